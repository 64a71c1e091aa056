/*
 * GetOTAAsset serves a cached bundle at once; otherwise it takes version and hash from the server
 * manifest, or from the stored one if old versions are allowed, and starts a request or puts it in
 * _willDownloadList. Started requests sit in _downloadingDict, whose value is the routine, or null
 * for a download parked offline. Downloading runs the transfer, OnOTARequestComplete calls back,
 * parks or requeues, and CheckDownloadQueue fills the free slot. Asks that need the server
 * manifest wait in a list until LoadRemoteAssetsManifest has it. Init must come first, since it
 * sets the paths and starts the manifest loading.
 */
using System.Collections;
using System.Text;
using NetworkEvents;
using OTAEvents;
using Quilmere.Engine;
using common.events;

namespace game.OTA
{
    /// <summary>
    /// Hands out asset bundles by name: from memory, the bundle cache, the built-in files, or a download from the
    /// content server. Keeps the stored and the server copy of the asset manifest, runs queued downloads one at a time
    /// by priority, retries failures with a growing wait, and parks work while the network is unreachable.
    /// </summary>
    public sealed partial class OTAManager : Singleton<OTAManager>
    {
        public static bool PrintLog = false;
        public const string AssetsManifestResourcePath = "ota/android/manifest";

        // Waits between failed attempts of one request: doubling from half a second, at most a minute.
        internal const double FirstRetryDelay = 0.5, MaxRetryDelay = 60;

        private static string _localAssetsManifestDirectory = "";
        private static string _localAssetsManifestPath = "";

        // Insertion-ordered so parked downloads restart, and progress is reported, in the order they began.
        private OrderedDictionary<OTARequest, Routine?> _downloadingDict = new();
        /// <summary>
        /// Inserts count on falling priority from front to back, so code that puts a request at
        /// either end also changes its Priority to fit its neighbour.
        /// </summary>
        private List<OTARequest> _willDownloadList = new();
        private List<WaitingRemoteManifestConfig> _waitingRemoteAssetManifestList = new();
        private Dictionary<string, List<Action<OTAAsset?>?>> _loadingLocalDict = new(StringComparer.Ordinal);
        private Dictionary<string, List<Action<OTAAsset?>?>> _loadingLocalFileDict = new(StringComparer.Ordinal);
        private List<OTAAsset> _otaAssets = new();
        private Routine? _remoteManifestRoutine;
        /// <summary>
        /// Compared with the number of entries in _downloadingDict, so a parked download still
        /// holds its slot. Asks with restrictedByThreadCount false start past this limit, but are
        /// counted too.
        /// </summary>
        private int _maxDownloadThreadCount = 1;
        private Routine? _retryWake;
        private double _retryWakeAt;

        /// <summary>
        /// Null when neither the stored nor the built-in copy can be read. Once the server manifest
        /// is in, Version is the server's, while single hashes may still name older bundles that
        /// are in the cache.
        /// </summary>
        public Manifest? LocalAssetManifest { get; private set; }
        /// <summary>
        /// Null until the server copy has been parsed. Methods here take null as "not known yet"
        /// and park the ask or fall back to the stored copy.
        /// </summary>
        public Manifest? RemoteAssetManifest { get; private set; }

        public static string LocalAssetsManifestPath => _localAssetsManifestPath;

        // Reachability of the platform layer (tests set its override).
        private static bool NetValid => Network.IsReachable;

        /// <summary>
        /// The clock behind NotBefore and _retryWakeAt. Times from another clock must not be mixed
        /// with them, as CheckDownloadQueue and WakeRoutine compare and subtract them directly.
        /// </summary>
        private static double Now => Time.RealtimeSinceStartup;

        /// <summary>
        /// Calls onComplete without waiting for the server manifest, so RemoteAssetManifest can
        /// still be null at that point; asks made then use the stored copy or wait.
        /// </summary>
        public void Init(Action? onComplete)
        {
            _downloadingDict = new();
            _willDownloadList = new();
            _waitingRemoteAssetManifestList = new();
            _loadingLocalDict = new(StringComparer.Ordinal);
            _loadingLocalFileDict = new(StringComparer.Ordinal);
            _otaAssets = new();
            _localAssetsManifestDirectory = Paths.PersistentDataPath + "/assetsManifest_1/";
            _localAssetsManifestPath = _localAssetsManifestDirectory + "manifest.txt";
            try { Directory.CreateDirectory(_localAssetsManifestDirectory); }
            catch (Exception e) { Log.Error($"asset manifest folder not made: {e.Message}"); }

            // No fonts bundle is loaded: the fonts ship as font files that the UI kit reads itself.
            InitEvents();
            // Comes before the server manifest is requested, because LoadRemoteAssetsManifest
            // compares the stored version with the server's and prunes the stored copy.
            LoadLocalAssetsManifest();
            _remoteManifestRoutine = StartRoutine(LoadRemoteAssetsManifest());
            onComplete?.Invoke();
        }

