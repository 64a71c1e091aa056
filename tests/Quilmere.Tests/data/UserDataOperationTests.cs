/*
 * Covers the operations of UserData: what each returns, what it changes and how often it marks the
 * record. A mark is one step of Version together with one call of the dirty listeners, and the
 * saving logic depends on those calls. Most operations are rows in the Cases dictionary, which one
 * theory runs by name against a fresh record. The separate tests below handle what a row cannot
 * show, such as the order of an event and a change, local midnight, and sums over several days.
 */
using common.events;
using GameGuide;
using Quilmere.Engine;

namespace Quilmere.Tests.Data;

/// <summary>Every operation with its result and how many times it marks the record (version steps and dirty calls).</summary>
public class UserDataOperationTests
{
    /// <summary>
    /// Op does the work and returns the value to compare with Result. Marks is the expected number
    /// of marks, where 0 means changed or refused silently and -1 means the version rises without a
    /// call to the listeners. Setup runs before counting starts, so its own marks do not count;
    /// Check runs last for further state.
    /// </summary>
    public sealed record Case(Func<UserData, object?> Op, object? Result, int Marks, Action<UserData>? Setup = null, Action<UserData>? Check = null);

    /// <summary>
    /// Returns the boosters as they would be saved, which shows whether an entry exists at all: a
    /// count of zero reads as 0 either way, but the text stays {} without an entry.
    /// </summary>
    private static string BoostersJson(UserData u) => u.ToJSON()["boosters"]!.ToString();

    /// <summary>
    /// Builds a room with the given slots already in it, which matters because SetFurnitureSlotData
    /// only changes a slot that exists.
    /// </summary>
    private static RoomData Room(int id, params (string Slot, string Label)[] slots)
    {
        var r = new RoomData(id, "room" + id);
        foreach (var (slot, label) in slots) r.slotData[slot] = new FurnitureSlotData(label);
        return r;
    }

