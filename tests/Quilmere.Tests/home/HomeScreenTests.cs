/*
 * Drives the home screen and its router over the real tables and art, without a window. The kit
 * builds the game and collects chosen events in Sent; a test then either opens a MainRoomDialog
 * directly through Open or sends SwitchToMainRoomDialog and waits for the router to put one on
 * top. Time moves only when a test steps frames, so a check after a message or tap often needs
 * steps first. Results are read from the dialog's state, its scene objects and the recorded
 * events.
 */
using System.Numerics;
using common.events;
using game.OTA;
using Quilmere.Engine;
using Quilmere.Tests.Data.Ota;
using Quilmere.Tests.UI;

namespace Quilmere.Tests.Home;

/// <summary>
/// The home screen on the real tables and room 1's built-in art, headless: set-up and entry, the opening story,
/// the level hand-over, the marks, the side menu and the view messages.
/// </summary>
public sealed class HomeScreenKit : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the headless engine already exists
    /// when the constructor starts to set paths and add logic.
    /// </summary>
    public readonly HomeModelKit Model = new();
    /// <summary>
    /// Recorded event types share this one list in the order they were sent. A test that cares only
    /// about later events clears it first.
    /// </summary>
    public readonly List<object> Sent = new();
    private readonly List<EventListener?> _listeners = new();

    public HomeScreenKit()
    {
        // The content path is set before the OTA manager starts and before any room art is asked
        // for, as both come after it and depend on where built-in content lies.
        Paths.BuiltInPath = OtaFiles.BuiltIn;
        Model.LoadReal().InitModels();
        Model.Runtime.AddLogic<RoomLogic>();
        Model.Runtime.AddLogic<game.controller.SceneLogic>();
        OTAManager.Instance!.Init(null);
        // The root is built from its template, so registering comes first. The home templates need
        // only be registered, because dialogs are pushed later.
        UIRootTemplate.Register();
        UIRootTemplate.Build(null);
        HomeTemplates.Register();
        // Today's sign-in gift taken: the calendar would otherwise open over the screen after entry.
        User.UpdateCollectDailyBonusTime(GameRuntime.Instance!.GetServerTimeUTC());
        // Just these three types reach Sent. A test that wants another must call Record before the
        // event is sent, as nothing is collected afterwards.
        Record<PlotEvents.StartPlot>();
        Record<SceneEvents.SwitchToLevelGameDialog>();
        Record<RoomLogicEvents.OnTaskProgressChanged>();
    }

    /// <summary>The prompt layer with its fly pools, so star flights really fly and land.</summary>
    public void LoadPromptLayer()
    {
        Assert.NotNull(DialogTestKit.LoadPromptLayer());
    }

    public HeadlessHost Host => Model.Host;
    public UserData User => Model.User;
    public UIManager UI => UIManager.Instance!;

    /// <summary>Steps frames until the condition holds, giving the bundle loads on other threads real time.</summary>
    public bool Until(Func<bool> condition, double seconds = 30)
    {
        // The limit is wall-clock time, not game time, since bundle loads do not follow the frame
        // clock. A condition that already holds costs no frame, and a timeout returns false, so
        // the caller has to assert the result.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// The listener is kept so Dispose can remove it. Recording the same type twice would store
    /// each such event twice and break the tests that expect a single one.
    /// </summary>
    public void Record<T>() where T : GameEvent => _listeners.Add(EventManager.Instance!.Listen<T>(e => Sent.Add(e)));

    /// <summary>
    /// Returns a new list, so one taken earlier does not grow when more events arrive.
    /// </summary>
    public List<T> SentOf<T>() => Sent.OfType<T>().ToList();

    /// <summary>
    /// The bundle arrives through a callback that may come some frames later. A separate flag marks
    /// the answer, because a null bundle is also an answer and waiting for non-null would then run
    /// into the time limit.
    /// </summary>
    public RoomAssets RoomArt(int roomId)
    {
        OTAAsset? bundle = null;
        bool done = false;
        OTAManager.Instance!.GetRoomAsset(roomId, a => { bundle = a; done = true; });
        Assert.True(Until(() => done));
        return bundle!.LoadAsset<RoomAssets>(RoomArtDecoder.AssetName)!;
    }

    /// <summary>What the router does for a room whose art is at hand, without clearing the stack when asked.</summary>
    public MainRoomDialog Open(int roomId, bool autoPlayStory, bool clear = true, bool withArt = true, bool? newRoom = false)
    {
        // The room is selected first and the new-room flag set after it, so the test's value is
        // the one that stands. Passing null for newRoom keeps whatever the manager worked out.
        RoomManager.Instance!.UpdateDataByID(roomId);
        if (newRoom != null) RoomManager.Instance.IsNewRoom = newRoom.Value;
        if (clear) UI.ClearAllDialogs();
        var art = withArt ? RoomArt(roomId) : null;
        var d = UI.PushDialog<MainRoomDialog>(MainRoomDialog.ResName, true)!;
        Assert.NotNull(d);
        // Without art the screen gets a null asset and an empty version text.
        d.Init(art, withArt ? "v" : "", autoPlayStory);
        // Three frames pass before the caller sees the dialog, so events sent on entry are already
        // in Sent by then.
        Host.Step(3);
        return d;
    }

    public void Dispose()
    {
        // Listeners go while the event manager still exists; disposing the model takes the engine
        // down after that.
        foreach (var l in _listeners) EventManager.Instance?.RemoveListener(l);
        Model.Dispose();
    }
}

