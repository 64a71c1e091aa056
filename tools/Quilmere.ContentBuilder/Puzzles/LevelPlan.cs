namespace Quilmere.ContentBuilder.Puzzles;

/// <summary>What one puzzle should look like; the generator finds a wheel that fits.</summary>
public sealed record LevelPlan
{
    public required string Band { get; init; }
    public required int WheelSize { get; init; }
    /// <summary>Fewest answers the wheel must offer; the puzzle gets up to <see cref="TargetAnswers"/>.</summary>
    public required int MinAnswers { get; init; }
    public required int TargetAnswers { get; init; }
    public int Coins { get; init; }
    /// <summary>Largest SCOWL size an answer may have (10 is the most common English).</summary>
    public int MaxWordSize { get; init; } = 35;
    public int MinWordLength { get; init; } = 3;
    /// <summary>Cells the board must have at least (tutorial levels need room for their hints).</summary>
    public int MinCells { get; init; }
    /// <summary>How strongly longer words are preferred over short ones when answers are chosen.</summary>
    public double LengthPreference { get; init; }
}

/// <summary>A level family: its file name, how many levels go into one file, its seed and its difficulty curve.</summary>
public interface IPuzzleFamily
{
    string FileName { get; }
    int LevelsPerFile { get; }
    ulong Seed { get; }
    /// <summary>The difficulty bands by level id, for the build log.</summary>
    IReadOnlyList<(string Name, int First, int Last)> Bands { get; }
    LevelPlan Plan(int id, Rng rng);
}

/// <summary>The rules both families share for the first levels: level 1 teaches "new", 2, 3, 6 and 12 carry tutorials.</summary>
public static class FamilyRules
{
    public const int LevelCount = 6000;
    public const string FirstWord = "new";

    /// <summary>Tutorial levels with the answers and cells their guides need (the third hint alone reveals 5 cells).</summary>
    public static readonly IReadOnlyDictionary<int, (int Answers, int Cells)> Tutorials = new Dictionary<int, (int, int)>
    {
        [2] = (3, 10), [3] = (3, 10), [6] = (4, 13), [12] = (4, 14),
    };

    public static LevelPlan ApplyTutorial(int id, LevelPlan plan) =>
        Tutorials.TryGetValue(id, out var need)
            ? plan with
            {
                WheelSize = Math.Max(plan.WheelSize, 4),
                MinAnswers = Math.Max(plan.MinAnswers, need.Answers),
                TargetAnswers = Math.Max(plan.TargetAnswers, need.Answers + 1),
                MinCells = Math.Max(plan.MinCells, need.Cells),
            }
            : plan;

    internal static int Lerp(int a, int b, double t) => (int)Math.Round(a + (b - a) * Math.Clamp(t, 0, 1));
}

/// <summary>The main family: a smooth curve from three-letter wheels to eight, from two answers to fifteen.</summary>
public sealed class GlyphweaveFamily : IPuzzleFamily
{
    public string FileName => "glyphweave_levels";
    public int LevelsPerFile => 500;
    public ulong Seed => 0x51D7_2026_0001UL;

    public IReadOnlyList<(string Name, int First, int Last)> Bands { get; } =
    [
        ("intro", 1, 10), ("easy", 11, 50), ("medium", 51, 300), ("hard", 301, 1500), ("expert", 1501, FamilyRules.LevelCount),
    ];

