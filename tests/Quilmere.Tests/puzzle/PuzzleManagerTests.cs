/*
 * Checks how PuzzleManager loads puzzle files from a bundle and answers lookups by level or by
 * date. Each test writes a bundle into a PuzzleWorld, runs w.Load and then reads puzzles, the
 * progress reports and the log. Level files and daily files follow different rules: levels stop at
 * the first missing or unreadable file, daily files are tried slot by slot. Logs gather over the
 * life of a world, so tests clear them where a message must come from a later step.
 */
using Quilmere.Engine;
using Xunit;
using static Quilmere.Tests.Puzzle.PuzzleWorld;

namespace Quilmere.Tests.Puzzle;

public class PuzzleManagerTests
{
    /// <summary>
    /// Gives a bundle entry's name and content; the file number is joined to the family's prefix,
    /// and the keys inside the file are the level numbers.
    /// </summary>
    private static (string, string) Level(int file, params (string Key, string Letters, string[] Answers)[] entries) =>
        (PuzzleManager.LEVEL_FILE + file, PuzzleFile(entries));

    /// <summary>
    /// As Level, but the keys are month times 100 plus day, so "105" is the fifth of January.
    /// </summary>
    private static (string, string) Daily(int file, params (string Key, string Letters, string[] Answers)[] entries) =>
        (PuzzleManager.DAILY_CHALLENGE_FILE + file, PuzzleFile(entries));

    /// <summary>
    /// Keeps null for a missing puzzle, so it cannot be mistaken for a puzzle without answers,
    /// which gives an empty text.
    /// </summary>
    private static string? Words(PuzzleData? d) => d == null ? null : string.Join(",", d.Answers.Select(a => a.Word));

    [Fact]
    public void Level_files_load_until_the_first_gap_and_a_later_file_replaces_an_earlier_entry()
    {
        using var w = new PuzzleWorld();
        // File 4 is left out, so file 5 is never reached. Level 2 stands in files 1 and 2, and the
        // later "cow" wins over "dog".
        w.WriteBundle("cat\n",
            Level(1, ("1", "tac", ["cat:0"]), ("2", "god", ["dog:0"])),
            Level(2, ("2", "owc", ["cow:1"]), ("3", "tab", ["bat:0"])),
            Level(3, ("4", "nep", ["pen:0"])),
            Level(5, ("5", "xof", ["fox:0"])),
            Daily(3, ("105", "nus", ["sun:0"])));
        w.Load();

        Assert.Equal("cat", Words(w.Manager.GetPuzzleData(PuzzleType.LevelPuzzle, 1)));
        Assert.Equal("cow", Words(w.Manager.GetPuzzleData(PuzzleType.LevelPuzzle, 2)));
        Assert.Equal("owc", w.Manager.GetLevelLetters(2));
        Assert.Equal("pen", Words(w.Manager.GetPuzzleData(PuzzleType.LevelPuzzle, 4)));
        // Checked before the next lookup, which is the one expected to write this message.
        Assert.False(w.Logs.Contains("level puzzle data is null"));
        Assert.Null(w.Manager.GetPuzzleData(PuzzleType.LevelPuzzle, 5));
        Assert.True(w.Logs.Contains("level puzzle data is null :5"));
        Assert.Null(w.Manager.GetLevelLetters(5));
        // The only daily file is number 3, so the empty slots before it did not end the daily
        // search.
        Assert.Equal("sun", Words(w.Manager.GetPuzzleData(PuzzleType.DailyChallenge, 20260105)));

        // 0.01, three level files, twelve daily slots (missing ones count too), each report in a frame of its own.
        var expected = new List<float> { 0.01f, 0.04f, 0.07f, 0.10f };
        // The level files end at 0.10 and each daily slot adds 0.02, so the last report is 0.34.
        for (int i = 1; i <= 12; i++) expected.Add(0.10f + 0.02f * i);
        Assert.Equal(expected.Count, w.Progress.Count);
        for (int i = 0; i < expected.Count; i++) Assert.Equal(expected[i], w.Progress[i].P, 4);
        // Starts at the third report: the first two are not required to lie in different frames.
        for (int i = 2; i < w.Progress.Count; i++) Assert.True(w.Progress[i].Frame > w.Progress[i - 1].Frame, $"report {i} shares a frame");
        // The bundle is released after loading, so the lookups above were served from the
        // manager's own pools.
        Assert.False(Marlo.Asset.Loader.Instance!.IsLoaded(PuzzleManager.PuzzleBundleName));
        Assert.True(w.Manager.IsInWordSet("cat"));
    }

