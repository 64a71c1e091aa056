/*
 * Checks how the task manager builds the queue of task groups for a room, advances it as tasks
 * finish, and moves the save from room to room until the last one. Finishing a task can open the
 * next group of the same room, while opening the next room is left to UpdateTaskData or to
 * InitModels at start. Tests that need other tables edit the kit's rows before Load, and tests
 * that need another save edit the user between Load and InitModels. Most progress is compared
 * through one state string, so an unexpected change in any of its parts fails the assert.
 */
namespace Quilmere.Tests.Home;

public class TaskManagerTests : IDisposable
{
    private readonly HomeModelKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private TaskManager Tasks => _kit.TaskModel;
    private UserData User => _kit.User;

    /// <summary>
    /// Joins room, group, queue, finished groups and the live task map into one comparable text.
    /// The panel snapshot is not part of it, so tests that care about the snapshot check it
    /// separately.
    /// </summary>
    private string State() =>
        $"room {User.MaxUnlockRoomID} group {User.CurrentTaskGroupID} queue [{string.Join(",", Tasks.CurrentTaskGroupsQueue)}] " +
        $"finished [{string.Join(",", Tasks.FinishedTaskGroup)}] map {HomeModelKit.Map(_kit.GroupMap)}";

    [Fact]
    public void A_new_save_opens_the_first_group_in_both_maps()
    {
        _kit.Load().InitModels();
        Assert.Equal("1001:0,1002:0", HomeModelKit.Map(_kit.GroupMap));
        // The panel snapshot starts equal to the live map, so no task of a new save counts as
        // recently done.
        Assert.Equal("1001:0,1002:0", HomeModelKit.Map(_kit.SnapshotMap));
        Assert.Equal(new[] { "101", "102", "103" }, Tasks.CurrentTaskGroupsArray);
        Assert.Equal(new[] { 101, 102, 103 }, Tasks.CurrentTaskGroupsQueue);
        Assert.Empty(Tasks.FinishedTaskGroup);
        Assert.Equal((103, false, false), (Tasks.FinalTaskGroupID, Tasks.IsTaskQueueEmpty, Tasks.IsFinishedAllRoomTasks));
        Assert.Equal((6, 0), (Tasks.GetTotalTaskCounts(), Tasks.GetFinishedTaskCount()));
    }

    // Groups 3, 4 and 5 chain 3 <- 4 <- 5, group 3 following a group outside the room; group 7 stands alone; 8 has no row.
    [Theory]
    [InlineData("3,4,5", 3, "3,4,5", "", 5)]
    [InlineData("5,3,4", 3, "3,4", "", 4)]
    [InlineData("3,4,5", 4, "4,5", "3", 5)]
    [InlineData("7", 7, "7", "", 7)]
    [InlineData("3,4,5", 9, "", "3,4,5", 5)]
    [InlineData("8,3,4,5", 3, "3,4,5", "", 5)]
    public void The_queue_follows_the_chain_in_list_order_and_stops_at_the_saved_group(string taskForce, int current, string queue, string finished, int final)
    {
        // Column 7 of a room row lists its groups; the third value of a group row below is the
        // group it follows. Both must be in place before Load.
        _kit.RoomRows[0][7] = taskForce;
        _kit.GroupRows.AddRange(new[]
        {
            new object[] { 3, "1001", 99 }, new object[] { 4, "1002", 3 }, new object[] { 5, "1003", 4 }, new object[] { 7, "1004", 99 },
        });
        _kit.Load();
        // Set before InitModels, which splits the chain into finished and queued groups around the
        // saved one.
        User.CurrentTaskGroupID = current;
        User.TaskPanelGroupID = current;
        _kit.InitModels();
        Assert.Equal(queue, string.Join(",", Tasks.CurrentTaskGroupsQueue));
        Assert.Equal(finished, string.Join(",", Tasks.FinishedTaskGroup));
        Assert.Equal(final, Tasks.FinalTaskGroupID);
        Assert.Equal(queue.Length == 0, Tasks.IsTaskQueueEmpty);
        if (queue.Length == 0) Assert.True(Tasks.CheckTaskGroupDone(4));
        // Group 8 has no row: left out with an error line.
        Assert.Equal(taskForce.Contains('8'), _kit.Logs.Messages.Any(m => m.Contains("task group 8")));
    }

