/*
 * Tests the task list dialog and the story task buttons by pressing them and following the events
 * they send. TaskListKit loads tables that a test may edit first, fills the row pool and records
 * chosen events in Sent. No listener here completes the star flight, the booster dialog or the
 * story, so the test takes the recorded event and calls its callback to let the flow take its next
 * step. The stars, finished tasks and current group in the save decide how rows look and what they
 * can buy, so they are set before the list opens.
 */
using System.Numerics;
using common.events;
using Quilmere.Engine;

namespace Quilmere.Tests.Home;

/// <summary>
/// The task list and the story task buttons on the fixture tables, headless: the pooled rows, the slides, the record
/// of what was shown, and the flows a row or a button starts. The star flight, the booster dialog and the story are
/// answered by the test, so it can check what happens before and after each.
/// </summary>
public sealed class TaskListKit : IDisposable
{
    public readonly HomeModelKit Model = new();
    /// <summary>
    /// Events of different types share one list, so their order relative to each other can be
    /// checked. Tests clear it between two flows.
    /// </summary>
    public readonly List<object> Sent = new();
    /// <summary>
    /// Kept so that Dispose can take these listeners off the shared event manager again.
    /// </summary>
    private readonly List<EventListener?> _listeners = new();
    public const string RowKey = "RoomTaskItem_0";

    /// <summary>
    /// The table edits must come before Load, because the models are built from those rows.
    /// Recording starts last, so events sent during the setup don't show up in a test's trace.
    /// </summary>
    public TaskListKit(Action<HomeModelKit>? tables = null)
    {
        tables?.Invoke(Model);
        Model.Load().InitModels();
        Model.Runtime.AddLogic<TaskLogic>();
        Model.Runtime.AddLogic<RoomLogic>();
        UIRootTemplate.Register();
        UIRootTemplate.Build(null);
        MainTaskDialogTemplate.Register();
        var pools = ReusableObjectManager.Instance!;
        var holder = new SceneObject("PoolTemplates");
        // The holder is inactive, so the row template under it is neither drawn nor updated and
        // serves only for copying.
        holder.SetActive(false);
        holder.Transform.SetParent(pools.Transform, false);
        pools.reusablePool = [MainTaskDialogTemplate.Pool(holder.Transform)];
        // The pool reports through a callback when it is filled, so frames run until then.
        // Otherwise the idle counts would be read too early.
        bool filled = false;
        pools.Init(() => filled = true);
        Assert.True(Host.StepUntil(() => filled));
        Record<TaskLogicEvents.DoTaskOne>();
        Record<TaskLogicEvents.DoTaskTwo>();
        Record<TaskLogicEvents.DoTaskThree>();
        Record<RoomViewEvents.PlayStartFlyAnimation_TaskButton>();
        Record<RoomViewEvents.PlayStartFlyAnimation_IconButton>();
        Record<RoomViewEvents.PlayIconButtonExit>();
        Record<RoomViewEvents.PlayTaskButtonExit>();
        Record<RoomViewEvents.ShowSelectPanel>();
        Record<RoomViewEvents.UpdateRoomSlotViewWithTaskData>();
        Record<RoomViewEvents.UpdateRoomRenovationProgressEvt>();
        Record<UIEvents.UpdateUIImmediately>();
        Record<SceneEvents.OpenItemAppearDialog>();
        Record<SceneEvents.OpenLevelGuideDialog>();
        Record<PlotEvents.StartPlot>();
    }

    public HeadlessHost Host => Model.Host;
    public UserData User => Model.User;
    public UIManager UI => UIManager.Instance!;

    /// <summary>
    /// Sets an exact balance whatever was there before: with 5 stars, SetStars(4) first takes 5 and
    /// then adds 4. Nothing is consumed when the balance is already 0.
    /// </summary>
    public void SetStars(int n)
    {
        if (User.Star > 0) User.ConsumeStar(User.Star);
        User.AddStar(n);
    }

    public void Record<T>() where T : GameEvent => _listeners.Add(EventManager.Instance!.Listen<T>(e => Sent.Add(e)));

    public List<T> SentOf<T>() => Sent.OfType<T>().ToList();

    /// <summary>The names of the recorded messages, in order.</summary>
    public string Trace() => string.Join(" ", Sent.Select(e => e.GetType().Name));

