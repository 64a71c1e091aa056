using Quilmere.Engine;

/// <summary>The kind of speech box of a story line.</summary>
public enum PlotType
{
    Aside = 0,
    Normal = 1,
    Thought = 2,
    Tel = 3,
}

public partial class TableHouse
{
    public partial class Entry
    {
        private List<int> _roomIdList = new();

        /// <summary>The house's rooms in renovation order.</summary>
        public IReadOnlyList<int> RoomIdList => _roomIdList;

        partial void OnLoaded() => _roomIdList = TableUtil.ParseIdList(_RoomIds, TAB_NAME, "room_ids");
    }

    /// <summary>Every room of every house, houses in table order: the whole sequence of rooms.</summary>
    public List<int> GetAllRoomIds()
    {
        var all = new List<int>();
        foreach (var house in _entries) all.AddRange(house.RoomIdList);
        return all;
    }
}

public partial class TableRoom
{
    public partial class Entry
    {
        private List<int> _slotIdList = new();
        private List<int> _taskForceList = new();

        /// <summary>The room's furniture slots ("room_slot" keys).</summary>
        public IReadOnlyList<int> SlotIdList => _slotIdList;

        /// <summary>The room's task groups; the first is current when the room opens.</summary>
        public IReadOnlyList<int> TaskForceList => _taskForceList;

        /// <summary>The task group current when the room opens, -1 when the room lists none.</summary>
        public int FirstTaskGroup => _taskForceList.Count > 0 ? _taskForceList[0] : -1;

        /// <summary>The file of the room's art bundle, by the one bundle-name rule (<see cref="OTAConfig.ConvertToOTAName"/>).</summary>
        public string BundleFileName => OTAConfig.ConvertToOTAName(_BundleName) ?? "";

        /// <summary>Whether the room's art is downloaded (any "ota" but 0) rather than built in.</summary>
        public bool IsDownloaded => _Ota != 0;

        partial void OnLoaded()
        {
            _slotIdList = TableUtil.ParseIdList(_SlotIds, TAB_NAME, "slot_ids");
            _taskForceList = TableUtil.ParseIdList(_TaskForce, TAB_NAME, "task_force");
        }
    }
}

public partial class TableRoomSlot
{
    /// <summary>The three variants in the order of "furniture_ids".</summary>
    public static readonly string[] VariantNames = { "A", "B", "C" };

    public partial class Entry
    {
        private List<int> _furnitureIdList = new();

        /// <summary>The variants' "furniture" keys (A, B, C); one item when the slot offers no choice.</summary>
        public IReadOnlyList<int> FurnitureIdList => _furnitureIdList;

        /// <summary>Whether the player picks among variants; a single-item list means no choice.</summary>
        public bool HasChoice => _furnitureIdList.Count != 1;

        /// <summary>False for a slot marked "-1": it is not among the slots still to be bought.</summary>
        public bool CountsTowardSlotsToBuy => _FurnitureIds != "-1";

        /// <summary>The unlock of variant C; an unknown value counts as <see cref="RoomSlotUnlockMode.UseStar"/>.</summary>
        public RoomSlotUnlockMode UnlockMode => _UnlockMethod switch
        {
            -1 => RoomSlotUnlockMode.AlwaysLocked,
            1 => RoomSlotUnlockMode.WatchAds,
            2 => RoomSlotUnlockMode.UseDiamond,
            _ => RoomSlotUnlockMode.UseStar,
        };

        /// <summary>Whether a task buys this slot.</summary>
        public bool HasTask => _Task != -1;

        /// <summary>The slot's star cost: its task's price, 0 without a task.</summary>
        public int StarCost => HasTask ? TableManager.Instance.GetTasksByID(_Task)?.Price ?? 0 : 0;

        /// <summary>
        /// The art of variant 0..2 (A..C): without a choice all three are the slot's own art with "A"; otherwise the
        /// named furniture row's art. Null for a variant the slot lacks.
        /// </summary>
        public string? GetVariantResourceName(int variant)
        {
            if (variant < 0 || variant > 2) return null;
            if (!HasChoice) return _ResourceName + "A";
            if (variant >= _furnitureIdList.Count) return null;
            return TableManager.Instance.GetFurnitureByID(_furnitureIdList[variant])?.ResourceName;
        }

        partial void OnLoaded() => _furnitureIdList = TableUtil.ParseIdList(_FurnitureIds, TAB_NAME, "furniture_ids");
    }
}