    [Fact]
    public void Finishing_tasks_moves_through_the_groups_of_the_room()
    {
        _kit.Load().InitModels();
        // The result tells whether a next group opened, not whether the task was recorded: this
        // returns false, yet the finished count below is 1.
        Assert.False(Tasks.TryFinishTaskByID(1001));
        long version = User.Version;
        string before = State();
        // A task already done, one of a later group and an unknown one are all refused, and the
        // unchanged version shows that the save was not touched.
        foreach (int t in new[] { 1001, 1003, 9999 }) Assert.False(Tasks.TryFinishTaskByID(t));
        Assert.Equal((before, version), (State(), User.Version));
        Assert.Equal(1, Tasks.GetFinishedTaskCount());

        Assert.True(Tasks.TryFinishTaskByID(1002));
        Assert.Equal("room 1 group 102 queue [102,103] finished [101] map 1003:0,1004:0", State());
        Assert.Equal((102, "1003:0,1004:0"), (User.TaskPanelGroupID, HomeModelKit.Map(_kit.SnapshotMap)));
        // Group 101 has left the live map, but its two tasks still count towards the room.
        Assert.Equal(2, Tasks.GetFinishedTaskCount());
        Assert.Equal((true, false, false), (Tasks.CheckTaskGroupDone(101), Tasks.CheckTaskGroupDone(102), Tasks.CheckTaskGroupDone(103)));

        Assert.False(Tasks.TryFinishTaskByID(1003));
        Assert.True(Tasks.TryFinishTaskByID(1004));
        Assert.False(Tasks.TryFinishTaskByID(1005));
        // Finishing the last task of the room returns false too, since no group follows; group 103
        // stays current with an empty queue until UpdateTaskData opens room 2.
        Assert.False(Tasks.TryFinishTaskByID(1006));
        Assert.Equal("room 1 group 103 queue [] finished [101,102,103] map 1005:1,1006:1", State());
        Assert.True(Tasks.IsTaskQueueEmpty);
        Assert.Equal((6, 6), (Tasks.GetTotalTaskCounts(), Tasks.GetFinishedTaskCount()));

        Tasks.UpdateTaskData();
        Assert.Equal("room 2 group 201 queue [201] finished [] map 2001:0", State());
        Assert.Equal((1, 201, false), (User.CurrentRoomID, Tasks.FinalTaskGroupID, Tasks.IsFinishedAllRoomTasks));
        Assert.Equal((201, "2001:0"), (User.TaskPanelGroupID, HomeModelKit.Map(_kit.SnapshotMap)));
        // Room 1 is still on show, before the highest unlocked room: its groups are drawn finished.
        Assert.True(Tasks.CheckTaskGroupDone(102));
        Assert.Equal((1, 0), (Tasks.GetTotalTaskCounts(), Tasks.GetFinishedTaskCount()));
    }

    [Fact]
    public void A_save_left_with_its_room_complete_moves_to_the_next_room_at_start()
    {
        _kit.Load();
        User.CurrentTaskGroupID = 103;
        // Resets the map to the tasks of group 103, so it has to come before the two tasks are
        // marked done.
        User.ClearAndInitTaskPerformanceByTaskGroupID(103);
        User.TrySetTaskPerformance(1005, true);
        User.TrySetTaskPerformance(1006, true);
        _kit.InitModels();
        Assert.Equal("room 2 group 201 queue [201] finished [] map 2001:0", State());
    }

    [Fact]
    public void Update_does_nothing_while_the_group_has_open_tasks()
    {
        _kit.Load().InitModels();
        string before = State();
        Tasks.UpdateTaskData();
        Assert.Equal(before, State());
    }

    public static TheoryData<string> LastRoomShapes => new() { "last room with two groups", "last room with one group" };

    [Theory]
    [MemberData(nameof(LastRoomShapes))]
    public void The_last_room_ends_the_game_and_is_never_reopened(string shape)
    {
        // Without the second house row the game ends at room 2 with group 201; otherwise it ends
        // at room 3 with group 302.
        if (shape == "last room with one group") _kit.HouseRows.RemoveAt(1);
        _kit.Load().InitModels();
        int last = shape == "last room with one group" ? 2 : 3;
        int finalGroup = last == 2 ? 201 : 302;

        // Every task of every room, the home screen showing each room as it opens.
        _kit.FinishEveryTask(() => Assert.True(User.MaxUnlockRoomID <= last, State()));
        string end = State();
        Assert.Equal((last, finalGroup, true), (User.MaxUnlockRoomID, User.CurrentTaskGroupID, Tasks.IsTaskQueueEmpty));
        // An open task would show as ":0" in the map part of the state.
        Assert.DoesNotContain(":0", end);
        Assert.Equal(Tasks.GetTotalTaskCounts(), Tasks.GetFinishedTaskCount());

        Tasks.UpdateTaskData();
        Assert.Equal(end, State());
        Assert.True(Tasks.IsAllRoomTaskGroupFinished());

        // A restart finds the same end.
        _kit.InitModels();
        Assert.True(Tasks.IsFinishedAllRoomTasks);
        Assert.Equal(last, User.MaxUnlockRoomID);
        Assert.Equal(finalGroup, User.CurrentTaskGroupID);
    }

    [Fact]
    public void The_last_room_is_not_reopened_even_when_a_room_was_never_shown()
    {
        _kit.HouseRows.RemoveAt(1);
        _kit.Load().InitModels();
        // The order matters, because a task outside the current group is refused.
        foreach (int t in new[] { 1001, 1002, 1003, 1004, 1005, 1006 }) Tasks.TryFinishTaskByID(t);
        Tasks.UpdateTaskData();
        // Room 2 opened without the home screen saving a record for it: not every room counts as entered.
        Tasks.TryFinishTaskByID(2001);
        Tasks.UpdateTaskData();
        Assert.True(Tasks.IsFinishedAllRoomTasks);
        Assert.Equal("room 2 group 201 queue [] finished [201] map 2001:1", State());
    }
}
