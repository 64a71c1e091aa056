using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Quilmere.Engine;

namespace Quilmere.Benchmarks;

/// <summary>
/// The start-up read of the shipped word list (its bytes out of the puzzle bundle into the word set), judging a
/// word against it, and the save record written to disk the way the autosave writes it (scrambled, temporary
/// file renamed over the old one).
/// </summary>
[MemoryDiagnoser]
public class SaveAndWordsBenchmarks
{
    private HeadlessHost? _host;
    private byte[] _bundle = [];
    private WordSet _words = null!;
    private UserData _save = null!;
    private string _folder = "";
    private string _savePath = "";

    [GlobalSetup]
    public void Setup()
    {
        Paths.BuiltInPath = TableLoadBenchmarks.FindBuiltIn();
        _host = new HeadlessHost();
        _bundle = File.ReadAllBytes(Path.Combine(Paths.BuiltInPath, PuzzleManager.PuzzleBundleName));
        _words = ReadWordList();
        _folder = Directory.CreateTempSubdirectory("quilmere-bench-").FullName;
        _savePath = Path.Combine(_folder, "userdata.dat");
        _save = new UserData();
        _save.GenNew();
        _save.MarkDirty();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>The word list's entry inflated and turned into the word set, as the puzzle load does on a pool thread.</summary>
    [Benchmark]
    public int ReadWordListFromBundle() => ReadWordList().Count;

    private WordSet ReadWordList()
    {
        using var zip = new ZipArchive(new MemoryStream(_bundle, false), ZipArchiveMode.Read);
        var entry = zip.GetEntry(PuzzleManager.WORD_LIST_FILE) ?? throw new InvalidOperationException("no word list in the bundle");
        using var s = entry.Open();
        using var reader = new StreamReader(s);
        return new WordSet(reader.ReadToEnd());
    }

    [Benchmark]
    public bool JudgeAWord() => _words.HasWord("garden");

    [Benchmark]
    public bool WriteSaveToDisk() => _save.SaveToFile(_savePath);
}
