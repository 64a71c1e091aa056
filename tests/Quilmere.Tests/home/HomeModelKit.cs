/*
 * Sets up a headless game over a fresh save and small tables, so the room and task models can be
 * tested without a window. The row lists are filled at construction, a test may edit them, and
 * Load then turns them into tables; InitModels must come after Load or LoadReal because the models
 * work on the loaded tables. FinishEveryTask then plays the models forward, and GroupMap and
 * SnapshotMap read progress back out of the save record. The table registry is shared static
 * state, so it is reset both when the kit is built and when it is disposed.
 */
using Quilmere.Engine;
using Quilmere.Json;
using Quilmere.Tests.Data;

namespace Quilmere.Tests.Home;

/// <summary>
/// A headless engine, the app root's save record on a fresh save, and the real table document with the house, room,
/// slot, furniture, task and task-group tables replaced by small ones a test may change before <see cref="Load"/>.
/// </summary>
public sealed class HomeModelKit : IDisposable
{
    /// <summary>
    /// Rows give their values by position in this order, so a column added, removed or moved here
    /// needs the same change in each row below. The same holds for the other column arrays.
    /// </summary>
    public static readonly string[] HouseColumns = ["id", "name", "room_ids", "resource_name"];
    public static readonly string[] RoomColumns =
        ["id", "name", "house_id", "slot_ids", "resource_name", "txt_id", "pre_id", "task_force", "bundle_name", "ota", "en_name"];
    public static readonly string[] SlotColumns =
        ["id", "name", "house_id", "room_id", "furniture_ids", "unlock_method", "price", "resource_name", "task", "task_force", "spine"];
    public static readonly string[] FurnitureColumns = ["id", "name", "house_id", "room_id", "room_slot_id", "resource_name", "furniture_name"];
    public static readonly string[] TaskColumns = ["id", "txt", "task_force_id", "type", "txt_id", "slot_ids", "stroy_props", "price", "en"];
    public static readonly string[] GroupColumns = ["task_group_id", "tasks_id", "pre_id"];

    // Two houses: rooms 1 and 2, then room 3. Room 1 has three groups in a chain, room 2 one, room 3 two.
    public List<object[]> HouseRows { get; } = new()
    {
        new object[] { 1, "Cottage", "1,2", "house1" },
        new object[] { 2, "Barn", "3", "house2" },
    };

    /// <summary>
    /// The comma lists must name ids that exist in the slot and group rows: room 1's "101,102,103"
    /// are the first three group rows. The pre_id column chains the rooms, 0 to 1 to 2, with 0 for
    /// the room that has none before it.
    /// </summary>
    public List<object[]> RoomRows { get; } = new()
    {
        new object[] { 1, "TID_ROOM_1", 1, "11,12,13,14,15", "living", "open_1", 0, "101,102,103", "Living", 0, "Living Room" },
        new object[] { 2, "TID_ROOM_2", 1, "21", "kitchen", "open_2", 1, "201", "Kitchen", 0, "Kitchen" },
        new object[] { 3, "TID_ROOM_3", 2, "31", "garden", "open_3", 2, "301,302", "Garden", 0, "Garden" },
    };

    // Unlock methods 0, 1, 2, -1 and an unknown 7; the lamp offers no choice, the rug has no task.
    public List<object[]> SlotRows { get; } = new()
    {
        new object[] { 11, "Sofa", 1, 1, "111,112,113", 0, 4, "sofa", 1002, 101, 0 },
        new object[] { 12, "Lamp", 1, 1, "121", 1, 5, "lamp", 1003, 102, 0 },
        new object[] { 13, "Desk", 1, 1, "131,132,133", 2, 10, "desk", 1005, 103, 0 },
        new object[] { 14, "Rug", 1, 1, "141,142,143", -1, 3, "rug", -1, 103, 0 },
        new object[] { 15, "Shelf", 1, 1, "151,152,153", 7, 6, "shelf", 1006, 103, 0 },
        new object[] { 21, "Bed", 1, 2, "211,212,213", 0, 0, "bed", 2001, 201, 0 },
        new object[] { 31, "Tree", 2, 3, "311,312,313", 0, 0, "tree", 3002, 302, 0 },
    };

