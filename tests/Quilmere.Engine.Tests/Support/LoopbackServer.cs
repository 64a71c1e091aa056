/*
 * Gives tests a local HTTP server, a way to step frames while background work runs, and a maker of
 * zip bundles. LoopbackServer accepts requests on a background loop and handles each in its own
 * task, which reads the body, records the request and then runs the handler registered for the
 * path, or answers 404. Test code and handlers run on different threads, so routes and records are
 * kept in concurrent collections. Tests usually register routes before the client asks, then let
 * Pump.Until step the host until the reply has taken effect.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quilmere.Engine.Tests.Support;

/// <summary>A small HTTP server on 127.0.0.1 for the platform tests; it records every request it gets.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, Func<HttpListenerContext, Received, Task>> _routes = new();
    private readonly ConcurrentQueue<Received> _received = new();
    private readonly Task _loop;

    /// <summary>
    /// Path excludes the query string, and Query keeps its leading question mark. HadBody is the
    /// request's own statement that it carries a body.
    /// </summary>
    public sealed record Received(string Method, string Path, string Query, Dictionary<string, string> Headers, byte[] Body, bool HadBody);

    public LoopbackServer()
    {
        Port = FreePort();
        BaseUrl = $"http://127.0.0.1:{Port}/";
        _listener.Prefixes.Add(BaseUrl);
        // The listener must be started before the loop, which ends at once if IsListening is
        // false.
        _listener.Start();
        _loop = Task.Run(Loop);
    }

    public int Port { get; }
    public string BaseUrl { get; }

    /// <summary>
    /// A copy taken at the time of the call. Requests are recorded before their handler runs, so
    /// one that got its reply is already in here.
    /// </summary>
    public IReadOnlyList<Received> Requests => _received.ToArray();
    public int CountFor(string path) => _received.Count(r => r.Path == path);

    public static int FreePort()
    {
        // Port 0 asks the system for a free port, and the number it chose can be read only after
        // Start.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Paths match exactly, with the leading slash and without the query. Registering a path again
    /// replaces its handler.
    /// </summary>
    public void Route(string path, Func<HttpListenerContext, Task> handler) => _routes[path] = (c, _) => handler(c);

    /// <summary>A route that also gets the recorded request (its body was already read).</summary>
    public void Route(string path, Func<HttpListenerContext, Received, Task> handler) => _routes[path] = handler;

    public void RouteBytes(string path, byte[] body, string contentType = "application/octet-stream", int status = 200,
                           int chunk = 0, int chunkDelayMs = 0)
    {
        Route(path, async ctx =>
        {
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = contentType;
            // The full length is announced up front, so a client knows the total even when the
            // body arrives in pieces.
            ctx.Response.ContentLength64 = body.Length;
            if (chunk <= 0) await ctx.Response.OutputStream.WriteAsync(body);
            else
            {
                // Ten bytes with a chunk of 4 go out as 4, 4 and 2. Each piece is flushed so that
                // the client can see a partial body during the delay.
                for (int i = 0; i < body.Length; i += chunk)
                {
                    await ctx.Response.OutputStream.WriteAsync(body.AsMemory(i, Math.Min(chunk, body.Length - i)));
                    await ctx.Response.OutputStream.FlushAsync();
                    if (chunkDelayMs > 0) await Task.Delay(chunkDelayMs);
                }
            }
            ctx.Response.Close();
        });
    }

    public void RouteText(string path, string text, int status = 200) =>
        RouteBytes(path, Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8", status);

    private async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, and that is how the loop ends.
            try { ctx = await _listener.GetContextAsync(); }
            catch { return; }
            // Not awaited, so a slow route does not hold up the next request.
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private async Task Handle(HttpListenerContext ctx)
    {
        try
        {
            var req = ctx.Request;
            var ms = new MemoryStream();
            if (req.HasEntityBody) await req.InputStream.CopyToAsync(ms);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (string? k in req.Headers.AllKeys)
                if (k != null) headers[k] = req.Headers[k] ?? "";
            string path = req.Url!.AbsolutePath;
            var rec = new Received(req.HttpMethod, path, req.Url.Query, headers, ms.ToArray(), req.HasEntityBody);
            _received.Enqueue(rec);
            // An unknown path has been recorded by now too, so CountFor includes requests that end
            // in 404.
            if (_routes.TryGetValue(path, out var h)) await h(ctx, rec);
            else
            {
                ctx.Response.StatusCode = 404;
                var b = Encoding.UTF8.GetBytes("not here");
                await ctx.Response.OutputStream.WriteAsync(b);
                ctx.Response.Close();
            }
        }
        catch
        {
            // A failing handler or a client that hung up ends as a dropped connection; Abort may
            // throw in its turn and is ignored.
            try { ctx.Response.Abort(); } catch { }
        }
    }

    public void Dispose()
    {
        // Stopping comes first because it releases the loop, which is then given up to two seconds
        // to finish.
        try { _listener.Stop(); _listener.Close(); } catch { }
        try { _loop.Wait(2000); } catch { }
    }
}

public static class Pump
{
    /// <summary>Steps frames until the condition holds, letting real time pass for the worker threads.</summary>
    public static bool Until(HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        // The limit is in real time, not game time. A condition that already holds steps no frame,
        // and running out of time returns false, so callers have to check the result.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }
}

public static class Bundles
{
    /// <summary>The bytes of a bundle archive holding the given assets in order.</summary>
    public static byte[] Make(params (string Name, byte[] Data)[] assets)
    {
        var ms = new MemoryStream();
        // The archive writes its directory when disposed, so the bytes may be taken only after
        // this block. The last argument keeps the memory stream open past that point.
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, true))
        {
            foreach (var (name, data) in assets)
            {
                var e = zip.CreateEntry(name, System.IO.Compression.CompressionLevel.Fastest);
                using var s = e.Open();
                s.Write(data);
            }
        }
        return ms.ToArray();
    }

    public static byte[] Make(params (string Name, string Text)[] assets) =>
        Make(assets.Select(a => (a.Name, Encoding.UTF8.GetBytes(a.Text))).ToArray());
}
