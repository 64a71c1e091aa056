using Quilmere.ContentBuilder.Words;

namespace Quilmere.ContentBuilder.Tests.Words;

public class WordSourcesTests
{
    static readonly string WordsDir = WordSources.Folder(Path.Combine(TestRepo.Root, "content"));

    [Fact]
    public void ExtractedSourcesAreConsistent()
    {
        var words = TestRepo.Words;
        Assert.InRange(words.Targets.Count, 10000, 30000);
        Assert.All(words.Targets, kv => Assert.Matches("^[a-z]{3,7}$", kv.Key));
        Assert.All(words.Targets.Values, size => Assert.InRange(size, 1, 35));
        Assert.Contains("new", words.Targets.Keys);

        // Every reviewed ordinary word stays playable; the block list keeps its offensive words.
        var allowed = File.ReadLines(Path.Combine(WordsDir, "allow.txt")).Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();
        Assert.NotEmpty(allowed);
        Assert.All(allowed, w => Assert.DoesNotContain(w, words.Blocked));
        Assert.True(words.Blocked.Count > 300);

        var list = words.BuildWordList().Split('\n', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        Assert.Superset(words.Targets.Keys.ToHashSet(), list);
        Assert.DoesNotContain(list, words.Blocked.Contains);
    }

    [Fact]
    public void GlossesCoverTargetWordsOnly()
    {
        var words = TestRepo.Words;
        var glosses = File.ReadLines(Path.Combine(WordsDir, "glosses.tsv")).Select(l => l.Split('\t')).ToList();
        Assert.All(glosses, g => Assert.Equal(2, g.Length));
        Assert.All(glosses, g => Assert.True(words.Targets.ContainsKey(g[0]) && g[1].Length > 0, g[0]));
        Assert.True(glosses.Count > words.Targets.Count * 9 / 10, "most answer words have a definition");
        Assert.Contains(glosses, g => g[0] == "new");
        foreach (var notice in new[] { "NOTICE.md", "scowl.txt", "wordnet.txt", "naughty-words-CC-BY-4.0.txt", "badwords-list-MIT.txt" })
            Assert.True(File.Exists(Path.Combine(WordsDir, "LICENSES", notice)), notice);
    }

    [Theory]
    [InlineData("targets.txt", "new\t10\nBad\t10\n", "targets.txt:2")]
    [InlineData("targets.txt", "new\n", "targets.txt:1")]
    [InlineData("targets.txt", "new\t10\nnew\t20\n", "listed twice")]
    [InlineData("targets.txt", "abcdefgh\t10\n", "3 to 7 letters")]
    [InlineData("accept.txt", "ok\nnot ok\n", "accept.txt:2")]
    public void MalformedSourceNamesFileAndLine(string file, string text, string message)
    {
        using var dir = new TempDir();
        string words = WordSources.Folder(dir.Path);
        Directory.CreateDirectory(words);
        File.WriteAllText(Path.Combine(words, "targets.txt"), "new\t10\n");
        File.WriteAllText(Path.Combine(words, "accept.txt"), "news\n");
        File.WriteAllText(Path.Combine(words, "blocked.txt"), "");
        File.WriteAllText(Path.Combine(words, file), text);
        var e = Assert.Throws<BuildException>(() => WordSources.Load(dir.Path));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void MissingSourceSaysHowToMakeIt()
    {
        using var dir = new TempDir();
        var e = Assert.Throws<BuildException>(() => WordSources.Load(dir.Path));
        Assert.Contains("extract-sources.sh", e.Message);
    }
}
