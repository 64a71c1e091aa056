/*
 * Shares loaded asset bundles by name: the nested Loader keeps one handle per name in loadedAssets
 * and hands that same handle to later callers. Load and the built-in loaders look there first, and
 * only a miss opens a file or sends a BundleDownloadRequest, after which NewAsset registers the
 * result. Queued downloads pass from Download through pending to Update, which starts RunQueued,
 * which runs Load with retries. A hit and a new registration both add one reference, so a
 * successful load needs one matching Unload. The routines report through onFinish, while
 * LoadStreamingAssets returns its handle directly.
 */
using System.Collections;
using System.Text;
using Quilmere.Engine;

namespace Marlo
{
    /// <summary>One loaded bundle of the bundle loader, counted by its holders; unloaded when the count falls to 0.</summary>
    public partial class Asset : IPooledObject
    {
        public enum AssetLocation
        {
            /// <summary>
            /// Being zero, this is also what an emptied handle shows after Reset, so it says
            /// something only while bundle is set.
            /// </summary>
            STREAMING_ASSETS = 0,
            /// <summary>
            /// Load marks every bundle it registers this way, including one that has just come from
            /// the server.
            /// </summary>
            CACHE = 1,
        }

        /// <summary>
        /// NewAsset starts this at 1, each further hit adds 1 and Unload takes 1 away;
        /// UnloadRoomBundle overrides it to force the end.
        /// </summary>
        public int refCount;
        public string? name;
        public AssetBundle? bundle;
        public AssetLocation location;

        public virtual void WillDestroy(ObjectPool pool) { }

        /// <summary>
        /// Clears the fields without unloading anything, so Unload has to release the bundle first:
        /// the reference to it is lost here.
        /// </summary>
        public void Reset()
        {
            refCount = 0;
            location = AssetLocation.STREAMING_ASSETS;
            name = null;
            bundle = null;
        }

        public string? Name => name;
        public AssetLocation Location => location;
        public AssetBundle? GetBundle() => bundle;

        /// <summary>
        /// Builds a new list on each call, so callers may change it; an emptied handle gives an
        /// empty list, which makes HasAssetName answer false.
        /// </summary>
        public List<string> GetAllAssetNames() => bundle == null ? new List<string>() : new List<string>(bundle.GetAllAssetNames());

        public bool HasAssetName(string assetName) => GetAllAssetNames().Contains(assetName);

        public T? Load<T>(string path) where T : class => bundle?.LoadAsset<T>(path);

        public T? Load<T>() where T : class => bundle?.LoadAsset<T>();

        /// <summary>
        /// Loads bundles from the built-in files (and, for older callers, downloads them into the bundle cache),
        /// keeping each loaded bundle once by name.
        /// </summary>
        public sealed class Loader : Singleton<Loader>
        {
            // Failed downloads wait 3 s, then twice as long each time, and give up after this many tries.
            internal const float FirstRetryDelay = 3f, MaxRetryDelay = 60f;
            /// <summary>
            /// The first try is included, so at most four waits happen: 3, 6, 12 and 24 seconds, 45
            /// in total.
            /// </summary>
            internal const int MaxDownloadTries = 5;

            private PriorityQueue<AssetRequest> pending = new(new AssetRequestComparer());
            /// <summary>
            /// Holds queued and immediate downloads alike. A queued request stays here during its
            /// retry waits too and so keeps its slot.
            /// </summary>
            private List<AssetRequest> downloading = new();
            /// <summary>
            /// Names are compared ordinally, so case matters. An entry leaves when its handle's
            /// last reference is given back.
            /// </summary>
            private Dictionary<string, Asset> loadedAssets = new(StringComparer.Ordinal);
#pragma warning disable CS0414 // kept for the record layout; nothing reads it
            private HashSet<string> loadingFlags = new(StringComparer.Ordinal);
#pragma warning restore CS0414
            /// <summary>
            /// Built-in loads still running, by bundle name, so that a second caller can wait on
            /// the same operation instead of opening the file again.
            /// </summary>
            private Dictionary<string, AssetBundleCreateRequest> loadingBundles = new(StringComparer.Ordinal);
            private bool onlyOne;