    /// <summary>
    /// Returns after a single frame, so the sheet is still on its way up. Tests that need it at
    /// rest step further frames themselves.
    /// </summary>
    public MainTaskDialog Open()
    {
        var d = UI.PushDialog<MainTaskDialog>(MainTaskDialog.ResName)!;
        Assert.NotNull(d);
        d.Init();
        Host.Step();
        return d;
    }

    /// <summary>Opens the list, lets it slide in, and gives the row of the task.</summary>
    public (MainTaskDialog Dialog, RoomTaskItem Row) OpenAt(int taskId)
    {
        var d = Open();
        // The slide lasts half a second, which 31 frames cover elsewhere in these tests; 35 leave
        // a small margin.
        Host.Step(35);
        // Single fails the test if the task has no row or more than one.
        return (d, d.View!.RoomTaskListView!.items.Single(i => i.data!.taskID == taskId));
    }

    public void CloseAndWait(MainTaskDialog d)
    {
        // Takes the player's way out, then waits until the dialog object is gone. By then its rows
        // are back in the pool, so the next opening starts clean.
        d.OnBackKey();
        Assert.True(Host.StepUntil(() => !EngineObject.IsAlive(d), 120));
    }

    public void Dispose()
    {
        foreach (var l in _listeners) EventManager.Instance?.RemoveListener(l);
        Model.Dispose();
    }
}

public class TaskListTests
{
    // Group 101 gets a row of every look: a free story, a priced slot, a free booster story and a priced booster story.
    private static void EveryLook(HomeModelKit m)
    {
        // The two rows differ in prop and price: 9001 is free and 9002 costs 4 stars.
        m.TaskRows.Add(new object[] { 9001, "TID_T9001", 101, 3, "story_g", -1, "prop_gift", 0, "e" });
        m.TaskRows.Add(new object[] { 9002, "TID_T9002", 101, 3, "story_h", -1, "prop_box", 4, "e" });
        // Makes the story task 1001 free; in the unedited tables it costs 1 star.
        m.TaskRows[0] = new object[] { 1001, "TID_T1001", 101, 2, "story_a", -1, "", 0, "e" };
        // The group's list must name the added tasks, or they would get no rows. Its order is also
        // the order of the rows in the dialog.
        m.GroupRows[0] = new object[] { 101, "1001,1002,9001,9002", 0 };
    }

    /// <summary>
    /// Gathers the four marks for one comparison. A free row shows the icon of its kind, a story or
    /// a gift, while a priced row shows the star and the price instead.
    /// </summary>
    private static (bool Story, bool Gift, bool Star, bool Price) Marks(BaseTaskItem r) =>
        (r.storyImage!.ActiveSelf, r.giftImage!.ActiveSelf, r.starIconTrns!.SceneObject.ActiveSelf, r.coinNumText!.SceneObject.ActiveSelf);