        private void InitEvents() => GetEventComp().Listen<NetworkStateChangeEvent>(OnNetworkChange);

        private void OnNetworkChange(NetworkStateChangeEvent e)
        {
            if (e.IsNetworkReachable) OnNetworkReachable();
            else OnNetworkNotReachable();
        }

        private void OnNetworkReachable()
        {
            Trace("network reachable");
            if (RemoteAssetManifest == null)
            {
                if (_remoteManifestRoutine != null) StopRoutine(_remoteManifestRoutine);
                // The field has to be null before StartRoutine: LoadRemoteAssetsManifest gives up
                // at once when it finds a routine there that is not done.
                _remoteManifestRoutine = null;
                _remoteManifestRoutine = StartRoutine(LoadRemoteAssetsManifest());
            }
            // A null value marks a parked download, which gets a new routine; a running one is
            // left alone. The keys are copied because the loop writes to the dictionary it walks.
            foreach (var request in _downloadingDict.Keys.ToList())
            {
                if (_downloadingDict.TryGetValue(request, out var r) && r == null)
                    _downloadingDict[request] = StartRoutine(Downloading(request));
            }
            // Needed as well as the restarts above: CheckDownloadQueue starts nothing while
            // offline, so queued requests would otherwise stay where they are until some other
            // event.
            CheckDownloadQueue();
        }

        /// <summary>
        /// Stops only the manifest loading. Running downloads are left to fail by themselves, and
        /// OnOTARequestComplete then parks them; stopping their routines here would leave non-null
        /// entries, which OnNetworkReachable does not restart.
        /// </summary>
        private void OnNetworkNotReachable()
        {
            Trace("network not reachable");
            if (_remoteManifestRoutine != null) StopRoutine(_remoteManifestRoutine);
            _remoteManifestRoutine = null;
        }

        /// <summary>
        /// The stored copy wins, and the built-in one is read only when the stored file is missing
        /// or unreadable. If both fail, LocalAssetManifest stays null and there are no old versions
        /// to offer.
        /// </summary>
        private void LoadLocalAssetsManifest()
        {
            LocalAssetManifest = null;
            if (File.Exists(_localAssetsManifestPath))
            {
                LocalAssetManifest = ReadManifest(() => File.ReadAllText(_localAssetsManifestPath), "stored");
                if (LocalAssetManifest != null) return;
            }
            string builtIn = Path.Combine(Paths.BuiltInPath, AssetsManifestResourcePath);
            if (File.Exists(builtIn)) LocalAssetManifest = ReadManifest(() => File.ReadAllText(builtIn), "built-in");
        }

        // A copy that cannot be read is not used at all: no half-filled record stays in place.
        private static Manifest? ReadManifest(Func<string> read, string which)
        {
            // The text comes through a function so that a failing file read is caught here
            // together with a parse error. Exceptions of other kinds go on to the caller.
            try
            {
                var m = new Manifest();
                m.ParseFrom(read());
                return m;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ManifestFormatException)
            {
                Log.Error($"{which} asset manifest unreadable: {e.Message}");
                return null;
            }
        }

        private IEnumerator LoadRemoteAssetsManifest()
        {
            // Keeps a second loop from running beside the first. The test reads the field that
            // callers fill from StartRoutine's result, so it relies on this first step running
            // before that assignment; otherwise the routine would find itself there and stop.
            if ((_remoteManifestRoutine != null && !_remoteManifestRoutine.IsDone) || RemoteAssetManifest != null) yield break;
            while (RemoteAssetManifest == null)
            {
                var request = WebRequest.Get(OTAConfig.ServerManifestURL());
                request.Timeout = 5;
                // C# allows no yield return in a try block that has a catch clause, so there is
                // only a finally here, and read errors are caught inside ReadManifest. The request
                // is disposed after every attempt, good or bad.
                try
                {
                    yield return request.SendWebRequest();
                    if (request.Result == WebRequestResult.Success && request.IsDone && !string.IsNullOrEmpty(request.Text))
                    {
                        var remote = ReadManifest(() => request.Text!, "server");
                        if (remote != null)
                        {
                            // Has to be set before HandleWaitingRemoteManifestList, which returns
                            // without doing anything while the property is null.
                            RemoteAssetManifest = remote;
                            // Only a change of version touches the stored copy. It takes the new
                            // version first, loses the entries that no longer fit it, and is then
                            // saved in one write.
                            if (LocalAssetManifest != null && LocalAssetManifest.Version != remote.Version)
                            {
                                LocalAssetManifest.Version = remote.Version;
                                DropEntriesTheNewVersionCannotServe(LocalAssetManifest, remote);
                                WriteLocalManifest();
                            }
                            HandleWaitingRemoteManifestList();
                        }
                    }
                }
                finally { request.Dispose(); }
                if (RemoteAssetManifest != null) break;
                // Offline the loop ends instead of polling, and OnNetworkReachable starts it
                // again. Online it tries once more after a second, without limit.
                if (!NetValid) yield break;
                yield return new WaitForSecondsRealtime(1);
            }
        }

