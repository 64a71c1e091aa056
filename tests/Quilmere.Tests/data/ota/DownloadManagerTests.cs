/*
 * Drives an OTAManager from manifest request to loaded bundle and checks what reaches the server,
 * the cache, the stored manifest, the callbacks and the events. Each test builds its own OtaWorld,
 * publishes bundles, names them with their hashes in a manifest, starts the manager, then uses
 * Until to run it on until a condition holds. Manifests, cached versions and manifest failures
 * have to be set before the manager starts, because it asks for the server's manifest from then
 * on. Hold, Release and Fail script the server's answers, so a test can stop a download midway and
 * look at the queue while nothing moves.
 */
using common.events;
using game.OTA;
using OTAEvents;
using Quilmere.Engine;

namespace Quilmere.Tests.Data.Ota;

public class DownloadManagerTests
{
    /// <summary>
    /// Publishes a one-entry bundle and returns the name and hash a manifest line needs. The
    /// bundle's name goes into both the entry name and its text, so two bundles with the default
    /// text still differ in bytes: "a.bundle" holds "a.bundle.txt" with "dataa.bundle".
    /// </summary>
    private static (string Name, string Hash) Put(OtaWorld w, string version, string name, string text = "data")
    {
        string hash = w.Publish(version, name, OtaFiles.Bundle((name + ".txt", text + name)));
        return (name, hash);
    }

    /// <summary>
    /// Returns once the server's manifest has been taken in, so the test's next ask is judged
    /// against the server's versions and is not parked. The server manifest must be set before this
    /// call, or the wait runs out and the assertion fails.
    /// </summary>
    private static OTAManager StartWithServerCopy(OtaWorld w)
    {
        var m = w.StartManager();
        Assert.True(w.Until(() => m.RemoteAssetManifest != null));
        return m;
    }

    /// <summary>
    /// Holding the first download keeps the later asks in the queue, where their order can be read.
    /// The same order is checked again at the end from the requests the server saw.
    /// </summary>
    [Fact]
    public void Queue_runs_by_priority_keeps_arrival_order_and_merges_same_targets()
    {
        using var w = new OtaWorld();
        var names = new[] { "run.bundle", "a100.bundle", "b500.bundle", "c100.bundle", "d300.bundle" };
        var list = names.Select(n => Put(w, "1", n)).ToArray();
        w.ServerManifest(OtaWorld.ManifestText("1", list.Select(b => ("room", b.Name, b.Hash)).ToArray()));
        var m = StartWithServerCopy(w);

        w.Server.Hold("run.bundle");
        m.AddToUpdateList("run.bundle", 0);
        // The running request must have reached the server before the others are added; otherwise
        // it could still be in the queue and upset the expected order.
        Assert.True(w.Until(() => w.Server.CountEndingWith("run.bundle") == 1));
        m.AddToUpdateList("a100.bundle", 100);
        m.AddToUpdateList("b500.bundle", 500);
        m.AddToUpdateList("c100.bundle", 100);
        m.AddToUpdateList("d300.bundle", 300);
        // Higher numbers come first and equal ones keep their arrival order: 500, 300, then a100
        // before c100, both at 100.
        Assert.Equal(["b500.bundle", "d300.bundle", "a100.bundle", "c100.bundle"], m.QueuedRequests.Select(r => r.BundleName));

        // Asking again at a higher priority moves the queued request up; its own priority number stays.
        m.AddToUpdateList("a100.bundle", 400);
        // Asked again at 400, a100 lands between 500 and 300. Position and priority number
        // therefore disagree from here on, and sorting the queue anew by Priority would undo the
        // move.
        Assert.Equal(["b500.bundle", "a100.bundle", "d300.bundle", "c100.bundle"], m.QueuedRequests.Select(r => r.BundleName));
        Assert.Equal(100, m.QueuedRequests[1].Priority);

        // A direct ask for the running target joins it: it never starts on its own.
        OTAAsset? joined = null;
        // The ask returns a request object of its own, but that object enters neither list. Its
        // callback is carried by the request already running, which is how joined gets filled
        // below.
        var extra = m.GetOTAAsset("run.bundle", a => joined = a, useOld: false);
        Assert.NotNull(extra);
        Assert.DoesNotContain(extra, m.QueuedRequests);
        Assert.DoesNotContain(extra, m.RunningRequests);
        Assert.Same(m.TryGetDownloadingRequest("run.bundle"), m.RunningRequests.Single());

        w.Server.Release("run.bundle");
        Assert.True(w.Until(() => names.All(n => m.IsBundleCached(n, true))));
        Assert.Equal("run.bundle", joined?.BundleName);
        // Manifest requests are in the server's list too, so the paths are filtered down to
        // bundles. One single run.bundle in the result also proves that the joined ask caused no
        // second download.
        var order = w.Server.Requests.Where(p => p.EndsWith(".bundle")).Select(p => Path.GetFileName(p)!).ToArray();
        Assert.Equal(["run.bundle", "b500.bundle", "a100.bundle", "d300.bundle", "c100.bundle"], order);
    }

