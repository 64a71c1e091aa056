using GameGuide;
using Marlo;
using Quilmere.Engine;
using Quilmere.Json;

/// <summary>
/// The player's save record: everything the player owns and has done. Every change goes through its operations;
/// most of them raise the version and mark the record dirty, so the autosave writes and uploads it.
/// The saved members below are written in declaration order under their own names, then "version".
/// </summary>
public partial class UserData : UserDataBase
{
    public const int MergeTypeUseLocal = 1;
    public const int MergeTypeUseServer = 2;
    public const int MergeTypeUseMax = 3;

    [JSD] private DateTime createdTimestamp;
    [JSD] private bool userAgree;
    [JSD] private int loginType;
    [JSD] private string? userName;
    [JSD] private string? nickname;
    [JSD] private string? fbNickName = "";
    [JSD] private string? appleNickName = "";
    [JSD] private int avatarId;
    [JSD] private int appleAvatarId;
    [JSD] private int fbAvatarId;
    [JSD] private string? fbAvatarUrl;
    [JSD] private bool isDefaultNickname;
    [JSD] private bool isDefaultAvater;
    [JSD] private bool isFirstFBLogin = true;
    [JSD] private bool isFirstAppleLogin = true;
    [JSD] private bool useFbAvatar = true;
    [JSD] private bool hasGuideChangeProfile;
    [JSD] private int whichGameGuideDone;
    [JSD] private Dictionary<string, GameGuideStsteInfo> gameGuideDics = new();
    [JSD] private int groupId;
#pragma warning disable CS0169 // saved and loaded only
    [JSD] private int level;
#pragma warning restore CS0169
    [JSD] private int maxLevel;
    [JSD] private int maxClearLevel;
    [JSD] private string levelFlags = "";
    [JSD] private int coin;
    [JSD] private int star;
    [JSD] private int diamond;
    [JSD] private Dictionary<int, int> boosters = new();
    [JSD] private DateTime lastLoginTime;
    [JSD] private DateTime lastCollectDailyBonusTime;
    [JSD] private int lastRegisterRewardIndex = -1;
    [JSD] private Dictionary<int, DailyChallengeRecord> dailyChallengeRecords = new();
    [JSD] private Dictionary<int, DailyChallengeRewardedRecord> dailyChallengeRewardedRecords = new();
    [JSD] private Dictionary<int, TaskRecord> mainTaskRecords = new();
    [JSD] private bool isAlreadyRateUs;
    [JSD] private Dictionary<string, int> statistics = new();
    [JSD] private Dictionary<int, int> iapRecords = new();
    [JSD] private bool unOpenedStore = true;
    [JSD] private bool firstCloseStore = true;
    [JSD] private bool isFirstShare = true;
    [JSD] private bool hasIAP;
    [JSD] private int firstInstallVersion;
    [JSD] private bool isRuleClicked;
    [JSD] private int levelPiggyBankCoin;
    [JSD] private int piggyBankType;
    [JSD] private int piggyBankValue;
    [JSD] private Dictionary<int, RoomData> roomDatas = new();
    [JSD] private int currentRoomID = 1;
    [JSD] private int currentHouseID = 1;
    [JSD] private Dictionary<int, bool> currentTaskGroupPerformance = new();
    [JSD] private int currentTaskGroupID = 1;
    [JSD] private int maxUnlockRoomID = 1;
    // Insertion order is the order the slots were bought in.
    [JSD] private OrderedDictionary<string, string> slotUnlockOrder = new();
    [JSD] private Dictionary<int, RoomRenovationRewardedRecord> roomRenovationReward = new();
    [JSD] private bool isFinishedAllRooms;
    [JSD] private Dictionary<int, bool> taskPanelPerformance = new();
    [JSD] private int taskPanelGroupID = 1;
    [JSD] private bool hasAds = true;
    [JSD] private Dictionary<int, int> iapBuyCount = new();
    // A set is written as an empty object and not read back: offers popped in this run only.
    [JSD] private HashSet<int> poppedIap = new();
    [JSD] private Dictionary<int, DateTime> iapRefreshTime = new();
    [JSD] private bool skip;
    [JSD] private int facebookLiked;

    private static readonly DateTime Epoch = JSDUtils.epochStart;

    /// <summary>Number of A/B groups; the start balances have one entry per group.</summary>
    private static int GroupCount => ProjectConfig.AB_TEST_GROUP_DIVISION.Length;

    // ---------- new record, reset, JSON, merge ----------

    public override void GenNew()
    {
        version = 0;
        userAgree = false;
        userName = "";
        groupId = GameUtils.GenGroupId(ProjectConfig.AB_TEST_GROUP_DIVISION);
        ResetGameData();
    }

