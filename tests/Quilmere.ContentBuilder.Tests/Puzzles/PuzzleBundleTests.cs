/*
 * Checks the puzzle bundle that the build produced and the code that writes it. The content tests
 * load the built file through ReadBuilt and test its puzzles against the word lists in
 * TestRepo.Words, so they need a finished build. The others open the bundle as a raw zip, run
 * PuzzleStep twice to compare bytes, or give BundleWriter small assets. Many expected counts and
 * ranges are fixed numbers here, so a change to the generation rules or word data can call for new
 * ones.
 */
using System.IO.Compression;
using System.Text;
using Quilmere.ContentBuilder.Puzzles;

namespace Quilmere.ContentBuilder.Tests.Puzzles;

public class PuzzleBundleTests
{
    /// <summary>
    /// Taken from the step itself, so a family added there is read and checked here too. The same
    /// names are the keys of LevelFamilies.
    /// </summary>
    static readonly string[] FamilyNames = PuzzleStep.Families.Select(f => f.FileName).ToArray();

    /// <summary>
    /// Parses the file anew on each call, which lets a test alter its copy without touching what
    /// other tests see.
    /// </summary>
    static PuzzleContent ReadBuilt() =>
        PuzzleFiles.ReadBundle(File.ReadAllBytes(Path.Combine(TestRepo.BuiltIn, PuzzleStep.BundleName)), TestRepo.ScrambleKey, FamilyNames);

    [Fact]
    public void BuiltBundlePassesTheValidator()
    {
        var content = ReadBuilt();
        var errors = new PuzzleValidator(TestRepo.Words).Validate(content);
        Assert.Empty(errors);

        foreach (var family in FamilyNames)
        {
            // Joins a family's files in order and compares the ids as a sequence, so a gap, a
            // repeat or a file out of place fails, not just a wrong total.
            var keys = content.LevelFamilies[family].SelectMany(f => f.Entries).Select(e => e.Key).ToList();
            Assert.Equal(Enumerable.Range(1, 6000).Select(i => i.ToString()), keys);
        }
        Assert.Equal(12, content.DailyFiles.Count);
        // ToDictionary throws on a repeated date. Keys are month and day with no leading zero on
        // the month: "229" is 29 February, which brings the count to 366, and "1231" is 31
        // December.
        var days = content.DailyFiles.SelectMany(f => f.Entries).ToDictionary(e => e.Key);
        Assert.Equal(366, days.Count);
        Assert.Contains("229", days.Keys);
        Assert.Contains("1231", days.Keys);
        Assert.All(days.Values, d => Assert.InRange(d.Answers.Count, 5, 19));

        // A daily wheel never repeats a level's wheel of the main family.
        var levelWheels = content.LevelFamilies["glyphweave_levels"].SelectMany(f => f.Entries).Select(e => LetterKey.Of(e.Letters)).ToHashSet();
        Assert.DoesNotContain(days.Values, d => levelWheels.Contains(LetterKey.Of(d.Letters)));

        var first = content.LevelFamilies["glyphweave_levels"][0].Entries[0];
        // The key has the letters in alphabetical order, "enw" for a wheel that spells "new", so
        // the daily comparison above matches wheels however their letters are arranged.
        Assert.Equal("enw", LetterKey.Of(first.Letters));
        Assert.Contains(first.Answers, a => a.Word == "new");
    }

    [Fact]
    public void CurveGrowsFromShortLevelsToAboutFifteenAnswers()
    {
        var levels = ReadBuilt().LevelFamilies["glyphweave_levels"].SelectMany(f => f.Entries).ToList();
        // Takes level numbers counted from 1, both ends included: Mean(100, 300) skips 99 levels
        // and averages the next 201. This relies on the levels being in id order.
        double Mean(int from, int to) => levels.Skip(from - 1).Take(to - from + 1).Average(l => l.Answers.Count);
        Assert.True(Mean(1, 20) <= 4, "the first levels have few answers");
        Assert.True(Mean(1, 20) < Mean(100, 300) && Mean(100, 300) < Mean(1000, 1500) && Mean(1000, 1500) < Mean(4000, 6000));
        Assert.InRange(levels.Max(l => l.Answers.Count), 13, 16);
        Assert.All(levels.Take(20), l => Assert.InRange(l.Letters.Length, 3, 5));
        Assert.Contains(levels.Skip(3000), l => l.Letters.Length == 8);
        // Coins must turn up somewhere in the family, but the first ten levels have to be free of
        // them.
        Assert.Contains(levels, l => l.Answers.Any(a => a.Coin != 0));
        Assert.All(levels.Take(10), l => Assert.All(l.Answers, a => Assert.Equal(0, a.Coin)));

        // One curve: no band starts with clearly fewer answers than the band before it ended with.
        foreach (var (name, first, last) in PuzzleStep.Families[0].Bands.Skip(1))
            Assert.True(Mean(first, first + 39) >= Mean(first - 40, first - 1) - 0.5, $"answer count drops at the start of band {name}");
        // Harder levels use rarer words: the median answer gets less common band by band.
        double MedianZipf(int from, int to) => levels.Skip(from - 1).Take(to - from + 1).SelectMany(l => l.Answers)
            .Select(a => TestRepo.Words.Zipf(a.Word)).Order().ElementAt((to - from) / 2);
        Assert.True(MedianZipf(11, 300) > MedianZipf(4000, 6000));
    }

