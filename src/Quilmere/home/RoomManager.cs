using Quilmere.Engine;

/// <summary>
/// The room model: the order in which the rooms of all houses are played, the slot records of the room on show
/// (the tables merged with the save), and the choice panel's shared selection state.
/// </summary>
public class RoomManager : Singleton<RoomManager>
{
    private readonly Dictionary<string, RoomSlotData> m_slotData = new();
    // The records in the order of the room row's slot list; the map answers lookups.
    private readonly List<RoomSlotData> _slotOrder = new();
    private string? selectSlot;
    private string currentFurnitureLabel = RoomSlotData.LabelBare;
    private string lastFurnitureLabel = RoomSlotData.LabelBare;
    private int interDataRoomID = -1;
    private SelectPanelState m_selectPanelState = SelectPanelState.Closed;
    private readonly List<int> roomList = new();
    private bool isNewRoom;
    private int friendRoomID = -1;

    public string? SelectSlot { get => selectSlot; set => selectSlot = value; }
    public string CurrentFurnitureLabel { get => currentFurnitureLabel; set => currentFurnitureLabel = value; }
    public string LastFurnitureLabel { get => lastFurnitureLabel; set => lastFurnitureLabel = value; }
    public int InterDataRoomID => interDataRoomID;
    public SelectPanelState selectPanelState { get => m_selectPanelState; set => m_selectPanelState = value; }
    public List<int> RoomList => roomList;
    public bool IsNewRoom { get => isNewRoom; set => isNewRoom = value; }
    public int FriendRoomID { get => friendRoomID; set => friendRoomID = value; }

    private static UserData? User => GameRuntime.Instance?.GetUserData();

    /// <summary>Full reset from the save and the tables: the room order and the highest unlocked room's slots.</summary>
    public void Init()
    {
        int max = User?.MaxUnlockRoomID ?? 1;
        InitStateData();
        InitRoomList();
        InitRoomData(max);
        SynchronizeRoomData(max);
    }

    /// <summary>Loads the slot records of the room about to be shown and applies its saved labels.</summary>
    public void UpdateDataByID(int roomID)
    {
        InitRoomData(roomID);
        SynchronizeRoomData(roomID);
    }

    public void InitStateData()
    {
        selectSlot = null;
        interDataRoomID = -1;
        m_selectPanelState = SelectPanelState.Closed;
        isNewRoom = false;
        friendRoomID = -1;
        currentFurnitureLabel = RoomSlotData.LabelBare;
        lastFurnitureLabel = RoomSlotData.LabelBare;
    }

    /// <summary>Rooms already entered (house order), then the highest unlocked room, then the rooms never entered.</summary>
    public void InitRoomList()
    {
        roomList.Clear();
        var user = User;
        int max = user?.MaxUnlockRoomID ?? 1;
        var saved = user?.RoomDatas;
        var notEntered = new List<int>();
        foreach (int id in AllHouseRoomIds())
        {
            if (saved != null && saved.ContainsKey(id))
            {
                if (id != max) roomList.Add(id);
            }
            else
            {
                notEntered.Add(id);
            }
        }
        bool maxAppended = saved != null && saved.Count > 0;
        if (maxAppended) roomList.Add(max);
        foreach (int id in notEntered)
            if (!maxAppended || id != max) roomList.Add(id);
    }

    /// <summary>Rebuilds the slot records from the tables unless the room is the one loaded.</summary>
    public void InitRoomData(int roomID)
    {
        if (roomID == interDataRoomID) return;
        interDataRoomID = roomID;
        if (User is { } user) user.CurrentRoomID = roomID;
        GetRoomSlotsDataFromTable(roomID);
    }

    /// <summary>Clears the slot records and builds one per slot of the room's row, all bare.</summary>
    public void GetRoomSlotsDataFromTable(int roomID)
    {
        m_slotData.Clear();
        _slotOrder.Clear();
        var tables = TableManager.Instance;
        var room = tables.GetRoomByID(roomID);
        if (room == null)
        {
            Log.Error($"{nameof(RoomManager)}: room {roomID} has no table row; no slots");
            return;
        }
        foreach (int slotId in room.SlotIdList)
        {
            var row = tables.GetRoomSlotByID(slotId);
            if (row == null)
            {
                Log.Error($"{nameof(RoomManager)}: room {roomID} names slot {slotId}, which has no table row; skipped");
                continue;
            }
            var record = NewSlotRecord(roomID, row, tables);
            if (!m_slotData.TryAdd(record.slotName, record))
            {
                Log.Error($"{nameof(RoomManager)}: room {roomID} lists slot key \"{record.slotName}\" twice; the second is skipped");
                continue;
            }
            _slotOrder.Add(record);
        }
    }

    private static RoomSlotData NewSlotRecord(int roomID, TableRoomSlot.Entry row, TableManager tables)
    {
        string key = row.ResourceName;
        var mode = row.UnlockMode;
        var record = new RoomSlotData
        {
            unlockedType = mode,
            diamondCost = mode is RoomSlotUnlockMode.WatchAds or RoomSlotUnlockMode.UseDiamond ? row.Price : 0,
            roomID = roomID,
            slotID = row.Id,
            taskGroup = row.TaskForce,
            taskID = row.Task,
            slotName = key,
            curFurnitureLabel = RoomSlotData.LabelBare,
        };
        var ids = row.FurnitureIdList;
        if (ids.Count == 1)
        {
            record.furnitureA = record.furnitureB = record.furnitureC = key + RoomSlotData.LabelA;
        }
        else
        {
            record.furnitureA = FurnitureResource(ids, 0, tables);
            record.furnitureB = FurnitureResource(ids, 1, tables);
            record.furnitureC = FurnitureResource(ids, 2, tables);
        }
        Log.Info($"room slot task {record.taskID} {key}");
        record.cost = record.taskID != -1 ? tables.GetTasksByID(record.taskID)?.Price ?? 0 : 0;
        record.watchedAds = false;
        record.costDiamonds = false;
        return record;
    }

