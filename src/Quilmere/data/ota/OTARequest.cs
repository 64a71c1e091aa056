/*
 * Holds what one bundle download needs, from address and hash to callbacks and retry state, and
 * the records for asks that wait on the server manifest. Set fills a new request, and OTAManager
 * changes its state while it is queued or running. IsSameTargetOTAAsset and
 * CombineOTARequestCallBacks let several asks for one target share a download.
 */
using Marlo;
using Quilmere.Engine;

namespace game.OTA
{
    /// <summary>One download of one bundle version, with the callbacks of everybody waiting for it.</summary>
    public class OTARequest : IPooledObject
    {
        public bool IsDownloading;
        public string Version = "";
        public string BundleName = "";
        public int Priority = 100;
        public int Timeout;
        public string URL = "";
        public Hash128 Hash;
        public float DownloadProgress;
        public bool Success;
        public bool IsDone;
        public bool RetryIfFail = true;
        public List<Action<OTARequest>?> StartDownloadCalls = new();
        public List<Action<OTAAsset?>?> FinisheCalls = new();
        public List<Action<float>?> ProgressCalls = new();
        /// <summary>
        /// Starts over when the request moves to the tail of the queue, whereas FailuresInRow goes
        /// on counting.
        /// </summary>
        public int RetryCount;
        public int MaxRetryCount = 3;

        // Back-off of failed attempts: every failure in a row doubles the wait before the next try.
        internal int FailuresInRow;
        /// <summary>
        /// Earliest start on OTAManager's clock; 0 means the request may start at once.
        /// </summary>
        internal double NotBefore;

        public void WillDestroy(ObjectPool pool) { }

        public void Set(string version, string bundleName, string? hash, Action<OTAAsset?>? onFinish, Action<float>? onProgress, int priority, int timeout)
        {
            IsDownloading = false;
            Version = version;
            BundleName = bundleName;
            Hash = Hash128.Parse(hash);
            Priority = priority;
            Timeout = timeout;
            if (onProgress != null) ProgressCalls.Add(onProgress);
            if (onFinish != null) FinisheCalls.Add(onFinish);
            // The hash is not part of the address, so version and hash must come from the same
            // manifest for the bytes to match.
            URL = OTAConfig.BundleURL(version, bundleName);
        }

        public static bool IsSameTargetOTAAsset(OTARequest? ota1, OTARequest? ota2) =>
            ota1 != null && ota2 != null && ota1.BundleName == ota2.BundleName && ota1.Version == ota2.Version && ota1.Hash == ota2.Hash;

        /// <summary>Appends ota2's progress, finish and start callbacks to ota1's lists; ota2 keeps its own.</summary>
        public static void CombineOTARequestCallBacks(OTARequest? ota1, OTARequest? ota2)
        {
            // Only callbacks are merged; ota1 keeps its own priority, timeout and retry setting.
            if (ota1 == null || ota2 == null) return;
            ota1.ProgressCalls.AddRange(ota2.ProgressCalls);
            ota1.FinisheCalls.AddRange(ota2.FinisheCalls);
            ota1.StartDownloadCalls.AddRange(ota2.StartDownloadCalls);
        }

        public override string ToString() => $"{BundleName} v{Version} {Hash} p{Priority}";
    }

    public class OTARequestComparer : IComparer<OTARequest>
    {
        /// <summary>
        /// Sorts higher priorities first: comparing 100 with 101 gives 1, so 101 comes first. A
        /// null request counts as 0.
        /// </summary>
        public int Compare(OTARequest? lhs, OTARequest? rhs) => (rhs?.Priority ?? 0) - (lhs?.Priority ?? 0);
    }

    /// <summary>
    /// A Load ask has a caller to answer and is handled even for a cached bundle; an Update ask is
    /// then skipped.
    /// </summary>
    public enum WaitingRemoteManifestType
    {
        None = 0,
        Load = 1,
        Update = 2,
    }

    /// <summary>An ask parked until the server manifest has arrived.</summary>
    public class WaitingRemoteManifestConfig
    {
        public string BundleName = "";
        public Action<OTARequest>? OnStart;
        public Action<OTAAsset?>? OnFinish;
        public Action<float>? OnProgress;
        public bool RetryIfFail;
        public int Priority = 100;
        public string BundleType = "";
        public WaitingRemoteManifestType Type;
    }
}
