/*
 * Exercises the room logic by sending it the events it listens to: buying a slot, changing its
 * furniture, and indexing, finding and forgetting art templates. Small helpers send a request and
 * return what its callback delivered, relying on the answer arriving before Send returns. Purchase
 * and change tests then compare the live slot record, the saved slot, the star balance and the
 * saved unlock order, which must agree. Template tests put their own scene objects in place of a
 * room bundle and follow which of them are found or destroyed.
 */
using common.events;
using Quilmere.Engine;
using Quilmere.Json;
using RoomLogicEvents;

namespace Quilmere.Tests.Home;

public class RoomLogicTests : IDisposable
{
    private readonly HomeModelKit _kit = new();
    /// <summary>
    /// Gets one entry for each UpdateUIImmediately, so its Count serves as the number of UI
    /// refreshes.
    /// </summary>
    private readonly List<string> _sent = new();

    public RoomLogicTests()
    {
        _kit.Load().InitModels();
        // Spends whatever the loaded save starts with, so each balance in the tests comes only
        // from the stars they add.
        if (User.Star > 0) User.ConsumeStar(User.Star);
        Logic = _kit.Runtime.AddLogic<RoomLogic>();
        EventManager.Instance!.Listen<UIEvents.UpdateUIImmediately>(_ => _sent.Add("ui"));
    }

    public void Dispose() => _kit.Dispose();

    private RoomLogic Logic { get; }
    private UserData User => _kit.User;
    private RoomManager Rooms => _kit.Rooms;

    private static void Send<T>(T message) where T : GameEvent => EventManager.Instance!.Send(message);

    /// <summary>
    /// Returns the manager's live record, not a copy: writing to it changes what the logic sees,
    /// and Assert.Same can compare it with an answer.
    /// </summary>
    private RoomSlotData Slot(string key)
    {
        Assert.True(Rooms.TryGetRoomSlotData(key, out var slot));
        return slot!;
    }

    /// <summary>
    /// Reads the label from the save of room 1, apart from the live record, so a change that was
    /// never saved shows up.
    /// </summary>
    private string Saved(string key) => User.GetFurnitureSlotData(1, key)!.furnitureLabel;

    /// <summary>
    /// Reads the order from the serialised save in member order, for example "sofa:A,lamp:A". A
    /// missing node gives an empty text.
    /// </summary>
    private string Order()
    {
        var node = User.ToJSON()["slotUnlockOrder"] as JSONObject;
        return node == null ? "" : string.Join(",", node.Members.Select(m => m.Key + ":" + m.Value.Value));
    }

    /// <summary>
    /// A null slotName asks for the selected slot. The result is null both when the callback never
    /// came and when it delivered null, and a second callback fails the test.
    /// </summary>
    private RoomSlotData? Buy(string? slotName)
    {
        RoomSlotData? answer = null;
        int calls = 0;
        Send(DoBuySelectRoomSlot.Create(r => { answer = r; calls++; }, slotName));
        Assert.True(calls <= 1);
        return calls == 1 ? answer : null;
    }

    [Fact]
    public void Buying_takes_the_stars_once_saves_A_and_appends_the_slot_to_the_order()
    {
        // Sofa costs 2 (its task's price).
        User.AddStar(1);
        // One star against a price of 2: there is no answer, and the balance, both labels, the
        // order and the refresh count stay as they were.
        Assert.Null(Buy("sofa"));
        Assert.Equal((1, "D", "D", "", 0), (User.Star, Slot("sofa").curFurnitureLabel, Saved("sofa"), Order(), _sent.Count));

        User.AddStar(5);
        // Set on the live record only; the purchase has to carry the flag into the save along with
        // the label.
        Slot("sofa").watchedAds = true;
        var bought = Buy("sofa");
        Assert.Same(Slot("sofa"), bought);
        // 1 + 5 stars less the price of 2 leaves 4.
        Assert.Equal((4, "A", "A", "A", "sofa:A", 1), (User.Star, bought!.curFurnitureLabel, Saved("sofa"), Rooms.CurrentFurnitureLabel, Order(), _sent.Count));
        Assert.True(User.GetFurnitureSlotData(1, "sofa")!.watchedAds);

        // The selected slot when no name is given; the second one goes after the first.
        Rooms.SelectSlot = "lamp";
        Assert.Same(Slot("lamp"), Buy(null));
        // The lamp costs 3, so 4 stars become 1.
        Assert.Equal((1, "sofa:A,lamp:A"), (User.Star, Order()));
    }

