/*
 * Runs the room chooser, its reusable cards, the next-room page and the blueprint dialog against a
 * headless screen kit, checking what the views show and which events they send. The constructor
 * starts the recording that Sent and SentOf read back, while room-change analytics come from
 * ProductAnalytics. Tests that open the chooser first call ReachRoomThree to play the save
 * forward, then push the dialog and look up cards by index. The next-room page is opened through
 * its event instead. Time passes through Host.Step and Until, and the step counts correspond to
 * durations at 60 steps a second.
 */
using common.events;
using game.OTA;
using Quilmere.Engine;

namespace Quilmere.Tests.Home;

/// <summary>
/// The room chooser, the next-room page and the blueprint on the real tables, headless: rooms 1 and 2 ship with the
/// app, rooms 3 and 4 are on the content server, which these tests leave unreachable.
/// </summary>
public class RoomChooserTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case works on its own
    /// kit and disposes it afterwards.
    /// </summary>
    private readonly HomeScreenKit _k = new();

    public RoomChooserTests()
    {
        // A type has to be recorded before a test acts, since the checks on Sent look back at what
        // was captured.
        _k.Record<SceneEvents.SwitchToMainRoomDialog>();
        _k.Record<UIEvents.ShowPromptText>();
        _k.Record<RoomViewEvents.SetMainUIState>();
        _k.Record<RoomViewEvents.CheckAndPlayStory>();
        _k.Record<RoomViewEvents.UpdateUI>();
        _k.Record<RoomViewEvents.UpdateRoomSlotViewWithTaskData>();
    }

    public void Dispose() => _k.Dispose();

    private UserData User => _k.User;

    private List<TrackedEvent> Tracked(string name) => ProductAnalytics.Instance.Events.Where(e => e.Name == name).ToList();

    /// <summary>Rooms 1 and 2 finished and entered, room 3 reached and never entered; the player visits room 1.</summary>
    private void ReachRoomThree()
    {
        var tasks = _k.Model.TaskModel;
        // Each pass finishes the first entry of GroupMap whose value is still false. When the
        // queue runs empty, MaxUnlockRoomID is read again after UpdateTaskData and the highest
        // room is entered only while it is below 3, which leaves room 3 unlocked but without an
        // entry.
        for (int step = 0; User.MaxUnlockRoomID < 3; step++)
        {
            // Bounds the loop: if finishing tasks stops raising MaxUnlockRoomID, the test fails
            // after 100 passes instead of hanging.
            Assert.True(step < 100);
            tasks.TryFinishTaskByID(_k.Model.GroupMap.First(p => !p.Value).Key);
            if (tasks.IsTaskQueueEmpty)
            {
                tasks.UpdateTaskData();
                if (User.MaxUnlockRoomID < 3) _k.Model.Rooms.UpdateDataByID(User.MaxUnlockRoomID);
            }
        }
        // Going back to room 1 makes the current room differ from the highest one, so a test can
        // tell which of them the chooser opens on. InitRoomList then rebuilds the order: entered
        // rooms 1 and 2, the highest unlocked room 3, then room 4.
        _k.Model.Rooms.UpdateDataByID(1);
        _k.Model.Rooms.InitRoomList();
        Assert.Equal(new[] { 1, 2, 3, 4 }, _k.Model.Rooms.RoomList);
    }

    private RoomChangeDialog OpenChooser()
    {
        var d = _k.UI.PushDialog<RoomChangeDialog>(RoomChangeDialog.ResName)!;
        Assert.NotNull(d);
        // Init is called by hand after the push, and the 40 steps give the list time to settle
        // before a test reads its snap index or cards.
        d.Init();
        _k.Host.Step(40);
        return d;
    }

    /// <summary>
    /// The index is a position in RoomList, not a room id: index 2 is room 3. The null-forgiving
    /// marks only silence the compiler, so a missing card would pass the cast and fail at its first
    /// use.
    /// </summary>
    private static RoomItemView Card(RoomChangeDialog d, int index) =>
        (RoomItemView)d.View!.roomLoopListView!.GetShownItemByItemIndex(index)!;

    /// <summary>
    /// Walks from the opening card to the right end and then to the left end, reading the view
    /// after each move has settled.
    /// </summary>
    [Fact]
    public void The_chooser_opens_on_the_highest_room_and_its_arrows_enter_button_and_cards_follow_the_centre()
    {
        ReachRoomThree();
        Assert.Equal(1, User.CurrentRoomID);
        var d = OpenChooser();
        var v = d.View!;
        var list = v.roomLoopListView!;
        // Index 2 is the third entry of 1, 2, 3, 4, so room 3 is centred although the player
        // stands in room 1. The number of real rooms, 4, is checked apart from the length of the
        // data list, which is CardSlots.
        Assert.Equal(2, list.CurSnapNearestItemIndex);
        Assert.Equal(3, d.currentSnapRoomID);
        Assert.Equal(4, d.currentRoomItemDataCount);
        Assert.Equal(RoomChangeDialog.CardSlots, d.mRoomItemDataList.Count);
        Assert.Equal("Garden", v.roomName!.text);
        Assert.True(v.enterButton!.SceneObject.ActiveSelf);
        Assert.Equal(new[] { false, false, true, false }, v.progressPanel!.itemList.Select(i => i.full!.SceneObject.ActiveSelf));

        // Reached but not on the device: the download group at 0 %, no lock, the new tag; a tap is not reported.
        var garden = Card(d, 2);
        Assert.Equal((true, "0%", false, true, true), (garden.downloadPanel!.ActiveSelf, garden.downloadProgressText!.text,
            garden.mLockImage!.SceneObject.ActiveSelf, garden.newTag!.ActiveSelf, garden.downloading));
        garden.OnButtonClick();
        Assert.Empty(_k.SentOf<SceneEvents.SwitchToMainRoomDialog>());

        // Enter on a room still downloading only says so.
        d.OnEnterButtonClick();
        var prompt = Assert.Single(_k.SentOf<UIEvents.ShowPromptText>());
        Assert.Equal(LocalizationManager.Instance!.Translate(RoomChangeDialog.LoadingId), prompt.text);
        Assert.Empty(_k.SentOf<SceneEvents.SwitchToMainRoomDialog>());

        // The last card: locked, no enter button, the right arrow off; it still asks for its bundle.
        d.OnTurnRightButtonClick();
        // The move to the next card is animated, so the index, lock and arrow states are read only
        // after 60 steps.
        _k.Host.Step(60);
        Assert.Equal(3, list.CurSnapNearestItemIndex);
        var bedroom = Card(d, 3);
        Assert.Equal((true, false, true), (bedroom.mLockImage!.SceneObject.ActiveSelf, bedroom.downloadPanel!.ActiveSelf, bedroom.downloading));
        Assert.False(v.enterButton.SceneObject.ActiveSelf);
        Assert.Equal((false, false, true), (v.rightBtn!.Interactable, v.Ron!.SceneObject.ActiveSelf, v.Rof!.SceneObject.ActiveSelf));
        // A further turn at the last index must leave the snap at 3, even when the handler is
        // called directly and the disabled arrow is bypassed.
        d.OnTurnRightButtonClick();
        _k.Host.Step(30);
        Assert.Equal(3, list.CurSnapNearestItemIndex);

        // Back to the first card: the left arrow off; a card beside the centre does nothing when tapped.
        for (int i = 0; i < 3; i++)
        {
            // Three turns are needed from the right end: 3 to 2, 2 to 1, 1 to 0.
            d.OnTurnLeftButtonClick();
            _k.Host.Step(60);
        }
        Assert.Equal(0, list.CurSnapNearestItemIndex);
        Assert.Equal((false, false, true), (v.leftBtn!.Interactable, v.Lon!.SceneObject.ActiveSelf, v.Lof!.SceneObject.ActiveSelf));
        Assert.True(Card(d, 0).isDownloaded);
        // Room 2 has been entered and ships with the app, so its place beside the centre is what
        // keeps this tap from switching rooms.
        d.OnClickRoomItem(1);
        Assert.Empty(_k.SentOf<SceneEvents.SwitchToMainRoomDialog>());
        Assert.Equal(1f, Card(d, 0).panelRootObj!.Alpha, 2);
    }

    /// <summary>
    /// Starts from room 3, where the chooser opens, and turns left until the wanted room is
    /// centred; for room 1 the ids seen are 3, 2, 1. A target above the opening room skips the loop
    /// and fails the assertion.
    /// </summary>
    private RoomChangeDialog ChooserOn(int roomId)
    {
        var d = OpenChooser();
        while (d.currentSnapRoomID > roomId)
        {
            d.OnTurnLeftButtonClick();
            _k.Host.Step(60);
        }
        Assert.Equal(roomId, d.currentSnapRoomID);
        return d;
    }

    [Fact]
    public void Entering_another_room_is_logged_and_entering_the_room_on_show_is_not()
    {
        ReachRoomThree();
        string Name(int room) => LocalizationManager.Instance!.Translate(TableManager.Instance.GetRoomByID(room)!.Name);
        ChooserOn(2).OnEnterButtonClick();
        var sw = Assert.Single(_k.SentOf<SceneEvents.SwitchToMainRoomDialog>());
        Assert.Equal((2, null, true), (sw.roomID, sw.startPlotID, sw.autoPlayStory));
        var log = Assert.Single(Tracked("change_room"));
        Assert.Equal((RoomChangeDialog.ActiveReason, Name(2)), ((string?)log["reason"], (string?)log["room_name"]));
        // The room change finishes some steps after the event. The next chooser must open with
        // room 2 current, or entering room 1 would not count as a change.
        Assert.True(_k.Until(() => _k.UI.GetTop(0) is MainRoomDialog && User.CurrentRoomID == 2));

        // A tap on the centre card of an earlier room enters it too.
        _k.Sent.Clear();
        ChooserOn(1).OnClickRoomItem(0);
        Assert.Equal(1, Assert.Single(_k.SentOf<SceneEvents.SwitchToMainRoomDialog>()).roomID);
        Assert.Equal(Name(1), (string?)Tracked("change_room").Last()["room_name"]);
        Assert.Equal(1, User.CurrentRoomID);
        Assert.True(_k.Until(() => _k.UI.GetTop(0) is MainRoomDialog));

        // Clearing Sent leaves the analytics alone. The final count of 2 is therefore one entry
        // for room 2 and one for room 1, with none added by entering room 1 while it is on show.
        _k.Sent.Clear();
        ChooserOn(1).OnEnterButtonClick();
        Assert.Single(_k.SentOf<SceneEvents.SwitchToMainRoomDialog>());
        Assert.Equal(2, Tracked("change_room").Count);
    }

    [Fact]
    public void A_card_reused_for_other_rooms_reports_one_tap_and_ignores_a_late_answer()
    {
        ReachRoomThree();
        var d = OpenChooser();
        // The card is built outside the list, so the test decides when it is reused. Three Init
        // calls follow with no step between them, which leaves the requests for the earlier rooms
        // to be answered after the card has moved on.
        var card = RoomChooserTemplates.BuildCard(_k.UI.GetTop(0)!.Transform);
        var taps = new List<int>();
        var listener = new Listener(taps);
        card.Init(d.mRoomItemDataList[2], 2, listener);
        card.Init(d.mRoomItemDataList[1], 1, listener);
        card.Init(d.mRoomItemDataList[0], 0, listener);
        Assert.True(_k.Until(() => card.isDownloaded));
        // One more step gives a late answer the chance to add a second icon before the children
        // are counted.
        _k.Host.Step();
        // The rooms asked for on the way are never shown on this card.
        Assert.Equal(1, card.roomId);
        Assert.Equal(1, card.iconRoot!.Transform.ChildCount);
        card.OnButtonClick();
        // Init ran three times with the same listener; a button hooked up on each call would have
        // put three entries in the list.
        Assert.Equal([0], taps);

        // Asked again for the room it shows: nothing changes and nothing is fetched.
        var icon = card.iconRoot.Transform.GetChild(0);
        card.Init(d.mRoomItemDataList[0], 0, listener);
        Assert.True(card.isDownloaded);
        // Comparing the icon object itself shows that it was not destroyed and rebuilt, which an
        // equal child count would hide.
        Assert.Same(icon, card.iconRoot.Transform.GetChild(0));
    }

    /// <summary>
    /// Writes into the list the test passed in, so both the number and the indexes of the reported
    /// taps can be compared.
    /// </summary>
    private sealed class Listener(List<int> taps) : IRoomItemListener
    {
        public void OnClickRoomItem(int itemIndex) => taps.Add(itemIndex);
    }

    [Fact]
    public void A_card_follows_its_download_and_a_failed_one_stays_where_it_stopped()
    {
        ReachRoomThree();
        var d = OpenChooser();
        var garden = Card(d, 2);
        // A request made by hand replaces the card's own, so the test sets progress and completion
        // without a server.
        var request = new OTARequest { DownloadProgress = 0.379f };
        garden.request = request;
        _k.Host.Step();
        // The text cuts the fraction off, since 37.9 shows as 37% and not 38%, while the bar takes
        // the exact value.
        Assert.Equal(("37%", 0.379f), (garden.downloadProgressText!.text, garden.downloadProgressBar!.FillAmount));
        // Done with progress below 1 counts as a failed download: the card keeps its 37% and its
        // panel. Only done together with progress 1 marks it downloaded and drops the request.
        request.IsDone = true;
        _k.Host.Step(5);
        Assert.Equal(("37%", false, true), (garden.downloadProgressText.text, garden.isDownloaded, garden.downloadPanel!.ActiveSelf));
        request.DownloadProgress = 1;
        _k.Host.Step();
        Assert.Equal((true, false, 1f), (garden.isDownloaded, garden.downloadPanel.ActiveSelf, garden.downloadProgressBar.FillAmount));
        Assert.Null(garden.request);
    }

    /// <summary>
    /// The same factor results at 350 on either side, so the sign of the distance does not matter.
    /// 700 and 5000 both give 0.4, the floor that keeps far cards from vanishing.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(350f, 0.5f)]
    [InlineData(-350f, 0.5f)]
    [InlineData(700f, 0.4f)]
    [InlineData(5000f, 0.4f)]
    public void A_card_fades_and_shrinks_with_its_distance_from_the_centre(float distance, float look) =>
        Assert.Equal(look, RoomChangeDialog.Look(distance), 4);

    // ---------------------------------------------------------------- next room

    private ChooseNextRoomDialog OpenNext(int next, int current, Action? onStay = null, Action<int>? onGoNext = null, Action? onClose = null)
    {
        // The page must be open by the time Send returns, because the overlay is looked up without
        // a step in between. Single also fails if a second page was opened.
        EventManager.Instance!.Send(SceneEvents.OpenChooseNextRoomDialog.Create(next, current, onStay, onGoNext, onClose));
        var d = (ChooseNextRoomDialog)_k.UI.OverlayDialogs.Single(o => o is ChooseNextRoomDialog);
        return d;
    }

    [Fact]
    public void The_last_room_announces_more_to_come_and_its_back_button_stays_in_the_room()
    {
        int stayed = 0, closed = 0;
        // Passing 4 as both next and current room is the case with no further room to go to.
        var d = OpenNext(4, 4, () => stayed++, null, () => closed++);
        var v = d.View!;
        Assert.Equal(LocalizationManager.Instance!.Translate(ChooseNextRoomDialog.ComingSoonId), v.textTitle!.text);
        Assert.Equal((false, true, true, false), (v.buttonGoNext!.SceneObject.ActiveSelf, v.defaultRoomIcon!.ActiveSelf,
            v.buttonBack!.SceneObject.ActiveSelf, v.imageTitle!.SceneObject.ActiveSelf));
        Assert.Same(v.defaultRoomIcon, d.loadedIcon);
        Assert.Equal(ChooseNextRoomDialog.CloseTips, v.textCloseTips!.text);

        v.buttonBack.Press();
        // Joining the names checks the order as well as the set: the room view is refreshed before
        // the main UI comes back, and no other recorded event is sent.
        Assert.Equal("UpdateUI UpdateRoomSlotViewWithTaskData SetMainUIState", string.Join(" ", _k.Sent.Select(e => e.GetType().Name)));
        Assert.True(_k.SentOf<RoomViewEvents.SetMainUIState>().Single().State);
        // onStay is due at the press itself, while onClose is checked once the dialog has been
        // destroyed.
        Assert.Equal(1, stayed);
        Assert.True(_k.Until(() => !EngineObject.IsAlive(d)));
        Assert.Equal(1, closed);
        Assert.Equal(-1, d.nextRoomId);
    }

    [Fact]
    public void Next_reveals_the_drawings_switches_rooms_at_two_seconds_and_the_page_turns_after_four()
    {
        int goNext = -1, closed = 0;
        var d = OpenNext(2, 1, null, id => goNext = id, () => closed++);
        var v = d.View!;
        // The press has to wait for both the drawings and the icon; pressed before the drawings
        // are read, the page takes the path that stays in the room.
        Assert.True(_k.Until(() => d.nextRoomDrawDownloaded && d.loadedIcon != null));
        Assert.Equal(LocalizationManager.Instance!.Translate("TID_ROOM_2"), v.textRoomName!.text);
        Assert.NotNull(v.nextRoomSketch!.Sprite);
        Assert.NotNull(v.nextRoomColorDrawing!.Sprite);
        Assert.Same(v.nextRoomColorDrawing.Sprite, v.manuscripRenderer!.Sprite);
        Assert.NotNull(v.maskIconMat!.GetTexture(ChooseNextRoomDialog.IconTex));

        v.buttonGoNext!.Press();
        Assert.Equal(2, goNext);
        Assert.True(v.tfNextRoomGroup!.SceneObject.ActiveSelf);
        Assert.True(v.maskAnimation!.IsPlayingClip(ChooseNextRoomDialog.MaskClip));
        // Steps counted from the press: 30 and 62 cover the sketch's fade, 117 is just short of
        // the two-second switch and 122 just past it, 184 is past the hiding of the main UI, and
        // 234 and 249 lie on either side of the four-second mark.
        _k.Host.Step(30);
        // Halfway through the first second the sketch is partly visible, with a range that does
        // not depend on the exact easing. The colour drawing is still at 0 because it comes after
        // the sketch.
        Assert.InRange(v.nextRoomSketch.Color.A, 0.3f, 0.95f);
        Assert.Equal(0f, v.nextRoomColorDrawing.Color.A);
        _k.Host.Step(32);
        Assert.Equal(1f, v.nextRoomSketch.Color.A, 2);
        Assert.False(d.loadedIcon!.ActiveSelf);

        _k.Host.Step(55);
        Assert.Empty(_k.SentOf<SceneEvents.SwitchToMainRoomDialog>());
        _k.Host.Step(5);
        var sw = Assert.Single(_k.SentOf<SceneEvents.SwitchToMainRoomDialog>());
        Assert.Equal((2, false), (sw.roomID, sw.autoPlayStory));
        Assert.Equal(ChooseNextRoomDialog.PassiveReason, (string?)Assert.Single(Tracked("change_room"))["reason"]);
        Assert.False(v.roomBlurBg!.SceneObject.ActiveSelf);
        Assert.Empty(_k.SentOf<RoomViewEvents.SetMainUIState>());
        _k.Host.Step(62);
        Assert.False(Assert.Single(_k.SentOf<RoomViewEvents.SetMainUIState>()).State);
        Assert.True(EngineObject.IsAlive(d));

        // The background does nothing before the reveal has ended (4 s), then turns the page.
        _k.Host.Step(50);
        v.buttonBg!.Press();
        Assert.False(v.manuscripRoot!.SceneObject.ActiveSelf);
        _k.Host.Step(15);
        Assert.True(d.canClickClose && v.tfCloseTips!.SceneObject.ActiveSelf);
        v.buttonBg.Press();
        var input = (CustomInputModule)_k.UI.InputModule!;
        // Input is off from the press that turns the page until the turn has ended, so no further
        // touch reaches the page in between.
        Assert.False(input.IsResponsive);
        Assert.True(v.manuscripRoot.SceneObject.ActiveSelf);
        Assert.True(v.manuscripAnimation!.IsPlayingClip(ChooseNextRoomDialog.PageCloseClip));
        _k.Host.Step(62);
        Assert.True(input.IsResponsive);
        Assert.True(_k.SentOf<RoomViewEvents.SetMainUIState>().Last().State);
        // The switch was sent with autoPlayStory false, so the story is started by this page, and
        // only after the main UI has been shown again.
        Assert.Empty(_k.SentOf<RoomViewEvents.CheckAndPlayStory>());
        _k.Host.Step(62);
        Assert.Single(_k.SentOf<RoomViewEvents.CheckAndPlayStory>());
        Assert.True(_k.Until(() => !EngineObject.IsAlive(d)));
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Next_before_the_next_rooms_art_is_read_stays_in_the_finished_room()
    {
        var d = OpenNext(2, 1);
        Assert.False(d.nextRoomDrawDownloaded);
        d.View!.buttonGoNext!.Press();
        Assert.Equal("SetMainUIState CheckAndPlayStory", string.Join(" ", _k.Sent.Select(e => e.GetType().Name)));
        Assert.True(d.IsClosing);
        // 200 steps run well past the 120 at which the other path switches rooms, so a switch that
        // was merely delayed would be caught.
        _k.Host.Step(200);
        Assert.Empty(_k.SentOf<SceneEvents.SwitchToMainRoomDialog>());
    }

    // ---------------------------------------------------------------- blueprint

    [Fact]
    public void The_blueprint_opens_then_fades_the_drawing_in_and_a_close_mid_opening_stops_the_opening()
    {
        var d = _k.UI.PushDialog<RoomBluePrintDialog>(RoomBluePrintDialog.ResName)!;
        var v = d.View!;
        // Keeps the sprite shown before Load, so the arrival of the room's drawing can be
        // recognised by a change.
        var paper = v.mRender!.Sprite;
        d.Load(1);
        Assert.False(v.mImage!.SceneObject.ActiveSelf || v.mText!.SceneObject.ActiveSelf);
        Assert.True(v.mBg!.IsPlayingClip(RoomBluePrintDialog.OpenClip));
        Assert.True(_k.Until(() => v.mRender.Sprite != paper, 10));
        // Turns the clip length from seconds into whole steps, rounding up: 1.01 s would give 61.
        // One step more puts the test past the end of the opening.
        int open = (int)MathF.Ceiling(RoomChooserTemplates.ManuscriptOpenLength * 60);
        _k.Host.Step(open + 1);
        Assert.True(v.mImage.SceneObject.ActiveSelf);
        Assert.False(v.mText!.SceneObject.ActiveSelf);
        _k.Host.Step(30);
        // Half a second into the fade the alpha is still under a quarter, so the drawing comes in
        // slowly at first. The text waits until the fade is over.
        Assert.InRange(v.mImage.Color.A, 0.02f, 0.24f);
        _k.Host.Step(35);
        Assert.True(v.mText.SceneObject.ActiveSelf);
        _k.UI.PopDialog(d);

        d = _k.UI.PushDialog<RoomBluePrintDialog>(RoomBluePrintDialog.ResName)!;
        v = d.View!;
        _k.Host.Step(10);
        Assert.True(Tweens.IsTweening(RoomBluePrintDialog.OpenTweenId));
        v.mMaskButton!.Press();
        // The opening tween has to be stopped by the close, because its end is what shows the
        // drawing.
        Assert.False(Tweens.IsTweening(RoomBluePrintDialog.OpenTweenId));
        Assert.False(d.IsTouchEnabled());
        Assert.True(v.mBg!.IsPlayingClip(RoomBluePrintDialog.CloseClip));
        // Together with the 10 steps before the press this passes the moment at which the opening
        // would have ended, so a tween left running would have shown the image by now.
        _k.Host.Step(open + 5);
        Assert.False(v.mImage!.SceneObject.ActiveSelf);
        Assert.True(d.IsClosing || !EngineObject.IsAlive(d));
    }
}
