/*
 * Provides the surroundings of the OTA tests: a loopback content server, helpers that make bundle
 * archives, and a world that ties both to a headless engine. Creating an OtaWorld points the
 * static paths and addresses at fresh scratch folders; the test then writes bundles and manifests
 * there, and the server reads them from disk for each request. Requests are answered on pool
 * threads while Until or Settle steps the engine on the test's thread. As the redirected settings
 * are static, a world has to be disposed before the next one is made.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using common.events;
using game.OTA;
using Quilmere.Engine;
using Quilmere.Json;

namespace Quilmere.Tests.Data.Ota;

/// <summary>
/// A content server on 127.0.0.1 that serves a folder laid out like the content builder's tree
/// ("assets/{mode}/android/common/..."), under the fixed root path. Tests can fail or hold single addresses.
/// </summary>
public sealed class ContentServer : IDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Handlers on several pool threads write here while the test thread reads, so this and the two
    /// maps below are concurrent collections.
    /// </summary>
    private readonly ConcurrentQueue<string> _requests = new();
    /// <summary>
    /// Maps the end of a path to the status forced for it; a missing entry means the folder
    /// decides.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _status = new();
    /// <summary>
    /// Maps the end of a path to a gate that its handlers wait on until Release or Dispose
    /// completes it.
    /// </summary>
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _held = new();
    private readonly Task _loop;

    public ContentServer(string root)
    {
        Root = root;
        // The listener's prefix needs a concrete port number. Binding a probe to port 0 makes the
        // system choose a free one, and the probe must be stopped before the listener can take
        // that port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        // Started after the listener, because Loop ends at once when IsListening is false.
        _loop = Task.Run(Loop);
    }

    public string Root { get; }
    public string BaseUrl { get; }
    /// <summary>
    /// The address to give to OTAConfig. Handle expects the same root path at the front of a
    /// request and strips it before looking in the folder.
    /// </summary>
    public string ServerRoot => BaseUrl + OTAConfig.RootPath;

    /// <summary>Every path asked for, in order.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();
    /// <summary>
    /// Failed and held requests count too, since a path is recorded before its answer is decided.
    /// That makes this usable for counting retries.
    /// </summary>
    public int CountEndingWith(string tail) => _requests.Count(p => p.EndsWith(tail, StringComparison.Ordinal));

    /// <summary>Answers the paths ending with this text with a status (0 answers from the folder again).</summary>
    public void Fail(string tail, int status)
    {
        // Zero is never stored: Handle uses 0 for "no forced status", so removing the entry has
        // the same meaning.
        if (status == 0) _status.TryRemove(tail, out _);
        else _status[tail] = status;
    }

    /// <summary>Keeps answers to paths ending with this text back until <see cref="Release"/>.</summary>
    public void Hold(string tail) => _held[tail] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release(string tail)
    {
        // The gate is removed before it is completed, so new requests pass straight through while
        // those already waiting resume. Releasing a text that isn't held does nothing.
        if (_held.TryRemove(tail, out var gate)) gate.TrySetResult();
    }

    private async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes this wait throw, and that is how the loop ends during
            // Dispose.
            try { ctx = await _listener.GetContextAsync(); }
            catch { return; }
            // Not awaited, so a held answer doesn't keep other requests from being served.
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private async Task Handle(HttpListenerContext ctx)
    {
        try
        {
            string path = ctx.Request.Url!.AbsolutePath;
            // Recorded before the wait below, so a test can see that a held request has arrived.
            _requests.Enqueue(path);
            foreach (var (tail, gate) in _held)
                if (path.EndsWith(tail, StringComparison.Ordinal)) await gate.Task;
            int status = 0;
            // Read after the wait, so a status set while a request was held still applies to it.
            // When several endings match, the last one enumerated wins, and the map promises no
            // order; use endings that don't overlap.
            foreach (var (tail, s) in _status)
                if (path.EndsWith(tail, StringComparison.Ordinal)) status = s;
            byte[]? body = null;
            string prefix = "/" + OTAConfig.RootPath;
            if (status == 0 && path.StartsWith(prefix, StringComparison.Ordinal))
            {
                // A null from SafeCombine and a file that doesn't exist end the same way: body
                // stays null and the answer is 404.
                string? file = Paths.SafeCombine(Root, path[prefix.Length..]);
                if (file != null && File.Exists(file)) body = await File.ReadAllBytesAsync(file);
            }
            // A forced status comes first, then 404 without a body, then 200. After
            // Fail("gone.bundle", 404) the answer is 404 even though the file exists.
            ctx.Response.StatusCode = status != 0 ? status : body == null ? 404 : 200;
            body ??= Encoding.UTF8.GetBytes("no");
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        }
        catch
        {
            // Drops the connection when the answer can't be completed, for instance because the
            // client has gone; this may fail as well and is ignored.
            try { ctx.Response.Abort(); } catch { }
        }
    }

    public void Dispose()
    {
        // Opens the gates first so that waiting handlers can finish. Stopping the listener then
        // ends Loop, which gets at most two seconds.
        foreach (var gate in _held.Values) gate.TrySetResult();
        try { _listener.Stop(); _listener.Close(); } catch { }
        try { _loop.Wait(2000); } catch { }
    }
}

/// <summary>Bundle archives and content trees for the tests.</summary>
public static class OtaFiles
{
    public static byte[] Bundle(params (string Name, string Text)[] assets)
    {
        var ms = new MemoryStream();
        // The stream is left open because it is read after the archive is closed. The archive must
        // be disposed before ToArray, as that is when the zip directory is written.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            foreach (var (name, text) in assets)
            {
                var e = zip.CreateEntry(name, CompressionLevel.NoCompression);
                // A fixed time and no compression keep the current time out of the archive, so
                // equal input gives equal bytes and the same MD5.
                e.LastWriteTime = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);
                // Closed at the end of each pass; an archive being created allows only one open
                // entry at a time.
                using var s = e.Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Lower-case hex with 32 digits, the form in which manifests list hashes.
    /// </summary>
    public static string Md5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>The built content the build linked next to the test binary: built-in files and content-server tree.</summary>
    public static string BuiltIn => Path.Combine(AppContext.BaseDirectory, "builtin");
    public static string ContentTree => Path.Combine(AppContext.BaseDirectory, "contentserver");

    public static void CopyTree(string from, string to)
    {
        // Making the folders first also carries over empty ones, which the file loop wouldn't see.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            // Still needed for files directly under the source, since the loop above creates only
            // subfolders and the target may not exist yet.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }
}

/// <summary>
/// One test's world: a headless engine, its own built-in and content folders, a loopback content server,
/// reachability forced on. Everything static it touches is put back on dispose.
/// </summary>
public sealed class OtaWorld : IDisposable
{
    /// <summary>
    /// Has to match the mode word in the addresses OTAConfig builds after its reset, or the server
    /// would look in a different folder from the one Publish fills.
    /// </summary>
    public const string Mode = "release";
    private readonly string _scratch;

    public OtaWorld()
    {
        _scratch = Path.Combine(Path.GetTempPath(), "quilmere-ota-" + Guid.NewGuid().ToString("N"));
        BuiltIn = Directory.CreateDirectory(Path.Combine(_scratch, "builtin")).FullName;
        Content = Directory.CreateDirectory(Path.Combine(_scratch, "content")).FullName;
        Host = new HeadlessHost();
        Paths.BuiltInPath = BuiltIn;
        Network.Override = NetworkReachability.ReachableViaLocalAreaNetwork;
        Server = new ContentServer(Content);
        // The reset comes before the assignment, so the configuration starts from its defaults
        // with only the server address replaced.
        OTAConfig.ResetForTests();
        OTAConfig.ServerRoot = Server.ServerRoot;
        TableManager.ResetForTests();
    }

    public HeadlessHost Host { get; }
    public ContentServer Server { get; }
    public string BuiltIn { get; }
    public string Content { get; }

    public string Common => Path.Combine(Content, "assets", Mode, "android", "common");

    public string StoredManifestPath => Path.Combine(Host.DataDir, "assetsManifest_1", "manifest.txt");

    /// <summary>Puts a bundle on the server under a version; gives its hash.</summary>
    public string Publish(string version, string name, byte[] data)
    {
        // Only places the file; clients learn of it through a manifest. Pass the returned hash to
        // ManifestText and write that with ServerManifest or BuiltInManifest.
        string dir = Directory.CreateDirectory(Path.Combine(Common, version)).FullName;
        File.WriteAllBytes(Path.Combine(dir, name), data);
        return OtaFiles.Md5(data);
    }

    /// <summary>
    /// The manifest lies beside the version folders, not inside one. Calling this again replaces
    /// it, which is how a test can bring out a new version.
    /// </summary>
    public void ServerManifest(string text) => File.WriteAllText(Path.Combine(Directory.CreateDirectory(Common).FullName, "manifest.txt"), text);

    public void BuiltInManifest(string text)
    {
        string path = Path.Combine(BuiltIn, "ota", "android", "manifest");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public static string ManifestText(string version, params (string Type, string Name, string Hash)[] bundles)
    {
        var m = new Manifest { Version = version };
        // Built with the real Manifest, so its rules apply and the entries keep the order of the
        // arguments. Note that the tuple starts with the type, while SetBundleHash takes it last.
        foreach (var (type, name, hash) in bundles) m.SetBundleHash(name, hash, type);
        return m.ToString();
    }

    /// <summary>Loads the room table with rows (id, bundle name, ota flag).</summary>
    public static void Rooms(params (int Id, string Bundle, int Ota)[] rows)
    {
        // The header lists eleven columns, and each row must supply its eleven cells in the same
        // order. Rooms((2, "room_2", 1)) gives 2, "room2", 1, three empty texts, 0, an empty text,
        // "room_2", 1 and an empty text.
        var header = new JSONArray();
        foreach (string col in new[] { "id", "name", "house_id", "slot_ids", "resource_name", "txt_id", "pre_id", "task_force", "bundle_name", "ota", "en_name" })
        {
            var c = new JSONObject();
            c.Add("col_name", col);
            header.Add(c);
        }
        var data = new JSONArray();
        foreach (var (id, bundle, ota) in rows)
        {
            var row = new JSONArray();
            row.Add(id); row.Add("room" + id); row.Add(1); row.Add(""); row.Add(""); row.Add(""); row.Add(0); row.Add("");
            row.Add(bundle); row.Add(ota); row.Add("");
            data.Add(row);
        }
        var table = new JSONObject();
        table.Add("header", header);
        table.Add("data", data);
        TableManager.Instance.GetRoom().LoadTable(table);
    }

    /// <summary>Steps frames, letting real time pass for the transfers, until the condition holds.</summary>
    public bool Until(Func<bool> condition, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        // The condition is tested before the first step, so one that already holds costs no frame.
        // A timeout returns false instead of throwing, so callers wrap the call in Assert.True.
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Steps frames for a while of real time (transfers that must not happen get their chance to).</summary>
    public void Settle(double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public void SetReachable(bool reachable)
    {
        // Changed before the event is sent, because the event reads Network.Reachability and its
        // listeners may do so too.
        Network.Override = reachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        EventManager.Instance!.Send(NetworkEvents.NetworkStateChangeEvent.Create(reachable, Network.Reachability));
    }

    public OTAManager StartManager()
    {
        var m = OTAManager.Instance!;
        m.Init(null);
        return m;
    }

    public void Dispose()
    {
        // The server goes first so that no held answer is left waiting. The static settings
        // follow, and the folders come last, once nothing should be using them.
        Server.Dispose();
        Host.Dispose();
        Network.Override = null;
        OTAConfig.ResetForTests();
        TableManager.ResetForTests();
        Paths.BuiltInPath = Path.Combine(AppContext.BaseDirectory, "builtin");
        // Failure to delete is ignored; each world has its own random folder name, so leftovers
        // can't disturb a later test.
        try { Directory.Delete(_scratch, true); } catch { }
    }
}
