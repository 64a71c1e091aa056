/*
 * Keeps two manifests side by side: one says which bundle versions this install has, the other
 * which ones the server offers. Init reads the first from disk and fetches the second in a
 * routine, whose success starts CheckUpdateBundles and then the waiting actions. LoadAsset works
 * from the local manifest, while the download methods work from the server's and fetch nothing
 * until it has arrived. Queued downloads end in OnDownloadFinished, which may announce a complete
 * type. Init has to come first, since it sets the path that WriteLocalManifest saves to.
 */
using System.Collections;
using OTAEvents;
using Quilmere.Engine;
using common.events;

/// <summary>
/// The older manager of downloadable bundles over the bundle loader's queue: compares the stored and the server
/// manifest, fetches newer versions into the bundle cache and tells when every bundle of a type is cached.
/// Nothing in the running game starts it; it shares the stored manifest file with the download manager.
/// </summary>
public sealed class RemoteAssetManager : Singleton<RemoteAssetManager>
{
    public const bool PrintLog = true;
    private const string Tag = "RemoteAssetManager";

    // The server manifest is asked again after half a second, twice as long after each failure, at most this often.
    internal const float FirstManifestRetry = 0.5f, MaxManifestRetry = 30f;
    internal const int MaxManifestTries = 8;
    private const int DownloadTimeout = 300, UpdateTimeout = 30;

    /// <summary>
    /// Set in Awake and not cleared again, so Live has to ask whether the object still exists
    /// before handing it out.
    /// </summary>
    private static RemoteAssetManager? _live;

    private Manifest? manifest;
    private Manifest? serverManifest;
    private bool serverManifestIsGet;
    private string localManifestPath = "";
    private string localManifestPathRoot = "";
    private List<Action> waitGetServerManifestDos = new();

    public Manifest? CurrentManifest => manifest;
    public Manifest? ServerManifest => serverManifest;
    public bool ServerManifestIsGet => serverManifestIsGet;

    /// <summary>The instance when one was made; never makes one (the loader reports downloads only to a live manager).</summary>
    internal static RemoteAssetManager? Live => EngineObject.IsAlive(_live) ? _live : null;

    private static Marlo.Asset.Loader Loader => Marlo.Asset.Loader.Instance!;

    protected override void Awake()
    {
        base.Awake();
        _live = this;
    }

    /// <summary>
    /// onCompleted reports only whether a local manifest was read; it does not wait for the
    /// server's, for which there is WaitGetServerManifestDo.
    /// </summary>
    public void Init(Action<bool>? onCompleted)
    {
        localManifestPathRoot = Paths.PersistentDataPath + "/assetsManifest_1/";
        try { Directory.CreateDirectory(localManifestPathRoot); }
        catch (Exception e) { GameLogger.LogError(PrintLog, Tag, "manifest folder not made: {0}", e.Message); }
        localManifestPath = localManifestPathRoot + "manifest.txt";

        string? text = null;
        try
        {
            string builtIn = Path.Combine(Paths.BuiltInPath, game.OTA.OTAManager.AssetsManifestResourcePath);
            // The stored file wins over the built-in one because it carries the hashes of bundles
            // updated since. With neither, manifest stays null.
            if (File.Exists(localManifestPath)) text = File.ReadAllText(localManifestPath);
            else if (File.Exists(builtIn)) text = File.ReadAllText(builtIn);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLogger.LogError(PrintLog, Tag, "local manifest unreadable: {0}", e.Message);
        }
        manifest = text == null ? null : Parse(text, "local");
        if (manifest != null)
        {
            GetServerManifest((ok, server) =>
            {
                if (!ok || server == null) return;
                serverManifest = server;
                serverManifestIsGet = true;
                CheckUpdateBundles(server);
                // The list is copied and emptied before the actions run, so a later success cannot
                // run them twice. The flag is already up, so an action that waits again is run at
                // once.
                var waiting = waitGetServerManifestDos.ToList();
                waitGetServerManifestDos.Clear();
                foreach (var action in waiting) action();
            });
        }
        onCompleted?.Invoke(manifest != null);
    }

