using System.Globalization;
using Quilmere.Engine;

/// <summary>
/// The task model: the chain of task groups of the highest unlocked room, which group is open, and the moves from
/// group to group and from room to room. It keeps nothing on disk; <see cref="Init"/> rebuilds it from the save.
/// </summary>
public class TaskManager : Singleton<TaskManager>
{
    private int finalTaskGroupID;
    private readonly List<string> currentTaskGroupsArray = new();
    private readonly Queue<int> currentTaskGroupsQueue = new();
    private readonly List<int> finishedTaskGroup = new();
    private bool isFinishedAllRoomTasks;

    public int FinalTaskGroupID => finalTaskGroupID;
    public IReadOnlyList<string> CurrentTaskGroupsArray => currentTaskGroupsArray;
    public IReadOnlyCollection<int> CurrentTaskGroupsQueue => currentTaskGroupsQueue;
    public IReadOnlyList<int> FinishedTaskGroup => finishedTaskGroup;

    public bool IsTaskQueueEmpty => currentTaskGroupsQueue.Count == 0;
    public bool IsFinishedAllRoomTasks => isFinishedAllRoomTasks;

    private static UserData? User => GameRuntime.Instance?.GetUserData();

    public void Init()
    {
        SynchronizeTaskDataWithuserData();
        InitDataWithUserData();
        UpdateTaskData();
    }

    /// <summary>A save without group progress gets the current group's tasks (and the snapshot's), all open.</summary>
    public void SynchronizeTaskDataWithuserData()
    {
        var user = User;
        if (user == null || !user.IsTaskPerformanceEmpty()) return;
        user.ClearAndInitTaskPerformanceByTaskGroupID(user.CurrentTaskGroupID);
        user.ClearAndInitTaskPanelPerformanceByID(user.TaskPanelGroupID);
    }

    /// <summary>Rebuilds the highest unlocked room's queue and positions it on the saved current group.</summary>
    public void InitDataWithUserData()
    {
        isFinishedAllRoomTasks = false;
        finishedTaskGroup.Clear();
        currentTaskGroupsArray.Clear();
        currentTaskGroupsQueue.Clear();
        var user = User;
        if (user == null) return;
        int room = user.MaxUnlockRoomID;
        var row = TableManager.Instance.GetRoomByID(room);
        if (row == null)
        {
            Log.Error($"{nameof(TaskManager)}: room {room} has no table row; no task groups");
            return;
        }
        foreach (int g in row.TaskForceList) currentTaskGroupsArray.Add(g.ToString(CultureInfo.InvariantCulture));
        CreateTaskGroupQueue();
        InitTaskGroupQueueByCurrentContext(user.CurrentTaskGroupID);
    }

    /// <summary>
    /// The head is the first listed group whose predecessor is none of the room's groups; each later group joins
    /// when it follows the one queued last, walking the list once.
    /// </summary>
    public void CreateTaskGroupQueue() => CreateQueue(currentTaskGroupsArray);

    private void CreateQueue(List<string> groups)
    {
        currentTaskGroupsQueue.Clear();
        var tables = TableManager.Instance;
        int n = groups.Count;
        var ids = new int[n];
        for (int i = 0; i < n; i++) ids[i] = int.Parse(groups[i], CultureInfo.InvariantCulture);

        int head = -1;
        string? headText = null;
        for (int i = 0; i < n && headText == null; i++)
        {
            var row = tables.GetTaskGroupByID(ids[i]);
            if (row == null)
            {
                Log.Error($"{nameof(TaskManager)}: task group {ids[i]} has no table row; skipped");
                continue;
            }
            if (Array.IndexOf(ids, row.PreId) < 0)
            {
                head = ids[i];
                headText = groups[i];
            }
        }
        if (headText == null) return;
        currentTaskGroupsQueue.Enqueue(head);

        int last = head;
        for (int i = 0; i < n; i++)
        {
            if (groups[i] == headText) continue;
            var row = tables.GetTaskGroupByID(ids[i]);
            if (row == null || row.PreId != last) continue;
            currentTaskGroupsQueue.Enqueue(ids[i]);
            last = ids[i];
        }
        // The group queued last ends the chain, also when it is the head alone or the pass left groups out:
        // otherwise the last room could never count as finished.
        finalTaskGroupID = last;
    }