    /// <summary>
    /// Checks the four looks, then an open row against a done one, then the layout and both slides.
    /// Task 9002 is finished before the opening, so its row is drawn as done from the start.
    /// </summary>
    [Fact]
    public void Rows_carry_marks_by_kind_and_price_the_done_look_and_the_list_height()
    {
        using var k = new TaskListKit(EveryLook);
        k.Model.TaskModel.TryFinishTaskByID(9002);
        var d = k.Open();
        var list = d.View!.RoomTaskListView!;
        var rows = list.items;
        Assert.Equal(new[] { 1001, 1002, 9001, 9002 }, rows.Select(r => r.data!.taskID));
        Assert.Equal((true, false, false, false), Marks(rows[0]));
        Assert.Equal((false, false, true, true), Marks(rows[1]));
        Assert.Equal((false, true, false, false), Marks(rows[2]));
        Assert.Equal((false, false, true, true), Marks(rows[3]));
        Assert.Equal("2", rows[1].coinNumText!.text);

        var open = rows[1];
        var done = rows[3];
        Assert.Equal((true, true, false, true, false), (open.doTaskButton!.SceneObject.ActiveSelf, open.doTaskButton.Interactable,
            open.penLineRoot!.ActiveSelf, open.offGo!.ActiveSelf, open.onGo!.ActiveSelf));
        Assert.Equal((false, false, true, false, true), (done.doTaskButton!.SceneObject.ActiveSelf, done.doTaskButton.Interactable,
            done.penLineRoot!.ActiveSelf, done.offGo!.ActiveSelf, done.onGo!.ActiveSelf));
        // A done text keeps its colour and loses only half of its alpha.
        Assert.Equal(open.desText!.Color.A * 0.5f, done.desText!.Color.A, 4);
        Assert.Equal(open.desText.Color.R, done.desText.Color.R, 4);

        float h = MainTaskDialogTemplate.RowSize.Y;
        // Four rows have three gaps between them. Row i starts at the top padding plus i times a
        // row and a gap, so row 0 lies at -padingTop and row 2 lies two rows and two gaps lower.
        Assert.Equal(list.padingTop + 4 * h + 3 * list.space + list.padingBottom, d.deltaH, 3);
        for (int i = 0; i < rows.Count; i++)
            Assert.Equal(-(list.padingTop + i * (h + list.space)), rows[i].Transform.LocalPosition.Y, 3);

        // The sheet rises by the list's height in half a second, and a tap on the mask behind it closes it.
        float rest = -Screen.ReferenceHeight / 2f;
        // Open has already run one frame, and 31 more cover the half second with a little to
        // spare.
        k.Host.Step(31);
        Assert.Equal(rest + d.deltaH, d.View.rootTrans!.LocalPosition.Y, 2);
        d.View.touchBlock!.Press();
        k.Host.Step(31);
        // Closing goes lower than the start position by the height of the header, which would
        // otherwise stay visible at the bottom edge.
        Assert.Equal(rest - MainTaskDialog.HeaderHeight, d.View.rootTrans.LocalPosition.Y, 2);
        Assert.True(k.Host.StepUntil(() => !EngineObject.IsAlive(d)));
    }

    [Fact]
    public void A_single_row_keeps_two_rows_of_room_and_no_row_keeps_the_sheet_down()
    {
        using var k = new TaskListKit();
        var d = k.Open();
        var list = d.View!.RoomTaskListView!;
        float h = MainTaskDialogTemplate.RowSize.Y;
        // The unedited group has two rows, so this is the plain formula with a single gap.
        Assert.Equal(list.padingTop + 2 * h + list.space + list.padingBottom, d.deltaH, 3);
        var one = new List<TaskItemData> { new() { taskID = 1001, type = TaskType.WordStory, starCount = 1 } };
        // For one row the list still reserves the height of two but adds no gap, since gaps are
        // counted from the real rows. The result is therefore one space less than for two rows.
        Assert.Equal(list.padingTop + 2 * h + list.padingBottom, list.Init(one), 3);
        k.CloseAndWait(d);

        // A group the tables do not know gives no rows: the sheet stays where it is and leaves by its header band.
        k.User.CurrentTaskGroupID = 999;
        d = k.Open();
        // With no rows the height is 0, not the two-row minimum.
        Assert.Equal(0, d.deltaH);
        Assert.Empty(d.View!.RoomTaskListView!.items);
        float rest = -Screen.ReferenceHeight / 2f;
        k.Host.Step(31);
        Assert.Equal(rest, d.View.rootTrans!.LocalPosition.Y, 2);
        d.OnBackKey();
        k.Host.Step(31);
        Assert.Equal(rest - MainTaskDialog.HeaderHeight, d.View.rootTrans.LocalPosition.Y, 2);
    }

