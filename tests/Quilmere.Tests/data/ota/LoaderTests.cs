/*
 * Checks the bundle loader's contract with real files: how loads share a counted handle, when a
 * bundle is really closed, and what a failed or refused name reports. Each test builds an OtaWorld
 * first, which points the built-in folder at an empty scratch folder, and then takes the shared
 * loader instance. Asynchronous loads are iterators started through a Runner; they move on as
 * w.Until steps frames, and their callbacks fill locals that the asserts read afterwards. A test
 * that loads successfully gives back its references before it ends.
 */
using System.Collections;
using Marlo;
using Quilmere.Engine;

namespace Quilmere.Tests.Data.Ota;

public class LoaderTests
{
    /// <summary>
    /// Gives the tests a way to call StartRoutine, since the loader only hands back an iterator and
    /// something in the scene has to drive it.
    /// </summary>
    private sealed class Runner : Behaviour
    {
        public Routine Run(IEnumerator e) => StartRoutine(e);
    }

    private static Runner NewRunner() => new SceneObject("runner").AddComponent<Runner>();

    /// <summary>
    /// Looks at the bundles open in the whole process, so a test compares with a count taken
    /// beforehand instead of expecting an absolute number.
    /// </summary>
    private static int OpenCount(string name) => AssetBundle.GetAllLoadedAssetBundles().Count(b => b.Name == name);

    [Fact]
    public void Two_loads_in_one_frame_read_the_file_once_and_share_one_counted_asset()
    {
        using var w = new OtaWorld();
        File.Copy(Path.Combine(OtaFiles.BuiltIn, "puzzle.bundle"), Path.Combine(w.BuiltIn, "puzzle.bundle"));
        var loader = Asset.Loader.Instance!;
        var runner = NewRunner();
        int before = OpenCount("puzzle.bundle");
        var got = new List<(bool Ok, Asset? Asset)>();

        // No frame is stepped between these two starts, so the second request arrives before Until
        // has let the first one finish.
        runner.Run(loader.LoadStreamingAssetsAsync("puzzle.bundle", (ok, a) => got.Add((ok, a))));
        runner.Run(loader.LoadStreamingAssetsAsync("puzzle.bundle", (ok, a) => got.Add((ok, a))));
        Assert.True(w.Until(() => got.Count == 2));

        Assert.All(got, g => Assert.True(g.Ok));
        var asset = got[0].Asset!;
        Assert.Same(asset, got[1].Asset);
        // Both requests succeeded with one shared handle, and each of them took a reference, so
        // each also owes one Unload.
        Assert.Equal(2, asset.refCount);
        Assert.Equal(before + 1, OpenCount("puzzle.bundle"));
        Assert.Equal(Asset.AssetLocation.STREAMING_ASSETS, asset.Location);
        Assert.NotNull(asset.Load<TextAsset>("glyphweave_levels1"));
        Assert.Null(asset.Load<TextAsset>("no_such_asset"));
        // The success line is written per request, so it appears twice although the file was
        // opened only once.
        Assert.Equal(2, w.Host.Logs.Count("bundle load succ:puzzle.bundle"));

        // A load of a registered name answers in its first step.
        Asset? third = null;
        runner.Run(loader.LoadStreamingAssetsAsync("puzzle.bundle", (_, a) => third = a));
        Assert.Same(asset, third);
        // The immediate answer counts as well. Three unloads are now owed: the first two below
        // bring the count from 3 to 1 and keep the bundle open, and the third brings it to 0 and
        // closes it.
        Assert.Equal(3, asset.refCount);

        // Fetched while the handle is still live, because the handle no longer gives its bundle
        // after the last unload.
        var bundle = asset.GetBundle()!;
        loader.Unload(asset, true);
        loader.Unload(asset, true);
        Assert.True(loader.IsLoaded("puzzle.bundle"));
        Assert.False(bundle.IsUnloaded);
        loader.Unload(asset, true);
        Assert.True(bundle.IsUnloaded);
        Assert.False(loader.IsLoaded("puzzle.bundle"));
        Assert.Null(asset.Load<TextAsset>("glyphweave_levels1"));
        // Unloading null must be accepted without an exception.
        loader.Unload(null, true);

        // After the last holder let go, a new load reads the file again.
        Asset? again = null;
        runner.Run(loader.LoadStreamingAssetsAsync("puzzle.bundle", (_, a) => again = a));
        Assert.True(w.Until(() => again != null));
        // Compares the bundles, not just the handles, to prove that the file was opened anew.
        Assert.NotSame(bundle, again!.GetBundle());
        Assert.Equal(1, again.refCount);
        loader.Unload(again, true);
    }

