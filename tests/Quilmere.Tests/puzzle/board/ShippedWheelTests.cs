/*
 * Walks the level ids from 1 to PuzzleManager.MAX_LEVEL and one whole year of daily ids through
 * the real puzzle bundle, gathering misfits in a list so that a single failure names them all.
 */
namespace Quilmere.Tests.Puzzle.Board;

public class ShippedWheelTests
{
    [Fact]
    public void Every_shipped_level_and_day_has_a_wheel_of_3_to_8_letters()
    {
        using var w = new PuzzleWorld(realBundle: true);
        w.Load();
        var bad = new List<string>();
        for (int level = 1; level <= PuzzleManager.MAX_LEVEL; level++)
        {
            var data = w.Manager.GetPuzzleData(PuzzleType.LevelPuzzle, level);
            if (data == null || data.Letters.Length is < 3 or > 8) bad.Add($"level {level}: {data?.Letters ?? "missing"}");
        }
        // 2024 is a leap year, so 29 February is asked for too.
        for (var day = new DateTime(2024, 1, 1); day.Year == 2024; day = day.AddDays(1))
        {
            // Packs the date into one number: 29 February gives 20240000 + 200 + 29 = 20240229.
            int id = day.Year * 10000 + day.Month * 100 + day.Day;
            var data = w.Manager.GetPuzzleData(PuzzleType.DailyChallenge, id);
            if (data == null || data.Letters.Length is < 3 or > 8) bad.Add($"day {id}: {data?.Letters ?? "missing"}");
        }
        Assert.Empty(bad);
    }
}