    /// <summary>
    /// Follows one bundle the server lacks through its quick retries, its move behind other work
    /// and its growing waits. The failure times recorded by the callback are the evidence for the
    /// back-off.
    /// </summary>
    [Fact]
    public void A_failing_download_tries_four_times_at_the_head_then_waits_its_turn_at_the_tail_and_backs_off()
    {
        using var w = new OtaWorld();
        var bad = Put(w, "1", "bad.bundle");
        var other = Put(w, "1", "other.bundle");
        var late = Put(w, "1", "late.bundle");
        w.ServerManifest(OtaWorld.ManifestText("1", ("room", bad.Name, bad.Hash), ("room", other.Name, other.Hash), ("room", late.Name, late.Hash)));
        var m = StartWithServerCopy(w);
        w.Server.Fail("bad.bundle", 404);
        // With other.bundle held, the failing request cannot get its next turn, so its state after
        // the first round can be checked at leisure.
        w.Server.Hold("other.bundle");

        var failedAt = new List<double>();
        var request = m.GetOTAAsset("bad.bundle", a =>
        {
            // The callback runs with null on each failed try, not just once at the end, so its
            // calls count the tries.
            Assert.Null(a);
            failedAt.Add(Time.RealtimeSinceStartup);
        }, useOld: false, retryIfFail: true)!;
        m.AddToUpdateList("other.bundle", 100);

        Assert.True(w.Until(() => w.Server.CountEndingWith("other.bundle") == 1, 30));
        // One first try plus three retries makes four. After that the retry count is back at 0 and
        // the priority is 99, one below the 100 of other.bundle, so the request waits behind it.
        Assert.Equal(4, w.Server.CountEndingWith("bad.bundle"));
        Assert.Equal(4, failedAt.Count);
        Assert.Equal(0, request.RetryCount);
        Assert.Equal(99, request.Priority);
        Assert.Same(request, m.QueuedRequests.Single());

        w.Server.Release("other.bundle");
        // The fifth failure comes after other.bundle is released. The time that bundle was held is
        // thus part of the fourth gap measured below, and slow steps added before the release
        // would stretch that gap and could break the comparison with the next.
        Assert.True(w.Until(() => failedAt.Count >= 5, 30));

        // Waiting out a long back-off at the head, it lets a newcomer pass instead of holding the queue up.
        m.AddToUpdateList("late.bundle", 1);
        // late.bundle has priority 1 against 99 and would normally go second. It gets through
        // because the request ahead is still waiting, and the unchanged count of five failures
        // shows that no further try happened in between.
        Assert.True(w.Until(() => m.IsBundleCached("late.bundle", true)));
        Assert.Equal(5, failedAt.Count);

        Assert.True(w.Until(() => failedAt.Count >= 8, 30));
        Assert.True(m.IsBundleCached("other.bundle", true));
        // Just the first six bundle requests are compared: four tries, other.bundle, then the
        // fifth try. What follows mixes late.bundle with further tries.
        var order = w.Server.Requests.Where(p => p.EndsWith(".bundle")).Select(p => Path.GetFileName(p)!).Take(6).ToArray();
        Assert.Equal(["bad.bundle", "bad.bundle", "bad.bundle", "bad.bundle", "other.bundle", "bad.bundle"], order);

        // Each wait is at least as long as the one before, so a bundle that is gone does not keep the network busy.
        var gaps = failedAt.Zip(failedAt.Skip(1), (a, b) => b - a).ToArray();
        for (int i = 1; i < gaps.Length; i++) Assert.True(gaps[i] >= gaps[i - 1] - 0.05, $"gap {i}: {string.Join(", ", gaps)}");
        Assert.True(gaps[^1] >= 8, string.Join(", ", gaps));
    }

