/*
 * Runs finished level files, daily files and the word list through a series of checks and gathers
 * the failures as text lines in one list. Validate does the whole run through ValidateFamily,
 * ValidateDaily and ValidateWordList, which can also be called alone with a list the caller owns.
 * The first two do the checks that span files, such as duplicate keys, gaps and wheels with equal
 * letters, then lean on ValidateEntry for a single puzzle and ValidateRepeats for puzzles in
 * playing order. A failed check adds a line and the run goes on, so an empty list means that no
 * check failed.
 */
using System.Globalization;
using Quilmere.ContentBuilder.Words;

namespace Quilmere.ContentBuilder.Puzzles;

/// <summary>
/// Checks built puzzles against the rules the game and the players rely on. Every problem is reported, each
/// naming its file and puzzle, so a broken source or generator change is found before anything ships.
/// </summary>
public sealed class PuzzleValidator(WordSources words)
{
    public const int MinWheel = 3, MaxWheel = WordSources.MaxWheelLetters;
    public const int MaxLevelAnswers = 19;

    /// <summary>
    /// levelCount is the last id a family must have. A smaller number lets a short build be checked
    /// without gap errors for the ids past it.
    /// </summary>
    public List<string> Validate(PuzzleContent content, int levelCount = FamilyRules.LevelCount)
    {
        var errors = new List<string>();
        foreach (var (family, files) in content.LevelFamilies) ValidateFamily(family, files, levelCount, errors);
        ValidateDaily(content.DailyFiles, errors);
        ValidateWordList(content.WordList, errors);
        return errors;
    }

    public void ValidateFamily(string family, IReadOnlyList<PuzzleFile> files, int levelCount, List<string> errors)
    {
        // Stops here for an empty family, since the gap check below would otherwise add one line
        // for each of the levelCount ids.
        if (files.Count == 0)
        {
            errors.Add($"{family}: no level files");
            return;
        }
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        var wheels = new Dictionary<string, string>(StringComparer.Ordinal);
        var byId = new Dictionary<int, PuzzleEntry>();
        for (int f = 0; f < files.Count; f++)
        {
            var file = files[f];
            // File numbers start at 1 and follow the list order, so files[0] must be the family
            // name plus 1. A file out of place is reported but its entries are still checked.
            if (file.Name != family + (f + 1).ToString(CultureInfo.InvariantCulture))
                errors.Add($"{file.Name}: expected file {family}{f + 1} at this place");
            foreach (var e in file.Entries)
            {
                // The number is turned back into text and compared, so that one id has one
                // spelling: "007" parses as 7 but is refused because "7" differs from it.
                // NumberStyles.None already refuses signs and spaces.
                if (!int.TryParse(e.Key, NumberStyles.None, CultureInfo.InvariantCulture, out int id) || id.ToString(CultureInfo.InvariantCulture) != e.Key)
                {
                    errors.Add($"{file.Name}: level key \"{e.Key}\" is not a decimal id");
                    continue;
                }
                if (!seen.TryAdd(e.Key, file.Name)) errors.Add($"{file.Name}: level {e.Key} is also in {seen[e.Key]}");
                // A repeated id replaces the earlier entry, so the checks after this loop see the
                // last one read.
                byId[id] = e;
                ValidateEntry(file.Name, e, 1, MaxLevelAnswers, errors);
                // Words outside Targets are skipped here because ValidateEntry has already
                // reported them, and a rarity line would only add noise.
                if (id <= FamilyRules.EarlyLevels)
                    foreach (var a in e.Answers.Where(a => words.Targets.ContainsKey(a.Word) && words.Zipf(a.Word) < FamilyRules.EarlyFloor))
                        errors.Add(string.Create(CultureInfo.InvariantCulture,
                            $"{file.Name}: puzzle {e.Key}: answer \"{a.Word}\" is too rare for the first {FamilyRules.EarlyLevels} levels (Zipf {words.Zipf(a.Word):0.00} < {FamilyRules.EarlyFloor})"));
                string wheel = LetterKey.Of(e.Letters);
                // The first level with a given set of letters stays in the map, so a third level
                // with the same set is also reported against the first.
                if (!wheels.TryAdd(wheel, e.Key)) errors.Add($"{file.Name}: level {e.Key} has the same letters as level {wheels[wheel]} ({wheel})");
            }
        }
        for (int id = 1; id <= levelCount; id++)
            if (!byId.ContainsKey(id)) errors.Add($"{family}: level {id} is missing (gap in the ids)");
        // Sorted by number, not by file or text order, because the repeat rule is about levels
        // that follow each other: 10 comes after 9, not after 1.
        ValidateRepeats(family, byId.OrderBy(p => p.Key).Select(p => p.Value), errors);
        foreach (int id in byId.Keys.Where(id => id < 1 || id > levelCount).Order())
            errors.Add($"{family}: level {id} is outside 1..{levelCount}");

        if (byId.TryGetValue(1, out var first))
        {
            if (LetterKey.Of(first.Letters) != LetterKey.Of(FamilyRules.FirstWord)) errors.Add($"{family}: level 1 letters must be n, e, w, not \"{first.Letters}\"");
            if (!first.Answers.Any(a => a.Word == FamilyRules.FirstWord)) errors.Add($"{family}: level 1 must have the answer \"{FamilyRules.FirstWord}\"");
        }
        foreach (var (id, need) in FamilyRules.Tutorials)
        {
            // A missing tutorial level is already reported as a gap, and one past levelCount is
            // not expected in a short build.
            if (!byId.TryGetValue(id, out var e) || id > levelCount) continue;
            if (e.Answers.Count < need.Answers || e.CellCount < need.Cells)
                errors.Add($"{family}: tutorial level {id} needs {need.Answers} answers and {need.Cells} cells, has {e.Answers.Count} and {e.CellCount}");
        }
    }