    /// <summary>
    /// Each opening stores which tasks were done and for which group. A task counts as recently
    /// done only if it was finished after that record and the record belongs to the current group;
    /// then the pen animation plays once, on the next opening.
    /// </summary>
    [Fact]
    public void Only_a_task_done_since_the_last_opening_of_the_same_group_is_struck_through_with_the_pen()
    {
        using var k = new TaskListKit();
        bool Recent(MainTaskDialog dlg, int id) => dlg.View!.RoomTaskListView!.items.Single(i => i.data!.taskID == id).data!.isRecentlyDone;
        bool PenPlaying(MainTaskDialog dlg, int id) => dlg.View!.RoomTaskListView!.items.Single(i => i.data!.taskID == id)
            .penLineRoot!.GetComponent<KeyframeAnimation>()!.IsPlayingClip(BaseTaskItem.PenLineClip);

        // The first opening has nothing to compare with and the second finds no change, so neither
        // marks a row.
        var d = k.Open();
        Assert.False(Recent(d, 1001) || Recent(d, 1002));
        k.CloseAndWait(d);
        d = k.Open();
        Assert.False(Recent(d, 1001) || Recent(d, 1002));
        k.CloseAndWait(d);

        k.Model.TaskModel.TryFinishTaskByID(1001);
        d = k.Open();
        Assert.Equal((true, true, false), (Recent(d, 1001), PenPlaying(d, 1001), Recent(d, 1002)));
        k.CloseAndWait(d);
        d = k.Open();
        Assert.Equal((false, false), (Recent(d, 1001), PenPlaying(d, 1001)));
        // The mark is gone on the second look, but the row keeps its done state, so its button
        // stays hidden.
        Assert.False(d.View!.RoomTaskListView!.items[0].doTaskButton!.SceneObject.ActiveSelf);
        k.CloseAndWait(d);

        // A record of another group (an older save) marks nothing on the first opening of the new group, which it records.
        Assert.True(k.Model.TaskModel.TryFinishTaskByID(1002));
        // Both tasks of group 101 are done now, so the update moves the save on to group 102.
        k.Model.TaskModel.UpdateTaskData();
        Assert.Equal(102, k.User.CurrentTaskGroupID);
        // Puts the older group back into the record, so that the next opening finds one that
        // doesn't match the current group.
        k.User.TaskPanelGroupID = 101;
        k.Model.TaskModel.TryFinishTaskByID(1003);
        d = k.Open();
        Assert.False(Recent(d, 1003) || Recent(d, 1004));
        Assert.Equal(102, k.User.TaskPanelGroupID);
        k.CloseAndWait(d);
        d = k.Open();
        // Task 1003 was finished before the last opening, which recorded it, so it never gets the
        // pen.
        Assert.False(Recent(d, 1003));
    }

    /// <summary>
    /// Opens and closes the list ten times and expects the idle count to return to its start after
    /// each close. A row that wasn't given back, or that kept its faded text, would be noticed in a
    /// later round.
    /// </summary>
    [Fact]
    public void Openings_reuse_the_pooled_rows_and_a_reused_row_comes_back_unfaded()
    {
        using var k = new TaskListKit(EveryLook);
        var pools = ReusableObjectManager.Instance!;
        int idle = pools.IdleCount(TaskListKit.RowKey);
        Assert.Equal(MainTaskDialogTemplate.PoolCount, idle);
        var seen = new HashSet<SceneObject>();
        for (int i = 0; i < 10; i++)
        {
            // Half the openings show a done row, so the faded text would travel if a row were not reset.
            if (i == 5) k.Model.TaskModel.TryFinishTaskByID(1001);
            var d = k.Open();
            foreach (var r in d.View!.RoomTaskListView!.items)
            {
                // Collects the distinct row objects over all rounds. If the pool created new ones
                // on the way, the set would outgrow the pool's size.
                seen.Add(r.SceneObject);
                bool isDone = k.User.TryGetTaskPerformanceByTaskID(r.data!.taskID);
                Assert.Equal(isDone ? 0.5f : 1f, r.desText!.Color.A, 3);
            }
            k.CloseAndWait(d);
            Assert.Equal(idle, pools.IdleCount(TaskListKit.RowKey));
        }
        Assert.True(seen.Count <= MainTaskDialogTemplate.PoolCount);
    }