    /// <summary>
    /// The order matters: the download is under way first, then the network goes, then the held
    /// answer arrives as a 503. That makes the failure arrive while offline, which parks the
    /// request instead of reporting it.
    /// </summary>
    [Fact]
    public void A_failure_while_offline_is_parked_without_callbacks_and_starts_again_when_the_network_returns()
    {
        using var w = new OtaWorld();
        var b = Put(w, "1", "room_5.bundle");
        w.ServerManifest(OtaWorld.ManifestText("1", ("room", b.Name, b.Hash)));
        var m = StartWithServerCopy(w);
        w.Server.Hold("room_5.bundle");

        var results = new List<OTAAsset?>();
        // Retrying is switched off here, yet the request is started again later. Parking for a
        // lost network is separate from the retry rule.
        var request = m.GetOTAAsset("room_5.bundle", results.Add, useOld: false, retryIfFail: false)!;
        Assert.True(w.Until(() => w.Server.CountEndingWith("room_5.bundle") == 1));
        w.SetReachable(false);
        w.Server.Fail("room_5.bundle", 503);
        w.Server.Release("room_5.bundle");
        Assert.True(w.Until(() => request.IsDone && m.IsParked(request)));
        // Leaves time for a stray callback or a second request to show up before the two checks
        // that there was none.
        w.Settle(0.3);
        Assert.Empty(results);
        Assert.Equal(1, w.Server.CountEndingWith("room_5.bundle"));

        // Status 0 clears the scripted failure. It has to be cleared before the network returns,
        // or the restarted request would meet the 503 again, this time online.
        w.Server.Fail("room_5.bundle", 0);
        w.SetReachable(true);
        // One result in total: the offline failure was never passed on, and the caller sees just
        // the final success from the same request object.
        Assert.True(w.Until(() => results.Count == 1));
        Assert.Equal("room_5.bundle", results[0]?.BundleName);
        Assert.True(request.Success);
        Assert.Empty(m.RunningRequests);
    }

    /// <summary>
    /// Starts with a server that refuses its manifest and walks through the asks made meanwhile, a
    /// spell offline, and the recovery that answers the parked ask.
    /// </summary>
    [Fact]
    public void The_manifest_is_asked_once_a_second_while_reachable_and_parked_asks_go_when_it_comes()
    {
        using var w = new OtaWorld();
        var b = Put(w, "2", "role.bundle");
        w.BuiltInManifest(OtaWorld.ManifestText("1", ("role", "role.bundle", "0123456789abcdef0123456789abcdef")));
        w.ServerManifest(OtaWorld.ManifestText("2", ("role", b.Name, b.Hash)));
        w.Server.Fail("manifest.txt", 500);
        var downloaded = new List<(string?, string?)>();
        var m = w.StartManager();
        EventManager.Instance!.Listen<OnAssetDownloaded>(e => downloaded.Add((e.AssetName, e.AssetType)));

        Assert.True(w.Until(() => w.Server.CountEndingWith("manifest.txt") >= 1));
        double t0 = Time.RealtimeSinceStartup;
        w.Until(() => Time.RealtimeSinceStartup - t0 >= 3.2);
        int asked = w.Server.CountEndingWith("manifest.txt");
        // With one ask a second, the first is already counted at the start and three more fall
        // within 3.2 seconds, which makes 4. The range allows one either way for timing.
        Assert.InRange(asked, 3, 5);

        // Without a server copy: a waiting ask is parked, an ask that neither waits nor takes the old copy fails at once.
        OTAAsset? parked = null;
        // A parked ask returns null because no request exists yet; the manager keeps the callback
        // and counts it in ParkedAskCount.
        Assert.Null(m.GetOTAAsset("role.bundle", a => parked = a, useOld: false, waitForServerManifest: true));
        bool failedAtOnce = false;
        m.GetOTAAsset("role.bundle", a => failedAtOnce = a == null, useOld: false, waitForServerManifest: false);
        // Checked without running the manager on, so the callback must come from inside the call.
        // The ask that failed is not kept, and the parked count stays at 1.
        Assert.True(failedAtOnce);
        Assert.True(w.Host.Logs.Contains("cannot get asset ! name role.bundle version  hash "));
        Assert.Equal(1, m.ParkedAskCount);

        w.SetReachable(false);
        // Lets a manifest request that had already begun reach the server before the count is
        // taken. Without this pause it would look like an ask made while offline.
        w.Settle(0.5);
        int stoppedAt = w.Server.CountEndingWith("manifest.txt");
        t0 = Time.RealtimeSinceStartup;
        w.Until(() => Time.RealtimeSinceStartup - t0 >= 3);
        Assert.Equal(stoppedAt, w.Server.CountEndingWith("manifest.txt"));

        w.Server.Fail("manifest.txt", 0);
        w.SetReachable(true);
        Assert.True(w.Until(() => parked != null));
        Assert.Equal("role.bundle", parked!.BundleName);
        // The type in the event comes from the manifest, since the ask gave nothing but the bundle
        // name.
        Assert.Contains(("role.bundle", "role"), downloaded);
        var stored = new Manifest();
        stored.ParseFrom(File.ReadAllText(w.StoredManifestPath));
        Assert.Equal("2", stored.Version);
        // Read back from disk, the stored copy has the server's version and the hash just
        // downloaded, so a later start can find the cached bundle by it.
        Assert.Equal(b.Hash, stored.GetBundleHash("role.bundle"));
        Assert.Equal(0, m.ParkedAskCount);
    }

