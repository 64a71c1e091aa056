using BenchmarkDotNet.Attributes;
using Quilmere.Engine;
using Quilmere.Json;

namespace Quilmere.Benchmarks;

/// <summary>
/// The real built-in table document of all 32 tables: choosing it (read, unscramble, JSON parse), turning it into
/// rows, and the whole start-up parse stepped through the headless engine's frames.
/// </summary>
[MemoryDiagnoser]
public class TableLoadBenchmarks
{
    private HeadlessHost? _host;
    private JSONNode? _doc;

    [GlobalSetup]
    public void Setup()
    {
        Paths.BuiltInPath = FindBuiltIn();
        _host = new HeadlessHost();
        LoadTableManager.Instance!.LoadTableFile();
        _doc = LoadTableManager.Instance.TableJson ?? throw new InvalidOperationException("no built-in table document");
    }

    // The benchmark runs from a generated folder under the repository; the built content is found above it
    // (next to an executable, or in the content builder's output folder at the repository root).
    internal static string FindBuiltIn()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            foreach (string candidate in new[] { Path.Combine(dir.FullName, "builtin"), Path.Combine(dir.FullName, "out", "content", "builtin") })
                if (File.Exists(Path.Combine(candidate, "table", "version"))) return candidate;
        throw new DirectoryNotFoundException("builtin/table not found above " + AppContext.BaseDirectory);
    }

    [Benchmark]
    public JSONNode? ChooseDocument()
    {
        LoadTableManager.Instance!.LoadTableFile();
        return LoadTableManager.Instance.TableJson;
    }

    [Benchmark]
    public int LoadRows()
    {
        TableManager.Instance.LoadAll(_doc);
        return TableManager.Instance.GetString().entries.Count;
    }

    /// <summary>Choose and parse as start-up does; the result is the number of frames the parse spread over.</summary>
    [Benchmark]
    public int StartUpParse()
    {
        var loader = LoadTableManager.Instance!;
        loader.LoadTableFile();
        bool done = false;
        loader.AnalysisTable(() => done = true);
        int frames = 0;
        while (!done) { EngineLoop.Step(); frames++; }
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
