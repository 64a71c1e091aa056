/*
 * Runs the puzzle build from word sources to bundle. Run generates the content, validates it, and
 * only then writes the bundle, shares the content and logs the report. Generate gives each family
 * its own seeded generator over one shared anagram index, then makes the daily puzzles last,
 * because they must avoid wheels the first family has used.
 */
using System.Globalization;
using System.Text;
using Quilmere.ContentBuilder.Words;

namespace Quilmere.ContentBuilder.Puzzles;

/// <summary>Generates both level families, the daily puzzles and the word list, validates them and writes "puzzle.bundle".</summary>
public sealed class PuzzleStep : IBuildStep
{
    public const string BundleName = "puzzle.bundle";
    /// <summary>
    /// Order matters: the first entry is the main family whose wheels the daily puzzles avoid.
    /// </summary>
    public static readonly IReadOnlyList<IPuzzleFamily> Families = [new GlyphweaveFamily(), new RuneharvestFamily()];

    public string Name => "puzzles";
    public int Order => 20;

    public IEnumerable<string> Inputs(BuildContext context) => [WordSources.Folder(context.ContentRoot)];

    public void Run(BuildContext context)
    {
        var words = WordSources.For(context);
        var content = Generate(words);
        var errors = new PuzzleValidator(words).Validate(content);
        // Throws before anything is written, listing at most 30 problems after the full count.
        if (errors.Count > 0)
            throw new BuildException($"{errors.Count} puzzle problems:\n  " + string.Join("\n  ", errors.Take(30)));
        context.WriteFile(context.Out(BundleName), PuzzleFiles.WriteBundle(content, context.ScrambleKey));
        context.Shared["puzzles"] = content;
        Console.Out.Write(PuzzleReport.Describe(content, words));
    }

    /// <summary>All puzzle content from the word sources; the same sources always give the same content.</summary>
    public static PuzzleContent Generate(WordSources words)
    {
        var index = new AnagramIndex(words.Targets.Keys);
        var content = new PuzzleContent { WordList = words.BuildWordList() };
        PuzzleGenerator? main = null;
        foreach (var family in Families)
        {
            // Used wheels are tracked per generator, so two families may share a wheel.
            var generator = new PuzzleGenerator(words, index, family.Seed);
            main ??= generator;
            content.LevelFamilies[family.FileName] = Split(family.FileName, generator.GenerateFamily(family), family.LevelsPerFile);
        }
        // Daily wheels differ from each other and from every wheel of the main family.
        var daily = new PuzzleGenerator(words, index, DailyRules.Seed);
        // Must come after the main family is generated and before GenerateDaily, which skips only
        // wheels already reserved.
        foreach (var key in main!.UsedKeys) daily.Reserve(key);
        foreach (var month in daily.GenerateDaily().GroupBy(d => d.Month).OrderBy(g => g.Key))
            content.DailyFiles.Add(new PuzzleFile(DailyRules.FileName + month.Key.ToString(CultureInfo.InvariantCulture), month.Select(d => d.Entry).ToList()));
        return content;
    }

    /// <summary>
    /// Numbers files from 1 without gaps, since ReadBundle stops at the first missing number; 6000
    /// levels at 500 per file give 12 files.
    /// </summary>
    static List<PuzzleFile> Split(string family, List<PuzzleEntry> levels, int perFile) =>
        levels.Chunk(perFile).Select((chunk, i) => new PuzzleFile(family + (i + 1).ToString(CultureInfo.InvariantCulture), chunk)).ToList();
}
