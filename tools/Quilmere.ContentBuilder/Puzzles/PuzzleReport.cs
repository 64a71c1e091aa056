/*
 * Turns finished puzzle content into plain text and changes nothing in it. Describe flattens each
 * family's files into one level list, has RepeatFlags mark returning words over that whole list,
 * then passes Summary the positions that belong to a band. Those positions index the level list
 * and the flag list alike, so both must keep the same order and length. The daily puzzles take the
 * same path as a single group.
 */
using System.Globalization;
using System.Text;
using Quilmere.ContentBuilder.Words;

namespace Quilmere.ContentBuilder.Puzzles;

/// <summary>
/// The build log's view of the puzzles, per band: wheel sizes, answer counts and lengths, how common the answers
/// are (Zipf percentiles) and how often answers come back within the repeat window.
/// </summary>
public static class PuzzleReport
{
    public static string Describe(PuzzleContent content, WordSources words)
    {
        var sb = new StringBuilder();
        foreach (var (family, files) in content.LevelFamilies)
        {
            var levels = files.SelectMany(f => f.Entries).ToList();
            // Flags are computed before the split into bands, so the first levels of a band still
            // see the answers of the levels just before it.
            var repeats = RepeatFlags(levels);
            sb.Append(CultureInfo.InvariantCulture, $"{family}: {levels.Count} levels in {files.Count} files\n");
            // Bands come from the registered family with the same file name; a family without a
            // match gets only its "all" line.
            foreach (var f in PuzzleStep.Families.Where(f => f.FileName == family))
                foreach (var (name, first, last) in f.Bands)
                {
                    var idx = Enumerable.Range(0, levels.Count).Where(i => Id(levels[i]) >= first && Id(levels[i]) <= last).ToList();
                    sb.Append(CultureInfo.InvariantCulture, $"  band {name} ({first}-{last}): {Summary(idx, levels, repeats, words)}\n");
                }
            sb.Append(CultureInfo.InvariantCulture, $"  all: {Summary(Enumerable.Range(0, levels.Count).ToList(), levels, repeats, words)}\n");
        }
        var days = content.DailyFiles.SelectMany(f => f.Entries).ToList();
        sb.Append(CultureInfo.InvariantCulture, $"daily: {days.Count} days: {Summary(Enumerable.Range(0, days.Count).ToList(), days, RepeatFlags(days), words)}\n");
        sb.Append(CultureInfo.InvariantCulture, $"wordlist: {content.WordList.Count(c => c == '\n')} words\n");
        return sb.ToString();
    }

    /// <summary>
    /// Level keys are plain numbers; any other key makes the parse throw.
    /// </summary>
    static int Id(PuzzleEntry e) => int.Parse(e.Key, CultureInfo.InvariantCulture);

    /// <summary>Per puzzle and answer: whether the word also answered one of the previous puzzles of the window.</summary>
    static List<bool[]> RepeatFlags(List<PuzzleEntry> puzzles)
    {
        var flags = new List<bool[]>(puzzles.Count);
        for (int i = 0; i < puzzles.Count; i++)
        {
            var before = new HashSet<string>(StringComparer.Ordinal);
            // Puzzle 30 looks back at puzzles 5 to 29, and the first puzzle has nothing to look
            // back at.
            for (int j = Math.Max(0, i - FamilyRules.RepeatWindow); j < i; j++)
                foreach (var a in puzzles[j].Answers) before.Add(a.Word);
            flags.Add(puzzles[i].Answers.Select(a => before.Contains(a.Word)).ToArray());
        }
        return flags;
    }

    static string Summary(List<int> idx, List<PuzzleEntry> puzzles, List<bool[]> repeats, WordSources words)
    {
        // An empty band must leave here, because Min, Average and First below throw on an empty
        // sequence.
        if (idx.Count == 0) return "none";
        var ps = idx.Select(i => puzzles[i]).ToList();
        var answers = ps.SelectMany(p => p.Answers).ToList();
        var zipf = answers.Select(a => words.Zipf(a.Word)).Order().ToList();
        string wheels = string.Join(" ", ps.GroupBy(p => p.Letters.Length).OrderBy(g => g.Key).Select(g => $"{g.Key}:{g.Count()}"));
        int repeated = idx.Sum(i => repeats[i].Count(r => r));
        var top = answers.GroupBy(a => a.Word).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal).First();
        int full = ps.Count(p => p.Answers.Any(a => a.Word.Length == p.Letters.Length));
        // Adds two kinds of hits: answers that are blocked words, and wheels whose letter order
        // shows one.
        int blocked = answers.Count(a => words.Block.Contains(a.Word)) + ps.Count(p => words.Block.FindInWheel(p.Letters) != null);
        int junk = answers.Count(a => words.Junk.Contains(a.Word));
        // The limit is the same for every band, while planned floors fall from 2.5 at level 1500
        // to 2.1 at level 6000, so later bands can count answers here and still follow their plan.
        int rare = answers.Count(a => words.Zipf(a.Word) < FamilyRules.EarlyFloor);
        return string.Create(CultureInfo.InvariantCulture,
            $"{ps.Count} puzzles, wheels [{wheels}], answers {ps.Min(p => p.Answers.Count)}-{ps.Max(p => p.Answers.Count)} (mean {ps.Average(p => p.Answers.Count):0.0}), " +
            $"mean length {answers.Average(a => a.Word.Length):0.00}, Zipf p10/p50/p90 {P(zipf, 0.1):0.00}/{P(zipf, 0.5):0.00}/{P(zipf, 0.9):0.00}, " +
            $"below {FamilyRules.EarlyFloor} {rare}, repeats {repeated} ({100.0 * repeated / answers.Count:0.0}%, most \"{top.Key}\" x{top.Count()}), " +
            $"all-letters answer {full}/{ps.Count}, blocked {blocked}, junk {junk}, coin rows {answers.Count(a => a.Coin != 0)}");
    }

    /// <summary>
    /// Takes the nearest entry without interpolating, so the input must be sorted ascending: with 5
    /// values, q 0.9 gives 3.6, rounds to index 4 and returns the largest.
    /// </summary>
    static double P(List<double> sorted, double q) => sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Round(q * (sorted.Count - 1)), 0, sorted.Count - 1)];
}