    private static Manifest? Parse(string text, string which)
    {
        try
        {
            var m = new Manifest();
            m.ParseFrom(text);
            return m;
        }
        catch (ManifestFormatException e)
        {
            GameLogger.LogError(PrintLog, Tag, "{0} manifest unreadable: {1}", which, e.Message);
            return null;
        }
    }

    /// <summary>Runs the action once the server manifest is known (at once when it already is).</summary>
    public void WaitGetServerManifestDo(Action? action)
    {
        if (action == null) return;
        if (serverManifestIsGet) action();
        else waitGetServerManifestDos.Add(action);
    }

    private void GetServerManifest(Action<bool, Manifest?> onDone) => StartRoutine(DoGetServerManifest(onDone));

    /// <summary>
    /// Calls onDone(false, null) after each failed try, which Init passes over, and onDone(true,
    /// manifest) once on success. An empty or unparsable answer counts as a failure too. The
    /// request is disposed before onDone runs.
    /// </summary>
    private IEnumerator DoGetServerManifest(Action<bool, Manifest?> onDone)
    {
        for (int attempt = 1; ; attempt++)
        {
            Manifest? got = null;
            var request = WebRequest.Get(OTAConfig.ServerManifestURL());
            try
            {
                yield return request.SendWebRequest();
                if (request.Result == WebRequestResult.Success && !string.IsNullOrEmpty(request.Text))
                    got = Parse(request.Text!, "server");
                else GameLogger.LogError(PrintLog, Tag, "server manifest not fetched: {0}", request.Error);
            }
            finally { request.Dispose(); }
            if (got != null)
            {
                onDone(true, got);
                yield break;
            }
            onDone(false, null);
            if (attempt >= MaxManifestTries)
            {
                GameLogger.LogError(PrintLog, Tag, "server manifest given up after {0} tries", attempt);
                yield break;
            }
            // The shift doubles the wait: 0.5 * 1 = 0.5 after try 1, 0.5 * 2 = 1 after try 2, 16
            // after try 6; after try 7, 0.5 * 64 = 32 is cut to 30. Try 8 has already ended above.
            yield return new WaitForSecondsRealtime(Math.Min(MaxManifestRetry, FirstManifestRetry * (1 << (attempt - 1))));
        }
    }

    /// <summary>
    /// Queues updates only for bundles this install already holds, in the cache or among the
    /// built-in files; others wait until they are asked for. Bundles listed only by the server are
    /// not looked at.
    /// </summary>
    public void CheckUpdateBundles(Manifest? server)
    {
        if (manifest == null)
        {
            GameLogger.Log(PrintLog, Tag, "local manifest is null");
            return;
        }
        if (server == null) return;
        // Both loops run over copies, because a finished download changes the manifest through
        // SetBundleHash and could break the enumeration.
        foreach (var (type, group) in manifest.AssetsTypes.ToList())
        {
            foreach (var (bundle, localHash) in group.ToList())
            {
                string serverHash = server.GetBundleHash(bundle) ?? "";
                // Newer means only different, as hashes have no order: going back to an earlier
                // bundle on the server is an update too. A bundle the server does not list gives
                // "" and is left alone.
                bool newer = serverHash.Length > 0 && serverHash != localHash;
                if (newer && (IsBundleDownloaded(bundle) || CanLoadFromStreamingAssets(bundle)))
                {
                    string name = bundle, bundleType = type;
                    Loader.Download(name, OTAConfig.BundleURL(server.Version, name), Hash128.Parse(serverHash), (succ, asset) =>
                    {
                        if (succ)
                        {
                            // The local manifest changes only after a success. A failed download
                            // keeps the old hash, so LoadAsset still asks for the old one and the
                            // next check tries again.
                            manifest.SetBundleHash(name, serverHash, server.GetBundleType(name) ?? bundleType);
                            manifest.Version = server.Version;
                            WriteLocalManifest();
                        }
                        OnDownloadFinished(name, succ, asset);
                    }, UpdateTimeout, 0);
                }
                else GameLogger.Log(PrintLog, Tag, "{0} not update", bundle);
            }
        }
    }

