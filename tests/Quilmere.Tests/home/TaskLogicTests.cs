/*
 * Checks that task messages sent through the event manager take stars, finish tasks and move the
 * save to the next group, and that the rows built for the task panel match that save. xUnit builds
 * a new instance for each case, so the constructor prepares a loaded kit, an empty star balance
 * and the registered logic each time, and Dispose tears the kit down. Slot tasks depend on a
 * purchase event that the constructor's listener answers. Asserts read the save straight after a
 * send, so they rely on the handlers having run before Send returns.
 */
using common.events;
using TaskLogicEvents;

namespace Quilmere.Tests.Home;

public class TaskLogicTests : IDisposable
{
    private readonly HomeModelKit _kit = new();
    /// <summary>
    /// Keeps the slot name of each purchase request, nulls included, even when the purchase is then
    /// refused.
    /// </summary>
    private readonly List<string?> _buyAsks = new();
    private bool _roomControllerBuys = true;

    public TaskLogicTests()
    {
        _kit.Load().InitModels();
        // Brings the balance to zero, so star counts in a test are exact sums of its own AddStar
        // calls and the costs paid.
        if (User.Star > 0) User.ConsumeStar(User.Star);
        _kit.Runtime.AddLogic<TaskLogic>();
        // The room controller's part of a slot purchase: pays the slot in SelectSlot and sets variant "A".
        EventManager.Instance!.Listen<RoomLogicEvents.DoBuySelectRoomSlot>(e =>
        {
            _buyAsks.Add(e.slotName);
            // A null name falls back to the selected slot, so a test sets SelectSlot before
            // sending a slot task. Returning here, or on a failed payment below, leaves OnResult
            // uncalled, and the task then stays open.
            if (!_roomControllerBuys || !Rooms.TryGetRoomSlotData(e.slotName ?? Rooms.SelectSlot, out var slot)) return;
            if (!User.ConsumeStar(slot!.cost)) return;
            slot.curFurnitureLabel = "A";
            e.OnResult?.Invoke(slot);
        });
    }

    public void Dispose() => _kit.Dispose();

    private UserData User => _kit.User;
    private RoomManager Rooms => _kit.Rooms;

    private static void Send<T>(T message) where T : GameEvent => EventManager.Instance!.Send(message);

    public static TheoryData<string> StoryMessages => new() { "two", "three" };

    private static void SendStory(string kind, int taskID, Action onComplete)
    {
        if (kind == "two") Send(DoTaskTwo.Create(taskID, onComplete));
        else Send(DoTaskThree.Create(taskID, onComplete));
    }

    [Theory]
    [MemberData(nameof(StoryMessages))]
    public void A_story_task_is_paid_once_and_only_while_it_is_open(string kind)
    {
        int completions = 0;
        // Short of stars (task 1004 costs 2): not finished, still completes.
        User.AddStar(1);
        // Marks both tasks of group 101 without paying; UpdateTaskData then moves the save to
        // group 102, which holds task 1004.
        User.TrySetTaskPerformance(1001, true);
        User.TrySetTaskPerformance(1002, true);
        _kit.TaskModel.UpdateTaskData();
        Assert.Equal(102, User.CurrentTaskGroupID);
        SendStory(kind, 1004, () => completions++);
        Assert.Equal((1, 1, false), (completions, User.Star, User.TryGetTaskPerformanceByTaskID(1004)));

        // One star left plus four makes five, and the cost of 2 leaves 3.
        User.AddStar(4);
        SendStory(kind, 1004, () => completions++);
        Assert.Equal((2, 3, true), (completions, User.Star, User.TryGetTaskPerformanceByTaskID(1004)));

        // Done already, or of another group: nothing is taken.
        SendStory(kind, 1004, () => completions++);
        // Task 1001 is in the earlier group 101, 1005 in the later group 103, and 4242 in none.
        // With the repeat above, four sends raise the completions from 2 to 6.
        SendStory(kind, 1001, () => completions++);
        SendStory(kind, 1005, () => completions++);
        SendStory(kind, 4242, () => completions++);
        Assert.Equal((6, 3), (completions, User.Star));
    }

    [Fact]
    public void Paying_the_last_story_task_of_a_group_opens_the_next_group()
    {
        User.AddStar(1);
        Send(DoTaskTwo.Create(1001, null));
        // Setting the performance directly records the task but leaves the group at 101 until
        // UpdateTaskData runs.
        User.TrySetTaskPerformance(1002, true);
        Assert.Equal(101, User.CurrentTaskGroupID);

        _kit.TaskModel.UpdateTaskData();
        User.TrySetTaskPerformance(1003, true);
        User.AddStar(2);
        // Paying 1004 takes both stars and opens group 103 by itself, with no UpdateTaskData call
        // from the test.
        Send(DoTaskThree.Create(1004, null));
        Assert.Equal((103, 0), (User.CurrentTaskGroupID, User.Star));
    }