    /// <summary>
    /// The key is both the test name and the way to find the row. Some rows hold a limit: adding
    /// int.MaxValue to 200 coins stays at int.MaxValue, star counts of 5 and -2 become 3 and 0, and
    /// group 6 is followed by group 0. Marks add up over the steps inside an operation: clearing
    /// level 3 marks three times when its flag is new and twice when it is already set. Rows called
    /// "unmarked" change the value with 0 marks, so such a change alone does not cause a save.
    /// </summary>
    public static readonly Dictionary<string, Case> Cases = new()
    {
        // currencies (a new record holds 200 coins, 1 star, 0 diamonds)
        ["AddCoin(10)"] = new(u => u.AddCoin(10), 210, 3, Check: u => Assert.Equal(10, u.GetStatisticsCount("total_coin"))),
        ["AddCoin(0)"] = new(u => u.AddCoin(0), 200, 0, Check: u => Assert.Equal(0, u.GetStatisticsCount("total_coin"))),
        ["AddCoin(-5)"] = new(u => u.AddCoin(-5), 200, 0),
        ["AddStar(2)"] = new(u => u.AddStar(2), 3, 3, Check: u => Assert.Equal(2, u.GetStatisticsCount("total_star"))),
        ["AddDiamond(4)"] = new(u => u.AddDiamond(4), 4, 3, Check: u => Assert.Equal(4, u.GetStatisticsCount("total_diamond"))),
        ["AddCoin overflow saturates"] = new(u => u.AddCoin(int.MaxValue), int.MaxValue, 3),
        ["Coin = 5"] = new(u => u.Coin = 5, 5, 1),
        ["ConsumeCoin(50)"] = new(u => u.ConsumeCoin(50), true, 2, Check: u => Assert.Equal(150, u.Coin)),
        ["ConsumeCoin(201)"] = new(u => u.ConsumeCoin(201), false, 0, Check: u => Assert.Equal(200, u.Coin)),
        ["ConsumeCoin(-50) refused"] = new(u => u.ConsumeCoin(-50), false, 0, Check: u => Assert.Equal(200, u.Coin)),
        ["ConsumeCoin(0) refused"] = new(u => u.ConsumeCoin(0), false, 0),
        ["ConsumeStar(-1) refused"] = new(u => u.ConsumeStar(-1), false, 0, Check: u => Assert.Equal(1, u.Star)),
        ["ConsumeDiamond(5) with 4"] = new(u => u.ConsumeDiamond(5), false, 0, Setup: u => u.AddDiamond(4), Check: u => Assert.Equal(4, u.Diamond)),
        ["ConsumeDiamond(5) with 5"] = new(u => u.ConsumeDiamond(5), true, 2, Setup: u => u.AddDiamond(5), Check: u => Assert.Equal(0, u.Diamond)),
        ["ConsumeStar(1)"] = new(u => u.ConsumeStar(1), true, 2, Check: u => Assert.Equal(0, u.Star)),
        ["ClearCoin"] = new(u => { u.ClearCoin(); return u.Coin; }, 0, 1),
        ["ClearStar"] = new(u => { u.ClearStar(); return u.Star; }, 0, 0),
        ["ClearDiamond"] = new(u => { u.ClearDiamond(); return u.Diamond; }, 0, 0, Setup: u => u.AddDiamond(3)),

        // boosters and statistics
        ["AddBooster(RvHint1, 2)"] = new(u => u.AddBooster(BoosterType.RvHint1, 2), 2, 2, Check: u =>
        {
            // The first 2 is the number of RvHint1, used as the key, and the second is the count.
            Assert.Equal("{\"2\":2}", BoostersJson(u));
            // The statistic goes up by the amount added, not by one per call.
            Assert.Equal(2, u.GetStatisticsCount("rv_hint1"));
        }),
        ["AddBooster(Hint1, 0)"] = new(u => u.AddBooster(BoosterType.Hint1, 0), 0, 0, Check: u => Assert.Equal("{}", BoostersJson(u))),
        ["AddBooster on a count"] = new(u => u.AddBooster(BoosterType.Hint2, 2), 5, 2, Setup: u => u.AddBooster(BoosterType.Hint2, 3),
            Check: u => Assert.Equal(5, u.GetStatisticsCount("hint2"))),
        ["ConsumeBooster(Hint3, 1) without entry"] = new(u => u.ConsumeBooster(BoosterType.Hint3, 1), false, 0, Check: u => Assert.Equal("{}", BoostersJson(u))),
        ["ConsumeBooster(Hint2, 1) with 3"] = new(u => u.ConsumeBooster(BoosterType.Hint2, 1), true, 1, Setup: u => u.AddBooster(BoosterType.Hint2, 3),
            Check: u => Assert.Equal(2, u.BoosterCount(BoosterType.Hint2))),
        ["ConsumeBooster(Hint2, -1) refused"] = new(u => u.ConsumeBooster(BoosterType.Hint2, -1), false, 0, Setup: u => u.AddBooster(BoosterType.Hint2, 3),
            Check: u => Assert.Equal(3, u.BoosterCount(BoosterType.Hint2))),
        ["AddStatisticsCount"] = new(u => u.AddStatisticsCount("x", 4), 7, 1, Setup: u => u.AddStatisticsCount("x", 3)),

        // levels
        ["ClearLevel new highest"] = new(u => u.ClearLevel(6), true, 4, Setup: u => u.MaxClearLevel = 5,
            Check: u => Assert.Equal((6, true, 1), (u.MaxClearLevel, u.HasPassedLevel(6), u.GetStatisticsCount("level_clear_times")))),
        ["ClearLevel older"] = new(u => u.ClearLevel(3), false, 3, Setup: u => u.MaxClearLevel = 5,
            Check: u => Assert.Equal((5, true, 1), (u.MaxClearLevel, u.HasPassedLevel(3), u.GetStatisticsCount("level_clear_times")))),
        ["ClearLevel older again"] = new(u => u.ClearLevel(3), false, 2, Setup: u => { u.MaxClearLevel = 5; u.SetPassedLevel(3); }),
        ["UnlockTill(4) at 4"] = new(u => u.UnlockTill(4), false, 0, Setup: u => u.MaxLevel = 4),
        ["UnlockTill(5) at 4"] = new(u => u.UnlockTill(5), true, 2, Setup: u => u.MaxLevel = 4, Check: u => Assert.Equal(5, u.MaxLevel)),
        ["SetPassedLevel(0)"] = new(u => { u.SetPassedLevel(0); return u.LevelFlags; }, "", 0),
        ["HasPassedLevel(0)"] = new(u => u.HasPassedLevel(0), false, 0, Setup: u => u.SetPassedLevel(1)),
        ["UpdateCollectDailyBonusTime"] = new(u => { u.UpdateCollectDailyBonusTime(new DateTime(2024, 1, 2, 3, 0, 0, DateTimeKind.Utc)); return u.GetStatisticsCount("daily_bonus_times"); }, 1, 2),
        ["CheckNewDay marks nothing"] = new(u => { u.CheckNewDay(new DateTime(2024, 1, 2, 3, 0, 0, DateTimeKind.Utc)); return u.LastLoginTime.Year; }, 2024, 0),

        // daily challenge
        ["SetDailyChallengeStarCount(id, 5)"] = new(u => { u.SetDailyChallengeStarCount(20240101, 5); return u.GetDailyChallengeStarCount(20240101); }, 3, 1),
        ["SetDailyChallengeStarCount(id, -2)"] = new(u => { u.SetDailyChallengeStarCount(20240101, -2); return u.GetDailyChallengeStarCount(20240101); }, 0, 1),
        ["MarkPassedDailyChallenge new"] = new(u => { u.MarkPassedDailyChallenge(20240101); return u.IsDailyChallengePassed(20240101); }, true, 1),
        ["MarkPassedDailyChallenge again"] = new(u => { u.MarkPassedDailyChallenge(20240101); return u.IsDailyChallengePassed(20240101); }, true, 0,
            Setup: u => u.MarkPassedDailyChallenge(20240101)),
        ["IsDailyChallengePassedWithFullStar"] = new(u => u.IsDailyChallengePassedWithFullStar(20240101), true, 0, Setup: u => u.SetDailyChallengeStarCount(20240101, 3)),
        ["SetMonthRewardedState"] = new(u => { u.SetMonthRewardedState(202401, 3, true); return u.GetMonthRewardedState(202401); }, 8, 1),

        // rooms and slots
        ["CurrentRoomID = 2"] = new(u => u.CurrentRoomID = 2, 2, 1),
        ["MaxUnlockRoomID = 3"] = new(u => u.MaxUnlockRoomID = 3, 3, 1),
        ["AddRoomData new"] = new(u => { u.AddRoomData(2, Room(2)); return u.RoomDatas.Count; }, 1, 1),
        ["AddRoomData duplicate refused"] = new(u => { u.AddRoomData(2, Room(2, ("x", "B"))); return u.RoomDatas[2].slotData.Count; }, 0, 0,
            Setup: u => u.AddRoomData(2, Room(2))),
        ["RemoveRoomDataByID"] = new(u => { u.RemoveRoomDataByID(2); return u.IsFirstEnterGame(); }, true, 1, Setup: u => u.AddRoomData(2, Room(2))),
        ["SetFurnitureSlotData existing"] = new(u => { u.SetFurnitureSlotData(1, "sofa", new FurnitureSlotData("C")); return u.GetFurnitureSlotData(1, "sofa")?.furnitureLabel; }, "C", 1,
            Setup: u => u.AddRoomData(1, Room(1, ("sofa", "A")))),
        ["SetFurnitureSlotData new slot ignored"] = new(u => { u.SetFurnitureSlotData(1, "bed", new FurnitureSlotData("C")); return u.GetFurnitureSlotData(1, "bed"); }, null, 0,
            Setup: u => u.AddRoomData(1, Room(1, ("sofa", "A")))),
        ["SetFurnitureSlotData no room ignored"] = new(u => { u.SetFurnitureSlotData(9, "sofa", new FurnitureSlotData("C")); return u.RoomDatas.Count; }, 0, 0),
        ["AddUnlockSlotInOrder"] = new(u => { u.AddUnlockSlotInOrder("sofa", "B"); return u.ToJSON()["slotUnlockOrder"]!.ToString(); }, "{\"sofa\":\"B\"}", 1),
        ["ClearSlotUnlockOrderMap"] = new(u => { u.ClearSlotUnlockOrderMap(); return u.ToJSON()["slotUnlockOrder"]!.ToString(); }, "{}", 1, Setup: u => u.AddUnlockSlotInOrder("a", "A")),
        ["SetRoomRenovationRewardeState"] = new(u => { u.SetRoomRenovationRewardeState(1, 2, true); return u.GetRoomRenovationRewardeState(1, 2); }, true, 1),
        ["GetRoomRenovationRewardeState absent"] = new(u => u.GetRoomRenovationRewardeState(4, 0), false, 0),

        // tasks
        ["CurrentTaskGroupID = 102"] = new(u => u.CurrentTaskGroupID = 102, 102, 1),
        ["TaskPanelGroupID = 102"] = new(u => u.TaskPanelGroupID = 102, 102, 1),
        ["TrySetTaskPerformance outside the group"] = new(u => u.TrySetTaskPerformance(77, true), false, 0, Check: u => Assert.True(u.TryGetTaskPerformanceByTaskID(77))),
        ["SetTaskRecordState main"] = new(u => { u.SetTaskRecordState(false, 5, TaskRecord.State.Rewarded); return u.GetTaskRecord(false, 5)!.IsRewarded(); }, true, 1),
        ["SetTaskRecordState daily"] = new(u => { u.SetTaskRecordState(true, 5, TaskRecord.State.Rewarded); return u.GetTaskRecord(false, 5); }, null, 1),

        // piggy bank without tables
        ["PiggyBankType = 1"] = new(u => u.PiggyBankType = 1, 1, 1),
        ["AddPiggyBankValue with no bank"] = new(u => u.AddPiggyBankValue(10), 0, 0),
        ["SetPiggyBankValue with no bank"] = new(u => u.SetPiggyBankValue(10), 0, 0),

        // profile
        ["Nickname = Ann"] = new(u => { u.Nickname = "Ann"; return u.Nickname; }, "Ann", 1),
        ["AvatarId = 3"] = new(u => u.AvatarId = 3, 3, 1),
        ["FbNickName unmarked"] = new(u => u.FbNickName = "F", "F", 0),
        ["LoginType unmarked"] = new(u => u.LoginType = 2, 2, 0),
        ["UseFbAvatar unmarked"] = new(u => u.UseFbAvatar = false, false, 0),
        ["FBAvatarUrl unmarked"] = new(u => u.FBAvatarUrl = "", "", 0),
        ["IsFirstFBLogin unmarked"] = new(u => u.IsFirstFBLogin = false, false, 0),
        ["IsDefaultNickname"] = new(u => u.IsDefaultNickname = false, false, 1),
        ["IsDefaultAvater"] = new(u => u.IsDefaultAvater = false, false, 1),
        ["UserName"] = new(u => u.UserName = "n", "n", 1),
        ["CreatedTimestamp"] = new(u => u.CreatedTimestamp = new DateTime(2024, 1, 1), new DateTime(2024, 1, 1), 1),

        // tutorial and group
        ["WhichGameGuideDone"] = new(u => u.WhichGameGuideDone = 2, 2, 1),
        ["GameGuideDics entry in place"] = new(u => { u.GameGuideDics["a"] = new GameGuideStsteInfo(1, GameGuideState.Finish); return u.GameGuideDics.Count; }, 1, 0),
        ["GameGuideDics replaced"] = new(u => { u.GameGuideDics = new(); return u.GameGuideDics.Count; }, 0, 1),
        ["GroupId = 3"] = new(u => u.GroupId = 3, 3, 1),
        ["IncreaseGroupId from 6"] = new(u => u.IncreaseGroupId(), 0, 1, Setup: u => u.GroupId = 6),
        ["IncreaseGroupId from 0"] = new(u => u.IncreaseGroupId(), 1, 1, Setup: u => u.GroupId = 0),

        // shop, offers and flags
        ["HasAds"] = new(u => u.HasAds = false, false, 1),
        ["HasIAP unmarked"] = new(u => u.HasIAP = true, true, 0),
        ["UnOpenedStore unmarked"] = new(u => u.UnOpenedStore = false, false, 0),
        ["FirstCloseStore unmarked"] = new(u => u.FirstCloseStore = false, false, 0),
        ["IsFirstShare"] = new(u => u.IsFirstShare = false, false, 1),
        ["FacebookLiked"] = new(u => u.FacebookLiked = 1, 1, 1),
        ["IsAlreadyRateUs"] = new(u => u.IsAlreadyRateUs = true, true, 1),
        ["LastRegisterRewardIndex"] = new(u => u.LastRegisterRewardIndex = 2, 2, 1),
        ["IsFinishedAllRooms"] = new(u => u.IsFinishedAllRooms = true, true, 1),
        ["Skip"] = new(u => u.Skip = true, true, 1),
        ["FirstInstallVersion unmarked"] = new(u => u.FirstInstallVersion = 21, 21, 0),
        ["AddIapBuyCount twice unmarked"] = new(u => { u.AddIapBuyCount(9); u.AddIapBuyCount(9); return u.GetIapBuyCount(9); }, 2, 0),
        ["RemoveIapBuyCount unmarked"] = new(u => { u.RemoveIapBuyCount(9); return u.GetIapBuyCount(9); }, 0, 0, Setup: u => u.AddIapBuyCount(9)),
        ["UpadteIapRefreshTime unmarked"] = new(u => { u.UpadteIapRefreshTime(4); return u.GetIapRefreshTime(4, out _); }, true, 0),
        ["GetIapRefreshTime never stamped"] = new(u => u.GetIapRefreshTime(4, out _), false, 0),
        ["AddPoppedIap unmarked"] = new(u => { u.AddPoppedIap(4); u.AddPoppedIap(4); return u.IsIapPopped(4); }, true, 0),
        ["RemovePoppedIap unmarked"] = new(u => { u.RemovePoppedIap(4); u.RemovePoppedIap(4); return u.IsIapPopped(4); }, false, 0, Setup: u => u.AddPoppedIap(4)),
        ["AddTransactionRecord"] = new(u => u.AddTransactionRecord("t", TransactionRecord.TYPE_AMAZON, 100, "e", "g", DateTime.UnixEpoch, TransactionRecord.State.Processing).cashCent, 100, 1),
        ["ResetTodayGameData"] = new(u => { u.ResetTodayGameData(); return u.Coin; }, 200, 0),
        ["IncreaseVersion calls nobody"] = new(u => { u.IncreaseVersion(); return u.Coin; }, 200, -1),
    };

