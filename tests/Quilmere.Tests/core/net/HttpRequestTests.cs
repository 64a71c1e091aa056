/*
 * Runs the game's HTTP client against a real local server through a recording proxy, and checks
 * both what goes over the wire and what the callback receives. A test opens a NetWorld, sends
 * through NetwrokManager with a Replies collector as callback, and pumps frames until the reply is
 * in. Faults and canned replies are queued before the call they should hit. The cipher tests call
 * the static members of HttpRequest directly and compare them with the server's own Envelope.
 */
using System.Text.Json;
using Marlo;
using Quilmere.Engine;
using Quilmere.GameServer;
using Quilmere.Json;
using static Marlo.HttpRequest;

namespace Quilmere.Tests.Core.Net;

/// <summary>
/// xUnit builds the fixture once for the class and hands it to each test's new instance, so server
/// and proxy are shared. Tests that expect a single recorded request rely on the proxy's record
/// holding only their own calls.
/// </summary>
public class HttpRequestTests : IClassFixture<NetServerFixture>
{
    private readonly NetServerFixture server;

    public HttpRequestTests(NetServerFixture server) => this.server = server;

    /// <summary>
    /// The id is inserted without JSON escaping, so pass only text that needs none.
    /// </summary>
    private static string LoginBody(string id) => $$"""{"type":"Guest","identifier":"{{id}}"}""";

    /// <summary>Logs a guest in through the game's client; returns the decrypted reply.</summary>
    private JSONNode Login(NetWorld w, string id)
    {
        var r = new Replies();
        NetwrokManager.Instance!.SendHttpRequest(server.GameApi + "user/login", LoginBody(id), true, r.On, Method.POST, 30);
        // The callback comes while frames run, so the wait has to drive the engine instead of
        // blocking.
        Assert.True(w.Pump(() => r.Count > 0));
        var (ok, text) = r.Single;
        Assert.True(ok, text);
        var reply = JSONNode.Parse(text!);
        Assert.Equal(0, reply["code"]!.AsLong);
        return reply;
    }

    [Fact]
    public void Envelope_goes_out_as_one_secret_and_the_reply_comes_back_decrypted()
    {
        using var w = new NetWorld(server);
        var reply = Login(w, "device-envelope");
        Assert.False(string.IsNullOrEmpty(reply["result"]!["token"]!.Text));

        // The proxy's copy shows the request as it left the game, which the client's own objects
        // could not prove.
        var sent = Assert.Single(server.Proxy.For("user/login"));
        Assert.Equal("POST", sent.Method);
        Assert.Equal("application/json; charset=UTF-8", sent.Header("Content-Type"));
        using var doc = JsonDocument.Parse(sent.Body);
        var member = Assert.Single(doc.RootElement.EnumerateObject());
        Assert.Equal("secret", member.Name);
        // Compact: exactly the object and its one string, no spaces.
        Assert.Equal($"{{\"secret\":\"{member.Value.GetString()}\"}}", sent.BodyText);
        // The server's own cipher reads what the game wrote.
        var serverCipher = new Envelope(ProjectConfig.ENVELOPE_KEY, ProjectConfig.ENVELOPE_IV);
        Assert.Equal(LoginBody("device-envelope"), serverCipher.TryDecrypt(member.Value.GetString()!));
        // This call was given no token, so the header must be absent, not sent empty.
        Assert.Null(sent.Header("token"));
    }

    [Fact]
    public void Token_header_goes_with_the_calls_that_need_it_and_a_name_with_quotes_survives()
    {
        using var w = new NetWorld(server);
        string token = Login(w, "device-token")["result"]!["token"]!.Text;

        // The name mixes quotes, a backslash, a slash and a non-ASCII letter. It has to survive
        // JSON escaping, encryption, the server's parser and the way back unchanged.
        const string nickname = "Ann \"Q\" \\ O'Neil / \u00e9";
        var body = new JSONObject();
        body.Add("nickname", nickname);
        var r = new Replies();
        NetwrokManager.Instance!.SendHttpRequestWithToken(server.GameApi + "user/update", body.ToString(), true, token, r.On, Method.POST, 30);
        Assert.True(w.Pump(() => r.Count > 0));
        var (ok, text) = r.Single;
        Assert.True(ok, text);
        var reply = JSONNode.Parse(text!);
        Assert.Equal(0, reply["code"]!.AsLong);
        Assert.Equal(nickname, reply["result"]!["nickname"]!.Text);
        Assert.Equal(token, Assert.Single(server.Proxy.For("user/update")).Header("token"));

        // Without the token the server refuses: an HTTP error status is a failure with the engine's text.
        var refused = new Replies();
        NetwrokManager.Instance.SendHttpRequest(server.GameApi + "user/update", body.ToString(), true, refused.On, Method.POST, 30);
        Assert.True(w.Pump(() => refused.Count > 0));
        Assert.False(refused.Single.Ok);
        Assert.Contains("401", refused.Single.Text);
    }

