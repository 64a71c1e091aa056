using System.IO.Compression;
using System.Text;
using Quilmere.ContentBuilder.Puzzles;

namespace Quilmere.ContentBuilder.Tests.Puzzles;

public class PuzzleBundleTests
{
    static readonly string[] FamilyNames = PuzzleStep.Families.Select(f => f.FileName).ToArray();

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
            var keys = content.LevelFamilies[family].SelectMany(f => f.Entries).Select(e => e.Key).ToList();
            Assert.Equal(Enumerable.Range(1, 6000).Select(i => i.ToString()), keys);
        }
        Assert.Equal(12, content.DailyFiles.Count);
        var days = content.DailyFiles.SelectMany(f => f.Entries).ToDictionary(e => e.Key);
        Assert.Equal(366, days.Count);
        Assert.Contains("229", days.Keys);
        Assert.Contains("1231", days.Keys);
        Assert.All(days.Values, d => Assert.InRange(d.Answers.Count, 5, 19));

        // A daily wheel never repeats a level's wheel of the main family.
        var levelWheels = content.LevelFamilies["glyphweave_levels"].SelectMany(f => f.Entries).Select(e => LetterKey.Of(e.Letters)).ToHashSet();
        Assert.DoesNotContain(days.Values, d => levelWheels.Contains(LetterKey.Of(d.Letters)));

        var first = content.LevelFamilies["glyphweave_levels"][0].Entries[0];
        Assert.Equal("enw", LetterKey.Of(first.Letters));
        Assert.Contains(first.Answers, a => a.Word == "new");
    }

    [Fact]
    public void CurveGrowsFromShortLevelsToAboutFifteenAnswers()
    {
        var levels = ReadBuilt().LevelFamilies["glyphweave_levels"].SelectMany(f => f.Entries).ToList();
        double Mean(int from, int to) => levels.Skip(from - 1).Take(to - from + 1).Average(l => l.Answers.Count);
        Assert.True(Mean(1, 20) <= 4, "the first levels have few answers");
        Assert.True(Mean(1, 20) < Mean(100, 300) && Mean(100, 300) < Mean(1000, 1500) && Mean(1000, 1500) < Mean(4000, 6000));
        Assert.InRange(levels.Max(l => l.Answers.Count), 13, 16);
        Assert.All(levels.Take(20), l => Assert.InRange(l.Letters.Length, 3, 5));
        Assert.Contains(levels.Skip(3000), l => l.Letters.Length == 8);
        Assert.Contains(levels, l => l.Answers.Any(a => a.Coin != 0));
        Assert.All(levels.Take(10), l => Assert.All(l.Answers, a => Assert.Equal(0, a.Coin)));
    }

    [Fact]
    public void SecondFamilyFollowsItsOwnRules()
    {
        var content = ReadBuilt();
        var main = content.LevelFamilies["glyphweave_levels"].SelectMany(f => f.Entries).ToList();
        var second = content.LevelFamilies["runeharvest_levels"].SelectMany(f => f.Entries).ToList();
        Assert.Equal(main[0], second[0], new EntryComparer());
        // No three-letter answers on wheels of six letters or more, and a different puzzle at most ids.
        Assert.All(second.Where(l => l.Letters.Length >= 6), l => Assert.All(l.Answers, a => Assert.True(a.Word.Length >= 4, $"{l.Key}: {a.Word}")));
        Assert.True(main.Zip(second).Count(p => LetterKey.Of(p.First.Letters) != LetterKey.Of(p.Second.Letters)) > 5900);
        Assert.Equal(8, content.LevelFamilies["runeharvest_levels"].Count);
    }

    [Fact]
    public void BuildingTwiceGivesTheSameBytes()
    {
        using var a = new TempDir();
        using var b = new TempDir();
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
        Assert.Equal(12 + 8 + 12 + 1, names.Count);
        Assert.Contains("glyphweave_levels12", names);
        Assert.DoesNotContain("glyphweave_levels13", names);
        Assert.All(zip.Entries, e => Assert.Equal(new DateTime(1980, 1, 1), e.LastWriteTime.DateTime));

        // Level files are scrambled JSON (the first byte is "{" XOR the key); the word list is plain text.
        using (var s = zip.GetEntry("glyphweave_levels1")!.Open()) Assert.Equal('{' ^ TestRepo.ScrambleKey, s.ReadByte());
        using var reader = new StreamReader(zip.GetEntry("wordlist")!.Open(), Encoding.UTF8);
        var words = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("new", words);
        Assert.Equal(words.Order(StringComparer.Ordinal), words);
        Assert.All(words, w => Assert.Matches("^[a-z]{3,8}$", w));
        Assert.DoesNotContain(words, TestRepo.Words.Blocked.Contains);
    }

    [Fact]
    public void WriterRoundTripsAssetsThroughTheBaseLibrary()
    {
        var assets = new List<(string, byte[])> { ("b", [1, 2, 3]), ("a", []), ("wordlist", Encoding.UTF8.GetBytes("new\n")) };
        var read = BundleWriter.Read(BundleWriter.Write(assets));
        Assert.Equal(["b", "a", "wordlist"], read.Keys);
        Assert.Equal(new byte[] { 1, 2, 3 }, read["b"]);
        Assert.Empty(read["a"]);
        Assert.Throws<BuildException>(() => BundleWriter.Write([("x", []), ("x", [])]));
        Assert.Throws<BuildException>(() => BundleWriter.Read([1, 2, 3, 4]));
        // The zip checksum of "123456789" is the standard check value.
        Assert.Equal(0xCBF43926u, BundleWriter.Crc32("123456789"u8));
    }

    sealed class EntryComparer : IEqualityComparer<PuzzleEntry>
    {
        public bool Equals(PuzzleEntry? x, PuzzleEntry? y) =>
            x != null && y != null && x.Key == y.Key && x.Letters == y.Letters && x.Answers.SequenceEqual(y.Answers);
        public int GetHashCode(PuzzleEntry obj) => obj.Key.GetHashCode();
    }
}
