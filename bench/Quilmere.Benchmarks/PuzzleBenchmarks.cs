using BenchmarkDotNet.Attributes;
using Quilmere.Engine;

namespace Quilmere.Benchmarks;

/// <summary>
/// The puzzle files of the real built-in bundle: the whole start-up load stepped through the headless engine's
/// frames, opening a 15-answer level as the level screen does, and judging right, extra and wrong words.
/// </summary>
[MemoryDiagnoser]
public class PuzzleBenchmarks
{
    private HeadlessHost? _host;
    private int _level;
    private PuzzleModel _model = null!;
    private string _right = "", _extra = "";

    [GlobalSetup]
    public void Setup()
    {
        Paths.BuiltInPath = TableLoadBenchmarks.FindBuiltIn();
        _host = new HeadlessHost();
        if (LoadBundle() == 0) throw new InvalidOperationException("puzzle bundle did not load");
        var manager = PuzzleManager.Instance!;
        _level = Enumerable.Range(1, PuzzleManager.MAX_LEVEL).FirstOrDefault(l => manager.GetPuzzleData(PuzzleType.LevelPuzzle, l)?.Answers.Count == 15);
        if (_level == 0) throw new InvalidOperationException("no 15-answer level");
        _model = OpenLevel();
        _right = _model.PuzzleData.Answers[^1].Word;
        _extra = FindExtra(_model, manager);
    }

    // An extra word the player could link: a word-list word made of the level's letters that is no answer.
    private static string FindExtra(PuzzleModel model, PuzzleManager manager)
    {
        var letters = model.PuzzleData.Letters;
        foreach (var a in model.PuzzleData.Answers)
            for (int len = a.Word.Length - 1; len >= 3; len--)
            {
                string part = a.Word[..len];
                if (manager.IsInWordSet(part) && model.CheckResult(part).type == LinkResultType.Extra) return part;
            }
        foreach (var w in new[] { "the", "and", "one", "ten", "net" })
            if (model.CheckResult(w).type == LinkResultType.Extra) return w;
        throw new InvalidOperationException("no extra word for level with letters " + letters);
    }

    /// <summary>Init as start-up calls it, frames stepped until it completes; the result is the frame count.</summary>
    [Benchmark]
    public int LoadBundle()
    {
        bool done = false;
        PuzzleManager.Instance!.Init(0, () => done = true, null);
        int frames = 0;
        while (!done)
        {
            EngineLoop.Step();
            frames++;
        }
        return PuzzleManager.Instance.GetPuzzleData(PuzzleType.LevelPuzzle, 1) == null ? 0 : frames;
    }

    [Benchmark]
    public PuzzleModel OpenLevel()
    {
        var model = new PuzzleModel();
        model.Init(PuzzleManager.Instance!.GetPuzzleData(PuzzleType.LevelPuzzle, _level)!);
        return model;
    }

    [Benchmark]
    public LinkResult CheckRight() => _model.CheckResult(_right);

    [Benchmark]
    public LinkResult CheckExtra() => _model.CheckResult(_extra);

    [Benchmark]
    public LinkResult CheckWrong() => _model.CheckResult("qzxv");

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