    /// <summary>
    /// Compares two ways of closing. After the back key the mask fades together with the slide.
    /// When PopTaskPanel closes the list, the mask keeps its strength during the slide and the
    /// callback runs once, after it.
    /// </summary>
    [Fact]
    public void The_players_close_fades_the_mask_with_the_slide_and_a_task_close_leaves_it_to_the_pop()
    {
        using var k = new TaskListKit();
        // The list stands over the home screen, as in the game: the mask shows between them.
        const string under = "Dialogs/Test_Task_Under";
        // The template is needed only for this one push, and the finally block removes it even if
        // the push fails, so it can't leak into other tests.
        TemplateRegistry.Register(under, p => SceneObject.CreateUI("Test_Task_Under", p));
        try { Assert.NotNull(k.UI.PushDialog<GameDialogBase>("Test_Task_Under")); }
        finally { TemplateRegistry.Unregister(under); }
        var mask = k.UI.BlackMaskImage!;
        var d = k.Open();
        k.Host.Step(40);
        float shown = mask.Color.A;
        Assert.True(shown > 0.5f);
        // The second press arrives during the slide and must change nothing.
        d.OnBackKey();
        d.OnBackKey();
        k.Host.Step(10);
        Assert.True(mask.Color.A < shown - 0.1f);
        // During the slide the dialog is alive and not yet closing, because it is popped only once
        // the sheet is down.
        Assert.True(EngineObject.IsAlive(d) && !d.IsClosing);
        Assert.True(k.Host.StepUntil(() => !EngineObject.IsAlive(d)));

        d = k.Open();
        k.Host.Step(40);
        int completed = 0;
        EventManager.Instance!.Send(TaskEvent.PopTaskPanel.Create(() => completed++, false));
        // 25 frames lie inside the half-second slide, and the 8 that follow bring the total to 33,
        // just past it. The callback therefore has to fall between these two checks.
        k.Host.Step(25);
        Assert.Equal(shown, mask.Color.A, 3);
        Assert.Equal(0, completed);
        k.Host.Step(8);
        Assert.Equal(1, completed);
        Assert.True(d.IsClosing);
    }

    /// <summary>
    /// The press only starts the slide, and nothing is sent until the list is down. Then the star
    /// is paid and the flight starts; the flight's callback starts the story, and the story's
    /// callback redraws the slots.
    /// </summary>
    [Fact]
    public void A_story_row_closes_the_list_then_pays_flies_plays_and_redraws_the_slots()
    {
        using var k = new TaskListKit();
        k.SetStars(5);
        var (d, row) = k.OpenAt(1001);
        row.doTaskButton!.Press();
        k.Host.Step(25);
        Assert.Empty(k.Sent);
        Assert.True(k.Host.StepUntil(() => k.Sent.Count > 0, 20));
        Assert.True(d.IsClosing);
        // The payment is made before the flight ends: the task costs 1, so 5 stars become 4.
        Assert.Equal(4, k.User.Star);
        var flight = Assert.Single(k.SentOf<RoomViewEvents.PlayStartFlyAnimation_TaskButton>());
        Assert.Equal((1001, 1), (flight.taskID, flight.startCount));
        Assert.Empty(k.SentOf<PlotEvents.StartPlot>());

        flight.OnComplete!();
        Assert.Equal("DoTaskTwo PlayStartFlyAnimation_TaskButton PlayIconButtonExit PlayTaskButtonExit UpdateUIImmediately StartPlot", k.Trace());
        var plot = Assert.Single(k.SentOf<PlotEvents.StartPlot>());
        Assert.Equal(("story_a", 1001), (plot.id, plot.taskId));
        plot.onComplete!();
        // The room still has open tasks, so the slots are redrawn and no progress update is sent.
        Assert.Single(k.SentOf<RoomViewEvents.UpdateRoomSlotViewWithTaskData>());
        Assert.Empty(k.SentOf<RoomViewEvents.UpdateRoomRenovationProgressEvt>());
    }

    /// <summary>
    /// First presses a row that costs 4 without enough stars: the list closes, the guide opens and
    /// the task stays open. With exactly 4 stars the flow then runs through the flight, the booster
    /// dialog and the story.
    /// </summary>
    [Fact]
    public void A_booster_row_shows_its_booster_before_the_story_and_a_short_balance_opens_the_guide()
    {
        using var k = new TaskListKit(EveryLook);
        var (_, row) = k.OpenAt(9002);
        row.doTaskButton!.Press();
        Assert.True(k.Host.StepUntil(() => k.Sent.Count > 0, 60));
        Assert.Equal("OpenLevelGuideDialog", k.Trace());
        Assert.False(k.User.TryGetTaskPerformanceByTaskID(9002));

        k.Sent.Clear();
        k.SetStars(4);
        (_, row) = k.OpenAt(9002);
        row.doTaskButton!.Press();
        Assert.True(k.Host.StepUntil(() => k.Sent.Count > 0, 60));
        k.SentOf<RoomViewEvents.PlayStartFlyAnimation_TaskButton>().Single().OnComplete!();
        var booster = Assert.Single(k.SentOf<SceneEvents.OpenItemAppearDialog>());
        Assert.Equal("prop_box", booster.resName);
        // The story has to wait for the booster's callback; started earlier, it would run behind
        // that dialog.
        Assert.Empty(k.SentOf<PlotEvents.StartPlot>());
        booster.OnComplete!();
        Assert.Equal(("story_h", 9002), (k.SentOf<PlotEvents.StartPlot>().Single().id, k.SentOf<PlotEvents.StartPlot>().Single().taskId));
        Assert.Equal(0, k.User.Star);
    }

