/*
 * Compares a local table manifest with the server's and downloads the table bundles whose hashes
 * differ. Init reads the local one and starts a routine that fetches the server's; when both are
 * there, CheckUpdateTable queues the downloads. Each success puts the new hash into the local
 * manifest and saves it, and LoadAsset chooses the bundle version by that same manifest.
 * TableManifest checks its text in the constructor, so the manager holds only manifests with a
 * version and an asset list. Init has to come first, since it sets the path that is saved to.
 */
using System.Collections;
using Quilmere.Engine;
using Quilmere.Json;

/// <summary>An I/O error of the table readers.</summary>
public class TableException : IOException
{
    public TableException(string message) : base(message) { }

    public static TableException ErrorReader(string format, params object?[] args) => new(string.Format(format, args));
}

/// <summary>The table manifest: "__version" and "assets", each table bundle's name to its 32-digit hash.</summary>
public class TableManifest
{
    public JSONObject? root;

    /// <summary>Parses the text; throws <see cref="ManifestFormatException"/> when it is no table manifest.</summary>
    public TableManifest(string text) => ParseFrom(text);

    private void ParseFrom(string text)
    {
        JSONNode json;
        try { json = JSONNode.Parse(text); }
        catch (JSONParseException e) { throw new ManifestFormatException("table manifest is not JSON: " + e.Message); }
        if (json is not JSONObject obj) throw new ManifestFormatException("table manifest is not a JSON object");
        // The version becomes part of the bundle addresses, so it must be a JSON string that
        // passes as a plain segment; a bare number such as 12 is refused.
        var version = obj["__version"];
        if (version == null || !version.IsString || !Manifest.IsValidSegment(version.Value))
            throw new ManifestFormatException("table manifest version missing or refused");
        if (obj["assets"] is not JSONObject assets) throw new ManifestFormatException("table manifest has no \"assets\" object");
        // Names and hashes become addresses and cache keys: only plain names with 32-digit hashes stay.
        foreach (var (name, hash) in assets.Members.ToList())
        {
            // A bad entry costs only itself: it is logged and removed, and the rest stays usable.
            // The loop runs over a copy because Remove changes the members.
            if (Manifest.IsValidSegment(name) && hash.IsString && Hash128.TryParse(hash.Value, out _)) continue;
            Log.Error("table manifest: entry refused: " + name);
            assets.Remove(name);
        }
        root = obj;
    }

    public string? Version
    {
        get => root?["__version"]?.Value;
        set
        {
            if (root != null && value != null) root["__version"] = new JSONString(value);
        }
    }

    public JSONNode? AssetMap => root?["assets"];

    public bool ContainsBundle(string name) => AssetMap is JSONObject a && a.HasKey(name);

    public string GetBundleHash(string name) => Manifest.Canonical(AssetMap?[name]?.Value ?? "");

    /// <summary>
    /// Stores the canonical form because CheckUpdateTable compares the stored text directly with
    /// the server's canonical hash; another spelling of the same hash would look like a change.
    /// </summary>
    public void SetBundleHash(string name, string hash)
    {
        if (AssetMap is JSONObject a) a[name] = new JSONString(Manifest.Canonical(hash));
    }

    public JSONNode? ToJson() => root;

    public override string ToString() => root?.ToString() ?? "";
}

/// <summary>
/// The older delivery of the tables as bundles listed in a table manifest. Nothing in the running game starts it:
/// the tables come from the table document.
/// </summary>
public sealed class RemoteTableManager : Singleton<RemoteTableManager>
{
    public const string BuiltInManifestResource = "tableManifest";
    private const int DownloadTimeout = 30;

    private TableManifest? localManifest;
    private TableManifest? serverManifest;
    private string localManifestPath = "";
#pragma warning disable CS0649 // nothing sets them
    private bool localManifestLoaded;
    private bool serverManifestLoaded;
#pragma warning restore CS0649

    public TableManifest? LocalManifest => localManifest;
    public TableManifest? ServerManifest => serverManifest;
    public bool LocalManifestLoaded => localManifestLoaded;
    public bool ServerManifestLoaded => serverManifestLoaded;

    private static Marlo.Asset.Loader Loader => Marlo.Asset.Loader.Instance!;

