/*
 * Runs the OTA manager against a local content server that can hold or fail a download, and checks
 * how rooms 3 and 4 are fetched, shared and unloaded. Start publishes those two rooms and places
 * room 1 among the built-in files, then waits for the remote manifest. Each test makes its own
 * OtaWorld and asks for pictures through GameRuntime or for whole bundles through Load. Answers
 * come by callback, so the tests step the world until they arrive.
 */
using common.events;
using game.OTA;
using Quilmere.Engine;
using Quilmere.Tests.Data.Ota;

namespace Quilmere.Tests.Home;

/// <summary>Room bundles from the content server: fetching their pictures, joining a download, and which rooms stay loaded.</summary>
public class RoomBundleTests
{
    private static OTAManager Start(OtaWorld w)
    {
        var entries = new List<(string, string, string)>();
        foreach (string name in new[] { "room_3.bundle", "room_4.bundle" })
        {
            var bytes = File.ReadAllBytes(Path.Combine(OtaFiles.ContentTree, "bundles", name));
            // Publishing comes before the manifests are written because each entry carries the
            // value Publish returns for that bundle.
            entries.Add(("room", name, w.Publish("1", name, bytes)));
        }
        // Room 1 is copied to the built-in folder but left out of the published entries, so it can
        // only come from disk.
        File.Copy(Path.Combine(OtaFiles.BuiltIn, "room_1.bundle"), Path.Combine(w.BuiltIn, "room_1.bundle"));
        w.BuiltInManifest(OtaWorld.ManifestText("1", entries.ToArray()));
        w.ServerManifest(OtaWorld.ManifestText("1", entries.ToArray()));
        OtaWorld.Rooms((1, "room_1", 0), (3, "room_3", 1), (4, "room_4", 1));
        var m = w.StartManager();
        Assert.True(w.Until(() => m.RemoteAssetManifest != null));
        return m;
    }

    /// <summary>
    /// Steps the world until the manager answers. The result may be null after a failed load, which
    /// callers here don't expect.
    /// </summary>
    private static OTAAsset Load(OtaWorld w, OTAManager m, int roomId)
    {
        OTAAsset? got = null;
        bool done = false;
        m.GetRoomAsset(roomId, a => { got = a; done = true; });
        Assert.True(w.Until(() => done));
        return got!;
    }

    private static bool IsLoaded(OTAManager m, string name)
    {
        m.GetAssetsLoadState(out var loaded);
        return loaded.Contains(name);
    }

    [Fact]
    public void Two_asks_during_a_download_join_it_and_both_get_the_picture()
    {
        using var w = new OtaWorld();
        var m = Start(w);
        var runtime = GameRuntime.Instance!;
        // Holding the reply keeps the download open, so the second ask surely arrives while the
        // first is still waiting.
        w.Server.Hold("room_3.bundle");
        var got = new List<(bool Ok, string? Name, string Hash)>();
        runtime.GetBoundaryRoomAssets(3, RoomAssetsType.Sketch, (ok, t, h) => got.Add((ok, t?.Name, h)));
        runtime.GetBoundaryRoomAssets(3, RoomAssetsType.RoomIcon, (ok, t, h) => got.Add((ok, t?.Name, h)));
        // One request has reached the server while both callers are still without an answer, which
        // shows that the second ask did not start its own download.
        Assert.True(w.Until(() => w.Server.CountEndingWith("room_3.bundle") == 1));
        Assert.Empty(got);

        w.Server.Release("room_3.bundle");
        Assert.True(w.Until(() => got.Count == 2));
        Assert.Equal(1, w.Server.CountEndingWith("room_3.bundle"));
        // The hash is read only after the requests were counted, so this load can't affect that
        // count.
        string hash = Load(w, m, 3).Bundle!.Hash.ToString();
        Assert.Equal([(true, "Sketch", hash), (true, "RoomIcon", hash)], got);

        // A built-in room never asks the server.
        bool builtIn = false;
        runtime.GetBoundaryRoomAssets(1, RoomAssetsType.ColorDrawing, (ok, _, _) => builtIn = ok);
        Assert.True(w.Until(() => builtIn));
        Assert.DoesNotContain(w.Server.Requests, p => p.EndsWith("room_1.bundle"));
    }

    [Fact]
    public void A_failed_download_and_a_bundle_without_the_picture_answer_false()
    {
        using var w = new OtaWorld();
        var m = Start(w);
        var runtime = GameRuntime.Instance!;
        w.Server.Fail("room_4.bundle", 500);
        (bool Ok, SceneObject? T, string H)? failed = null;
        runtime.GetBoundaryRoomAssets(4, RoomAssetsType.Sketch, (ok, t, h) => failed = (ok, t, h));
        Assert.True(w.Until(() => failed != null));
        Assert.Equal((false, null, ""), failed);

        // This bundle opens normally but holds only an empty record and no picture. The answer is
        // therefore false with the bundle's hash, where the failed download above had no hash to
        // give.
        var bare = new OTAAsset { Bundle = AssetBundle.LoadFromMemory(OtaFiles.Bundle(("FurnitureTex.json", "{}")), "bare.bundle") };
        (bool Ok, SceneObject? T, string H)? missing = null;
        Assert.Null(runtime.GetBoundaryRoomAssets(bare, RoomAssetsType.BlurDrawing, (ok, t, h) => missing = (ok, t, h)));
        Assert.Equal((false, null, bare.Bundle!.Hash.ToString()), missing);
        bare.Bundle.Unload(true);
    }

    /// <summary>
    /// Covers two separate unload rules: InitRoomAssets keeps the room on show and the friend room,
    /// and closing the chooser keeps the user's current room.
    /// </summary>
    [Fact]
    public void The_room_on_show_and_the_friend_room_stay_loaded_and_the_chooser_keeps_the_current_room()
    {
        using var w = new OtaWorld();
        var m = Start(w);
        var runtime = GameRuntime.Instance!;
        runtime.AddLogic<RoomLogic>();
        var rooms = RoomManager.Instance!;
        Load(w, m, 3);
        Load(w, m, 4);

        rooms.UpdateDataByID(3);
        rooms.FriendRoomID = 4;
        // Both bundles are loaded at this point, so the event has the chance to drop either. Room
        // 4 survives only as the friend room.
        EventManager.Instance!.Send(RoomLogicEvents.InitRoomAssets.Create("v", null));
        Assert.True(IsLoaded(m, "room_3.bundle") && IsLoaded(m, "room_4.bundle"));

        // With -1 no room is the friend room, so the same event now lets room 4 go.
        rooms.FriendRoomID = -1;
        EventManager.Instance!.Send(RoomLogicEvents.InitRoomAssets.Create("v", null));
        Assert.True(IsLoaded(m, "room_3.bundle"));
        Assert.False(IsLoaded(m, "room_4.bundle"));

        // After the chooser closed, a little later, only the current room's bundle stays.
        Load(w, m, 4);
        // The user's current room becomes 4 while RoomManager is still on room 3, so the checks
        // below show that the chooser rule follows the user data.
        runtime.GetUserData().CurrentRoomID = 4;
        runtime.UnloadRoomsAfterChooserClosed();
        // The unload is delayed, so room 3 must still be loaded right after the call and go only
        // once frames have been stepped.
        Assert.True(IsLoaded(m, "room_3.bundle"));
        Assert.True(w.Until(() => !IsLoaded(m, "room_3.bundle")));
        Assert.True(IsLoaded(m, "room_4.bundle"));
    }
}
