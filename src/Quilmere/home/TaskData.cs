/// <summary>One row of the task list.</summary>
public class TaskItemData
{
    public int taskID;
    /// <summary>A text id, or the already translated text of the placeholder row.</summary>
    public string describe = "";
    public string storyId = "";
    public int slotID;
    public string storyProps = "";
    public int starCount;
    public TaskType type;
    /// <summary>Done in the model but not yet shown as done by the task list.</summary>
    public bool isRecentlyDone;
}

/// <summary>The rows of the task list: the current group's tasks, or one "stay tuned" row when none can be done here.</summary>
public class TaskData
{
    public const string StayTunedTextId = "TID_STAY_TUNED";

    public List<TaskItemData> mainTasks = new();

    public void Init()
    {
        mainTasks.Clear();
        var user = GameRuntime.Instance?.GetUserData();
        if (user == null) return;
        var tables = TableManager.Instance;
        int group = user.CurrentTaskGroupID;
        if (user.CurrentRoomID != user.MaxUnlockRoomID || TaskManager.Instance is not { } tasks || tasks.IsFinishedAllRoomTasks || tasks.IsAllRoomTaskGroupFinished())
        {
            string text = LocalizationManager.Instance?.Translate(StayTunedTextId) ?? StayTunedTextId;
            mainTasks.Add(new TaskItemData { taskID = -1, describe = text });
            return;
        }
        var groupRow = tables.GetTaskGroupByID(group);
        if (groupRow == null) return;
        bool snapshotIsCurrent = group == user.TaskPanelGroupID;
        foreach (int t in groupRow.TasksIdList)
        {
            var row = tables.GetTasksByID(t);
            if (row == null) continue;
            mainTasks.Add(new TaskItemData
            {
                taskID = t,
                describe = row.Txt,
                storyId = row.TxtId,
                slotID = row.SlotIds,
                storyProps = row.StroyProps,
                type = (TaskType)row.Type,
                starCount = row.Price,
                isRecentlyDone = snapshotIsCurrent && user.TryGetTaskPerformanceByTaskID(t) != user.TryGetTaskPanelPerformanceByTaskID(t),
            });
        }
    }
}
