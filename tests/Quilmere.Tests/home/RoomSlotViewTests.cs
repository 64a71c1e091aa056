/*
 * Checks what the slot views, icon buttons and story buttons of room 1 show after their Init and
 * Set calls, on objects instantiated from the room's bundle. The constructor runs before each
 * test: it readies the models, empties the star balance, waits for the bundle, hands its art to
 * RoomLogic and picks an open task. Tests pass a slot a record from Record and mostly read the
 * outcome back through Shown and Icon. Stars and task results live in the shared user record and
 * affect what the views show, so a test sets them before the call it checks.
 */
using System.Numerics;
using common.events;
using game.OTA;
using Quilmere.Engine;

namespace Quilmere.Tests.Home;

/// <summary>The slot views of room 1's bare room, drawn from the built bundle through the room controller.</summary>
public class RoomSlotViewTests : IDisposable
{
    private readonly HomeModelKit _kit = new();
    private readonly Dictionary<string, RoomSlot> _slots;
    /// <summary>
    /// Key of a group map entry that is still false, meaning the task is not done; a record
    /// carrying this id puts its slot on the waiting-to-be-bought path.
    /// </summary>
    private readonly int _openTask;

    public RoomSlotViewTests()
    {
        _kit.LoadReal().InitModels();
        // Starting from zero stars lets the tests add exact amounts and know which prices are
        // affordable.
        if (User.Star > 0) User.ConsumeStar(User.Star);
        _kit.Runtime.AddLogic<RoomLogic>();
        var ota = OTAManager.Instance!;
        ota.Init(null);
        OTAAsset? bundle = null;
        ota.GetRoomAsset(1, a => bundle = a);
        // The bundle can arrive while the host is stepped, so the loop keeps pumping frames; the
        // 20 second limit keeps a bundle that does not come from hanging the run.
        var end = DateTime.UtcNow.AddSeconds(20);
        while (bundle == null && DateTime.UtcNow < end)
        {
            _kit.Host.Step();
            Thread.Sleep(1);
        }
        var art = _kit.Runtime.LoadRoomAssetsFromBundle(bundle)!;
        // RoomLogic was added above, so the controller exists by the time this message brings it
        // the art.
        Send(RoomLogicEvents.InitRoomAssets.Create("v", art));
        var room = SceneObject.Instantiate(art.roomBareBone!);
        _slots = room.GetComponent<RoomSlots>()!.IndexSlots();
        // First throws when no entry is false, so the tests need a starting group with at least
        // one open task.
        _openTask = _kit.GroupMap.First(p => !p.Value).Key;
    }

    public void Dispose() => _kit.Dispose();

    private UserData User => _kit.User;

    private static void Send<T>(T message) where T : GameEvent => EventManager.Instance!.Send(message);

    /// <summary>
    /// Builds the record for one view call. The label and the optional task id are written to the
    /// copy that Clone hands out, so trying a label here does not change the room model; without a
    /// taskID the copy keeps the model's own.
    /// </summary>
    private RoomSlotData Record(string slot, string label, int? taskID = null)
    {
        Assert.True(_kit.Rooms.TryGetRoomSlotData(slot, out var model));
        model!.Clone(out var copy);
        copy.curFurnitureLabel = label;
        if (taskID != null) copy.taskID = taskID.Value;
        return copy;
    }

    /// <summary>
    /// Reads the name of the first child under slotTrans, or null when the slot is empty. Furniture
    /// is named by slot and label, so label "D" in slot 1 reads as "room1_slot1D".
    /// </summary>
    private static string? Shown(RoomSlot v) => v.slotTrans!.ChildCount == 0 ? null : v.slotTrans.GetChild(0).SceneObject.Name;