        /// <summary>
        /// The stored copy now names the server's version. An entry whose hash differs from the server's and is not
        /// in the cache would pair that version's address with an old hash, a download that can never match: it goes,
        /// and the bundle is recorded again when its new version has been downloaded. Cached old versions stay servable.
        /// </summary>
        private static void DropEntriesTheNewVersionCannotServe(Manifest stored, Manifest server)
        {
            foreach (var (name, hash) in stored.AllAssets.ToList())
            {
                // Say the stored hash is A and the server's is B: with A in the cache the entry
                // stays and A can still be served, without it the entry goes. A bundle the server
                // does not list compares as an empty hash and is treated the same way.
                if (hash == (server.GetBundleHash(name) ?? "") || IsBundleCached(name, hash)) continue;
                stored.RemoveBundle(name);
                Trace($"stored manifest: {name} {hash} dropped, not cached and not in version {server.Version}");
            }
        }

        /// <summary>
        /// A failed write is only logged. The manifest in memory stays in use, and the next change
        /// tries to write the whole text again.
        /// </summary>
        private void WriteLocalManifest()
        {
            if (LocalAssetManifest == null) return;
            try { FileUtilEx.WriteString(_localAssetsManifestPath, LocalAssetManifest.ToString(), ENCODE_TYPE.UTF8); }
            catch (Exception e) { Log.Error(string.Format("Failed to save file: {0}, error: {1}", _localAssetsManifestPath, e.Message)); }
        }

        /// <summary>
        /// Null names are stored as empty strings, so HandleWaitingRemoteManifestList can test
        /// their length without a null check.
        /// </summary>
        private void AddToWaitingRemoteManifestList(string? bundleName, string? bundleType, Action<OTAAsset?>? onFinish,
            Action<float>? onProgress, bool retryIfFail, int priority, WaitingRemoteManifestType type)
        {
            if (string.IsNullOrEmpty(bundleName) && string.IsNullOrEmpty(bundleType)) return;
            _waitingRemoteAssetManifestList.Add(new WaitingRemoteManifestConfig
            {
                BundleName = bundleName ?? "",
                BundleType = bundleType ?? "",
                OnFinish = onFinish,
                OnProgress = onProgress,
                RetryIfFail = retryIfFail,
                Priority = priority,
                Type = type,
            });
        }

        /// <summary>
        /// Turns the parked asks into queued requests, highest priority first, and looks at the
        /// queue only once at the end, so the order is settled before the first download starts.
        /// </summary>
        private void HandleWaitingRemoteManifestList()
        {
            var remote = RemoteAssetManifest;
            if (remote == null) return;
            var asks = _waitingRemoteAssetManifestList.OrderByDescending(a => a.Priority).ToList();
            // Emptied before the asks are handled, because finish callbacks run inside the loop
            // and may come back into this class; each ask is thus taken up once.
            _waitingRemoteAssetManifestList.Clear();
            foreach (var ask in asks)
            {
                var names = new List<string>();
                if (ask.BundleName.Length > 0) names.Add(ask.BundleName);
                if (ask.BundleType.Length > 0) names.AddRange(remote.GetBundleListByType(ask.BundleType));
                foreach (string name in names)
                {
                    string hash = remote.GetBundleHash(name) ?? "";
                    if (hash.Length == 0)
                    {
                        // A caller waiting for this bundle learns that there is none rather than waiting for ever.
                        if (ask.Type == WaitingRemoteManifestType.Load && name == ask.BundleName)
                        {
                            LogCannotGet(name, remote.Version, hash);
                            SafeCall(ask.OnFinish, null);
                        }
                        continue;
                    }
                    // Only an Update ask may be skipped for a cached bundle. A Load ask has a
                    // caller waiting, whose callbacks run only if the request goes through.
                    if (ask.Type == WaitingRemoteManifestType.Update && IsBundleCached(name, hash)) continue;
                    var request = CreateOTARequest(remote.Version ?? "", name, hash);
                    request.Priority = ask.Priority;
                    if (ask.OnStart != null) request.StartDownloadCalls.Add(ask.OnStart);
                    if (ask.OnProgress != null) request.ProgressCalls.Add(ask.OnProgress);
                    if (ask.OnFinish != null) request.FinisheCalls.Add(ask.OnFinish);
                    request.RetryIfFail = ask.RetryIfFail;
                    AddToWillDownloadList(request);
                }
            }
            CheckDownloadQueue();
        }

        private static OTARequest CreateOTARequest(string version, string bundleName, string? hash)
        {
            var request = new OTARequest();
            // Priority 100 and timeout 60 are starting values. GetOTAAsset only raises them, while
            // the update paths overwrite the priority afterwards.
            request.Set(version, bundleName, hash, null, null, 100, 60);
            return request;
        }