    /// <summary>
    /// When a story finishes the last task of a room, its callback asks for the progress update
    /// instead of a redraw of the slots.
    /// </summary>
    [Fact]
    public void The_story_row_that_empties_the_rooms_queue_leads_into_the_progress_update()
    {
        // Room 2's only task becomes a story task; it is the last task of the room.
        using var k = new TaskListKit(m => m.TaskRows[6] = new object[] { 2001, "TID_T2001", 201, 2, "story_k", -1, "", 1, "e" });
        // Plays through room 1 by finishing the first open task each round and moving to the next
        // group when the queue is empty. The check on step stops a loop that would never unlock
        // room 2.
        for (int step = 0; k.User.MaxUnlockRoomID == 1; step++)
        {
            Assert.True(step < 50);
            k.Model.TaskModel.TryFinishTaskByID(k.Model.GroupMap.First(p => !p.Value).Key);
            if (k.Model.TaskModel.IsTaskQueueEmpty) k.Model.TaskModel.UpdateTaskData();
        }
        k.Model.Rooms.UpdateDataByID(2);
        k.User.CurrentRoomID = 2;
        Assert.Equal(201, k.User.CurrentTaskGroupID);
        k.SetStars(1);
        var (_, row) = k.OpenAt(2001);
        row.doTaskButton!.Press();
        Assert.True(k.Host.StepUntil(() => k.Sent.Count > 0, 60));
        k.SentOf<RoomViewEvents.PlayStartFlyAnimation_TaskButton>().Single().OnComplete!();
        k.SentOf<PlotEvents.StartPlot>().Single().onComplete!();
        Assert.Single(k.SentOf<RoomViewEvents.UpdateRoomRenovationProgressEvt>());
        Assert.Empty(k.SentOf<RoomViewEvents.UpdateRoomSlotViewWithTaskData>());
    }

    /// <summary>
    /// A slot is paid only after its flight, unlike a story row, which pays before it. The balance
    /// can therefore change in between, and the false case checks that a purchase which is no
    /// longer affordable is undone cleanly.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_slot_row_buys_the_slot_after_its_flight_and_opens_the_choice_only_when_it_was_paid(bool stillAffordable)
    {
        using var k = new TaskListKit();
        var rooms = k.Model.Rooms;
        Assert.True(rooms.TryGetRoomSlotData("sofa", out var sofa));
        k.SetStars(sofa!.cost);
        var (_, row) = k.OpenAt(1002);
        row.doTaskButton!.Press();
        Assert.True(k.Host.StepUntil(() => k.Sent.Count > 0, 60));
        var flight = Assert.Single(k.SentOf<RoomViewEvents.PlayStartFlyAnimation_IconButton>());
        Assert.Equal(("sofa", sofa.cost), (flight.slotName, flight.startCount));
        // The slot is already selected for buying while the stars fly, with no furniture label
        // chosen yet.
        Assert.Equal(("sofa", "", SelectPanelState.Buying), (rooms.SelectSlot, rooms.CurrentFurnitureLabel, rooms.selectPanelState));
        Assert.Empty(k.SentOf<TaskLogicEvents.DoTaskOne>());

        // Empties the balance during the flight, so the purchase after it has to fail.
        if (!stillAffordable) k.User.ConsumeStar(k.User.Star);
        flight.OnComplete!();
        Assert.Equal("sofa", k.SentOf<TaskLogicEvents.DoTaskOne>().Single().slotName);
        if (stillAffordable)
        {
            var panel = Assert.Single(k.SentOf<RoomViewEvents.ShowSelectPanel>());
            Assert.Equal(("sofa", RoomSlotData.LabelA), (panel.slotName, panel.snapLabel));
            Assert.True(k.User.TryGetTaskPerformanceByTaskID(1002));
            Assert.Equal(0, k.User.Star);
        }
        else
        {
            Assert.Empty(k.SentOf<RoomViewEvents.ShowSelectPanel>());
            // The failed purchase must bring the panel state back from Buying to Closed and redraw
            // the slots, and the task stays unfinished.
            Assert.Equal(SelectPanelState.Closed, rooms.selectPanelState);
            Assert.Single(k.SentOf<RoomViewEvents.UpdateRoomSlotViewWithTaskData>());
            Assert.False(k.User.TryGetTaskPerformanceByTaskID(1002));
        }
    }