    /// <summary>
    /// Joins the visible parts in a fixed order, so one comparison covers what is shown and what is
    /// hidden. An affordable paint icon priced 5 gives "paint price 5 glow"; a hidden root gives an
    /// empty string.
    /// </summary>
    private static string Icon(IconButton b)
    {
        var shown = new List<string>();
        // ActiveSelf is an object's own flag and ignores its parents, so the root has to be tested
        // before its parts count as visible.
        if (b.roomButtonRoot!.ActiveSelf)
        {
            if (b.icon_add!.SceneObject.ActiveSelf) shown.Add("add");
            if (b.icon_paint!.SceneObject.ActiveSelf) shown.Add("paint");
            if (b.starCountRoot!.ActiveSelf) shown.Add("price " + b.starText!.text);
            if (b.activeFX!.ActiveSelf) shown.Add("glow");
        }
        return string.Join(" ", shown);
    }

    [Fact]
    public void Each_slot_state_shows_its_template_and_icon()
    {
        var s1 = _slots["room1_slot1"];
        var s9 = _slots["room1_slot9"];
        int cost = Record("room1_slot1", "D").cost;

        // Waiting to be bought: the pencil picture under a paint icon; without a picture, nothing under an add icon.
        s1.InitCurrentTaskGroupSlot(Record("room1_slot1", "D", _openTask), false);
        // No stars have been added at this point, so the expected text ends at the price, without
        // "glow".
        Assert.Equal(("room1_slot1D", false, $"paint price {cost}"), (Shown(s1), s1.slotButton!.Interactable, Icon(s1.iconButton!)));
        Assert.NotNull(s1.furnitureImage);
        s9.InitCurrentTaskGroupSlot(Record("room1_slot9", "D", _openTask), false);
        Assert.Equal((null, null, "add price " + Record("room1_slot9", "D").cost), (Shown(s9), s9.furnitureRoot, Icon(s9.iconButton!)));
        Assert.Null(s9.furnitureImage);

        // Its task done: the furniture, tappable, the icon hidden; a done slot without a template is emptied.
        User.TrySetTaskPerformance(_openTask, true);
        // The record carries the same task id as before; the stored task result is what changed,
        // and that turns the icon into tappable furniture.
        s1.InitCurrentTaskGroupSlot(Record("room1_slot1", "A", _openTask), false);
        Assert.Equal(("room1_slot1A", true, ""), (Shown(s1), s1.slotButton!.Interactable, Icon(s1.iconButton!)));
        s1.InitCurrentTaskGroupSlot(Record("room1_slot1", "E", _openTask), true);
        Assert.Null(Shown(s1));

        // A finished group: the furniture; a label without a template keeps what was shown.
        s1.InitUnlockedSlot(Record("room1_slot1", "B"), false);
        // The "B" call before this one gives the slot something to keep. This differs from the
        // done slot above, which the same missing label emptied.
        s1.InitUnlockedSlot(Record("room1_slot1", "E"), false);
        Assert.Equal(("room1_slot1B", true), (Shown(s1), s1.slotButton!.Interactable));

        // Fixed furniture shows its variant, or "A" when the bundle lacks it; a later group is shown, not tappable, or emptied.
        var s2 = _slots["room1_slot2"];
        // Slot 2 has no "E" template and falls back to "A", while slot 7 below has its own "D" and
        // keeps it.
        s2.InitFixedSlot(Record("room1_slot2", "E"));
        Assert.Equal(("room1_slot2A", false), (Shown(s2), s2.slotButton!.Interactable));
        var s7 = _slots["room1_slot7"];
        s7.InitFixedSlot(Record("room1_slot7", "D"));
        Assert.Equal("room1_slot7D", Shown(s7));
        s2.InitLockedSlot(Record("room1_slot2", "C"));
        Assert.Equal(("room1_slot2C", false), (Shown(s2), s2.slotButton!.Interactable));
        s2.InitLockedSlot(Record("room1_slot2", "E"));
        Assert.Null(Shown(s2));

        // The slot is already empty here, so this checks that null furniture is accepted and
        // leaves it empty.
        Assert.True(s2.SetFurnitureSlotButtonView(null, true));
        Assert.Null(Shown(s2));
    }