            public bool OnlyOne
            {
                get => onlyOne;
                set => onlyOne = value;
            }

            /// <summary>
            /// Checked by Update alone. Lowering it does not stop running downloads; it only holds
            /// back new ones until enough have ended.
            /// </summary>
            private int Limit => onlyOne ? 1 : 2;

            internal int LoadedCount => loadedAssets.Count;
            internal bool IsLoaded(string assetName) => loadedAssets.ContainsKey(assetName);

            /// <summary>
            /// A hit makes the caller a new holder, so use IsLoaded for a mere check, which leaves
            /// the count alone.
            /// </summary>
            private Asset? FindInLoadedAssets(string assetName)
            {
                if (!loadedAssets.TryGetValue(assetName, out var asset)) return null;
                asset.refCount++;
                return asset;
            }

            /// <summary>
            /// Returns a handle that already counts the caller. When two callers waited on one
            /// operation, the first to arrive creates the entry with count 1, and the second gets
            /// the same handle with count 2.
            /// </summary>
            private Asset NewAsset(string assetName, AssetLocation loc, AssetBundle? b)
            {
                if (loadedAssets.TryGetValue(assetName, out var had))
                {
                    had.refCount++;
                    return had;
                }
                // Always a new handle: one handed out earlier may still be held after its bundle went away.
                var asset = new Asset();
                asset.location = loc;
                asset.name = assetName;
                asset.bundle = b;
                asset.refCount = 1;
                loadedAssets[assetName] = asset;
                return asset;
            }

            /// <summary>Loads a bundle of the built-in files across frames; onFinish is called once, before the routine ends.</summary>
            public IEnumerator LoadStreamingAssetsAsync(string assetName, Action<bool, Asset?>? onFinish)
            {
                var found = FindInLoadedAssets(assetName);
                if (found != null)
                {
                    onFinish?.Invoke(true, found);
                    yield break;
                }
                // The first caller for a name starts the operation and later ones find it here.
                // Each waits in its own routine and reports to its own onFinish.
                if (!loadingBundles.TryGetValue(assetName, out var op))
                {
                    op = AssetBundle.LoadFromBuiltInAsync(assetName);
                    loadingBundles[assetName] = op;
                    // The finally block removes the entry even if the iterator is disposed while
                    // waiting. Callers already waiting hold op themselves and don't need the entry
                    // any more.
                    try
                    {
                        while (!op.IsDone) yield return null;
                    }
                    finally { loadingBundles.Remove(assetName); }
                    if (op.AssetBundle != null)
                    {
                        // NewAsset runs before the callback, so a callback that asks for the same
                        // name finds it registered and only raises the count.
                        onFinish?.Invoke(true, NewAsset(assetName, AssetLocation.STREAMING_ASSETS, op.AssetBundle));
                        Log.Info("bundle load succ:" + assetName);
                    }
                    else
                    {
                        Log.Error("bundle load failed: " + assetName);
                        onFinish?.Invoke(false, null);
                    }
                    yield break;
                }
                while (!op.IsDone) yield return WaitForEndOfFrame.Instance;
                // Reached by callers that joined a running load; NewAsset gives them the
                // registered handle if the starting caller has already created it.
                if (op.AssetBundle != null)
                {
                    onFinish?.Invoke(true, NewAsset(assetName, AssetLocation.STREAMING_ASSETS, op.AssetBundle));
                    Log.Info("bundle load succ:" + assetName);
                }
                else onFinish?.Invoke(false, null);
            }

            /// <summary>The registered bundle with its count raised, else a load of the file at once.</summary>
            public Asset? LoadStreamingAssets(string assetName, bool openEditorMode = false)
            {
                var found = FindInLoadedAssets(assetName);
                if (found != null) return found;
                // The name is checked before it becomes part of a path. A refused name leaves path
                // null and ends like a missing bundle, with a log line and null.
                string? path = BundleCache.IsValidBundleName(assetName) ? Paths.SafeCombine(Paths.BuiltInPath, assetName) : null;
                var b = path == null ? null : AssetBundle.LoadFromFile(path);
                if (b == null)
                {
                    Log.Error("bundle load failed: " + assetName);
                    return null;
                }
                return NewAsset(assetName, AssetLocation.STREAMING_ASSETS, b);
            }

