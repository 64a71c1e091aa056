using System.Security.Cryptography;
using System.Text;

namespace Quilmere.ContentBuilder.Manifest;

/// <summary>
/// Runs after every step that makes bundles. Lists each downloadable bundle in the built-in asset manifest
/// ("ota/android/manifest") and lays out the content-server tree the game downloads from:
/// assets/{debug|release}/android/common/&lt;version&gt;/&lt;bundle&gt; and assets/{debug|release}/android/common/manifest.txt.
/// Downloadable bundles are picked up from the server tree's bundles/ folder (and the tree's root), where the steps
/// that make them write them; the versioned copies are hard links of those, so each bundle is stored once.
/// </summary>
public sealed class ManifestStep : IBuildStep
{
    public static readonly string[] BuildModes = ["debug", "release"];
    public const string Platform = "android", Channel = "common", ManifestFileName = "manifest.txt";
    /// <summary>The asset types the game asks for by name; any other bundle forms a group named after itself.</summary>
    public static readonly string[] KnownTypes = ["plot_anim", "booster", "audio", "fonts", "room", "role"];

    public string Name => "asset manifest and content-server tree";
    public int Order => 90;

    public static string StagingFolder(BuildContext context) => Path.Combine(context.ServerRoot, "bundles");
    public static string BuiltinManifestPath(BuildContext context) => context.Out("ota", Platform, "manifest");
    public static string VersionFile(BuildContext context) => Path.Combine(context.ContentRoot, "ota", "version.txt");

    /// <summary>The version file and the bundles earlier steps staged.</summary>
    public IEnumerable<string> Inputs(BuildContext context) =>
        [VersionFile(context), .. FindBundles(context).Select(b => b.Path)];

    public void Run(BuildContext context)
    {
        string version = ReadVersion(VersionFile(context));
        var bundles = FindBundles(context);
        var manifest = new AssetManifest(version);
        foreach (var (name, path) in bundles) manifest.Add(TypeOf(name), name, Md5Hex(File.ReadAllBytes(path)));
        byte[] text = Encoding.UTF8.GetBytes(manifest.ToJson());
        context.WriteFile(BuiltinManifestPath(context), text);

        var expected = new HashSet<string>(StringComparer.Ordinal);
        foreach (string mode in BuildModes)
        {
            string common = Path.Combine(context.ServerRoot, "assets", mode, Platform, Channel);
            string manifestPath = Path.Combine(common, ManifestFileName);
            context.WriteFile(manifestPath, text);
            expected.Add(Path.GetFullPath(manifestPath));
            foreach (var (name, path) in bundles)
            {
                string target = Path.Combine(common, version, name);
                context.LinkFile(path, target);
                expected.Add(Path.GetFullPath(target));
            }
            RemoveStale(common, expected);
        }
    }

    /// <summary>Every *.bundle of the staging folders, by name; the same name in both is an error.</summary>
    public static List<(string Name, string Path)> FindBundles(BuildContext context)
    {
        var found = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string dir in new[] { context.ServerRoot, StagingFolder(context) })
        {
            if (!Directory.Exists(dir)) continue;
            foreach (string path in Directory.GetFiles(dir, "*.bundle"))
            {
                string name = Path.GetFileName(path);
                if (name != name.ToLowerInvariant()) throw new BuildException($"bundle names are lower case: {path}");
                if (!found.TryAdd(name, path)) throw new BuildException($"bundle {name} is in {found[name]} and {path}");
            }
        }
        return found.Select(kv => (kv.Key, kv.Value)).ToList();
    }

    /// <summary>"audio.bundle" and "room_12.bundle" are of types "audio" and "room"; an unknown name is its own type.</summary>
    public static string TypeOf(string bundleName)
    {
        string stem = bundleName.EndsWith(".bundle", StringComparison.Ordinal) ? bundleName[..^".bundle".Length] : bundleName;
        foreach (string type in KnownTypes)
            if (stem == type || stem.StartsWith(type + "_", StringComparison.Ordinal)) return type;
        return stem;
    }

    public static string Md5Hex(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    static string ReadVersion(string path)
    {
        if (!File.Exists(path)) throw new BuildException($"missing manifest version file {path}");
        string version = File.ReadAllText(path).Trim();
        if (version.Length == 0 || !version.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
            throw new BuildException($"{path}: the version must be a plain path segment, not \"{version}\"");
        return version;
    }

    /// <summary>Old versions and removed bundles leave the tree, so it always mirrors the manifest.</summary>
    static void RemoveStale(string root, HashSet<string> expected)
    {
        if (!Directory.Exists(root)) return;
        foreach (string file in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
            if (!expected.Contains(Path.GetFullPath(file))) File.Delete(file);
        foreach (string dir in Directory.GetDirectories(root, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length))
            if (Directory.Exists(dir) && !Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir);
    }
}
