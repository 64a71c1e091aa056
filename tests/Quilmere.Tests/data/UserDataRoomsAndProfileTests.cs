/*
 * Checks the parts of UserData that depend on table rows or the account type: tasks, slot order,
 * piggy banks, names and portraits. SaveTables gathers rows in dictionaries and Apply loads them
 * into the live tables, so a test that changes them must call Apply again before the record sees
 * it. The main class gets a new host, tables and record for each test, and uses Marks to count
 * version steps. The last class repeats the table-driven checks on the built-in tables.
 */
using Quilmere.Engine;

namespace Quilmere.Tests.Data;

/// <summary>A piggy-bank row of a test.</summary>
internal sealed record PiggyBankRow(int InitCoin, int InitDiamond, int TargetWordCoin, int LevelClearDiamond,
    int CoinBottom, int CoinTop, int DiamondBottom, int DiamondTop);

/// <summary>
/// The rows the save record reads (task groups, task prices, piggy banks) and the piggy generation, as a test sets
/// them; <see cref="Apply"/> loads them into the live tables and feature switches the save record reads.
/// </summary>
internal sealed class SaveTables
{
    /// <summary>
    /// Like the rows below, this takes effect when Apply runs and not when it is set.
    /// </summary>
    public int PiggyVersion { get; set; }
    public readonly Dictionary<int, PiggyBankRow> Piggy = new();
    /// <summary>
    /// Maps a group id to its comma-separated task ids; the text may be empty or contain empty
    /// entries.
    /// </summary>
    public readonly Dictionary<int, string> Groups = new();
    /// <summary>
    /// Maps a task id to its price in stars.
    /// </summary>
    public readonly Dictionary<int, int> Prices = new();

    /// <summary>
    /// Loads all three tables from the dictionaries as they are now. Clearing a dictionary and
    /// applying again therefore makes its rows disappear, which is how tests imitate rows that were
    /// removed. The live managers must already exist, so a TablesHost has to be open.
    /// </summary>
    public void Apply()
    {
        var t = TableManager.Instance;
        // The column with the empty name carries the row's id, in this table and in the two below.
        t.GetTaskGroup().LoadTable(TableFixtures.Like("task_group",
            Groups.Select(g => new (string, object)[] { ("", g.Key), ("tasks_id", g.Value) }).ToArray()));
        t.GetTasks().LoadTable(TableFixtures.Like("tasks",
            Prices.Select(p => new (string, object)[] { ("", p.Key), ("price", p.Value) }).ToArray()));
        t.GetPiggyBank().LoadTable(TableFixtures.Like("piggy_bank", Piggy.Select(p => new (string, object)[]
        {
            ("", p.Key), ("init_coin", p.Value.InitCoin), ("init_diamond", p.Value.InitDiamond),
            ("target_word_coin", p.Value.TargetWordCoin), ("level_clear_diamond", p.Value.LevelClearDiamond),
            ("coin_bottom", p.Value.CoinBottom), ("coin_top", p.Value.CoinTop),
            ("diamond_bottom", p.Value.DiamondBottom), ("diamond_top", p.Value.DiamondTop),
        }).ToArray()));
        FeatureManager.Instance!.PiggyVersion = PiggyVersion;
    }
}

public class UserDataRoomsAndProfileTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the host and its managers are ready
    /// when the constructor calls Apply.
    /// </summary>
    private readonly TablesHost _t = new();
    private readonly SaveTables _tables = new();
    private readonly UserData _u;

    public UserDataRoomsAndProfileTests()
    {
        // The empty entry between the commas must be skipped, which leaves tasks 3 and 4.
        _tables.Groups[101] = "3,,4";
        _tables.Groups[102] = "";
        _tables.Prices[3] = 2;
        _tables.Prices[4] = 1;
        // Bank 1 holds coins and has a real span from 50 to 100; bank 2 below holds diamonds, and
        // its bottom and top are both 20.
        _tables.Piggy[1] = new PiggyBankRow(InitCoin: 30, InitDiamond: 0, TargetWordCoin: 2, LevelClearDiamond: 0, CoinBottom: 50, CoinTop: 100, DiamondBottom: 0, DiamondTop: 0);
        _tables.Piggy[2] = new PiggyBankRow(InitCoin: 0, InitDiamond: 5, TargetWordCoin: 0, LevelClearDiamond: 3, CoinBottom: 0, CoinTop: 0, DiamondBottom: 20, DiamondTop: 20);
        _tables.Apply();
        _u = UserDataRecordTests.NewRecord();
    }

    private HeadlessHost _host => _t.Host;

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Returns how far the action raised the version. One mark adds one, so 1 means a single
    /// recorded change and 0 means that nothing was marked for saving.
    /// </summary>
    private long Marks(Action a)
    {
        long v = _u.Version;
        a();
        return _u.Version - v;
    }

    [Fact]
    public void TaskMapsComeFromTheGroupsTaskList()
    {
        Assert.Equal(1, Marks(() => _u.ClearAndInitTaskPerformanceByTaskGroupID(101)));
        Assert.False(_u.IsTaskPerformanceEmpty());
        // Both tasks start as not done, and the empty list entry has left no key.
        Assert.Equal("{\"3\":false,\"4\":false}", _u.ToJSON()["currentTaskGroupPerformance"]!.ToString());
        Assert.False(_u.IsAllTaskFinished());
        Assert.True(_u.TrySetTaskPerformance(3, true));
        // A finished task refuses any further write, so it cannot be set back to false.
        Assert.False(_u.TrySetTaskPerformance(3, false)); // already done
        Assert.Equal(1, _u.GetCurrentTaskGroupFinishedCounts());
        Assert.True(_u.TrySetTaskPerformance(4, true));
        Assert.True(_u.IsAllTaskFinished());

        // The task list's twin works on its own map.
        _u.ClearAndInitTaskPanelPerformanceByID(101);
        Assert.False(_u.TryGetTaskPanelPerformanceByTaskID(4));
        Assert.True(_u.TrySetTaskPanelPerformance(4, true));
        Assert.True(_u.TryGetTaskPanelPerformanceByTaskID(4));
        Assert.True(_u.TryGetTaskPerformanceByTaskID(4));

        // An empty list and a missing group empty the map without a mark; a missing group is logged.
        Assert.Equal(0, Marks(() => _u.ClearAndInitTaskPerformanceByTaskGroupID(102)));
        Assert.True(_u.IsTaskPerformanceEmpty());
        // An empty map does not count as finished, otherwise a group without tasks would look
        // complete.
        Assert.False(_u.IsAllTaskFinished());
        Assert.Equal(0, Marks(() => _u.ClearAndInitTaskPerformanceByTaskGroupID(999)));
        Assert.True(_host.Logs.Contains("task group 999"));
    }

    [Fact]
    public void TasksCanBeDoneOnlyInTheHighestRoomAndWithEnoughStars()
    {
        _u.ClearAndInitTaskPerformanceByTaskGroupID(101);
        Assert.True(_u.CanDoCurrentRoomTask()); // task 4 costs 1 star, the player has 1
        // CurrentRoomID is still 1, so the room on view is no longer the highest one.
        _u.MaxUnlockRoomID = 2; // now looking at an older room
        Assert.False(_u.CanDoCurrentRoomTask());
        // Eleven stars cover either price, which shows that the refusal comes from the room and
        // not from the cost.
        _u.AddStar(10);
        Assert.False(_u.CanDoCurrentRoomTask());
        // This check looks at the stars and the task prices, whichever room is on view.
        Assert.True(_u.CanDoMaxRoomTask());
        _u.CurrentRoomID = 2;
        Assert.True(_u.CanDoCurrentRoomTask());

        _u.ClearStar();
        Assert.False(_u.CanDoMaxRoomTask());
        // A task the table no longer has is skipped with a log line.
        _tables.Prices.Clear();
        _tables.Apply();
        _u.AddStar(5);
        Assert.False(_u.CanDoMaxRoomTask());
        Assert.True(_host.Logs.Contains("task 3 has no table row"));
    }

    /// <summary>
    /// The room's own order is a, then b, with labels A and C. The tests below buy in the opposite
    /// order so that the two orders can be told apart.
    /// </summary>
    private void TwoSlotRoom()
    {
        var room = new RoomData(1, "living");
        room.slotData["a"] = new FurnitureSlotData("A");
        room.slotData["b"] = new FurnitureSlotData("C");
        _u.AddRoomData(1, room);
    }

    /// <summary>
    /// Joins slot and label in the order of the callbacks, so "bC" means slot b with label C.
    /// </summary>
    private List<string> Traverse()
    {
        var calls = new List<string>();
        _u.TraverseUnlockSlotOrder((slot, label) => calls.Add(slot + label));
        return calls;
    }

    [Fact]
    public void SlotsReplayInTheOrderTheyWereBoughtWhileThatOrderMatchesTheRoom()
    {
        TwoSlotRoom();
        _u.AddUnlockSlotInOrder("b", "B");
        _u.AddUnlockSlotInOrder("a", "A");
        // The label changes from B to C, but b stays ahead of a.
        _u.AddUnlockSlotInOrder("b", "C"); // bought again: keeps its place
        Assert.Equal(["bC", "aA"], Traverse());

        // The room gained a slot since: the room's own order with the room's labels.
        _u.RoomDatas[1].slotData["c"] = new FurnitureSlotData("D");
        Assert.Equal(["aA", "bC", "cD"], Traverse());

        // Same count, different keys: also the room's order.
        _u.ClearSlotUnlockOrderMap();
        _u.AddUnlockSlotInOrder("a", "A");
        _u.AddUnlockSlotInOrder("b", "C");
        _u.AddUnlockSlotInOrder("x", "B");
        Assert.Equal(["aA", "bC", "cD"], Traverse());

        _u.TraverseUnlockSlotOrder(null); // an absent callback is skipped
    }

    [Fact]
    public void TraverseWithoutASavedCurrentRoomLogsAndDoesNothing()
    {
        // No room has been added, so current room 1 has no saved data to check the order against.
        _u.AddUnlockSlotInOrder("a", "A");
        Assert.Empty(Traverse());
        Assert.True(_host.Logs.Contains("TraverseUnlockSlotOrder"));
    }

    [Fact]
    public void ADuplicateRoomIsRefusedAndTheSavedOneKept()
    {
        TwoSlotRoom();
        var saved = _u.RoomDatas[1];
        _u.AddRoomData(1, new RoomData(1, "other"));
        // The second room is dropped, not merged or swapped in: the very same object stays in the
        // map.
        Assert.Same(saved, _u.RoomDatas[1]);
        Assert.True(_host.Logs.Contains("room 1 is already saved"));
    }

    /// <summary>
    /// The columns are generation, fill before, amount offered, fill after and amount really added.
    /// 80 + 50 would be 130, but the top is 100, so 20 go in; 10 + 20 = 30 fits whole.
    /// </summary>
    [Theory]
    [InlineData(0, 80, 50, 100, 20)] // first generation: the coin fill
    [InlineData(1, 80, 50, 100, 20)] // second generation: the other fill
    [InlineData(0, 10, 20, 30, 20)]
    public void PiggyBankFillsUpToItsTop(int piggyVersion, int fill, int add, int stored, int change)
    {
        _tables.PiggyVersion = piggyVersion;
        _tables.Apply();
        // Init has to follow Apply, because it takes the starting fill of 30 from the row and the
        // generation from the feature switch.
        _u.InitPiggyBank(1);
        Assert.Equal(30, _u.PiggyBankValue);
        _u.SetPiggyBankValue(fill);
        Assert.Equal(fill, _u.PiggyBankValue);
        Assert.Equal(1, Marks(() => Assert.Equal(change, _u.AddPiggyBankValue(add))));
        Assert.Equal(stored, _u.PiggyBankValue);
        // The first generation keeps its fill in LevelPiggyBankCoin, the second in the member
        // saved as piggyBankValue; PiggyBankValue reads whichever applies.
        Assert.Equal(stored, piggyVersion == 0 ? _u.LevelPiggyBankCoin : _u.ToJSON()["piggyBankValue"]!.AsInt);
        // Adding nothing must not mark the record, or it would be saved without a change.
        Assert.Equal(0, Marks(() => Assert.Equal(0, _u.AddPiggyBankValue(0))));
        Assert.Equal(2, _u.GetPiggyBankRewardForCompleteWord());
    }

    [Fact]
    public void PiggyBankStates()
    {
        _tables.PiggyVersion = 1;
        _tables.Apply();
        // In the second generation a new record has no bank type until InitPiggyBank is called.
        Assert.Equal(EPiggyBankState.None, _u.GetPiggyBankCurrentState()); // no bank
        Assert.Equal([0, 0], _u.GetPiggyBankValueBoundary());
        _u.InitPiggyBank(1);
        Assert.Equal([50, 100], _u.GetPiggyBankValueBoundary());
        Assert.Equal(EPiggyBankState.None, _u.GetPiggyBankCurrentState()); // 30 < bottom
        // The bottom itself counts as reached: 50 is enough to buy.
        _u.SetPiggyBankValue(50);
        Assert.Equal(EPiggyBankState.CanBuy, _u.GetPiggyBankCurrentState());
        // Setting the value is capped as adding is, so 150 is stored as 100, which is the full
        // state.
        _u.SetPiggyBankValue(150);
        Assert.Equal((100, EPiggyBankState.Full), (_u.PiggyBankValue, _u.GetPiggyBankCurrentState()));

        // The diamond bank's row has bottom = top: never buyable.
        _u.InitPiggyBank(2);
        Assert.Equal((2, 5), (_u.PiggyBankType, _u.PiggyBankValue));
        Assert.Equal(EPiggyBankState.None, _u.GetPiggyBankCurrentState());
        Assert.Equal(3, _u.GetPiggyBankRewardForCompleteLevel());

        // A type without a row is not started.
        Assert.Equal(0, Marks(() => _u.InitPiggyBank(7)));
        Assert.Equal(2, _u.PiggyBankType);
    }

    /// <summary>
    /// The first generation returns to type 1, its coin bank, and the second to 0, which stands for
    /// no bank.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void ClearPiggyBankLeavesTheGenerationsStartType(int piggyVersion, int type)
    {
        _tables.PiggyVersion = piggyVersion;
        _tables.Apply();
        _u.InitPiggyBank(1);
        _u.SetPiggyBankValue(70);
        Assert.Equal(1, Marks(_u.ClearPiggyBank));
        Assert.Equal((type, 0, 0), (_u.PiggyBankType, _u.PiggyBankValue, _u.LevelPiggyBankCoin));
    }

    [Fact]
    public void APiggyBankWhoseRowWentAwayKeepsItsFill()
    {
        // The fill of 30 is taken while the row still exists. Without the row there is no top to
        // fill up to, so the add below returns 0 and keeps what was saved.
        _u.InitPiggyBank(1);
        _tables.Piggy.Clear();
        _tables.Apply();
        Assert.Equal(0, _u.AddPiggyBankValue(10));
        Assert.Equal(30, _u.PiggyBankValue);
        Assert.True(_host.Logs.Contains("piggy bank 1 has no table row"));
    }

    [Fact]
    public void AFacebookAccountUsesTheFacebookNameAndPortrait()
    {
        var account = GameRuntime.Instance!.GetAccount();
        account.AccountType = AccountType.Facebook;
        _u.Nickname = "Fiona";
        _u.AvatarId = 7;
        // While the account is a Facebook one, the same property writes to the Facebook name, and
        // the saved nickname keeps its starting value.
        Assert.Equal(("Fiona", "Player"), (_u.FbNickName, _u.ToJSON()["nickname"]!.Text));
        Assert.Equal(7, _u.FbAvatarId);

        account.AccountType = AccountType.Guest;
        // Back as a guest, the player sees the untouched guest name and portrait, not the Facebook
        // ones.
        Assert.Equal(("Player", 1), (_u.Nickname, _u.AvatarId));
        _u.Nickname = "Gus";
        Assert.Equal(("Gus", "Fiona"), (_u.ToJSON()["nickname"]!.Text, _u.FbNickName));
    }

    [Theory]
    [InlineData("\\u00e9t\\u00e9", "été")]
    [InlineData("\\u4e2d\\u6587", "中文")]
    [InlineData("line\\nbreak", "line\nbreak")]
    [InlineData("trailing\\", "trailing\\")]
    [InlineData("\\q unknown", "\\q unknown")]
    [InlineData("short \\u12", "short \\u12")]
    [InlineData("quote \\\" and \\\\ slash", "quote \" and \\ slash")]
    [InlineData("plain", "plain")]
    public void StoredNameEscapesAreDecodedOnReading(string stored, string shown)
    {
        var json = _u.ToJSON();
        // Set directly on the node, so no JSON parser decodes the escapes first and the record has
        // to do it.
        json["nickname"] = stored;
        Assert.True(_u.FromJSON(json));
        Assert.Equal(shown, _u.Nickname);
    }

    [Theory]
    [InlineData("a\\b")]
    [InlineData("C:\\new\\u0041")]
    [InlineData("ends\\")]
    [InlineData("Zoë 🌼")]
    public void ANameReadsBackAsWrittenHoweverOftenItGoesRound(string name)
    {
        _u.Nickname = name;
        for (int i = 0; i < 3; i++)
        {
            // Reads the decoded name and stores it again. If the two directions did not match,
            // backslashes would be lost or added with each of the three rounds.
            _u.Nickname = _u.Nickname;
            var copy = new UserData();
            copy.FromJSON(_u.ToJSON());
            Assert.Equal(name, copy.Nickname);
        }
        Assert.Equal(name, _u.Nickname);
    }

    [Fact]
    public void CreatedTimeIsShownInUtc()
    {
        _u.CreatedTimestamp = new DateTime(2024, 2, 3, 4, 5, 6, DateTimeKind.Utc);
        // The month comes first: this is 3 February, with the hour unchanged from the UTC value.
        Assert.Equal("02/03/2024 04:05:06", _u.CreatedTimeUtc);
    }
}