        private static void LogCannotGet(string? name, string? version, string? hash) =>
            Log.Error("cannot get asset ! name " + name + " version " + version + " hash" + hash + " ");

        // ---- cache tests ----

        private static bool IsBundleCached(string? bundleName, string? hash)
        {
            if (string.IsNullOrEmpty(bundleName) || string.IsNullOrEmpty(hash)) return false;
            return BundleCache.IsVersionCached(bundleName, hash);
        }

        /// <summary>
        /// True if the server's version is cached or, unless mustNewest is set, the stored
        /// manifest's version. With mustNewest and no server manifest yet the answer is false, as
        /// nothing can be proved newest.
        /// </summary>
        public bool IsBundleCached(string? bundleName, bool mustNewest)
        {
            if (string.IsNullOrEmpty(bundleName)) return false;
            string remoteHash = RemoteAssetManifest?.GetBundleHash(bundleName) ?? "";
            string localHash = mustNewest ? "" : LocalAssetManifest?.GetBundleHash(bundleName) ?? "";
            if (remoteHash.Length == 0 && localHash.Length == 0) return false;
            if (BundleCache.ParseHash(remoteHash) is { } r && BundleCache.IsVersionCached(bundleName, r)) return true;
            if (BundleCache.ParseHash(localHash) is { } l && BundleCache.IsVersionCached(bundleName, l)) return true;
            return false;
        }

        public bool HasRoomBundleCached(int roomId, bool mustNewest)
        {
            var room = TableManager.Instance.GetRoomByID(roomId);
            if (room == null) return false;
            // A room with Ota 0 counts as present without a cache test; GetRoomAsset sends such
            // rooms to the local path and never to a download.
            if (room.Ota == 0) return true;
            return IsBundleCached(OTAConfig.ConvertToOTAName(room.BundleName), mustNewest);
        }

        // ---- asking ----

        public OTARequest? GetOTAAsset(string bundleName, Action<OTAAsset?>? onFinish, Action<float>? onProgress = null,
            Action<OTARequest>? onStart = null, bool useOld = true, bool retryIfFail = true, bool waitForServerManifest = true,
            int timeout = 60, bool restrictedByThreadCount = true, int priority = 100)
        {
            // Null is returned when there is no request to follow: the bundle is cached, the ask
            // is parked for the server manifest, or no version is known. The outcome then comes
            // only through onFinish.
            if (IsBundleCached(bundleName, !useOld))
            {
                GetOTAAssetFromLocal(bundleName, onFinish, useOld);
                return null;
            }
            string? version = null, hash = null;
            // The server manifest is preferred even when old versions are allowed, so a new
            // download fetches the current version. Version and hash are taken from the same
            // manifest, since the version goes into the address and the hash has to match the
            // bytes found there.
            if (RemoteAssetManifest != null)
            {
                version = RemoteAssetManifest.Version;
                hash = RemoteAssetManifest.GetBundleHash(bundleName);
            }
            else if (useOld && LocalAssetManifest != null)
            {
                version = LocalAssetManifest.Version;
                hash = LocalAssetManifest.GetBundleHash(bundleName);
            }
            else if (waitForServerManifest)
            {
                AddToWaitingRemoteManifestList(bundleName, null, onFinish, onProgress, retryIfFail, priority, WaitingRemoteManifestType.Load);
                return null;
            }
            // Reached when the chosen manifest lacks the bundle, or when no manifest is at hand
            // and the caller does not want to wait. The caller gets null at once instead of a
            // retry.
            if (string.IsNullOrEmpty(version) || string.IsNullOrEmpty(hash))
            {
                LogCannotGet(bundleName, version, hash);
                SafeCall(onFinish, null);
                return null;
            }

            // A queued request for the same target is reused, so callers share one download; index
            // then tells where it sits, and is -1 for a new one.
            var request = GetRequestFromList(bundleName, version, hash, out int index) ?? CreateOTARequest(version, bundleName, hash);
            if (onStart != null) request.StartDownloadCalls.Add(onStart);
            if (onProgress != null) request.ProgressCalls.Add(onProgress);
            if (onFinish != null) request.FinisheCalls.Add(onFinish);
            request.RetryIfFail = retryIfFail;
            // Priority and timeout only go up, so a later, less urgent ask cannot slow down those
            // already waiting. An ask with priority 50 leaves a request at 100.
            if (priority > request.Priority) request.Priority = priority;
            if (timeout > 0 && timeout > request.Timeout) request.Timeout = timeout;

            // False means that all slots are taken. A direct ask then goes to the front of the
            // queue, ahead of background updates, and is first removed from its old place so that
            // it is not listed twice.
            if (!AddToDownloadingList(request, restrictedByThreadCount))
            {
                if (index >= 0) _willDownloadList.Remove(request);
                PutAtHead(request);
            }
            else if (index >= 0)
            {
                _willDownloadList.Remove(request);
            }
            return request;
        }