    [Fact]
    public void EveryWheelSpellsAnAnswerWithAllItsLetters()
    {
        var content = ReadBuilt();
        var all = content.LevelFamilies.Values.SelectMany(f => f).Concat(content.DailyFiles).SelectMany(f => f.Entries).ToList();
        Assert.All(all, p => Assert.Contains(p.Answers, a => a.Word.Length == p.Letters.Length));
        var eights = all.Where(p => p.Letters.Length == 8).ToList();
        Assert.True(eights.Count > 1000);
        // Each eight-letter wheel needs at least one full-length answer that is common enough. Max
        // has something to work on because the check above has already found a full-length answer
        // for each wheel.
        Assert.All(eights, p => Assert.True(p.Answers.Where(a => a.Word.Length == 8).Max(a => TestRepo.Words.Zipf(a.Word)) >= FamilyRules.MinZipf));
    }

    /// <summary>Nothing the player can see in the shipped bundle or the definitions is a blocked word or a form of one.</summary>
    [Fact]
    public void ShippedWordsPassTheBlockListsWithInflections()
    {
        var words = TestRepo.Words;
        var content = ReadBuilt();
        // Findings are collected and asserted once at the end, so a failed run lists them all with
        // file and puzzle id.
        var problems = new List<string>();
        foreach (var (file, entry) in content.LevelFamilies.Values.SelectMany(f => f).Concat(content.DailyFiles).SelectMany(f => f.Entries.Select(e => (f.Name, e))))
        {
            // Looks for words that can be read off the wheel's letters as displayed, which
            // checking the answers alone would miss.
            if (words.Block.FindInWheel(entry.Letters) is { } w) problems.Add($"{file} {entry.Key}: wheel {entry.Letters} shows {w.Word}");
            problems.AddRange(entry.Answers.Where(a => words.Block.Contains(a.Word) || words.Junk.Contains(a.Word)).Select(a => $"{file} {entry.Key}: {a.Word}"));
        }
        problems.AddRange(content.WordList.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(words.Block.Contains).Select(w => "wordlist: " + w));
        problems.AddRange(words.ValidateGlosses());
        Assert.Empty(problems);

        // The same check refuses a bundle with an inflected slur anywhere in it.
        var validator = new PuzzleValidator(words);
        // A second copy is spoiled in two places: an extra answer in puzzle 2 of the first file,
        // and an extra line in the word list. The remaining entries are kept as they were.
        var bad = ReadBuilt();
        var first = bad.LevelFamilies["glyphweave_levels"][0];
        var level2 = first.Entries[1];
        bad.LevelFamilies["glyphweave_levels"][0] = first with
        {
            Entries = [first.Entries[0], level2 with { Answers = [.. level2.Answers, new AnswerEntry("faggots", 0)] }, .. first.Entries.Skip(2)],
        };
        bad.WordList += "rapists\n";
        var errors = validator.Validate(bad);
        // The message must give the file, the puzzle id and the stem, which shows that the
        // inflected form was traced to its base word.
        Assert.Contains(errors, e => e.StartsWith("glyphweave_levels1: puzzle 2: blocked word \"faggots\" (stem \"faggot\")", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("blocked word \"rapists\" (stem \"rapist\")", StringComparison.Ordinal));
    }

    [Fact]
    public void SecondFamilyFollowsItsOwnRules()
    {
        var content = ReadBuilt();
        var main = content.LevelFamilies["glyphweave_levels"].SelectMany(f => f.Entries).ToList();
        var second = content.LevelFamilies["runeharvest_levels"].SelectMany(f => f.Entries).ToList();
        // Both families open with the same puzzle; from there they may differ.
        Assert.Equal(main[0], second[0], new EntryComparer());
        // No three-letter answers on wheels of six letters or more, and a different puzzle at most ids.
        Assert.All(second.Where(l => l.Letters.Length >= 6), l => Assert.All(l.Answers, a => Assert.True(a.Word.Length >= 4, $"{l.Key}: {a.Word}")));
        // Pairs the families by position and compares letters regardless of order. With 6000
        // levels in each, fewer than 100 may share a wheel.
        Assert.True(main.Zip(second).Count(p => LetterKey.Of(p.First.Letters) != LetterKey.Of(p.Second.Letters)) > 5900);
        Assert.Equal(8, content.LevelFamilies["runeharvest_levels"].Count);
    }

    [Fact]
    public void BuildingTwiceGivesTheSameBytes()
    {
        using var a = new TempDir();
        using var b = new TempDir();
        // Each run gets its own empty folder, so the second cannot reuse output of the first.
        new PuzzleStep().Run(new BuildContext(TestRepo.Root, a.Path, a.Sub("server")));
        new PuzzleStep().Run(new BuildContext(TestRepo.Root, b.Path, b.Sub("server")));
        byte[] first = File.ReadAllBytes(Path.Combine(a.Path, PuzzleStep.BundleName));
        byte[] second = File.ReadAllBytes(Path.Combine(b.Path, PuzzleStep.BundleName));
        Assert.True(first.AsSpan().SequenceEqual(second), "two builds from the same sources differ");
    }

    [Fact]
    public void BundleIsAPlainZipOfNamedAssets()
    {
        byte[] bytes = File.ReadAllBytes(Path.Combine(TestRepo.BuiltIn, PuzzleStep.BundleName));
        using var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
        var names = zip.Entries.Select(e => e.FullName).ToList();
        Assert.Equal("glyphweave_levels1", names[0]);
        Assert.Equal("wordlist", names[^1]);
        // Twelve files for the main family, eight for the second, twelve for the daily puzzles and
        // one word list make 33.
        Assert.Equal(12 + 8 + 12 + 1, names.Count);
        Assert.Contains("glyphweave_levels12", names);
        Assert.DoesNotContain("glyphweave_levels13", names);
        // 1980 is the earliest year a zip timestamp can hold. A fixed date keeps the build time
        // out of the bytes, which the comparison of two builds depends on.
        Assert.All(zip.Entries, e => Assert.Equal(new DateTime(1980, 1, 1), e.LastWriteTime.DateTime));

        // Level files are scrambled JSON (the first byte is "{" XOR the key); the word list is plain text.
        using (var s = zip.GetEntry("glyphweave_levels1")!.Open()) Assert.Equal('{' ^ TestRepo.ScrambleKey, s.ReadByte());
        using var reader = new StreamReader(zip.GetEntry("wordlist")!.Open(), Encoding.UTF8);
        var words = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("new", words);
        Assert.Equal(words.Order(StringComparer.Ordinal), words);
        Assert.All(words, w => Assert.Matches("^[a-z]{3,8}$", w));
        Assert.DoesNotContain(words, TestRepo.Words.Block.Contains);
    }

    [Fact]
    public void WriterRoundTripsAssetsThroughTheBaseLibrary()
    {
        // "b" is put before "a" to show that assets keep the order they were given, and "a" is
        // empty to cover a zero-length entry.
        var assets = new List<(string, byte[])> { ("b", [1, 2, 3]), ("a", []), ("wordlist", Encoding.UTF8.GetBytes("new\n")) };
        var read = BundleWriter.Read(BundleWriter.Write(assets));
        Assert.Equal(["b", "a", "wordlist"], read.Keys);
        Assert.Equal(new byte[] { 1, 2, 3 }, read["b"]);
        Assert.Empty(read["a"]);
        // A repeated asset name is refused on writing, and bytes that are no zip are refused on
        // reading.
        Assert.Throws<BuildException>(() => BundleWriter.Write([("x", []), ("x", [])]));
        Assert.Throws<BuildException>(() => BundleWriter.Read([1, 2, 3, 4]));
        // The zip checksum of "123456789" is the standard check value.
        Assert.Equal(0xCBF43926u, BundleWriter.Crc32("123456789"u8));
    }

    sealed class EntryComparer : IEqualityComparer<PuzzleEntry>
    {
        /// <summary>
        /// Compares the answers one by one, because two separately read lists are not equal by
        /// reference even when their contents match. A null on either side counts as unequal.
        /// </summary>
        public bool Equals(PuzzleEntry? x, PuzzleEntry? y) =>
            x != null && y != null && x.Key == y.Key && x.Letters == y.Letters && x.Answers.SequenceEqual(y.Answers);
        /// <summary>
        /// The key alone is enough, since entries that are equal above share it.
        /// </summary>
        public int GetHashCode(PuzzleEntry obj) => obj.Key.GetHashCode();
    }
}