    /// <summary>
    /// The path is empty until Init has run, and then nothing is written. After a failed write the
    /// manifest in memory keeps the change, and a later write stores it.
    /// </summary>
    private void WriteLocalManifest()
    {
        if (manifest == null || localManifestPath.Length == 0) return;
        try { FileUtilEx.WriteString(localManifestPath, manifest.ToString(), ENCODE_TYPE.UTF8); }
        catch (Exception e) { GameLogger.LogError(PrintLog, Tag, "Failed to save file: {0}, error: {1}", localManifestPath, e.Message); }
    }

    // ---- queries ----

    public bool IsBundleDownloaded(string? bundle) => IsCachedIn(manifest, bundle);

    public bool IsNewBundleDownloaded(string? bundle) => IsCachedIn(serverManifest, bundle);

    /// <summary>
    /// Cached means cached for this exact address and hash. The address is built from the
    /// manifest's own version, so a bundle can be cached for one manifest and not for the other. A
    /// hash that ParseHash refuses gives false.
    /// </summary>
    private static bool IsCachedIn(Manifest? m, string? bundle)
    {
        if (m == null || string.IsNullOrEmpty(bundle)) return false;
        string hash = m.GetBundleHash(bundle) ?? "";
        return BundleCache.ParseHash(hash) is { } h && BundleCache.IsVersionCachedForUrl(OTAConfig.BundleURL(m.Version, bundle), h);
    }

    public bool CanLoadFromStreamingAssets(string? bundle) =>
        BundleCache.IsValidBundleName(bundle) && Paths.SafeCombine(Paths.BuiltInPath, bundle!) is { } p && File.Exists(p);

    public List<string> GetBundlesOfType(string? type) => serverManifest?.GetBundleListByType(type) ?? new List<string>();

    /// <summary>
    /// Fills three lists in step: the same index in each belongs to the same bundle. Without a
    /// manifest all three come back empty.
    /// </summary>
    public void GetAssetsState(out List<string> bundles, out List<string> hashes, out List<bool> cached)
    {
        bundles = new List<string>();
        hashes = new List<string>();
        cached = new List<bool>();
        if (manifest == null) return;
        foreach (var (name, hash) in manifest.AllAssets)
        {
            bundles.Add(name);
            hashes.Add(hash);
            cached.Add(IsBundleDownloaded(name));
        }
    }

    public bool TryGetDownloadingAsset(string? bundle, out Marlo.Asset.Loader.AssetRequest? request)
    {
        request = null;
        if (serverManifest == null || string.IsNullOrEmpty(bundle)) return false;
        return Loader.TryGetDownloadingAsset(OTAConfig.BundleURL(serverManifest.Version, bundle),
            Hash128.Parse(serverManifest.GetBundleHash(bundle)), out request);
    }

    // ---- loads and downloads ----

    public void LoadAsset(string bundle, Action<bool, Marlo.Asset?>? onCompleted, Action<float>? onProgress)
    {
        // Without a local manifest there is no version or hash to look up in the cache, so only
        // the built-in files are left.
        if (manifest == null)
        {
            StartRoutine(Loader.LoadStreamingAssetsAsync(bundle, onCompleted));
            return;
        }
        StartRoutine(Loader.LoadFromCacheOrStreamingAssets(bundle, OTAConfig.BundleURL(manifest.Version, bundle),
            Hash128.Parse(manifest.GetBundleHash(bundle)), onCompleted, onProgress));
    }

    /// <summary>
    /// Gets the server's version without the queue. A bundle without a server hash fails at once,
    /// with onCompleted called before this method returns; a cached one is loaded from the cache
    /// instead of downloaded.
    /// </summary>
    public void DownloadAsset(string bundle, Action<bool, Marlo.Asset?>? onCompleted, Action<float>? onProgress)
    {
        string hash = serverManifest?.GetBundleHash(bundle) ?? "";
        if (serverManifest == null || hash.Length == 0)
        {
            onCompleted?.Invoke(false, null);
            return;
        }
        string url = OTAConfig.BundleURL(serverManifest.Version, bundle);
        var h = Hash128.Parse(hash);
        if (IsNewBundleDownloaded(bundle)) StartRoutine(Loader.LoadFromCache(bundle, url, h, onCompleted, onProgress));
        else Loader.DownloadImmediately(bundle, url, h, onCompleted, onProgress, DownloadTimeout);
    }

