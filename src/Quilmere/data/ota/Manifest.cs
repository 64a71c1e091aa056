using Quilmere.Engine;
using Quilmere.Json;

/// <summary>A manifest document that cannot be read: the copy it came from is not used.</summary>
public sealed class ManifestFormatException : Exception
{
    public ManifestFormatException(string message) : base(message) { }
}

/// <summary>
/// The asset manifest: the version of the bundle set and every bundle's content hash, grouped by asset type.
/// Both maps keep insertion order; setting an existing key keeps its place.
/// </summary>
public class Manifest
{
    public string? Version;
    public OrderedDictionary<string, string> AllAssets;
    public OrderedDictionary<string, OrderedDictionary<string, string>> AssetsTypes;

    public Manifest()
    {
        AllAssets = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        AssetsTypes = new OrderedDictionary<string, OrderedDictionary<string, string>>(StringComparer.Ordinal);
    }

    /// <summary>Parses the document text; throws <see cref="ManifestFormatException"/> when it is not a manifest.</summary>
    public void ParseFrom(string text)
    {
        JSONNode json;
        try { json = JSONNode.Parse(text); }
        catch (JSONParseException e) { throw new ManifestFormatException("manifest is not JSON: " + e.Message); }
        FromJson(json);
    }

    /// <summary>
    /// Adds the document's bundles to the record. Names and versions become address segments and cache keys, so a
    /// version or a bundle name that is not a plain file name, or a hash that is not 32 hexadecimal digits, never
    /// gets in: a bad version rejects the document, a bad bundle entry is left out with a log line.
    /// </summary>
    public void FromJson(JSONNode? json)
    {
        if (json == null || !json.IsObject) throw new ManifestFormatException("manifest is not a JSON object");
        var version = json["__version"];
        if (version == null || !version.IsString) throw new ManifestFormatException("manifest has no \"__version\"");
        if (!IsValidSegment(version.Value)) throw new ManifestFormatException("manifest version refused: " + version.Value);
        var assets = json["assets"];
        if (assets == null || !assets.IsObject) throw new ManifestFormatException("manifest has no \"assets\" object");

        Version = version.Value;
        foreach (var (type, value) in assets.Members)
        {
            if (value.IsObject && value.Count > 0)
            {
                foreach (var (bundle, hash) in value.Members) Add(type, bundle, hash.Value);
            }
            else
            {
                // A bundle written directly under "assets" forms a group of its own.
                Add(type, type, value.Value);
            }
        }
    }

    private void Add(string type, string bundle, string hash)
    {
        if (!IsValidSegment(bundle))
        {
            Log.Error("manifest: bundle name refused: " + bundle);
            return;
        }
        if (!Hash128.TryParse(hash, out var parsed))
        {
            Log.Error($"manifest: hash of {bundle} refused: {hash}");
            return;
        }
        // Hashes are compared as text everywhere: keep them in one form (lower-case hex), whatever the document wrote.
        hash = parsed.ToString();
        if (!AssetsTypes.TryGetValue(type, out var group))
        {
            group = new OrderedDictionary<string, string>(StringComparer.Ordinal);
            AssetsTypes.Add(type, group);
        }
        if (group.ContainsKey(bundle) || AllAssets.ContainsKey(bundle))
            throw new ManifestFormatException("manifest lists a bundle twice: " + bundle);
        group.Add(bundle, hash);
        AllAssets.Add(bundle, hash);
    }

    /// <summary>A version or bundle name usable as one address segment and cache folder: a plain file name.</summary>
    public static bool IsValidSegment(string? text) => BundleCache.IsValidBundleName(text);

    /// <summary>The document: "__version" first, then "assets" with one object per type group.</summary>
    public JSONObject ToJson()
    {
        var root = new JSONObject();
        root.Add("__version", JSONString.FromRaw(Version ?? ""));
        var assets = new JSONObject();
        foreach (var (type, group) in AssetsTypes)
        {
            var g = new JSONObject();
            foreach (var (bundle, hash) in group) g.Add(bundle, JSONString.FromRaw(hash));
            assets.Add(type, g);
        }
        root.Add("assets", assets);
        return root;
    }

    public override string ToString() => ToJson().ToString();

    /// <summary>
    /// Sets a bundle's hash in place. With a type, the bundle is filed in that group (made at the end when new) and
    /// leaves any other group, so a bundle that changed type is still listed once and the document stays readable.
    /// </summary>
    public void SetBundleHash(string bundle, string hash, string? type)
    {
        hash = Canonical(hash);
        AllAssets[bundle] = hash;
        if (string.IsNullOrEmpty(type)) return;
        foreach (var (name, other) in AssetsTypes)
            if (name != type) other.Remove(bundle);
        if (!AssetsTypes.TryGetValue(type, out var group))
        {
            group = new OrderedDictionary<string, string>(StringComparer.Ordinal);
            AssetsTypes.Add(type, group);
        }
        group[bundle] = hash;
    }

    /// <summary>Takes a bundle out of the record and out of its type group (a group left empty goes too).</summary>
    public void RemoveBundle(string bundle)
    {
        AllAssets.Remove(bundle);
        foreach (var (type, group) in AssetsTypes.ToList())
            if (group.Remove(bundle) && group.Count == 0) AssetsTypes.Remove(type);
    }

    /// <summary>The lower-case form of a hash text; a text that is no hash is left as it is.</summary>
    public static string Canonical(string hash) => Hash128.TryParse(hash, out var h) ? h.ToString() : hash;

    /// <summary>Null for an empty name; the hash when listed; otherwise the empty text.</summary>
    public string? GetBundleHash(string? bundle)
    {
        if (string.IsNullOrEmpty(bundle)) return null;
        return AllAssets.TryGetValue(bundle, out var hash) ? hash : "";
    }

    /// <summary>The first type group holding the bundle, or null.</summary>
    public string? GetBundleType(string? bundle)
    {
        if (string.IsNullOrEmpty(bundle)) return null;
        foreach (var (type, group) in AssetsTypes)
            if (group.ContainsKey(bundle)) return type;
        return null;
    }

    public List<string> GetBundleListByType(string? type)
    {
        if (string.IsNullOrEmpty(type) || !AssetsTypes.TryGetValue(type, out var group)) return new List<string>();
        return new List<string>(group.Keys);
    }
}