    [Fact]
    public void A_handle_kept_after_its_unload_never_turns_into_another_bundle()
    {
        using var w = new OtaWorld();
        File.Copy(Path.Combine(OtaFiles.BuiltIn, "puzzle.bundle"), Path.Combine(w.BuiltIn, "puzzle.bundle"));
        // The same archive under a second name, so the two handles are told apart by Name and not
        // by content.
        File.Copy(Path.Combine(OtaFiles.BuiltIn, "puzzle.bundle"), Path.Combine(w.BuiltIn, "other.bundle"));
        var loader = Asset.Loader.Instance!;
        var kept = loader.LoadStreamingAssets("puzzle.bundle")!;
        loader.Unload(kept, true);

        var next = loader.LoadStreamingAssets("other.bundle")!;
        // If the loader recycled handle objects, the kept reference would now silently point at
        // other.bundle.
        Assert.NotSame(kept, next);
        Assert.Equal("other.bundle", next.Name);
        Assert.Null(kept.Name);
        Assert.Null(kept.GetBundle());
        // Giving the stale handle back again leaves the new one alone.
        loader.Unload(kept, true);
        Assert.True(loader.IsLoaded("other.bundle"));
        Assert.Equal(1, next.refCount);
        loader.Unload(next, true);
    }

    [Fact]
    public void A_missing_file_is_reported_once_with_its_log_line_and_a_later_load_tries_again()
    {
        using var w = new OtaWorld();
        var loader = Asset.Loader.Instance!;
        var runner = NewRunner();
        var got = new List<(bool Ok, Asset? Asset)>();

        // The built-in folder is empty here, so both requests are for a file that doesn't exist.
        runner.Run(loader.LoadStreamingAssetsAsync("puzzle.bundle", (ok, a) => got.Add((ok, a))));
        runner.Run(loader.LoadStreamingAssetsAsync("puzzle.bundle", (ok, a) => got.Add((ok, a))));
        Assert.True(w.Until(() => got.Count == 2));

        Assert.All(got, g => Assert.Equal((false, (Asset?)null), g));
        // Both callers hear of the failure, but the line is logged once, unlike the success line,
        // which comes once per request.
        Assert.Equal(1, w.Host.Logs.Count("bundle load failed: puzzle.bundle"));
        Assert.False(loader.IsLoaded("puzzle.bundle"));

        // The failure must leave nothing registered under the name. Once the file exists, the same
        // name has to load, and the text "new" shows it came from this file.
        File.WriteAllBytes(Path.Combine(w.BuiltIn, "puzzle.bundle"), OtaFiles.Bundle(("words", "new")));
        (bool Ok, Asset? Asset)? second = null;
        runner.Run(loader.LoadStreamingAssetsAsync("puzzle.bundle", (ok, a) => second = (ok, a)));
        Assert.True(w.Until(() => second != null));
        Assert.True(second!.Value.Ok);
        Assert.Equal("new", second.Value.Asset!.Load<TextAsset>("words")!.Text);
        loader.Unload(second.Value.Asset, true);
    }

    /// <summary>
    /// Both names contain a folder separator. The refusal reaches the caller like a missing file
    /// does: Ok is false and the failure line carries the name as it was passed in.
    /// </summary>
    [Theory]
    [InlineData("../secret.bundle")]
    [InlineData("sub/puzzle.bundle")]
    public void Names_that_leave_the_built_in_folder_are_refused(string name)
    {
        using var w = new OtaWorld();
        File.WriteAllBytes(Path.Combine(w.Host.DataDir, "secret.bundle"), OtaFiles.Bundle(("x", "y")));
        var runner = NewRunner();
        (bool Ok, Asset? Asset)? got = null;
        runner.Run(Asset.Loader.Instance!.LoadStreamingAssetsAsync(name, (ok, a) => got = (ok, a)));
        Assert.True(w.Until(() => got != null));
        Assert.False(got!.Value.Ok);
        Assert.True(w.Host.Logs.Contains("bundle load failed: " + name));
    }
}
