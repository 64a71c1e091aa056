/*
 * Hands out bundle handles from memory, the bundle cache or the built-in files, and ends them
 * again. Live handles sit in _otaAssets, told apart by bundle name and hash, and callers of one
 * bundle share one handle without a count of holders. Requests for a bundle that is still loading
 * queue their callbacks in _loadingLocalDict or _loadingLocalFileDict, and FinishLoad answers them
 * all with one result. Callbacks may thus run during the call or later, with null when nothing
 * could be served.
 */
using System.Collections;
using Quilmere.Engine;

namespace game.OTA
{
    // Serving bundles that need no download, and unloading them.
    public sealed partial class OTAManager
    {
        /// <summary>
        /// A null or empty hash accepts any version, and the first match wins; otherwise the hash
        /// must equal the handle's text form exactly.
        /// </summary>
        private OTAAsset? GetOTAAssetFromMemory(string? name, string? hash)
        {
            foreach (var a in _otaAssets)
            {
                if (a.BundleName != name) continue;
                if (string.IsNullOrEmpty(hash) || a.Hash.ToString() == hash) return a;
            }
            return null;
        }

        private OTAAsset? FindLoadedByName(string? name) => GetOTAAssetFromMemory(name, null);

        private OTAAsset? AddOTAAsset(AssetBundle? bundle, Hash128 hash)
        {
            if (bundle == null) return null;
            foreach (var a in _otaAssets)
            {
                if (a.BundleName == bundle.Name && a.Hash == hash)
                {
                    // A second copy of a loaded version is unloaded with its objects in favour of
                    // the existing handle. If it is the very same bundle object it must stay,
                    // since that handle still uses it.
                    if (!ReferenceEquals(a.Bundle, bundle)) bundle.Unload(true);
                    return a;
                }
            }
            var handle = new OTAAsset { Bundle = bundle, Hash = hash };
            _otaAssets.Add(handle);
            return handle;
        }

        /// <summary>
        /// Ends a handle. It is not given back to the shared pool: a caller that kept it must find it empty, never
        /// holding some other bundle later.
        /// </summary>
        private static void DestroyOTAAsset(OTAAsset handle) => handle.Reset(true);

        /// <summary>Serves a bundle from memory or the cache, never downloading; nothing when neither holds an accepted version.</summary>
        public void GetOTAAssetFromLocal(string? bundle, Action<OTAAsset?>? onFinish, bool useOld)
        {
            if (!string.IsNullOrEmpty(bundle))
            {
                // The remote manifest's version is tried first; the local manifest's counts only
                // when the caller accepts an old one.
                if (RemoteAssetManifest is { } remote && TryServe(bundle, remote, onFinish)) return;
                if (useOld && LocalAssetManifest is { } local && TryServe(bundle, local, onFinish)) return;
            }
            SafeCall(onFinish, null);
        }

        private bool TryServe(string bundle, Manifest copy, Action<OTAAsset?>? onFinish)
        {
            string hash = copy.GetBundleHash(bundle) ?? "";
            // The length test matters: an empty hash would match any loaded version in
            // GetOTAAssetFromMemory, not just the one this manifest names.
            if (hash.Length > 0 && GetOTAAssetFromMemory(bundle, hash) is { } loaded)
            {
                SafeCall(onFinish, loaded);
                return true;
            }
            if (IsBundleCached(bundle, hash))
            {
                // True here means the load was started or joined, not that it worked. A later
                // failure reaches onFinish as null, and the other manifest is not tried.
                LoadLocalBundle(OTAConfig.BundleURL(copy.Version, bundle), Hash128.Parse(hash), onFinish, bundle);
                return true;
            }
            return false;
        }

        private void LoadLocalBundle(string url, Hash128 hash, Action<OTAAsset?>? onFinish, string bundleName)
        {
            if (_loadingLocalDict.TryGetValue(bundleName, out var waiting))
            {
                waiting.Add(onFinish);
                return;
            }
            // Entered before the routine starts, so that FinishLoad finds the list even if the
            // routine ends at once.
            _loadingLocalDict[bundleName] = new List<Action<OTAAsset?>?> { onFinish };
            StartRoutine(LoadLocalBundleRoutine(url, hash, bundleName));
        }

        private IEnumerator LoadLocalBundleRoutine(string url, Hash128 hash, string bundleName)
        {
            OTAAsset? result = null;
            var dl = new BundleDownloadRequest(url, hash, 0) { Timeout = 5 };
            try
            {
                yield return dl.SendWebRequest();
                if (dl.Result == WebRequestResult.Success)
                {
                    // Looked up again because another load may have added this bundle while the
                    // request ran. In that case the new copy is dropped and the waiting callers
                    // share the existing handle.
                    result = FindLoadedByName(bundleName);
                    if (result != null) dl.AssetBundle?.Unload(true);
                    else result = AddOTAAsset(dl.AssetBundle, hash);
                }
                else Log.Warning($"cached bundle {bundleName} not loaded: {dl.Error}");
            }
            finally { dl.Dispose(); }
            // Reached after failure too, with result still null. Without it the entry would
            // remain, and later requests would join a load that has already ended.
            FinishLoad(_loadingLocalDict, bundleName, result);
        }