    /// <summary>
    /// Builds the button by hand with the parts these tests touch: two icons, the star with its
    /// count, and the glow. No room view is needed.
    /// </summary>
    private static TaskButton Button(int taskId)
    {
        var go = SceneObject.CreateUI("TaskButton", null);
        var b = go.AddComponent<TaskButton>();
        b.taskID = taskId;
        b.taskTwo = UIKit.IconButton("Two", go.Transform, "task_button_story", Vector2.Zero, new Vector2(96, 96));
        b.taskThree = UIKit.IconButton("Three", go.Transform, "task_button_booster", Vector2.Zero, new Vector2(96, 96));
        b.starRoot = SceneObject.CreateUI("Star", go.Transform);
        b.starCount = UIKit.NewLabel("Count", b.starRoot.Transform, Vector2.Zero, new Vector2(60, 40), "", 30, UIKit.Ink);
        b.activeFX = SceneObject.CreateUI("Glow", go.Transform);
        return b;
    }

    /// <summary>
    /// Runs a free story button and a priced booster button from the press to the end. Unlike the
    /// rows of the list, both end by asking for the renovation progress.
    /// </summary>
    [Fact]
    public void A_task_button_pays_flies_then_updates_exits_plays_and_asks_for_the_progress()
    {
        using var k = new TaskListKit(EveryLook);
        var story = Button(1001);
        story.SetTaskButton(true);
        Assert.False(story.starRoot!.ActiveSelf);
        story.taskTwo!.Press();
        var flight = k.SentOf<RoomViewEvents.PlayStartFlyAnimation_TaskButton>().Single();
        // A free task still sends the flight event, with a count of 0, because its callback
        // carries the flow on.
        Assert.Equal((1001, 0), (flight.taskID, flight.startCount));
        // The task is recorded as done at the press, before the flight has ended.
        Assert.True(k.User.TryGetTaskPerformanceByTaskID(1001));
        flight.OnComplete!();
        // Here the UI update comes before the two exits, while in the booster flow below it
        // follows them.
        Assert.Equal("DoTaskTwo PlayStartFlyAnimation_TaskButton UpdateUIImmediately PlayIconButtonExit PlayTaskButtonExit StartPlot", k.Trace());
        k.SentOf<PlotEvents.StartPlot>().Single().onComplete!();
        Assert.EndsWith("StartPlot UpdateRoomRenovationProgressEvt", k.Trace());
        var tap = Assert.Single(ProductAnalytics.Instance.Events, e => e.Name == "tap_story");
        Assert.Equal("story_a", (string?)tap["txt_id"]);

        k.Sent.Clear();
        var booster = Button(9002);
        booster.SetTaskButton(true);
        booster.taskThree!.Press();
        Assert.Equal("OpenLevelGuideDialog", k.Trace());
        Assert.False(k.User.TryGetTaskPerformanceByTaskID(9002));

        k.Sent.Clear();
        k.SetStars(4);
        booster.SetTaskButton(true);
        booster.taskThree.Press();
        // The price of 4 is taken at the press, so the balance is 0 before the flight's callback.
        Assert.Equal(0, k.User.Star);
        k.SentOf<RoomViewEvents.PlayStartFlyAnimation_TaskButton>().Single().OnComplete!();
        var item = k.SentOf<SceneEvents.OpenItemAppearDialog>().Single();
        Assert.Equal("prop_box", item.resName);
        Assert.Equal("DoTaskThree PlayStartFlyAnimation_TaskButton PlayIconButtonExit PlayTaskButtonExit UpdateUIImmediately OpenItemAppearDialog", k.Trace());
        item.OnComplete!();
        k.SentOf<PlotEvents.StartPlot>().Single().onComplete!();
        Assert.EndsWith("OpenItemAppearDialog StartPlot UpdateRoomRenovationProgressEvt", k.Trace());
        // Still only the event of the story button: neither press of the booster button added one.
        Assert.Single(ProductAnalytics.Instance.Events, e => e.Name == "tap_story");
    }
}