    /// <summary>Moves the groups before the saved current one to the finished list; without it, every group.</summary>
    public void InitTaskGroupQueueByCurrentContext(int currentGroup)
    {
        if (currentTaskGroupsQueue.Contains(currentGroup))
        {
            int n = currentTaskGroupsQueue.Count;
            for (int i = 0; i < n; i++)
            {
                if (currentTaskGroupsQueue.Peek() == currentGroup) break;
                finishedTaskGroup.Add(currentTaskGroupsQueue.Dequeue());
            }
            return;
        }
        while (currentTaskGroupsQueue.Count > 0) finishedTaskGroup.Add(currentTaskGroupsQueue.Dequeue());
    }

    /// <summary>
    /// Marks a task of the current group done; true when that completed the group and the room's next group
    /// became current.
    /// </summary>
    public bool TryFinishTaskByID(int taskID)
    {
        var user = User;
        if (user == null || !user.TrySetTaskPerformance(taskID, true)) return false;
        if (!user.IsAllTaskFinished()) return false;
        if (currentTaskGroupsQueue.Count > 0) finishedTaskGroup.Add(currentTaskGroupsQueue.Dequeue());
        if (currentTaskGroupsQueue.Count == 0) return false;
        MakeCurrent(user, currentTaskGroupsQueue.Peek());
        return true;
    }

    /// <summary>With the current group done: the next group opens, or the next room, or every room counts as finished.</summary>
    public void UpdateTaskData()
    {
        var user = User;
        if (user == null || !user.IsAllTaskFinished()) return;
        if (currentTaskGroupsQueue.Count > 0)
        {
            finishedTaskGroup.Add(currentTaskGroupsQueue.Dequeue());
            if (currentTaskGroupsQueue.Count > 0)
            {
                MakeCurrent(user, currentTaskGroupsQueue.Peek());
                return;
            }
        }
        if (IsAllRoomTaskGroupFinished())
        {
            isFinishedAllRoomTasks = true;
            return;
        }
        var rooms = RoomManager.Instance;
        int max = user.MaxUnlockRoomID;
        int next = rooms?.GetNextRoomId(max) ?? max;
        // The last room has no room after it: opening its first group again would have its tasks paid twice.
        if (next == max)
        {
            isFinishedAllRoomTasks = true;
            return;
        }
        var row = TableManager.Instance.GetRoomByID(next);
        if (row == null || row.TaskForceList.Count == 0)
        {
            Log.Error($"{nameof(TaskManager)}: room {next} has no task groups; it is not opened");
            return;
        }
        user.MaxUnlockRoomID = next;
        MakeCurrent(user, row.TaskForceList[0]);
        InitDataWithUserData();
        isFinishedAllRoomTasks = false;
    }

    /// <summary>Every room has a saved record, and the last group of the highest unlocked room is done.</summary>
    public bool IsAllRoomTaskGroupFinished()
    {
        var user = User;
        var rooms = RoomManager.Instance;
        if (user == null || rooms == null) return false;
        return rooms.RoomList.Count == user.RoomDatas.Count
            && user.CurrentTaskGroupID == finalTaskGroupID
            && user.IsAllTaskFinished();
    }

    /// <summary>Whether the slots of a group are drawn as finished.</summary>
    public bool CheckTaskGroupDone(int taskGroupID)
    {
        if (finishedTaskGroup.Contains(taskGroupID)) return true;
        if (currentTaskGroupsQueue.Contains(taskGroupID)) return false;
        var user = User;
        var rooms = RoomManager.Instance;
        if (user == null || rooms == null) return false;
        return rooms.GetRoomIndexById(user.CurrentRoomID) < rooms.GetRoomIndexById(user.MaxUnlockRoomID);
    }

    public int GetTotalTaskCounts()
    {
        int n = 0;
        foreach (string g in currentTaskGroupsArray) n += TaskCountOf(int.Parse(g, CultureInfo.InvariantCulture));
        return n;
    }

    public int GetFinishedTaskCount()
    {
        int n = 0;
        foreach (int g in finishedTaskGroup) n += TaskCountOf(g);
        var user = User;
        if (user != null && !finishedTaskGroup.Contains(user.CurrentTaskGroupID)) n += user.GetCurrentTaskGroupFinishedCounts();
        return n;
    }

    private static int TaskCountOf(int group) => TableManager.Instance.GetTaskGroupByID(group)?.TasksIdList.Count ?? 0;

    /// <summary>The group becomes current with every task open, in the model and in the task list's snapshot.</summary>
    private static void MakeCurrent(UserData user, int group)
    {
        user.CurrentTaskGroupID = group;
        user.ClearAndInitTaskPerformanceByTaskGroupID(group);
        user.TaskPanelGroupID = group;
        user.ClearAndInitTaskPanelPerformanceByID(group);
    }
}