        public OTARequest? GetRoomAsset(int roomId, Action<OTAAsset?>? onFinish, Action<float>? onProgress = null,
            Action<OTARequest>? onStartDownloading = null, bool useOld = true, bool retryIfFail = true,
            bool waitForServerManifest = true, int timeout = 60, bool restrictByThreadCount = true)
        {
            var room = TableManager.Instance.GetRoomByID(roomId);
            if (room == null)
            {
                SafeCall(onFinish, null);
                return null;
            }
            string name = OTAConfig.ConvertToOTAName(room.BundleName) ?? "";
            // Only a room with Ota set and no usable cached version is downloaded. Both other
            // cases, a room with Ota 0 and a cached bundle, go to the local path and return null.
            if (room.Ota != 0 && !IsBundleCached(name, !useOld))
                return GetOTAAsset(name, onFinish, onProgress, onStartDownloading, useOld, retryIfFail, waitForServerManifest, timeout, restrictByThreadCount, 100);
            GetRoomAssetFromLocal(roomId, onFinish, useOld);
            return null;
        }

        /// <summary>
        /// Matches name, version and hash, so a queued older version of the same bundle is not
        /// reused. The hash text is parsed once, and hashes are compared as values.
        /// </summary>
        private OTARequest? GetRequestFromList(string bundleName, string version, string hash, out int index)
        {
            var h = Hash128.Parse(hash);
            for (int i = 0; i < _willDownloadList.Count; i++)
            {
                var r = _willDownloadList[i];
                if (r.BundleName == bundleName && r.Version == version && r.Hash == h)
                {
                    index = i;
                    return r;
                }
            }
            index = -1;
            return null;
        }

        private void PutAtHead(OTARequest request)
        {
            // One above the current head keeps the list in falling order: with a head at 100 the
            // request becomes 101. In an empty list it keeps its own priority.
            if (_willDownloadList.Count > 0) request.Priority = _willDownloadList[0].Priority + 1;
            _willDownloadList.Insert(0, request);
        }

        /// <summary>Queues background downloads of a bundle and of every bundle of a type.</summary>
        public void AddToUpdateList(string? bundleName, int priority, string? bundleType = null)
        {
            if (string.IsNullOrEmpty(bundleName) && string.IsNullOrEmpty(bundleType)) return;
            var remote = RemoteAssetManifest;
            if (remote == null)
            {
                AddToWaitingRemoteManifestList(bundleName, bundleType, null, null, false, priority, WaitingRemoteManifestType.Update);
                return;
            }
            var names = new List<string>();
            if (!string.IsNullOrEmpty(bundleName)) names.Add(bundleName);
            if (!string.IsNullOrEmpty(bundleType)) names.AddRange(remote.GetBundleListByType(bundleType));
            foreach (string name in names)
            {
                string hash = remote.GetBundleHash(name) ?? "";
                // Skips bundles the server does not list and those whose current version is
                // cached. The rest are queued without callbacks, so their bytes only fill the
                // cache and the bundle is unloaded afterwards.
                if (hash.Length == 0 || IsBundleCached(name, hash)) continue;
                var request = CreateOTARequest(remote.Version ?? "", name, hash);
                request.Priority = priority;
                AddToWillDownloadList(request);
            }
            CheckDownloadQueue();
        }

        /// <summary>
        /// Inserts behind all requests of equal or higher priority: into 100, 50, 20 a request of
        /// 70 goes to index 1. The walk goes on past that point to look for the same target further
        /// back, so that one target is not queued twice.
        /// </summary>
        private void AddToWillDownloadList(OTARequest request)
        {
            int insertAt = -1;
            for (int i = 0; i < _willDownloadList.Count; i++)
            {
                var queued = _willDownloadList[i];
                if (insertAt < 0 && queued.Priority < request.Priority) insertAt = i;
                if (OTARequest.IsSameTargetOTAAsset(queued, request))
                {
                    OTARequest.CombineOTARequestCallBacks(queued, request);
                    // The queued request moves forward only if the new one would have stood before
                    // it. As insertAt is smaller than i, taking out entry i does not shift the
                    // insert position.
                    if (insertAt >= 0 && insertAt < i)
                    {
                        _willDownloadList.RemoveAt(i);
                        _willDownloadList.Insert(insertAt, queued);
                    }
                    return;
                }
            }
            if (insertAt >= 0) _willDownloadList.Insert(insertAt, request);
            else _willDownloadList.Add(request);
        }

