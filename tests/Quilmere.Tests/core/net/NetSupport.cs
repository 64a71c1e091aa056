using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quilmere.Engine;
using Quilmere.GameServer;
using Quilmere.GameServer.Tests.Support;

namespace Quilmere.Tests.Core.Net;

/// <summary>A clock the test sets; the game server answers "system/getTime" from it.</summary>
public sealed class ManualTime : TimeProvider
{
    public DateTimeOffset Now { get; set; } = DateTimeOffset.UtcNow;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// The game server of the tests behind a recording pass-through on 127.0.0.1: the game talks to the pass-through,
/// which shows what went over the wire (verbs, headers, bodies) and can stand in a reply of its own for a path.
/// </summary>
public sealed class NetServerFixture : GameServerFixture, IAsyncLifetime
{
    private readonly OptionsBox box;

    public NetServerFixture() : this(new OptionsBox()) { }

    private NetServerFixture(OptionsBox box) : base(o =>
    {
        box.Options = o;
        o.Time = box.Clock;
        // Held replies outlast any run of frames a test steps through a time-out.
        o.FaultDelay = TimeSpan.FromMinutes(3);
    }) => this.box = box;

    private sealed class OptionsBox
    {
        public GameServerOptions? Options;
        public readonly ManualTime Clock = new();
    }

    /// <summary>The running server's options; the update fields and the clock are read on every call.</summary>
    public GameServerOptions Options => box.Options!;

    public ManualTime Clock => box.Clock;

    public RecordingProxy Proxy { get; private set; } = null!;

    /// <summary>Where the game's endpoint addresses start (what <see cref="ProjectConfig.ServerRootOverride"/> takes).</summary>
    public string GameRoot => Proxy.BaseUrl;

    public string GameApi => Proxy.BaseUrl + "v1/quilmere/";

    public new async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Proxy = new RecordingProxy(BaseUrl);
    }

    public new async Task DisposeAsync()
    {
        Proxy.Dispose();
        await base.DisposeAsync();
    }

    /// <summary>Back to a quiet server between tests.</summary>
    public void Reset()
    {
        Server.Faults.Clear();
        Proxy.Clear();
        Options.LatestAppVersion = null;
        Options.MinimumAppVersion = null;
        Options.UpdateMessage = "A new version of the game is available.";
        Clock.Now = DateTimeOffset.UtcNow;
    }
}

/// <summary>Forwards every request to the game server and records it; <see cref="ReplyNext"/> answers one call itself.</summary>
public sealed class RecordingProxy : IDisposable
{
    // A fresh connection per call: on a reused one a dropped call would be sent again silently.
    private static readonly HttpClient Forward = new(new SocketsHttpHandler { AllowAutoRedirect = false, PooledConnectionLifetime = TimeSpan.Zero })
    { Timeout = TimeSpan.FromMinutes(2) };

    private readonly WebApplication app;
    private readonly string target;
    private readonly ConcurrentQueue<Received> received = new();
    private readonly ConcurrentDictionary<string, ConcurrentQueue<(int Status, string Text)>> replies = new();

    public sealed record Received(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);
        public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
    }

    public RecordingProxy(string target)
    {
        this.target = target.TrimEnd('/');
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        app = builder.Build();
        app.Run(Handle);
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/') + "/";
    }

    public string BaseUrl { get; }

    public IReadOnlyList<Received> Requests => received.ToArray();

    public IReadOnlyList<Received> For(string endpoint) =>
        received.Where(r => r.Path == "/v1/quilmere/" + endpoint).ToArray();

    /// <summary>The next call of the endpoint gets this reply in place of the server's.</summary>
    public void ReplyNext(string endpoint, string text, int status = 200) =>
        replies.GetOrAdd("/v1/quilmere/" + endpoint, _ => new()).Enqueue((status, text));

    public void Clear()
    {
        received.Clear();
        replies.Clear();
    }

    private async Task Handle(HttpContext ctx)
    {
        var req = ctx.Request;
        var body = new MemoryStream();
        await req.Body.CopyToAsync(body);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in req.Headers) headers[h.Key] = h.Value.ToString();
        string path = req.Path.Value ?? "";
        received.Enqueue(new Received(req.Method, path, headers, body.ToArray()));

        if (replies.TryGetValue(path, out var q) && q.TryDequeue(out var own))
        {
            ctx.Response.StatusCode = own.Status;
            ctx.Response.ContentType = "application/json; charset=UTF-8";
            await ctx.Response.WriteAsync(own.Text);
            return;
        }

        using var fwd = new HttpRequestMessage(new HttpMethod(req.Method), target + path + req.QueryString);
        if (body.Length > 0)
        {
            fwd.Content = new ByteArrayContent(body.ToArray());
            if (req.ContentType != null) fwd.Content.Headers.TryAddWithoutValidation("Content-Type", req.ContentType);
        }
        foreach (var name in new[] { "token", "Authorization" })
            if (headers.TryGetValue(name, out var v)) fwd.Headers.TryAddWithoutValidation(name, v);
        try
        {
            using var resp = await Forward.SendAsync(fwd, ctx.RequestAborted);
            var data = await resp.Content.ReadAsByteArrayAsync(ctx.RequestAborted);
            ctx.Response.StatusCode = (int)resp.StatusCode;
            if (resp.Content.Headers.ContentType != null) ctx.Response.ContentType = resp.Content.Headers.ContentType.ToString();
            await ctx.Response.Body.WriteAsync(data, ctx.RequestAborted);
        }
        catch (Exception)
        {
            // The server dropped the call (or the game gave it up): pass the drop on.
            ctx.Abort();
        }
    }

    public void Dispose() => app.DisposeAsync().AsTask().GetAwaiter().GetResult();
}

/// <summary>A headless engine pointed at the test server, with helpers that step frames while replies come in.</summary>
public sealed class NetWorld : IDisposable
{
    public NetWorld(NetServerFixture server)
    {
        server.Reset();
        Host = new HeadlessHost();
        ProjectConfig.ServerRootOverride = server.GameRoot;
        ProjectConfig.IdentityKeyOverride = server.IdentityKey;
        Network.Override = null;
    }

    public HeadlessHost Host { get; }

    /// <summary>
    /// Steps frames, each after a short real pause so loopback replies can land, until the condition holds.
    /// Each frame also moves the engine's real-time clock on by one headless frame (1/60 s).
    /// </summary>
    public bool Pump(Func<bool> until, int maxFrames = 600, int pauseMs = 2)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (until()) return true;
            Thread.Sleep(pauseMs);
            Host.Step();
        }
        return until();
    }

    /// <summary>Steps frames with short real pauses for the given engine seconds (time for stray replies to show up).</summary>
    public void Settle(double seconds = 0.25)
    {
        double end = Time.RealtimeSinceStartup + seconds;
        while (Time.RealtimeSinceStartup < end)
        {
            Thread.Sleep(2);
            Host.Step();
        }
    }

    public void Dispose()
    {
        ProjectConfig.ServerRootOverride = null;
        ProjectConfig.IdentityKeyOverride = null;
        GameRuntime.BuildModeOverride = null;
        Network.Override = null;
        Host.Dispose();
    }
}

/// <summary>What one request reported, in order.</summary>
public sealed class Replies
{
    public readonly List<(bool Ok, string? Text)> All = new();
    public void On(bool ok, string? text, Marlo.HttpRequest _) => All.Add((ok, text));
    public int Count => All.Count;
    public (bool Ok, string? Text) Single => Assert.Single(All);
}
