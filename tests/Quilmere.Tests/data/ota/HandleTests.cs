/*
 * Checks OTAAsset, OTARequest and the request comparer on their own, with no manager or server.
 * Handle builds a loaded two-entry bundle and registers a decoder for Probe, whose disposals show
 * when loaded objects are destroyed. The decoder table, the Probe list and OTAConfig are static,
 * so tests that change them put the decoder and the configuration back when they are done.
 */
using game.OTA;
using Quilmere.Engine;

namespace Quilmere.Tests.Data.Ota;

public class HandleTests
{
    /// <summary>An asset type that records being destroyed with its bundle.</summary>
    private sealed class Probe(string name) : IDisposable
    {
        /// <summary>
        /// Static because the probes are created by the decoder, out of the test's reach. Handle
        /// empties it, so a new handle also starts a new record.
        /// </summary>
        public static readonly List<string> Disposed = new();
        public string Name { get; } = name;
        public void Dispose() => Disposed.Add(Name);
    }

    /// <summary>
    /// The decoder turns an entry into a Probe carrying the entry's name, so a test can see which
    /// entry was taken. The caller has to unregister it afterwards.
    /// </summary>
    private static OTAAsset Handle(out AssetBundle bundle)
    {
        BundleAssetDecoders.Register<Probe>((_, n) => new Probe(n));
        Probe.Disposed.Clear();
        bundle = AssetBundle.LoadFromMemory(OtaFiles.Bundle(("first.txt", "1"), ("second.txt", "2")), "things.bundle")!;
        return new OTAAsset { Bundle = bundle, Hash = Hash128.Parse("0123456789abcdef0123456789abcdef") };
    }

    [Fact]
    public void LoadAsset_counts_what_it_found_and_only_that()
    {
        var h = Handle(out _);
        try
        {
            // An empty name takes the first entry, and the count below is kept under its real
            // name, "first.txt".
            Assert.Equal("first.txt", h.LoadAsset<Probe>("")!.Name);
            Assert.Equal("second.txt", h.LoadAsset<Probe>("second.txt")!.Name);
            Assert.Null(h.LoadAsset<Probe>("missing.txt"));

            Assert.Equal(new Dictionary<string, int> { ["first.txt"] = 1, ["second.txt"] = 1 }, h._assetReferenceDict);
            // Taking back the single use brings the count from 1 to 0 and removes the entry. A
            // name that was never counted changes nothing.
            h.UnloadAsset("second.txt");
            h.UnloadAsset("never.txt");
            Assert.Equal(["first.txt"], h._assetReferenceDict.Keys);
        }
        finally { BundleAssetDecoders.Unregister<Probe>(); }
    }

    [Fact]
    public void An_empty_bundle_has_no_first_asset_to_take()
    {
        using var log = new CaptureLogSink();
        var h = new OTAAsset { Bundle = AssetBundle.LoadFromMemory(OtaFiles.Bundle(), "empty.bundle") };
        Assert.Null(h.LoadAsset<TextAsset>(""));
        Assert.True(log.Contains("LoadAsset assetName is empty"));
        // A handle without a bundle also returns null instead of throwing.
        Assert.Null(new OTAAsset().LoadAsset<TextAsset>("x"));
    }

    /// <summary>
    /// The result tells whether loaded objects were destroyed with the bundle: false without a
    /// bundle, true when nothing was counted or when forced, false when an asset is still counted.
    /// </summary>
    [Fact]
    public void Unload_destroys_taken_objects_when_asked_or_when_nothing_was_counted()
    {
        try
        {
            Assert.False(new OTAAsset().Unload(true));

            var untouched = Handle(out var b1);
            Assert.True(untouched.Unload(false));
            Assert.True(b1.IsUnloaded);

            var used = Handle(out var b2);
            used.LoadAsset<Probe>("first.txt");
            // One asset is counted, so the bundle goes but the probe survives, as the empty list
            // shows.
            Assert.False(used.Unload(false));
            Assert.True(b2.IsUnloaded);
            Assert.Empty(Probe.Disposed);

            var forced = Handle(out _);
            forced.LoadAsset<Probe>("first.txt");
            Assert.True(forced.Unload(true));
            // second.txt is missing here because it was never loaded, so there was no object to
            // destroy.
            Assert.Equal(["first.txt"], Probe.Disposed);

            forced.Reset(true);
            Assert.Null(forced.Bundle);
            Assert.False(forced.Hash.IsValid);
            Assert.Empty(forced._assetReferenceDict);
        }
        finally { BundleAssetDecoders.Unregister<Probe>(); }
    }

