/*
 * Checks how a built-in room bundle becomes a RoomAssets object with slot templates, icons and a
 * bare room, and how the room rules read the save. The constructor prepares a fresh model kit with
 * no stars, the room logic and the OTA manager, and Dispose tears the kit down. Tests get a bundle
 * through LoadRoom, which steps frames until the manager answers, and then decode it directly or
 * through the runtime. Several compare art prepared ahead with a second copy of the same bundle
 * loaded plainly.
 */
using System.Numerics;
using common.events;
using game.OTA;
using Quilmere.Engine;
using Quilmere.Tests.Data.Ota;

namespace Quilmere.Tests.Home;

/// <summary>The built room bundles decoded into templates, the slot views drawn from them and the room bundle rules.</summary>
public class RoomArtTests : IDisposable
{
    private readonly HomeModelKit _kit = new();

    public RoomArtTests()
    {
        // The models must be loaded before the stars are spent and the logic is added. Starting
        // from zero stars lets a test set an exact balance with AddStar.
        _kit.LoadReal().InitModels();
        if (User.Star > 0) User.ConsumeStar(User.Star);
        _kit.Runtime.AddLogic<RoomLogic>();
        Ota = OTAManager.Instance!;
        Ota.Init(null);
    }

    public void Dispose() => _kit.Dispose();

    private OTAManager Ota { get; }
    private UserData User => _kit.User;
    private RoomManager Rooms => _kit.Rooms;
    private GameRuntime Runtime => _kit.Runtime;

    private static void Send<T>(T message) where T : GameEvent => EventManager.Instance!.Send(message);

    /// <summary>
    /// Turns the callback answer into a return value. The done flag is kept apart from the result
    /// so that an answer of null fails on the null check and not as a timeout.
    /// </summary>
    private OTAAsset LoadRoom(int roomId)
    {
        OTAAsset? got = null;
        bool done = false;
        Ota.GetRoomAsset(roomId, a => { got = a; done = true; });
        Assert.True(Until(() => done));
        Assert.NotNull(got);
        return got!;
    }