    [Fact]
    public void Get_and_empty_post_carry_no_body_and_a_reply_without_secret_passes_through()
    {
        using var w = new NetWorld(server);
        var get = new Replies();
        // A body is passed on purpose: a GET must drop it together with the headers that describe
        // a body.
        var req = NetwrokManager.Instance!.SendHttpRequest(server.GameApi + "system/getTime", """{"ignored":1}""", true, get.On, Method.GET, 30);
        var empty = new Replies();
        // An empty body is not wrapped in an envelope, even though encryption is asked for.
        NetwrokManager.Instance.SendHttpRequest(server.GameApi + "config", "", true, empty.On, Method.POST, 30);
        Assert.True(w.Pump(() => get.Count > 0 && empty.Count > 0));

        var sentGet = Assert.Single(server.Proxy.For("system/getTime"));
        Assert.Equal("GET", sentGet.Method);
        Assert.Empty(sentGet.Body);
        Assert.Null(sentGet.Header("Content-Length"));
        Assert.Null(sentGet.Header("Transfer-Encoding"));
        Assert.Null(sentGet.Header("Content-Type"));
        Assert.Equal("GET", req.GetRequest()!.Method);
        // The clock reply is plain JSON: handed on exactly as sent, though the call asked for the envelope.
        var (ok, text) = get.Single;
        Assert.True(ok);
        // Compared with the raw text of the transfer, so any reformatting on the way to the
        // callback would show.
        Assert.Equal(req.GetRequest()!.Text, text);
        Assert.Equal(0, JSONNode.Parse(text!)["code"]!.AsLong);

        var sentPost = Assert.Single(server.Proxy.For("config"));
        Assert.Equal("POST", sentPost.Method);
        Assert.Empty(sentPost.Body);
        Assert.Null(sentPost.Header("Content-Type"));
        // The server refuses a call without its fields with status 400: a failure with the engine's text.
        Assert.False(empty.Single.Ok);
        Assert.Contains("400", empty.Single.Text);
    }

    [Fact]
    public void Server_faults_come_back_as_text_code_or_failure()
    {
        using var w = new NetWorld(server);
        // A fault waits for the next call to its path. The three calls below use different paths,
        // so each gets its own fault whatever order they arrive in.
        server.Server.Faults.Next("config", Fault.NotJson);
        server.Server.Faults.Next("user/login", Fault.Code1);
        server.Server.Faults.Next("system/getTime", Fault.Drop);
        var notJson = new Replies();
        var code1 = new Replies();
        var drop = new Replies();
        var net = NetwrokManager.Instance!;
        net.SendHttpRequest(server.GameApi + "config", """{"type":"onStart"}""", true, notJson.On, Method.POST, 30);
        net.SendHttpRequest(server.GameApi + "user/login", LoginBody("device-code1"), true, code1.On, Method.POST, 30);
        net.SendHttpRequest(server.GameApi + "system/getTime", null, false, drop.On, Method.GET, 30);
        Assert.True(w.Pump(() => notJson.Count > 0 && code1.Count > 0 && drop.Count > 0));
        // Further frames run after the replies are in, so a callback that came twice would be
        // seen.
        w.Settle();

        Assert.Equal((true, "this reply is not JSON <html>"), notJson.Single);
        // Success here means only that the transfer worked. A non-zero code in the body is handed
        // on for the caller to judge.
        Assert.True(code1.Single.Ok);
        Assert.Equal(1, JSONNode.Parse(code1.Single.Text!)["code"]!.AsLong);
        Assert.False(drop.Single.Ok);
        Assert.False(string.IsNullOrEmpty(drop.Single.Text));
        Assert.Contains(w.Host.Logs.Lines, l => l.Kind == LogKind.Error && l.Message.Contains("WWW ") && l.Message.Contains("system/getTime err:"));
    }