            /// <summary>Gives back one reference; the last one unloads the bundle.</summary>
            public void Unload(Asset? ast, bool unloadAllLoadedObjects)
            {
                if (ast == null) return;
                ast.refCount--;
                // A count of 2 drops to 1 and stops here. A repeated call on an emptied handle
                // goes from 0 to -1 and passes, but finds neither name nor bundle, and Reset
                // brings it back to 0.
                if (ast.refCount > 0) return;
                // Only the entry that points to this very handle is removed, since the name may by
                // now belong to a newer one. This must come before Reset, which clears the name.
                if (ast.name != null && loadedAssets.TryGetValue(ast.name, out var registered) && ReferenceEquals(registered, ast))
                    loadedAssets.Remove(ast.name);
                ast.bundle?.Unload(unloadAllLoadedObjects);
                // Emptied, never pooled: whoever kept it sees an unloaded handle, not another bundle.
                ast.Reset();
            }

            /// <summary>Unloads a bundle whatever its count, then frees what nothing uses any more.</summary>
            public void UnloadRoomBundle(Asset? ast, bool unloadAllLoadedObjects)
            {
                if (ast == null) return;
                // Set to 1 so that the decrement in Unload reaches 0. Other holders, however many,
                // are left with an emptied handle.
                ast.refCount = 1;
                Unload(ast, unloadAllLoadedObjects);
                AssetBundle.UnloadUnusedAssets();
            }

            /// <summary>
            /// Ends the bundle for all its holders, like UnloadRoomBundle; a name that is not
            /// registered is ignored.
            /// </summary>
            public void UnloadBundleByName(string assetName, bool unloadAllLoadedObjects)
            {
                if (loadedAssets.TryGetValue(assetName, out var ast)) UnloadRoomBundle(ast, unloadAllLoadedObjects);
            }

            // ---- download queue (kept for the remote managers; the running game does not start it) ----

            public void Download(string bundleName, string url, Hash128 hash, Action<bool, Asset?>? onFinish, int timeout, int priority)
            {
                // A pooled request may carry values from earlier use, hence the Reset. The fields
                // that Reset leaves alone are all assigned below.
                var request = SharedObjectPool.Instance?.Get<AssetRequest>() ?? new AssetRequest();
                request.Reset();
                request.bundleName = bundleName;
                request.url = url;
                request.hash = hash;
                request.onFinish = onFinish;
                request.timeout = timeout;
                request.priority = priority;
                // Pushed only after priority is set, because the queue's comparer reads that
                // field.
                pending.Push(request);
                Log.Info("pending push " + bundleName + " " + priority);
            }

            /// <summary>
            /// Skips the queue and does not wait for a free slot, yet counts towards the limit that
            /// Update checks. There is one try and no retry; the returned request shows progress
            /// and outcome for callers that poll it.
            /// </summary>
            public AssetRequest DownloadImmediately(string bundleName, string url, Hash128 hash, Action<bool, Asset?>? onFinish,
                Action<float>? onProgress, int timeout)
            {
                var request = new AssetRequest
                {
                    bundleName = bundleName, url = url, hash = hash, onFinish = onFinish, timeout = timeout, priority = 0,
                };
                // Added before the routine starts, so that the Remove in the callback finds the
                // request even if Load ends at once, as it can for a registered bundle.
                downloading.Add(request);
                StartRoutine(Load(bundleName, url, hash, timeout, (succ, asset) =>
                {
                    // The slot is freed and the flags are set before onFinish runs, so the
                    // callback sees a finished request.
                    downloading.Remove(request);
                    request.succ = succ;
                    request.isDone = true;
                    request.onFinish?.Invoke(succ, asset);
                }, p =>
                {
                    request.downloadProgress = p;
                    onProgress?.Invoke(p);
                }));
                return request;
            }

