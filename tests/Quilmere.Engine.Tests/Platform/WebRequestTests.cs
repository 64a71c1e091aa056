/*
 * Runs WebRequest against a loopback server whose routes are small handlers, and checks both the
 * request's outcome and what the server recorded. A test sends the request and steps frames with
 * Pump.Until until IsDone, because the outcome is published by a frame. Transfer failures arrive
 * as Result and Error, while misuse such as a line break in a header value or a second send
 * throws. WebRequestLimitTests covers MaxResponseBytes separately.
 */
using System.Text;
using Quilmere.Engine.Tests.Support;

namespace Quilmere.Engine.Tests.Platform;

public class WebRequestTests
{
    [Fact]
    public void Get_sends_headers_and_no_body_and_completes_on_the_engine_thread()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackServer();
        server.Route("/hello", async ctx =>
        {
            ctx.Response.AddHeader("X-Reply", "yes");
            // The reply begins with a UTF-8 byte order mark, and the test later expects Text to be
            // just "hi there", so decoding has to strip it.
            await ctx.Response.OutputStream.WriteAsync(Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("hi there")).ToArray());
            ctx.Response.Close();
        });

        var req = WebRequest.Get(server.BaseUrl + "hello");
        req.SetRequestHeader("X-Client", "quilmere");
        // A body on a GET is the caller's business: none was set, none goes out.
        int completedOn = -1;
        var op = req.SendWebRequest();
        // Subscribing after the send misses nothing: completion is published by a frame, and no
        // frame runs before Pump.Until below.
        op.Completed += _ => completedOn = Environment.CurrentManagedThreadId;

        // The answer is only published by a frame, never from the worker thread.
        Thread.Sleep(300);
        Assert.False(req.IsDone);
        Assert.True(Pump.Until(host, () => req.IsDone));

        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
        Assert.Equal(WebRequestResult.Success, req.Result);
        Assert.Equal(200, req.ResponseCode);
        Assert.Null(req.Error);
        Assert.Equal("hi there", req.Text);
        // The server sent "X-Reply", so this lookup also shows that response header names ignore
        // case.
        Assert.Equal("yes", req.GetResponseHeader("x-reply"));
        Assert.Equal(1f, req.DownloadProgress);
        var seen = Assert.Single(server.Requests);
        Assert.Equal("GET", seen.Method);
        Assert.Equal("quilmere", seen.Headers["X-Client"]);
        Assert.False(seen.HadBody);
    }

    [Theory]
    [InlineData("POST")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    public void Body_content_type_and_verb_reach_the_server(string verb)
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackServer();
        // This form of handler also receives the server's record of the request, and takes the
        // body bytes from there.
        server.Route("/echo", async (ctx, rec) =>
        {
            var back = Encoding.UTF8.GetBytes($"{ctx.Request.HttpMethod}|{ctx.Request.ContentType}|{Encoding.UTF8.GetString(rec.Body)}");
            await ctx.Response.OutputStream.WriteAsync(back);
            ctx.Response.Close();
        });

        // The "ü" takes two bytes in UTF-8, so the text has 9 characters but 10 bytes. Counting
        // characters instead of bytes would cut the body short.
        var body = "{\"a\":\"ü\"}";
        var req = new WebRequest(server.BaseUrl + "echo", verb)
        {
            UploadData = Encoding.UTF8.GetBytes(body),
            ContentType = "application/json; charset=UTF-8",
            Timeout = 10,
        };
        req.SendWebRequest();
        Assert.True(Pump.Until(host, () => req.IsDone));
        Assert.Equal(WebRequestResult.Success, req.Result);
        Assert.Equal($"{verb}|application/json; charset=UTF-8|{body}", req.Text);
        Assert.Equal(Encoding.UTF8.GetBytes(body), server.Requests.Single().Body);
    }

    [Fact]
    public void Post_helper_sends_text_as_utf8_json()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackServer();
        server.RouteText("/p", "{\"code\":0}");
        var req = WebRequest.Post(server.BaseUrl + "p", "{\"secret\":\"abc\"}");
        req.SendWebRequest();
        Assert.True(Pump.Until(host, () => req.IsDone));
        var seen = server.Requests.Single();
        Assert.Equal("application/json; charset=UTF-8", seen.Headers["Content-Type"]);
        Assert.Equal("{\"secret\":\"abc\"}", Encoding.UTF8.GetString(seen.Body));
        Assert.Equal("{\"code\":0}", req.Text);
    }

    [Fact]
    public void Error_status_is_a_protocol_error_with_the_body_kept()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackServer();
        // No route matches, so the server's own 404 answer with the body "not here" comes back.
        var req = WebRequest.Get(server.BaseUrl + "nothing-here");
        req.SendWebRequest();
        Assert.True(Pump.Until(host, () => req.IsDone));
        Assert.Equal(WebRequestResult.ProtocolError, req.Result);
        Assert.Equal(404, req.ResponseCode);
        Assert.Contains("404", req.Error);
        Assert.Equal("not here", req.Text);
        Assert.Contains(host.Logs.Lines, l => l.Kind == LogKind.Warning && l.Message.Contains("404"));
    }

    [Fact]
    public void Time_out_ends_the_transfer_once_with_a_connection_error()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackServer();
        server.Route("/slow", async ctx =>
        {
            await Task.Delay(4000);
            try { ctx.Response.Close(); } catch { }
        });
        var req = WebRequest.Get(server.BaseUrl + "slow");
        req.Timeout = 1;
        int completions = 0;
        req.SendWebRequest().Completed += _ => completions++;
        Assert.True(Pump.Until(host, () => req.IsDone, 8));
        Assert.Equal(WebRequestResult.ConnectionError, req.Result);
        Assert.Equal("Request timeout", req.Error);
        Assert.Null(req.Data);
        // The condition is never true, so this pumps frames for the whole 0.3 window and its false
        // result is ignored. A second completion, if there were one, would have time to show up in
        // the count.
        Pump.Until(host, () => false, 0.3);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Transport_failures_and_bad_requests_report_instead_of_throwing()
    {
        using var host = new HeadlessHost();
        int closedPort = LoopbackServer.FreePort();
        var refused = WebRequest.Get($"http://127.0.0.1:{closedPort}/x");
        var badScheme = WebRequest.Get("file:///etc/passwd");
        // A space is not allowed in an HTTP method, so this request is malformed whatever its
        // address, and ends as a DataProcessingError where the other two are connection errors.
        var badVerb = new WebRequest("http://127.0.0.1:1/", "get me");
        refused.SendWebRequest();
        badScheme.SendWebRequest();
        badVerb.SendWebRequest();
        Assert.True(Pump.Until(host, () => refused.IsDone && badScheme.IsDone && badVerb.IsDone));
        Assert.Equal(WebRequestResult.ConnectionError, refused.Result);
        // No response ever arrived, so there is no status and the code stays 0.
        Assert.Equal(0, refused.ResponseCode);
        Assert.StartsWith("Cannot connect", refused.Error);
        Assert.Equal(WebRequestResult.ConnectionError, badScheme.Result);
        Assert.Equal(WebRequestResult.DataProcessingError, badVerb.Result);
        // CR LF inside a value would end the header line and start another one, so the setter
        // refuses it with an exception.
        Assert.Throws<ArgumentException>(() => refused.SetRequestHeader("X-Bad", "a\r\nInjected: 1"));
        // A request can be sent once only, even after it has finished.
        Assert.Throws<InvalidOperationException>(() => refused.SendWebRequest());
    }

    [Fact]
    public void Abort_reports_once_and_routines_can_wait_on_the_request()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackServer();
        server.Route("/hang", async ctx => { await Task.Delay(5000); try { ctx.Response.Close(); } catch { } });
        server.RouteText("/fast", "ok");

        var waiter = new SceneObject("waiter").AddComponent<RoutineProbe>();
        var fast = WebRequest.Get(server.BaseUrl + "fast");
        waiter.Run(fast);
        Assert.True(Pump.Until(host, () => waiter.Finished));
        Assert.Equal("ok", waiter.SeenText);

        var hang = WebRequest.Get(server.BaseUrl + "hang");
        hang.SendWebRequest();
        // Waits until the server has seen the request, so that Abort interrupts an exchange in
        // progress and not one that has yet to start.
        Pump.Until(host, () => server.CountFor("/hang") == 1);
        hang.Abort();
        Assert.True(Pump.Until(host, () => hang.IsDone));
        Assert.Equal("Request aborted", hang.Error);
    }

    private sealed class RoutineProbe : Behaviour
    {
        public bool Finished;
        public string? SeenText;

        public void Run(WebRequest r) => StartRoutine(Body(r));

        private System.Collections.IEnumerator Body(WebRequest r)
        {
            // The routine resumes only once the operation is complete, so Text is already filled
            // in on the next line. Finished is set last, because the test polls it and then reads
            // SeenText.
            yield return r.SendWebRequest();
            SeenText = r.Text;
            Finished = true;
        }
    }

    [Fact]
    public void Progress_rises_while_a_long_body_arrives()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackServer();
        var body = new byte[64 * 1024];
        new Random(3).NextBytes(body);
        // 64 KiB in 4 KiB chunks makes 16 chunks, about 240 ms with the delays, so frames get to
        // sample partial progress.
        server.RouteBytes("/big", body, chunk: 4096, chunkDelayMs: 15);

        var req = WebRequest.Get(server.BaseUrl + "big");
        var op = req.SendWebRequest();
        var seen = new List<float>();
        Assert.True(Pump.Until(host, () => { seen.Add(req.DownloadProgress); return req.IsDone; }));
        Assert.Equal(body, req.Data);
        Assert.Contains(seen, p => p > 0f && p < 1f);
        // Neighbouring samples may be equal, since several frames can pass between two chunks, but
        // progress must never fall.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
        Assert.Equal(1f, op.Progress);
    }

    [Fact]
    public void Redact_drops_query_and_user_info()
    {
        Assert.Equal("https://h.example/a/b", WebRequest.Redact("https://user:pw@h.example/a/b?token=t#f"));
        // The "@" here belongs to the path, so it must not be taken as the end of user info. The
        // port is kept.
        Assert.Equal("http://127.0.0.1:8080/x@y", WebRequest.Redact("http://127.0.0.1:8080/x@y?q=1"));
        Assert.Equal("(invalid address)", WebRequest.Redact("not an address"));
    }
}