public class HomeScreenTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the cases do not share a
    /// save, a dialog stack or recorded events.
    /// </summary>
    private readonly HomeScreenKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// True as soon as one slot shows its add or paint icon. The button is checked in the
    /// hierarchy, so an icon under a hidden parent does not count, and slots without an icon button
    /// are passed over.
    /// </summary>
    private static bool AnyIconShown(MainRoomDialog d) =>
        d.slotsMap.Values.Any(s => s.iconButton?.btnRoot != null && s.iconButton.SceneObject.ActiveInHierarchy
            && (s.iconButton.icon_add!.SceneObject.ActiveSelf || s.iconButton.icon_paint!.SceneObject.ActiveSelf));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_new_room_plays_its_opening_story_on_entry_or_waits_to_be_asked(bool autoPlay)
    {
        var d = _k.Open(1, autoPlay, newRoom: true);
        Assert.Equal(MainRoomDialog.State.PlayingStory, d.dialogState);
        // Entry uses up the flag in both cases, even when the story still waits to be asked for.
        Assert.False(RoomManager.Instance!.IsNewRoom);
        Assert.NotNull(d.RoomInstance);
        // Nine is the slot count of room 1 in the real tables; the small fixture tables would give
        // five.
        Assert.Equal(9, d.slotsMap.Count);
        string txt = TableManager.Instance.GetRoomByID(1)!.TxtId;

        if (!autoPlay)
        {
            // With autoplay off nothing starts by itself. CheckAndPlayStory then answers true
            // through its callback exactly once and sends the StartPlot that the shared checks
            // below look for.
            Assert.Empty(_k.SentOf<PlotEvents.StartPlot>());
            var answers = new List<bool>();
            EventManager.Instance!.Send(RoomViewEvents.CheckAndPlayStory.Create(answers.Add));
            Assert.Equal([true], answers);
        }
        var plot = Assert.Single(_k.SentOf<PlotEvents.StartPlot>());
        // The opening story carries the room's own text id, and -1 where a task id would stand.
        Assert.Equal((txt, -1), (plot.id, plot.taskId));
        // The slots wait for the story: its end draws them, and the screen stays in the story state.
        Assert.False(AnyIconShown(d));
        // The test ends the story itself by running the completion carried in the recorded
        // message.
        plot.onComplete!();
        Assert.True(AnyIconShown(d));
        Assert.Equal(MainRoomDialog.State.PlayingStory, d.dialogState);
    }

    [Fact]
    public void A_known_room_enters_idle_with_its_buy_icons_counters_and_level_and_the_level_button_opens_the_highest_level()
    {
        // Has to be set before Open, because the screen takes its level when it opens.
        _k.User.MaxLevel = 4;
        var d = _k.Open(1, true);
        _k.Host.StepSeconds(0.5);
        Assert.Equal(MainRoomDialog.State.Idle, d.dialogState);
        Assert.Empty(_k.SentOf<PlotEvents.StartPlot>());
        Assert.True(AnyIconShown(d));
        Assert.True(d.IsTouchEnabled());
        var v = d.View!;
        Assert.True(v.uiRootGo!.ActiveSelf);
        Assert.Equal(MainRoomDialog.LevelLabel(4), v.levelText!.text);
        Assert.NotNull(d.Transform.Find("UIRoot/UITop/GameStarView"));
        Assert.NotNull(d.Transform.Find("UIRoot/UITop/GameMoneyView"));
        // Opening reports progress once, with the full task count and nothing finished, which is
        // what a fresh save holds.
        var progress = Assert.Single(_k.SentOf<RoomLogicEvents.OnTaskProgressChanged>());
        Assert.Equal((TaskManager.Instance!.GetTotalTaskCounts(), 0), (progress.totalTaskCount, progress.finishedTaskCount));

        _k.User.MaxLevel = 9; // the button plays the level taken when the screen opened
        _k.Host.Tap(GuideTestKit.Middle(v.levelButton!));
        // The request follows the busy cover's opening, when a cover template is about.
        Assert.True(_k.Until(() => _k.SentOf<SceneEvents.SwitchToLevelGameDialog>().Count > 0));
        var level = Assert.Single(_k.SentOf<SceneEvents.SwitchToLevelGameDialog>());
        Assert.Equal(4, level.level);
    }

    [Fact]
    public void An_older_room_shows_full_progress_and_its_slots_without_touching_the_task_buttons()
    {
        RoomManager.Instance!.Init();
        var d = _k.Open(1, true);
        var rooms = RoomManager.Instance;
        // Make room 1 an older room: a higher one is unlocked and on record.
        _k.User.MaxUnlockRoomID = rooms.GetNextRoomId(1);
        _k.User.CurrentRoomID = 1;
        // Drops the progress message sent on opening, so the single one expected below can only
        // come from the update.
        _k.Sent.Clear();
        // The buttons are all switched on first, so one hidden by the update would show up in the
        // last check.
        foreach (var b in d.taskBtnMap.Values) b.SetTaskButton(true);
        EventManager.Instance!.Send(RoomViewEvents.UpdateRoomSlotViewWithTaskData.Create());
        var progress = Assert.Single(_k.SentOf<RoomLogicEvents.OnTaskProgressChanged>());
        // An older room reports 1 of 1, a full bar, whatever its real number of tasks.
        Assert.Equal((1, 1), (progress.totalTaskCount, progress.finishedTaskCount));
        Assert.All(d.taskBtnMap.Values, b => Assert.True(b.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// The scale is the height over 1580 but not below 1: 2370 / 1580 gives 1.5, while 1280 would
    /// give about 0.81 and is held at 1.
    /// </summary>
    [Theory]
    [InlineData(1280f, 1f)]
    [InlineData(1580f, 1f)]
    [InlineData(2370f, 1.5f)]
    [InlineData(3160f, 2f)]
    public void Tall_screens_scale_the_room_by_height_over_1580(float height, float scale) =>
        Assert.Equal(scale, MainRoomDialog.FitFor(height), 4);

    [Fact]
    public void A_story_zooms_the_room_to_1_3_times_the_fit_and_back()
    {
        var d = _k.Open(1, true);
        var root = d.View!.roomRoot!;
        EventManager.Instance!.Send(PlotEvents.OnStoryShow.Create());
        // 0.6 s is enough for the zoom to finish, so the check sees its end value. Comparing with
        // FitScale keeps the test independent of the screen's height.
        _k.Host.StepSeconds(0.6);
        Assert.Equal(MainRoomDialog.StoryZoom * d.FitScale, root.LocalScale.X, 3);
        EventManager.Instance.Send(PlotEvents.OnStoryClose.Create());
        _k.Host.StepSeconds(0.6);
        Assert.Equal(d.FitScale, root.LocalScale.X, 3);
    }

    [Fact]
    public void Of_two_home_screens_only_the_newer_answers_and_other_listeners_of_the_messages_stay()
    {
        var first = _k.Open(1, false, newRoom: true);
        int others = 0;
        var other = EventManager.Instance!.Listen<RoomViewEvents.CheckAndPlayStory>(_ => others++);
        // The first screen stays on the stack, and both have an opening story waiting. If the
        // older one also answered, there would be two answers and two StartPlot events.
        var second = _k.Open(1, false, clear: false, newRoom: true);
        Assert.True(EngineObject.IsAlive(first));
        var answers = new List<bool>();
        EventManager.Instance.Send(RoomViewEvents.CheckAndPlayStory.Create(answers.Add));
        Assert.Equal([true], answers);
        Assert.Single(_k.SentOf<PlotEvents.StartPlot>());
        // A listener that is not a home screen must still get the message, so the older screen may
        // not be silenced by dropping all listeners of that type.
        Assert.Equal(1, others);
        // This listener was not added through Record, so the kit's Dispose would not remove it.
        EventManager.Instance.RemoveListener(other);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void Marks_follow_the_level_the_task_state_and_the_new_room()
    {
        _k.User.MaxLevel = 1;
        var d = _k.Open(1, true);
        var v = d.View!;
        // At level 1 the daily mark and the like, share and challenge buttons are hidden, while
        // the red point and the room effect follow what the runtime and the room manager report.
        Assert.False(v.animDailyRegister!.SceneObject.ActiveSelf);
        Assert.Equal(GameRuntime.Instance!.CanDoTask(), v.taskButtonRedPoint!.ActiveSelf);
        Assert.Equal(RoomManager.Instance!.HasNewRoom(), v.newRoomEffect!.ActiveSelf);
        Assert.False(v.buttonFacebookLike!.SceneObject.ActiveSelf);
        Assert.False(v.buttonShare!.SceneObject.ActiveSelf);
        Assert.False(v.dailychallengeButton!.SceneObject.ActiveSelf);

        _k.User.MaxLevel = 5;
        // The mark is checked after UpdateUI, the message that makes an open screen look at the
        // changed level again.
        EventManager.Instance!.Send(RoomViewEvents.UpdateUI.Create());
        Assert.True(v.animDailyRegister.SceneObject.ActiveSelf);

        // Enough stars for the open task turn the red point on when asked.
        _k.User.AddStar(50);
        EventManager.Instance.Send(UIEvents.UpdateTaskButtonState.Create());
        Assert.True(GameRuntime.Instance.CanDoTask());
        Assert.True(v.taskButtonRedPoint.ActiveSelf);

        // The settings entry's dot follows waiting mail on each tip event.
        var dot = v.menuBtn!.GetComponent<SettingItemTipsView>()!.imageGo!;
        var mail = MailManager.Instance!;
        // The mailboxes are emptied first, since one waiting mail would be enough to keep the dot
        // on. The mail added next goes straight into the list, and the friend event then makes the
        // screen look.
        foreach (var box in MailManager.Boxes) mail.DeleteAllByType(box);
        EventManager.Instance.Send(MailDialogEvent.RefreshMailTips.Create());
        Assert.False(dot.ActiveSelf);
        mail.maillist["friend_apply"] = [new MailData()];
        EventManager.Instance.Send(FriendViewEvent.RefreshNewFriendTips.Create());
        Assert.True(dot.ActiveSelf);
        mail.DeleteAllByType("friend_apply");
    }

    [Fact]
    public void A_press_outside_the_open_menu_closes_it_and_still_reaches_what_it_hit()
    {
        _k.User.MaxLevel = 2;
        var d = _k.Open(1, true);
        _k.Host.StepSeconds(0.5);
        var v = d.View!;
        _k.Host.Tap(GuideTestKit.Middle(v.menuBtn!));
        Assert.True(d.isMenOpen);
        Assert.True(v.menuRoot!.ActiveSelf);
        // A press on a menu button keeps it open until the button itself acts.
        _k.Host.Tap(GuideTestKit.Middle(v.menuBtn!));
        Assert.False(d.isMenOpen);
        _k.Host.Tap(GuideTestKit.Middle(v.menuBtn!));
        Assert.True(d.isMenOpen);

        // One tap has to do two things: close the menu and press the level button under it. If
        // closing swallowed the tap, no level request would follow.
        _k.Host.Tap(GuideTestKit.Middle(v.levelButton!));
        // The request follows the busy cover's opening, when a cover template is about.
        Assert.True(_k.Until(() => _k.SentOf<SceneEvents.SwitchToLevelGameDialog>().Count > 0));
        Assert.False(d.isMenOpen);
        Assert.Equal(2, Assert.Single(_k.SentOf<SceneEvents.SwitchToLevelGameDialog>()).level);
    }
}

/// <summary>
/// Here the dialog comes from the SwitchToMainRoomDialog message alone, not from the kit's Open, so
/// the choice of room and the loading of its art are covered too.
/// </summary>
public class HomeRouterTests : IDisposable
{
    private readonly HomeScreenKit _k = new();

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// 999 and -5 are not rooms of the house, so the highest unlocked room opens, which is 1 on a
    /// fresh save. The last check expects the log line exactly when the room was replaced.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(999, 1)]
    [InlineData(-5, 1)]
    public void The_router_keeps_a_room_of_the_house_and_opens_the_highest_unlocked_room_otherwise(int asked, int opened)
    {
        EventManager.Instance!.Send(SceneEvents.SwitchToMainRoomDialog.Create(asked, null, false));
        // Art may load on other threads, so the home screen appears only after some frames.
        Assert.True(_k.Until(() => _k.UI.GetTop(0) is MainRoomDialog));
        Assert.Equal(opened, RoomManager.Instance!.InterDataRoomID);
        var home = Assert.IsType<MainRoomDialog>(_k.UI.GetTop(0));
        Assert.NotNull(home.RoomInstance);
        Assert.Equal(asked != opened, _k.Host.Logs.Messages.Any(m => m.Contains($"room {asked} is not in the house", StringComparison.Ordinal)));
    }

    [Fact]
    public void Home_level_home_rebuilds_the_highest_room_with_the_new_star_and_red_point()
    {
        EventManager.Instance!.Send(SceneEvents.SwitchToMainRoomDialog.Create(-1, null, false));
        Assert.True(_k.Until(() => _k.UI.GetTop(0) is MainRoomDialog));
        var first = (MainRoomDialog)_k.UI.GetTop(0)!;
        // The count is read before the stars are added, so the expected text does not depend on
        // what a fresh save starts with.
        int stars = _k.User.Star;
        // A level cleared: a star more, then the level clear's way home.
        _k.User.AddStar(20);
        EventManager.Instance.Send(SceneEvents.SwitchToMainRoomDialog.Create(-1, null, true));
        // The old screen is also a MainRoomDialog, so the wait must ask for a different instance
        // or it would end at once.
        Assert.True(_k.Until(() => _k.UI.GetTop(0) is MainRoomDialog d && d != first));
        var home = (MainRoomDialog)_k.UI.GetTop(0)!;
        _k.Host.StepSeconds(0.5);
        // The old screen has to be destroyed, not just covered by the new one.
        Assert.False(EngineObject.IsAlive(first));
        Assert.Equal(_k.User.MaxUnlockRoomID, RoomManager.Instance!.InterDataRoomID);
        Assert.True(home.View!.taskButtonRedPoint!.ActiveSelf);
        var counter = home.Transform.Find("UIRoot/UITop/GameStarView")!;
        // One text under the counter must equal the whole number, so a start of 5 stars would need
        // "25". The invariant culture keeps the machine's number format out of it.
        Assert.Contains((stars + 20).ToString(System.Globalization.CultureInfo.InvariantCulture),
            counter.SceneObject.GetComponentsInChildren<Text>().Select(t => t.text));
    }
}
