/*
 * Tests the rules for puzzle levels, daily puzzles and word lists, and the word lookup that puzzle
 * generation relies on. The level tests start from a small valid family, break one thing and look
 * for the matching message. The daily test first requires that the built bundle gives no errors,
 * then damages a second reading of it. The validator adds its messages to the caller's list, while
 * the generator throws when it cannot meet a plan.
 */
using Quilmere.ContentBuilder.Puzzles;
using Quilmere.ContentBuilder.Words;

namespace Quilmere.ContentBuilder.Tests.Puzzles;

public class PuzzleValidatorTests
{
    // A tiny word source: "tops" stands in for an offensive word, "opts" for a junk form, "poets" for a rare word.
    static readonly WordSources Words = new(
        new[] { "new", "eat", "sea", "seat", "tea", "pot", "top", "spot", "stop", "opt", "pots", "poet", "opts" }.ToDictionary(w => w, _ => 4.0)
            .Append(KeyValuePair.Create("poets", 2.2)).ToDictionary(),
        ["east", "post"], ["tops"], junk: ["opts"]);

    static PuzzleEntry Level(string key, string letters, params string[] answers) =>
        new(key, letters, answers.Select(a => new AnswerEntry(a, 0)).ToList());

    /// <summary>
    /// Builds new entries on each call, so a test may edit its list freely. Level 2 meets the
    /// tutorial rule exactly: "eat", "sea" and "seat" are 3 answers and 3 + 3 + 4 = 10 cells. "pot"
    /// is in levels 3 and 4 only, which is the most the repeat rule allows.
    /// </summary>
    static List<PuzzleEntry> ValidLevels() =>
    [
        Level("1", "new", "new"),
        Level("2", "taes", "eat", "sea", "seat"),
        Level("3", "tspo", "pot", "top", "spot", "stop"),
        Level("4", "tope", "pot", "top", "poet"),
    ];

    /// <summary>
    /// Puts two levels in each file, so 1 and 2 land in fam1, 3 and 4 in fam2. The expected count
    /// is passed apart from the list, so that a missing level can be noticed.
    /// </summary>
    static List<string> Check(List<PuzzleEntry> levels, int count = 4)
    {
        var errors = new List<string>();
        var files = levels.Chunk(2).Select((c, i) => new PuzzleFile("fam" + (i + 1), c)).ToList();
        new PuzzleValidator(Words).ValidateFamily("fam", files, count, errors);
        return errors;
    }

    [Fact]
    public void ValidFixturePasses() => Assert.Empty(Check(ValidLevels()));