    /// <summary>
    /// The held request never gets an answer, so a second one can appear only if the manager drops
    /// the first by itself.
    /// </summary>
    [Fact]
    public void A_manifest_request_that_hangs_is_given_up_after_five_seconds_and_asked_again()
    {
        using var w = new OtaWorld();
        w.ServerManifest(OtaWorld.ManifestText("1"));
        w.Server.Hold("manifest.txt");
        var m = w.StartManager();
        Assert.True(w.Until(() => w.Server.CountEndingWith("manifest.txt") == 1));
        var started = DateTime.UtcNow;
        // The limit of 9 leaves room for the five-second timeout plus the next ask.
        Assert.True(w.Until(() => w.Server.CountEndingWith("manifest.txt") == 2, 9));
        // The clock starts when the first request is seen at the server, a little after the
        // manager began to count, so 4.5 is accepted in place of a full 5.
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromSeconds(4.5));
        Assert.True(w.Host.Logs.Contains("Request timeout"));
        w.Server.Release("manifest.txt");
        Assert.True(w.Until(() => m.RemoteAssetManifest != null));
    }

    /// <summary>
    /// Covers an update that arrives while the old version is in use. The download succeeds and
    /// replaces the cached version, but callers keep getting the handle that is already loaded.
    /// </summary>
    [Fact]
    public void A_newer_version_of_a_loaded_bundle_hands_out_the_loaded_handle_and_keeps_only_the_new_version_cached()
    {
        using var w = new OtaWorld();
        byte[] v1 = OtaFiles.Bundle(("FurnitureTex", "old"));
        string h1 = OtaFiles.Md5(v1);
        // Puts the old version straight into the cache under its MD5, as if an earlier run had
        // downloaded it.
        Assert.True(BundleCache.Store("room_2.bundle", Hash128.Parse(h1), v1));
        var v2 = Put(w, "2", "room_2.bundle", "new");
        w.BuiltInManifest(OtaWorld.ManifestText("1", ("room", "room_2.bundle", h1)));
        w.ServerManifest(OtaWorld.ManifestText("2", ("room", v2.Name, v2.Hash)));
        var m = StartWithServerCopy(w);

        var stored = new Manifest();
        stored.ParseFrom(File.ReadAllText(w.StoredManifestPath));
        // The stored copy pairs the server's version "2" with the old hash h1, because h1 is
        // cached and can still be served.
        Assert.Equal(("2", h1), (stored.Version, stored.GetBundleHash("room_2.bundle")));

        OTAAsset? old = null;
        m.GetOTAAssetFromLocal("room_2.bundle", a => old = a, useOld: true);
        // Loading from the cache answers later, not inside the call; the null here guards that
        // order for callers.
        Assert.Null(old);
        Assert.True(w.Until(() => old != null));
        Assert.Equal(h1, old!.Hash.ToString());

        OTAAsset? got = null;
        var request = m.GetOTAAsset("room_2.bundle", a => got = a, useOld: false)!;
        Assert.True(w.Until(() => got != null));
        Assert.Same(old, got);
        Assert.True(request.Success);
        // Storing the new version removed h1 from the cache, and the stored manifest switches to
        // the new hash along with it.
        Assert.Equal([Hash128.Parse(v2.Hash)], BundleCache.GetCachedVersions("room_2.bundle"));
        var after = new Manifest();
        after.ParseFrom(File.ReadAllText(w.StoredManifestPath));
        Assert.Equal(v2.Hash, after.GetBundleHash("room_2.bundle"));

        // Serving the server's version now reads the cache once more and hands out the handle that is loaded.
        OTAAsset? served = null;
        m.GetOTAAssetFromLocal("room_2.bundle", a => served = a, useOld: true);
        Assert.True(w.Until(() => served != null));
        Assert.Same(old, served);
        m.GetAssetsLoadState(out var loaded);
        Assert.Equal(["room_2.bundle"], loaded);
    }

    /// <summary>
    /// Cache lookups and stored hashes use the lower-case form, so a manifest written in capitals
    /// must lead to the same entries.
    /// </summary>
    [Fact]
    public void An_upper_case_hash_in_the_server_manifest_serves_the_bundle_and_records_it_in_the_stored_manifest()
    {
        using var w = new OtaWorld();
        var b = Put(w, "2", "room_9.bundle");
        string upper = b.Hash.ToUpperInvariant();
        // Guards the test itself: a hash made of digits alone would be the same in capitals and
        // would prove nothing.
        Assert.NotEqual(b.Hash, upper);
        w.BuiltInManifest(OtaWorld.ManifestText("1"));
        w.ServerManifest(OtaWorld.ManifestText("2", ("room", b.Name, b.Hash)).Replace(b.Hash, upper));
        var m = StartWithServerCopy(w);
        // The hash is already lower case when read from the parsed manifest, so later steps need
        // no conversion of their own.
        Assert.Equal(b.Hash, m.RemoteAssetManifest!.GetBundleHash(b.Name));

        OTAAsset? got = null;
        var request = m.GetOTAAsset(b.Name, a => got = a)!;
        Assert.True(w.Until(() => got != null));
        Assert.True(request.Success);
        Assert.True(m.IsBundleCached(b.Name, true));
        var stored = new Manifest();
        stored.ParseFrom(File.ReadAllText(w.StoredManifestPath));
        Assert.Equal(b.Hash, stored.GetBundleHash(b.Name));
    }

    [Fact]
    public void A_new_server_version_never_leaves_the_stored_copy_pairing_it_with_an_old_hash_it_cannot_serve()
    {
        using var w = new OtaWorld();
        byte[] cachedBytes = OtaFiles.Bundle(("Tex", "cached"));
        string cached = OtaFiles.Md5(cachedBytes);
        Assert.True(BundleCache.Store("room_2.bundle", Hash128.Parse(cached), cachedBytes));
        // A well-formed hash whose bytes are never put in the cache, so the old version of
        // room_5.bundle cannot be served.
        string gone = OtaFiles.Md5(OtaFiles.Bundle(("Tex", "never cached")));
        var kept = Put(w, "2", "audio.bundle");
        var room2 = Put(w, "2", "room_2.bundle", "new");
        var room5 = Put(w, "2", "room_5.bundle", "new");
        w.BuiltInManifest(OtaWorld.ManifestText("1",
            ("room", "room_2.bundle", cached), ("room", "room_5.bundle", gone), ("audio", kept.Name, kept.Hash)));
        w.ServerManifest(OtaWorld.ManifestText("2",
            ("room", room2.Name, room2.Hash), ("room", room5.Name, room5.Hash), ("audio", kept.Name, kept.Hash)));
        // The returned manager is not needed. The stored copy is already written by the time the
        // server's manifest becomes visible, so the file can be read right away.
        StartWithServerCopy(w);

        var stored = new Manifest();
        stored.ParseFrom(File.ReadAllText(w.StoredManifestPath));
        Assert.Equal("2", stored.Version);
        // Cached: still served from the cache. Same hash as the server's: a right pair. Neither: dropped.
        Assert.Equal(cached, stored.GetBundleHash("room_2.bundle"));
        Assert.Equal(kept.Hash, stored.GetBundleHash(kept.Name));
        Assert.Equal("", stored.GetBundleHash("room_5.bundle"));
    }

    /// <summary>
    /// Two different failures: wrong.bundle is a good archive listed under another hash, while
    /// junk.bundle matches its hash but cannot be opened as a bundle.
    /// </summary>
    [Fact]
    public void Bytes_that_do_not_match_the_hash_or_do_not_open_are_failures()
    {
        using var w = new OtaWorld();
        Put(w, "1", "wrong.bundle");
        byte[] junk = "not an archive"u8.ToArray();
        string junkHash = w.Publish("1", "junk.bundle", junk);
        w.ServerManifest(OtaWorld.ManifestText("1", ("room", "wrong.bundle", "0123456789abcdef0123456789abcdef"), ("room", "junk.bundle", junkHash)));
        var downloaded = new List<string?>();
        var m = StartWithServerCopy(w);
        EventManager.Instance!.Listen<OnAssetDownloaded>(e => downloaded.Add(e.AssetName));

        var results = new List<OTAAsset?>();
        var r1 = m.GetOTAAsset("wrong.bundle", results.Add, useOld: false, retryIfFail: false, restrictedByThreadCount: false)!;
        var r2 = m.GetOTAAsset("junk.bundle", results.Add, useOld: false, retryIfFail: false, restrictedByThreadCount: false)!;
        Assert.True(w.Until(() => results.Count == 2));

        Assert.All(results, Assert.Null);
        Assert.False(r1.Success);
        Assert.False(r2.Success);
        // Neither failure may be announced, because listeners take the event to mean that the
        // bundle can be used.
        Assert.Empty(downloaded);
        Assert.Empty(m.RunningRequests);
        Assert.Empty(BundleCache.GetCachedVersions("wrong.bundle"));
    }

    [Fact]
    public void A_parked_ask_for_a_bundle_the_server_copy_lacks_is_answered_with_nothing()
    {
        using var w = new OtaWorld();
        w.ServerManifest(OtaWorld.ManifestText("1"));
        // The failing manifest must be in place before the manager starts, or the ask below could
        // be answered at once and never be parked.
        w.Server.Fail("manifest.txt", 500);
        var m = w.StartManager();
        bool answered = false;
        // Comparing with null inside the callback tells an answer of nothing apart from no answer
        // yet: answered stays false until the callback runs.
        m.GetOTAAsset("gone.bundle", a => answered = a == null, useOld: false, waitForServerManifest: true);
        w.Server.Fail("manifest.txt", 0);
        Assert.True(w.Until(() => answered));
        Assert.True(w.Host.Logs.Contains("cannot get asset ! name gone.bundle"));
    }

    [Fact]
    public void The_audio_bundle_of_the_content_tree_downloads_and_is_announced()
    {
        using var w = new OtaWorld();
        OtaFiles.CopyTree(OtaFiles.ContentTree, w.Content);
        w.BuiltInManifest(File.ReadAllText(Path.Combine(OtaFiles.BuiltIn, "ota", "android", "manifest")));
        var downloaded = new List<(string?, string?)>();
        var m = StartWithServerCopy(w);
        EventManager.Instance!.Listen<OnAssetDownloaded>(e => downloaded.Add((e.AssetName, e.AssetType)));

        Assert.False(m.IsBundleCached("audio.bundle", true));
        // With no name given, the ask covers the manifest's bundles of that type.
        m.AddToUpdateList(null, 180, ProjectConfig.AudioBundleType);
        Assert.True(w.Until(() => downloaded.Count == 1, 20));
        Assert.Equal(("audio.bundle", "audio"), downloaded[0]);
        Assert.True(m.IsBundleCached("audio.bundle", true));
        m.GetAssetsState(out var assets, out var states, out var hashes);
        Assert.Contains("audio.bundle", assets);
        // Only the asked type came down: the rooms of the tree wait for their own asks.
        Assert.Equal(assets.Select(a => a == "audio.bundle"), states);

        // Nobody waited for it: it only filled the cache.
        m.GetAssetsLoadState(out var loaded);
        Assert.DoesNotContain("audio.bundle", loaded);
        OTAAsset? audio = null;
        m.GetOTAAssetFromLocal("audio.bundle", a => audio = a, true);
        Assert.True(w.Until(() => audio != null));
        Assert.NotEmpty(audio!.Bundle!.GetAllAssetNames());

        // The server's version is loaded now: it is handed out at once.
        OTAAsset? again = null;
        // No Until before the check: a loaded handle of the server's version is passed to the
        // callback within the call.
        m.GetOTAAssetFromLocal("audio.bundle", a => again = a, false);
        Assert.Same(audio, again);
        // Cached in its newest version: an ask downloads nothing and gets the loaded handle at once.
        OTAAsset? asked = null;
        // Null means that no request was made; the request count of 1 below confirms it.
        Assert.Null(m.GetOTAAsset("audio.bundle", a => asked = a, useOld: false));
        Assert.Same(audio, asked);
        Assert.Equal(1, w.Server.CountEndingWith("audio.bundle"));
    }

    [Fact]
    public void The_downloadable_rooms_of_the_content_tree_download_by_the_manifest_hash()
    {
        using var w = new OtaWorld();
        OtaFiles.CopyTree(OtaFiles.ContentTree, w.Content);
        w.BuiltInManifest(File.ReadAllText(Path.Combine(OtaFiles.BuiltIn, "ota", "android", "manifest")));
        var downloaded = new List<(string?, string?)>();
        var m = StartWithServerCopy(w);
        EventManager.Instance!.Listen<OnAssetDownloaded>(e => downloaded.Add((e.AssetName, e.AssetType)));

        m.AddToUpdateList(null, 100, "room");
        Assert.True(w.Until(() => downloaded.Count == 2, 30));
        // Sorted by name before comparing, so the test does not depend on which room finishes
        // first.
        Assert.Equal([("room_3.bundle", "room"), ("room_4.bundle", "room")], downloaded.Order());
        foreach (string name in new[] { "room_3.bundle", "room_4.bundle" })
        {
            string hash = m.RemoteAssetManifest!.GetBundleHash(name)!;
            // Checks the cache under the manifest's own hash, since that is the key a later load
            // from the cache uses.
            Assert.True(BundleCache.IsVersionCached(name, hash), $"{name} is not cached under the manifest's hash");
            OTAAsset? room = null;
            m.GetOTAAssetFromLocal(name, a => room = a, true);
            Assert.True(w.Until(() => room != null));
            Assert.Equal(hash, room!.Hash.ToString());
            Assert.True(room.Bundle!.Contains("FurnitureTex"));
            // Loading from the cache must not fetch again, so the count is still 1 after the load.
            Assert.Equal(1, w.Server.CountEndingWith(name));
        }
    }

    /// <summary>Start-up asks for the story bundles by type at 400, 300 and 190; each comes down with its asset list first.</summary>
    [Fact]
    public void The_story_bundles_of_the_content_tree_download_by_type_with_their_asset_lists_first()
    {
        using var w = new OtaWorld();
        OtaFiles.CopyTree(OtaFiles.ContentTree, w.Content);
        w.BuiltInManifest(File.ReadAllText(Path.Combine(OtaFiles.BuiltIn, "ota", "android", "manifest")));
        var downloaded = new List<(string?, string?)>();
        var m = StartWithServerCopy(w);
        EventManager.Instance!.Listen<OnAssetDownloaded>(e => downloaded.Add((e.AssetName, e.AssetType)));

        m.AddToUpdateList(null, 400, "role");
        m.AddToUpdateList(null, 300, "booster");
        m.AddToUpdateList(null, 190, "plot_anim");
        Assert.True(w.Until(() => downloaded.Count == 3, 30));
        // Sorted by name, so this checks which bundles came, not that the priorities 400, 300 and
        // 190 set their order.
        Assert.Equal([("booster.bundle", "booster"), ("plot_anim.bundle", "plot_anim"), ("role.bundle", "role")], downloaded.Order());
        foreach (var (name, list) in new[] { ("role.bundle", "PlotRoleAssets"), ("booster.bundle", "PlotBoosterAssets"), ("plot_anim.bundle", "PlotAnimAssets") })
        {
            OTAAsset? asset = null;
            m.GetOTAAssetFromLocal(name, a => asset = a, true);
            Assert.True(w.Until(() => asset != null));
            Assert.Equal(m.RemoteAssetManifest!.GetBundleHash(name), asset!.Hash.ToString());
            // Index 0 matters because loading with an empty asset name takes a bundle's first
            // entry.
            Assert.Equal(list + ".json", asset.Bundle!.GetAllAssetNames()[0]);
            Assert.Equal(1, w.Server.CountEndingWith(name));
        }
    }
}