    private static string FurnitureResource(IReadOnlyList<int> ids, int index, TableManager tables) =>
        index < ids.Count ? tables.GetFurnitureByID(ids[index])?.ResourceName ?? "" : "";

    /// <summary>
    /// Applies the saved labels and payment flags to the loaded records; a room without a saved record is new and
    /// gets one with every slot bare.
    /// </summary>
    public void SynchronizeRoomData(int roomID)
    {
        var user = User;
        if (user == null) return;
        if (user.TryGetRoomDataByID(roomID, out var saved) && saved != null)
        {
            if (saved.slotData == null) return;
            foreach (var (key, slot) in saved.slotData)
            {
                if (slot == null || !m_slotData.TryGetValue(key, out var record)) continue;
                record.curFurnitureLabel = slot.furnitureLabel;
                record.costDiamonds = slot.costDiamond;
                record.watchedAds = slot.watchedAds;
            }
            return;
        }
        // A room the tables do not know is not saved: it would count as a room of the house.
        var room = TableManager.Instance.GetRoomByID(roomID);
        if (room == null) return;
        isNewRoom = true;
        var data = new RoomData(roomID, room.ResourceName);
        foreach (var record in _slotOrder)
            data.slotData[record.slotName] = new FurnitureSlotData(record.curFurnitureLabel, false, false);
        user.AddRoomData(roomID, data);
    }

    /// <summary>
    /// The image templates a room shows when it opens: each slot's saved variant (the bare slot's picture when not
    /// bought) and, for a slot that is never bought, its first variant too, which it falls back to. Null when the
    /// records loaded are not that room's.
    /// </summary>
    public HashSet<string>? TemplatesOnShow(int roomID)
    {
        if (roomID != interDataRoomID) return null;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var record in _slotOrder)
        {
            if (RoomLogic.TemplateNameOf(record, record.curFurnitureLabel) is { Length: > 0 } name) names.Add(name);
            if (record.unlockedType == RoomSlotUnlockMode.AlwaysLocked && record.furnitureA.Length > 0) names.Add(record.furnitureA);
        }
        return names;
    }

    public bool TryGetRoomSlotData(string? slotKey, out RoomSlotData? record)
    {
        record = null;
        return slotKey != null && m_slotData.TryGetValue(slotKey, out record) && record != null;
    }

    public void TraverseRoomSlotData(Action<RoomSlotData>? action)
    {
        if (action == null) return;
        foreach (var record in _slotOrder) action(record);
    }

    public int GetRoomIndexById(int id) => Math.Max(0, roomList.IndexOf(id));

    public int GetRoomIdByIndex(int index) => index >= 0 && index < roomList.Count ? roomList[index] : 0;

    public int GetNextRoomId(int currentId)
    {
        int i = roomList.IndexOf(currentId);
        if (i < 0) return roomList.Count > 0 ? roomList[0] : currentId;
        return i + 1 < roomList.Count ? roomList[i + 1] : currentId;
    }

    public bool IsRoomUnlock(int roomId)
    {
        int max = GameRuntime.Instance?.GeMaxUnlockRoomId() ?? 1;
        return GetRoomIndexById(max) >= GetRoomIndexById(roomId);
    }

    public bool HasEnterRoom(int roomId) => User?.RoomDatas is { } rooms && rooms.ContainsKey(roomId);

    public bool HasNewRoom()
    {
        int max = User?.MaxUnlockRoomID ?? 1;
        for (int id = max; id >= 1; id--)
            if (IsRoomUnlock(id) && !HasEnterRoom(id)) return true;
        return false;
    }

    public List<int> GetAllUnlockedRoomIds() => User?.RoomDatas is { } rooms ? new List<int>(rooms.Keys) : new List<int>();

    public int GetTotalRoomCount() => AllHouseRoomIds().Count;

    /// <summary>A bare save map for a room: one "D" slot per slot of its row (a friend's save may lack the room).</summary>
    public void GenNewRoomSlotsDataFromTable(int roomID, out Dictionary<string, FurnitureSlotData> map)
    {
        map = new Dictionary<string, FurnitureSlotData>();
        var tables = TableManager.Instance;
        var room = tables.GetRoomByID(roomID);
        if (room == null)
        {
            Log.Error($"{nameof(RoomManager)}: room {roomID} has no table row; no slots");
            return;
        }
        foreach (int slotId in room.SlotIdList)
        {
            var row = tables.GetRoomSlotByID(slotId);
            if (row == null)
            {
                Log.Error($"{nameof(RoomManager)}: room {roomID} names slot {slotId}, which has no table row; skipped");
                continue;
            }
            map[row.ResourceName] = new FurnitureSlotData(RoomSlotData.LabelBare, false, false);
        }
    }

    private static List<int> AllHouseRoomIds() => TableManager.Instance.GetHouse().GetAllRoomIds();
}