    [Fact]
    public void Combining_appends_progress_finish_then_start_and_leaves_the_source()
    {
        var calls = new List<string>();
        var target = new OTARequest();
        target.ProgressCalls.Add(_ => calls.Add("p0"));
        target.FinisheCalls.Add(_ => calls.Add("f0"));
        var source = new OTARequest();
        source.ProgressCalls.Add(_ => calls.Add("p"));
        source.FinisheCalls.Add(_ => calls.Add("f"));
        source.StartDownloadCalls.Add(_ => calls.Add("s"));

        OTARequest.CombineOTARequestCallBacks(target, source);
        // A null source must leave the target as it is; callbacks added twice would show up in the
        // list below.
        OTARequest.CombineOTARequestCallBacks(target, null);
        // The order progress, finish, start comes from these three loops. What the combining
        // decides is the order within a list: "p0" before "p", "f0" before "f".
        foreach (var p in target.ProgressCalls) p!(0);
        foreach (var f in target.FinisheCalls) f!(null);
        foreach (var s in target.StartDownloadCalls) s!(target);

        Assert.Equal(["p0", "p", "f0", "f", "s"], calls);
        Assert.Single(source.ProgressCalls);
        Assert.Single(source.StartDownloadCalls);
    }

    [Fact]
    public void Set_fills_the_address_and_the_target_is_name_version_and_hash()
    {
        // The configuration is static, so values left by another test are cleared before the root
        // is set.
        OTAConfig.ResetForTests();
        OTAConfig.ServerRoot = "https://cdn.example/pxrv/brisko/";
        try
        {
            const string hash = "0123456789abcdef0123456789abcdef";
            var a = new OTARequest();
            a.Set("3", "room_1.bundle", hash, null, null, 100, 60);
            var b = new OTARequest();
            b.Set("4", "room_1.bundle", hash, null, null, 100, 60);
            var c = new OTARequest();
            // Callbacks, priority and the last number all differ from a, yet it is the same
            // target; b differs in its version alone and is not.
            c.Set("3", "room_1.bundle", hash, _ => { }, _ => { }, 500, 600);

            Assert.EndsWith("/assets/release/android/common/3/room_1.bundle", a.URL);
            Assert.Equal(hash, a.Hash.ToString());
            Assert.False(OTARequest.IsSameTargetOTAAsset(a, b));
            Assert.True(OTARequest.IsSameTargetOTAAsset(a, c));
            Assert.False(OTARequest.IsSameTargetOTAAsset(a, null));
            Assert.Single(c.FinisheCalls);
            Assert.Equal((100, 3), (a.Priority, a.MaxRetryCount));
            Assert.True(a.RetryIfFail);
            // A positive result sorts a after c, so priority 500 goes before 100.
            Assert.True(new OTARequestComparer().Compare(a, c) > 0);
        }
        finally { OTAConfig.ResetForTests(); }
    }

    [Fact]
    public void Same_asset_means_same_bundle_name_and_hash()
    {
        var x = Handle(out _);
        // A separate object with the same bundle and hash counts as the same asset, so the
        // comparison does not rest on object identity.
        var y = new OTAAsset { Bundle = x.Bundle, Hash = x.Hash };
        var z = new OTAAsset { Bundle = x.Bundle, Hash = Hash128.Zero };
        Assert.True(OTAAsset.IsSameAsset(x, y));
        Assert.False(OTAAsset.IsSameAsset(x, z));
        Assert.False(OTAAsset.IsSameAsset(x, new OTAAsset()));
        BundleAssetDecoders.Unregister<Probe>();
    }
}
