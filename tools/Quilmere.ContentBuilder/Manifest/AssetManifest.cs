using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quilmere.ContentBuilder.Manifest;

/// <summary>
/// The asset manifest document: "__version", then "assets" with one object per asset type mapping bundle names
/// to content hashes. Groups and bundles keep their insertion order; a bundle name occurs once in the document.
/// </summary>
public sealed class AssetManifest
{
    readonly List<(string Type, List<(string Bundle, string Hash)> Bundles)> groups = [];

    public AssetManifest(string version) => Version = version;

    public string Version { get; }
    public IReadOnlyList<(string Type, List<(string Bundle, string Hash)> Bundles)> Groups => groups;

    public void Add(string type, string bundle, string hash)
    {
        if (groups.Any(g => g.Bundles.Any(b => b.Bundle == bundle))) throw new BuildException($"manifest lists bundle \"{bundle}\" twice");
        int i = groups.FindIndex(g => g.Type == type);
        if (i < 0) groups.Add((type, [(bundle, hash)]));
        else groups[i].Bundles.Add((bundle, hash));
    }

    public string? HashOf(string bundle) => groups.SelectMany(g => g.Bundles).Where(b => b.Bundle == bundle).Select(b => b.Hash).FirstOrDefault();

    /// <summary>The compact document text (UTF-8, no byte-order mark when written).</summary>
    public string ToJson()
    {
        var assets = new JsonObject();
        foreach (var (type, bundles) in groups)
        {
            var group = new JsonObject();
            foreach (var (bundle, hash) in bundles) group[bundle] = hash;
            assets[type] = group;
        }
        var root = new JsonObject { ["__version"] = Version, ["assets"] = assets };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
    }

    /// <summary>Reads a document; a member of "assets" that is a plain string is a bundle in a group of its own name.</summary>
    public static AssetManifest Parse(string text)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(text); }
        catch (JsonException e) { throw new BuildException("manifest is not JSON: " + e.Message); }
        if (root is not JsonObject obj || obj["__version"] is not JsonValue v || obj["assets"] is not JsonObject assets)
            throw new BuildException("manifest needs \"__version\" and \"assets\"");
        var m = new AssetManifest(v.ToString());
        foreach (var (type, value) in assets)
        {
            if (value is JsonObject group && group.Count > 0)
                foreach (var (bundle, hash) in group) m.Add(type, bundle, hash?.ToString() ?? "");
            else
                m.Add(type, type, value?.ToString() ?? "");
        }
        return m;
    }
}