    /// <summary>
    /// A furniture id is its slot's id with one more digit, so 111 to 113 belong to slot 11, and
    /// the house and room columns repeat those of that slot. Slot 12 has the single row 121, which
    /// is what leaves the lamp without a choice.
    /// </summary>
    public List<object[]> FurnitureRows { get; } = new()
    {
        new object[] { 111, "Red Sofa", 1, 1, 11, "sofa_red", "f" },
        new object[] { 112, "Blue Sofa", 1, 1, 11, "sofa_blue", "f" },
        new object[] { 113, "Gold Sofa", 1, 1, 11, "sofa_gold", "f" },
        new object[] { 121, "Lamp", 1, 1, 12, "lamp_one", "f" },
        new object[] { 131, "Oak Desk", 1, 1, 13, "desk_oak", "f" },
        new object[] { 132, "Pine Desk", 1, 1, 13, "desk_pine", "f" },
        new object[] { 133, "Glass Desk", 1, 1, 13, "desk_glass", "f" },
        new object[] { 141, "Rug", 1, 1, 14, "rug_a", "f" },
        new object[] { 142, "Rug", 1, 1, 14, "rug_b", "f" },
        new object[] { 143, "Rug", 1, 1, 14, "rug_c", "f" },
        new object[] { 151, "Shelf", 1, 1, 15, "shelf_a", "f" },
        new object[] { 152, "Shelf", 1, 1, 15, "shelf_b", "f" },
        new object[] { 153, "Shelf", 1, 1, 15, "shelf_c", "f" },
        new object[] { 211, "Bed", 1, 2, 21, "bed_a", "f" },
        new object[] { 212, "Bed", 1, 2, 21, "bed_b", "f" },
        new object[] { 213, "Bed", 1, 2, 21, "bed_c", "f" },
        new object[] { 311, "Tree", 2, 3, 31, "tree_a", "f" },
        new object[] { 312, "Tree", 2, 3, 31, "tree_b", "f" },
        new object[] { 313, "Tree", 2, 3, 31, "tree_c", "f" },
    };

    /// <summary>
    /// Type 1 rows name a slot, and that slot's row names the task in return (task 1002 and slot
    /// 11), so both must change together. Types 2 and 3 carry -1 for the slot and a story id
    /// instead of "NULL".
    /// </summary>
    public List<object[]> TaskRows { get; } = new()
    {
        new object[] { 1001, "TID_T1001", 101, 2, "story_a", -1, "", 1, "e" },
        new object[] { 1002, "TID_T1002", 101, 1, "NULL", 11, "", 2, "e" },
        new object[] { 1003, "TID_T1003", 102, 1, "NULL", 12, "", 3, "e" },
        new object[] { 1004, "TID_T1004", 102, 3, "story_b", -1, "prop_box", 2, "e" },
        new object[] { 1005, "TID_T1005", 103, 1, "NULL", 13, "", 4, "e" },
        new object[] { 1006, "TID_T1006", 103, 1, "NULL", 15, "", 1, "e" },
        new object[] { 2001, "TID_T2001", 201, 1, "NULL", 21, "", 2, "e" },
        new object[] { 3001, "TID_T3001", 301, 2, "story_c", -1, "", 1, "e" },
        new object[] { 3002, "TID_T3002", 302, 1, "NULL", 31, "", 1, "e" },
    };

    /// <summary>
    /// The pre_id chain runs on across rooms: 201 waits for 103, the last group of room 1, and 301
    /// waits for 201. A task's task_force_id must be the group that lists it here.
    /// </summary>
    public List<object[]> GroupRows { get; } = new()
    {
        new object[] { 101, "1001,1002", 0 },
        new object[] { 102, "1003,1004", 101 },
        new object[] { 103, "1005,1006", 102 },
        new object[] { 201, "2001", 103 },
        new object[] { 301, "3001", 201 },
        new object[] { 302, "3002", 301 },
    };

    public HomeModelKit()
    {
        // The host is created first, the runtime singleton is read after it, and the user record
        // is taken from that runtime before it is given its file path. Changing this order would
        // read an instance that may not be there yet.
        Host = new HeadlessHost();
        TableManager.ResetForTests();
        Runtime = GameRuntime.Instance!;
        User = Runtime.GetUserData();
        User.Init(Runtime.GetUserDataFilePath());
    }