    [Fact]
    public void Six_level_files_end_at_forty_three_hundredths()
    {
        using var w = new PuzzleWorld();
        w.WriteBundle("", Enumerable.Range(1, 6).Select(n => Level(n, (n.ToString(), "abc", ["cab:0"]))).ToArray());
        w.Load();
        // 0.01 to begin with, six level files at 0.03 make 0.19, and twelve daily slots at 0.02
        // bring it to 0.43.
        Assert.Equal(0.43f, w.Progress[^1].P, 4);
        Assert.NotNull(w.Manager.GetPuzzleData(PuzzleType.LevelPuzzle, 6));
    }

    [Fact]
    public void An_unreadable_level_file_ends_the_levels_and_an_unreadable_daily_file_is_skipped()
    {
        using var w = new PuzzleWorld();
        // Level file 2 breaks off in the middle, so the sound file 3 behind it must stay unread.
        // Daily file 1 is valid JSON but an array, which counts as unreadable because an object is
        // needed.
        w.WriteBundle("",
            Level(1, ("1", "tac", ["cat:0"])),
            (PuzzleManager.LEVEL_FILE + 2, "{\"2\": {\"letters\": "),
            Level(3, ("3", "tab", ["bat:0"])),
            (PuzzleManager.DAILY_CHALLENGE_FILE + 1, "[1, 2]"),
            Daily(2, ("101", "nus", ["sun:0"])),
            // Text after the object spoils the whole file; a byte order mark does not.
            (PuzzleManager.DAILY_CHALLENGE_FILE + 3, PuzzleFile(("102", "nur", ["run:0"])) + " x"),
            (PuzzleManager.DAILY_CHALLENGE_FILE + 4, "\uFEFF" + PuzzleFile(("103", "ofx", ["fox:0"]))),
            (PuzzleManager.DAILY_CHALLENGE_FILE + 5, "{\"104\": 7, \"105\": {\"letters\": \"a\\u00e9\", \"answers\": [\"ea:0\"]}}"));
        w.Load();

        Assert.NotNull(w.Manager.GetPuzzleData(PuzzleType.LevelPuzzle, 1));
        Assert.Null(w.Manager.GetPuzzleData(PuzzleType.LevelPuzzle, 3));
        // Daily file 2 comes after the unreadable file 1, and its puzzle is still found.
        Assert.NotNull(w.Manager.GetPuzzleData(PuzzleType.DailyChallenge, 20250101));
        Assert.True(w.Logs.Contains("puzzle file glyphweave_levels2 is unreadable"));
        Assert.True(w.Logs.Contains("puzzle file glyphweave_daily_levels1 is unreadable"));
        Assert.True(w.Logs.Contains("puzzle file glyphweave_daily_levels3 is unreadable"));
        Assert.Null(w.Manager.GetPuzzleData(PuzzleType.DailyChallenge, 20250102));
        Assert.Equal("fox", Words(w.Manager.GetPuzzleData(PuzzleType.DailyChallenge, 20250103)));
        // A member that is no puzzle is refused when asked for; escapes in a puzzle's text read as before.
        Assert.Null(w.Manager.GetPuzzleData(PuzzleType.DailyChallenge, 20250104));
        Assert.True(w.Logs.Contains("daily puzzle 104 has no letters or answers"));
        Assert.Equal("a\u00e9", w.Manager.GetPuzzleData(PuzzleType.DailyChallenge, 20250105)!.Letters);
    }

    [Fact]
    public void Without_a_bundle_the_load_completes_and_the_pools_keep_what_they_held()
    {
        using var w = new PuzzleWorld();
        w.Load();
        Assert.True(w.Logs.Contains("puzzle bundle is null"));
        // Only the opening report arrives; without a bundle neither level files nor daily slots
        // are counted.
        Assert.Equal([0.01f], w.Progress.Select(p => p.P));
        Assert.Null(w.Manager.GetPuzzleData(PuzzleType.DailyChallenge, 20250105));
        Assert.False(w.Manager.IsInWordSet("cat"));

        w.WriteBundle("cat", Level(1, ("1", "tac", ["cat:0"])), Daily(1, ("105", "nus", ["sun:0"])));
        w.Load();
        // The bundle goes only after a good load, so what the lookups return below must have
        // survived the failed one.
        File.Delete(w.BundlePath);
        // The first load already logged the missing bundle; clearing ties the next check to this
        // load.
        w.Logs.Clear();
        w.Load();
        Assert.True(w.Logs.Contains("puzzle bundle is null"));
        Assert.Equal("cat", Words(w.Manager.GetPuzzleData(PuzzleType.LevelPuzzle, 1)));
        Assert.Equal("sun", Words(w.Manager.GetPuzzleData(PuzzleType.DailyChallenge, 20250105)));
        Assert.True(w.Manager.IsInWordSet("cat"));
    }

