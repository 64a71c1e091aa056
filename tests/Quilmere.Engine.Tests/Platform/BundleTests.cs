/*
 * Exercises bundle downloads, the on-disk bundle cache and the hash type. A download test starts a
 * HeadlessHost and a LoopbackServer, sends a BundleDownloadRequest and steps frames through
 * Pump.Until until IsDone, then checks both the request and the cache. The cache is a folder per
 * bundle name under BundleCache.Root with one file per hash, and two tests write into it directly
 * to plant entries. RoomBundle is shared between tests and must not be changed, so the test that
 * needs corrupted bytes clones it.
 */
using System.Text;
using Quilmere.Engine.Tests.Support;

namespace Quilmere.Engine.Tests.Platform;

public class BundleTests
{
    /// <summary>
    /// The third entry starts with a byte order mark, while the first test expects
    /// LoadAsset&lt;string&gt; to give plain "hello", so this data also pins that the mark is
    /// stripped from text. The entry order matters too, since GetAllAssetNames is compared in this
    /// order.
    /// </summary>
    private static readonly byte[] RoomBundle = Bundles.Make(("FurnitureTex", "{\"slots\":[1,2]}"), ("RoomIcon.png", "icon-bytes"), ("notes/readme.txt", "\uFEFFhello"));

    [Fact]
    public void Download_stores_the_checked_version_and_the_next_ask_is_served_from_the_cache()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackServer();
        server.RouteBytes("/assets/release/android/common/7/room1.bundle", RoomBundle);
        var hash = Hash128.Compute(RoomBundle);
        string url = server.BaseUrl + "assets/release/android/common/7/room1.bundle";

        // This request takes its hash as text and the second one takes a Hash128, so both ways of
        // constructing a request are covered.
        var first = new BundleDownloadRequest(url, hash.ToString()) { Timeout = 10 };
        first.SendWebRequest();
        Assert.True(Pump.Until(host, () => first.IsDone));
        Assert.Equal(WebRequestResult.Success, first.Result);
        Assert.False(first.FromCache);
        Assert.Equal("room1.bundle", first.BundleName);
        Assert.NotNull(first.AssetBundle);
        Assert.Equal(["FurnitureTex", "RoomIcon.png", "notes/readme.txt"], first.AssetBundle!.GetAllAssetNames());
        Assert.True(BundleCache.IsVersionCached("room1.bundle", hash));
        Assert.True(BundleCache.IsVersionCached("room1.bundle", hash.ToString()));
        // Another host and another version folder (9 instead of 7) still hit the entry, because
        // only the last path segment and the hash identify it.
        Assert.True(BundleCache.IsVersionCachedForUrl("https://cdn.invalid/assets/release/android/common/9/room1.bundle", hash));
        // Pins the layout on disk: root, then bundle name, then a file named after the hash that
        // holds the exact downloaded bytes.
        Assert.Equal(RoomBundle, File.ReadAllBytes(Path.Combine(BundleCache.Root, "room1.bundle", hash.ToString())));