    /// <summary>
    /// Hands over only the names, since the rows hold delegates; the theory looks the row up again.
    /// </summary>
    public static IEnumerable<object[]> CaseNames => Cases.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void OperationResultAndMarks(string name)
    {
        // The host is needed because operations such as ClearLevel and ConsumeStar send events
        // through EventManager.Instance.
        using var h = new HeadlessHost();
        var c = Cases[name];
        // A fresh record for every case keeps the rows independent of each other and of their
        // order.
        var u = UserDataRecordTests.NewRecord();
        c.Setup?.Invoke(u);
        int dirty = 0;
        // Added after Setup, so only the calls made by the operation itself are counted. The
        // version is read at the same point for the same reason.
        u.AddDirtyListener(() => dirty++);
        long before = u.Version;

        object? result = c.Op(u);

        Assert.Equal(c.Result, result);
        if (c.Marks >= 0)
        {
            // Both counts must match. A version step without a call would leave the change
            // unsaved, and a call without a step would leave the version behind.
            Assert.Equal(c.Marks, u.Version - before);
            Assert.Equal(c.Marks, dirty);
        }
        else
        {
            // A plain version step: raised, but nobody told.
            Assert.Equal(1, u.Version - before);
            Assert.Equal(0, dirty);
        }
        // Runs after the counts are compared, so nothing it calls can disturb them.
        c.Check?.Invoke(u);
    }

