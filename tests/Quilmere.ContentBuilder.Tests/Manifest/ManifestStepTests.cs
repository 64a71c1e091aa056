/*
 * Checks how the manifest step turns a set of bundles into a JSON manifest and a versioned server
 * tree, and how that manifest is parsed and written back. Tests that run the step start from
 * ScratchRepo, put any bundles in place before calling Run, and then read the results from disk.
 * The naming and document tests call TypeOf and AssetManifest directly and need no folders.
 */
using System.Text;
using System.Text.Json;
using Quilmere.ContentBuilder.Manifest;

namespace Quilmere.ContentBuilder.Tests.Manifest;

public class ManifestStepTests
{
    /// <summary>A scratch repository: the real settings, a manifest version, and empty output folders.</summary>
    static BuildContext ScratchRepo(TempDir dir, string version = "7")
    {
        // The version is written with a line break after it, as in a hand-edited file, yet the
        // tests expect a bare "7" in the manifest and in the folder name. An empty version
        // therefore leaves a file holding only the line break.
        Directory.CreateDirectory(dir.Sub("settings"));
        File.Copy(Path.Combine(TestRepo.Root, "settings", "quilmere.settings.json"), dir.Sub("settings", "quilmere.settings.json"));
        Directory.CreateDirectory(dir.Sub("content", "ota"));
        File.WriteAllText(dir.Sub("content", "ota", "version.txt"), version + "\n");
        return new BuildContext(dir.Path, dir.Sub("builtin"), dir.Sub("contentserver"));
    }

    [Fact]
    public void ListsEveryStagedBundleByTypeAndLaysOutTheServerTree()
    {
        using var dir = new TempDir();
        var ctx = ScratchRepo(dir);
        Directory.CreateDirectory(ManifestStep.StagingFolder(ctx));
        File.WriteAllText(Path.Combine(ManifestStep.StagingFolder(ctx), "room_2.bundle"), "abc");
        File.WriteAllText(Path.Combine(ManifestStep.StagingFolder(ctx), "audio.bundle"), "sound");
        // This bundle goes straight into the server root instead of the staging folder. The step
        // has to pick up both places, so it is expected in the manifest and in both trees below.
        File.WriteAllText(Path.Combine(ctx.ServerRoot, "zeta.bundle"), "z");
        // Left over from an older version: must disappear from the tree.
        string stale = Path.Combine(ctx.ServerRoot, "assets", "debug", "android", "common", "6", "audio.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
        File.WriteAllText(stale, "old");

        new ManifestStep().Run(ctx);

        string text = File.ReadAllText(ManifestStep.BuiltinManifestPath(ctx));
        Assert.Equal(Path.Combine(dir.Path, "builtin", "ota", "android", "manifest"), ManifestStep.BuiltinManifestPath(ctx));
        using var doc = JsonDocument.Parse(text);
        var members = doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
        // Properties are enumerated in document order, so this pins the order as well as the
        // names. The types below must come out sorted although room_2 was written before audio.
        Assert.Equal(["__version", "assets"], members);
        Assert.Equal("7", doc.RootElement.GetProperty("__version").GetString());
        var assets = doc.RootElement.GetProperty("assets");
        Assert.Equal(["audio", "room", "zeta"], assets.EnumerateObject().Select(p => p.Name));
        // This is the well-known MD5 test value for "abc", the content staged for room_2, so the
        // hash is checked against a fixed result instead of the step's own.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", assets.GetProperty("room").GetProperty("room_2.bundle").GetString());
        Assert.Matches("^[0-9a-f]{32}$", assets.GetProperty("audio").GetProperty("audio.bundle").GetString()!);
        Assert.False(text.StartsWith('\uFEFF'));

        foreach (var mode in new[] { "debug", "release" })
        {
            string common = Path.Combine(ctx.ServerRoot, "assets", mode, "android", "common");
            // The manifest sits beside the version folder, not inside it, and both modes carry the
            // same text as the built-in copy.
            Assert.Equal(text, File.ReadAllText(Path.Combine(common, "manifest.txt")));
            Assert.Equal("abc", File.ReadAllText(Path.Combine(common, "7", "room_2.bundle")));
            Assert.Equal("sound", File.ReadAllText(Path.Combine(common, "7", "audio.bundle")));
            Assert.Equal("z", File.ReadAllText(Path.Combine(common, "7", "zeta.bundle")));
        }
        Assert.False(File.Exists(stale));
        Assert.False(Directory.Exists(Path.GetDirectoryName(stale)));
    }

    [Fact]
    public void WithoutBundlesTheManifestIsEmpty()
    {
        using var dir = new TempDir();
        var ctx = ScratchRepo(dir, "1");
        new ManifestStep().Run(ctx);
        Assert.Equal("{\"__version\":\"1\",\"assets\":{}}", File.ReadAllText(ManifestStep.BuiltinManifestPath(ctx)));
    }

    /// <summary>
    /// Only a number after the last underscore is dropped: "plot_anim_3" keeps its inner underscore
    /// and gives "plot_anim", while "roomy" must not be taken for a "room".
    /// </summary>
    [Theory]
    [InlineData("audio.bundle", "audio")]
    [InlineData("room_101.bundle", "room")]
    [InlineData("plot_anim_3.bundle", "plot_anim")]
    [InlineData("roomy.bundle", "roomy")]
    [InlineData("fonts.bundle", "fonts")]
    public void BundleTypeComesFromItsName(string bundle, string type) => Assert.Equal(type, ManifestStep.TypeOf(bundle));

    [Fact]
    public void DocumentRoundTripsAndReadsAFlatEntryAsItsOwnGroup()
    {
        var m = AssetManifest.Parse("{\"__version\":\"3\",\"assets\":{\"audio\":{\"a.bundle\":\"h1\",\"b.bundle\":\"h2\"},\"x.bundle\":\"h3\"}}");
        // The bare "x.bundle" entry comes back wrapped in a group of its own name, so output is
        // always in the nested form and a second pass leaves it unchanged.
        Assert.Equal("{\"__version\":\"3\",\"assets\":{\"audio\":{\"a.bundle\":\"h1\",\"b.bundle\":\"h2\"},\"x.bundle\":{\"x.bundle\":\"h3\"}}}", m.ToJson());
        Assert.Equal(m.ToJson(), AssetManifest.Parse(m.ToJson()).ToJson());
        // A bundle name may stand in one group only; here "x" is in both "a" and "b" with
        // different hashes. The next case lacks the version.
        Assert.Throws<BuildException>(() => AssetManifest.Parse("{\"__version\":\"3\",\"assets\":{\"a\":{\"x\":\"1\"},\"b\":{\"x\":\"2\"}}}"));
        Assert.Throws<BuildException>(() => AssetManifest.Parse("{\"assets\":{}}"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("../up")]
    public void AVersionThatIsNoPathSegmentStopsTheBuild(string version)
    {
        using var dir = new TempDir();
        var ctx = ScratchRepo(dir, version);
        // The version becomes a folder name under "common", so "../up" would lead out of that
        // folder.
        Assert.Throws<BuildException>(() => new ManifestStep().Run(ctx));
    }
}