/// <summary>The operations read the live tables.</summary>
public class UserDataLiveTablesTests
{
    [Fact]
    public void PiggyBankAndTaskListsComeFromTheBuiltInTables()
    {
        using var t = new TablesHost();
        // Expected values below are read from these same tables, so the test checks the link
        // between record and tables and holds when the numbers are edited.
        t.LoadBuiltIn();
        var u = UserDataRecordTests.NewRecord();

        FeatureManager.Instance!.PiggyVersion = 0;
        var coinBank = t.Tables.GetPiggyBankByID(1)!;
        u.InitPiggyBank(1);
        Assert.Equal(coinBank.InitCoin, u.PiggyBankValue);
        Assert.Equal([coinBank.CoinBottom, coinBank.CoinTop], u.GetPiggyBankValueBoundary());
        Assert.Equal(coinBank.TargetWordCoin, u.GetPiggyBankRewardForCompleteWord());

        var group = t.Tables.GetTaskGroupByID(101)!;
        u.ClearAndInitTaskPerformanceByTaskGroupID(101);
        var tasks = TableUtil.ParseIdList(group.TasksId);
        Assert.NotEmpty(tasks);
        // Finished and unfinished tasks together must account for the whole list of the group.
        Assert.Equal(tasks.Count, u.GetCurrentTaskGroupFinishedCounts() + tasks.Count(id => !u.TryGetTaskPerformanceByTaskID(id)));
        int cheapest = tasks.Min(id => t.Tables.GetTasksByID(id)!.Price);
        // A new player already has a star, so it is removed first; the record then holds exactly
        // the cheapest price, the smallest amount that must be enough.
        u.ClearStar();
        u.AddStar(cheapest);
        Assert.True(u.CanDoCurrentRoomTask());
    }
}