    [Fact]
    public void Watchdog_reports_timeout_once_and_aborts_the_transfer()
    {
        using var w = new NetWorld(server);
        server.Server.Faults.Next("user/login", Fault.Delay);
        var r = new Replies();
        var req = NetwrokManager.Instance!.SendHttpRequest(server.GameApi + "user/login", LoginBody("device-slow"), true, r.On, Method.POST, 30);
        // Counting this frame of 1/60 s, the next step brings engine time to about 29.92 s, just
        // under the limit of 30. The 0.2 s after that takes it to about 30.12 s, and the watchdog
        // fires.
        w.Host.Step();
        // 30 s of engine real time in frames, far faster than the server's 3 s hold.
        w.Host.StepSeconds(29.9);
        Assert.Equal(0, r.Count);
        w.Host.StepSeconds(0.2);

        Assert.Equal((false, "timeout"), r.Single);
        Assert.Contains(w.Host.Logs.Lines, l => l.Kind == LogKind.Error && l.Message.Contains("WWW ") && l.Message.EndsWith("user/login err: timeout"));
        // The transfer is given up at once, and its end is not reported a second time.
        Assert.True(w.Pump(() => req.GetRequest()!.IsDone, maxFrames: 200));
        // The aborted transfer ends with an error of its own, which must not reach the callback
        // after the timeout already has.
        Assert.Equal("Request aborted", req.GetRequest()!.Error);
        w.Settle();
        Assert.Equal(1, r.Count);
    }

    [Fact]
    public void Engine_time_out_first_is_one_failure_with_its_text()
    {
        using var w = new NetWorld(server);
        server.Server.Faults.Next("user/login", Fault.Delay);
        var r = new Replies();
        // The last argument sets both limits to 1 s. With pauses of 25 ms, one second of wall
        // clock holds at most 40 frames, which is about 0.67 s of engine time, so the transfer
        // gives up first.
        NetwrokManager.Instance!.SendHttpRequest(server.GameApi + "user/login", LoginBody("device-slow2"), true, r.On, Method.POST, 1);
        // Frames slower than their 1/60 s: the transfer's own 1 s limit (wall clock) runs out before the watchdog's.
        Assert.True(w.Pump(() => r.Count > 0, maxFrames: 200, pauseMs: 25));
        w.Settle(2);
        // The watchdog's text is "timeout", so this different text tells which of the two limits
        // ended the call.
        Assert.Equal((false, "Request timeout"), r.Single);
    }

    /// <summary>
    /// The columns are the raw reply, whether the call asks for the envelope, the expected success
    /// flag and the expected text. In the escape case \x41 is hexadecimal and \101 octal for 65, so
    /// both become A.
    /// </summary>
    [Theory]
    // Valid JSON is handed on as sent: its escapes are the caller's JSON reader's business.
    [InlineData("""{"code":0,"name":"a\"b\\c"}""", false, true, """{"code":0,"name":"a\"b\\c"}""")]
    [InlineData("""{"code":0}""", true, true, """{"code":0}""")]
    // Not JSON: the backslash escapes are decoded.
    [InlineData("""caf\u00e9 \x41 \101 \t \"q\" \/""", false, true, "caf\u00e9 A A \t \"q\" /")]
    // An escape that names nothing: the text as sent, still one report.
    [InlineData("""bad \u12 \q""", false, true, """bad \u12 \q""")]
    // A secret that does not decrypt is a failure, in valid JSON or not.
    [InlineData("""{"secret":"not base64!"}""", true, false, "secret cannot be decrypted")]
    [InlineData("""{"secret":"QUJDRA=="}""", true, false, "secret cannot be decrypted")]
    [InlineData("""{"secret":5}""", true, false, "secret cannot be decrypted")]
    [InlineData("""{"secret":"QUJDRA==",}""", true, false, "secret cannot be decrypted")]
    public void Reply_texts(string reply, bool encrypt, bool ok, string expected)
    {
        using var w = new NetWorld(server);
        // The proxy answers the next call to this path with the given text, so the client sees
        // exactly these characters.
        server.Proxy.ReplyNext("config", reply);
        var r = new Replies();
        NetwrokManager.Instance!.SendHttpRequest(server.GameApi + "config", """{"type":"onStart"}""", encrypt, r.On, Method.POST, 30);
        Assert.True(w.Pump(() => r.Count > 0));
        w.Settle();
        Assert.Equal((ok, expected), r.Single);
    }