        private static void FinishLoad(Dictionary<string, List<Action<OTAAsset?>?>> loads, string name, OTAAsset? result)
        {
            // The list is taken out before the calls. A callback that asks for the same bundle
            // would otherwise add to the list being walked, which makes the foreach throw.
            if (!loads.Remove(name, out var calls)) return;
            foreach (var call in calls)
                if (call != null) SafeCall(call, result);
        }

        /// <summary>Serves a room's bundle from memory, the cache or, for a room built into the app, the built-in files.</summary>
        public void GetRoomAssetFromLocal(int roomId, Action<OTAAsset?>? onFinish, bool useOld)
        {
            var room = TableManager.Instance.GetRoomByID(roomId);
            if (room == null)
            {
                SafeCall(onFinish, null);
                return;
            }
            string name = OTAConfig.ConvertToOTAName(room.BundleName) ?? "";
            if (FindLoadedByName(name) is { } loaded)
            {
                SafeCall(onFinish, loaded);
                return;
            }
            // Any other value than 0 sends the room through the manifests and the cache; 0 means
            // its bundle is read from the built-in files.
            if (room.Ota != 0)
            {
                GetOTAAssetFromLocal(name, onFinish, useOld);
                return;
            }
            if (_loadingLocalFileDict.TryGetValue(name, out var waiting))
            {
                waiting.Add(onFinish);
                return;
            }
            _loadingLocalFileDict[name] = new List<Action<OTAAsset?>?> { onFinish };
            var op = AssetBundle.LoadFromBuiltInAsync(name);
            // Built-in bundles are stored with a zero hash, so they are found again by name alone,
            // as UnloadRoomAsset does for such rooms.
            this.WaitUntil(() => op.IsDone, () =>
            {
                var handle = FindLoadedByName(name);
                if (handle != null) op.AssetBundle?.Unload(true);
                else handle = AddOTAAsset(op.AssetBundle, Hash128.Zero);
                FinishLoad(_loadingLocalFileDict, name, handle);
            });
        }

        public void UnloadOTAAsset(string? bundle, bool destroy)
        {
            // Ends the remote manifest's version and then the local one's. If both name the same
            // hash, the second lookup finds nothing and is ignored; a missing hash matches any
            // version of that name.
            UnloadHandle(GetOTAAssetFromMemory(bundle, RemoteAssetManifest?.GetBundleHash(bundle) ?? ""), destroy);
            UnloadHandle(GetOTAAssetFromMemory(bundle, LocalAssetManifest?.GetBundleHash(bundle) ?? ""), destroy);
            AssetBundle.UnloadUnusedAssets();
        }

        public void UnloadRoomAsset(int roomId, bool destroy)
        {
            var room = TableManager.Instance.GetRoomByID(roomId);
            if (room == null) return;
            string name = OTAConfig.ConvertToOTAName(room.BundleName) ?? "";
            if (room.Ota != 0) UnloadOTAAsset(name, destroy);
            else UnloadHandle(FindLoadedByName(name), destroy);
        }

        public void UnloadOtherRoomAssets(List<int> roomIds, bool destroy)
        {
            var kept = new HashSet<string>(StringComparer.Ordinal);
            foreach (int id in roomIds)
                if (TableManager.Instance.GetRoomByID(id) is { } room) kept.Add(OTAConfig.ConvertToOTAName(room.BundleName) ?? "");
            // Only bundles this manifest gives the room type are unloaded. With neither manifest
            // the type is null and nothing matches, so all handles stay.
            var types = RemoteAssetManifest ?? LocalAssetManifest;
            bool any = false;
            // Walks a copy, because UnloadHandle removes entries from _otaAssets, and changing the
            // list inside its own foreach would throw.
            foreach (var handle in _otaAssets.ToList())
            {
                string name = handle.BundleName ?? "";
                if (kept.Contains(name) || types?.GetBundleType(name) != ProjectConfig.RoomBundleType) continue;
                UnloadHandle(handle, destroy);
                any = true;
            }
            if (any) AssetBundle.UnloadUnusedAssets();
        }

        public void UnloadOtherRoomAssets(int roomId, bool destroy) => UnloadOtherRoomAssets(new List<int> { roomId }, destroy);

        /// <summary>
        /// Drops the handle for all its users at once: it leaves the list, so a later request loads
        /// afresh, and whoever kept it finds Bundle null.
        /// </summary>
        private void UnloadHandle(OTAAsset? handle, bool destroy)
        {
            if (handle == null) return;
            handle.Unload(destroy);
            _otaAssets.Remove(handle);
            DestroyOTAAsset(handle);
        }

        /// <summary>
        /// Lists one name per handle, so a bundle loaded in two versions appears twice.
        /// </summary>
        public void GetAssetsLoadState(out List<string> assets)
        {
            assets = new List<string>();
            foreach (var a in _otaAssets) assets.Add(a.BundleName ?? "");
        }
    }
}