    [Fact]
    public void A_bought_slot_is_not_bought_again_but_still_answers()
    {
        User.AddStar(10);
        Buy("sofa");
        Rooms.SelectSlot = "sofa";
        Rooms.CurrentFurnitureLabel = "B";
        Rooms.selectPanelState = SelectPanelState.Changing;
        Send(DoChangeSelectFurniture.Create(null));
        // Taken after the change to B, so the comparison covers the second purchase alone. If that
        // ran in full, it would take 2 more stars and put the label back to A.
        int stars = User.Star, updates = _sent.Count;

        Assert.Same(Slot("sofa"), Buy("sofa"));
        Assert.Equal((stars, "B", "B", "sofa:A", updates), (User.Star, Slot("sofa").curFurnitureLabel, Saved("sofa"), Order(), _sent.Count));
    }

    [Fact]
    public void A_slot_unknown_to_the_room_is_not_bought_and_a_free_slot_needs_no_stars()
    {
        User.AddStar(3);
        Assert.Null(Buy("nowhere"));
        // With neither a name nor a selected slot there is nothing to buy, and the 3 stars stay.
        Rooms.SelectSlot = null;
        Assert.Null(Buy(null));
        Assert.Equal(3, User.Star);

        // The rug has no task: it costs nothing, which the balance alone would refuse.
        Assert.Equal(0, Slot("rug").cost);
        Assert.NotNull(Buy("rug"));
        Assert.Equal((3, "A"), (User.Star, Saved("rug")));
    }

    [Fact]
    public void A_change_relabels_the_order_only_right_after_the_purchase_and_reports_the_choice()
    {
        User.AddStar(20);
        Buy("sofa");
        Buy("desk");
        Rooms.SelectSlot = "sofa";

        Rooms.selectPanelState = SelectPanelState.Buying;
        Rooms.CurrentFurnitureLabel = "B";
        RoomSlotData? answer = null;
        Send(DoChangeSelectFurniture.Create(r => answer = r));
        Assert.Same(Slot("sofa"), answer);
        // LastFurnitureLabel keeps the label from before the change. The order entry is relabelled
        // in place, so the sofa stays ahead of the desk.
        Assert.Equal(("A", "B", "B", "sofa:B,desk:A"), (Rooms.LastFurnitureLabel, Slot("sofa").curFurnitureLabel, Saved("sofa"), Order()));

        Rooms.selectPanelState = SelectPanelState.Changing;
        Rooms.CurrentFurnitureLabel = "C";
        Send(DoChangeSelectFurniture.Create(null));
        // In the Changing state the save moves on to C while the order keeps B, the label chosen
        // right after the purchase.
        Assert.Equal(("B", "C", "sofa:B,desk:A"), (Rooms.LastFurnitureLabel, Saved("sofa"), Order()));

        var e = ProductAnalytics.Instance.Events.Last(x => x.Name == "choose_style");
        Assert.Equal(("sofa", "C", "living", 2, "", 0),
            ((string?)e["slot_name"], (string?)e["style_name"], (string?)e["room_name"], Convert.ToInt32(e["star_cost"]), (string?)e["version"], Convert.ToInt32(e["unlock_method"])));

        // Without a selected slot nothing happens.
        Rooms.SelectSlot = "nowhere";
        int before = _sent.Count;
        bool called = false;
        Send(DoChangeSelectFurniture.Create(_ => called = true));
        Assert.Equal((false, before), (called, _sent.Count));
    }

    /// <summary>
    /// The method is nonzero only for label C with exactly one of the flags set: 1 for ads, 2 for
    /// diamonds. Both flags together give 0, the same as none.
    /// </summary>
    [Theory]
    [InlineData("C", true, false, 1)]
    [InlineData("C", false, true, 2)]
    [InlineData("C", true, true, 0)]
    [InlineData("C", false, false, 0)]
    [InlineData("B", true, false, 0)]
    [InlineData("A", false, true, 0)]
    public void The_unlock_method_says_how_the_premium_variant_was_paid(string label, bool ads, bool diamonds, int method)
    {
        var record = new RoomSlotData { curFurnitureLabel = label, watchedAds = ads, costDiamonds = diamonds };
        Assert.Equal(method, RoomLogic.UnlockMethodOf(record));
    }

    /// <summary>
    /// Each name yields an image template and an icon template with "_icon" added, so the two kinds
    /// can be told apart by name.
    /// </summary>
    private static RoomAssets Art(params string[] names) => new()
    {
        assetsTemplates = names.Select(n => (SceneObject?)new SceneObject(n)).ToList(),
        furnitureIconTemplates = names.Select(n => (SceneObject?)new SceneObject(n + "_icon")).ToList(),
    };

