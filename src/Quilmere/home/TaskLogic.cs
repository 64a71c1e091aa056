using common.events;

/// <summary>The task controller: performs a renovation task when a slot or task button asks for it.</summary>
public class TaskLogic : LogicBase
{
    public override void registerEvents()
    {
        var ec = GetEventComp();
        ec.Listen<TaskLogicEvents.DoTaskOne>(OnDoTaskOne);
        ec.Listen<TaskLogicEvents.DoTaskTwo>(e => DoStoryTask(e.taskID, e.OnComplete));
        ec.Listen<TaskLogicEvents.DoTaskThree>(e => DoStoryTask(e.taskID, e.OnComplete));
    }

    /// <summary>The room controller buys the selected slot; the completion runs whether or not it was bought.</summary>
    private static void OnDoTaskOne(TaskLogicEvents.DoTaskOne e)
    {
        var onComplete = e.OnComplete;
        EventManager.Instance?.Send(RoomLogicEvents.DoBuySelectRoomSlot.Create(slot =>
        {
            if (slot != null) TaskManager.Instance?.TryFinishTaskByID(slot.taskID);
        }, null));
        onComplete?.Invoke();
    }

    private static void DoStoryTask(int taskID, Action? onComplete)
    {
        var user = GameRuntime.Instance?.GetUserData();
        var row = TableManager.Instance.GetTasksByID(taskID);
        // Stars are taken only for a task still open in the current group; a done task is not paid twice.
        if (user != null && row != null && !user.TryGetTaskPerformanceByTaskID(taskID) && Pay(user, row.Price))
            TaskManager.Instance?.TryFinishTaskByID(taskID);
        onComplete?.Invoke();
    }

    // A free task has nothing to pay (the balance refuses an amount of 0).
    private static bool Pay(UserData user, int price) => price == 0 || user.ConsumeStar(price);
}
