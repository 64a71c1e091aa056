/*
 * Plays a session of successful and failing requests, then scans the captured log for anything
 * that should stay out of it. The forbidden texts are the token, the envelope key, the identifier,
 * the nickname, the login body and every encrypted value the proxy recorded. The scan comes last
 * because it can judge only lines already written.
 */
using System.Text.Json;
using Marlo;
using Quilmere.GameServer;
using Quilmere.Json;

namespace Quilmere.Tests.Core.Net;

public class LogSecrecyTests : IClassFixture<NetServerFixture>
{
    private readonly NetServerFixture server;

    public LogSecrecyTests(NetServerFixture server) => this.server = server;

    [Fact]
    public void Log_of_a_session_holds_no_token_key_or_body()
    {
        using var w = new NetWorld(server);
        var net = NetwrokManager.Instance!;
        var rt = GameRuntime.Instance!;
        const string identifier = "scan-device-7781";
        const string nickname = "ScanNick-5521";
        string loginBody = $$"""{"type":"Guest","identifier":"{{identifier}}"}""";

        var login = new Replies();
        net.SendHttpRequest(server.GameApi + "user/login", loginBody, true, login.On, HttpRequest.Method.POST, 30);
        Assert.True(w.Pump(() => login.Count > 0));
        string token = JSONNode.Parse(login.Single.Text!)["result"]!["token"]!.Text;
        // Puts the token into the runtime's account, so the runtime's own calls further down are
        // made with it in place.
        rt.GetAccount().Token = token;

        var update = new Replies();
        net.SendHttpRequestWithToken(server.GameApi + "user/update", $$"""{"nickname":"{{nickname}}"}""", true, token, update.On, HttpRequest.Method.POST, 30);
        var bearer = new Replies();
        // The nickname is passed as the body of a GET, which sends none, but a log line about the
        // parameters could still show it.
        net.SendHttpRequestWithAuth(server.GameApi + "system/getTime", nickname, false, token, bearer.On, HttpRequest.Method.GET, 30);
        int cancels = 0;
        rt.CheckGameUpdate(() => cancels++);
        rt.TrySyncServerTime();
        // All four calls must be finished before the faults are queued, and their log lines become
        // part of the scan.
        Assert.True(w.Pump(() => update.Count > 0 && bearer.Count > 0 && cancels > 0 && rt.IsRealServerTime()));

        // Failures log too: a refusal, a drop and a time-out.
        server.Server.Faults.Next("mail/get", Fault.Drop);
        server.Server.Faults.Next("data/update", Fault.Delay);
        var failed = new Replies();
        net.SendHttpRequestWithToken(server.GameApi + "mail/get", $$"""{"nickname":"{{nickname}}"}""", true, token, failed.On, HttpRequest.Method.POST, 30);
        // Sent without a token, so the server refuses it.
        net.SendHttpRequest(server.GameApi + "user/update", $$"""{"nickname":"{{nickname}}"}""", true, failed.On, HttpRequest.Method.POST, 30);
        // The delayed reply outlasts the limit of 1 s given here. The literal has three dollar
        // signs because its JSON ends in two closing braces.
        net.SendHttpRequestWithToken(server.GameApi + "data/update", $$$"""{"gamedata":{"version":1,"nick":"{{{nickname}}}"}}""", true, token, failed.On, HttpRequest.Method.POST, 1);
        // The three failures share one collector and may arrive in any order, so only their number
        // is awaited.
        Assert.True(w.Pump(() => failed.Count == 3, maxFrames: 300));
        Assert.All(failed.All, r => Assert.False(r.Ok));

        // GetProperty throws when the member is missing, so this also requires every body that was
        // sent to be an envelope.
        var secrets = server.Proxy.Requests
            .Where(r => r.Body.Length > 0)
            .Select(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("secret").GetString()!)
            .ToList();
        Assert.NotEmpty(secrets);
        var forbidden = new List<string> { token, ProjectConfig.ENVELOPE_KEY, identifier, nickname, loginBody };
        forbidden.AddRange(secrets);
        var lines = w.Host.Logs.Lines;
        // Shows that requests really are logged, with the body's length in place of its text; an
        // empty log would otherwise pass the scan.
        Assert.Contains(lines, l => l.Message.Contains("[HttpRequest]") && l.Message.Contains("user/login") && l.Message.Contains("Params: " + loginBody.Length + " bytes"));
        // The stack text is searched as well as the message, since a secret could appear in
        // either.
        foreach (var line in lines)
            foreach (var text in forbidden)
                Assert.False(line.Message.Contains(text) || line.Stack.Contains(text), $"log line shows a secret: {line.Message}");
    }
}