            /// <summary>
            /// Fills the free slots in one pass: with a limit of 2, one download running and three
            /// requests pending, one more starts and two stay queued, unless the started one ends
            /// at once.
            /// </summary>
            protected override void Update()
            {
                if (downloading.Count >= Limit || pending.IsEmpty()) return;
                while (downloading.Count < Limit && !pending.IsEmpty())
                {
                    var request = pending.Pop();
                    if (request == null) break;
                    Log.Error("pending pop " + request.bundleName + " " + request.priority);
                    // Counted before the routine starts, since the loop condition relies on this
                    // count to stop at the limit.
                    downloading.Add(request);
                    StartRoutine(RunQueued(request));
                }
            }

            private IEnumerator RunQueued(AssetRequest request)
            {
                for (int attempt = 1; ; attempt++)
                {
                    bool succ = false;
                    Asset? got = null;
                    // Waits for the nested routine to end. Its callbacks store the outcome in
                    // locals, so a failed try stays hidden from request.onFinish until the last
                    // one.
                    yield return Load(request.bundleName, request.url, request.hash, request.timeout, (s, a) => { succ = s; got = a; },
                        p => request.downloadProgress = p);
                    if (succ)
                    {
                        downloading.Remove(request);
                        request.succ = true;
                        request.isDone = true;
                        request.onFinish?.Invoke(true, got);
                        yield break;
                    }
                    // Tested before the delay is worked out, so the fifth failure reports at once
                    // instead of waiting again.
                    if (attempt >= MaxDownloadTries)
                    {
                        // A bundle that keeps failing is given up instead of asking the server for ever.
                        Log.Error($"download of {request.bundleName} given up after {attempt} tries");
                        downloading.Remove(request);
                        request.succ = false;
                        request.isDone = true;
                        request.onFinish?.Invoke(false, null);
                        yield break;
                    }
                    // The shift doubles the factor: tries 1 to 4 give 3, 6, 12 and 24 seconds. The
                    // cap of 60 would first matter at try 6 (3 * 32 = 96), which the present
                    // number of tries does not reach.
                    float delay = Math.Min(MaxRetryDelay, FirstRetryDelay * (1 << (attempt - 1)));
                    Log.Warning(attempt == 1 ? "download failed , delay 3s continue" : $"download failed , delay {delay}s continue");
                    yield return new WaitForSecondsRealtime(delay);
                }
            }

            /// <summary>The download routine: a registered bundle at once, else the bundle cache or the server.</summary>
            public IEnumerator Load(string bundleName, string url, Hash128 hash, int timeout, Action<bool, Asset?>? onFinish, Action<float>? onProgress)
            {
                onProgress?.Invoke(0);
                var found = FindInLoadedAssets(bundleName);
                if (found != null)
                {
                    onProgress?.Invoke(1);
                    onFinish?.Invoke(true, found);
                    yield break;
                }
                var dl = new BundleDownloadRequest(url, hash, 0) { Timeout = timeout };
                // The finally block disposes the request on each way out, including the early
                // yield break and a disposed iterator.
                try
                {
                    var op = dl.SendWebRequest();
                    Log.Info("start download bundle:" + bundleName);
                    while (!op.IsDone)
                    {
                        onProgress?.Invoke(dl.DownloadProgress);
                        yield return null;
                    }
                    onProgress?.Invoke(1);
                    // A request that succeeded but yielded no bundle is reported as a failure as
                    // well.
                    if (dl.Result != WebRequestResult.Success || dl.AssetBundle == null)
                    {
                        onFinish?.Invoke(false, null);
                        yield break;
                    }
                    // Done only after the wanted version has arrived, so a failed download leaves
                    // the other cached versions in place.
                    BundleCache.ClearOtherCachedVersions(dl.BundleName, hash);
                    // Registered under the name the bundle itself carries, and before onFinish, so
                    // the callback already finds it loaded.
                    var asset = NewAsset(dl.AssetBundle.Name, AssetLocation.CACHE, dl.AssetBundle);
                    onFinish?.Invoke(true, asset);
                    RemoteAssetManager.Live?.OnAssetDownloadSucc(bundleName);
                    Log.Info(StateText());
                }
                finally { dl.Dispose(); }
            }