    public void Init()
    {
        // The folder is named after the version code, so a build with another code does not pick
        // up this stored manifest.
        string dir = Path.Combine(Paths.PersistentDataPath, ProjectConfig.VERSION_CODE.ToString(System.Globalization.CultureInfo.InvariantCulture));
        localManifestPath = Path.Combine(dir, OTAConfig.tableManifestName);
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) { Log.Error("table manifest folder not made: " + e.Message); }
        // Read gives null for a missing, unreadable or malformed file, so the built-in manifest
        // then takes over. If that fails too, the server is not asked, as there is nothing to
        // compare.
        localManifest = Read(localManifestPath) ?? Read(Path.Combine(Paths.BuiltInPath, BuiltInManifestResource));
        if (localManifest != null) GetServerManifest();
    }

    private static TableManifest? Read(string path)
    {
        try
        {
            return File.Exists(path) ? new TableManifest(File.ReadAllText(path)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ManifestFormatException)
        {
            Log.Error($"table manifest {Path.GetFileName(path)} unreadable: {e.Message}");
            return null;
        }
    }

    public void GetServerManifest() => StartRoutine(DoGetServerManifest());

    /// <summary>
    /// Makes a single try. A failed request leaves early, keeping any earlier server manifest and
    /// skipping the check; an answer that does not parse sets the server manifest to null, which
    /// skips the check as well.
    /// </summary>
    private IEnumerator DoGetServerManifest()
    {
        var request = WebRequest.Get(OTAConfig.ServerTableManifestURL());
        try
        {
            yield return request.SendWebRequest();
            if (request.Result != WebRequestResult.Success)
            {
                Log.Error("table manifest not fetched: " + request.Error);
                yield break;
            }
            serverManifest = Read(() => request.Text ?? "");
        }
        finally { request.Dispose(); }
        if (localManifest != null && serverManifest != null) CheckUpdateTable();
    }

    /// <summary>
    /// Taking a function keeps this overload apart from the one that takes a path, so the answer's
    /// text is not read as a file name.
    /// </summary>
    private static TableManifest? Read(Func<string> text)
    {
        try { return new TableManifest(text()); }
        catch (ManifestFormatException e)
        {
            Log.Error("server table manifest unreadable: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Walks the local names only, so a table listed only by the server is not fetched. The loop
    /// runs over a copy because a finished download writes into the map.
    /// </summary>
    public void CheckUpdateTable()
    {
        if (localManifest?.AssetMap == null || serverManifest == null) return;
        foreach (var (name, local) in localManifest.AssetMap.Members.ToList())
        {
            string serverHash = serverManifest.GetBundleHash(name);
            if (serverHash.Length == 0 || serverHash == local.Value) continue;
            string bundle = name;
            Loader.Download(bundle, OTAConfig.TableBundleURL(serverManifest.Version, bundle), Hash128.Parse(serverHash), (succ, asset) =>
            {
                if (!succ)
                {
                    Log.Error(string.Format("TableBundle {0} Download Failed", bundle));
                    return;
                }
                // Hash and version move only after a success, and the file is saved for each
                // bundle, so finished downloads survive an early exit. A failed bundle keeps its
                // old hash and is found again by the next check.
                localManifest.SetBundleHash(bundle, serverHash);
                localManifest.Version = serverManifest.Version;
                try { FileUtilEx.WriteString(localManifestPath, localManifest.ToString(), ENCODE_TYPE.UTF8); }
                catch (Exception e) { Log.Error(string.Format("Failed to save file: {0}, error: {1}", localManifestPath, e.Message)); }
                Log.Info(string.Format("TableBundle {0} Download Succ", bundle));
                Loader.Unload(asset, true);
            }, DownloadTimeout, 0);
        }
    }

    /// <summary>Loads a table bundle from the cache in the stored version, else from the built-in files.</summary>
    public void LoadAsset(string bundleName, Action<bool, Marlo.Asset?>? onCompleted, out string hash)
    {
        if (localManifest != null)
        {
            // Set before the load starts, so the caller has the hash when this method returns,
            // whenever the bundle itself arrives through onCompleted.
            hash = localManifest.GetBundleHash(bundleName);
            StartRoutine(Loader.LoadFromCacheOrStreamingAssets(bundleName, OTAConfig.TableBundleURL(localManifest.Version, bundleName),
                Hash128.Parse(hash), onCompleted, null));
            return;
        }
        // An empty hash tells the caller that no manifest was there to name a version.
        hash = "";
        StartRoutine(Loader.LoadStreamingAssetsAsync(bundleName, onCompleted));
    }
}

/// <summary>The level bundles' manager; it has nothing to manage yet.</summary>
public sealed class RemoteLevelManager : Singleton<RemoteLevelManager>
{
}