    [Fact]
    public void A_slot_task_finishes_through_the_room_controllers_purchase()
    {
        int completions = 0;
        Rooms.SelectSlot = "sofa";
        Send(DoTaskOne.Create("sofa", () => completions++));
        // Too few stars: the slot is not bought, the task stays open, the completion still runs.
        Assert.Equal((1, "D", false), (completions, Slot("sofa").curFurnitureLabel, User.TryGetTaskPerformanceByTaskID(1002)));

        User.AddStar(2);
        Send(DoTaskOne.Create("sofa", () => completions++));
        Assert.Equal((2, "A", true, 0), (completions, Slot("sofa").curFurnitureLabel, User.TryGetTaskPerformanceByTaskID(1002), User.Star));
        // Both requests carried no slot name, so the slot bought was the one in SelectSlot.
        Assert.Equal(new string?[] { null, null }, _buyAsks);

        // A controller that buys nothing never finishes the task.
        _roomControllerBuys = false;
        User.AddStar(1);
        // Task 1002 is already done, so paying 1001 completes group 101 and opens 102, the group
        // of task 1003.
        Send(DoTaskTwo.Create(1001, null));
        Assert.Equal(102, User.CurrentTaskGroupID);
        User.AddStar(3);
        Rooms.SelectSlot = "lamp";
        Send(DoTaskOne.Create("lamp", () => completions++));
        Assert.Equal((3, false), (completions, User.TryGetTaskPerformanceByTaskID(1003)));
    }

    private RoomSlotData Slot(string key)
    {
        Assert.True(Rooms.TryGetRoomSlotData(key, out var slot));
        return slot!;
    }

    [Fact]
    public void Task_rows_are_the_current_group_with_recent_changes_marked()
    {
        var data = new TaskData();
        data.Init();
        Assert.Equal(new[]
        {
            (1001, "TID_T1001", "story_a", -1, "", TaskType.WordStory, 1, false),
            (1002, "TID_T1002", "NULL", 11, "", TaskType.UnlockCurrently, 2, false),
        }, data.mainTasks.Select(r => (r.taskID, r.describe, r.storyId, r.slotID, r.storyProps, r.type, r.starCount, r.isRecentlyDone)));

        // A row is marked when its task is done in the save but still open in the panel snapshot;
        // copying the result into the snapshot below clears the mark.
        User.TrySetTaskPerformance(1001, true);
        data.Init();
        Assert.Equal(new[] { true, false }, data.mainTasks.Select(r => r.isRecentlyDone));
        User.TrySetTaskPanelPerformance(1001, true);
        data.Init();
        Assert.Equal(new[] { false, false }, data.mainTasks.Select(r => r.isRecentlyDone));

        // The snapshot belongs to another group: nothing is marked.
        User.TaskPanelGroupID = 102;
        User.ClearAndInitTaskPanelPerformanceByID(102);
        data.Init();
        Assert.Equal(2, data.mainTasks.Count);
        Assert.All(data.mainTasks, r => Assert.False(r.isRecentlyDone));

        User.TrySetTaskPerformance(1002, true);
        _kit.TaskModel.UpdateTaskData();
        data.Init();
        Assert.Equal(new[] { 1003, 1004 }, data.mainTasks.Select(r => r.taskID));
        Assert.Equal(("prop_box", TaskType.BoosterStory), (data.mainTasks[1].storyProps, data.mainTasks[1].type));
    }

    [Fact]
    public void An_older_room_and_the_end_of_the_game_show_the_stay_tuned_row()
    {
        string stayTuned = LocalizationManager.Instance!.Translate("TID_STAY_TUNED");
        Assert.StartsWith("More tasks", stayTuned);
        var data = new TaskData();

        // The room on show is still 1, so raising the highest unlocked room makes it an older one.
        User.MaxUnlockRoomID = 2;
        data.Init();
        var row = Assert.Single(data.mainTasks);
        Assert.Equal((-1, stayTuned, (TaskType)0, 0, 0), (row.taskID, row.describe, row.type, row.starCount, row.slotID));

        User.MaxUnlockRoomID = 1;
        _kit.FinishEveryTask();
        data.Init();
        Assert.Equal(-1, Assert.Single(data.mainTasks).taskID);
    }
}