    /// <summary>
    /// The flags are a text with one character per level, level 1 first. Setting level 5 on an
    /// empty text fills the gap with zeros, giving 00001; level 2 then changes the second character
    /// in place.
    /// </summary>
    [Fact]
    public void LevelFlagsGrowOneCharacterPerLevel()
    {
        using var h = new HeadlessHost();
        var u = UserDataRecordTests.NewRecord();
        u.SetPassedLevel(5);
        Assert.Equal("00001", u.LevelFlags);
        u.SetPassedLevel(2);
        Assert.Equal("01001", u.LevelFlags);
        // Kept to show that the next three calls do nothing: level 2 is already set, and levels
        // below 1 are refused without a version step.
        long v = u.Version;
        u.SetPassedLevel(2);
        u.SetPassedLevel(0);
        u.SetPassedLevel(-3);
        Assert.Equal(("01001", v), (u.LevelFlags, u.Version));
        // Asks for levels 1 to 6. Level 6 lies beyond the five characters and counts as not
        // passed.
        Assert.Equal([false, true, false, false, true, false], Enumerable.Range(1, 6).Select(u.HasPassedLevel).ToArray());
        u.SetPassedLevel(int.MaxValue); // refused, not a text of gigabytes
        Assert.Equal("01001", u.LevelFlags);
    }