    // Bundles open on a worker thread: frames are stepped until the condition holds, with a generous bound.
    private bool Until(Func<bool> condition)
    {
        var end = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            // Stepping the host lets finished work reach its callbacks, and the short sleep gives
            // the worker thread time to run.
            _kit.Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    private static bool IsLoaded(string bundle) => AssetBundle.GetAllLoadedAssetBundles().Any(b => b.Name == bundle);

    /// <summary>
    /// Looks at direct children only and gives null when none has the name, so callers can chain
    /// with a null check.
    /// </summary>
    private static SceneObject? Child(SceneObject o, string name) => o.Transform.Children.FirstOrDefault(c => c.SceneObject.Name == name)?.SceneObject;

    /// <summary>
    /// Walks every slot with its four labels and looks up the template name RoomLogic derives for
    /// it, so a mismatch between the slot table and the record shows up as a missing key.
    /// </summary>
    [Fact]
    public void The_room_record_gives_a_template_for_every_variant_of_every_slot_and_the_bare_room_lists_them()
    {
        var bundle = LoadRoom(1);
        var art = Runtime.LoadRoomAssetsFromBundle(bundle);
        Assert.NotNull(art);
        // A second request for the same bundle must give the same object, not a second set of
        // templates.
        Assert.Same(art, Runtime.LoadRoomAssetsFromBundle(bundle));
        var images = art!.IndexAssets();
        var icons = art.IndexIconAssets();

        var keys = new List<string>();
        Rooms.TraverseRoomSlotData(slot =>
        {
            keys.Add(slot.slotName);
            foreach (string label in new[] { "A", "B", "C", "D" })
            {
                string? name = RoomLogic.TemplateNameOf(slot, label);
                // An always locked slot can't be bought, so only its bare label D is expected to
                // have a template.
                if (slot.unlockedType == RoomSlotUnlockMode.AlwaysLocked && label != "D") continue;
                // The bare slot without a pencil picture has nothing to show.
                if (slot.slotName == "room1_slot9" && label == "D")
                {
                    Assert.False(images.ContainsKey(name!));
                    continue;
                }
                Assert.True(images.ContainsKey(name!), $"{slot.slotName} {label}: {name}");
                var t = images[name!];
                Assert.NotNull(Child(t, "Shadow")?.GetComponent<SpriteRenderer>()?.Sprite);
                if (label != "D") Assert.True(icons.ContainsKey(name!), "icon " + name);
            }
        });

        // Each template has its picture, as large as its slot.
        var slots = art.roomBareBone!.GetComponent<RoomSlots>()!;
        // Both sides are sorted because only the set of slot names matters, not the order in which
        // the table or the index lists them.
        Assert.Equal(keys.OrderBy(k => k), slots.IndexSlots().Keys.OrderBy(k => k));
        Assert.Equal([1001, 1005], slots.IndexStoryButton().Keys.Order());
        Assert.All(images.Values, t => Assert.NotNull(Child(t, "Image")?.GetComponent<SpriteRenderer>()?.Sprite));
        var slot1 = slots.IndexSlots()["room1_slot1"];
        var sprite = Child(images["room1_slot1A"], "Image")!.GetComponent<SpriteRenderer>()!.Sprite!;
        Assert.Equal(((RectTransform)slot1.Transform).SizeDelta, sprite.Size);

        // The templates go with their bundle.
        Ota.UnloadRoomAsset(1, true);
        Assert.False(EngineObject.IsAlive(images["room1_slot1A"]));
        Assert.False(EngineObject.IsAlive(art.roomBareBone));
    }

    [Fact]
    public void Art_read_ahead_builds_the_same_templates_as_a_plain_load()
    {
        var handle = LoadRoom(1);
        // Preparing has to happen before the bundle is decoded, as the load that follows picks up
        // the prepared pictures. Without a bundle it answers false instead of throwing.
        Assert.True(RoomArtDecoder.PrepareAhead(handle.Bundle));
        Assert.False(RoomArtDecoder.PrepareAhead(null));
        var ahead = Runtime.LoadRoomAssetsFromBundle(handle)!;

        var path = Path.Combine(Paths.BuiltInPath, handle.BundleName!);
        // The same bytes are opened again under another name, giving a bundle that was never
        // prepared and so takes the plain path.
        var plainBundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(path), "plain_" + handle.BundleName)!;
        var plain = plainBundle.LoadAsset<RoomAssets>(RoomArtDecoder.AssetName)!;
        try
        {
            Assert.Equal(plain.IndexAssets().Keys.Order(), ahead.IndexAssets().Keys.Order());
            Assert.Equal(plain.IndexIconAssets().Keys.Order(), ahead.IndexIconAssets().Keys.Order());
            Assert.Equal(plain.textures.Select(t => (t.Name, t.Width, t.Height)), ahead.textures.Select(t => (t.Name, t.Width, t.Height)));
            var a = ahead.roomBareBone!.GetComponent<RoomSlots>()!.IndexSlots();
            var p = plain.roomBareBone!.GetComponent<RoomSlots>()!.IndexSlots();
            Assert.Equal(p.Keys.Order(), a.Keys.Order());
            // Walks the plain slots and looks each one up by name. The key check before it ensures
            // that no lookup can miss.
            Assert.All(p, kv => Assert.Equal(kv.Value.Transform.LocalPosition, a[kv.Key].Transform.LocalPosition));
            // The pictures read ahead are the same pixels.
            var sprite = Child(ahead.IndexAssets()["room1_slot1A"], "Image")!.GetComponent<SpriteRenderer>()!.Sprite!;
            var same = Child(plain.IndexAssets()["room1_slot1A"], "Image")!.GetComponent<SpriteRenderer>()!.Sprite!;
            Assert.Equal(same.Texture.Pixels, sprite.Texture.Pixels);
        }
        finally { plainBundle.Unload(true); }
    }

    /// <summary>
    /// Assumes a template with an Image child and a sprite; a missing one throws and fails the
    /// test.
    /// </summary>
    private static Texture PictureOf(SceneObject template) => Child(template, "Image")!.GetComponent<SpriteRenderer>()!.Sprite!.Texture;