            public bool CanLoadFromCache(string url, Hash128 hash) => hash.IsValid && BundleCache.IsVersionCachedForUrl(url, hash);

            public IEnumerator LoadFromCache(string bundleName, string url, Hash128 hash, Action<bool, Asset?>? onFinish, Action<float>? onProgress)
            {
                // Without a cached copy this fails here, because Load would otherwise turn to the
                // server.
                if (!CanLoadFromCache(url, hash))
                {
                    onFinish?.Invoke(false, null);
                    yield break;
                }
                yield return Load(bundleName, url, hash, 1, onFinish, onProgress);
            }

            public IEnumerator LoadFromCacheOrStreamingAssets(string bundleName, string url, Hash128 hash, Action<bool, Asset?>? onFinish, Action<float>? onProgress)
            {
                var found = FindInLoadedAssets(bundleName);
                if (found != null)
                {
                    onFinish?.Invoke(true, found);
                    yield break;
                }
                if (CanLoadFromCache(url, hash))
                {
                    // The result goes into locals instead of straight to onFinish: if the cached
                    // copy fails, the built-in file is still tried, and the caller hears only the
                    // final outcome.
                    bool succ = false;
                    Asset? got = null;
                    yield return Load(bundleName, url, hash, 1, (s, a) => { succ = s; got = a; }, onProgress);
                    if (succ)
                    {
                        onFinish?.Invoke(true, got);
                        yield break;
                    }
                }
                yield return LoadStreamingAssetsAsync(bundleName, onFinish);
            }

            /// <summary>
            /// Matches by url and hash, not by bundle name, and looks at waiting requests before
            /// running ones. The request found stays where it is, so the caller can follow its
            /// progress.
            /// </summary>
            public bool TryGetDownloadingAsset(string url, Hash128 hash, out AssetRequest? request)
            {
                request = pending.ToArray().FirstOrDefault(r => r.url == url && r.hash == hash)
                          ?? downloading.FirstOrDefault(r => r.url == url && r.hash == hash);
                return request != null;
            }

            private string StateText()
            {
                var sb = new StringBuilder();
                sb.Append("loader pending ").Append(pending.Size()).Append(" downloading ").Append(downloading.Count)
                  .Append(" loaded ").Append(loadedAssets.Count);
                foreach (var r in downloading) sb.Append("\n downloading ").Append(r.bundleName);
                foreach (var name in loadedAssets.Keys) sb.Append("\n loaded ").Append(name);
                return sb.ToString();
            }

            /// <summary>One download request of the loader's queue.</summary>
            public class AssetRequest : IPooledObject
            {
                public string bundleName = "";
                public int priority;
                public int timeout;
                public string url = "";
                public Hash128 hash;
                public float downloadProgress;
                public bool succ;
                /// <summary>
                /// Set together with succ just before onFinish is called; it stays false between
                /// retries, so false also covers a request waiting for its next try.
                /// </summary>
                public bool isDone;
                public Action<bool, Asset?>? onFinish;

                /// <summary>
                /// Leaves bundleName, timeout and hash as they were; whoever reuses a request has
                /// to assign them, as Download does.
                /// </summary>
                public void Reset()
                {
                    priority = 0;
                    url = "";
                    onFinish = null;
                    downloadProgress = 0;
                    succ = false;
                    isDone = false;
                }

                public virtual void WillDestroy(ObjectPool pool) { }
            }

            public class AssetRequestComparer : IComparer<AssetRequest>
            {
                /// <summary>
                /// Sorts higher priorities first: comparing 1 with 5 gives 4, a positive number, so
                /// the 5 comes before the 1. A null request counts as priority 0.
                /// </summary>
                public int Compare(AssetRequest? lhs, AssetRequest? rhs) => (rhs?.priority ?? 0) - (lhs?.priority ?? 0);
            }
        }
    }
}
