/*
 * Drives the room screen headlessly, through simulated taps or direct calls to its handlers, then
 * compares three places a choice can live: the RoomManager's running state, the saved slot data
 * and the picture in the scene. xUnit builds a new instance per test, so the kit and the recording
 * lists start empty. The constructor subscribes before a test opens the dialog; events are then
 * read from the lists or through the kit's SentOf. Tests usually call OpenIdle, prepare a slot
 * with Bought, open the panel with OpenChange or TapBuy, and step the host's clock to let flights,
 * fades and stories run.
 */
using common.events;
using Quilmere.Engine;
using Quilmere.Tests.UI;

namespace Quilmere.Tests.Home;

/// <summary>
/// Buying a slot, the furniture choice panel and painting mode on room 1's built-in art, headless: the buy tap,
/// the panel's labels, badges and marks, the confirm rules, what follows a purchase or a change, the tap around
/// the panel, the slot effects and the change buttons.
/// </summary>
public class FurnitureChoiceTests : IDisposable
{
    private const string Sofa = "room1_slot1";        // group 101, 1 star, own clips, story "r1_s1_1"
    private const string Table = "room1_slot2";       // fades over the old picture
    private const string Lamp = "room1_slot3";        // fades from nothing; "C" for an ad or 5 diamonds
    private const string Bookshelf = "room1_slot5";   // one piece only
    private const string Curtains = "room1_slot6";    // "C" for 10 diamonds

    private readonly HomeScreenKit _k = new();
    /// <summary>
    /// Holds panel requests from any sender, including those OpenChange sends itself, so a test
    /// that counts later requests has to clear it first.
    /// </summary>
    private readonly List<(string Slot, string? Label)> _panelRequests = new();
    private readonly List<(string? Id, int Task)> _plots = new();
    private readonly List<int> _guideSteps = new();
    /// <summary>
    /// Completion callbacks of started stories, kept in the order of _plots. Nothing runs them by
    /// itself: a story counts as still playing until a test invokes its entry.
    /// </summary>
    private readonly List<Action?> _plotEnds = new();
    /// <summary>
    /// Kept only so that Dispose can unregister them.
    /// </summary>
    private readonly List<EventListener?> _listeners = new();

    public FurnitureChoiceTests()
    {
        // Purchases wait for the star flight to land.
        _k.LoadPromptLayer();
        _k.Model.Runtime.AddLogic<TaskLogic>();
        // Field initializers run before the constructor body, so the kit already exists when the
        // event manager is looked up.
        var em = EventManager.Instance!;
        _listeners.Add(em.Listen<RoomViewEvents.ShowSelectPanel>(e => _panelRequests.Add((e.slotName ?? "", e.snapLabel))));
        _listeners.Add(em.Listen<PlotEvents.StartPlot>(e =>
        {
            // The callback is stored rather than called, which lets a test check what happens
            // before the story ends separately from what happens after.
            _plots.Add((e.id, e.taskId));
            _plotEnds.Add(e.onComplete);
        }));
        // Steps of other guides are dropped here, so the step numbers compared in the tests belong
        // to the main room guide alone.
        _listeners.Add(em.Listen<GameGuide.PlayGuideEvt>(e => { if (e.Id == GameGuide.GameGuideID.MainRoomGuideID) _guideSteps.Add(e.step); }));
        // SentOf is used below on these event types; a type needed by a single test, such as
        // OpenTaskDialog, is recorded inside that test instead.
        _k.Record<SceneEvents.OpenLevelGuideDialog>();
        _k.Record<SceneEvents.OpenAddsWatchDialog>();
        _k.Record<SceneEvents.OpenShopDialog>();
        _k.Record<RoomViewEvents.PlayStartFlyAnimation_IconButton>();
        _k.Record<RoomViewEvents.UpdateRoomRenovationProgressEvt>();
        _k.Record<RoomViewEvents.UpdateRoomSlotViewWithTaskData>();
    }

    public void Dispose()
    {
        // The manager is reached through a static property, so listeners are removed while the kit
        // is still up; left registered, they would keep feeding the lists of a finished test.
        foreach (var l in _listeners) EventManager.Instance?.RemoveListener(l);
        _k.Dispose();
    }

    private static RoomManager Rooms => RoomManager.Instance!;
    /// <summary>
    /// Fails with the slot name instead of returning null, so a misspelt slot shows up at once. The
    /// returned record is the live one: tests change its cost or unlock mode to set up a case.
    /// </summary>
    private static RoomSlotData Record(string slot) => Rooms.TryGetRoomSlotData(slot, out var r) ? r! : throw new InvalidOperationException(slot);

    /// <summary>
    /// Opens room 1 and lets half a second pass for the entrance. The state check makes a test fail
    /// here, not later on a tap that had no effect.
    /// </summary>
    private MainRoomDialog OpenIdle()
    {
        var d = _k.Open(1, true);
        _k.Host.StepSeconds(0.5);
        Assert.Equal(MainRoomDialog.State.Idle, d.dialogState);
        return d;
    }

    private static SelectPanelView Panel(MainRoomDialog d) => d.View!.selectPanel!;

