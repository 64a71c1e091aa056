using Marlo;

/// <summary>The six boosters; the numbers are the keys of the save record's booster map.</summary>
public enum BoosterType
{
    Hint1 = 1,
    RvHint1 = 2,
    Hint2 = 3,
    RvHint2 = 4,
    Hint3 = 5,
    RvHint3 = 6,
}

/// <summary>What the current piggy bank allows.</summary>
public enum EPiggyBankState
{
    None = 0,
    CanBuy = 1,
    Full = 2,
}

/// <summary>The progress of one main task.</summary>
public partial class TaskRecord : JSDRecord
{
    public enum State
    {
        Processing = 0,
        Completed = 1,
        Rewarded = 2,
    }

    [JSD] public int taskId;
    [JSD] public State state;

    public TaskRecord() { }

    public TaskRecord(int taskId, State state)
    {
        this.taskId = taskId;
        this.state = state;
    }

    public State GetState() => state;

    public void SetState(State value) => state = value;

    public bool IsCompleted() => state != State.Processing;

    public bool IsRewarded() => state == State.Rewarded;
}

/// <summary>The result of one daily-challenge day.</summary>
public partial class DailyChallengeRecord : JSDRecord
{
    [JSD] public bool pass;
    [JSD] public int star;

    public bool PassPuzzles
    {
        get => pass;
        set => pass = value;
    }

    /// <summary>Stars won that day, always within 0 to 3.</summary>
    public int Star
    {
        get => star;
        set => star = Math.Clamp(value, 0, 3);
    }
}

/// <summary>The month gifts claimed in one month: one bit per gift.</summary>
public partial class DailyChallengeRewardedRecord : JSDRecord
{
    [JSD] public int state;
}

/// <summary>The saved state of one room: the chosen furniture per slot.</summary>
public partial class RoomData : JSDRecord
{
    [JSD] public string roomName = "";
    [JSD] public int id;
    [JSD] public Dictionary<string, FurnitureSlotData> slotData = new();

    public RoomData() { }

    public RoomData(int id, string roomName)
    {
        this.id = id;
        this.roomName = roomName ?? "";
    }
}

/// <summary>The saved state of one furniture slot.</summary>
public partial class FurnitureSlotData : JSDRecord
{
    /// <summary>"A", "B", "C", or "D" for a bare slot.</summary>
    [JSD] public string furnitureLabel = "D";
    [JSD] public bool watchedAds;
    [JSD] public bool costDiamond;

    public FurnitureSlotData() { }

    public FurnitureSlotData(string furnitureLabel, bool watchedAds = false, bool costDiamond = false)
    {
        this.furnitureLabel = furnitureLabel ?? "D";
        this.watchedAds = watchedAds;
        this.costDiamond = costDiamond;
    }
}

/// <summary>The renovation rewards granted for one room: one bit per reward.</summary>
public partial class RoomRenovationRewardedRecord : JSDRecord
{
    [JSD] public int state;
}

/// <summary>A cash-out request; built and handed back, never kept in the save record.</summary>
public partial class TransactionRecord : JSDRecord
{
    public const int TYPE_PAYPAL = 0;
    public const int TYPE_AMAZON = 1;

    public enum State
    {
        Processing = 0,
        Success = 1,
        Failed = 2,
    }

    [JSD] public string id = "";
    [JSD] public string email = "";
    [JSD] public int cashCent;
    [JSD] public DateTime timestamp;
    [JSD] public State state;
    [JSD] public int cashoutType;
    [JSD] public string email4gift = "";

    public State GetState() => state;

    public void SetState(State value) => state = value;
}

namespace GameGuide
{
    public enum GameGuideState
    {
        Start = 0,
        Enter = 1,
        Finish = 2,
    }

    /// <summary>The saved progress of one named tutorial guide.</summary>
    public partial class GameGuideStsteInfo : JSDRecord
    {
        [JSD] public int step;
        [JSD] public GameGuideState state;

        public GameGuideStsteInfo() { }

        public GameGuideStsteInfo(int step, GameGuideState state)
        {
            this.step = step;
            this.state = state;
        }
    }
}