    /// <summary>
    /// Walks the balance over the price boundary, which is inclusive: at a cost of 5, 4 stars give
    /// no glow and the fifth starts both the glow and the pulse.
    /// </summary>
    [Fact]
    public void The_buy_icon_glows_only_while_the_price_is_affordable()
    {
        var s1 = _slots["room1_slot1"];
        var record = Record("room1_slot1", "D", _openTask);
        // A free slot would make cost - 1 negative and leave no unaffordable balance to test.
        Assert.True(record.cost > 0);
        // The pulse is a clip on starCountRoot, separate from the activeFX object, so both are
        // checked each time.
        var pulse = s1.iconButton!.starCountRoot!.GetComponent<KeyframeAnimation>()!;

        User.AddStar(record.cost - 1);
        s1.InitCurrentTaskGroupSlot(record, false);
        Assert.Equal((false, false), (s1.iconButton.activeFX!.ActiveSelf, pulse.IsPlayingClip(IconButton.StarPulseClip)));

        User.AddStar(1);
        s1.InitCurrentTaskGroupSlot(record, false);
        Assert.Equal((true, true), (s1.iconButton.activeFX!.ActiveSelf, pulse.IsPlayingClip(IconButton.StarPulseClip)));

        // onlySlot leaves the icon as it was.
        User.ConsumeStar(1);
        // The balance is one star short again, so a refreshed icon would lose its glow; the glow
        // that stays shows the icon was not touched.
        s1.InitCurrentTaskGroupSlot(record, true);
        Assert.True(s1.iconButton.activeFX!.ActiveSelf);
    }

    [Fact]
    public void The_shadow_takes_the_tint_of_the_last_letter_and_keeps_it_for_another_letter()
    {
        var s1 = _slots["room1_slot1"];
        // Each tint is a selector with one component set to 1: A uses x, B uses y, C uses z and D
        // uses w.
        foreach (var (label, tint) in new[] { ("A", new Vector4(1, 0, 0, 0)), ("B", new Vector4(0, 1, 0, 0)), ("C", new Vector4(0, 0, 1, 0)), ("D", new Vector4(0, 0, 0, 1)) })
        {
            s1.InitLockedSlot(Record("room1_slot1", label));
            var shadow = s1.furnitureRoot!.Transform.Children.Single(c => c.SceneObject.Name == "Shadow").SceneObject.GetComponent<SpriteRenderer>()!;
            // The renderer must hold this very instance, or a tint written to shadowMat would not
            // reach the drawn shadow.
            Assert.Same(s1.shadowMat, shadow.Material);
            Assert.Equal(tint, s1.shadowMat!.GetVector(RoomSlot.ShadowTintName));
        }

        // This name ends in "l", which matches none of the four letters, though the object has a
        // Shadow child with a renderer. The tint of the loop's last label, "D", must therefore
        // remain.
        var odd = new SceneObject("sofa_special");
        new SceneObject("Shadow").Transform.SetParent(odd.Transform, false);
        odd.Transform.Children[0].SceneObject.AddComponent<SpriteRenderer>();
        Assert.False(s1.SetFurnitureSlotButtonView(odd, false));
        Assert.Equal(new Vector4(0, 0, 0, 1), s1.shadowMat!.GetVector(RoomSlot.ShadowTintName));
        Assert.Null(s1.furnitureImage);

        // Each slot has its own material.
        Assert.NotSame(s1.shadowMat, _slots["room1_slot2"].shadowMat);
    }

