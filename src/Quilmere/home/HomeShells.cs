// Least forms for start-up and the router; the home subsystem completes them.

/// <summary>The room model: the ordered room ids and the room on show.</summary>
public class RoomManager : Singleton<RoomManager>
{
    private readonly List<int> _roomList = new();

    public List<int> RoomList => _roomList;
    public int CurrentRoomId { get; private set; }

    /// <summary>Builds the room list from the room table and shows the highest unlocked room.</summary>
    public void Init()
    {
        _roomList.Clear();
        foreach (var row in TableManager.Instance.GetRoom().entries) _roomList.Add(row.Id);
        var runtime = GameRuntime.Instance;
        if (runtime != null) UpdateDataByID(runtime.GeMaxUnlockRoomId());
    }

    public int GetNextRoomId(int currentId)
    {
        int i = _roomList.IndexOf(currentId);
        if (i < 0) return _roomList.Count > 0 ? _roomList[0] : currentId;
        return i + 1 < _roomList.Count ? _roomList[i + 1] : currentId;
    }

    public int GetRoomIndexById(int id) => Math.Max(0, _roomList.IndexOf(id));

    public List<int> GetAllUnlockedRoomIds()
    {
        var userData = GameRuntime.Instance?.GetUserData();
        return userData == null ? new List<int>() : new List<int>(userData.RoomDatas.Keys);
    }

    /// <summary>Makes the room the room on show.</summary>
    public void UpdateDataByID(int roomID) => CurrentRoomId = roomID;
}

/// <summary>The task model.</summary>
public class TaskManager : Singleton<TaskManager>
{
    public bool Inited { get; private set; }

    public void Init() => Inited = true;
}

/// <summary>Room controller.</summary>
public class RoomLogic : LogicBase
{
}

/// <summary>Task controller.</summary>
public class TaskLogic : LogicBase
{
}
