/*
 * Plays the game from first task to last through the models and TaskLogic, without any views. Each
 * round takes the first undone row of a fresh TaskData, grants exactly its price and sends the
 * event for its type; the listener set up in the constructor answers slot purchases. At random
 * steps Restart saves, clears and reloads the user record and rebuilds the models, and Snapshot
 * must read the same before and after. At the end the room order, the stars paid and the saved
 * furniture are compared with the tables.
 */
using common.events;
using TaskLogicEvents;

namespace Quilmere.Tests.Home;

/// <summary>
/// A player on the real tables who does every task the task list offers, room after room, with the game stopped
/// and started again from the saved file at random moments.
/// </summary>
public class ScriptedPlayerTests : IDisposable
{
    private readonly HomeModelKit _kit = new();

    public ScriptedPlayerTests()
    {
        _kit.LoadReal().InitModels();
        _kit.Runtime.AddLogic<TaskLogic>();
        // The room controller's share of a purchase: pay the slot, show and save variant "A".
        EventManager.Instance!.Listen<RoomLogicEvents.DoBuySelectRoomSlot>(e =>
        {
            // An event without a slot name means the selected slot. An unknown slot returns
            // without calling OnResult, so the purchase is not reported as done.
            if (!Rooms.TryGetRoomSlotData(e.slotName ?? Rooms.SelectSlot, out var slot)) return;
            // A free slot skips the charge, and a refused charge leaves before anything is changed
            // or saved.
            if (slot!.cost > 0 && !User.ConsumeStar(slot.cost)) return;
            slot.curFurnitureLabel = "A";
            // The label goes to the save as well as to the model, because a restart rebuilds the
            // model from the saved record.
            User.SetFurnitureSlotData(Rooms.InterDataRoomID, slot.slotName, new FurnitureSlotData("A", slot.watchedAds, slot.costDiamonds));
            // Called last, so whoever waits for the result finds the slot already paid and saved.
            e.OnResult?.Invoke(slot);
        });
    }

    public void Dispose() => _kit.Dispose();

    private UserData User => _kit.User;
    private RoomManager Rooms => _kit.Rooms;
    private TaskManager Tasks => _kit.TaskModel;

    /// <summary>Everything the player could see of the two models.</summary>
    private string Snapshot()
    {
        // Slots are listed in traversal order, so two snapshots match only when that order is the
        // same too.
        var slots = new List<string>();
        Rooms.TraverseRoomSlotData(s => slots.Add($"{s.slotName}={s.curFurnitureLabel}"));
        return $"max {User.MaxUnlockRoomID} shown {User.CurrentRoomID}/{Rooms.InterDataRoomID} rooms [{string.Join(",", Rooms.RoomList)}] " +
               $"group {User.CurrentTaskGroupID} panel {User.TaskPanelGroupID} map {HomeModelKit.Map(_kit.GroupMap)} snap {HomeModelKit.Map(_kit.SnapshotMap)} " +
               $"queue [{string.Join(",", Tasks.CurrentTaskGroupsQueue)}] finished [{string.Join(",", Tasks.FinishedTaskGroup)}] final {Tasks.FinalTaskGroupID} " +
               $"done {Tasks.GetFinishedTaskCount()}/{Tasks.GetTotalTaskCounts()} all {Tasks.IsFinishedAllRoomTasks} stars {User.Star} slots {string.Join(" ", slots)}";
    }

    /// <summary>Stops the game and starts it again: the record is rebuilt from its file, then both models.</summary>
    private void Restart()
    {
        string path = Path.Combine(_kit.Host.DataDir, "restart-userdata.dat");
        Assert.True(User.SaveToFile(path));
        // Clearing the live record first means that what is there afterwards came from the file;
        // the models are rebuilt last, on top of the loaded record.
        User.GenNew();
        Assert.True(User.LoadFromFile(path));
        _kit.InitModels();
    }