    [Fact]
    public void A_tap_on_bought_furniture_switches_the_panel_to_changing_before_it_opens()
    {
        var rooms = _kit.Rooms;
        var opened = new List<(string? Slot, string? Label, SelectPanelState State)>();
        // The state is captured inside the listener, at the moment the event arrives; reading it
        // after the tap could not show that the change came first.
        EventManager.Instance!.Listen<RoomViewEvents.ShowSelectPanel>(e => opened.Add((e.slotName, e.snapLabel, rooms.selectPanelState)));
        var s1 = _slots["room1_slot1"];

        // A locked slot is not tappable, and the listener is already attached, so an unwanted
        // event would be caught.
        s1.InitLockedSlot(Record("room1_slot1", "D"));
        s1.slotButton!.Press();
        Assert.Empty(opened);

        Assert.True(rooms.TryGetRoomSlotData("room1_slot1", out var model));
        // The model's own record is edited here rather than a copy, so the view and the room model
        // agree on label "B".
        model!.curFurnitureLabel = "B";
        s1.InitUnlockedSlot(model, false);
        // Starting from Closed means that the Changing seen by the listener comes from the tap.
        rooms.selectPanelState = SelectPanelState.Closed;
        s1.slotButton.Press();
        Assert.Equal([("room1_slot1", "B", SelectPanelState.Changing)], opened);
    }
    [Theory]
    [InlineData(0, "locked")]
    [InlineData(2, "change_t")]
    [InlineData(3, "change")]
    public void The_change_controls_show_one_mark_by_count(int count, string shown)
    {
        var b = _slots["room1_slot1"].iconButton!;
        // The purchase icon is set up first, so the later check that roomButtonRoot is hidden has
        // something to prove.
        b.SetFurnitureButtonView("room1_slot1", 4, IconButtonType.icon_paint, true);
        b.SetChangeButtonView(count);
        var visible = new[] { ("locked", b.locked!.ActiveSelf), ("change_t", b.change_t!.SceneObject.ActiveSelf), ("change", b.change!.SceneObject.ActiveSelf) }
            .Where(x => x.Item2).Select(x => x.Item1);
        // Comparing with a list of one fails on a second visible mark as well as on a missing one.
        Assert.Equal([shown], visible);
        Assert.Equal((true, false), (b.paintingButtonRoot!.ActiveSelf, b.roomButtonRoot!.ActiveSelf));

        // Reset turns both roots back on and the checked parts inside them off.
        b.ResetButtonView();
        Assert.Equal((true, true, false, false, false), (b.paintingButtonRoot.ActiveSelf, b.roomButtonRoot.ActiveSelf,
            b.change.SceneObject.ActiveSelf, b.icon_paint!.SceneObject.ActiveSelf, b.starCountRoot!.ActiveSelf));
    }

    [Fact]
    public void A_story_task_button_shows_its_kind_and_price_and_hides_when_disabled()
    {
        var room = _slots["room1_slot1"].SceneObject.Transform.Parent!.SceneObject;
        foreach (var button in room.GetComponent<RoomSlots>()!.storyButtons)
        {
            var row = TableManager.Instance.GetTasksByID(button.taskID)!;
            // Stars left from an earlier button only raise the balance, so the glow is expected
            // for each button, free ones included.
            User.AddStar(row.Price);
            button.SetTaskButton(true);
            // BoosterStory rows use taskThree and other types use taskTwo, so exactly one of the
            // two is visible.
            bool booster = row.Type == (int)TaskType.BoosterStory;
            Assert.Equal((true, !booster, booster, row.Price.ToString(), row.Price != 0, true),
                (button.SceneObject.ActiveSelf, button.taskTwo!.SceneObject.ActiveSelf, button.taskThree!.SceneObject.ActiveSelf,
                 button.starCount!.text, button.starRoot!.ActiveSelf, button.activeFX!.ActiveSelf));
            Assert.Equal(1, (booster ? button.taskThree : button.taskTwo).OnClick.ListenerCount);

            // A free task stays affordable with no stars, so the glow is expected to go out only
            // for a priced one.
            if (row.Price > 0)
            {
                User.ConsumeStar(User.Star);
                button.SetTaskButton(true);
                Assert.False(button.activeFX.ActiveSelf);
            }
            button.SetTaskButton(false);
            Assert.Equal((false, false), (button.SceneObject.ActiveSelf, button.starRoot.ActiveSelf));
            button.ResetTaskButton();
            Assert.Equal((false, false), (button.taskTwo.SceneObject.ActiveSelf, button.taskThree.SceneObject.ActiveSelf));
        }
    }
}