    /// <summary>
    /// Both the mask and the panel object must be on; either one alone counts as closed.
    /// </summary>
    private static bool PanelOpen(MainRoomDialog d) => d.View!.selectMask!.ActiveSelf && Panel(d).SceneObject.ActiveSelf;

    // A slot bought earlier: its record and the save show the label.
    private void Bought(string slot, string label, bool costDiamond = false, bool watchedAds = false)
    {
        var r = Record(slot);
        r.curFurnitureLabel = label;
        r.costDiamonds = costDiamond;
        r.watchedAds = watchedAds;
        // The record and the save are separate stores and tests read both, so they are written
        // together. Mind the flags: this constructor takes the ad flag before the diamond flag,
        // while Bought takes diamonds first.
        _k.User.SetFurnitureSlotData(1, slot, new FurnitureSlotData(label, watchedAds, costDiamond));
    }

    /// <summary>
    /// Opens the panel as a change button would. The state is set before the event goes out because
    /// the panel refuses to fill while the state is Closed. Starting from the record's label means
    /// the slot must have been prepared with Bought.
    /// </summary>
    private void OpenChange(MainRoomDialog d, string slot)
    {
        Rooms.selectPanelState = SelectPanelState.Changing;
        EventManager.Instance!.Send(RoomViewEvents.ShowSelectPanel.Create(slot, Record(slot).curFurnitureLabel));
        _k.Host.StepSeconds(0.4);
        Assert.True(PanelOpen(d));
    }

    private FurnitureSlotData? Saved(string slot) => _k.User.GetFurnitureSlotData(1, slot);

    /// <summary>
    /// Taps the middle of the icon through the host instead of calling its handler, so the tap
    /// travels the normal input path. The check first proves the icon and its parents are active,
    /// since a tap on a hidden icon would silently do nothing.
    /// </summary>
    private void TapBuy(MainRoomDialog d, string slot)
    {
        var icon = d.slotsMap[slot].iconButton!;
        Assert.True(icon.icon_paint!.SceneObject.ActiveInHierarchy);
        _k.Host.Tap(GuideTestKit.Middle(icon.icon_paint));
    }

    /// <summary>
    /// With 0 stars the tap must leave no trace beyond the guide dialog. A full second passes
    /// first, so a flight or panel that started late would be caught too.
    /// </summary>
    [Fact]
    public void Too_few_stars_open_the_level_guide_only()
    {
        var d = OpenIdle();
        _k.User.Star = 0;
        TapBuy(d, Sofa);
        _k.Host.StepSeconds(1);
        Assert.Single(_k.SentOf<SceneEvents.OpenLevelGuideDialog>());
        Assert.Empty(_k.SentOf<RoomViewEvents.PlayStartFlyAnimation_IconButton>());
        Assert.Equal(SelectPanelState.Closed, Rooms.selectPanelState);
        Assert.Equal(RoomSlotData.LabelBare, Saved(Sofa)!.furnitureLabel);
        Assert.False(PanelOpen(d));
    }

    [Fact]
    public void A_new_players_first_purchase_pays_the_star_opens_the_panel_on_A_and_B_confirmed_is_saved_after_its_story()
    {
        var d = OpenIdle();
        _k.User.Star = 1;
        TapBuy(d, Sofa);
        Assert.Equal(SelectPanelState.Buying, Rooms.selectPanelState);
        var fly = Assert.Single(_k.SentOf<RoomViewEvents.PlayStartFlyAnimation_IconButton>());
        // The panel waits for the star flight, whose length is not fixed here, so the test steps
        // until it opens and gives up after 600 tries.
        Assert.True(_k.Host.StepUntil(() => PanelOpen(d), 600));
        Assert.Equal([(Sofa, "A")], _panelRequests);
        // Bought and saved with "A" before any choice: a kill now keeps "A".
        Assert.Equal(0, _k.User.Star);
        Assert.Equal("A", Saved(Sofa)!.furnitureLabel);
        Assert.True(_k.User.TryGetTaskPerformanceByTaskID(Record(Sofa).taskID));
        Assert.Equal("A", Rooms.CurrentFurnitureLabel);
        Assert.Equal(Sofa, Rooms.SelectSlot);
        _k.Host.Step(2);
        // Steps 2 and 3 must be requested once each and in this order; other step numbers are
        // filtered out because they are not the subject here.
        Assert.Equal([2, 3], _guideSteps.Where(s => s is 2 or 3));

        var panel = Panel(d);
        // Item 1 is "B". Trying it changes the current label and the picture, while the save keeps
        // "A" until the tick is tapped.
        _k.Host.Tap(GuideTestKit.Middle(panel.items[1].button!));
        Assert.Equal("B", Rooms.CurrentFurnitureLabel);
        Assert.Equal("A", Saved(Sofa)!.furnitureLabel);
        Assert.EndsWith("B", d.slotsMap[Sofa].furnitureRoot!.Name);
        _k.Host.StepSeconds(0.5);
        // Emptied so that the step 4 checks below see only what was requested from the confirm tap
        // onwards.
        _guideSteps.Clear();
        _k.Host.Tap(GuideTestKit.Middle(panel.confirmbtn!));

        // The save, the closed state and the hidden mask are checked with no stepping in between,
        // so they must be done within the confirm tap. Touch stays off from then until the story
        // starts.
        Assert.Equal("B", Saved(Sofa)!.furnitureLabel);
        Assert.Equal(SelectPanelState.Closed, Rooms.selectPanelState);
        Assert.False(d.View!.selectMask!.ActiveSelf);
        Assert.False(d.IsTouchEnabled());
        Assert.True(_k.Host.StepUntil(() => _plots.Count > 0, 300));
        Assert.True(d.IsTouchEnabled());
        string story = TableManager.Instance.GetTasksByID(Record(Sofa).taskID)!.TxtId;
        Assert.Equal([(story, Record(Sofa).taskID)], _plots);
        Assert.DoesNotContain(4, _guideSteps);
        Assert.Empty(_k.SentOf<RoomViewEvents.UpdateRoomRenovationProgressEvt>());
        // Ends the story by hand. Guide step 4 and the renovation progress must be absent before
        // this call and present right after it, which ties both to the callback rather than to
        // elapsed time.
        _plotEnds[0]!();
        Assert.Equal(4, _guideSteps[0]);
        Assert.Single(_k.SentOf<RoomViewEvents.UpdateRoomRenovationProgressEvt>());
        Assert.EndsWith("B", d.slotsMap[Sofa].furnitureRoot!.Name);
        // Still the single flight from the purchase: confirming a variant costs no further star.
        Assert.Single(_k.SentOf<RoomViewEvents.PlayStartFlyAnimation_IconButton>());
        Assert.Equal((Sofa, 1), (fly.slotName, fly.startCount));
    }

