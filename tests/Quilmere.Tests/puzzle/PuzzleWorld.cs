using System.IO.Compression;
using System.Text;
using Quilmere.Engine;
using Quilmere.Json;
using Quilmere.Tests.Data;
using XOREncryption;

namespace Quilmere.Tests.Puzzle;

/// <summary>
/// One test's puzzle world: a headless engine, its own built-in folder holding a puzzle bundle written by the
/// test, and the puzzle manager loaded from it. Static paths are put back on dispose.
/// </summary>
public sealed class PuzzleWorld : IDisposable
{
    private readonly string _scratch;

    public PuzzleWorld(bool realBundle = false)
    {
        _scratch = Path.Combine(Path.GetTempPath(), "quilmere-puzzle-" + Guid.NewGuid().ToString("N"));
        BuiltIn = realBundle ? RealBuiltIn : Directory.CreateDirectory(Path.Combine(_scratch, "builtin")).FullName;
        Host = new HeadlessHost();
        Paths.BuiltInPath = BuiltIn;
        TableManager.ResetForTests();
    }

    public static string RealBuiltIn => Path.Combine(AppContext.BaseDirectory, "builtin");

    public HeadlessHost Host { get; }
    public CaptureLogSink Logs => Host.Logs;
    public string BuiltIn { get; }
    public PuzzleManager Manager => PuzzleManager.Instance!;

    /// <summary>Progress reports of the last load: (fraction, frame it came in).</summary>
    public List<(float P, int Frame)> Progress { get; } = new();

    public string BundlePath => Path.Combine(BuiltIn, PuzzleManager.PuzzleBundleName);

    /// <summary>Writes "puzzle.bundle": puzzle files scrambled as shipped, the word list as plain text.</summary>
    public void WriteBundle(string? wordList, params (string Name, string Json)[] files)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            foreach (var (name, json) in files) Add(zip, name, Scramble(json));
            if (wordList != null) Add(zip, PuzzleManager.WORD_LIST_FILE, Encoding.UTF8.GetBytes(wordList));
        }
        File.WriteAllBytes(BundlePath, ms.ToArray());
    }

    public static byte[] Scramble(string json) => EncryptorDecryptor.EncryptDecryptBytes(Encoding.UTF8.GetBytes(json), ProjectConfig.SCRAMBLE_KEY);

    private static void Add(ZipArchive zip, string name, byte[] bytes)
    {
        var e = zip.CreateEntry(name, CompressionLevel.NoCompression);
        using var s = e.Open();
        s.Write(bytes);
    }

    /// <summary>Runs Init and steps frames until it completes (the bundle opens on a loading thread).</summary>
    public void Load(int groupId = 0)
    {
        Progress.Clear();
        bool done = false;
        Manager.Init(groupId, () => done = true, p => Progress.Add((p, Time.FrameCount)));
        var end = DateTime.UtcNow.AddSeconds(20);
        while (!done)
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("puzzle manager did not complete");
            Host.Step();
            Thread.Sleep(0);
        }
    }

    /// <summary>Loads row 1 of the feature table with the given "feature_level".</summary>
    public static void FeatureLevel(int value)
    {
        string[] columns =
        [
            "id", "feature_piggybank_new", "feature_fblike_in_main", "feature_piggybank_full_anim", "feature_room_change",
            "feature_story_nostar", "feature_no_story", "feature_encourage_new", "feature_7days_sign_in",
            "feature_encourage_change", "feature_gamebackground_pic", "feature_level",
        ];
        TableManager.Instance.GetFeature().LoadTable(TableFixtures.Table(columns, [1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, value]));
    }

    /// <summary>A puzzle file: key → (letters, answers as written in the file).</summary>
    public static string PuzzleFile(params (string Key, string Letters, string[] Answers)[] entries)
    {
        var file = new JSONObject();
        foreach (var (key, letters, answers) in entries) file[key] = Entry(letters, answers);
        return file.ToString();
    }

    public static JSONObject Entry(string letters, params string[] answers)
    {
        var entry = new JSONObject();
        entry["letters"] = new JSONString(letters);
        var list = new JSONArray();
        foreach (var a in answers) list.Add(new JSONString(a));
        entry["answers"] = list;
        return entry;
    }

    /// <summary>A record straight from an entry, for model tests.</summary>
    public static PuzzleData Record(int id, params string[] answers) => new(id, Entry("abcdefg", answers));

    public void Dispose()
    {
        Host.Dispose();
        TableManager.ResetForTests();
        Paths.BuiltInPath = RealBuiltIn;
        try { Directory.Delete(_scratch, true); } catch (IOException) { }
    }
}
