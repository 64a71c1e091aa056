/*
 * Keeps the saved rooms, the furniture in their slots, the order slots were bought in, renovation
 * rewards and task progress. Furniture is stored per room in roomDatas, while slotUnlockOrder is
 * one map without a room id, so TraverseUnlockSlotOrder compares it with the current room before
 * relying on it. Done flags sit in two maps, one for the current task group and one for the task
 * panel, both served by GetPerformance and SetPerformance. A map must be filled for its group
 * before flags can be set, because unknown tasks are refused.
 */
using Quilmere.Engine;

// Rooms, furniture slots and task progress.
public partial class UserData
{
    /// <summary>
    /// The id is not checked against roomDatas; if no such room is saved, TraverseUnlockSlotOrder
    /// logs an error and replays nothing.
    /// </summary>
    public int CurrentRoomID
    {
        get => currentRoomID;
        set
        {
            currentRoomID = value;
            MarkDirty();
        }
    }

    public int CurrentHouseID
    {
        get => currentHouseID;
        set
        {
            currentHouseID = value;
            MarkDirty();
        }
    }

    /// <summary>
    /// Takes any value, also a lower one. CanDoCurrentRoomTask compares it with currentRoomID for
    /// equality, so changing either decides whether tasks are open.
    /// </summary>
    public int MaxUnlockRoomID
    {
        get => maxUnlockRoomID;
        set
        {
            maxUnlockRoomID = value;
            MarkDirty();
        }
    }

    /// <summary>The record's own map of rooms; callers read it in place.</summary>
    public Dictionary<int, RoomData> RoomDatas => roomDatas;

    public bool TryGetRoomDataByID(int roomID, out RoomData? data) => roomDatas.TryGetValue(roomID, out data);

    /// <summary>Adds a room; a room id that is already saved is refused (its saved furniture stays).</summary>
    public void AddRoomData(int id, RoomData? data)
    {
        if (data == null)
        {
            Log.Error($"AddRoomData: no data for room {id}");
            return;
        }
        if (!roomDatas.TryAdd(id, data))
        {
            Log.Error($"AddRoomData: room {id} is already saved, refused");
            return;
        }
        MarkDirty();
    }

    /// <summary>
    /// Raises the version even when the room was not saved. The current room id and the unlock
    /// order stay as they are, so the caller must update those itself.
    /// </summary>
    public void RemoveRoomDataByID(int roomid)
    {
        roomDatas.Remove(roomid);
        MarkDirty();
    }

    /// <summary>
    /// Derived from the room map, so it turns true again after a reset or once the last room is
    /// removed.
    /// </summary>
    public bool IsFirstEnterGame() => roomDatas.Count == 0;

    /// <summary>Replaces the record of a slot the room already has; anything else is left alone.</summary>
    public void SetFurnitureSlotData(int roomID, string slotName, FurnitureSlotData? slotData)
    {
        if (slotName == null || slotData == null) return;
        // A slot name the room lacks is not added, so the set of slots that
        // TraverseUnlockSlotOrder compares cannot change here.
        if (!roomDatas.TryGetValue(roomID, out var room) || room?.slotData == null || !room.slotData.ContainsKey(slotName)) return;
        room.slotData[slotName] = slotData;
        MarkDirty();
    }

    /// <summary>
    /// Gives null alike for a null name, an unsaved room, a room without slot data and an unknown
    /// slot.
    /// </summary>
    public FurnitureSlotData? GetFurnitureSlotData(int roomID, string slotName)
    {
        if (slotName == null || !roomDatas.TryGetValue(roomID, out var room) || room?.slotData == null) return null;
        return room.slotData.TryGetValue(slotName, out var slot) ? slot : null;
    }

    /// <summary>A new slot goes to the end of the order; a slot bought again keeps its place.</summary>
    public void AddUnlockSlotInOrder(string slotName, string label)
    {
        if (slotName == null) return;
        slotUnlockOrder[slotName] = label ?? "";
        MarkDirty();
    }

    /// <summary>
    /// Needed before another room's purchases are recorded: leftover names would normally break the
    /// match in TraverseUnlockSlotOrder and lose the purchase order.
    /// </summary>
    public void ClearSlotUnlockOrderMap()
    {
        slotUnlockOrder.Clear();
        MarkDirty();
    }

