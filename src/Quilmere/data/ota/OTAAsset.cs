using Marlo;
using Quilmere.Engine;

namespace game.OTA
{
    /// <summary>The handle of one loaded bundle, with how often each asset was taken from it.</summary>
    public class OTAAsset : IPooledObject
    {
        public AssetBundle? Bundle;
        public Hash128 Hash;
        public Dictionary<string, int> _assetReferenceDict;

        public OTAAsset() => _assetReferenceDict = new Dictionary<string, int>(StringComparer.Ordinal);

        /// <summary>The loaded bundle's name, or null for an empty handle.</summary>
        public string? BundleName => Bundle?.Name;

        public void WillDestroy(ObjectPool pool) { }

        /// <summary>The named asset (the bundle's first one for an empty name), counted when found.</summary>
        public T? LoadAsset<T>(string? assetName) where T : class
        {
            if (Bundle == null || Bundle.IsUnloaded) return null;
            string name = assetName ?? "";
            if (name.Length == 0)
            {
                var names = Bundle.GetAllAssetNames();
                if (names.Length > 0) name = names[0];
            }
            if (name.Length == 0)
            {
                Log.Error("LoadAsset assetName is empty");
                return null;
            }
            var asset = Bundle.LoadAsset<T>(name);
            if (asset == null) return null;
            _assetReferenceDict[name] = _assetReferenceDict.GetValueOrDefault(name) + 1;
            return asset;
        }

        public void UnloadAsset(string assetName)
        {
            if (!_assetReferenceDict.TryGetValue(assetName, out int count)) return;
            if (count - 1 <= 0) _assetReferenceDict.Remove(assetName);
            else _assetReferenceDict[assetName] = count - 1;
        }

        /// <summary>
        /// Unloads the bundle; the objects taken from it are destroyed too when asked or when none was ever taken.
        /// Returns whether they were destroyed (false without a bundle).
        /// </summary>
        public bool Unload(bool destroy)
        {
            if (Bundle == null) return false;
            bool all = destroy || _assetReferenceDict.Count == 0;
            Bundle.Unload(all);
            return all;
        }

        public void Reset(bool destroy)
        {
            Bundle?.Unload(destroy);
            Hash = Hash128.Zero;
            Bundle = null;
            _assetReferenceDict = new Dictionary<string, int>(StringComparer.Ordinal);
        }

        public static bool IsSameAsset(OTAAsset? asset1, OTAAsset? asset2) =>
            asset1 != null && asset2 != null && asset1.Bundle != null && asset2.Bundle != null &&
            asset1.Bundle.Name == asset2.Bundle.Name && asset1.Hash == asset2.Hash;
    }
}