    /// <summary>
    /// Follows a set of template names from the save through PrepareAhead: names in the set are
    /// decoded at once, the others stay deferred until something reads them.
    /// </summary>
    [Fact]
    public void Read_ahead_decodes_the_variants_on_show_and_the_others_draw_the_same_pixels_when_first_asked()
    {
        // The save shows variant B in the first slot; the others are bare.
        User.SetFurnitureSlotData(1, "room1_slot1", new FurnitureSlotData { furnitureLabel = RoomSlotData.LabelB });
        // The records are synchronized after the save is changed, otherwise the first slot would
        // still count as bare when the names on show are collected.
        Rooms.SynchronizeRoomData(1);
        Assert.True(Rooms.TryGetRoomSlotData("room1_slot1", out var first));
        Assert.True(Rooms.TryGetRoomSlotData("room1_slot2", out var bare));
        var onShow = Rooms.TemplatesOnShow(1)!;
        Assert.Contains(first!.furnitureB, onShow);
        Assert.DoesNotContain(first.furnitureA, onShow);
        Assert.Contains(bare!.slotName + RoomSlotData.LabelBare, onShow);
        // A slot never bought falls back to its first variant when its own picture is missing.
        Rooms.TraverseRoomSlotData(r => { if (r.unlockedType == RoomSlotUnlockMode.AlwaysLocked) Assert.Contains(r.furnitureA, onShow); });
        Assert.Null(Rooms.TemplatesOnShow(2));             // the records loaded are room 1's

        var handle = LoadRoom(1);
        Assert.True(RoomArtDecoder.PrepareAhead(handle.Bundle, onShow));
        var ahead = Runtime.LoadRoomAssetsFromBundle(handle)!;
        var path = Path.Combine(Paths.BuiltInPath, handle.BundleName!);
        var plainBundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(path), "plain_" + handle.BundleName)!;
        // A hint naming nothing the room has: the room still opens, only its bare picture decoded.
        var oddBundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(path), "odd_" + handle.BundleName)!;
        try
        {
            var images = ahead.IndexAssets();
            // A name on show need not have a template, as with a bare slot that has no pencil
            // picture, so names missing from the index are left out.
            Assert.All(onShow.Where(images.ContainsKey), n => Assert.False(PictureOf(images[n]).IsDeferred, n));
            Assert.True(PictureOf(images[first.furnitureA]).IsDeferred);
            Assert.All(ahead.IndexIconAssets().Values, i => Assert.True(i.GetComponent<Image>()!.Sprite!.Texture.IsDeferred));
            // The bare room's own picture is decoded even though the hint lists only slot
            // templates, because it is the background of the room.
            var bareRoom = ahead.roomBareBone!.Transform.Children.First(c => c.SceneObject.Name == "Bare").SceneObject;
            Assert.False(bareRoom.GetComponent<SpriteRenderer>()!.Sprite!.Texture.IsDeferred);

            // Every picture, decoded ahead or at its first use, has the pixels of a plain load.
            var plain = plainBundle.LoadAsset<RoomAssets>(RoomArtDecoder.AssetName)!;
            Assert.Equal(plain.textures.Select(t => (t.Name, t.Width, t.Height)), ahead.textures.Select(t => (t.Name, t.Width, t.Height)));
            // Reading Pixels decodes a deferred picture, so the checks that pictures are still
            // deferred have to stand before this loop.
            for (int i = 0; i < plain.textures.Count; i++) Assert.Equal(plain.textures[i].Pixels, ahead.textures[i].Pixels);
            var a = PictureOf(images[first.furnitureA]);
            Assert.NotNull(a.Handle);
            Assert.False(a.IsDeferred);

            Assert.True(RoomArtDecoder.PrepareAhead(oddBundle, new HashSet<string> { "room1_slot99Q" }));
            var odd = oddBundle.LoadAsset<RoomAssets>(RoomArtDecoder.AssetName)!;
            Assert.Equal(images.Keys.Order(), odd.IndexAssets().Keys.Order());
            // No template matches the hint, so each one is still built but its picture waits for
            // first use.
            Assert.All(odd.IndexAssets().Values, t => Assert.True(PictureOf(t).IsDeferred));
            Assert.Equal(plain.roomBareBone!.GetComponent<RoomSlots>()!.IndexSlots().Keys.Order(),
                odd.roomBareBone!.GetComponent<RoomSlots>()!.IndexSlots().Keys.Order());
        }
        finally
        {
            plainBundle.Unload(true);
            oddBundle.Unload(true);
        }
    }

    /// <summary>
    /// The four records fail at different stages: text that is not JSON, an unknown format name, a
    /// template whose picture is not in the bundle, and a rectangle of two numbers where the valid
    /// form has four.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{"format":"Other","version":1,"width":720,"height":1280}""")]
    [InlineData("""{"format":"FurnitureTex","version":1,"width":720,"height":1280,"assetsTemplates":[{"name":"aA","slot":"a","rect":[0,0,10,10],"Image":"missing.png"}],"roomBareBone":{"name":"r"}}""")]
    [InlineData("""{"format":"FurnitureTex","version":1,"width":720,"height":1280,"assetsTemplates":[{"name":"aA","rect":[0,0],"Image":"p.png"}],"roomBareBone":{"name":"r"}}""")]
    public void A_malformed_room_record_is_logged_and_leaves_nothing_behind(string json)
    {
        var bytes = OtaFiles.Bundle(("FurnitureTex.json", json), ("p.png", "not a picture"));
        var bundle = AssetBundle.LoadFromMemory(bytes, "room_9.bundle")!;
        RoomArtDecoder.Register();
        // The root count is taken before the load, so an object built before the failure and not
        // removed would show up as a difference.
        int roots = World.Current.Roots.Count;

        Assert.Null(bundle.LoadAsset<RoomAssets>("FurnitureTex"));
        Assert.Equal(roots, World.Current.Roots.Count);
        Assert.Contains(_kit.Logs.Messages, m => m.Contains("room_9.bundle/FurnitureTex.json is not a room record"));
        bundle.Unload(true);
    }

    [Fact]
    public void Pictures_of_a_built_in_room_come_by_type_without_a_download()
    {
        var got = new List<(bool Ok, SceneObject? Template, string Hash)>();
        // Each type is asked for by room number, and the answers are expected in the order of the
        // enum values.
        foreach (var type in Enum.GetValues<RoomAssetsType>())
            Runtime.GetBoundaryRoomAssets(1, type, (ok, t, h) => got.Add((ok, t, h)));
        Assert.True(Until(() => got.Count == 4));
        var handle = LoadRoom(1);
        var bundle = handle.Bundle!;
        Assert.Equal(["RoomIcon", "Sketch", "ColorDrawing", "BlurDrawing"], got.Select(g => g.Template!.Name));
        // The hash handed to the callback is the bundle's own, so a caller can tell which version
        // of the bundle the picture came from.
        Assert.All(got, g => Assert.Equal((true, bundle.Hash.ToString()), (g.Ok, g.Hash)));
        Assert.Equal(new Vector2(480, 480), got[0].Template!.RectTransform!.SizeDelta);
        Assert.Empty(Ota.QueuedRequests);
        Assert.Empty(Ota.RunningRequests);

        // A value outside the four types, no bundle and an unknown room.
        (bool, SceneObject?, string) odd = default;
        // With a bundle in hand the callback runs before the call returns, so no frames are
        // stepped. The hash is still reported when the type is unknown, and it is empty only when
        // there is no bundle.
        Assert.Null(Runtime.GetBoundaryRoomAssets(handle, (RoomAssetsType)9, (ok, t, h) => odd = (ok, t, h)));
        Assert.Equal((false, null, bundle.Hash.ToString()), odd);
        Assert.Null(Runtime.GetBoundaryRoomAssets((OTAAsset?)null, RoomAssetsType.Sketch, (ok, t, h) => odd = (ok, t, h)));
        Assert.Equal((false, null, ""), odd);
        // The previous call already left odd at the expected values, so this flag is what proves
        // that the third callback ran.
        bool answered = false;
        Runtime.GetBoundaryRoomAssets(4242, RoomAssetsType.Sketch, (ok, t, h) => { answered = true; odd = (ok, t, h); });
        Assert.True(Until(() => answered));
        Assert.Equal((false, null, ""), odd);
    }

    [Fact]
    public void Room_facts_on_a_fresh_save()
    {
        Assert.Equal(1, Runtime.GeMaxUnlockRoomId());
        // Rows whose FurnitureIds is "-1" have no furniture to buy and don't count as slots still
        // locked.
        int furnishable = TableManager.Instance.GetRoomSlot().entries.Count(r => r.FurnitureIds != "-1");
        Assert.Equal(furnishable, Runtime.GetLockRoomSlotCount());
        Assert.False(Runtime.CanDoTask());

        var open = new List<RoomSlotData>();
        // Keeps slots that have a task, a price above zero and no record of the task being done,
        // which are the ones stars can buy now.
        Rooms.TraverseRoomSlotData(s => { if (s.taskID > 0 && !User.TryGetTaskPerformanceByTaskID(s.taskID) && s.cost > 0) open.Add(s); });
        var cheapest = open.OrderBy(s => s.cost).First();
        // The balance starts at zero, so this leaves it one star short. If the cheapest slot costs
        // 3, two stars are not enough and the third makes a task possible.
        User.AddStar(cheapest.cost - 1);
        Assert.False(Runtime.CanDoTask());
        User.AddStar(1);
        Assert.True(Runtime.CanDoTask());

        // The purchase goes through the event that RoomLogic handles, and the count drops by one
        // without a frame being stepped.
        Send(RoomLogicEvents.DoBuySelectRoomSlot.Create(null, cheapest.slotName));
        Assert.Equal(furnishable - 1, Runtime.GetLockRoomSlotCount());
    }
}