    /// <summary>
    /// Replays the current room's furniture in the order it was bought; when that order no longer matches the
    /// room's slots, in the room's own order.
    /// </summary>
    public void TraverseUnlockSlotOrder(Action<string, string>? forEach)
    {
        if (!roomDatas.TryGetValue(currentRoomID, out var room) || room?.slotData == null)
        {
            Log.Error($"TraverseUnlockSlotOrder: room {currentRoomID} has no saved data");
            return;
        }
        // Copying the slots lets the callback in the fallback loop change the room's slots without
        // breaking the enumeration.
        var slots = new List<(string Key, string Label)>(room.slotData.Count);
        bool missing = false;
        foreach (var (key, slot) in room.slotData)
        {
            slots.Add((key, slot?.furnitureLabel ?? ""));
            if (!slotUnlockOrder.ContainsKey(key)) missing = true;
        }
        // Keys are unique on both sides, so no missing key plus equal counts means the same set.
        // For slots a, b, c the order c, a, b is replayed; c, a lacks b, and c, a, b, x has four
        // entries against three, so both fall back to a, b, c.
        if (missing || slots.Count != slotUnlockOrder.Count)
        {
            foreach (var (key, label) in slots) forEach?.Invoke(key, label);
            return;
        }
        // Runs over the live map, so the callback must not add slots to the order or clear it. The
        // labels are those recorded at purchase, not the room's furnitureLabel as in the fallback.
        foreach (var (key, label) in slotUnlockOrder) forEach?.Invoke(key, label);
    }

    public Dictionary<int, RoomRenovationRewardedRecord> RoomRenovationReward
    {
        get => roomRenovationReward;
        set
        {
            roomRenovationReward = value ?? new Dictionary<int, RoomRenovationRewardedRecord>();
            MarkDirty();
        }
    }

    public bool GetRoomRenovationRewardeState(int roomId, int index) =>
        roomRenovationReward.TryGetValue(roomId, out var r) && r != null && GameUtils.GetFlag(r.state, index);

    public void SetRoomRenovationRewardeState(int roomId, int index, bool rewarded)
    {
        // The first write for a room creates its record, even when the flag being written is
        // false; a null entry is replaced too.
        if (!roomRenovationReward.TryGetValue(roomId, out var r) || r == null)
            roomRenovationReward[roomId] = r = new RoomRenovationRewardedRecord();
        r.state = GameUtils.SetFlag(r.state, index, rewarded);
        MarkDirty();
    }

    // ---------- tasks ----------

    public int CurrentTaskGroupID
    {
        // Changes the id only. The done flags are loaded separately by
        // ClearAndInitTaskPerformanceByTaskGroupID, so a change of group needs both calls.
        get => currentTaskGroupID;
        set
        {
            currentTaskGroupID = value;
            MarkDirty();
        }
    }

    public int TaskPanelGroupID
    {
        get => taskPanelGroupID;
        set
        {
            taskPanelGroupID = value;
            MarkDirty();
        }
    }

    /// <summary>The done flag of a task of the current group; a task outside the group counts as done.</summary>
    public bool TryGetTaskPerformanceByTaskID(int taskID) => GetPerformance(currentTaskGroupPerformance, taskID);

    public bool TryGetTaskPanelPerformanceByTaskID(int taskID) => GetPerformance(taskPanelPerformance, taskID);

    public bool TrySetTaskPerformance(int taskID, bool res) => SetPerformance(currentTaskGroupPerformance, taskID, res);

    public bool TrySetTaskPanelPerformance(int taskID, bool res) => SetPerformance(taskPanelPerformance, taskID, res);

    private static bool GetPerformance(Dictionary<int, bool> map, int taskID) => !map.TryGetValue(taskID, out bool done) || done;

    /// <summary>
    /// Done is final: an unknown or finished task is refused with false, so a true flag cannot be
    /// set back here. Writing false to an undone task still returns true and raises the version.
    /// </summary>
    private bool SetPerformance(Dictionary<int, bool> map, int taskID, bool res)
    {
        if (!map.TryGetValue(taskID, out bool done) || done) return false;
        map[taskID] = res;
        MarkDirty();
        return true;
    }

    public bool IsAllTaskFinished()
    {
        // Without this check an empty map would pass the loop and count as finished, for instance
        // when the group had no table row.
        if (currentTaskGroupPerformance.Count == 0) return false;
        foreach (bool done in currentTaskGroupPerformance.Values)
            if (!done) return false;
        return true;
    }

    public bool IsTaskPerformanceEmpty() => currentTaskGroupPerformance.Count == 0;

    public int GetCurrentTaskGroupFinishedCounts()
    {
        int n = 0;
        foreach (bool done in currentTaskGroupPerformance.Values)
            if (done) n++;
        return n;
    }

    /// <summary>Only the highest unlocked room has tasks to do.</summary>
    public bool CanDoCurrentRoomTask() => currentRoomID == maxUnlockRoomID && CanDoMaxRoomTask();

    /// <summary>No record for daily tasks.</summary>
    public TaskRecord? GetTaskRecord(bool isDailyTask, int taskId) =>
        !isDailyTask && mainTaskRecords.TryGetValue(taskId, out var r) ? r : null;

    /// <summary>
    /// For a daily task nothing is stored, though the version still rises. A main task's record is
    /// updated in place, or created when it is absent or null.
    /// </summary>
    public void SetTaskRecordState(bool isDailyTask, int taskId, TaskRecord.State state)
    {
        if (!isDailyTask)
        {
            if (mainTaskRecords.TryGetValue(taskId, out var r) && r != null) r.SetState(state);
            else mainTaskRecords[taskId] = new TaskRecord(taskId, state);
        }
        MarkDirty();
    }
}