    [Fact]
    public void A_second_init_replaces_the_word_set_and_both_pools()
    {
        using var w = new PuzzleWorld();
        w.WriteBundle("cat", Level(1, ("1", "tac", ["cat:0"]), ("2", "god", ["dog:0"])), Daily(1, ("105", "nus", ["sun:0"])));
        w.Load(3);
        Assert.Equal(3, w.Manager.GroupId);
        // Level 2 and day 105 are absent from the second bundle. Their lookups turn to null below,
        // so a new load replaces the pools, while files within one load are merged.
        w.WriteBundle("dog", Level(1, ("1", "nep", ["pen:0"])), Daily(4, ("106", "nur", ["run:0"])));
        w.Load(4);

        Assert.Equal("pen", Words(w.Manager.GetPuzzleData(PuzzleType.LevelPuzzle, 1)));
        Assert.Null(w.Manager.GetPuzzleData(PuzzleType.LevelPuzzle, 2));
        Assert.Null(w.Manager.GetPuzzleData(PuzzleType.DailyChallenge, 20250105));
        Assert.Equal("run", Words(w.Manager.GetPuzzleData(PuzzleType.DailyChallenge, 20250106)));
        Assert.Equal((false, true), (w.Manager.IsInWordSet("cat"), w.Manager.IsInWordSet("dog")));
    }

    [Fact]
    public void Feature_level_one_reads_the_other_level_family()
    {
        using var w = new PuzzleWorld();
        // Both families hold a level 1 with different words, so the word found tells which family
        // was read.
        w.WriteBundle("",
            Level(1, ("1", "tac", ["cat:0"])),
            (PuzzleManager.COLLECT_LEVEL_FILE + 1, PuzzleFile(("1", "god", ["dog:0"]))));
        // Set before Load, because the family is chosen while loading; the same is done again for
        // level 2 below.
        FeatureLevel(1);
        w.Load();
        Assert.Equal("dog", Words(w.Manager.GetPuzzleData(PuzzleType.LevelPuzzle, 1)));
        FeatureLevel(2);
        w.Load();
        Assert.Equal("cat", Words(w.Manager.GetPuzzleData(PuzzleType.LevelPuzzle, 1)));
    }

    [Fact]
    public void Lookups_outside_the_pools_give_nothing_with_the_logs_each_case_calls_for()
    {
        using var w = new PuzzleWorld();
        // Level 6001 is really in the file, so its null below comes from the upper limit and not
        // from a missing entry.
        w.WriteBundle("", Level(1, ("1", "tac", ["cat:0"]), ("6000", "god", ["dog:0"]), ("6001", "nep", ["pen:0"])),
            Daily(7, ("105", "nus", ["sun:1"])));
        w.Load();
        w.Logs.Clear();

        Assert.Null(w.Manager.GetPuzzleData(PuzzleType.LevelPuzzle, 0));
        Assert.Null(w.Manager.GetPuzzleData(PuzzleType.LevelPuzzle, 6001));
        Assert.Null(w.Manager.GetPuzzleData(PuzzleType.DailyChallenge, 20250106));
        // Numbers outside the level range and days without a puzzle give null silently; a level
        // inside the range that is missing is logged, as the next lookup shows.
        Assert.Empty(w.Logs.Lines);
        Assert.Equal(6000, w.Manager.GetPuzzleData(PuzzleType.LevelPuzzle, 6000)!.Id);

        Assert.Null(w.Manager.GetPuzzleData(PuzzleType.LevelPuzzle, 2));
        Assert.True(w.Logs.Contains("level puzzle data is null :2"));
        Assert.Null(w.Manager.GetPuzzleData((PuzzleType)3, 1));
        Assert.True(w.Logs.Contains("Unsupported puzzle type 3"));

        // The year is no part of the key: one puzzle per calendar day, each record keeping its own id.
        var a = w.Manager.GetPuzzleData(PuzzleType.DailyChallenge, 20250105)!;
        var b = w.Manager.GetPuzzleData(PuzzleType.DailyChallenge, 20260105)!;
        Assert.Equal((20250105, 20260105), (a.Id, b.Id));
        Assert.Equal(Words(a), Words(b));
        // Both dates read the same entry but get separate answer lists, so changing one record's
        // list leaves the other's alone.
        Assert.NotSame(a.Answers, b.Answers);
        Assert.Equal(6000, w.Manager.GetMaxLevel());
    }

