/*
 * Runs the built program headless in a temp data directory, through the fixture's proxy, and
 * judges it by its exit code, its log and the requests the proxy recorded. The order matters: a
 * first run leaves the account file, the test reads the user id from it and seeds a mail for that
 * user, and a second run on the same directory opens the inbox.
 */
using System.Text;
using System.Text.Json.Nodes;
using Quilmere.Tests.Core.Start;
using Quilmere.Tests.Smoke;

namespace Quilmere.Tests.Social;

/// <summary>The real executable opens the inbox with --open mail and fetches the player's system mail.</summary>
public sealed class MailAppTests(StartServerFixture server) : IClassFixture<StartServerFixture>, IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quilmere-mailapp-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Clean-up is best effort: the catch keeps a locked or missing directory from failing the
    /// test.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }

    private string Run(params string[] extra)
    {
        var args = new List<string> { "--headless", "--data-dir", _dir, "--exit-after-frames", "600", "--server", server.Proxy.BaseUrl };
        args.AddRange(extra);
        var (code, output) = AppProcess.Run(TimeSpan.FromMinutes(2), args.ToArray());
        Assert.True(code == 0, output);
        return File.ReadAllText(Path.Combine(_dir, "quilmere.log"));
    }

    /// <summary>
    /// Skips the first three bytes, decodes the rest as strict UTF-8, so malformed bytes throw,
    /// then XORs each character with 90 to get JSON holding userId. Needs an earlier Run.
    /// </summary>
    private string UserId()
    {
        byte[] bytes = File.ReadAllBytes(Path.Combine(_dir, "account.dat"));
        string scrambled = new UTF8Encoding(false, true).GetString(bytes, 3, bytes.Length - 3);
        var plain = new StringBuilder(scrambled.Length);
        foreach (char c in scrambled) plain.Append((char)(c ^ 90));
        return JsonNode.Parse(plain.ToString())!["userId"]!.GetValue<string>();
    }

    [Fact]
    public void Open_mail_pushes_the_inbox_and_asks_the_first_page_of_the_seeded_box()
    {
        Run();
        string id = server.Server.AddSystemMail(UserId(), "Welcome gift", "For you", [("coin", 100)]);
        int before = server.Proxy.For("mail/get").Count;
        string log = Run("--open", "mail");
        Assert.Contains("--open mail", log);
        Assert.Contains("PushDialog: " + MailDialog.ResName, log);
        // Start-up asks the three boxes; the inbox asks its own first page.
        Assert.True(server.Proxy.For("mail/get").Count >= before + 4, log);
        Assert.Empty(server.Proxy.For("mail/set"));
        Assert.False(string.IsNullOrEmpty(id));
    }
}