    /// <summary>
    /// Records the state of the record at the moment of each forced save. The highest level must
    /// already be 6 by then, or the save would miss it, while the flag for level 6 is still unset.
    /// </summary>
    [Fact]
    public void ClearLevelForcesOneSaveOnlyForANewHighestLevelBeforeTheFlag()
    {
        using var h = new HeadlessHost();
        var u = UserDataRecordTests.NewRecord();
        u.MaxClearLevel = 5;
        var seen = new List<(UserDataEvents.ForceSaveUserData.SaveType Type, int MaxClear, bool Flagged)>();
        EventManager.Instance!.Listen<UserDataEvents.ForceSaveUserData>(e => seen.Add((e.type, u.MaxClearLevel, u.HasPassedLevel(6))));

        Assert.False(u.ClearLevel(3));
        // Level 5 equals the highest level, which is not enough to force a save; it has to be
        // exceeded.
        Assert.False(u.ClearLevel(5));
        Assert.Empty(seen);
        Assert.True(u.ClearLevel(6));
        Assert.Equal([(UserDataEvents.ForceSaveUserData.SaveType.LocalAndServer, 6, false)], seen);
        Assert.False(u.ClearLevel(6));
        Assert.Single(seen);
        // The four calls, for levels 3, 5, 6 and 6, are all counted, whether or not they set a new
        // highest level.
        Assert.Equal(4, u.GetStatisticsCount("level_clear_times"));
    }

