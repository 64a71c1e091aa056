using System.Text;
using common.events;
using Quilmere.Engine;

// Puzzle progress, day bookkeeping and the daily challenge.
public partial class UserData
{
    public int MaxLevel
    {
        get => maxLevel;
        set
        {
            maxLevel = value;
            MarkDirty();
        }
    }

    public int MaxClearLevel
    {
        get => maxClearLevel;
        set
        {
            maxClearLevel = value;
            MarkDirty();
        }
    }

    /// <summary>
    /// Records a cleared level; true when it is a new highest cleared level. That case is saved and uploaded at
    /// once, before the flag and the count below are added (the autosave stores those).
    /// </summary>
    public bool ClearLevel(int level)
    {
        bool isNew = false;
        if (maxClearLevel < level)
        {
            MaxClearLevel = level;
            EventManager.Instance?.Send(UserDataEvents.ForceSaveUserData.Create(UserDataEvents.ForceSaveUserData.SaveType.LocalAndServer));
            isNew = true;
        }
        SetPassedLevel(level);
        AddStatisticsCount("level_clear_times", 1);
        MarkDirty();
        return isNew;
    }

    public bool UnlockTill(int maxLevel)
    {
        if (this.maxLevel >= maxLevel) return false;
        MaxLevel = maxLevel;
        MarkDirty();
        return true;
    }

    private const int MaxFlaggedLevel = 1_000_000;

    public bool HasPassedLevel(int level) => level >= 1 && level <= levelFlags.Length && levelFlags[level - 1] == '1';

    public void SetPassedLevel(int level)
    {
        if (level < 1 || HasPassedLevel(level)) return;
        if (level > MaxFlaggedLevel)
        {
            // One character per level: a wild level number must not build a text of gigabytes.
            Log.Error($"SetPassedLevel: level {level} out of range, ignored");
            return;
        }
        int n = Math.Max(level, levelFlags.Length);
        var sb = new StringBuilder(levelFlags, n);
        while (sb.Length < n) sb.Append('0');
        sb[level - 1] = '1';
        levelFlags = sb.ToString();
        MarkDirty();
    }

    /// <summary>The level flags as stored: one character per level from level 1.</summary>
    public string LevelFlags => levelFlags;

    // ---------- days ----------

    public bool IsNewDay(DateTime nowTime) => !GameUtils.IsSameDay(ToLocal(lastLoginTime), ToLocal(nowTime));

    /// <summary>Moves the last login time when a new local day has begun; the caller marks the record.</summary>
    public void CheckNewDay(DateTime nowTime)
    {
        if (IsNewDay(nowTime)) lastLoginTime = ToUtc(nowTime);
    }

    public void RecordLoginTime(DateTime loginTime) => lastLoginTime = ToUtc(loginTime);

    public DateTime LastLoginTime => lastLoginTime;

    public TimeSpan GetTodayLeftTime()
    {
        var now = DeviceClock.LocalNow;
        return now.Date.AddDays(1) - now;
    }

    public void UpdateCollectDailyBonusTime(DateTime serverTime)
    {
        lastCollectDailyBonusTime = serverTime;
        AddStatisticsCount("daily_bonus_times", 1);
        MarkDirty();
    }

    public bool IsDailyBonusCollected(DateTime serverTime) => GameUtils.IsSameDay(lastCollectDailyBonusTime, serverTime);

    public DateTime LastCollectDailyBonusTime => lastCollectDailyBonusTime;

    // ---------- daily challenge ----------

    public Dictionary<int, DailyChallengeRecord> GetAllDailyChallengeRecords() => dailyChallengeRecords;

    public DailyChallengeRecord? GetDailyChallengeRecord(int dailyId) =>
        dailyChallengeRecords.TryGetValue(dailyId, out var r) ? r : null;

    /// <summary>The records of one month (same year and month), in map order; evaluated as the caller walks it.</summary>
    public IEnumerable<KeyValuePair<int, DailyChallengeRecord>> GetDailyChallengeInMonthRecord(int monthId)
    {
        int year = monthId / 100, month = monthId % 100;
        foreach (var pair in dailyChallengeRecords)
        {
            GameUtils.ParseDateById(pair.Key, out int y, out int m, out _);
            if (y == year && m == month) yield return pair;
        }
    }

    public int GetDailyChallengeStarCount(int dailyId) => GetDailyChallengeRecord(dailyId)?.star ?? 0;

    public int GetDailyChallengeStarTotalCount(int dailyId) => GetDailyChallengeRecord(dailyId)?.Star ?? 0;

    /// <summary>Stars of days 1 to 31 of the month; days the month lacks have no record and add 0.</summary>
    public int GetDailyChallengeMonthTotalStarCount(int monthId)
    {
        int sum = 0;
        for (int d = 1; d <= 31; d++) sum += GetDailyChallengeStarTotalCount(monthId * 100 + d);
        return sum;
    }

    public void GetDailyChallengeStarInfo(out int star)
    {
        star = 0;
        foreach (var r in dailyChallengeRecords.Values) star += r?.star ?? 0;
    }

    public bool IsDailyChallengePassed(int dailyId) => GetDailyChallengeRecord(dailyId)?.PassPuzzles ?? false;

    public bool IsDailyChallengePassedWithFullStar(int dailyId) => GetDailyChallengeRecord(dailyId)?.Star == 3;

    private DailyChallengeRecord DailyRecord(int dateId)
    {
        if (!dailyChallengeRecords.TryGetValue(dateId, out var r) || r == null)
            dailyChallengeRecords[dateId] = r = new DailyChallengeRecord();
        return r;
    }

    public void SetDailyChallengeStarCount(int dateId, int count)
    {
        DailyRecord(dateId).Star = count;
        MarkDirty();
    }

    public void MarkPassedDailyChallenge(int dateId)
    {
        if (GetDailyChallengeRecord(dateId) is { PassPuzzles: true }) return;
        DailyRecord(dateId).PassPuzzles = true;
        MarkDirty();
    }

    public int GetMonthRewardedState(int monthId) =>
        dailyChallengeRewardedRecords.TryGetValue(monthId, out var r) && r != null ? r.state : 0;

    public bool GetMonthRewardedState(int monthId, int index) => GameUtils.GetFlag(GetMonthRewardedState(monthId), index);

    public void SetMonthRewardedState(int monthId, int index, bool rewarded)
    {
        if (!dailyChallengeRewardedRecords.TryGetValue(monthId, out var r) || r == null)
            dailyChallengeRewardedRecords[monthId] = r = new DailyChallengeRewardedRecord();
        r.state = GameUtils.SetFlag(r.state, index, rewarded);
        MarkDirty();
    }
}
