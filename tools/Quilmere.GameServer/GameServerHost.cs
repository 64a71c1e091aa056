using Microsoft.Extensions.FileProviders;
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Quilmere.GameServer;

/// <summary>Starts the game server inside the calling process.</summary>
public static class GameServerHost
{
    /// <summary>
    /// Opens the database, binds the listen address and starts answering. The returned handle tells the bound
    /// base URL (with a trailing slash; the game's server setting) and stops the server when disposed.
    /// </summary>
    /// <summary>Where the content tree is served: the path the game's content addresses use.</summary>
    public const string ContentPath = "/pxrv/brisko";

    public static async Task<GameServerHandle> StartAsync(GameServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var urls = options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (urls.Length == 0) throw new ArgumentException("No listen address given.", nameof(options));
        if (!options.AllowNonLoopback)
            foreach (var url in urls)
                if (!IsLoopback(url))
                    throw new ArgumentException($"Refusing to listen on {url}: only loopback addresses unless AllowNonLoopback is set.", nameof(options));

        var settingsPath = options.SettingsPath ?? ServerSettings.FindDefaultPath()
            ?? throw new FileNotFoundException($"No {ServerSettings.FileName} next to the server or in a settings folder above the working folder.");
        var settings = ServerSettings.Load(settingsPath);
        var envelope = new Envelope(settings.EnvelopeKey, settings.EnvelopeIv);
        var glosses = Glosses.Deferred(options.GlossesPath);
        var audience = options.IdentityAudience ?? settings.SocialAppId;
        if (options.IdentityKey != null && string.IsNullOrEmpty(audience))
            throw new InvalidDataException($"Settings file {settingsPath} has no text \"socialAppId\" for identity proofs.");
        var proofs = new IdentityProofs(options.IdentityKey, audience ?? "", options.IdentityClockSkew, options.IdentityProofMaxLifetime);
        var faults = new FaultInjector();
        var store = new GameStore(options.DbPath);
        var stopping = new CancellationTokenSource();
        WebApplication? app = null;
        try
        {
            var api = new GameApi(options, store, envelope, glosses, faults, proofs, stopping.Token);
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                Args = Array.Empty<string>(),
                ContentRootPath = AppContext.BaseDirectory,
                ApplicationName = typeof(GameServerHost).Assembly.GetName().Name,
            });
            builder.Logging.ClearProviders();
            builder.WebHost.UseUrls(urls);
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            });
            app = builder.Build();
            if (options.ContentRoot != null && Directory.Exists(options.ContentRoot))
            {
                // The content tree (manifest and bundles) for local play; the file provider keeps requests inside it.
                app.UseStaticFiles(new StaticFileOptions
                {
                    FileProvider = new PhysicalFileProvider(Path.GetFullPath(options.ContentRoot)),
                    RequestPath = ContentPath,
                    ServeUnknownFileTypes = true,
                    DefaultContentType = "application/octet-stream",
                });
            }
            app.Run(api.HandleAsync);
            await app.StartAsync(cancellationToken);
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? new List<string>();
            var baseUrl = (addresses.FirstOrDefault() ?? urls[0]).TrimEnd('/') + "/";
            return new GameServerHandle(app, store, faults, stopping, baseUrl, glosses, options);
        }
        catch
        {
            stopping.Cancel();
            if (app != null) await app.DisposeAsync();
            store.Dispose();
            stopping.Dispose();
            throw;
        }
    }

    internal static bool IsLoopback(string url)
    {
        if (!Uri.TryCreate(url.Replace("://*", "://0.0.0.0", StringComparison.Ordinal).Replace("://+", "://0.0.0.0", StringComparison.Ordinal), UriKind.Absolute, out var uri))
            return false;
        if (uri.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }
}

/// <summary>A running in-process game server.</summary>
public sealed class GameServerHandle : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly GameStore store;
    private readonly CancellationTokenSource stopping;
    private readonly GameServerOptions options;
    private readonly Glosses glosses;
    private int stopped;

    internal GameServerHandle(WebApplication app, GameStore store, FaultInjector faults, CancellationTokenSource stopping, string baseUrl, Glosses glosses, GameServerOptions options)
    {
        this.app = app;
        this.store = store;
        this.stopping = stopping;
        this.options = options;
        Faults = faults;
        BaseUrl = baseUrl;
        this.glosses = glosses;
    }

    /// <summary>The root address, e.g. "http://127.0.0.1:41234/"; calls go to it followed by "v1/quilmere/" and the path.</summary>
    public string BaseUrl { get; }

    /// <summary><see cref="BaseUrl"/> followed by "v1/quilmere/".</summary>
    public string ApiUrl => BaseUrl + "v1/quilmere/";

    /// <summary>Faults to show on the next calls of a path.</summary>
    public FaultInjector Faults { get; }

    /// <summary>Number of words with definitions (asking reads the definitions file when nothing has yet).</summary>
    public int WordCount => glosses.WordCount;

    /// <summary>Puts a system mail into a player's "receive_box" (the operators' side, which players cannot reach).</summary>
    /// <param name="attaches">Rewards as (item, amount): "coin", "diamond", "hint1", "hint2", "hint3".</param>
    /// <returns>The new mail's id.</returns>
    public string AddSystemMail(string userId, string title, string text, IEnumerable<(string Item, int Amount)>? attaches = null, TimeSpan? lifetime = null)
    {
        var content = new JsonObject { ["text"] = text };
        var list = new JsonArray();
        foreach (var (item, amount) in attaches ?? Array.Empty<(string, int)>())
            list.Add(new JsonObject { ["item"] = item, ["amount"] = amount.ToString(CultureInfo.InvariantCulture) });
        if (list.Count > 0) content["attach"] = list;
        var now = options.Time.GetUtcNow().ToUnixTimeMilliseconds();
        var expire = now + (long)(lifetime ?? options.MailLifetime).TotalMilliseconds;
        return store.Unit(() =>
        {
            if (!store.UserExists(userId)) throw new ArgumentException($"No player {userId}.", nameof(userId));
            return store.AddMail(userId, GameApi.SystemBox, "system", title, "system", userId, Json.Write(content), now, expire)
                .ToString(CultureInfo.InvariantCulture);
        });
    }

    /// <summary>Every player's id, oldest first.</summary>
    public IReadOnlyList<string> UserIds() => store.Unit(store.UserIds);

    /// <summary>Stops answering, ends held (delayed) replies and closes the database.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        stopping.Cancel();
        try
        {
            using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await app.StopAsync(grace.Token);
        }
        finally
        {
            await app.DisposeAsync();
            store.Dispose();
            stopping.Dispose();
        }
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