    /// <summary>
    /// Returns the guide only if it is the top dialog, shows the wanted step and is not closing. A
    /// guide on its way out could still be on top, and tapping through it would test the wrong
    /// step. Null serves as "not yet" for StepUntil.
    /// </summary>
    private PuGameGuideDialog? GuideOnTop(int step) =>
        _k.UI.GetTop() is PuGameGuideDialog g && g.guideInfo?.guideStep == step && !g.IsClosing ? g : null;

    /// <summary>
    /// Runs the real guide dialogs, unlike the purchase test, which only records their events. The
    /// templates and the guide's event handling are registered before the room opens, so the first
    /// step's request finds a listener.
    /// </summary>
    [Fact]
    public void The_home_tutorial_leads_from_the_first_buy_icon_through_a_variant_and_the_tick_to_the_level_button()
    {
        GuideTemplates.Register();
        GameGuide.GameGuideManager.Instance!.RejesterEvent();
        _k.User.Star = 1;
        var d = OpenIdle();
        Assert.True(_k.Host.StepUntil(() => GuideOnTop(1) != null, 120));
        _k.Host.StepSeconds(1);
        // The guide forwards the tap to the buy icon under it.
        TapBuy(d, Sofa);
        Assert.True(_k.Host.StepUntil(() => PanelOpen(d) && GuideOnTop(2) != null, 600));
        // The saved progress trails the visible guide: it reads 1 while step 2 is showing, and 3
        // after the tick, before step 4 appears.
        Assert.Equal(1, _k.User.WhichGameGuideDone);
        _k.Host.StepSeconds(1);
        _k.Host.Tap(GuideTestKit.Middle(Panel(d).items[1].button!));
        Assert.True(_k.Host.StepUntil(() => GuideOnTop(3) != null, 300));
        Assert.Equal("B", Rooms.CurrentFurnitureLabel);
        _k.Host.StepSeconds(1);
        _k.Host.Tap(GuideTestKit.Middle(Panel(d).confirmbtn!));
        Assert.True(_k.Host.StepUntil(() => _plots.Count > 0, 300));
        Assert.Equal(3, _k.User.WhichGameGuideDone);
        Assert.Equal("B", Saved(Sofa)!.furnitureLabel);
        // Step 4 appears only once the story has ended, and its mask must point at the level
        // button's own rectangle.
        _plotEnds[0]!();
        Assert.True(_k.Host.StepUntil(() => GuideOnTop(4) != null, 300));
        Assert.Same(d.View!.levelButton!.RectTransform, GuideOnTop(4)!.guideInfo!.maskInfo.area);
    }

    /// <summary>
    /// A cost of 0 passes even with 0 stars. No time is stepped after the tap, so the request, the
    /// open panel and the saved "A" must all come about synchronously, with no star flight to wait
    /// for.
    /// </summary>
    [Fact]
    public void A_slot_costing_nothing_opens_its_panel_within_the_tap()
    {
        var d = OpenIdle();
        _k.User.Star = 0;
        Record(Sofa).cost = 0;
        TapBuy(d, Sofa);
        Assert.Equal([(Sofa, "A")], _panelRequests);
        Assert.True(PanelOpen(d));
        Assert.Equal("A", Saved(Sofa)!.furnitureLabel);
    }