    public void AddToDownloadQueue(string bundle, int priority)
    {
        string hash = serverManifest?.GetBundleHash(bundle) ?? "";
        if (serverManifest == null || hash.Length == 0) return;
        // Nothing to fetch: only the stored manifest has to catch up with the server's hash.
        if (IsNewBundleDownloaded(bundle))
        {
            OnAssetDownloadSucc(bundle);
            return;
        }
        Loader.Download(bundle, OTAConfig.BundleURL(serverManifest.Version, bundle), Hash128.Parse(hash),
            (succ, asset) => OnDownloadFinished(bundle, succ, asset), DownloadTimeout, priority);
    }

    public void AddToDownloadQueueOfType(string type, int priority)
    {
        var missing = GetBundlesOfType(type).Where(b => !IsNewBundleDownloaded(b)).ToList();
        // An empty list, as before the server manifest has arrived, also counts as nothing
        // missing, and the event goes out at once. Otherwise OnDownloadFinished checks the type
        // after each success, and the download that completes it sends the event.
        if (missing.Count == 0)
        {
            SendAllOfType(type);
            return;
        }
        foreach (var bundle in missing) AddToDownloadQueue(bundle, priority);
    }

    public void DownloadAssetOfType(string type, Action<bool>? onCompleted)
    {
        var missing = GetBundlesOfType(type).Where(b => !IsNewBundleDownloaded(b)).ToList();
        if (missing.Count == 0)
        {
            onCompleted?.Invoke(true);
            SendAllOfType(type);
            return;
        }
        // The full count is set before the loop because DownloadAsset can call back at once. With
        // three bundles and the second failing, left goes 2, 1, 0 and allOk turns false at the
        // second; only the third callback reports, with false. The event depends on the cache, not
        // on allOk.
        int left = missing.Count;
        bool allOk = true;
        foreach (var bundle in missing)
        {
            DownloadAsset(bundle, (succ, asset) =>
            {
                allOk &= succ;
                if (succ) Loader.Unload(asset, true);
                if (--left > 0) return;
                onCompleted?.Invoke(allOk);
                if (AllOfTypeCached(type)) SendAllOfType(type);
            }, null);
        }
    }

    /// <summary>
    /// The count is tested because All is true for an empty list, which would make a type without
    /// bundles look complete.
    /// </summary>
    private bool AllOfTypeCached(string? type)
    {
        var list = GetBundlesOfType(type);
        return list.Count > 0 && list.All(IsNewBundleDownloaded);
    }

    private static void SendAllOfType(string? type) => EventManager.Instance?.Send(OnAllTypeAssetsDownloaded.Create(type));

    private void OnDownloadFinished(string bundle, bool succ, Marlo.Asset? asset)
    {
        if (!succ)
        {
            GameLogger.LogError(PrintLog, Tag, "download failed.");
            return;
        }
        GameLogger.Log(PrintLog, Tag, "assets {0} download success.", bundle);
        Loader.Unload(asset, true);
        string? type = serverManifest?.GetBundleType(bundle);
        if (type != null && AllOfTypeCached(type)) SendAllOfType(type);
    }

    /// <summary>Records the server's version of a bundle in the stored manifest.</summary>
    public void OnAssetDownloadSucc(string? bundle)
    {
        if (manifest == null || serverManifest == null || string.IsNullOrEmpty(bundle)) return;
        string hash = serverManifest.GetBundleHash(bundle) ?? "";
        if (hash.Length == 0) return;
        manifest.SetBundleHash(bundle, hash, serverManifest.GetBundleType(bundle));
        manifest.Version = serverManifest.Version;
        WriteLocalManifest();
    }

    public void ClearAllCacheAssets()
    {
        if (manifest == null) return;
        // Goes by the names in the local manifest, so a bundle listed only by the server is not
        // cleared. The manifest itself keeps its entries.
        foreach (var bundle in manifest.AllAssets.Keys)
        {
            if (!BundleCache.ClearAllCachedVersions(bundle)) GameLogger.LogError(PrintLog, Tag, "clear failed:" + bundle);
            GameLogger.Log(PrintLog, Tag, "clean cache asset: {0}", bundle);
        }
    }
}
