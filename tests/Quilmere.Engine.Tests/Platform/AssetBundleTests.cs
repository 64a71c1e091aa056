/*
 * Checks how asset bundles are opened, read, decoded and unloaded. Tests pack entries into bundle
 * bytes with Bundles.Make and open them from memory, from a file, or by name from the built-in
 * folder, which the BuiltIn helper redirects to a folder of the host. Asynchronous loads finish
 * only while Pump.Until keeps the host going. The built-in path and the decoder registrations are
 * static state, so Dispose and the finally blocks put them back for the tests that follow.
 */
using System.Text;
using Quilmere.Engine.Tests.Support;

namespace Quilmere.Engine.Tests.Platform;

public class AssetBundleTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test, so this holds the path from before
    /// the test body changes it, and Dispose restores it even when the test fails.
    /// </summary>
    private readonly string _builtInBefore = Paths.BuiltInPath;

    public void Dispose() => Paths.BuiltInPath = _builtInBefore;

    /// <summary>
    /// Target for reading JSON. The entry's keys are lower case, so the match with these names has
    /// to ignore case.
    /// </summary>
    public sealed record RoomAssets(string Room, int[] Slots);

    /// <summary>
    /// Result of a registered decoder. Size holds the entry's byte count, which shows which entry
    /// was decoded.
    /// </summary>
    private sealed class FakePicture(string name, int size)
    {
        public string Name { get; } = name;
        public int Size { get; } = size;
    }

    /// <summary>
    /// Writes the files to a folder under the host's data directory and makes that the built-in
    /// folder. A test may add files to the returned folder later.
    /// </summary>
    private static string BuiltIn(HeadlessHost host, params (string File, byte[] Bytes)[] files)
    {
        string dir = Path.Combine(host.DataDir, "builtin-copy");
        Directory.CreateDirectory(dir);
        foreach (var (f, b) in files) File.WriteAllBytes(Path.Combine(dir, f), b);
        Paths.BuiltInPath = dir;
        return dir;
    }

    [Fact]
    public void Built_in_bundle_opens_asynchronously_and_serves_assets_by_type_and_name()
    {
        using var host = new HeadlessHost();
        var bytes = Bundles.Make(
            ("glyphweave_levels1", Encoding.UTF8.GetBytes("{\"1\":{}}")),
            ("wordlist", Encoding.UTF8.GetBytes("\uFEFFcat\ndog\n")),
            ("room.json", Encoding.UTF8.GetBytes("{\"room\":\"attic\",\"slots\":[3,4]}")));
        BuiltIn(host, ("puzzle.bundle", bytes));

        var req = AssetBundle.LoadFromBuiltInAsync("puzzle.bundle");
        // The load must not finish inside the call itself; callers can rely on a pending request.
        Assert.False(req.IsDone);
        Assert.True(Pump.Until(host, () => req.IsDone));
        Assert.True(req.Success);
        var b = req.AssetBundle!;
        Assert.Equal("puzzle.bundle", b.Name);
        Assert.Equal(Hash128.Compute(bytes), b.Hash);
        // Names come back in the order they were packed, which also decides the asset that
        // LoadAsset returns without a name.
        Assert.Equal(["glyphweave_levels1", "wordlist", "room.json"], b.GetAllAssetNames());
        Assert.Contains(b, AssetBundle.GetAllLoadedAssetBundles());

        // The entry was packed with a leading byte order mark, and both text forms have to drop
        // it.
        Assert.Equal("cat\ndog\n", b.LoadAsset<string>("wordlist"));
        Assert.Equal("cat\ndog\n", b.LoadAsset<TextAsset>("wordlist")!.Text);
        Assert.Equal("{\"1\":{}}", b.LoadAsset<string>()); // the first asset
        Assert.Equal(Encoding.UTF8.GetBytes("{\"1\":{}}"), b.LoadAsset<byte[]>("glyphweave_levels1"));
        var record = b.LoadAsset<RoomAssets>("room"); // by name without extension, read as a JSON record
        Assert.Equal("attic", record!.Room);
        Assert.Equal([3, 4], record.Slots);
        Assert.Null(b.LoadAsset<string>("missing"));
        Assert.Null(b.LoadAsset<string>(""));
        Assert.Null(b.LoadAsset<RoomAssets>("wordlist")); // not a record: nothing, logged
        // Names are matched without regard to case.
        Assert.True(b.Contains("WORDLIST"));

        b.Unload(true);
        Assert.True(b.IsUnloaded);
        // After unloading, lookups give an empty list or null and do not throw.
        Assert.Empty(b.GetAllAssetNames());
        Assert.Null(b.LoadAsset<string>("wordlist"));
        Assert.DoesNotContain(b, AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Missing_damaged_and_escaping_built_in_files_fail_and_can_be_tried_again()
    {
        using var host = new HeadlessHost();
        string dir = BuiltIn(host, ("broken.bundle", Encoding.UTF8.GetBytes("no zip")));
        // A valid bundle one level above the built-in folder: the request for it must fail because
        // of its name, not because there is nothing to read.
        File.WriteAllBytes(Path.Combine(host.DataDir, "outside.bundle"), Bundles.Make(("a", "b")));

        var missing = AssetBundle.LoadFromBuiltInAsync("nothing.bundle");
        var broken = AssetBundle.LoadFromBuiltInAsync("broken.bundle");
        var escaping = AssetBundle.LoadFromBuiltInAsync("../outside.bundle");
        // A failed request also becomes done, so waiting callers are released and have to look at
        // Success.
        Assert.True(Pump.Until(host, () => missing.IsDone && broken.IsDone && escaping.IsDone));
        Assert.False(missing.Success);
        Assert.Equal("file not found", missing.Error);
        Assert.False(broken.Success);
        Assert.False(escaping.Success);
        Assert.Equal("invalid bundle name", escaping.Error);
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(dir, "broken.bundle")));

        // The same name is requested again once the file exists, which shows that an earlier
        // failure is not remembered.
        File.WriteAllBytes(Path.Combine(dir, "nothing.bundle"), Bundles.Make(("a", "b")));
        var again = AssetBundle.LoadFromBuiltInAsync("nothing.bundle");
        Assert.True(Pump.Until(host, () => again.IsDone));
        Assert.True(again.Success);
    }

    [Fact]
    public void Registered_decoders_build_objects_that_unload_with_or_without_the_bundle()
    {
        using var host = new HeadlessHost();
        // Decoders are registered per type for the whole process. One may return null to say that
        // an entry is not of its kind.
        BundleAssetDecoders.Register<Texture>((bytes, name) => Texture.Solid(name, 2, 2, Color.White));
        BundleAssetDecoders.Register<FakePicture>((bytes, name) => name.EndsWith(".png") ? new FakePicture(name, bytes.Length) : null);
        try
        {
            var bytes = Bundles.Make(("Sketch.png", new byte[10]), ("ColorDrawing.png", new byte[20]), ("text.txt", new byte[3]));
            var keep = AssetBundle.LoadFromMemory(bytes, "room3.bundle")!;
            var drop = AssetBundle.LoadFromMemory(bytes, "room4.bundle")!;

            var pic = keep.LoadAsset<FakePicture>("Sketch");
            Assert.Equal(10, pic!.Size);
            Assert.Same(pic, keep.LoadAsset<FakePicture>("Sketch.png")); // taken once, shared after
            Assert.Null(keep.LoadAsset<FakePicture>("text.txt")); // the decoder said no

            var kept = keep.LoadAsset<Texture>("Sketch")!;
            var dropped = drop.LoadAsset<Texture>("Sketch")!;
            // One picture and one texture, both from the same entry: objects are kept per type,
            // and the refused text entry is not counted.
            Assert.Equal(2, keep.LoadedObjectCount);

            // Unload(false) leaves objects already handed out to their users, while Unload(true)
            // releases them along with the bundle.
            keep.Unload(false);
            drop.Unload(true);
            Assert.False(kept.IsReleased); // its user still has it
            Assert.True(dropped.IsReleased);
            Assert.True(AssetBundle.UnloadUnusedAssets() >= 2);
            // The first call has collected what the two bundles left behind, so a second one finds
            // nothing.
            Assert.Equal(0, AssetBundle.UnloadUnusedAssets());
        }
        finally
        {
            BundleAssetDecoders.Unregister<Texture>();
            BundleAssetDecoders.Unregister<FakePicture>();
        }
    }

    /// <summary>
    /// Decoded object that owns something: Disposed shows whether unloading the bundle reached it.
    /// </summary>
    private sealed class Album(List<int> sizes) : IDisposable
    {
        public List<int> Sizes { get; } = sizes;
        public bool Disposed { get; private set; }
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void A_decoder_with_the_bundle_reads_the_entries_its_record_names_and_goes_with_the_bundle()
    {
        using var host = new HeadlessHost();
        // With both kinds registered, the one that takes the bundle must win. If this one ran, its
        // exception would turn into a null album and fail the checks below.
        BundleAssetDecoders.Register<Album>((_, _) => throw new InvalidOperationException("the plain decoder must not run"));
        // Reads the entry as a comma-separated list of names and loads each from the same bundle,
        // so "a.png,b.png" gives the lengths 4 and 7. For broken.txt the named entry is missing,
        // and reading Length of the null result throws.
        BundleAssetDecoders.RegisterWithBundle<Album>((bundle, bytes, _) =>
            new Album(Encoding.UTF8.GetString(bytes).Split(',').Select(n => bundle.LoadAsset<byte[]>(n)!.Length).ToList()));
        try
        {
            var bytes = Bundles.Make(("album.txt", Encoding.UTF8.GetBytes("a.png,b.png")), ("a.png", new byte[4]), ("b.png", new byte[7]),
                ("broken.txt", Encoding.UTF8.GetBytes("missing.png")));
            var bundle = AssetBundle.LoadFromMemory(bytes, "album.bundle")!;
            var album = bundle.LoadAsset<Album>("album")!;
            Assert.Equal([4, 7], album.Sizes);
            Assert.Same(album, bundle.LoadAsset<Album>("album.txt"));
            // A decoder that throws gives nothing.
            Assert.Null(bundle.LoadAsset<Album>("broken"));

            bundle.Unload(true);
            Assert.True(album.Disposed);
            // The registration belongs to the type, not to the bundle, so unloading leaves it in
            // place until Unregister.
            Assert.True(BundleAssetDecoders.IsRegistered<Album>());
        }
        finally
        {
            BundleAssetDecoders.Unregister<Album>();
        }
        Assert.False(BundleAssetDecoders.IsRegistered<Album>());
    }

    [Fact]
    public void Same_bundle_may_be_open_twice_and_each_copy_is_independent()
    {
        using var host = new HeadlessHost();
        var bytes = Bundles.Make(("x", "1"));
        var a = AssetBundle.LoadFromMemory(bytes, "twice.bundle")!;
        var b = AssetBundle.LoadFromMemory(bytes, "twice.bundle")!;
        // Unloads the first copy with its objects before the second has read anything, so the
        // second must not depend on shared data.
        a.Unload(true);
        Assert.Equal("1", b.LoadAsset<string>("x"));
        b.Unload(false);
        // Bytes that are no bundle give null, not an exception.
        Assert.Null(AssetBundle.LoadFromMemory(Encoding.UTF8.GetBytes("junk"), "junk.bundle"));
    }

    [Fact]
    public void A_bundle_file_is_read_from_disk_on_demand_and_keeps_its_version_when_the_file_is_replaced()
    {
        using var host = new HeadlessHost();
        string dir = BuiltIn(host, ("sounds.bundle", Bundles.Make(("a", "first a"), ("b", "first b"))));
        string path = Path.Combine(dir, "sounds.bundle");
        var old = AssetBundle.LoadFromFile(path)!;
        Assert.Equal(Hash128.Compute(File.ReadAllBytes(path)), old.Hash);
        Assert.Equal("first a", old.LoadAsset<string>("a"));

        // A new version is written beside it and moved over it, as the bundle cache does.
        File.WriteAllBytes(path + ".tmp", Bundles.Make(("a", "second a"), ("b", "second b")));
        File.Move(path + ".tmp", path, true);
        // Entry b was not read before the file was replaced, so its text can only come from the
        // version this bundle opened.
        Assert.Equal("first b", old.LoadAsset<string>("b"));
        var fresh = AssetBundle.LoadFromFile(path)!;
        Assert.Equal("second b", fresh.LoadAsset<string>("b"));

        old.Unload(true);
        fresh.Unload(true);
        // Both bundles must have let go of the file by now: on Windows, a handle still open
        // without delete sharing would make this throw.
        File.Delete(path);
        Assert.False(File.Exists(path));
    }
}