        // Another manifest version of the same name and hash is the same cache entry: no second transfer.
        var second = new BundleDownloadRequest(server.BaseUrl + "assets/release/android/common/8/room1.bundle", hash);
        second.SendWebRequest();
        Assert.True(Pump.Until(host, () => second.IsDone));
        Assert.True(second.FromCache);
        Assert.Equal(WebRequestResult.Success, second.Result);
        Assert.Equal("hello", second.AssetBundle!.LoadAsset<string>("notes/readme.txt"));
        // The server has still seen one request after two completed downloads, which proves the
        // second never went to the network.
        Assert.Single(server.Requests);
        // Served from its file, not held in memory; the download itself was opened from its bytes.
        Assert.True(second.AssetBundle.IsFileBacked);
        Assert.Equal("room1.bundle", second.AssetBundle.Name);
        Assert.Equal(hash, second.AssetBundle.Hash);
        Assert.False(first.AssetBundle.IsFileBacked);
        second.AssetBundle.Unload(true);
        first.AssetBundle.Unload(true);
    }

    [Fact]
    public void A_download_that_does_not_match_its_hash_fails_and_is_not_kept()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackServer();
        var corrupted = (byte[])RoomBundle.Clone();
        // Flips a single bit in the fifth byte from the end. The length stays the same, so a
        // length check would not notice and the hash has to catch it.
        corrupted[^5] ^= 0x40;
        server.RouteBytes("/b/room2.bundle", corrupted);
        var wanted = Hash128.Compute(RoomBundle);

        var req = new BundleDownloadRequest(server.BaseUrl + "b/room2.bundle", wanted);
        req.SendWebRequest();
        Assert.True(Pump.Until(host, () => req.IsDone));
        Assert.Equal(WebRequestResult.DataProcessingError, req.Result);
        Assert.Contains("hash", req.Error);
        Assert.Null(req.AssetBundle);
        // The refused bytes must be findable neither under the wanted hash nor under any other
        // version of the name.
        Assert.False(BundleCache.IsVersionCached("room2.bundle", wanted));
        Assert.Empty(BundleCache.GetCachedVersions("room2.bundle"));
    }

    [Fact]
    public void Error_status_and_time_out_of_a_bundle_download_leave_the_cache_alone()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackServer();
        // The handler waits 4 seconds against a timeout of 1, so the client gives up first.
        // Closing the response may then fail, and that failure is swallowed because it is no part
        // of the test.
        server.Route("/b/slow.bundle", async ctx => { await Task.Delay(4000); try { ctx.Response.Close(); } catch { } });
        var h = Hash128.Compute(RoomBundle);
        // No route is registered for this path, so the server answers 404.
        var missing = new BundleDownloadRequest(server.BaseUrl + "b/gone.bundle", h);
        var slow = new BundleDownloadRequest(server.BaseUrl + "b/slow.bundle", h) { Timeout = 1 };
        missing.SendWebRequest();
        slow.SendWebRequest();
        Assert.True(Pump.Until(host, () => missing.IsDone && slow.IsDone));
        Assert.Equal(404, missing.ResponseCode);
        Assert.Equal(WebRequestResult.ProtocolError, missing.Result);
        Assert.Equal("Request timeout", slow.Error);
        // The cache root need not exist when nothing was ever stored, and enumerating a missing
        // folder would throw, so existence is checked first. Empty folders are tolerated; a single
        // file at any depth fails the test.
        Assert.False(Directory.Exists(BundleCache.Root) && Directory.EnumerateFiles(BundleCache.Root, "*", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public void Bundle_download_progress_is_reported_each_frame()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackServer();
        // Random bytes do not shrink under compression, so the bundle stays at 96 KiB or slightly
        // more. Sent in 8 KiB chunks with 15 ms between them, that is at least 12 chunks over
        // roughly 180 ms, long enough for frames to see partial progress. The fixed seed keeps the
        // bytes the same from run to run.
        var noise = new byte[96 * 1024];
        new Random(9).NextBytes(noise);
        var big = Bundles.Make(("noise.bin", noise));
        server.RouteBytes("/b/big.bundle", big, chunk: 8192, chunkDelayMs: 15);
        var req = new BundleDownloadRequest(server.BaseUrl + "b/big.bundle", Hash128.Compute(big));
        var seen = new List<float>();
        req.SendWebRequest();
        // The wait condition doubles as the sampler: it records the progress each time it is
        // evaluated, before it looks at IsDone.
        Assert.True(Pump.Until(host, () => { seen.Add(req.DownloadProgress); return req.IsDone; }));
        Assert.Equal(WebRequestResult.Success, req.Result);
        Assert.Contains(seen, p => p > 0f && p < 1f);
        Assert.Equal(1f, req.DownloadProgress);
        Assert.Equal(noise, req.AssetBundle!.LoadAsset<byte[]>("noise.bin"));
    }

    /// <summary>
    /// The hash rows cover free text, empty text, 31 digits, 32 characters ending in a "g", and all
    /// zeros. The name rows cover escaped separators: "..%2F..%2Fprefs.json" decodes to
    /// "../../prefs.json", which would climb out of the cache folder if it were used as a file
    /// name.
    /// </summary>
    [Theory]
    [InlineData("b/room.bundle", "not-a-hash", "invalid bundle hash")]
    [InlineData("b/room.bundle", "", "invalid bundle hash")]
    [InlineData("b/room.bundle", "0123456789abcdef0123456789abcde", "invalid bundle hash")]
    [InlineData("b/room.bundle", "0123456789abcdef0123456789abcdeg", "invalid bundle hash")]
    [InlineData("b/room.bundle", "00000000000000000000000000000000", "invalid bundle hash")]
    [InlineData("b/..%2F..%2Fprefs.json", "0123456789abcdef0123456789abcdef", "invalid bundle name")]
    [InlineData("b/a%5Cb.bundle", "0123456789abcdef0123456789abcdef", "invalid bundle name")]
    [InlineData("b/..", "0123456789abcdef0123456789abcdef", "invalid bundle name")]
    [InlineData("", "0123456789abcdef0123456789abcdef", "invalid bundle name")]
    public void Bad_names_and_hashes_from_outside_are_refused_without_a_request(string path, string hash, string error)
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackServer();
        var req = new BundleDownloadRequest(server.BaseUrl + path, hash);
        req.SendWebRequest();
        Assert.True(Pump.Until(host, () => req.IsDone));
        // A refusal is reported through Result and Error like other failures, not thrown from the
        // constructor or from SendWebRequest.
        Assert.Equal(WebRequestResult.DataProcessingError, req.Result);
        Assert.Equal(error, req.Error);
        Assert.Empty(server.Requests);
    }

    /// <summary>
    /// These names go straight to the cache, without a URL in between, so each BundleCache method
    /// called here has to reject them itself by returning false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("../x.bundle")]
    [InlineData("a/b.bundle")]
    [InlineData("a\\b.bundle")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("x\0.bundle")]
    public void The_cache_refuses_names_that_would_leave_its_folder(string name)
    {
        using var host = new HeadlessHost();
        var h = Hash128.Compute(RoomBundle);
        Assert.False(BundleCache.IsValidBundleName(name));
        Assert.False(BundleCache.Store(name, h, RoomBundle));
        Assert.False(BundleCache.IsVersionCached(name, h));
        Assert.False(BundleCache.ClearAllCachedVersions(name));
        Assert.False(BundleCache.ClearOtherCachedVersions(name, h));
        // Folders are enumerated as well as files, so even an empty directory created outside the
        // root would fail this check.
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(host.DataDir, "*", SearchOption.AllDirectories),
            p => !p.StartsWith(BundleCache.Root, StringComparison.Ordinal));
    }

    [Fact]
    public void Versions_are_dropped_by_name_and_a_damaged_cached_file_is_never_used()
    {
        using var host = new HeadlessHost();
        var v1 = Bundles.Make(("a", "one"));
        var v2 = Bundles.Make(("a", "two"));
        var h1 = Hash128.Compute(v1);
        var h2 = Hash128.Compute(v2);
        Assert.False(BundleCache.Store("r.bundle", h1, v2)); // bytes that are not the version refused
        Assert.True(BundleCache.Store("r.bundle", h1, v1));
        Assert.True(BundleCache.Store("r.bundle", h2, v2));
        // The same bytes and hash are stored under a second name, so the later checks can show
        // that clearing "r.bundle" leaves other names alone.
        Assert.True(BundleCache.Store("other.bundle", h1, v1));
        Assert.Equal(2, BundleCache.GetCachedVersions("r.bundle").Count);

        Assert.True(BundleCache.ClearOtherCachedVersions("r.bundle", h2));
        Assert.Equal([h2], BundleCache.GetCachedVersions("r.bundle"));
        Assert.True(BundleCache.IsVersionCached("other.bundle", h1));

        Assert.True(BundleCache.ClearAllCachedVersions("r.bundle"));
        Assert.False(BundleCache.IsVersionCached("r.bundle", h2));
        Assert.True(BundleCache.IsVersionCached("other.bundle", h1));

        // A cached file damaged on disk is dropped when read and the download reports a failure.
        File.WriteAllBytes(Path.Combine(BundleCache.Root, "other.bundle", h1.ToString()), v2);
        // This test starts no server, so a success could come only from the cached file.
        var req = new BundleDownloadRequest("http://127.0.0.1:9/x/other.bundle", h1);
        req.SendWebRequest();
        Assert.True(Pump.Until(host, () => req.IsDone));
        Assert.NotEqual(WebRequestResult.Success, req.Result);
        Assert.Null(req.AssetBundle);
        Assert.False(BundleCache.IsVersionCached("other.bundle", h1));
        Assert.Contains(host.Logs.Messages, m => m.Contains("damaged"));
    }

    [Fact]
    public void A_cached_file_longer_than_any_download_is_dropped_unread_even_when_its_hash_matches()
    {
        using var host = new HeadlessHost();
        var big = new byte[BundleDownloadRequest.MaxBundleBytes + 1];
        var hash = Hash128.Compute(big);
        string dir = Path.Combine(BundleCache.Root, "big.bundle");
        Directory.CreateDirectory(dir);
        // Written directly instead of through Store, with the right name and hash, so that its
        // length, one byte over MaxBundleBytes, is the one thing wrong with it.
        File.WriteAllBytes(Path.Combine(dir, hash.ToString()), big);
        // Drops the reference to the large array so that it can be collected before the cache is
        // asked to read the file.
        big = [];
        Assert.Null(BundleCache.Read("big.bundle", hash));
        Assert.False(BundleCache.IsVersionCached("big.bundle", hash));
        Assert.Contains(host.Logs.Messages, m => m.Contains("damaged on disk (over", StringComparison.Ordinal));
    }

    [Fact]
    public void Bytes_that_match_the_hash_but_are_no_archive_give_success_without_a_bundle()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackServer();
        var junk = Encoding.UTF8.GetBytes("this is not a zip");
        server.RouteBytes("/b/junk.bundle", junk);
        // The hash is computed from the junk itself, so the integrity check passes and only
        // opening it as an archive fails. Callers therefore have to test AssetBundle for null even
        // after Success.
        var req = new BundleDownloadRequest(server.BaseUrl + "b/junk.bundle", Hash128.Compute(junk));
        req.SendWebRequest();
        Assert.True(Pump.Until(host, () => req.IsDone));
        Assert.Equal(WebRequestResult.Success, req.Result);
        Assert.Null(req.AssetBundle);
    }

    /// <summary>
    /// Validity and canonical form differ only for upper-case digits: they parse, but are not
    /// canonical. The rejected rows have 16 digits, 33 digits, a leading space that brings 31
    /// digits up to 32 characters, all zeros, and null.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", true, true)]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", true, false)]
    [InlineData("00000000000000000000000000000000", false, false)]
    [InlineData("0123456789abcdef", false, false)]
    [InlineData("0123456789abcdef0123456789abcdef0", false, false)]
    [InlineData(" 123456789abcdef0123456789abcdef", false, false)]
    [InlineData(null, false, false)]
    public void Hash_text_parses_only_as_32_hex_digits(string? text, bool valid, bool canonical)
    {
        var h = Hash128.Parse(text);
        Assert.Equal(valid, h.IsValid);
        Assert.Equal(canonical, Hash128.IsCanonical(text));
        // Parsed text prints in lower case whatever its input case, and rejected text gives
        // Hash128.Zero instead of an exception.
        if (valid) Assert.Equal(text!.ToLowerInvariant(), h.ToString());
        else Assert.Equal(Hash128.Zero, h);
    }

    [Fact]
    public void Hash_is_the_md5_of_the_bytes()
    {
        // The well-known MD5 digest of "abc" fixes the algorithm and also the byte order in which
        // ToString prints it.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Hash128.Compute(Encoding.ASCII.GetBytes("abc")).ToString());
    }
}