        /// <summary>
        /// True means the request needs no place in the queue: it was started, or the same target
        /// is already running and has taken over its callbacks. False is returned only when the
        /// limit applies and is reached.
        /// </summary>
        private bool AddToDownloadingList(OTARequest request, bool restrictedByThreadCount)
        {
            foreach (var running in _downloadingDict.Keys)
            {
                if (OTARequest.IsSameTargetOTAAsset(running, request))
                {
                    if (!ReferenceEquals(running, request)) OTARequest.CombineOTARequestCallBacks(running, request);
                    return true;
                }
            }
            if (restrictedByThreadCount && _downloadingDict.Count >= _maxDownloadThreadCount) return false;
            _downloadingDict[request] = null;
            _downloadingDict[request] = StartRoutine(Downloading(request));
            return true;
        }

        /// <summary>
        /// Starts queued downloads while there is room. A request waiting out its back-off is woken when it is due;
        /// at the tail it lets the requests behind it go first.
        /// </summary>
        private void CheckDownloadQueue()
        {
            if (!NetValid) return;
            double now = Now, nextDue = double.MaxValue;
            for (int i = 0; i < _willDownloadList.Count && _downloadingDict.Count < _maxDownloadThreadCount;)
            {
                var head = _willDownloadList[i];
                if (head.NotBefore > now)
                {
                    // The earliest due time among the waiting requests passed on the way; the one
                    // wake timer is set for it.
                    nextDue = Math.Min(nextDue, head.NotBefore);
                    // The first retries at the head keep their place (their waits are short); a request that has
                    // failed longer lets the others pass while it waits, so it never holds the queue up for a minute.
                    if (head.RetryCount > 0 && head.FailuresInRow <= head.MaxRetryCount) break;
                    i++;
                    continue;
                }
                if (AddToDownloadingList(head, true)) _willDownloadList.RemoveAt(i);
                else break;
            }
            // With all slots taken no timer is needed, because the end of a running download calls
            // this method again.
            if (nextDue < double.MaxValue && _downloadingDict.Count < _maxDownloadThreadCount) WakeAt(nextDue);
        }

        /// <summary>
        /// One timer serves all waiting requests. With a wake set for 10.5, a call for 12 changes
        /// nothing and a call for 9 replaces it; later due times are not lost, since each wake runs
        /// CheckDownloadQueue, which works out the next one.
        /// </summary>
        private void WakeAt(double at)
        {
            if (_retryWake != null && !_retryWake.IsDone && _retryWakeAt <= at) return;
            if (_retryWake != null) StopRoutine(_retryWake);
            _retryWakeAt = at;
            _retryWake = StartRoutine(WakeRoutine(at));
        }

        private IEnumerator WakeRoutine(double at)
        {
            yield return new WaitForSecondsRealtime((float)Math.Max(0, at - Now));
            // Cleared before the queue check. Otherwise WakeAt would take this routine for a
            // pending timer and could keep it, and the next wake would never be set.
            _retryWake = null;
            CheckDownloadQueue();
        }

        private IEnumerator Downloading(OTARequest? request)
        {
            // The pause lets the caller finish first: AddToDownloadingList stores the routine and
            // CheckDownloadQueue takes the request off the queue before any start callback runs.
            yield return null;
            if (request == null) yield break;
            var dl = new BundleDownloadRequest(request.URL, request.Hash, 0);
            if (request.Timeout > 0) dl.Timeout = request.Timeout;
            try
            {
                request.IsDownloading = true;
                request.IsDone = false;
                // A copy is walked, here and for the finish callbacks, because a callback may add
                // to the lists or empty them through ClearAllDownloadCallBacks.
                foreach (var call in request.StartDownloadCalls.ToList()) SafeCall(call, request);
                Trace("download start " + request);
                var op = dl.SendWebRequest();
                while (!op.IsDone)
                {
                    yield return WaitForEndOfFrame.Instance;
                    float reported = dl.DownloadProgress;
                    // Progress rises by at most 0.1 a frame, so a jump from 0 to 0.35 shows as
                    // 0.1, 0.2, 0.3 and then 0.35. A smaller change, or a fall after a restart, is
                    // taken over directly.
                    if (reported - request.DownloadProgress > 0.1f) request.DownloadProgress += 0.1f;
                    else request.DownloadProgress = reported;
                }
                request.IsDone = true;
                request.IsDownloading = false;

                if (dl.Result != WebRequestResult.Success)
                {
                    Log.Warning($"bundle {request.BundleName} download failed: {dl.Error}");
                    request.Success = false;
                    OnOTARequestComplete(request, null);
                    yield break;
                }

                var loaded = FindLoadedByName(request.BundleName);
                if (loaded != null)
                {
                    // The bytes were checked and cached; the loaded version keeps serving until it is unloaded.
                    dl.AssetBundle?.Unload(true);
                    if (ListsRequestVersion(request))
                    {
                        BundleCache.ClearOtherCachedVersions(request.BundleName, request.Hash);
                        UpdateLocalBundleInfo(request.BundleName, request.Hash.ToString());
                    }
                    // The slot is freed before the callbacks run. A callback that asks for the
                    // same bundle again would otherwise be merged into this finished download and
                    // get no answer.
                    _downloadingDict.Remove(request);
                    request.Success = true;
                    foreach (var call in request.FinisheCalls.ToList()) SafeCall(call, loaded);
                    if (RemoteAssetManifest != null)
                        EventManager.Instance?.Send(OnAssetDownloaded.Create(request.BundleName, RemoteAssetManifest.GetBundleType(request.BundleName)));
                    CheckDownloadQueue();
                    yield break;
                }

                var bundle = dl.AssetBundle;
                if (bundle == null)
                {
                    // Bytes that match the hash but open as no bundle are a failed download, never a success.
                    Log.Error($"bundle {request.BundleName} downloaded but cannot be opened");
                    request.Success = false;
                    OnOTARequestComplete(request, null);
                    yield break;
                }
                // Completion waits until the counter is full: from 0.75 it goes to 0.85, 0.95 and
                // 1, so the finish callbacks come three frames later.
                while (request.DownloadProgress < 1f)
                {
                    yield return WaitForEndOfFrame.Instance;
                    request.DownloadProgress = Math.Min(1f, request.DownloadProgress + 0.1f);
                }
                request.Success = true;
                OnOTARequestComplete(request, bundle);
            }
            finally { dl.Dispose(); }
        }