/// <summary>
/// Pins MaxResponseBytes as an inclusive limit: 1000 bytes against a limit of 1000 succeed, while a
/// longer body ends the request with TooLargeError and no data.
/// </summary>
public class WebRequestLimitTests
{
    [Theory]
    [InlineData(true)]   // announced by Content-Length
    [InlineData(false)]  // streamed without a length, endless
    public void A_body_over_the_limit_fails_the_request_without_being_held(bool announced)
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackServer();
        server.Route("/big", async ctx =>
        {
            var chunk = new byte[65536];
            // An announced length of 64 MiB lets the client refuse from the header alone. Without
            // a length, it can find out only by counting bytes as they arrive.
            if (announced) ctx.Response.ContentLength64 = 64L << 20;
            else ctx.Response.SendChunked = true;
            // The client hangs up once it refuses the body, so writes on the server side are
            // expected to fail with one of the exceptions caught below.
            try
            {
                for (int i = 0; i < 4096; i++) await ctx.Response.OutputStream.WriteAsync(chunk);
                ctx.Response.Close();
            }
            catch (Exception e) when (e is IOException or System.Net.HttpListenerException or ObjectDisposedException) { }
        });
        // The limit is 1 << 20, or 1048576 bytes, the number the log line is checked for. The 60
        // second timeout is generous so that the limit, not the clock, ends the request.
        var req = new WebRequest(server.BaseUrl + "big") { MaxResponseBytes = 1 << 20, Timeout = 60 };
        req.SendWebRequest();
        Assert.True(Pump.Until(host, () => req.IsDone));
        Assert.Equal(WebRequestResult.DataProcessingError, req.Result);
        Assert.Equal(WebRequest.TooLargeError, req.Error);
        Assert.Null(req.Data);
        // The count may reach the limit but not pass it, even though the handler offers up to 4096
        // chunks of 64 KiB.
        Assert.InRange(req.DownloadedBytes, 0, 1 << 20);
        Assert.Contains(host.Logs.Messages, m => m.Contains("over 1048576 bytes: refused", StringComparison.Ordinal));
    }

    [Fact]
    public void A_body_at_the_limit_is_received_whole()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackServer();
        server.Route("/exact", async ctx =>
        {
            await ctx.Response.OutputStream.WriteAsync(new byte[1000]);
            ctx.Response.Close();
        });
        var req = new WebRequest(server.BaseUrl + "exact") { MaxResponseBytes = 1000 };
        req.SendWebRequest();
        Assert.True(Pump.Until(host, () => req.IsDone));
        Assert.Equal(WebRequestResult.Success, req.Result);
        Assert.Equal(1000, req.Data!.Length);
    }
}
