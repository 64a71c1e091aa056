/*
 * Checks how the OTA manager serves bundles it already has, from the built-in folder or the cache,
 * and which ones it unloads. Setup prepares each test: it fills the cache, writes the built-in
 * manifest and the room table, makes the server's manifest fail, and starts the manager last.
 * Loads answer through callbacks, at once when the result is already known and otherwise after
 * frames have been stepped by w.Until. GetAssetsLoadState then shows what is still loaded.
 */
using game.OTA;
using Quilmere.Engine;

namespace Quilmere.Tests.Data.Ota;

public class ServingTests
{
    // Room 1 is built into the app, rooms 2 and 3 are downloadable; 99 has no row.
    private static OTAManager Setup(OtaWorld w, out string h2, out string h3, out string hAudio)
    {
        // Room 1 exists only as a file and isn't listed in the manifest below, unlike the other
        // rooms.
        File.WriteAllBytes(Path.Combine(w.BuiltIn, "room_1.bundle"), OtaFiles.Bundle(("RoomIcon", "built-in")));
        byte[] r2 = OtaFiles.Bundle(("FurnitureTex", "two")), r3 = OtaFiles.Bundle(("FurnitureTex", "three")), au = OtaFiles.Bundle(("click", "wav"));
        h2 = OtaFiles.Md5(r2);
        h3 = OtaFiles.Md5(r3);
        hAudio = OtaFiles.Md5(au);
        // Stored under the same hashes the manifest lists, so these bundles can be served without
        // a download.
        Assert.True(BundleCache.Store("room_2.bundle", Hash128.Parse(h2), r2));
        Assert.True(BundleCache.Store("room_3.bundle", Hash128.Parse(h3), r3));
        Assert.True(BundleCache.Store("audio.bundle", Hash128.Parse(hAudio), au));
        w.BuiltInManifest(OtaWorld.ManifestText("1", ("room", "room_2.bundle", h2), ("room", "room_3.bundle", h3), ("audio", "audio.bundle", hAudio)));
        // With the server's manifest failing, the built-in one stays in force and no newer version
        // gets in the way.
        w.Server.Fail("manifest.txt", 500);
        // The bundle names are spelled differently on purpose of the lookup: "Room_1" and
        // "ROOM_3.bundle" must both lead to the lower-case file names with one ending.
        OtaWorld.Rooms((1, "Room_1", 0), (2, "room_2", 1), (3, "ROOM_3.bundle", 1));
        return w.StartManager();
    }

    [Fact]
    public void Built_in_room_loads_in_one_frame_are_merged_and_answered_in_call_order()
    {
        using var w = new OtaWorld();
        var m = Setup(w, out _, out _, out _);
        int before = AssetBundle.GetAllLoadedAssetBundles().Count(b => b.Name == "room_1.bundle");
        var answers = new List<(int, OTAAsset?)>();
        m.GetRoomAssetFromLocal(1, a => answers.Add((1, a)), true);
        m.GetRoomAssetFromLocal(1, a => answers.Add((2, a)), true);
        // No frame has passed yet, so neither request may have been answered.
        Assert.Empty(answers);
        Assert.True(w.Until(() => answers.Count == 2));

        Assert.Equal([1, 2], answers.Select(a => a.Item1));
        Assert.Same(answers[0].Item2, answers[1].Item2);
        // A built-in bundle that no manifest lists has no valid hash, so callers can't use one to
        // identify it.
        Assert.False(answers[0].Item2!.Hash.IsValid);
        Assert.Equal(before + 1, AssetBundle.GetAllLoadedAssetBundles().Count(b => b.Name == "room_1.bundle"));

        // Loaded now: answered at once.
        OTAAsset? third = null;
        m.GetRoomAssetFromLocal(1, a => third = a, true);
        Assert.Same(answers[0].Item2, third);

        Assert.True(m.HasRoomBundleCached(1, true));
        // Room 2 lies in the cache only, and the flag decides the answer: true when it is false,
        // and false when it is true.
        Assert.True(m.HasRoomBundleCached(2, false));
        Assert.False(m.HasRoomBundleCached(2, true));
        Assert.False(m.HasRoomBundleCached(99, false));
        bool none = false;
        // A room without a row is settled within the call: null is returned and also handed to the
        // callback.
        Assert.Null(m.GetRoomAsset(99, a => none = a == null));
        Assert.True(none);
    }