        /// <summary>
        /// Tells whether the server manifest still names exactly this version and hash. A download
        /// begun from the stored manifest may end after a newer version became known; it must then
        /// neither clear other cached versions nor change the stored entry.
        /// </summary>
        private bool ListsRequestVersion(OTARequest request)
        {
            var remote = RemoteAssetManifest;
            return remote != null && remote.Version == request.Version && remote.GetBundleHash(request.BundleName) == request.Hash.ToString();
        }

        /// <summary>
        /// Settles a finished attempt in a fixed order: record the version, park if offline, free
        /// the slot, call back, then requeue a failure, and last let the queue go on.
        /// </summary>
        private void OnOTARequestComplete(OTARequest request, AssetBundle? bundle)
        {
            string name = bundle?.Name ?? "";
            if (request.Success && bundle != null && ListsRequestVersion(request))
            {
                BundleCache.ClearOtherCachedVersions(request.BundleName, request.Hash);
                UpdateLocalBundleInfo(request.BundleName, request.Hash.ToString());
            }
            // A failure while offline is not counted as an attempt. The request keeps its
            // dictionary entry and its callbacks, and OnNetworkReachable starts it again without
            // any back-off.
            if (!request.Success && !NetValid)
            {
                Trace("download parked while offline " + request);
                _downloadingDict[request] = null;
                return;
            }
            // Comes before the callbacks, so that one of them can start a download in the freed
            // slot, and before the requeue, so that a request is not running and queued at once.
            _downloadingDict.Remove(request);
            if (request.FinisheCalls.Count > 0)
            {
                var handle = AddOTAAsset(bundle, request.Hash);
                foreach (var call in request.FinisheCalls.ToList()) SafeCall(call, handle);
            }
            else
            {
                // Nobody asked for the bundle itself, as with background updates. It stays in the
                // cache on disk but is not kept in memory.
                bundle?.Unload(true);
            }
            if (request.Success)
            {
                request.FailuresInRow = 0;
                if (RemoteAssetManifest != null)
                    EventManager.Instance?.Send(OnAssetDownloaded.Create(name, RemoteAssetManifest.GetBundleType(name)));
            }
            else if (request.RetryIfFail)
            {
                request.RetryCount++;
                request.FailuresInRow++;
                // The wait is 0.5 seconds after the first failure, then 1, 2, 4, 8, 16 and 32; the
                // eighth would be 64 and is cut to 60.
                request.NotBefore = Now + Math.Min(MaxRetryDelay, FirstRetryDelay * Math.Pow(2, request.FailuresInRow - 1));
                request.DownloadProgress = 0;
                // With MaxRetryCount 3 the first three failures go back to the head and the fourth
                // goes to the tail, where RetryCount starts over. FailuresInRow is not reset
                // there, so later waits keep growing and CheckDownloadQueue lets others pass.
                if (request.RetryCount <= request.MaxRetryCount)
                {
                    PutAtHead(request);
                }
                else
                {
                    request.RetryCount = 0;
                    // One below the last entry keeps the falling order at the tail, so requests
                    // added later with a higher priority are placed in front of it.
                    if (_willDownloadList.Count > 0) request.Priority = _willDownloadList[^1].Priority - 1;
                    _willDownloadList.Add(request);
                }
            }
            CheckDownloadQueue();
        }

