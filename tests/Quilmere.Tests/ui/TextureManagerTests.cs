/*
 * Checks how pictures are fetched, cached and looked up, and how a button's tint reaches its
 * children. PictureServer answers on loopback from pool threads, while the tests step frames on
 * their own thread until a callback or log line shows that the answer was handled. Its request
 * counts tell a download from a memory or disk hit, and its gate holds answers back so that
 * requests overlap. The tests that use TextureManager.Instance first start a HeadlessHost, whose
 * data folder holds the cache files. Routes must be set before the matching request is answered,
 * as unknown paths get a 404.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Quilmere.Engine;

namespace Quilmere.Tests.UI;

/// <summary>A picture server on 127.0.0.1 that counts its requests; a path may be held back until released.</summary>
public sealed class PictureServer : IDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Written by the test thread and read by request tasks, hence concurrent, like the hit counts.
    /// </summary>
    private readonly ConcurrentDictionary<string, (int Status, byte[] Body)> _routes = new();
    /// <summary>
    /// Keyed by path without the query and raised before the gate, so held requests and those that
    /// end in a 404 are counted too.
    /// </summary>
    public readonly ConcurrentDictionary<string, int> Hits = new();
    /// <summary>
    /// Open at the start. Reset holds back the answers to requests that arrive afterwards, and Set
    /// lets them go.
    /// </summary>
    public readonly ManualResetEventSlim Gate = new(true);

    public PictureServer()
    {
        // The listener prefix needs a definite port, so a short-lived socket on port 0 lets the
        // system choose a free one, which is released before the HTTP listener takes it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        BaseUrl = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        Task.Run(Loop);
    }

    public string BaseUrl { get; }

    /// <summary>
    /// Setting a path again replaces its earlier answer.
    /// </summary>
    public void Route(string path, int status, byte[] body) => _routes[path] = (status, body);

    private async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, and that is how the loop ends on
            // Dispose.
            try { ctx = await _listener.GetContextAsync(); }
            catch { return; }
            // Each request runs in its own task, so one held at the gate does not keep the loop
            // from accepting others.
            _ = Task.Run(() =>
            {
                // AbsolutePath leaves out the query: "/p/coin.png?access_token=x" is routed and
                // counted as "/p/coin.png".
                string path = ctx.Request.Url!.AbsolutePath;
                Hits.AddOrUpdate(path, 1, (_, n) => n + 1);
                // Waits at most five seconds and then answers even if the gate is still closed.
                Gate.Wait(5000);
                var (status, body) = _routes.TryGetValue(path, out var r) ? r : (404, "not found"u8.ToArray());
                ctx.Response.StatusCode = status;
                // The client may have hung up before the body is written; the error is dropped and
                // only this request ends.
                try { ctx.Response.OutputStream.Write(body); ctx.Response.Close(); } catch { }
            });
        }
    }

    public void Dispose()
    {
        // Opens the gate first so that held requests finish now instead of waiting out their five
        // seconds.
        Gate.Set();
        try { _listener.Stop(); _listener.Close(); } catch { }
    }
}

public class TextureManagerTests
{
    private static byte[] Png(string relative) => File.ReadAllBytes(Path.Combine(Paths.BuiltInPath, relative));

    /// <summary>
    /// The hash is the name of the cache file, so a changed result would leave pictures already on
    /// disk unfound. The values are signed, and a file name can therefore start with a minus.
    /// </summary>
    [Theory]
    [InlineData("abc", 1099313834)]
    [InlineData("", 371857150)]
    [InlineData("a", 372029373)]
    [InlineData("a\0bc", 372029373)] // everything after a zero unit is ignored
    [InlineData("http://x/y.png", -793418149)]
    public void The_url_hash_is_the_two_lane_string_hash(string url, int expected)
    {
        Assert.Equal(expected, TextureManager.GetUrlHash(url));
    }

    /// <summary>Steps frames with short sleeps so that loopback answers arrive in real time.</summary>
    private static bool Until(HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            host.Step();
            Thread.Sleep(2);
        }
        // One more look after the deadline, because the last step may have met the condition.
        return condition();
    }

    [Fact]
    public void A_picture_comes_from_the_network_then_memory_then_the_disk_cache_after_a_restart()
    {
        using var server = new PictureServer();
        var png = Png("ui/coin.png");
        server.Route("/p/coin.png", 200, png);
        // The token is part of the url that is requested and hashed, but the log must show the url
        // without its query.
        string url = server.BaseUrl + "p/coin.png?access_token=secret123";
        // The folder is made here and handed to both hosts, so the cache file outlives the first
        // one.
        string dataDir = Path.Combine(Path.GetTempPath(), "quilmere-tex-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            string file;
            using (var host = new HeadlessHost(dataDir))
            {
                var tm = TextureManager.Instance!;
                file = tm.CachePath(url);
                Assert.Equal(dataDir.TrimEnd('/') + "/" + TextureManager.GetUrlHash(url), file);
                Sprite? got = null;
                tm.GetNetImage(url, s => got = s);
                Assert.True(Until(host, () => got != null));
                Assert.Equal(png, File.ReadAllBytes(file));
                Assert.Equal(System.Numerics.Vector2.Zero, got!.Pivot);
                Assert.Equal(got.Texture.Width, (int)got.Rect.Width);
                Assert.Contains(host.Logs.Messages, m => m == "download");
                Assert.Contains("get texture" + server.BaseUrl + "p/coin.png", host.Logs.Messages);
                Assert.DoesNotContain(host.Logs.Messages, m => m.Contains("secret123"));

                Sprite? again = null;
                // No frame is stepped between this call and the check: a picture in memory is
                // handed over during the call itself, as the same sprite.
                tm.GetNetImage(url, s => again = s);
                Assert.Same(got, again);
                Assert.Equal(1, server.Hits["/p/coin.png"]);
            }
            // A new host starts with no pictures in memory, so the file on disk is the nearest
            // source.
            using (var host = new HeadlessHost(dataDir))
            {
                Sprite? got = null;
                TextureManager.Instance!.GetNetImage(url, s => got = s);
                // Unlike a memory hit, a disk load calls back only in a later frame. The request
                // count of 1 below shows that the network was not used.
                Assert.Null(got);
                Assert.True(host.StepUntil(() => got != null, 10));
                Assert.Contains(host.Logs.Messages, m => m == "local load " + file);
                Assert.Equal(1, server.Hits["/p/coin.png"]);
            }
        }
        finally { try { Directory.Delete(dataDir, true); } catch { } }
    }

    [Fact]
    public void A_404_logs_writes_nothing_and_calls_nothing_and_a_broken_cache_file_is_fetched_again()
    {
        using var server = new PictureServer();
        using var host = new HeadlessHost();
        var tm = TextureManager.Instance!;
        string missing = server.BaseUrl + "p/missing.png";
        // Shared by the failing requests in this test; it has to stay 0 to the end.
        int calls = 0;
        tm.GetNetImage(missing, _ => calls++);
        Assert.True(Until(host, () => host.Logs.Contains("WWW ")));
        Assert.Contains(host.Logs.Messages, m => m.StartsWith("WWW " + missing + " ok: ") && m.EndsWith(" 404"));
        // Extra frames give a late callback the chance to show up before the counter is read.
        host.Step(3);
        Assert.Equal(0, calls);
        Assert.False(File.Exists(tm.CachePath(missing)));

        // Not a picture at all in the cache: it is downloaded again and overwritten.
        string url = server.BaseUrl + "p/avatar.png";
        server.Route("/p/avatar.png", 200, Png("ui/avatars/avatar1.png"));
        File.WriteAllText(tm.CachePath(url), "garbage");
        Sprite? got = null;
        tm.GetNetImage(url, s => got = s);
        Assert.True(Until(host, () => got != null));
        Assert.Equal(1, server.Hits["/p/avatar.png"]);
        Assert.Equal(Png("ui/avatars/avatar1.png"), File.ReadAllBytes(tm.CachePath(url)));

        // An answer that is no picture calls nothing and caches nothing.
        string text = server.BaseUrl + "p/text";
        // Status 200 with a body that is no picture, so it is the decoding that fails and not the
        // request.
        server.Route("/p/text", 200, "hello"u8.ToArray());
        tm.GetNetImage(text, _ => calls++);
        Assert.True(Until(host, () => host.Logs.Contains("could not be decoded")));
        host.Step(3);
        Assert.Equal(0, calls);
        Assert.False(File.Exists(tm.CachePath(text)));

        // A null or empty url is accepted without an exception and without a callback.
        tm.GetNetImage(null, _ => calls++);
        tm.GetNetImage("", _ => calls++);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Overlapping_requests_share_one_download_and_a_picture_over_the_size_limit_is_dropped()
    {
        using var server = new PictureServer();
        using var host = new HeadlessHost();
        var tm = TextureManager.Instance!;
        server.Route("/p/coin.png", 200, Png("ui/coin.png"));
        string url = server.BaseUrl + "p/coin.png";
        // Closed before the first request so that its answer is still outstanding when the second
        // one for the same url is made. Opening the gate then serves both callbacks from one
        // download.
        server.Gate.Reset();
        Sprite? a = null, b = null;
        tm.GetNetImage(url, s => a = s);
        host.Step(2);
        tm.GetNetImage(url, s => b = s);
        server.Gate.Set();
        Assert.True(Until(host, () => a != null && b != null));
        Assert.Same(a, b);
        Assert.Equal(1, server.Hits["/p/coin.png"]);

        // The limit is static and outlives this test, so it is put back in the finally block even
        // when a check fails.
        long limit = TextureManager.MaxDownloadBytes;
        TextureManager.MaxDownloadBytes = 1000;
        try
        {
            string big = server.BaseUrl + "p/big.png";
            server.Route("/p/big.png", 200, Png("ui/avatars/avatar1.png"));
            int calls = 0;
            tm.GetNetImage(big, _ => calls++);
            Assert.True(Until(host, () => host.Logs.Contains("WWW " + big)));
            Assert.Contains(host.Logs.Messages, m => m.Contains("larger than 1000 bytes"));
            host.Step(3);
            Assert.Equal(0, calls);
            Assert.False(File.Exists(tm.CachePath(big)));
        }
        finally { TextureManager.MaxDownloadBytes = limit; }
    }

    [Fact]
    public void Sprite_lists_bounds_names_and_Init()
    {
        using var host = new HeadlessHost();
        var tex = Texture.Solid("t", 4, 4, Color.White);
        Sprite S(string n) => new(tex, new RectF(0, 0, 4, 4), new System.Numerics.Vector2(0.5f, 0.5f), 100, default, n);
        // The name "a" appears twice on purpose, to show which index the name map keeps.
        var arr = new SpriteArray([S("a"), S("b"), S("a")]);
        // Valid indices are 0 to 2; one step outside on either side gives null instead of an
        // exception.
        Assert.Null(arr.GetSprite(-1));
        Assert.Null(arr.GetSprite(3));
        Assert.Same(arr.sprites[1], arr.GetSprite(1));
        Assert.Null(TextureManager.GetSprite(null, 0));
        Assert.Null(new SpriteArray { sprites = null! }.GetSprite(0));

        // Indexing empties the map first, so "stale" goes, and a later duplicate overwrites an
        // earlier one: "a" ends at 2, not 0.
        var map = new Dictionary<string, int> { ["stale"] = 9 };
        TextureManager.IndexNames(map, arr);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 2, ["b"] = 1 }, map);

        var tm = TextureManager.Instance!;
        tm.themeSprites = arr;
        Assert.Null(tm.GetThemeSprite("b")); // not indexed yet
        bool done = false;
        tm.Init(() => done = true);
        // Init reports back in a later frame, not during the call, so callers must wait for the
        // callback before looking sprites up by name.
        Assert.False(done);
        host.Step();
        Assert.True(done);
        Assert.Same(arr.sprites[2], tm.GetThemeSprite("a"));
        // Lists are indexed separately: "a" is a theme sprite and is not found among the task
        // icons.
        Assert.Null(tm.GetTaskIconSprite("a"));
        // The avatars come from the built-in art, indexed by name.
        var avatar = tm.GetAvatarSprite("avatar3");
        Assert.NotNull(avatar);
        Assert.Equal("avatar3", avatar!.Name);
        Assert.Null(tm.GetAvatarSprite("avatar999"));
    }

    [Fact]
    public void Button_colour_group_passes_the_button_tint_to_its_children()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("C", 0);
        var button = UIFactory.CreateButton("B", canvas.Transform, System.Numerics.Vector2.Zero, new(200, 80), Color.White);
        var icon = UIFactory.CreateImage("Icon", button.Transform, System.Numerics.Vector2.Zero, new(40, 40), Color.White);
        var group = button.SceneObject.AddComponent<ButtonColorGroup>();
        group.targetRenderer = button.TargetGraphic;
        // The null entry checks that a gap in the list is skipped and does not stop the update.
        group.childrenRenderers = [icon, null];
        host.Step();
        Assert.Equal(button.TargetGraphic!.Color, icon.Color);
        // Disabling the button changes its tint, which the group copies to the icon in the next
        // step and remembers in lastColor.
        button.Interactable = false;
        host.Step();
        Assert.Equal(ColorBlock.Default.Disabled, icon.Color);
        Assert.Equal(icon.Color, group.lastColor);
    }
}
