/*
 * Pins the rules behind daily stars without opening a screen: thresholds by answer count, stars by
 * element count, day ids, and what RecordResult stores and pays. The rule tests call static
 * methods of the game dialog, which read the tables, so tables must be loaded before thresholds or
 * pay are asked for. World does this for the tests that also need user data, and other test
 * classes can use RealTables alone.
 */
using Quilmere.Engine;
using Quilmere.Json;
using Quilmere.Tests.Data;

namespace Quilmere.Tests.Puzzle.Daily;

public class DailyRulesTests
{
    /// <summary>A headless world with the real tables loaded.</summary>
    internal static PuzzleWorld World()
    {
        var w = new PuzzleWorld();
        // Must come before the path is set below, because RealTables puts back the path it found.
        TableManager.Instance.LoadAll(RealTables());
        // Art and fonts come from the built content next to the test binary.
        Paths.BuiltInPath = PuzzleWorld.RealBuiltIn;
        return w;
    }

    internal static JSONNode RealTables()
    {
        string builtIn = Paths.BuiltInPath;
        Paths.BuiltInPath = PuzzleWorld.RealBuiltIn;
        // The path is shared static state, so finally restores it even when reading the tables
        // throws.
        try { return TableFixtures.BuiltIn(); }
        finally { Paths.BuiltInPath = builtIn; }
    }

    /// <summary>
    /// From 19 answers on the thresholds stay at 5, 10, 15, while 18 still gives 4, 11, 15.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 3, 4)]
    [InlineData(4, 1, 3, 4)]
    [InlineData(5, 1, 3, 4)]
    [InlineData(6, 1, 3, 5)]
    [InlineData(18, 4, 11, 15)]
    [InlineData(19, 5, 10, 15)]
    [InlineData(20, 5, 10, 15)]
    [InlineData(60, 5, 10, 15)]
    public void Answer_count_picks_the_row_and_row_15_is_never_used(int answers, int t0, int t1, int t2) =>
        Assert.Equal(new[] { t0, t1, t2 }, DailyChallengeGameDialog.Thresholds(answers));

    /// <summary>
    /// Reaching a threshold exactly is enough: 2 elements still give one star, 3 give two, and 9
    /// stays at three.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    [InlineData(9, 3)]
    public void Stars_are_the_highest_threshold_reached(int count, int stars) =>
        Assert.Equal(stars, DailyChallengeGameDialog.StarsFor(new[] { 1, 3, 4 }, count));

    [Fact]
    public void Day_and_month_ids_split_back_and_a_date_of_another_year_is_another_record()
    {
        var day = new DateTime(2025, 1, 5);
        // The id is the digits of year, month and day: 2025 * 10000 + 1 * 100 + 5.
        Assert.Equal(20250105, GameUtils.GetDailyIdByDate(day));
        Assert.Equal(202501, GameUtils.GetMouthIdByDate(day));
        GameUtils.ParseDailyId(20250105, out int y, out int m, out int d);
        Assert.Equal((2025, 1, 5), (y, m, d));
        Assert.NotEqual(GameUtils.GetDailyIdByDate(day), GameUtils.GetDailyIdByDate(day.AddYears(1)));
    }

    [Theory]
    // entered, result, stored afterwards, coins paid (rows pay 10, 20, 30)
    [InlineData(0, 0, 0, 0)]
    [InlineData(0, 2, 2, 30)]
    [InlineData(1, 3, 3, 50)]
    [InlineData(2, 3, 3, 30)]
    [InlineData(2, 1, 2, 0)]
    [InlineData(3, 3, 3, 0)]
    public void The_result_never_lowers_stars_always_passes_and_pays_only_new_stars(int enter, int exit, int stored, int coins)
    {
        using var w = World();
        var data = GameRuntime.Instance!.GetUserData();
        // Zero is not stored, so those cases start from a day without a star count.
        if (enter > 0) data.SetDailyChallengeStarCount(20250105, enter);
        int before = data.Coin;
        // The return value is the coins paid, only for stars above the entry count: from 1 to 3
        // pays 20 + 30 = 50.
        Assert.Equal(coins, DailyChallengeGameDialog.RecordResult(data, 20250105, enter, exit));
        Assert.Equal(stored, data.GetDailyChallengeStarCount(20250105));
        Assert.True(data.IsDailyChallengePassed(20250105));
        Assert.Equal(before + coins, data.Coin);
    }

    [Fact]
    public void Records_save_as_objects_keyed_by_the_id()
    {
        using var w = World();
        var data = GameRuntime.Instance!.GetUserData();
        DailyChallengeGameDialog.RecordResult(data, 20250105, 0, 2);
        data.SetMonthRewardedState(202501, 1, true);
        data.SetMonthRewardedState(202501, 2, true);
        var json = data.ToJSON();
        Assert.Equal(JSONNode.Parse("{\"20250105\": {\"pass\": true, \"star\": 2}}").ToString(), json["dailyChallengeRecords"]!.ToString());
        // Reward n sets bit n of the state, so rewards 1 and 2 give 2 + 4 = 6.
        Assert.Equal(JSONNode.Parse("{\"202501\": {\"state\": 6}}").ToString(), json["dailyChallengeRewardedRecords"]!.ToString());
    }
}
