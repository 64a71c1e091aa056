/*
 * Checks the static GameUtils helpers: packed date ids, clock and time-zone text, flag bits,
 * weighted draws, text and number conversion, list helpers and scene-object helpers. Most tests
 * pass literals straight to a helper and need no set-up, while those that touch scene objects
 * start a HeadlessHost of their own. Where a pair of helpers are inverses, the test builds a value
 * and parses it back, so a change to one side alone fails. The device clock and the network
 * override are shared beyond a single test, so both are put back after use.
 */
using Quilmere.Engine;

namespace Quilmere.Tests.Core;

public class GameUtilsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so a clock or time
    /// zone set by one case cannot reach the next.
    /// </summary>
    public void Dispose() => DeviceClock.Reset();

    /// <summary>
    /// A day id is year * 10000 + month * 100 + day, so 2024, 3, 7 gives 20240000 + 300 + 7 =
    /// 20240307.
    /// </summary>
    [Theory]
    [InlineData(2024, 12, 31, 20241231)]
    [InlineData(2024, 3, 7, 20240307)]
    [InlineData(1997, 1, 1, 19970101)]
    public void DailyIdsRoundTrip(int y, int m, int d, int id)
    {
        Assert.Equal(id, GameUtils.GetDailyIdByDate(y, m, d));
        // The hour 13 is there to show that the time of day does not enter the id.
        Assert.Equal(id, GameUtils.GetDailyIdByDate(new DateTime(y, m, d, 13, 0, 0)));
        GameUtils.ParseDailyId(id, out int py, out int pm, out int pd);
        Assert.Equal((y, m, d), (py, pm, pd));
        GameUtils.ParseDateById(id, out py, out pm, out pd);
        Assert.Equal((y, m, d), (py, pm, pd));
    }

    [Fact]
    public void MonthIdSplitsAsDailyIdWithDayZero()
    {
        // A month id is year * 100 + month, which is a day id without its last two digits.
        Assert.Equal(202403, GameUtils.GetMouthIdByDate(2024, 3));
        Assert.Equal(202403, GameUtils.GetMouthIdByDate(new DateTime(2024, 3, 31)));
        // Multiplying by 100 gives 20240300, and the parser splits it by digits without rejecting
        // day 0.
        GameUtils.ParseDailyId(202403 * 100, out int y, out int m, out int d);
        Assert.Equal((2024, 3, 0), (y, m, d));
    }

    /// <summary>
    /// A half-day id adds one digit to the day id, 1 for the morning and 2 for the afternoon. Nine
    /// digits still fit an int for any four-digit year.
    /// </summary>
    [Theory]
    [InlineData(202403071, 20240307, true)]
    [InlineData(202403072, 20240307, false)]
    public void DayHalfIds(int id, int daily, bool am)
    {
        GameUtils.ParseDailyIdWithAM(id, out int shortId, out bool isAm);
        Assert.Equal((daily, am), (shortId, isAm));
        Assert.Equal(id, GameUtils.GetDailyIdByDateWithAM(2024, 3, 7, am));
        GameUtils.ParseDailyIdWithAM(id, out int y, out int m, out int d, out bool am2);
        Assert.Equal((2024, 3, 7, am), (y, m, d, am2));
    }

    /// <summary>
    /// The challenge day changes at 06:00 local time. At 05:59 on 8 March the id is still that of 7
    /// March, and one minute later it is that of 8 March.
    /// </summary>
    [Theory]
    [InlineData(5, 59, 20240307)]
    [InlineData(6, 0, 20240308)]
    [InlineData(23, 59, 20240308)]
    public void DailyChallengeDayStartsAtSix(int hour, int minute, int expected)
    {
        var local = new DateTime(2024, 3, 8, hour, minute, 0, DateTimeKind.Local);
        var dc = GameUtils.LocalTimeToDailyChallengeTime(local);
        Assert.Equal(expected, GameUtils.GetDailyIdByDate(dc));
        // The way back must restore the same clock reading. DateTime equality compares ticks only,
        // so the Kind of the result is not checked here.
        Assert.Equal(local, GameUtils.DailyChallengeTimeToLocalTime(dc));
    }

    [Fact]
    public void SameDayNeedsTheSameKind()
    {
        var utc = new DateTime(2024, 3, 8, 10, 0, 0, DateTimeKind.Utc);
        // 10:00 plus 13 hours is 23:00 on the same date, and AddHours keeps the Utc kind.
        Assert.True(GameUtils.IsSameDay(utc, utc.AddHours(13)));
        // Both values have the same ticks and differ only in Kind, which is enough to make them
        // different days.
        Assert.False(GameUtils.IsSameDay(utc, new DateTime(2024, 3, 8, 10, 0, 0, DateTimeKind.Local)));
        // With true as the last argument the time must be marked Utc, so an Unspecified one does
        // not match even though its date does.
        Assert.False(GameUtils.IsSameDay(new DateTime(2024, 3, 8, 10, 0, 0), 20240308, true));
        Assert.True(GameUtils.IsSameDay(utc, 20240308, true));
    }

    /// <summary>
    /// Minutes are cut off towards zero: -3:30 becomes UTC-3, not UTC-4. A zero offset still gets
    /// its plus sign.
    /// </summary>
    [Theory]
    [InlineData(5, 30, "UTC+5")]
    [InlineData(-3, -30, "UTC-3")]
    [InlineData(0, 0, "UTC+0")]
    [InlineData(8, 0, "UTC+8")]
    [InlineData(-5, 0, "UTC-5")]
    public void TimeZoneLabelDropsMinutes(int hours, int minutes, string expected)
    {
        // Hours and minutes are added up by TimeSpan, so a negative offset needs both parts
        // negative; -3 and 30 would mean -2:30.
        DeviceClock.SetTimeZone(new TimeSpan(hours, minutes, 0));
        Assert.Equal(expected, GameUtils.GetTimeZone());
    }

    [Fact]
    public void UnixTimestampTakesTicksAsUtc()
    {
        // The 900 milliseconds show that the fraction is dropped: midnight is 1577836800, so the
        // result is 1577836801 and not the rounded 1577836802.
        DeviceClock.Set(new DateTime(2020, 1, 1, 0, 0, 1, 900, DateTimeKind.Utc));
        Assert.Equal(1577836801, GameUtils.GetUnixTimestamp());
        // A Local time is not converted first, so this number is the same in whatever time zone
        // the tests run.
        Assert.Equal(1577836800, GameUtils.ToUnixTimestamp(new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Local)));
    }

    /// <summary>
    /// Index 33 wraps to bit 1 and gives 2, while index 31 is the sign bit and gives int.MinValue.
    /// Clearing bit 2 of 5 (binary 101) leaves 1, and clearing a bit that is already 0 changes
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(5, 2, false, 1)]
    [InlineData(1, 2, false, 1)]
    [InlineData(0, 33, true, 2)]
    [InlineData(0, 31, true, int.MinValue)]
    [InlineData(0, 0, true, 1)]
    public void SetFlagUsesIndexModulo32(int state, int index, bool flag, int expected)
    {
        int result = GameUtils.SetFlag(state, index, flag);
        Assert.Equal(expected, result);
        Assert.Equal(flag, GameUtils.GetFlag(result, index));
    }

    [Fact]
    public void WeightedDrawSkipsZeroWeights()
    {
        var seen = new HashSet<int>();
        // Indexes 1 and 3 are equally likely, so 500 draws that miss one of them are practically
        // impossible and the exact set comparison is stable.
        for (int i = 0; i < 500; i++) seen.Add(GameUtils.RandomWithWeight(new[] { 0, 5, 0, 5 }));
        Assert.Equal(new HashSet<int> { 1, 3 }, seen);
    }

    /// <summary>
    /// Three ways to have nothing to draw: no entries, only zeros, and a negative weight that gives
    /// its index no chance.
    /// </summary>
    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 0, 0 })]
    [InlineData(new[] { 0, -3 })]
    public void WeightedDrawOfNothingIsMinusOne(int[] weights)
    {
        Assert.Equal(-1, GameUtils.RandomWithWeight(weights));
        Assert.False(GameUtils.TryRandomWithWeight(weights, out int index));
        Assert.Equal(-1, index);
        Assert.Equal(-1, GameUtils.RandomWithWeight(null));
    }

    [Fact]
    public void GroupDrawGivesOnlyTheWeightedGroups()
    {
        int zero = 0, six = 0;
        for (int i = 0; i < 1000; i++)
        {
            int g = GameUtils.GenGroupId(ProjectConfig.AB_TEST_GROUP_DIVISION);
            // The configured weights must leave groups 0 and 6 as the only possible results.
            Assert.True(g == 0 || g == 6, $"group {g}");
            if (g == 0) zero++; else six++;
        }
        // An even split averages 500 with a standard deviation of about 16, so these bounds lie
        // some six deviations out and chance alone hardly ever fails the test.
        Assert.InRange(zero, 400, 600);
        // Without any weight the group falls back to 0, unlike RandomWithWeight, which answers -1.
        Assert.Equal(0, GameUtils.GenGroupId(new[] { 0, 0, 0 }));
        Assert.Equal(0, GameUtils.GenGroupId(Array.Empty<int>()));
    }

    [Fact]
    public void RandomSubsetTakesFromTheListUnlessCopied()
    {
        using var host = new HeadlessHost();
        var list = new List<string> { "a", "b" };
        // Asking for 3 of 2 items without repeats gives just the 2 there are. The order is random,
        // hence the sorting before the comparison.
        var picked = GameUtils.Random(new List<string>(list), 3, false, true);
        Assert.Equal(2, picked.Count);
        Assert.Equal(new[] { "a", "b" }, picked.Order());

        var copy = GameUtils.Random(list, 3, false, true);
        Assert.Equal(2, list.Count);
        // With false as the last argument the picked items are removed from the caller's list, so
        // drawing all of them empties it.
        var taken = GameUtils.Random(list, 3, false, false);
        Assert.Empty(list);
        Assert.Equal(new[] { "a", "b" }, taken.Order());
        // With repeats allowed one item can fill all four places, but an empty list still gives an
        // empty result.
        Assert.Equal(4, GameUtils.Random(new List<int> { 7 }, 4, true, false).Count(x => x == 7));
        Assert.Empty(GameUtils.Random(new List<int>(), 4, true, false));
        Assert.Equal(2, copy.Count);
    }

    [Fact]
    public void Shared_draws_repeat_under_the_engine_seed_and_reachability_is_the_engines()
    {
        static List<int> Draws(int seed)
        {
            // Seeding once and then using three helpers shows that all of them draw from
            // EngineRandom; one with its own random source would make the two runs for seed 77
            // differ.
            EngineRandom.Seed(seed);
            var list = Enumerable.Range(0, 20).ToList();
            GameUtils.Shuffle(list);
            for (int i = 0; i < 10; i++) list.Add(GameUtils.RandomWithWeight([1, 2, 3, 4]));
            for (int i = 0; i < 10; i++) list.Add(GameUtils.GenGroupId([10, 0, 0, 0, 0, 0, 10]));
            return list;
        }
        Assert.Equal(Draws(77), Draws(77));
        Assert.NotEqual(Draws(77), Draws(78));
        try
        {
            Network.Override = NetworkReachability.NotReachable;
            Assert.False(GameUtils.IsNetValid());
            Network.Override = NetworkReachability.ReachableViaCarrierDataNetwork;
            Assert.True(GameUtils.IsNetValid());
        }
        finally { Network.Override = null; }
    }

    [Fact]
    public void ShuffleKeepsTheItems()
    {
        var list = Enumerable.Range(0, 50).ToList();
        GameUtils.Shuffle(list);
        // Sorting the result exposes lost or doubled items. Whether the order changed is not
        // checked, as a shuffle may return the order it was given.
        Assert.Equal(Enumerable.Range(0, 50), list.Order());
    }

    /// <summary>
    /// Item i, counted from 1, is from + (to - from) * i / count, so the start is left out and the
    /// end is included. For 0 to 10 in 4 steps that is 2.5, 5, 7.5 and 10, rounded to 2, 5, 8 and
    /// 10. A count of zero or less gives an empty array.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 4, new[] { 2, 5, 8, 10 })]
    [InlineData(5, 5, 3, new[] { 5, 5, 5 })]
    [InlineData(0, 10, 0, new int[0])]
    [InlineData(0, 10, -2, new int[0])]
    [InlineData(10, 0, 2, new[] { 5, 0 })]
    public void LerpIntArrayRoundsHalvesToEven(int from, int to, int count, int[] expected) =>
        Assert.Equal(expected, GameUtils.GenLerpIntArray(from, to, count));

    /// <summary>
    /// A capital gets an underscore before it unless it opens the text, so ABC splits at every
    /// letter. Digits start no new word.
    /// </summary>
    [Theory]
    [InlineData("RvHint2", "rv_hint2")]
    [InlineData("useHint1", "use_hint1")]
    [InlineData("ABC", "a_b_c")]
    [InlineData("A", "a")]
    [InlineData("", "")]
    [InlineData("already_snake", "already_snake")]
    public void ToLineMakesSnakeCase(string input, string expected) => Assert.Equal(expected, GameUtils.ToLine(input));

    [Fact]
    public void ToUpperTouchesOnlyAsciiLetters()
    {
        Assert.Equal('A', GameUtils.ToUpper('a'));
        Assert.Equal('Z', GameUtils.ToUpper('z'));
        // char.ToUpper would change this letter, so the helper cannot simply be replaced by it.
        Assert.Equal('é', GameUtils.ToUpper('é'));
        Assert.Equal('1', GameUtils.ToUpper('1'));
    }

    [Fact]
    public void DecompressGzipReadsKnownText()
    {
        // made by the gzip command line tool from the UTF-8 text below
        const string packed = "H4sIAAAAAAACA6tWKkstKs7Mz1OyUjJX0lEqSa0oATKTE9MOr1R4smOtUi0A+jHEzyIAAAA=";
        // The accented letter takes two bytes in UTF-8 and the Chinese one three, so a wrong text
        // encoding would show here.
        Assert.Equal("{\"version\":\"7\",\"text\":\"café 中\"}", GameUtils.DecompressGzip(packed));
    }

    /// <summary>
    /// The input fails at three stages: Base64 decoding, the gzip header and the end of the stream.
    /// Callers see one exception type for all of them, and Assert.Throws accepts that exact type
    /// only.
    /// </summary>
    [Theory]
    [InlineData("not base64 !!")]
    [InlineData("eA==")] // valid Base64, not gzip
    [InlineData("H4sIAAAAAAACA6tWKkstKs7Mz1OyUjJX0lEqSa0o")] // cut short
    public void DecompressGzipReportsBadInput(string input) =>
        Assert.Throws<InvalidDataException>(() => GameUtils.DecompressGzip(input));

    /// <summary>
    /// The unit is chosen before rounding: 999999 is below a million, so it is divided by 1000 and
    /// printed as 1000.0k. Zero and negative numbers give an empty text.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(-5, "")]
    [InlineData(1, "1")]
    [InlineData(999, "999")]
    [InlineData(1000, "1.0k")]
    [InlineData(1500, "1.5k")]
    [InlineData(999_999, "1000.0k")]
    [InlineData(1_000_000, "1.0m")]
    [InlineData(2_500_000, "2.5m")]
    public void RoundNumbers(long n, string expected) => Assert.Equal(expected, GameUtils.GetRoundNumber(n));

    /// <summary>
    /// Digits stand for 0 to 9, capitals for 10 to 35, small letters for 36 to 61, then - for 62
    /// and _ for 63, with the highest place first. So -_ is 62 * 64 + 63 = 4031. Null and empty
    /// text count as 1, not as an error.
    /// </summary>
    [Theory]
    [InlineData(null, 1L)]
    [InlineData("", 1L)]
    [InlineData("0", 0L)]
    [InlineData("A", 10L)]
    [InlineData("a", 36L)]
    [InlineData("_", 63L)]
    [InlineData("10", 64L)]
    [InlineData("-_", 62L * 64 + 63)]
    [InlineData("__________", (1L << 60) - 1)]
    public void StrToIntReadsBase64(string? text, long expected)
    {
        Assert.Equal(expected, GameUtils.StrToInt(text));
        Assert.True(GameUtils.TryStrToInt(text, out long v));
        Assert.Equal(expected, v);
    }

    /// <summary>
    /// The plus sign belongs to standard Base64 but not to this alphabet. Eleven characters of 6
    /// bits need 66 bits, more than a long holds.
    /// </summary>
    [Theory]
    [InlineData("ab c")]
    [InlineData("é")]
    [InlineData("12+3")]
    [InlineData("___________")] // 66 bits
    public void StrToIntReportsTextOutsideItsAlphabet(string text)
    {
        using var logs = new CaptureLogSink();
        Assert.False(GameUtils.TryStrToInt(text, out _));
        Assert.Equal(-1, GameUtils.StrToInt(text));
        Assert.True(logs.Contains("not a base-64 id"));
    }

    [Fact]
    public void MonthAndWeekDayNamesOutOfRangeAreEmpty()
    {
        // Months count from 1, but week days count from 0 with Sunday first, as DayOfWeek does.
        Assert.Equal("TID_CODE_JANUARY", GameUtils.GetMonthTID(1));
        Assert.Equal("TID_CODE_DECEMBER", GameUtils.GetMonthTID(12));
        Assert.Equal("", GameUtils.GetMonthTID(0));
        Assert.Equal("", GameUtils.GetMonthTID(13));
        Assert.Equal("SUN", GameUtils.GetWeekDayName(0));
        Assert.Equal("SAT", GameUtils.GetWeekDayName(6));
        Assert.Equal("", GameUtils.GetWeekDayName(7));
        Assert.Equal("", GameUtils.GetWeekDayName(-1));
    }

    [Fact]
    public void ListHelpersOnEmptyListsGiveDefaults()
    {
        var ints = new List<int>();
        Assert.Equal(0, GameUtils.Pop(ints));
        Assert.Equal(0, GameUtils.QueuePop(ints));
        GameUtils.Push(ints, 1);
        GameUtils.QueuePush(ints, 2);
        GameUtils.StackPush(ints, 3);
        // The three pushes leave 1, 2, 3. StackPop takes the 3 from the end and Shift the 1 from
        // the front, so only 2 remains, at index 0.
        Assert.Equal(3, GameUtils.StackPop(ints));
        Assert.Equal(1, GameUtils.Shift(ints));
        var seen = new List<(int, int)>();
        GameUtils.QuickForeach(ints, (i, x) => seen.Add((i, x)));
        Assert.Equal(new[] { (0, 2) }, seen);
        // A null callback must be accepted without an exception.
        GameUtils.QuickForeach(ints, null);
    }

    [Fact]
    public void SmallDateRules()
    {
        // An id too small to hold a date falls back to 1 January 1997.
        Assert.Equal(new DateTime(1997, 1, 1, 0, 0, 0, DateTimeKind.Utc), GameUtils.DailyIdToDateTime(5, true));
        Assert.Equal(DateTimeKind.Local, GameUtils.DailyIdToDateTime(20240307, false).Kind);
        Assert.Equal(new DateTime(1997, 1, 1), GameUtils.DailyIdToDateTime(20241399, true)); // no such date: no crash
        Assert.True(GameUtils.IsSameWeek(20240303, 20240309)); // Sunday .. Saturday
        Assert.False(GameUtils.IsSameWeek(20240309, 20240310)); // Saturday, then Sunday
        // These are both Sundays, seven days apart, so comparing the week day alone would not do.
        Assert.False(GameUtils.IsSameWeek(20240303, 20240310));
        // Near means less than two minutes from midnight on either side: 00:01:59 counts and
        // 00:02:00 does not.
        Assert.True(GameUtils.IsNearOtherDay(new DateTime(2024, 3, 7, 23, 58, 30)));
        Assert.True(GameUtils.IsNearOtherDay(new DateTime(2024, 3, 7, 0, 1, 59)));
        Assert.False(GameUtils.IsNearOtherDay(new DateTime(2024, 3, 7, 0, 2, 0)));
        Assert.True(GameUtils.IsAM(new DateTime(2024, 3, 7, 11, 59, 0)));
        Assert.False(GameUtils.IsAM(new DateTime(2024, 3, 7, 12, 0, 0)));
    }

    [Fact]
    public void TextHelpers()
    {
        Assert.Equal("", GameUtils.UnicodeToString("  "));
        // The doubled backslashes pass the escape sequences as plain text, and the helper turns
        // them into the real characters.
        Assert.Equal("é\n", GameUtils.UnicodeToString("\\u00e9\\n"));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", GameUtils.GenUUID());
        Assert.Equal(5f, GameUtils.DistanceBetweenPointAndLine(new(3, 5, 0), new(0, 0, 0), new(10, 0, 0)), 4);
        // Two equal points give a line no direction, so the result is 0 instead of a division by a
        // zero length.
        Assert.Equal(0f, GameUtils.DistanceBetweenPointAndLine(new(3, 5, 0), new(1, 1, 0), new(1, 1, 0)));
    }

    [Fact]
    public void SceneObjectHelpers()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform, false);
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(child.Transform, false);
        Assert.Equal("/root/child/leaf", GameUtils.GetObjectPath(leaf));
        var holder = GameUtils.GetOrAddComponent<PooledObject>(leaf);
        // The second call must find the component added by the first and not attach another.
        Assert.Same(holder, GameUtils.GetOrAddComponent<PooledObject>(leaf));
        GameUtils.DestroyChildren(root.Transform);
        // The children are checked only after a frame has run, which gives the engine the chance
        // to carry out the destruction.
        host.Step();
        Assert.Equal(0, root.Transform.ChildCount);
        // This uses the object's conversion to bool: the variable still holds a reference, but a
        // destroyed object counts as false.
        Assert.False(child);
    }
}