    [Fact]
    public void Malformed_answers_are_skipped_or_mended_and_entries_without_letters_or_answers_are_missing()
    {
        using var w = new PuzzleWorld();
        var file = new Quilmere.Json.JSONObject();
        // "bad", "cab:x" and "ace:1:9" have no usable number and are kept with 0. The empty text,
        // ":3" and the number 7 added below are skipped, and "fed:2" passes unchanged.
        var odd = Entry("abcdef", "bad", "cab:x", "", ":3", "fed:2", "ace:1:9");
        ((Quilmere.Json.JSONArray)odd["answers"]!).Add(7);
        file["1"] = odd;
        file["2"] = Quilmere.Json.JSONNode.Parse("{\"answers\": [\"cat:0\"]}");
        file["3"] = Quilmere.Json.JSONNode.Parse("{\"letters\": \"tac\"}");
        w.WriteBundle("", (PuzzleManager.LEVEL_FILE + 1, file.ToString()));
        w.Load();
        w.Logs.Clear();

        var data = w.Manager.GetPuzzleData(PuzzleType.LevelPuzzle, 1)!;
        // The number after "@" is the position among the kept answers, so skipped ones leave no
        // gap: "fed" is fifth in the file but gets 2.
        Assert.Equal(["bad:0@0", "cab:0@1", "fed:2@2", "ace:0@3"], data.Answers.Select(a => a.ToString()));
        // Three mended and three skipped answers give one warning each; "fed:2" gives none.
        Assert.Equal(6, w.Logs.Lines.Count(l => l.Kind == LogKind.Warning && l.Message.Contains("puzzle 1 ")));
        // Level 2 has answers but no letters, level 3 letters but no answers; either lack makes
        // the whole entry count as missing.
        Assert.Null(w.Manager.GetPuzzleData(PuzzleType.LevelPuzzle, 2));
        Assert.Null(w.Manager.GetPuzzleData(PuzzleType.LevelPuzzle, 3));
        Assert.True(w.Logs.Contains("level puzzle data is null :3"));
    }

    [Fact]
    public void A_fresh_record_holds_the_entry_and_nothing_played()
    {
        var d = new PuzzleData(42, Entry("owc", "cow:0", "ow:1"));
        Assert.Equal((42, "owc", 2), (d.Id, d.Letters, d.Answers.Count));
        Assert.Equal((0, 0, 0, 0), (d.HintSteps.Count, d.SpellSteps.Count, d.ExtraFounds.Count, d.FoundWords.Count));
        Assert.Equal((0, 0, 0, 0, 0), (d.Hint1, d.Hint2, d.Hint3, d.Combo, d.HintCount));
        // A fresh record still returns an element object, one that says it has no element, so
        // callers get its defaults and not null.
        var e = d.GetElementData();
        Assert.Equal((false, 0, 0, 0, ElementData.State.Init), (e.HasElement, e.AnswerIndex, e.LetterIndex, e.Count, e.ElementState));
    }

    [Fact]
    public void The_real_bundle_holds_every_level_and_every_calendar_day()
    {
        using var w = new PuzzleWorld(realBundle: true);
        w.Load();
        Assert.False(w.Logs.Contains("unreadable"));
        var m = w.Manager;
        // The pattern fails for null as well as for an empty answer list. Gaps are gathered in a
        // list, so a failure names the levels.
        var missing = Enumerable.Range(1, PuzzleManager.MAX_LEVEL).Where(l => m.GetPuzzleData(PuzzleType.LevelPuzzle, l) is not { Answers.Count: > 0 }).ToList();
        Assert.Empty(missing);
        var days = new List<int>();
        // 2024 is a leap year, so the walk covers all 366 days, 29 February included; the year
        // itself plays no part in the lookup.
        for (var day = new DateTime(2024, 1, 1); day.Year == 2024; day = day.AddDays(1))
            if (m.GetPuzzleData(PuzzleType.DailyChallenge, GameUtils.GetDailyIdByDate(day)) is not { Answers.Count: > 0 }) days.Add(day.Month * 100 + day.Day);
        Assert.Empty(days);
        Assert.Contains("new", m.GetPuzzleData(PuzzleType.LevelPuzzle, 1)!.Answers.Select(a => a.Word));
    }
}