    [Fact]
    public void Lenient_secret_and_escaped_base64_are_unwrapped()
    {
        // AesEncrypt, AesDecrypt and ReadReply are static members of HttpRequest, so this test
        // needs neither an engine nor the server.
        string cipher = AesEncrypt("""{"code":0,"result":{"n":"x\"y"}}""")!;
        // A writer that escapes '+' and '/' still gives the same Base64 to a standard reader.
        string escaped = cipher.Replace("+", "\\u002B").Replace("/", "\\/");
        // The JSON escapes have to be decoded before the Base64 is, since a backslash is not a
        // Base64 character.
        Assert.Equal((true, """{"code":0,"result":{"n":"x\"y"}}"""), ReadReply($$"""{"secret":"{{escaped}}"}""", true));
        // Not valid JSON (trailing comma) but readable once decoded.
        Assert.Equal((true, """{"code":0,"result":{"n":"x\"y"}}"""), ReadReply($$"""{"secret":"{{cipher}}", }""", true));
        // Empty and null input give null instead of an exception.
        Assert.Null(AesEncrypt(""));
        Assert.Null(AesDecrypt(null));
    }

    [Fact]
    public void Cipher_matches_the_server_both_ways()
    {
        var serverCipher = new Envelope(ProjectConfig.ENVELOPE_KEY, ProjectConfig.ENVELOPE_IV);
        // The samples cover less than one 16-byte block, exactly one block, characters of two to
        // four UTF-8 bytes, and a text of many blocks.
        foreach (var text in new[] { "a", "exactly 16 bytes", "{\"nickname\":\"\u00e9\u4e2d\ud83d\ude00\"}", new string('x', 1000) })
        {
            string c = AesEncrypt(text)!;
            // A Base64 writer that wraps long lines would fail here on the 1000-character sample.
            Assert.DoesNotContain('\n', c);
            Assert.Equal(text, serverCipher.TryDecrypt(c));
            Assert.Equal(text, AesDecrypt(serverCipher.Encrypt(text)));
        }
        // Sixteen bytes is the length of an AES-128 key and also of one AES block.
        Assert.Equal(16, System.Text.Encoding.UTF8.GetByteCount(KEY));
        Assert.Equal(KEY, IV);
    }

    [Fact]
    public void Key_comes_from_the_settings_and_an_unusable_one_sends_nothing()
    {
        using var w = new NetWorld(server);
        string path = Path.Combine(w.Host.DataDir, "settings.json");
        try
        {
            File.WriteAllText(path, """{"envelopeKey":"Other16CharKey77","envelopeIv":"Other16CharKey77"}""");
            ProjectConfig.LoadSettings(path);
            // The new key works straight after LoadSettings, so the cipher must not hold on to a
            // key it used earlier.
            Assert.Equal("hello", new Envelope("Other16CharKey77", "Other16CharKey77").TryDecrypt(AesEncrypt("hello")!));

            File.WriteAllText(path, """{"envelopeKey":"short","envelopeIv":"short"}""");
            ProjectConfig.LoadSettings(path);
            // AES takes keys of 16, 24 or 32 bytes, so five characters cannot be used and the
            // result is null.
            Assert.Null(AesEncrypt("hello"));
            var r = new Replies();
            NetwrokManager.Instance!.SendHttpRequest(server.GameApi + "config", """{"type":"onStart"}""", true, r.On, Method.POST, 30);
            // Five frames are enough because the failure arises before anything goes to the
            // network.
            Assert.True(w.Pump(() => r.Count > 0, maxFrames: 5));
            Assert.False(r.Single.Ok);
            // With no usable key the body must not go out in plain form either, so the proxy has
            // seen no request at all.
            Assert.Empty(server.Proxy.Requests);
        }
        finally
        {
            // The settings are static and outlive this test. Without the reset, later tests in the
            // process would encrypt with a key the server does not have.
            ProjectConfig.ResetSettings();
        }
    }

    [Fact]
    public void Auth_header_and_duplicate_header()
    {
        using var w = new NetWorld(server);
        var r = new Replies();
        var req = NetwrokManager.Instance!.SendHttpRequestWithAuth(server.GameApi + "system/getTime", null, false, "abc", r.On, Method.GET, 30);
        Assert.True(w.Pump(() => r.Count > 0));
        Assert.Equal("Bearer abc", Assert.Single(server.Proxy.For("system/getTime")).Header("Authorization"));
        // The auth call already set this header, and adding the same name again throws instead of
        // replacing the value.
        Assert.Throws<ArgumentException>(() => req.AddHeader("Authorization", "again"));
    }
}