    [Fact]
    public void A_purchase_that_is_refused_opens_no_panel_and_redraws_the_slots()
    {
        var d = OpenIdle();
        // Sets the slot and state by hand as they stand while stars are flying, then calls the
        // landing step directly. With 0 stars the purchase fails there, and the state must fall
        // back from Buying to Closed.
        Rooms.SelectSlot = Sofa;
        Rooms.selectPanelState = SelectPanelState.Buying;
        _k.User.Star = 0; // the stars were spent elsewhere while they flew
        IconButton.AfterStarsArrived(Sofa);
        Assert.Empty(_panelRequests);
        Assert.Equal(SelectPanelState.Closed, Rooms.selectPanelState);
        Assert.Single(_k.SentOf<RoomViewEvents.UpdateRoomSlotViewWithTaskData>());
        Assert.False(PanelOpen(d));
    }

    /// <summary>
    /// Null and the empty string both mean "no label given" and use the slot's own. A given label
    /// wins if it names a variant, so "C" beats the own "A"; "D" and "X" do not, and they give "A"
    /// rather than falling back to the own "B".
    /// </summary>
    [Theory]
    [InlineData("D", "B", "A")]
    [InlineData("X", "B", "A")]
    [InlineData(null, "B", "B")]
    [InlineData("", "C", "C")]
    [InlineData("C", "A", "C")]
    public void The_panel_opens_on_the_given_label_the_slots_own_when_none_and_A_for_any_other(string? snap, string own, string shown)
    {
        var d = OpenIdle();
        Bought(Table, own);
        Rooms.selectPanelState = SelectPanelState.Changing;
        bool called = false;
        // Called directly, without the event, and the callback must have run by the time Show
        // returns.
        Panel(d).Show(Table, snap, () => called = true);
        Assert.True(called);
        // On opening, the current and the last label are equal; they part only when another
        // variant is tried.
        Assert.Equal((shown, shown), (Rooms.CurrentFurnitureLabel, Rooms.LastFurnitureLabel));
        int index = RoomSlotData.VariantIndex(shown);
        // Exactly one item may look selected, so the other two are checked for the idle image,
        // normal scale and a background back under the item itself.
        for (int i = 0; i < 3; i++)
        {
            var item = Panel(d).items[i];
            bool selected = i == index;
            Assert.Equal(selected, item.activeImg!.ActiveSelf);
            Assert.Equal(!selected, item.idleImg!.ActiveSelf);
            Assert.Equal(selected ? SelectItemView.SelectedScale : 1f, item.roundRoot!.LocalScale.X, 4);
            // Selected, the background is the first child of the icon holder, drawn behind the icon.
            var bg = item.activeImgBg!.Transform;
            Assert.Equal(selected ? item.furnitureIconRoot : item.Transform, bg.Parent);
            if (selected) Assert.Equal(0, bg.GetSiblingIndex());
            Assert.True(item.furnitureIconRoot!.ChildCount >= 1, "the variant's icon is placed");
        }
    }

    [Fact]
    public void A_closed_panel_and_an_unknown_slot_are_not_filled_and_refilling_keeps_the_selection_background()
    {
        var d = OpenIdle();
        Bought(Table, "B");
        bool called = false;
        Rooms.selectPanelState = SelectPanelState.Closed;
        Panel(d).Show(Table, "B", () => called = true);
        Rooms.selectPanelState = SelectPanelState.Changing;
        Panel(d).Show("no_such_slot", "B", () => called = true);
        // One flag covers both refusals: a closed state with a valid slot, and an open state with
        // a slot name that does not exist.
        Assert.False(called);

        var item = Panel(d).items[1];
        Panel(d).Show(Table, "B", null);
        // The second fill starts with the background already inside the icon holder, where
        // clearing out the old icon could take it along. The checks follow a frame later, when a
        // pending removal would have shown.
        Panel(d).Show(Table, "B", null);
        _k.Host.Step();
        Assert.True(EngineObject.IsAlive(item.activeImgBg));
        Assert.Equal(item.furnitureIconRoot, item.activeImgBg!.Transform.Parent);
        Assert.Equal(2, item.furnitureIconRoot!.ChildCount); // the background and one icon, not two
    }

    public static TheoryData<RoomSlotUnlockMode, bool, bool, bool, bool> Badges => new()
    {
        // mode, paid by ad, paid by diamonds -> ad badge, diamond badge
        { RoomSlotUnlockMode.WatchAds, false, false, true, false },
        { RoomSlotUnlockMode.UseDiamond, false, false, false, true },
        { RoomSlotUnlockMode.UseStar, false, false, false, false },
        { RoomSlotUnlockMode.WatchAds, true, false, false, false },
        { RoomSlotUnlockMode.UseDiamond, false, true, false, false },
    };