    [Fact]
    public void ConsumeStarTellsTheTaskButtonOnlyWhenItSucceeds()
    {
        using var h = new HeadlessHost();
        var u = UserDataRecordTests.NewRecord();
        int told = 0;
        int starsWhenTold = -1;
        // Reads the stars inside the listener, which shows whether the star was taken before the
        // event was sent.
        EventManager.Instance!.Listen<UIEvents.UpdateTaskButtonState>(_ => { told++; starsWhenTold = u.Star; });
        // A new record has 1 star, so asking for 2 fails and no event may be sent.
        Assert.False(u.ConsumeStar(2));
        Assert.Equal(0, told);
        Assert.True(u.ConsumeStar(1));
        // One event, with 0 stars left when it arrived, so the button can rely on the new amount.
        Assert.Equal((1, 0), (told, starsWhenTold));
    }

    [Fact]
    public void NewDayFollowsTheLocalMidnight()
    {
        using var h = new HeadlessHost();
        // With local time two hours ahead of UTC, local midnight falls at 22:00 UTC. The first two
        // times below share a UTC date but lie on different local days, so a comparison of UTC
        // dates would fail here.
        DeviceClock.Set(new DateTime(2024, 3, 9, 12, 0, 0, DateTimeKind.Utc), TimeSpan.FromHours(2));
        var u = UserDataRecordTests.NewRecord();
        var late = new DateTime(2024, 3, 9, 21, 59, 0, DateTimeKind.Utc); // 23:59 local
        var justAfter = new DateTime(2024, 3, 9, 22, 1, 0, DateTimeKind.Utc); // 00:01 local, the next day
        var laterSameDay = new DateTime(2024, 3, 10, 20, 0, 0, DateTimeKind.Utc); // 22:00 local, that same day

        // The new record has no login on this day yet, so the first check reports a new day and
        // stores the time.
        Assert.True(u.IsNewDay(late));
        u.CheckNewDay(late);
        Assert.Equal(late, u.LastLoginTime);
        Assert.False(u.IsNewDay(late.AddSeconds(30)));
        u.CheckNewDay(justAfter);
        Assert.Equal(justAfter, u.LastLoginTime);
        u.CheckNewDay(laterSameDay);
        // The third time is on the same local day as the second, so the stored time is left alone:
        // it holds the first login of the day, not the latest.
        Assert.Equal(justAfter, u.LastLoginTime);
        Assert.Equal(DateTimeKind.Utc, u.LastLoginTime.Kind);

        // A local time is stored as UTC.
        u.RecordLoginTime(DateTime.SpecifyKind(new DateTime(2024, 4, 1, 1, 0, 0), DateTimeKind.Local));
        // 01:00 local on 1 April, less two hours, is 23:00 UTC on 31 March, so both the day and
        // the month change.
        Assert.Equal(new DateTime(2024, 3, 31, 23, 0, 0, DateTimeKind.Utc), u.LastLoginTime);

        // The daily bonus compares server times as they are.
        var server = new DateTime(2024, 3, 9, 23, 0, 0, DateTimeKind.Utc);
        Assert.False(u.IsDailyBonusCollected(server));
        u.UpdateCollectDailyBonusTime(server);
        // 23:30 is on the same server day as 23:00, and one hour later it is 00:00 of the next
        // day. In local time 23:00 UTC would already be 01:00 on the 10th, and the check after
        // this one would fail.
        Assert.True(u.IsDailyBonusCollected(server.AddMinutes(30)));
        Assert.False(u.IsDailyBonusCollected(server.AddHours(1)));
        Assert.Equal(server, u.LastCollectDailyBonusTime);
    }