    public LevelPlan Plan(int id, Rng rng)
    {
        var (name, first, last) = Bands.First(b => id <= b.Last);
        double t = (double)(id - first) / Math.Max(1, last - first);
        LevelPlan plan = name switch
        {
            "intro" => Make(name, 4, 3, 4, t, 10, 0, 0),
            "easy" => Make(name, rng.NextDouble() < 0.3 + 0.7 * t ? 5 : 4, 3, 6, t, 20, 1, 0),
            "medium" => Make(name, rng.NextDouble() < 0.2 + 0.6 * t ? 6 : 5, 4, 9, t, 35, 1 + rng.Next(2), 0.1),
            "hard" => Make(name, rng.NextDouble() < 0.2 + 0.6 * t ? 7 : 6, 6, 12, t, 35, 1 + rng.Next(2), 0.2),
            // The expert band reaches fifteen answers two thirds of the way in and stays there.
            _ => Make(name, rng.NextDouble() < 0.1 + 0.5 * t ? 8 : 7, 8, 15, t * 1.5, 35, 1 + rng.Next(3), 0.35),
        };
        // A short three-answer breather now and then keeps the intro gentle.
        if (name == "intro" && id is 4 or 8) plan = plan with { WheelSize = 3, MinAnswers = 2, TargetAnswers = 3 };
        return FamilyRules.ApplyTutorial(id, plan);

        LevelPlan Make(string band, int wheel, int a0, int a1, double tt, int size, int coins, double lengthPref)
        {
            int center = FamilyRules.Lerp(a0, a1, tt);
            int target = Math.Clamp(center + rng.Range(-1, 1), a0, a1);
            return new LevelPlan
            {
                Band = band, WheelSize = wheel, MinAnswers = Math.Max(band == "intro" ? 2 : 3, Math.Min(target, center) - 1), TargetAnswers = target,
                Coins = coins, MaxWordSize = size, LengthPreference = lengthPref,
            };
        }
    }
}

/// <summary>
/// The collection family: chapters of 25 levels whose answer count climbs inside each chapter and drops at the
/// next, eight-letter wheels only at the end of late chapters, no three-letter answers on wheels of six or more, more coin rows.
/// </summary>
public sealed class RuneharvestFamily : IPuzzleFamily
{
    public string FileName => "runeharvest_levels";
    public int LevelsPerFile => 750;
    public ulong Seed => 0x52A5_2026_0002UL;

    public IReadOnlyList<(string Name, int First, int Last)> Bands { get; } =
    [
        ("intro", 1, 10), ("chapters 1-4", 11, 110), ("chapters 5-40", 111, 1010), ("chapters 41+", 1011, FamilyRules.LevelCount),
    ];

    public LevelPlan Plan(int id, Rng rng)
    {
        LevelPlan plan;
        if (id <= 10)
        {
            plan = new LevelPlan { Band = "intro", WheelSize = id is 4 or 8 ? 3 : 4, MinAnswers = 2, TargetAnswers = 3 + id / 6, MaxWordSize = 10 };
        }
        else
        {
            int chapter = (id - 11) / 25, pos = (id - 11) % 25;
            int wheel = chapter < 4 ? 5 : chapter < 40 ? (pos < 15 ? 6 : 7) : pos < 5 ? 6 : pos < 20 ? 7 : 8;
            int cap = wheel switch { 5 => 8, 6 => 10, 7 => 14, _ => 15 };
            int target = Math.Clamp(4 + chapter / 6 + pos / 5, 4, cap);
            plan = new LevelPlan
            {
                Band = chapter < 4 ? "chapters 1-4" : chapter < 40 ? "chapters 5-40" : "chapters 41+",
                WheelSize = wheel, MinAnswers = Math.Max(4, target - 3), TargetAnswers = target,
                Coins = pos == 24 ? 3 : 2, MaxWordSize = id < 100 ? 20 : 35,
                MinWordLength = wheel >= 6 ? 4 : 3, LengthPreference = 0.25,
            };
        }
        return FamilyRules.ApplyTutorial(id, plan);
    }
}

/// <summary>Daily puzzles: one per calendar day, six or seven letters, 6 to 14 answers so that three stars are reachable.</summary>
public static class DailyRules
{
    public const string FileName = "glyphweave_daily_levels";
    public const ulong Seed = 0xDA11_2026_0003UL;
    public const int MinAnswers = 5, MaxAnswers = 19;

    /// <summary>Every day key of a leap year, month by month: month*100+day, 229 included.</summary>
    public static IEnumerable<(int Month, int Key)> Days()
    {
        for (int m = 1; m <= 12; m++)
            for (int d = 1; d <= DateTime.DaysInMonth(2024, m); d++)
                yield return (m, m * 100 + d);
    }

    public static LevelPlan Plan(int dayOfYear, Rng rng)
    {
        int target = 6 + (dayOfYear * 5 + rng.Next(3)) % 9;
        return new LevelPlan
        {
            Band = "daily", WheelSize = dayOfYear % 7 < 4 ? 6 : 7, MinAnswers = Math.Max(MinAnswers + 1, target - 2), TargetAnswers = target,
            Coins = 1, MaxWordSize = 35, LengthPreference = 0.15,
        };
    }
}