    public HeadlessHost Host { get; }
    public GameRuntime Runtime { get; }
    public UserData User { get; }
    public CaptureLogSink Logs => Host.Logs;
    public RoomManager Rooms => RoomManager.Instance!;
    public TaskManager TaskModel => TaskManager.Instance!;

    /// <summary>Loads the fixture tables into the registry (the rest of the document is the real one).</summary>
    public HomeModelKit Load()
    {
        // The lists are copied by ToArray at this point, so rows added or removed later have no
        // effect until Load is called again.
        TableManager.Instance.LoadAll(TableFixtures.With(null,
            ("house", TableFixtures.Table(HouseColumns, HouseRows.ToArray())),
            ("room", TableFixtures.Table(RoomColumns, RoomRows.ToArray())),
            ("room_slot", TableFixtures.Table(SlotColumns, SlotRows.ToArray())),
            ("furniture", TableFixtures.Table(FurnitureColumns, FurnitureRows.ToArray())),
            ("tasks", TableFixtures.Table(TaskColumns, TaskRows.ToArray())),
            ("task_group", TableFixtures.Table(GroupColumns, GroupRows.ToArray()))));
        return this;
    }

    /// <summary>Loads the real built-in document unchanged.</summary>
    public HomeModelKit LoadReal()
    {
        // The row lists play no part here; a test that edits them has to call Load instead.
        TableManager.Instance.LoadAll(TableFixtures.BuiltIn());
        return this;
    }

    /// <summary>What start-up and a login do: the room model, then the task model.</summary>
    public void InitModels()
    {
        Rooms.Init();
        TaskModel.Init();
    }

    /// <summary>
    /// Finishes every open task in order, the home screen's part included (the next room shown once it opens);
    /// fails rather than loops when the game never ends.
    /// </summary>
    public void FinishEveryTask(Action? afterEachStep = null)
    {
        // A pass finishes at most one entry: the first id still marked false in the current
        // group's saved map. The map is read again in the next pass, because finishing one may
        // open others.
        for (int step = 0; !TaskModel.IsFinishedAllRoomTasks; step++)
        {
            Assert.True(step < 500, "the game did not end");
            var open = GroupMap.Where(p => !p.Value).Select(p => p.Key).ToList();
            // An unfinished game with nothing open is a dead end; failing here says so, where
            // open[0] would only throw an index error.
            Assert.NotEmpty(open);
            TaskModel.TryFinishTaskByID(open[0]);
            // The models move on only once the task queue has run empty. MaxUnlockRoomID is read
            // after UpdateTaskData, so a room unlocked by that call is the one shown next.
            if (TaskModel.IsTaskQueueEmpty)
            {
                TaskModel.UpdateTaskData();
                Rooms.UpdateDataByID(User.MaxUnlockRoomID);
            }
            // Runs after the last step too, so a caller can check its rule on the finished game as
            // well.
            afterEachStep?.Invoke();
        }
    }

    public void Dispose()
    {
        TableManager.ResetForTests();
        Host.Dispose();
    }

    /// <summary>
    /// Gives text such as "1001:1,1002:0", with 1 for true, in the dictionary's own order, so a
    /// whole map can be compared in one assert.
    /// </summary>
    public static string Map(Dictionary<int, bool> map) => string.Join(",", map.Select(p => $"{p.Key}:{(p.Value ? 1 : 0)}"));

    /// <summary>
    /// Each read writes the save record out again and parses it, so the result is a snapshot: a map
    /// kept in a variable does not follow later progress.
    /// </summary>
    public Dictionary<int, bool> GroupMap => Performance("currentTaskGroupPerformance");
    public Dictionary<int, bool> SnapshotMap => Performance("taskPanelPerformance");

    /// <summary>A saved task map as the save record writes it.</summary>
    private Dictionary<int, bool> Performance(string member)
    {
        // Going through ToJSON checks what would be saved, not what a model holds in memory. A
        // node that is not an object gives an empty map, and a key that is not a number throws.
        var node = User.ToJSON()[member];
        var map = new Dictionary<int, bool>();
        if (node is JSONObject obj)
            foreach (var (key, value) in obj.Members) map[int.Parse(key, System.Globalization.CultureInfo.InvariantCulture)] = value.AsBool;
        return map;
    }
}
