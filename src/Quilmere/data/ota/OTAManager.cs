using Quilmere.Engine;

// TODO(lead): shell for the bundle download manager until its branch lands; keep the real class and drop this file
// (callers use only the members below, with the names and arguments of the download manager's interface).
namespace game.OTA
{
    /// <summary>Hands out loaded asset bundles by name (shell: serves only handles registered in memory).</summary>
    public partial class OTAManager : Singleton<OTAManager>
    {
        private readonly List<OTAAsset> _otaAssets = new();

        public Manifest? LocalAssetManifest { get; set; }
        public Manifest? RemoteAssetManifest { get; set; }

        /// <summary>Answers at once with the loaded bundle of that name, or with nothing.</summary>
        public void GetOTAAssetFromLocal(string bundle, Action<OTAAsset?>? onFinish, bool useOld)
        {
            OTAAsset? found = null;
            foreach (var a in _otaAssets)
                if (a.Bundle != null && a.Bundle.Name == bundle) { found = a; break; }
            onFinish?.Invoke(found);
        }

        /// <summary>Registers a loaded bundle (a finished download).</summary>
        public OTAAsset? AddOTAAsset(AssetBundle? bundle, Hash128 hash)
        {
            if (bundle == null) return null;
            var asset = new OTAAsset { Bundle = bundle, Hash = hash };
            _otaAssets.Add(asset);
            return asset;
        }
    }

    /// <summary>The handle of one loaded asset bundle.</summary>
    public class OTAAsset
    {
        public AssetBundle? Bundle;
        public Hash128 Hash;

        public T? LoadAsset<T>(string assetName) where T : class => Bundle?.LoadAsset<T>(assetName);
    }

    /// <summary>The asset manifest: bundle names and hashes grouped by asset type.</summary>
    public class Manifest
    {
        public string Version = "";
        public Dictionary<string, Dictionary<string, string>> Assets = new();

        public List<string> GetBundleListByType(string type) =>
            Assets.TryGetValue(type ?? "", out var group) ? new List<string>(group.Keys) : new List<string>();
    }
}