    [Fact]
    public void TodayLeftTimeRunsToTheLocalMidnight()
    {
        using var h = new HeadlessHost();
        DeviceClock.Set(new DateTime(2024, 3, 9, 20, 30, 0, DateTimeKind.Utc), TimeSpan.FromHours(2));
        // 20:30 UTC is 22:30 local, which leaves 90 minutes; counting to UTC midnight would give
        // 210.
        Assert.Equal(TimeSpan.FromMinutes(90), UserDataRecordTests.NewRecord().GetTodayLeftTime());
    }

    [Fact]
    public void DailyChallengeMonthSumsAndGiftBits()
    {
        using var h = new HeadlessHost();
        var u = UserDataRecordTests.NewRecord();
        // Days are keyed by year, month and day in one number, and a month by the same number
        // without its last two digits. The entries cover the first and last day of February, the
        // next month, and the same month a year earlier.
        u.SetDailyChallengeStarCount(20240201, 2);
        u.SetDailyChallengeStarCount(20240229, 3);
        u.SetDailyChallengeStarCount(20240301, 1);
        u.SetDailyChallengeStarCount(20230215, 3);
        u.MarkPassedDailyChallenge(20240229);

        // Only 2 + 3 belong to 202402. The 3 stars from 202302 stay out, so the year counts as
        // well as the month.
        Assert.Equal(5, u.GetDailyChallengeMonthTotalStarCount(202402));
        Assert.Equal(0, u.GetDailyChallengeMonthTotalStarCount(202404));
        // Marking the 29th as passed changed its existing record, so that day appears once.
        Assert.Equal([20240201, 20240229], u.GetDailyChallengeInMonthRecord(202402).Select(p => p.Key));
        u.GetDailyChallengeStarInfo(out int all);
        // The total runs over all months: 2 + 3 + 1 + 3.
        Assert.Equal(9, all);
        Assert.True(u.IsDailyChallengePassed(20240229));
        // Stars and the passed mark are independent: this day has 2 stars but was never marked.
        Assert.False(u.IsDailyChallengePassed(20240201));
        Assert.False(u.IsDailyChallengePassed(20990101));
        // Asking about an unknown day gives null and makes no record.
        Assert.Null(u.GetDailyChallengeRecord(20990101));

        Assert.False(u.GetMonthRewardedState(202402, 0));
        u.SetMonthRewardedState(202402, 0, true);
        // Each gift of a month is one bit of an int, so the index runs from 0 to 31. Index 31 is
        // the sign bit, the last that fits.
        u.SetMonthRewardedState(202402, 31, true);
        Assert.True(u.GetMonthRewardedState(202402, 0) && u.GetMonthRewardedState(202402, 31));
        Assert.False(u.GetMonthRewardedState(202402, 1));
        // Bits 0 and 31 together are 0x80000001. That is beyond the positive range of int, so the
        // constant needs the unchecked cast.
        Assert.Equal(unchecked((int)0x80000001), u.GetMonthRewardedState(202402));
        u.SetMonthRewardedState(202402, 0, false);
        // Clearing bit 0 must leave bit 31 set, and that bit alone is int.MinValue.
        Assert.Equal(int.MinValue, u.GetMonthRewardedState(202402));
    }
}
