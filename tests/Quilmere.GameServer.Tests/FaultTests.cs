/*
 * Queues faults on a running test server and checks what a client then sees, from a closed
 * connection to an endless body. A test calls Faults.Next for a path, makes the call that uses the
 * fault up, and in most cases calls again to see the normal answer. The class fixture gives the
 * tests one server, so its fault queue is shared state and has to be empty when a test starts.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quilmere.GameServer.Tests.Support;

namespace Quilmere.GameServer.Tests;

/// <summary>Each injected fault as a client sees it, and the call after it answered normally.</summary>
public class FaultTests(GameServerFixture fx) : IClassFixture<GameServerFixture>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards, so a fault left behind
    /// by a failed assertion does not hit the next test.
    /// </summary>
    public void Dispose() => fx.Server.Faults.Clear();

    /// <summary>
    /// The device string decides which guest is signed in, so a test that needs a new user passes a
    /// name with a fresh Guid.
    /// </summary>
    private static JsonObject Login(string device) => new()
    {
        ["type"] = "Guest", ["identifier"] = device, ["platform"] = "android", ["configuration_version"] = -1, ["configuration_group"] = 0,
    };

    [Fact]
    public async Task Drop_closes_the_connection_without_a_reply()
    {
        using var client = fx.Client();
        fx.Server.Faults.Next("user/login", Fault.Drop);
        await Assert.ThrowsAsync<HttpRequestException>(() => client.PostAsync("user/login", Login("drop-device")));
        // The dropped call has consumed its fault even though no reply came back, which is why the
        // same login succeeds on the next line.
        Assert.Equal(0, fx.Server.Faults.Pending("user/login"));
        Assert.Equal(0, (await client.PostAsync("user/login", Login("drop-device"))).Code);

        fx.Server.Faults.Next("system/getTime", Fault.Drop);
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync("system/getTime"));
    }

    [Fact]
    public async Task Delay_holds_the_reply_past_the_clients_time_out()
    {
        using var impatient = fx.Client(TimeSpan.FromSeconds(1));
        // No delay is passed, so the server's default has to outlast the one-second limit.
        // HttpClient reports its own time-out as TaskCanceledException, and the abandoned call
        // still spends the fault.
        fx.Server.Faults.Next("system/getTime", Fault.Delay);
        await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.GetAsync("system/getTime"));
        Assert.Equal(0, (await impatient.GetAsync("system/getTime")).Code);

        // A patient client gets the normal answer once the delay is over.
        using var patient = fx.Client(TimeSpan.FromSeconds(10));
        fx.Server.Faults.Next("user/login", Fault.Delay, delay: TimeSpan.FromMilliseconds(300));
        var started = DateTime.UtcNow;
        Assert.Equal(0, (await patient.PostAsync("user/login", Login("delay-device"))).Code);
        // The bound is 50 ms below the requested 300 ms, so a coarse timer or clock does not fail
        // the test.
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromMilliseconds(250));
    }

    [Fact]
    public async Task NotJson_answers_text_that_no_json_reader_accepts()
    {
        using var client = fx.Client();
        var p = await client.NewGuestAsync();
        fx.Server.Faults.Next("mail/get", Fault.NotJson);
        // The status stays 200, so a client can't notice this fault from HTTP alone; it shows only
        // when the body is parsed.
        var reply = await client.CallAsync(p, "mail/get", new JsonObject { ["offset"] = "", ["size"] = 10, ["box_name"] = "receive_box" });
        Assert.Equal(200, reply.Status);
        Assert.Null(reply.Json);
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(reply.Text));

        fx.Server.Faults.Next("system/getTime", Fault.NotJson);
        Assert.Null((await client.GetAsync("system/getTime")).Json);
        Assert.Equal(0, (await client.GetAsync("system/getTime")).Code);
    }

    [Fact]
    public async Task Code1_refuses_without_doing_the_call()
    {
        using var client = fx.Client();
        var device = "code1-" + Guid.NewGuid();
        fx.Server.Faults.Next("user/login", Fault.Code1);
        var refused = await client.PostAsync("user/login", Login(device));
        // A refusal keeps the form of its endpoint: the login reply is sealed, while the one from
        // system/getTime below is not.
        Assert.True(refused.WasSealed);
        Assert.Equal(1, refused.Code);
        Assert.Null(refused.Result);
        // The refused login created nobody: the next one signs a new user in.
        Assert.True((await client.PostAsync("user/login", Login(device))).Ok["sign_in"]!.GetValue<bool>());

        fx.Server.Faults.Next("system/getTime", Fault.Code1);
        var time = await client.GetAsync("system/getTime");
        Assert.False(time.WasSealed);
        Assert.Equal(1, time.Code);
    }

    [Fact]
    public async Task OmitKeys_drops_the_result_or_the_named_keys()
    {
        using var client = fx.Client();
        // With no omitKeys the whole result member disappears, while code 0 still reports success.
        fx.Server.Faults.Next("user/login", Fault.OmitKeys);
        var bare = await client.PostAsync("user/login", Login("omit-" + Guid.NewGuid()));
        Assert.Equal(0, bare.Code);
        Assert.False(bare.Json!.ContainsKey("result"));

        // Named keys are removed from nested objects too: token sits directly in the result and
        // user_id inside its user object. Keys not named, such as sign_in, stay.
        fx.Server.Faults.Next("user/login", Fault.OmitKeys, omitKeys: new[] { "token", "user_id" });
        var partial = await client.PostAsync("user/login", Login("omit-" + Guid.NewGuid()));
        var result = partial.Ok;
        Assert.False(result.ContainsKey("token"));
        Assert.False(result["user"]!.AsObject().ContainsKey("user_id"));
        Assert.True(result.ContainsKey("sign_in"));

        fx.Server.Faults.Next("system/getTime", Fault.OmitKeys, omitKeys: new[] { "time" });
        // Removing the sole key leaves an empty result object, unlike the case without names,
        // where result itself is missing.
        Assert.Empty((await client.GetAsync("system/getTime")).Result!);
    }

    [Fact]
    public async Task Oversized_streams_json_looking_filler_without_a_length_and_stops_when_the_client_leaves()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        fx.Server.Faults.Next("system/getTime", Fault.Oversized, bytes: 3 << 20);
        // ResponseHeadersRead returns before the body is buffered. ContentLength must be checked
        // before the body is read, because HttpContent works out a length of its own once it holds
        // a buffer.
        using (var whole = await http.GetAsync(fx.ApiUrl + "system/getTime", HttpCompletionOption.ResponseHeadersRead))
        {
            Assert.Equal(200, (int)whole.StatusCode);
            Assert.True(whole.Headers.TransferEncodingChunked);
            Assert.Null(whole.Content.Headers.ContentLength);
            string text = await whole.Content.ReadAsStringAsync();
            // 3 << 20 is 3,145,728. The size covers the JSON wrapper as well as the filler, and
            // the text is ASCII, so characters and bytes count the same.
            Assert.Equal(3 << 20, text.Length);
            Assert.StartsWith("{\"code\":0,\"result\":{\"filler\":\"xxx", text);
            Assert.EndsWith("xxx\"}}", text);
        }

        // The server's own size (far past any cap): a client that reads a little and leaves ends it.
        fx.Server.Faults.Next("user/login", Fault.Oversized);
        using (var request = new HttpRequestMessage(HttpMethod.Post, fx.ApiUrl + "user/login") { Content = new StringContent("{}") })
        using (var reply = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead))
        await using (var body = await reply.Content.ReadAsStreamAsync())
        {
            // A read may return less than the buffer holds, so the loop adds up until it passes 9
            // << 20 (9,437,184) bytes. Leaving the using block then drops the connection with the
            // body unfinished.
            var buffer = new byte[1 << 20];
            long got = 0;
            int n;
            while (got < 9 << 20 && (n = await body.ReadAsync(buffer)) > 0) got += n;
            Assert.True(got >= 9 << 20);
        }
        Assert.Equal(0, fx.Server.Faults.Pending("user/login"));
        using var client = fx.Client();
        Assert.Equal(0, (await client.PostAsync("user/login", Login("oversized-" + Guid.NewGuid()))).Code);
        Assert.Equal(0, (await client.GetAsync("system/getTime")).Code);
    }

    [Fact]
    public async Task Faults_are_used_in_order_one_per_call_and_only_on_their_path()
    {
        using var client = fx.Client();
        // The leading slash makes no difference to the path: these two and the one below land in
        // the same queue, giving three pending.
        fx.Server.Faults.Next("/system/getTime", Fault.Code1, times: 2);
        fx.Server.Faults.Next("system/getTime", Fault.NotJson);
        Assert.Equal(3, fx.Server.Faults.Pending("system/getTime"));
        var p = await client.NewGuestAsync();
        // Creating the guest and listing friends go to other paths, so the three queued faults
        // must still be there for the calls that follow.
        Assert.Equal(0, (await client.CallAsync(p, "friend/list", new JsonObject { ["group_name"] = "ordinary" })).Code);

        Assert.Equal(1, (await client.GetAsync("system/getTime")).Code);
        Assert.Equal(1, (await client.GetAsync("system/getTime")).Code);
        Assert.Null((await client.GetAsync("system/getTime")).Json);
        Assert.Equal(0, (await client.GetAsync("system/getTime")).Code);
    }
}