        private void UpdateLocalBundleInfo(string? name, string? hash)
        {
            var local = LocalAssetManifest;
            if (local == null || string.IsNullOrEmpty(name) || string.IsNullOrEmpty(hash)) return;
            // An unchanged hash causes no file write, so fetching the same version again leaves
            // the stored manifest alone.
            if (local.GetBundleHash(name) == hash) return;
            local.SetBundleHash(name, hash, RemoteAssetManifest?.GetBundleType(name));
            WriteLocalManifest();
        }

        protected override void Update()
        {
            if (_downloadingDict.Count == 0) return;
            foreach (var (request, routine) in _downloadingDict)
            {
                if (!request.IsDownloading || request.ProgressCalls.Count == 0) continue;
                // Counts by index and reads Count anew each time, so a callback that adds another
                // progress callback to this request does not break the loop.
                for (int i = 0; i < request.ProgressCalls.Count; i++) SafeCall(request.ProgressCalls[i], request.DownloadProgress);
            }
        }

        /// <summary>The first running download of that bundle name, whatever its version.</summary>
        public OTARequest? TryGetDownloadingRequest(string? bundle)
        {
            foreach (var request in _downloadingDict.Keys)
                if (request.BundleName == bundle) return request;
            return null;
        }

        /// <summary>Asks for several bundles one after another; the list of results (empty ones included) comes at the end.</summary>
        public void GetOTAAssets(List<string> bundleNameList, Action<List<OTAAsset?>>? onFinish, Action<float>? onProgress, bool useOld, Action? onStart)
        {
            onStart?.Invoke();
            // A copy, since Next removes each name as it goes and the caller's list must stay as
            // it was. An empty list leads straight to onFinish with no results.
            var names = new List<string>(bundleNameList);
            var results = new List<OTAAsset?>();
            int count = names.Count;
            void Next()
            {
                if (names.Count == 0)
                {
                    onFinish?.Invoke(results);
                    return;
                }
                string name = names[0];
                names.RemoveAt(0);
                int index = results.Count;
                // Retries are off because a retried request calls its finish callbacks after every
                // attempt, which would add several results for one name. Waiting for the server
                // manifest is off too, so an unknown bundle gives null and the chain moves on.
                GetOTAAsset(name, a => { results.Add(a); Next(); },
                    f => onProgress?.Invoke((index + f) / count), null, useOld, false, false, 60, true, 100);
            }
            Next();
        }

        // ---- debug ----

        public void GetAssetsState(out List<string> assets, out List<bool> states, out List<string> hashes)
        {
            // The three lists run in step: the same index gives name, cached state and hash of one
            // bundle. Without a server manifest all three are empty.
            assets = new List<string>();
            states = new List<bool>();
            hashes = new List<string>();
            if (RemoteAssetManifest == null) return;
            foreach (var (name, hash) in RemoteAssetManifest.AllAssets)
            {
                assets.Add(name);
                states.Add(IsBundleCached(name, hash));
                hashes.Add(hash);
            }
        }

        /// <summary>
        /// The downloads themselves go on. One that ends without finish callbacks still fills the
        /// cache, and its bundle is unloaded. Asks waiting for the server manifest keep their
        /// callbacks.
        /// </summary>
        public void ClearAllDownloadCallBacks()
        {
            foreach (var r in _downloadingDict.Keys.Concat(_willDownloadList))
            {
                r.StartDownloadCalls.Clear();
                r.FinisheCalls.Clear();
                r.ProgressCalls.Clear();
            }
        }

        public void ClearAllCacheAssets()
        {
            // Both manifests are walked because either may list bundles that the other lacks.
            foreach (var m in new[] { RemoteAssetManifest, LocalAssetManifest })
            {
                if (m == null) continue;
                foreach (var name in m.AllAssets.Keys) BundleCache.ClearAllCachedVersions(name);
            }
        }

        // ---- helpers ----

        internal IReadOnlyList<OTARequest> QueuedRequests => _willDownloadList;
        internal IEnumerable<OTARequest> RunningRequests => _downloadingDict.Keys;
        /// <summary>
        /// An entry with a null value is parked; a request that is missing from the dictionary is
        /// not.
        /// </summary>
        internal bool IsParked(OTARequest request) => _downloadingDict.TryGetValue(request, out var r) && r == null;
        internal int ParkedAskCount => _waitingRemoteAssetManifestList.Count;
        internal IEnumerable<(string BundleName, string BundleType, int Priority)> ParkedAsks =>
            _waitingRemoteAssetManifestList.Select(a => (a.BundleName, a.BundleType, a.Priority));

        /// <summary>
        /// An exception in one callback is logged and goes no further, so the remaining callbacks
        /// still run and the download routine calling them reaches its clean-up.
        /// </summary>
        private static void SafeCall<T>(Action<T>? call, T arg)
        {
            if (call == null) return;
            try { call(arg); }
            catch (Exception e) { Log.Exception(e, "bundle callback"); }
        }

        private static void Trace(string line)
        {
            if (PrintLog) Log.Error("[OTA] " + line);
        }
    }
}