    /// <summary>Game progress back to a new player's; identity and A/B group stay.</summary>
    public void ResetGameData()
    {
        firstInstallVersion = 20;
        fbNickName = nickname = ProjectConfig.DEFAULT_NICKNAME;
        avatarId = 1;
        isDefaultNickname = isDefaultAvater = true;
        createdTimestamp = DeviceClock.UtcNow;

        MaxLevel = 1;
        MaxClearLevel = 0;
        levelFlags = "";

        int g = ClampGroup(groupId);
        if (g != groupId)
        {
            Log.Warning($"save record: group {groupId} is not a valid group, using {g}");
            groupId = g;
        }
        Coin = StartBalance(ProjectConfig.AB_TEST_INIT_COIN, g);
        Star = StartBalance(ProjectConfig.AB_TEST_INIT_STAR, g);
        Diamond = StartBalance(ProjectConfig.AB_TEST_INIT_DIAMOND, g);

        boosters.Clear();
        hasAds = true;
        lastLoginTime = lastCollectDailyBonusTime = Epoch;
        lastRegisterRewardIndex = -1;

        dailyChallengeRecords.Clear();
        dailyChallengeRewardedRecords.Clear();
        mainTaskRecords.Clear();
        statistics.Clear();
        iapBuyCount.Clear();
        poppedIap.Clear();
        unOpenedStore = firstCloseStore = true;
        hasIAP = isAlreadyRateUs = isRuleClicked = false;

        levelPiggyBankCoin = piggyBankValue = ProjectConfig.LEVEL_PIGGY_BANK_INIT_COIN;
        piggyBankType = 0;
        facebookLiked = 0;

        roomDatas.Clear();
        currentTaskGroupPerformance.Clear();
        currentRoomID = currentHouseID = 1;
        whichGameGuideDone = 0;
        currentTaskGroupID = 101;
        maxUnlockRoomID = 1;

        gameGuideDics = new Dictionary<string, GameGuideStsteInfo>();
        roomRenovationReward = new Dictionary<int, RoomRenovationRewardedRecord>();

        taskPanelGroupID = 101;
        taskPanelPerformance.Clear();
        slotUnlockOrder.Clear();

        isFirstFBLogin = isFirstShare = true;
        isFinishedAllRooms = skip = false;

        MarkDirty();
    }

    private static int ClampGroup(int g) => Math.Clamp(g, 0, GroupCount - 1);

    private static int StartBalance(int[] values, int group) =>
        values.Length == 0 ? 0 : values[Math.Clamp(group, 0, values.Length - 1)];

    public void ResetTodayGameData() { }

    /// <summary>
    /// Reads a file's, a server's or a friend's copy into this record. Never throws: a copy that cannot be read
    /// leaves the record as it was and gives false. A group out of range is brought back into range.
    /// </summary>
    public override bool FromJSON(JSONNode? json)
    {
        if (json == null) return false;
        bool ok;
        try { ok = JSDUtils.ParseFromJSON(json, this); }
        catch (Exception e)
        {
            Log.Error("save record not read: " + e.Message);
            return false;
        }
        int g = ClampGroup(groupId);
        if (g != groupId)
        {
            Log.Warning($"save record: group {groupId} is not a valid group, using {g}");
            groupId = g;
        }
        return ok;
    }

    /// <summary>Merges the server's copy at login; every kind marks the record, also the one that keeps the local copy.</summary>
    public void Merge(UserData? another, int mergeType)
    {
        if (another != null)
        {
            if (mergeType == MergeTypeUseMax) MergeUseMax(another);
            else if (mergeType == MergeTypeUseServer)
            {
                // The day bookkeeping stays the device's own: the new-day check must not be fooled by the server copy.
                var keepLogin = lastLoginTime;
                FromJSON(another.ToJSON());
                lastLoginTime = keepLogin;
            }
        }
        MarkDirty();
    }

    public void MergeUseMax(UserData another)
    {
        MaxLevel = Math.Max(maxLevel, another.maxLevel);
        MaxClearLevel = Math.Max(maxClearLevel, another.maxClearLevel);
        Coin = Math.Max(coin, another.coin);
        levelPiggyBankCoin = Math.Max(levelPiggyBankCoin, another.levelPiggyBankCoin);
        piggyBankValue = Math.Max(piggyBankValue, another.piggyBankValue);
        facebookLiked = Math.Max(facebookLiked, another.facebookLiked);
        piggyBankType = another.piggyBankType;
        lastRegisterRewardIndex = another.lastRegisterRewardIndex;
        foreach (var (k, v) in another.boosters)
            boosters[k] = boosters.TryGetValue(k, out int mine) ? Math.Max(mine, v) : v;
        foreach (var (k, v) in another.statistics)
            statistics[k] = statistics.TryGetValue(k, out int mine) ? Math.Max(mine, v) : v;
        if (!another.hasAds) hasAds = false;
        if (!another.isFirstShare) IsFirstShare = false;
    }

    /// <summary>Builds a cash-out record from its parts; it is kept nowhere.</summary>
    public TransactionRecord AddTransactionRecord(string id, int cashoutType, int cashCent, string email, string email4gift,
        DateTime timestamp, TransactionRecord.State state)
    {
        var record = new TransactionRecord
        {
            id = id ?? "",
            cashoutType = cashoutType,
            cashCent = cashCent,
            email = email ?? "",
            email4gift = email4gift ?? "",
            timestamp = timestamp,
            state = state,
        };
        MarkDirty();
        return record;
    }

    // ---------- time helpers on the device's time zone ----------

    // As the platform converts: an unspecified time counts as UTC when made local, and as local when made UTC.
    private static DateTime ToLocal(DateTime t) => t.Kind == DateTimeKind.Local
        ? t
        : DateTime.SpecifyKind(SafeAdd(t, DeviceClock.TimeZoneOffset), DateTimeKind.Local);

    private static DateTime ToUtc(DateTime t) => t.Kind == DateTimeKind.Utc
        ? t
        : DateTime.SpecifyKind(SafeAdd(t, -DeviceClock.TimeZoneOffset), DateTimeKind.Utc);

    private static DateTime SafeAdd(DateTime t, TimeSpan by)
    {
        long ticks = t.Ticks + by.Ticks;
        return new DateTime(Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), t.Kind);
    }

    private static int SatAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