    public void ValidateDaily(IReadOnlyList<PuzzleFile> files, List<string> errors)
    {
        var keys = new Dictionary<int, string>();
        var wheels = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            // A name without the daily prefix gives an empty suffix, which fails to parse and so
            // lands in the same error as a bad month.
            string suffix = file.Name.StartsWith(DailyRules.FileName, StringComparison.Ordinal) ? file.Name[DailyRules.FileName.Length..] : "";
            if (!int.TryParse(suffix, NumberStyles.None, CultureInfo.InvariantCulture, out int month) || month is < 1 or > 12)
            {
                errors.Add($"{file.Name}: not a daily file name ({DailyRules.FileName}1..12)");
                // The entries of a misnamed file never reach keys, so their days are also reported
                // as missing below.
                continue;
            }
            foreach (var e in file.Entries)
            {
                // Day keys are the month times 100 plus the day, so 1231 / 100 gives 12. The day
                // part is not tested here: 230 passes as month 2 and is caught by the calendar
                // check at the end.
                if (!int.TryParse(e.Key, NumberStyles.None, CultureInfo.InvariantCulture, out int key) || key / 100 != month)
                {
                    errors.Add($"{file.Name}: day key \"{e.Key}\" does not belong to month {month}");
                    continue;
                }
                if (!keys.TryAdd(key, file.Name)) errors.Add($"{file.Name}: day {key} is also in {keys[key]}");
                ValidateEntry(file.Name, e, DailyRules.MinAnswers, DailyRules.MaxAnswers, errors);
                string wheel = LetterKey.Of(e.Letters);
                if (!wheels.TryAdd(wheel, e.Key)) errors.Add($"{file.Name}: day {e.Key} has the same letters as day {wheels[wheel]} ({wheel})");
            }
        }
        // Takes the entries in the order of the files given, so a run carries on over the end of a
        // month. The caller must pass the months in order.
        ValidateRepeats("daily", files.SelectMany(f => f.Entries), errors);
        var expected = DailyRules.Days().Select(d => d.Key).ToHashSet();
        foreach (int key in expected.Order())
            if (!keys.ContainsKey(key)) errors.Add($"daily: day {key} is missing");
        foreach (int key in keys.Keys.Where(k => !expected.Contains(k)).Order())
            errors.Add($"daily: day {key} is not a calendar day");
    }

    public void ValidateWordList(string wordList, List<string> errors)
    {
        var lines = wordList.Split('\n');
        // Splitting gives at least one item even for empty text, so fewer than two means there is
        // no line break at all.
        if (lines.Length < 2) errors.Add("wordlist: empty");
        for (int i = 0; i < lines.Length; i++)
        {
            string w = lines[i];
            // Skips the empty item that a closing line break leaves at the end, and blank lines
            // too.
            if (w.Length == 0) continue;
            // The tests form one chain, so a line gets at most one error, the first that applies.
            if (!WordSources.IsWord(w)) errors.Add($"wordlist:{i + 1}: \"{w}\" is not a lower-case a-z word");
            else if (words.Block.StemOf(w) is { } stem) errors.Add($"wordlist:{i + 1}: blocked word \"{w}\" (stem \"{stem}\")");
            else if (words.Junk.Contains(w)) errors.Add($"wordlist:{i + 1}: junk form \"{w}\"");
        }
    }

    /// <summary>No word answers more than <see cref="FamilyRules.RepeatLimit"/> puzzles of any run of the window plus one.</summary>
    static void ValidateRepeats(string family, IEnumerable<PuzzleEntry> puzzles, List<string> errors)
    {
        var window = new Queue<PuzzleEntry>();
        var count = new Dictionary<string, int>(StringComparer.Ordinal);
        var reported = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in puzzles)
        {
            window.Enqueue(e);
            // Distinct makes the count one of puzzles, not answers. The same Distinct is used when
            // a puzzle leaves the window, so what was added is exactly what is taken away.
            foreach (var w in e.Answers.Select(a => a.Word).Distinct())
            {
                int n = count[w] = count.GetValueOrDefault(w) + 1;
                // A word is reported once per call, at the first puzzle that breaks the limit,
                // however long the run goes on.
                if (n > FamilyRules.RepeatLimit && reported.Add(w))
                    errors.Add($"{family}: puzzle {e.Key}: \"{w}\" answers {n} of {window.Count} puzzles in a row (at most {FamilyRules.RepeatLimit})");
            }
            // The oldest puzzle leaves only after the check, so a check sees up to RepeatWindow +
            // 1 puzzles. With a window of 10, the 11th puzzle is still compared with the 1st.
            if (window.Count > FamilyRules.RepeatWindow)
                foreach (var w in window.Dequeue().Answers.Select(a => a.Word).Distinct()) count[w]--;
        }
    }

    void ValidateEntry(string file, PuzzleEntry e, int minAnswers, int maxAnswers, List<string> errors)
    {
        string at = $"{file}: puzzle {e.Key}";
        if (e.Letters.Length is < MinWheel or > MaxWheel || !WordSources.IsWord(e.Letters))
            errors.Add($"{at}: letters \"{e.Letters}\" must be {MinWheel} to {MaxWheel} lower-case letters");
        // The order of the letters matters here, as the word is read round the wheel, while the
        // equal-letters checks compare letter keys.
        if (words.Block.FindInWheel(e.Letters) is { } shown)
            errors.Add($"{at}: the wheel \"{e.Letters}\" shows the blocked word \"{shown.Word}\" (stem \"{shown.Stem}\") read round it");
        // Only lengths are compared. That the long answer really uses these letters is settled by
        // the CanForm check below.
        if (!e.Answers.Any(a => a.Word.Length == e.Letters.Length))
            errors.Add($"{at}: no answer uses all {e.Letters.Length} letters of \"{e.Letters}\"");
        if (e.Answers.Count < minAnswers || e.Answers.Count > maxAnswers)
            errors.Add($"{at}: {e.Answers.Count} answers, expected {minAnswers} to {maxAnswers}");
        var answers = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in e.Answers)
        {
            if (!answers.Add(a.Word)) errors.Add($"{at}: answer \"{a.Word}\" appears twice");
            // Blocked, junk and unknown are tried in that order and only the first is reported.
            // The length, letter and coin checks below are separate and can add more lines for the
            // same word.
            if (words.Block.StemOf(a.Word) is { } stem) errors.Add($"{at}: blocked word \"{a.Word}\" (stem \"{stem}\")");
            else if (words.Junk.Contains(a.Word)) errors.Add($"{at}: junk form \"{a.Word}\"");
            else if (!words.Targets.ContainsKey(a.Word)) errors.Add($"{at}: answer \"{a.Word}\" is not an answer word");
            if (a.Word.Length < WordSources.MinAnswerLength) errors.Add($"{at}: answer \"{a.Word}\" is shorter than {WordSources.MinAnswerLength} letters");
            if (!LetterKey.CanForm(a.Word, e.Letters)) errors.Add($"{at}: answer \"{a.Word}\" cannot be made from \"{e.Letters}\"");
            if (a.Coin < 0) errors.Add($"{at}: answer \"{a.Word}\" has coin flag {a.Coin}");
        }
    }
}