    /// <summary>
    /// The badge depends on the unlock mode and on whether that mode's own payment was made. The
    /// record is altered before the panel opens, because the badges are read when it fills. The 7
    /// is an arbitrary cost that must reappear as the label's text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Badges))]
    public void The_premium_badge_follows_the_unlock_mode_until_the_variant_is_paid(RoomSlotUnlockMode mode, bool ads, bool diamonds, bool adBadge, bool diamondBadge)
    {
        var d = OpenIdle();
        Bought(Lamp, "A", diamonds, ads);
        var r = Record(Lamp);
        r.unlockedType = mode;
        r.diamondCost = 7;
        OpenChange(d, Lamp);
        var panel = Panel(d);
        Assert.Equal((adBadge, diamondBadge), (panel.adImg!.ActiveSelf, panel.diamondRoot!.ActiveSelf));
        if (diamondBadge) Assert.Equal("7", panel.diamondCount!.text);
        Assert.All(panel.items, i => Assert.True(i.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// Items 1 and 2 are hidden, not merely disabled, and with no "C" on offer neither premium
    /// badge may show.
    /// </summary>
    [Fact]
    public void A_slot_of_one_piece_offers_A_alone()
    {
        var d = OpenIdle();
        Bought(Bookshelf, "A");
        OpenChange(d, Bookshelf);
        var items = Panel(d).items;
        Assert.Equal([true, false, false], items.Select(i => i.SceneObject.ActiveSelf));
        Assert.False(Panel(d).adImg!.ActiveSelf || Panel(d).diamondRoot!.ActiveSelf);
    }

    /// <summary>
    /// On the premium slots only "C" has a price, so "A" and "B" are free there, and on the
    /// star-only table "C" is free as well.
    /// </summary>
    [Theory]
    [InlineData(Lamp, "A")]
    [InlineData(Lamp, "B")]
    [InlineData(Curtains, "A")]
    [InlineData(Curtains, "B")]
    [InlineData(Table, "C")]
    public void Free_variants_are_saved_without_an_ad_or_diamonds(string slot, string label)
    {
        var d = OpenIdle();
        // Starts from a different label than the one chosen, so finding the new label in the save
        // proves that the confirm wrote it.
        Bought(slot, label == "A" ? "B" : "A");
        // Gives enough diamonds to pay with; on an empty balance a wrong charge could not show up.
        _k.User.AddDiamond(50);
        int diamonds = _k.User.Diamond;
        OpenChange(d, slot);
        Panel(d).OnItemButtonClick(RoomSlotData.VariantIndex(label));
        Panel(d).OnConfirmButtonClick();
        Assert.Equal(label, Saved(slot)!.furnitureLabel);
        Assert.Equal(diamonds, _k.User.Diamond);
        Assert.Empty(_k.SentOf<SceneEvents.OpenAddsWatchDialog>());
        Assert.Empty(_k.SentOf<SceneEvents.OpenShopDialog>());
    }

    /// <summary>
    /// Passes over "B" to reach "C", then confirms. The ad dialog is requested once, and the panel
    /// stays open in the Changing state, because the choice is still pending until the ad has been
    /// watched.
    /// </summary>
    [Fact]
    public void The_unpaid_ad_variant_asks_for_the_ad_and_keeps_the_saved_label()
    {
        var d = OpenIdle();
        Bought(Lamp, "A");
        OpenChange(d, Lamp);
        Panel(d).OnItemButtonClick(1);
        Panel(d).OnItemButtonClick(2);
        Panel(d).OnConfirmButtonClick();
        Assert.Single(_k.SentOf<SceneEvents.OpenAddsWatchDialog>());
        Assert.Equal("A", Saved(Lamp)!.furnitureLabel);
        Assert.Equal(SelectPanelState.Changing, Rooms.selectPanelState);
        Assert.True(PanelOpen(d));
    }

    [Fact]
    public void Diamonds_short_offer_the_shop_and_pay_nothing_enough_pays_once_and_later_C_is_free()
    {
        var d = OpenIdle();
        Bought(Curtains, "A");
        int cost = Record(Curtains).diamondCost;
        Assert.True(cost > 0);
        OpenChange(d, Curtains);
        Panel(d).OnItemButtonClick(2);
        // OpenChange has already added a request for "A"; without this the next check would see
        // two entries.
        _panelRequests.Clear();
        Panel(d).OnConfirmButtonClick();
        Assert.Equal(0, _k.User.Diamond);
        // Being short of diamonds sends a new panel request carrying "C", so the player's choice
        // survives the trip to the shop while the save still says "A" and unpaid.
        Assert.Equal([(Curtains, "C")], _panelRequests);
        Assert.Equal("C", Rooms.CurrentFurnitureLabel);
        Assert.Equal("A", Saved(Curtains)!.furnitureLabel);
        Assert.False(Saved(Curtains)!.costDiamond);

        // The surplus makes the charge readable: with a cost of 10 the balance goes from 13 to 3.
        // Still 3 at the end of the test means that "C" was charged once.
        _k.User.AddDiamond(cost + 3);
        Panel(d).OnConfirmButtonClick();
        Assert.Equal(3, _k.User.Diamond);
        Assert.Equal(("C", true), (Saved(Curtains)!.furnitureLabel, Saved(Curtains)!.costDiamond));
        // The report names the variant that was placed before the choice.
        var report = ProductAnalytics.Instance.Events.Last(e => e.Name == "diamond_cost");
        // Index 0 of the slot's furniture list is variant "A", the one saved before this purchase.
        int idOfA = TableManager.Instance.GetRoomSlotByID(Record(Curtains).slotID)!.FurnitureIdList[0];
        Assert.Equal(idOfA, Convert.ToInt32(report["id"], System.Globalization.CultureInfo.InvariantCulture));
        _k.Host.StepSeconds(1.5);

        // Back to "A", then "C" again: nothing more to pay, and the badges are gone.
        OpenChange(d, Curtains);
        Assert.False(Panel(d).diamondRoot!.ActiveSelf);
        Panel(d).OnItemButtonClick(0);
        Panel(d).OnConfirmButtonClick();
        _k.Host.StepSeconds(1.5);
        OpenChange(d, Curtains);
        Panel(d).OnItemButtonClick(2);
        Panel(d).OnConfirmButtonClick();
        Assert.Equal(3, _k.User.Diamond);
        Assert.Equal("C", Saved(Curtains)!.furnitureLabel);
    }

    /// <summary>
    /// Calls the payment step directly with a Closed state. The 100 diamonds would cover the price,
    /// so an unchanged balance and an unset paid flag show that the state alone stops the charge.
    /// </summary>
    [Fact]
    public void Diamonds_are_not_taken_while_the_panel_saves_nothing()
    {
        var d = OpenIdle();
        Bought(Curtains, "A");
        _k.User.AddDiamond(100);
        Rooms.SelectSlot = Curtains;
        Panel(d).DoCostDiamond(Curtains, SelectPanelState.Closed);
        Assert.Equal(100, _k.User.Diamond);
        Assert.False(Record(Curtains).costDiamonds);
    }

    /// <summary>
    /// Compared with a first purchase, a change skips the story and the progress event, yet still
    /// requests guide step 4. The redraw comes after the confirm effect, hence the wait before
    /// looking for it.
    /// </summary>
    [Fact]
    public void A_change_plays_no_story_and_redraws_the_slots()
    {
        var d = OpenIdle();
        Bought(Table, "A");
        OpenChange(d, Table);
        Panel(d).OnItemButtonClick(2);
        _guideSteps.Clear();
        Panel(d).OnConfirmButtonClick();
        Assert.Equal("C", Saved(Table)!.furnitureLabel);
        // The last label still names the variant that was replaced, even after the save has moved
        // on to "C".
        Assert.Equal("A", Rooms.LastFurnitureLabel);
        Assert.True(_k.Host.StepUntil(() => _k.SentOf<RoomViewEvents.UpdateRoomSlotViewWithTaskData>().Count > 0, 300));
        Assert.Empty(_plots);
        Assert.Empty(_k.SentOf<RoomViewEvents.UpdateRoomRenovationProgressEvt>());
        Assert.Equal(4, _guideSteps[0]);
    }

    [Fact]
    public void A_tap_around_the_panel_drops_an_unconfirmed_change_but_not_a_purchase()
    {
        var d = OpenIdle();
        Bought(Table, "A");
        OpenChange(d, Table);
        Panel(d).OnItemButtonClick(2);
        Assert.EndsWith("C", d.slotsMap[Table].furnitureRoot!.Name);
        var maskPoint = new System.Numerics.Vector2(0, 300); // above the panel, inside the mask
        _k.Host.Tap(maskPoint);
        _k.Host.Step();
        // Dropping a change has to undo four things: the state, the current label, the picture in
        // the room and the highlight material. The save never held "C".
        Assert.Equal(SelectPanelState.Closed, Rooms.selectPanelState);
        Assert.Equal("A", Rooms.CurrentFurnitureLabel);
        Assert.Equal("A", Saved(Table)!.furnitureLabel);
        Assert.EndsWith("A", d.slotsMap[Table].furnitureRoot!.Name);
        Assert.NotSame(d.View!.blingMat, d.slotsMap[Table].furnitureImage!.Material);
        Assert.False(d.View!.selectMask!.ActiveSelf);

        _k.Host.StepSeconds(0.5);
        _k.User.Star = 1;
        TapBuy(d, Sofa);
        Assert.True(_k.Host.StepUntil(() => PanelOpen(d), 600));
        // The same tap during a purchase is ignored, even after half a second: the state stays
        // Buying and the panel stays up.
        _k.Host.Tap(maskPoint);
        _k.Host.StepSeconds(0.5);
        Assert.Equal(SelectPanelState.Buying, Rooms.selectPanelState);
        Assert.True(PanelOpen(d));
    }

    [Theory]
    [InlineData(Table, true)]
    [InlineData(Lamp, false)]
    public void Fading_slots_fade_in_over_one_second_with_an_in_quint_curve_then_take_the_plain_material(string slot, bool overOld)
    {
        var d = OpenIdle();
        Bought(slot, "A");
        OpenChange(d, slot);
        Panel(d).OnItemButtonClick(1);
        // Trying a variant on a fading slot plays no effect and shows the highlight.
        Assert.Same(d.View!.blingMat, d.slotsMap[slot].furnitureImage!.Material);
        Assert.Equal(1f, d.View.blingMat!.GetFloat(MainRoomDialog.BlingSwitch));
        Panel(d).OnConfirmButtonClick();
        var image = d.slotsMap[slot].furnitureImage!;
        // Taken now because the image drops this material when the fade ends. It must differ from
        // the view's shared fade material, so that changing its values leaves the shared one
        // untouched.
        var mat = image.Material!;
        Assert.Equal(overOld ? Shaders.FadeWithBackground : Shaders.FadeNoBackground, mat.Shader);
        Assert.NotSame(d.View.fadeMat_WithBG, mat);
        if (overOld)
        {
            // The picture it fades over is the variant placed before, "A".
            SceneObject? before = null;
            // The callback fills the variable before Send returns, so it can be used on the next
            // line.
            EventManager.Instance!.Send(RoomLogicEvents.GetFurnitureImageByName.Create(slot, "A", (t, _) => before = t));
            var oldTexture = before!.Transform.Find("Image")!.SceneObject.GetComponent<SpriteRenderer>()!.Sprite!.Texture;
            Assert.Same(oldTexture, mat.GetTexture(MainRoomDialog.BackTexParam));
        }
        Assert.Equal(0f, d.View.blingMat.GetFloat(MainRoomDialog.BlingSwitch));
        _k.Host.StepSeconds(0.5);
        // The bounds allow about a tenth of a second of drift: 0.4^5 is 0.010 and 0.6^5 is 0.078.
        Assert.InRange(mat.GetFloat(MainRoomDialog.FadeParam), 0.01f, 0.08f); // 0.5^5 = 0.03
        // Brings the total to 1.1 seconds, just past the one-second fade, when the plain material
        // must be back and the sparkle has emitted.
        _k.Host.StepSeconds(0.6);
        Assert.Same(d.uiDefault, image.Material);
        Assert.True(d.View.slotSelectFX!.ParticleCount > 0);
    }

    [Fact]
    public void A_slot_with_its_own_clips_plays_choice_on_try_and_select_on_confirm()
    {
        var d = OpenIdle();
        Bought(Sofa, "A");
        OpenChange(d, Sofa);
        var anim = d.slotsMap[Sofa].slotTrans!.SceneObject.GetComponent<KeyframeAnimation>()!;
        Panel(d).OnItemButtonClick(1);
        Assert.EndsWith(MainRoomDialog.ChoiceSuffix, anim.CurrentClipName);
        Assert.True(anim.IsPlaying);
        Panel(d).OnConfirmButtonClick();
        Assert.EndsWith(MainRoomDialog.SelectSuffix, anim.CurrentClipName);
        // Read after the confirm, when the current clip is the select clip; earlier it would give
        // the length of the choice clip. Touch stays off for that length and returns just after
        // it.
        float length = anim.CurrentClip!.Length;
        Assert.False(d.IsTouchEnabled());
        _k.Host.StepSeconds(length + 0.1);
        Assert.True(d.IsTouchEnabled());
    }

    [Fact]
    public void A_new_slot_effect_ends_the_earlier_one_at_once_and_keeps_the_other_delays()
    {
        var d = OpenIdle();
        Bought(Table, "B");
        Bought(Lamp, "B");
        int firstDone = 0, secondDone = 0;
        EventManager.Instance!.Send(RoomViewEvents.PlaySlotChangedVFX.Create(Table, true, () => firstDone++, true, false, false));
        var firstImage = d.slotsMap[Table].furnitureImage!;
        Assert.NotSame(d.uiDefault, firstImage.Material);
        _k.Host.StepSeconds(0.3);
        EventManager.Instance.Send(RoomViewEvents.PlaySlotChangedVFX.Create(Lamp, true, () => secondDone++, true, false, false));
        // The first effect is only 0.3 seconds in, yet its callback runs and its material resets
        // inside the second Send. The second effect still takes its full time, and touch stays off
        // for it.
        Assert.Equal((1, 0), (firstDone, secondDone));
        Assert.Same(d.uiDefault, firstImage.Material);
        Assert.False(d.IsTouchEnabled());
        _k.Host.StepSeconds(1.1);
        // The first count is still 1, so the effect that was cut short does not complete again
        // when its own second would have run out.
        Assert.Equal((1, 1), (firstDone, secondDone));
        Assert.True(d.IsTouchEnabled());
    }

    /// <summary>
    /// The count is 20 divided by the effect's share of the picture width, with the fraction cut
    /// off: 20 / 0.5 = 40, and 20 / 0.3 = 66.7 gives 66.
    /// </summary>
    [Theory]
    [InlineData(1f, 20)]
    [InlineData(0.5f, 40)]
    [InlineData(0.3f, 66)]
    public void The_sparkle_emits_twenty_particles_per_effect_width(float fxWidthOfImage, int count)
    {
        var d = OpenIdle();
        Bought(Table, "A");
        d.slotsMap[Table].InitUnlockedSlot(Record(Table), true);
        var image = d.slotsMap[Table].furnitureImage!;
        var fx = d.View!.slotSelectFX!;
        fx.SceneObject.RectTransform!.SizeDelta = image.Sprite!.Size * fxWidthOfImage;
        Assert.Equal(count, d.PlaySparkle(d.slotsMap[Table]));
        // The effect's parent is switched on, sized to the whole sprite and moved over the
        // picture, so the particles cover the furniture whatever the effect's own width is.
        var parent = (RectTransform)fx.Transform.Parent!;
        Assert.True(parent.SceneObject.ActiveSelf);
        Assert.Equal(image.Sprite.Size, parent.SizeDelta);
        Assert.Equal(image.Transform.Position.X, parent.Position.X, 2);
    }

    /// <summary>
    /// The three prepared slots cover both change buttons: a count of 3 shows the plain one, a
    /// count of 2 the premium one. The buy buttons of the room must be hidden meanwhile.
    /// </summary>
    [Fact]
    public void Painting_shows_locked_change_and_premium_change_buttons_reports_the_bare_slots_and_has_three_ways_out()
    {
        var d = OpenIdle();
        Bought(Table, "B");                   // stars only: 3
        Bought(Lamp, "A");                    // ad variant unpaid -> 2
        Bought(Curtains, "A", costDiamond: true); // paid -> 3
        d.OnPaintButtonClick();
        Assert.Equal(MainRoomDialog.State.Painting, d.dialogState);
        _k.Host.StepSeconds(0.6);
        var v = d.View!;
        Assert.False(v.paintButton!.SceneObject.ActiveSelf);
        Assert.True(v.paintBackButton!.SceneObject.ActiveSelf);
        var icon = (string s) => d.slotsMap[s].iconButton!;
        Assert.True(icon(Table).change!.SceneObject.ActiveSelf);
        Assert.True(icon(Lamp).change_t!.SceneObject.ActiveSelf);
        Assert.True(icon(Curtains).change!.SceneObject.ActiveSelf);
        Assert.True(icon(Sofa).locked!.ActiveSelf);
        Assert.All(d.slotsMap.Values, s => Assert.False(s.iconButton!.roomButtonRoot!.ActiveSelf));
        var report = ProductAnalytics.Instance.Events.Last(e => e.Name == "tap_paint");
        // Room 1 has nine slots and three were bought above, which leaves six to report.
        Assert.Equal(9 - 3, Convert.ToInt32(report["locked_num"], System.Globalization.CultureInfo.InvariantCulture));

        // A change button opens the panel in the change state.
        _k.Host.Tap(GuideTestKit.Middle(icon(Table).change!));
        Assert.Equal(SelectPanelState.Changing, Rooms.selectPanelState);
        Assert.True(PanelOpen(d));
        // Closes the panel opened by the tap, so that leaving painting mode starts from the bare
        // room.
        d.CloseSelectPanel();

        // First way out: the back button. The buy icons must return at full scale and the bought
        // slots must accept taps again.
        d.OnPaintBackButtonClick();
        _k.Host.StepSeconds(0.6);
        Assert.Equal(MainRoomDialog.State.Idle, d.dialogState);
        Assert.True(v.paintButton.SceneObject.ActiveSelf);
        Assert.False(v.paintBackButton.SceneObject.ActiveSelf);
        Assert.True(icon(Sofa).icon_paint!.SceneObject.ActiveInHierarchy);
        Assert.Equal(1f, icon(Sofa).roomButtonRoot!.Transform.LocalScale.X, 3);
        Assert.True(d.slotsMap[Table].slotButton!.Interactable);

        _k.Record<SceneEvents.OpenTaskDialog>();
        d.OnPaintButtonClick();
        _k.Host.StepSeconds(0.6);
        // Second way out: the task button. The state turns Idle at once, but the task dialog is
        // only checked after the closing animation has had time to run.
        d.OnTaskButtonClick();
        Assert.Equal(MainRoomDialog.State.Idle, d.dialogState);
        _k.Host.StepSeconds(0.6);
        Assert.Single(_k.SentOf<SceneEvents.OpenTaskDialog>());
        Assert.True(v.paintButton.SceneObject.ActiveSelf);
        Assert.True(icon(Sofa).icon_paint!.SceneObject.ActiveInHierarchy);

        d.OnPaintButtonClick();
        _k.Host.StepSeconds(0.6);
        // Third way out: entering the room again. No time is stepped afterwards, so the painting
        // buttons must be gone as soon as the call returns.
        d.DoEnter();
        Assert.Equal(MainRoomDialog.State.Idle, d.dialogState);
        Assert.True(v.paintButton.SceneObject.ActiveSelf);
        Assert.False(v.paintBackButton.SceneObject.ActiveSelf);
        Assert.False(icon(Table).paintingButtonRoot!.ActiveSelf);
    }

    /// <summary>
    /// "D" gives 0 whatever else is set. For a variant label, a premium mode counts 2 until its own
    /// payment is made and 3 afterwards; a star-only slot counts 3 from the start. The label itself
    /// does not matter: "A" on an unpaid diamond slot is 2.
    /// </summary>
    [Theory]
    [InlineData("D", RoomSlotUnlockMode.UseStar, false, false, 0)]
    [InlineData("A", RoomSlotUnlockMode.UseStar, false, false, 3)]
    [InlineData("B", RoomSlotUnlockMode.WatchAds, false, false, 2)]
    [InlineData("B", RoomSlotUnlockMode.WatchAds, true, false, 3)]
    [InlineData("C", RoomSlotUnlockMode.UseDiamond, false, true, 3)]
    [InlineData("A", RoomSlotUnlockMode.UseDiamond, false, false, 2)]
    public void Change_button_counts(string label, RoomSlotUnlockMode mode, bool ads, bool diamonds, int count) =>
        Assert.Equal(count, MainRoomDialog.ChangeButtonCount(new RoomSlotData
        {
            curFurnitureLabel = label, unlockedType = mode, watchedAds = ads, costDiamonds = diamonds,
        }));
}
