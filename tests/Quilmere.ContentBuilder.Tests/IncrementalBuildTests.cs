using System.Text;

namespace Quilmere.ContentBuilder.Tests;

/// <summary>The whole content build as the build runs it: reproducible, incremental, and what the tests read.</summary>
public sealed class IncrementalBuildTests
{
    static Dictionary<string, byte[]> Tree(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllBytes);

    static void AssertSameTree(string expected, string actual, string what)
    {
        var a = Tree(expected);
        var b = Tree(actual);
        Assert.Equal(a.Keys.Order(StringComparer.Ordinal), b.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, bytes) in a) Assert.True(bytes.AsSpan().SequenceEqual(b[name]), $"{name} differs: {what}");
    }

    static IReadOnlyList<string> Run(IncrementalBuild build, IReadOnlyList<IBuildStep>? steps = null)
    {
        var log = new StringWriter();
        var ran = build.Run(steps ?? Program.DiscoverSteps(), log);
        Assert.Contains($"content: {ran.Count} steps built", log.ToString());
        return ran;
    }

    [Fact]
    public void Two_clean_builds_are_byte_identical_and_the_content_in_use_is_a_clean_build()
    {
        using var dir = new TempDir();
        var a = new IncrementalBuild(TestRepo.Root, dir.Sub("a"));
        var b = new IncrementalBuild(TestRepo.Root, dir.Sub("b"));
        Run(a);
        Run(b);
        AssertSameTree(a.BuiltIn, b.BuiltIn, "two clean builds");
        AssertSameTree(a.Server, b.Server, "two clean builds");
        Assert.Contains("table/version", Tree(a.BuiltIn).Keys);
        Assert.Contains("assets/release/android/common/manifest.txt", Tree(a.Server).Keys);

        // What the build linked next to this binary came out of the incremental build: no step may have been
        // skipped on a change its declared inputs missed.
        AssertSameTree(a.BuiltIn, TestRepo.BuiltIn, "the built-in files in use are stale");
        AssertSameTree(a.Server, TestRepo.BuiltServer, "the content tree in use is stale");
    }

    [Fact]
    public void Only_the_steps_whose_inputs_changed_run_again()
    {
        using var dir = new TempDir();
        string repo = dir.Sub("repo");
        CopyTree(Path.Combine(TestRepo.Root, "content"), Path.Combine(repo, "content"));
        CopyTree(Path.Combine(TestRepo.Root, "settings"), Path.Combine(repo, "settings"));
        File.WriteAllText(Path.Combine(repo, "Quilmere.sln"), "");
        var build = new IncrementalBuild(repo, dir.Sub("out"));
        var all = Program.DiscoverSteps().Select(s => s.Name).ToList();

        Assert.Equal(all, Run(build));
        Assert.Empty(Run(build));
        string puzzles = Path.Combine(build.BuiltIn, "puzzle.bundle");
        var puzzlesWritten = File.GetLastWriteTimeUtc(puzzles);
        byte[] table = File.ReadAllBytes(Path.Combine(build.BuiltIn, "table", "0", "table"));

        // A balance number in a table source: the table documents change, nothing else is built.
        string config = Path.Combine(repo, "content", "tables", "game_config.tsv");
        File.WriteAllLines(config, File.ReadAllLines(config)
            .Select(l => l.StartsWith("1\t", StringComparison.Ordinal) ? string.Join('\t', l.Split('\t').Select((c, i) => i == 5 ? "3" : c)) : l));
        Assert.Equal(["tables"], Run(build));
        Assert.False(table.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(build.BuiltIn, "table", "0", "table"))));
        Assert.Equal(puzzlesWritten, File.GetLastWriteTimeUtc(puzzles));

        // A downloaded room's layout: its bundle changes, and with it the manifest that lists its hash.
        string layout = Path.Combine(repo, "content", "rooms", "room_3.json");
        File.WriteAllText(layout, File.ReadAllText(layout).Replace("\"rect\": [50, 790, 280, 170]", "\"rect\": [60, 790, 280, 170]"));
        Assert.Equal(["rooms", "asset manifest and content-server tree"], Run(build));

        // A deleted output brings back its own step only.
        File.Delete(Path.Combine(build.BuiltIn, "fonts", "OFL-Quicksand.txt"));
        Assert.Equal(["fonts"], Run(build));
        Assert.True(File.Exists(Path.Combine(build.BuiltIn, "fonts", "OFL-Quicksand.txt")));

        // A new content version moves the server tree to the new folder; the old one is gone.
        File.WriteAllText(Path.Combine(repo, "content", "ota", "version.txt"), "2\n");
        Assert.Equal(["asset manifest and content-server tree"], Run(build));
        string common = Path.Combine(build.Server, "assets", "release", "android", "common");
        Assert.True(File.Exists(Path.Combine(common, "2", "audio.bundle")));
        Assert.False(Directory.Exists(Path.Combine(common, "1")));

        // A fresh build of the edited sources gives what the incremental builds left.
        var clean = new IncrementalBuild(repo, dir.Sub("clean"));
        Run(clean);
        AssertSameTree(clean.BuiltIn, build.BuiltIn, "incremental against clean");
        AssertSameTree(clean.Server, build.Server, "incremental against clean");
    }

    /// <summary>A step that writes the files named in its input file, one name a line, or fails on "fail".</summary>
    sealed class ListStep(string name, string input) : IBuildStep
    {
        public string Name => name;
        public int Order => 0;
        public int Runs { get; private set; }
        public IEnumerable<string> Inputs(BuildContext context) => [input];

        public void Run(BuildContext context)
        {
            Runs++;
            foreach (string line in File.ReadAllLines(input))
            {
                if (line == "fail") throw new BuildException("asked to fail");
                context.WriteFile(context.Out(line.Split('/')), Encoding.UTF8.GetBytes(line));
            }
        }
    }

    [Fact]
    public void Failed_steps_run_again_and_files_no_step_writes_any_more_are_deleted()
    {
        using var dir = new TempDir();
        string repo = dir.Sub("repo");
        Directory.CreateDirectory(Path.Combine(repo, "settings"));
        File.Copy(Path.Combine(TestRepo.Root, "settings", "quilmere.settings.json"), Path.Combine(repo, "settings", "quilmere.settings.json"));
        File.WriteAllText(Path.Combine(repo, "Quilmere.sln"), "");
        string listA = Path.Combine(repo, "a.txt"), listB = Path.Combine(repo, "b.txt");
        File.WriteAllLines(listA, ["x/one", "x/two"]);
        File.WriteAllLines(listB, ["three"]);
        var build = new IncrementalBuild(repo, dir.Sub("out"));
        var a = new ListStep("a", listA);
        var b = new ListStep("b", listB);

        Assert.Equal(["a", "b"], Run(build, [a, b]));

        File.WriteAllLines(listA, ["x/one", "fail"]);
        var e = Assert.Throws<BuildException>(() => build.Run([a, b], TextWriter.Null));
        Assert.StartsWith("a: ", e.Message);
        // Back to the sources of the last good build: the failed step runs again all the same, since it may have
        // left half of its outputs rewritten.
        File.WriteAllLines(listA, ["x/one", "x/two"]);
        Assert.Equal(["a"], Run(build, [a, b]));
        Assert.Equal(3, a.Runs);

        File.WriteAllLines(listA, ["x/one"]);
        Assert.Equal(["a"], Run(build, [a, b]));
        Assert.False(File.Exists(Path.Combine(build.BuiltIn, "x", "two")));
        Assert.True(File.Exists(Path.Combine(build.BuiltIn, "x", "one")));

        // A step that is no longer part of the builder takes its outputs with it.
        Assert.Empty(Run(build, [a]));
        Assert.False(File.Exists(Path.Combine(build.BuiltIn, "three")));

        // A damaged state file only costs a full build.
        File.WriteAllText(build.StatePath, "{ not json");
        Assert.Equal(["a"], Run(build, [a]));
    }

    [Fact]
    public void A_second_build_of_the_same_folder_waits_for_the_first()
    {
        using var dir = new TempDir();
        var build = new IncrementalBuild(TestRepo.Root, dir.Path);
        using (build.Lock(TextWriter.Null))
        {
            var log = new StringWriter();
            Assert.Throws<BuildException>(() => build.Lock(log, TimeSpan.FromMilliseconds(300)));
            Assert.Contains("waiting for another build", log.ToString());
        }
        using (build.Lock(TextWriter.Null)) { }
    }

    static void CopyTree(string from, string to)
    {
        foreach (string d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }
}
