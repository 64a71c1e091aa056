/*
 * Checks the start-up update check from request to outcome. A test sets the server's version
 * options or queues a fault, then Check starts CheckGameUpdate and pumps frames until the game
 * either raises OpenUpdateNoteDialog or calls the cancel action. The options and faults belong to
 * the shared fixture and are reset by the NetWorld constructor, so they must be set after it.
 */
using System.Text.Json;
using common.events;
using Quilmere.GameServer;
using SceneEvents;

namespace Quilmere.Tests.Core.Net;

public class UpdateCheckTests : IClassFixture<NetServerFixture>
{
    private readonly NetServerFixture server;

    public UpdateCheckTests(NetServerFixture server) => this.server = server;

    private sealed record Notice(int Type, string? Des, Action? OnClose);

    /// <summary>Runs the check until its answer has been handled; the notices sent and the cancel count.</summary>
    private static (List<Notice> Notices, Func<int> Cancels) Check(NetWorld w)
    {
        var notices = new List<Notice>();
        EventManager.Instance!.Listen<OpenUpdateNoteDialog>(e => notices.Add(new Notice(e.Type, e.Des, e.OnClose)));
        int cancels = 0;
        GameRuntime.Instance!.CheckGameUpdate(() => cancels++);
        // Either outcome ends the wait; the settling afterwards gives a wrong second notice or
        // cancel time to show up.
        Assert.True(w.Pump(() => notices.Count > 0 || cancels > 0));
        w.Settle();
        // The cancel count is returned as a function because it can still rise later, when a test
        // closes the notice.
        return (notices, () => cancels);
    }

    /// <summary>
    /// The game reports version 1.0.20. A higher latest version alone gives type 1; a minimum above
    /// the running version gives type 2, even when it is only 1.0.21 and no latest version is set.
    /// </summary>
    [Theory]
    [InlineData("9.0", null, 1)]
    [InlineData("9.0", "9.0", 2)]
    [InlineData(null, "1.0.21", 2)]
    public void Newer_version_opens_the_notice_and_closing_it_cancels(string? latest, string? minimum, int type)
    {
        using var w = new NetWorld(server);
        server.Options.LatestAppVersion = latest;
        server.Options.MinimumAppVersion = minimum;
        server.Options.UpdateMessage = "Version 9 has \"new\" rooms";
        var (notices, cancels) = Check(w);

        var notice = Assert.Single(notices);
        Assert.Equal(type, notice.Type);
        Assert.Equal("Version 9 has \"new\" rooms", notice.Des);
        // An open notice has not cancelled anything yet; only its close action does, and exactly
        // once.
        Assert.Equal(0, cancels());
        notice.OnClose!();
        Assert.Equal(1, cancels());
    }

    [Fact]
    public void Request_is_the_enveloped_version_with_the_token()
    {
        using var w = new NetWorld(server);
        GameRuntime.Instance!.GetAccount().Token = "tok-update-1";
        Check(w);

        var sent = Assert.Single(server.Proxy.For("config"));
        Assert.Equal("POST", sent.Method);
        Assert.Equal("tok-update-1", sent.Header("token"));
        using var doc = JsonDocument.Parse(sent.Body);
        string secret = doc.RootElement.GetProperty("secret").GetString()!;
        var cipher = new Envelope(ProjectConfig.ENVELOPE_KEY, ProjectConfig.ENVELOPE_IV);
        // The text is compared whole, so key order and spacing count as well as the values.
        Assert.Equal("""{"platform":"android","type":"onStart","version":"1.0.20"}""", cipher.TryDecrypt(secret));
    }

    [Theory]
    [InlineData("none")]
    [InlineData("drop")]
    [InlineData("no result")]
    [InlineData("no flag")]
    [InlineData("not json")]
    public void Anything_else_cancels_at_once_without_a_notice(string how)
    {
        using var w = new NetWorld(server);
        // An update is on offer in each case but "none", so without the fault a notice would open.
        // That makes the damaged or dropped reply the reason for the cancel.
        server.Options.LatestAppVersion = "9.0";
        var faults = server.Server.Faults;
        switch (how)
        {
            case "none": server.Options.LatestAppVersion = null; break;
            case "drop": faults.Next("config", Fault.Drop); break;
            case "no result": faults.Next("config", Fault.OmitKeys); break;
            case "no flag": faults.Next("config", Fault.OmitKeys, omitKeys: ["shouldUpdate"]); break;
            case "not json": faults.Next("config", Fault.NotJson); break;
        }
        var (notices, cancels) = Check(w);
        Assert.Empty(notices);
        Assert.Equal(1, cancels());
    }

    [Fact]
    public void Missing_message_and_force_flag_count_as_empty_and_false()
    {
        using var w = new NetWorld(server);
        server.Options.LatestAppVersion = "9.0";
        // Only the message and the force flag are left out; the flag that an update exists still
        // arrives, so the notice opens as type 1 with an empty text.
        server.Server.Faults.Next("config", Fault.OmitKeys, omitKeys: ["msg", "shouldForceUpdate"]);
        var notices = new List<Notice>();
        EventManager.Instance!.Listen<OpenUpdateNoteDialog>(e => notices.Add(new Notice(e.Type, e.Des, e.OnClose)));
        GameRuntime.Instance!.CheckGameUpdate(null);
        Assert.True(w.Pump(() => notices.Count > 0));
        var notice = Assert.Single(notices);
        Assert.Equal(1, notice.Type);
        Assert.Equal("", notice.Des);
        // Sent from the game without a cancel action: closing the notice is harmless.
        notice.OnClose!();
    }
}