    /// <summary>
    /// The seed only decides at which steps a restart happens, so a failing run can be repeated
    /// exactly.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(2024)]
    public void Every_task_of_every_room_ends_the_game_and_a_restart_resumes_where_it_stopped(int seed)
    {
        var random = new Random(seed);
        if (User.Star > 0) User.ConsumeStar(User.Star);
        var shown = new List<int> { User.MaxUnlockRoomID };
        int paid = 0, restarts = 0;

        for (int step = 0; !Tasks.IsFinishedAllRoomTasks; step++)
        {
            // Turns a game that stops advancing into a failure with its state, instead of an
            // endless loop.
            Assert.True(step < 2000, "the game did not end: " + Snapshot());
            // Rebuilt each round, because finishing a task changes what is offered.
            var list = new TaskData();
            list.Init();
            var row = list.mainTasks.First(r => !User.TryGetTaskPerformanceByTaskID(r.taskID));
            // A finished game lists a single row with id -1, so a positive id shows there is still
            // a real task to do.
            Assert.True(row.taskID > 0, Snapshot());
            // Granting the exact price makes the zero balance checked below prove that the task
            // charged that price, no more and no less.
            User.AddStar(row.starCount);
            paid += row.starCount;
            int completions = 0;
            if (row.type == TaskType.UnlockCurrently)
            {
                // An unlock row points to a slot, so its event carries the slot's resource name,
                // while the story events carry the task id.
                string key = TableManager.Instance.GetRoomSlotByID(row.slotID)!.ResourceName;
                Rooms.SelectSlot = key;
                EventManager.Instance!.Send(DoTaskOne.Create(key, () => completions++));
            }
            else if (row.type == TaskType.WordStory)
            {
                EventManager.Instance!.Send(DoTaskTwo.Create(row.taskID, () => completions++));
            }
            else
            {
                EventManager.Instance!.Send(DoTaskThree.Create(row.taskID, () => completions++));
            }
            Assert.Equal(1, completions);
            Assert.Equal(0, User.Star);

            // The home screen: after the room-finished sequence the next room opens and is shown.
            if (Tasks.IsTaskQueueEmpty && !Tasks.IsFinishedAllRoomTasks)
            {
                Tasks.UpdateTaskData();
                // Compared after UpdateTaskData, which can open the next room; a room is recorded
                // and loaded only when the number has changed.
                if (User.MaxUnlockRoomID != shown[^1])
                {
                    shown.Add(User.MaxUnlockRoomID);
                    Rooms.UpdateDataByID(User.MaxUnlockRoomID);
                }
            }

            // Restarts about one step in four, after the home screen's update, so the border
            // between two rooms can be hit as well.
            if (random.Next(4) == 0)
            {
                string before = Snapshot();
                Restart();
                restarts++;
                Assert.Equal(before, Snapshot());
            }
        }

        var houseOrder = TableManager.Instance.GetHouse().GetAllRoomIds();
        Assert.Equal(houseOrder, shown);
        Assert.Equal(Rooms.GetTotalRoomCount(), shown.Count);
        Assert.True(restarts > 0);
        // Adds up prices straight from the tables, from room to group to task; a skipped, repeated
        // or wrongly priced task would make the sum differ from what was paid.
        int expectedPrice = 0;
        foreach (int room in houseOrder)
            foreach (int g in TableManager.Instance.GetRoomByID(room)!.TaskForceList)
                foreach (int t in TableManager.Instance.GetTaskGroupByID(g)!.TasksIdList)
                    expectedPrice += TableManager.Instance.GetTasksByID(t)!.Price;
        Assert.Equal(expectedPrice, paid);

        // Every slot a task buys carries variant "A" in the save.
        foreach (int room in houseOrder)
            foreach (int slotId in TableManager.Instance.GetRoomByID(room)!.SlotIdList)
            {
                var slot = TableManager.Instance.GetRoomSlotByID(slotId)!;
                // A Task of -1 marks a slot that no task buys, so no saved variant is demanded for
                // it.
                if (slot.Task == -1) continue;
                Assert.Equal("A", User.GetFurnitureSlotData(room, slot.ResourceName)?.furnitureLabel);
            }

        string end = Snapshot();
        Restart();
        Assert.Equal(end, Snapshot());
        var last = new TaskData();
        last.Init();
        Assert.Equal(-1, Assert.Single(last.mainTasks).taskID);
    }
}
