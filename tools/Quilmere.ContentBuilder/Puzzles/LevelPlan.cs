using Quilmere.ContentBuilder.Words;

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
    /// <summary>Least commonness (Zipf value) an answer may have: 4 is a common word, 2.5 a word most people know.</summary>
    public double MinZipf { get; init; } = FamilyRules.MinZipf;
    /// <summary>How far answers stray from the most common words the wheel makes (0: always the commonest).</summary>
    public double Spread { get; init; } = 0.5;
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

    /// <summary>Lowest commonness any answer may have.</summary>
    public const double MinZipf = 2.0;
    /// <summary>No answer of the first levels is rarer than this.</summary>
    public const double EarlyFloor = 2.5;
    public const int EarlyLevels = 1500;

    /// <summary>An answer that answered this many of the last <see cref="RepeatWindow"/> puzzles waits.</summary>
    public const int RepeatLimit = 2;
    public const int RepeatWindow = 25;

    static readonly (double Id, double Value)[] FloorCurve = [(1, 3.6), (50, 3.3), (300, 3.0), (EarlyLevels, EarlyFloor), (FamilyRules.LevelCount, 2.1)];
    static readonly (double Id, double Value)[] SpreadCurve = [(1, 0.2), (300, 0.6), (1500, 1.2), (FamilyRules.LevelCount, 2.0)];

    /// <summary>The commonness floor of a level: falls smoothly as levels get harder.</summary>
    public static double Floor(int id) => Curve(FloorCurve, id);

    /// <summary>How far a level's answers may stray from the commonest words of its wheel.</summary>
    public static double SpreadAt(int id) => Curve(SpreadCurve, id);

    /// <summary>A piecewise linear curve through the given points, flat beyond the ends.</summary>
    public static double Curve(IReadOnlyList<(double X, double Y)> points, double x)
    {
        if (x <= points[0].X) return points[0].Y;
        for (int i = 1; i < points.Count; i++)
            if (x <= points[i].X)
                return points[i - 1].Y + (points[i].Y - points[i - 1].Y) * (x - points[i - 1].X) / (points[i].X - points[i - 1].X);
        return points[^1].Y;
    }

    internal static int Lerp(int a, int b, double t) => (int)Math.Round(a + (b - a) * Math.Clamp(t, 0, 1));
}

/// <summary>
/// The main family: one smooth curve from four-letter wheels to eight and from three answers to fifteen, across the
/// band edges, while the answers get less common.
/// </summary>
public sealed class GlyphweaveFamily : IPuzzleFamily
{
    public string FileName => "glyphweave_levels";
    public int LevelsPerFile => 500;
    public ulong Seed => 0x51D7_2026_0001UL;

    public IReadOnlyList<(string Name, int First, int Last)> Bands { get; } =
    [
        ("intro", 1, 10), ("easy", 11, 50), ("medium", 51, 300), ("hard", 301, 1500), ("expert", 1501, FamilyRules.LevelCount),
    ];

    static readonly (double Id, double Value)[] AnswerCurve = [(11, 3.5), (50, 5), (300, 8), (1500, 11.5), (4000, 14.5), (6000, 15)];
    static readonly (double Id, double Value)[] WheelCurve = [(11, 4.3), (50, 5), (300, 5.9), (1500, 6.9), (4000, 7.5), (6000, 7.6)];
    static readonly int[] MostAnswers = [0, 0, 0, 3, 5, 8, 11, 15, 15];

    public LevelPlan Plan(int id, Rng rng)
    {
        string name = Bands.First(b => id <= b.Last).Name;
        LevelPlan plan;
        if (id <= 10)
        {
            plan = new LevelPlan { Band = name, WheelSize = 4, MinAnswers = 3, TargetAnswers = FamilyRules.Lerp(3, 4, (id - 2) / 8.0), MinZipf = FamilyRules.Floor(id), Spread = 0 };
            // A short three-answer breather now and then keeps the intro gentle.
            if (id is 4 or 8) plan = plan with { WheelSize = 3, MinAnswers = 2, TargetAnswers = 3 };
        }
        else
        {
            double w = FamilyRules.Curve(WheelCurve, id);
            int wheel = Math.Min(WordSources.MaxWheelLetters, (int)w + (rng.NextDouble() < w - Math.Floor(w) ? 1 : 0));
            int center = (int)Math.Round(FamilyRules.Curve(AnswerCurve, id));
            int target = Math.Clamp(center + rng.Range(-1, 1), 3, MostAnswers[wheel]);
            plan = new LevelPlan
            {
                Band = name, WheelSize = wheel, MinAnswers = Math.Max(3, target - 2), TargetAnswers = target,
                Coins = id <= 50 ? 1 : 1 + rng.Next(id <= 1500 ? 2 : 3), MinZipf = FamilyRules.Floor(id),
                Spread = FamilyRules.SpreadAt(id), LengthPreference = Math.Min(0.35, id / 4000.0),
            };
        }
        return FamilyRules.ApplyTutorial(id, plan);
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
            plan = new LevelPlan { Band = "intro", WheelSize = id is 4 or 8 ? 3 : 4, MinAnswers = 2, TargetAnswers = 3 + id / 6, MinZipf = FamilyRules.Floor(id), Spread = 0 };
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
                Coins = pos == 24 ? 3 : 2, MinZipf = FamilyRules.Floor(id), Spread = FamilyRules.SpreadAt(id),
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
            Coins = 1, MinZipf = 2.6, Spread = 1.0, LengthPreference = 0.15,
        };
    }
}