    /// <summary>
    /// The answer starts as not found, so a request that is never answered looks the same as a
    /// refused one.
    /// </summary>
    private (SceneObject? Template, bool Found) Image(string slot, string? label)
    {
        (SceneObject?, bool) answer = (null, false);
        Send(GetFurnitureImageByName.Create(slot, label, (t, ok) => answer = (t, ok)));
        return answer;
    }

    [Fact]
    public void A_slot_label_picks_its_template()
    {
        var sofa = Slot("sofa");
        // The bare sofa is named by its slot key and "D". The lamp has its single piece here, and
        // nothing is included for the desk, which the last image lookup relies on.
        var art = Art(sofa.furnitureA, sofa.furnitureB, sofa.furnitureC, "sofaD", "lampA");
        Send(InitRoomAssets.Create("v1", art));

        foreach (var (label, name) in new[] { ("A", sofa.furnitureA), ("B", sofa.furnitureB), ("C", sofa.furnitureC), ("D", "sofaD") })
        {
            var (t, found) = Image("sofa", label);
            Assert.True(found, label);
            Assert.Equal(name, t!.Name);
        }
        Assert.Equal((null, false), Image("sofa", "E"));
        Assert.Equal((null, false), Image("sofa", null));
        Assert.Equal((null, false), Image("nowhere", "A"));
        // A slot with one piece names it by its key and "A"; the bundle lacks the desk.
        Assert.Equal("lampA", Image("lamp", "C").Template!.Name);
        Assert.Equal((null, false), Image("desk", "A"));

        bool check = false;
        Send(CheckFurnitureAssetByName.Create("sofaD", ok => check = ok));
        Assert.True(check);
        Send(CheckFurnitureAssetByName.Create("sofa_icon", ok => check = ok));
        Assert.False(check);
        (SceneObject?, bool) icon = (null, false);
        Send(GetFurnitureIconByName.Create("sofaD_icon", (t, ok) => icon = (t, ok)));
        Assert.True(icon.Item2);
        // sofaD exists as an image only, so finding it here would mean that icons and images share
        // one map.
        Send(GetFurnitureIconByName.Create("sofaD", (t, ok) => icon = (t, ok)));
        Assert.Equal((null, false), icon);
    }

    [Fact]
    public void Indexing_the_same_room_keeps_the_templates_and_another_room_destroys_them()
    {
        var first = Art("sofaD");
        Send(InitRoomAssets.Create("v1", first));
        var template = Image("sofa", "D").Template;

        // Same room again, even with other art or none: the maps stay.
        Send(InitRoomAssets.Create("v2", Art("other")));
        Send(InitRoomAssets.Create("v3", null));
        Assert.Same(template, Image("sofa", "D").Template);
        // The version follows the latest request although the templates are those of the first
        // one.
        Assert.Equal((1, "v3"), (Logic.AssetRoomId, Logic.RoomAssetVersion));

        // Another room: the old templates go, icons first, then images.
        var destroyed = new List<string>();
        // The order of this Concat only decides when each probe is attached; the log is filled as
        // the objects are destroyed, so it shows the real order.
        foreach (var o in first.furnitureIconTemplates.Concat(first.assetsTemplates))
            o!.AddComponent<DestroyProbe>().Log = destroyed;
        // The logic compares the manager's current room with the room it indexed, so the room must
        // change before the request is sent.
        Rooms.UpdateDataByID(2);
        Send(InitRoomAssets.Create("v4", null));
        Assert.Equal(["sofaD_icon", "sofaD"], destroyed);
        Assert.Equal((2, false), (Logic.AssetRoomId, Image("sofa", "D").Found));
    }

    [Fact]
    public void Forgetting_the_room_destroys_nothing()
    {
        var art = Art("sofaD");
        Send(InitRoomAssets.Create("v1", art));
        // Clearing drops the references and leaves the objects alive. The later request for room 2
        // then finds no old templates to destroy, unlike a direct change of room.
        Send(ClearRoomAssets.Create());
        Assert.Equal((-1, "", false), (Logic.AssetRoomId, Logic.RoomAssetVersion, Image("sofa", "D").Found));

        Rooms.UpdateDataByID(2);
        Send(InitRoomAssets.Create("v2", null));
        Assert.True(EngineObject.IsAlive(art.assetsTemplates[0]));
        Assert.True(EngineObject.IsAlive(art.furnitureIconTemplates[0]));
    }

    /// <summary>
    /// Writes the name of its scene object to the shared log on destruction, which makes the order
    /// visible to the test.
    /// </summary>
    private sealed class DestroyProbe : Behaviour
    {
        public List<string>? Log;
        protected override void OnDestroy() => Log?.Add(SceneObject.Name);
    }
}