public partial class TableRoomReward
{
    /// <summary>The rewards of a room in table order (the progress bar shows the first).</summary>
    public List<Entry> GetRoomRewards(int houseId, int roomId) =>
        _entries.Where(e => e.RoomId == roomId && e.HouseId == houseId).ToList();

    /// <summary>The rewards of a room by ascending "progress" (table order on a tie).</summary>
    public List<Entry> GetRoomRewardsByProgress(int houseId, int roomId) =>
        GetRoomRewards(houseId, roomId).OrderBy(e => e.Progress).ToList();

    /// <summary>The first reward of a room, by progress, that is not yet paid; null when all are.</summary>
    public Entry? GetNextUnpaidReward(int houseId, int roomId, Func<Entry, bool> isPaid) =>
        GetRoomRewardsByProgress(houseId, roomId).FirstOrDefault(e => !isPaid(e));
}

public partial class TableTasks
{
    /// <summary>The text of "txt_id" that stands for no story.</summary>
    public const string NoStory = "NULL";

    public partial class Entry
    {
        /// <summary>Whether the task plays a story line when done.</summary>
        public bool HasStory => _TxtId != NoStory && _TxtId.Length > 0;
    }
}

public partial class TableTaskGroup
{
    public partial class Entry
    {
        private List<int> _tasksIdList = new();

        /// <summary>The group's tasks in display order.</summary>
        public IReadOnlyList<int> TasksIdList => _tasksIdList;

        partial void OnLoaded() => _tasksIdList = TableUtil.ParseIdList(_TasksId, TAB_NAME, "tasks_id");
    }
}

public partial class TableStory
{
    /// <summary>The line id that stands for no line; as "next_txt_id" it ends the scene.</summary>
    public const string NoLine = "0";

    public partial class Entry
    {
        /// <summary>The leading speaker's character ("role_name" key): the expression divided by 100, rounded down.</summary>
        public int ARoleId => RoleOf(_AExpression);

        /// <summary>The second speaker's character, 0 for none.</summary>
        public int BRoleId => RoleOf(_BExpression);

        /// <summary>Whether the second speech box is shown.</summary>
        public bool ShowsSecondSpeaker => BRoleId != 0;

        public PlotType PlotType => (PlotType)_Type;

        /// <summary>Whether the line offers choices.</summary>
        public bool HasOptions => _Option == 1;

        /// <summary>Whether the scene ends after this line.</summary>
        public bool EndsScene => _NextTxtId == NoLine;

        /// <summary>The picture row of the leading speaker's expression, or null.</summary>
        public TableRolesEmotion.Entry? GetAEmotion() => _AExpression == 0 ? null : TableManager.Instance.GetRolesEmotionByID(_AExpression);

        public TableRolesEmotion.Entry? GetBEmotion() => _BExpression == 0 ? null : TableManager.Instance.GetRolesEmotionByID(_BExpression);

        /// <summary>The name row of the leading speaker, or null.</summary>
        public TableRoleName.Entry? GetARoleName() => ARoleId == 0 ? null : TableManager.Instance.GetRoleNameByID(ARoleId);

        public TableRoleName.Entry? GetBRoleName() => BRoleId == 0 ? null : TableManager.Instance.GetRoleNameByID(BRoleId);

        /// <summary>The choices the line offers (see <see cref="TableStoryOption.GetOptionsOf"/>).</summary>
        public List<TableStoryOption.Entry> GetOptions() => TableManager.Instance.GetStoryOption().GetOptionsOf(_TxtId);
    }

    /// <summary>Character id of an expression id: character × 100 + expression number.</summary>
    public static int RoleOf(int expression) => (int)Math.Floor(expression / 100.0);
}

public partial class TableStoryContentTids
{
    public partial class Entry
    {
        /// <summary>The text of a story line: Chinese when the game shows Chinese, else English.</summary>
        public string GetLineText(bool chinese) => ShowText(chinese ? _Chs : _En);

        /// <summary>The text of a choice: always English.</summary>
        public string GetChoiceText() => ShowText(_En);
    }

    /// <summary>A story text as shown: a backslash before a quote shows as the plain quote.</summary>
    public static string ShowText(string text) => text.Replace("\\\"", "\"", StringComparison.Ordinal);
}

public partial class TableStoryOption
{
    /// <summary>How many choices a line offers at most.</summary>
    public const int MaxOptions = 3;

    /// <summary>The choices of a line: the first three rows, in table order, whose "option_force" is the line id.</summary>
    public List<Entry> GetOptionsOf(string lineId) =>
        _entries.Where(e => e.OptionForce == lineId).Take(MaxOptions).ToList();
}