    /// <summary>
    /// The first string picks the edit in EachFaultIsReported, the second is part of the expected
    /// message. A row without a case there leaves the levels valid, and its test fails.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "gap", "level 3 is missing" },
        { "unformable", "answer \"stop\" cannot be made from \"tspe\"" },
        { "blocked", "blocked word \"tops\"" },
        { "duplicate letters", "level 4 has the same letters as level 3" },
        { "not an answer word", "answer \"post\" is not an answer word" },
        { "level one", "level 1 must have the answer \"new\"" },
        { "tutorial", "tutorial level 2 needs 3 answers and 10 cells" },
        { "twice", "level 2 is also in fam1" },
        { "bad letters", "letters \"TOPE\" must be 3 to 8 lower-case letters" },
        { "inflected blocked", "blocked word \"topsing\" (stem \"tops\")" },
        { "junk", "junk form \"opts\"" },
        { "rare", "answer \"poets\" is too rare for the first 1500 levels (Zipf 2.20 < 2.5)" },
        { "no full word", "fam2: puzzle 3: no answer uses all 4 letters of \"tspo\"" },
        { "wheel shows blocked", "the wheel \"opst\" shows the blocked word \"tops\" (stem \"tops\") read round it" },
        { "repeat", "fam: puzzle 5: \"pot\" answers 3 of 5 puzzles in a row (at most 2)" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void EachFaultIsReported(string fault, string message)
    {
        var levels = ValidLevels();
        switch (fault)
        {
            case "gap": levels.RemoveAt(2); break;
            case "unformable": levels[2] = levels[2] with { Letters = "tspe" }; break;
            case "blocked": levels[2] = Level("3", "tspo", "pot", "top", "spot", "tops"); break;
            case "duplicate letters": levels[3] = Level("4", "stop", "pot", "top"); break;
            case "not an answer word": levels[2] = Level("3", "tspo", "pot", "top", "spot", "post"); break;
            case "level one": levels[0] = Level("1", "wen", "ewe"); break;
            case "tutorial": levels[1] = Level("2", "taes", "eat", "sea"); break;
            case "twice": levels[3] = Level("2", "tope", "pot", "top"); break;
            case "bad letters": levels[3] = Level("4", "TOPE", "pot", "top"); break;
            case "inflected blocked": levels[2] = Level("3", "tspo", "pot", "top", "spot", "topsing"); break;
            case "junk": levels[2] = Level("3", "tspo", "pot", "top", "spot", "opts"); break;
            case "rare": levels[3] = Level("4", "tope", "pot", "top", "poet", "poets"); break;
            case "no full word": levels[2] = Level("3", "tspo", "pot", "top"); break;
            // Keeps the letters of "tspo", so the answers can still be formed and only the order
            // matters. Going round "opst" from its t gives t, o, p, s.
            case "wheel shows blocked": levels[2] = levels[2] with { Letters = "opst" }; break;
            // "pot" is now in levels 3, 4 and 5, which makes three of the five.
            case "repeat": levels.Add(Level("5", "otp", "top", "pot", "opt")); break;
        }
        // The gap case leaves three levels but must still expect four, while the repeat case adds
        // a fifth that has to count.
        var errors = Check(levels, Math.Max(4, levels.Count));
        // One match is enough, since an edit can break several rules at once: "poets" is rare and
        // also needs an s that "tope" lacks.
        Assert.Contains(errors, e => e.Contains(message, StringComparison.Ordinal));
    }

    static List<PuzzleFile> BuiltDaily()
    {
        byte[] bundle = File.ReadAllBytes(Path.Combine(TestRepo.BuiltIn, PuzzleStep.BundleName));
        return PuzzleFiles.ReadBundle(bundle, TestRepo.ScrambleKey, []).DailyFiles;
    }

    [Fact]
    public void DailyFaultsAreReported()
    {
        var validator = new PuzzleValidator(TestRepo.Words);
        var errors = new List<string>();
        validator.ValidateDaily(BuiltDaily(), errors);
        Assert.Empty(errors);

        var files = BuiltDaily();
        // February without its leap day, 1 January with four answers, a 30 February in February's file.
        var feb = files[1].Entries.Where(e => e.Key != "229").ToList();
        var leapDay = files[1].Entries.Single(e => e.Key == "229");
        // Keys are the month followed by a two-digit day, so 229 is 29 February and 230 is a date
        // that no year has.
        feb.Add(leapDay with { Key = "230" });
        files[1] = files[1] with { Entries = feb };
        files[0] = files[0] with { Entries = files[0].Entries.Select(e => e.Key == "101" ? e with { Answers = e.Answers.Take(4).ToList() } : e).ToList() };
        // Drops the twelfth file, December, which is why day 1225 goes missing.
        files.RemoveAt(11);
        validator.ValidateDaily(files, errors);
        Assert.Contains("daily: day 229 is missing", errors);
        Assert.Contains("daily: day 1225 is missing", errors);
        Assert.Contains("daily: day 230 is not a calendar day", errors);
        Assert.Contains(errors, e => e.Contains("puzzle 101: 4 answers, expected 5 to 19", StringComparison.Ordinal));
    }

    [Fact]
    public void WordListWithABlockedWordIsRejected()
    {
        var errors = new List<string>();
        new PuzzleValidator(Words).ValidateWordList("eat\ntops\nSea\n", errors);
        // Line numbers start again at 1 for this call, while the shared list keeps the earlier
        // messages in front.
        new PuzzleValidator(Words).ValidateWordList("topses\nopts\n", errors);
        Assert.Equal(["wordlist:2: blocked word \"tops\" (stem \"tops\")", "wordlist:3: \"Sea\" is not a lower-case a-z word",
            "wordlist:1: blocked word \"topses\" (stem \"tops\")", "wordlist:2: junk form \"opts\""], errors);
    }

    [Fact]
    public void GeneratorReportsAWheelItCannotFind()
    {
        var generator = new PuzzleGenerator(Words, new AnagramIndex(Words.Targets.Keys), 1);
        // Nine answers are out of reach here: even the letters o, p, s and t spell only eight
        // unblocked fixture words, with "post" and the junk "opts" counted.
        var plan = new LevelPlan { Band = "test", WheelSize = 4, MinAnswers = 9, TargetAnswers = 9 };
        var e = Assert.Throws<BuildException>(() => generator.Generate("7", plan));
        Assert.Contains("puzzle 7", e.Message);
    }

    [Fact]
    public void AnagramIndexFindsEveryWordTheWheelSpellsOnce()
    {
        var index = new AnagramIndex(["tea", "eat", "ate", "teat", "tat", "east", "seat", "sat"]);
        // Two t's allow "tat" and "teat"; the single t of the next wheel rules both out.
        Assert.Equal(["ate", "eat", "tat", "tea", "teat"], index.Formable(LetterKey.Of("ttea")));
        Assert.Equal(["ate", "eat", "tea"], index.Formable(LetterKey.Of("tea")));
        Assert.True(LetterKey.CanForm("teat", "ttae"));
        Assert.False(LetterKey.CanForm("teat", "tae"));
    }
}