    [Fact]
    public void The_stored_version_is_served_from_the_cache_a_frame_later_and_nothing_is_downloaded_here()
    {
        using var w = new OtaWorld();
        var m = Setup(w, out string h2, out _, out _);

        OTAAsset? room = null;
        // Returns null because nothing is loaded yet; the asset comes only through the callback,
        // after at least one frame.
        Assert.Null(m.GetRoomAsset(2, a => room = a));
        Assert.Null(room);
        Assert.True(w.Until(() => room != null));
        Assert.Equal(h2, room!.Hash.ToString());
        Assert.Equal("two", room.LoadAsset<TextAsset>("FurnitureTex")!.Text);

        bool nothing = false;
        m.GetOTAAssetFromLocal("unknown.bundle", a => nothing = a == null, true);
        Assert.True(nothing);
        bool noOld = false;
        // Only the current version of room 3 is cached. With false as the last argument that one
        // isn't offered, and the answer is null at once.
        m.GetOTAAssetFromLocal("room_3.bundle", a => noOld = a == null, false);
        Assert.True(noOld);
        // Requests for the manifest are allowed; only bundle requests would mean that something
        // was downloaded.
        Assert.DoesNotContain(w.Server.Requests, p => p.EndsWith(".bundle"));
    }

    [Fact]
    public void Unloading_other_rooms_keeps_the_listed_rooms_other_types_and_unlisted_built_in_rooms()
    {
        using var w = new OtaWorld();
        var m = Setup(w, out _, out _, out _);
        var got = new Dictionary<string, OTAAsset?>();
        m.GetRoomAssetFromLocal(1, a => got["r1"] = a, true);
        m.GetRoomAssetFromLocal(2, a => got["r2"] = a, true);
        m.GetRoomAssetFromLocal(3, a => got["r3"] = a, true);
        m.GetOTAAssetFromLocal("audio.bundle", a => got["audio"] = a, true);
        Assert.True(w.Until(() => got.Count == 4 && got.Values.All(v => v != null)));

        // Of the four loaded bundles only room 2 goes: room 3 is listed, room 1 has the ota flag
        // 0, and audio is of another type.
        m.UnloadOtherRoomAssets(3, true);
        m.GetAssetsLoadState(out var loaded);
        // The order of loading isn't part of the contract, so the names are sorted. False sorts
        // before true, which puts audio last.
        Assert.Equal(["room_1.bundle", "room_3.bundle", "audio.bundle"], loaded.OrderBy(n => n == "audio.bundle").ThenBy(n => n));
        Assert.Null(got["r2"]!.Bundle);
        Assert.Null(got["r2"]!.LoadAsset<TextAsset>("FurnitureTex"));

        // An empty list keeps no downloadable room, so room 3 goes as well, while room 1 and audio
        // still stay.
        m.UnloadOtherRoomAssets(new List<int>(), false);
        m.GetAssetsLoadState(out loaded);
        Assert.Equal(["audio.bundle", "room_1.bundle"], loaded.OrderBy(n => n));

        m.UnloadOTAAsset("audio.bundle", true);
        // Named directly, the built-in room is unloaded after all. Room 99 has no row and must be
        // passed over quietly.
        m.UnloadRoomAsset(1, true);
        m.UnloadRoomAsset(99, true);
        m.GetAssetsLoadState(out loaded);
        Assert.Empty(loaded);

        // A later load makes a new handle: a kept, unloaded handle never comes back holding another bundle.
        OTAAsset? again = null;
        m.GetRoomAssetFromLocal(2, a => again = a, true);
        Assert.True(w.Until(() => again != null));
        Assert.NotSame(got["r2"], again);
        Assert.Null(got["r2"]!.Bundle);
    }
}
