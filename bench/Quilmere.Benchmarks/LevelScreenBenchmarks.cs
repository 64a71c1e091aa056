/*
 * Measures the level screen on one real puzzle, chosen by its answer count. Setup loads the tables
 * and puzzles, registers the templates and fills the pools before it opens the screen that the
 * judging, flying and idle benchmarks share. OpenToPlay instead builds and destroys a screen of
 * its own on each call. Letter flights are started by the one benchmark that needs them, not in
 * Setup, which serves the others too.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quilmere.Engine;

namespace Quilmere.Benchmarks;

/// <summary>
/// The level screen with the shipped content: opening a 15-answer level to play (and closing it again), judging a
/// word at its release plus the frame after, a frame with eight letters flying, and an idle frame.
/// </summary>
[MemoryDiagnoser]
public class LevelScreenBenchmarks
{
    private HeadlessHost? _host;
    private int _level;
    private LevelGameDialog _screen = null!;
    private readonly Action[] _relaunch = new Action[8];
    private bool _flying;

    [GlobalSetup]
    public void Setup()
    {
        Paths.BuiltInPath = TableLoadBenchmarks.FindBuiltIn();
        _host = new HeadlessHost();
        LoadTableManager.Instance!.LoadTableFile();
        TableManager.Instance.LoadAll(LoadTableManager.Instance.TableJson ?? throw new InvalidOperationException("no built-in table document"));
        bool loaded = false;
        PuzzleManager.Instance!.Init(0, () => loaded = true, null);
        // Steps frames until the callback sets the flag, sleeping 1 ms after each; the deadline
        // turns a load that never completes into an error instead of a hang.
        for (var end = DateTime.UtcNow.AddSeconds(30); !loaded; Thread.Sleep(1))
        {
            if (DateTime.UtcNow > end) throw new InvalidOperationException("puzzle bundle did not load");
            _host.Step();
        }
        // Takes the lowest matching level. A level without data compares null with 15 and is
        // skipped, and since numbering starts at 1, a result of 0 can only mean that none matched.
        _level = Enumerable.Range(1, PuzzleManager.MAX_LEVEL)
            .FirstOrDefault(l => PuzzleManager.Instance.GetPuzzleData(PuzzleType.LevelPuzzle, l)?.Answers.Count == 15);
        if (_level == 0) throw new InvalidOperationException("no 15-answer level");

        UIRootTemplate.Register();
        UIRootTemplate.Build(null);
        PuzzleTemplates.Register();
        PromptLayerTemplate.Register();
        var poolsObject = new SceneObject("ReusableObjectManager");
        var pools = poolsObject.AddComponent<ReusableObjectManager>();
        var holder = new SceneObject("PoolTemplates");
        holder.SetActive(false);
        holder.Transform.SetParent(poolsObject.Transform, false);
        pools.reusablePool = [.. PromptLayerTemplate.FlyPools(holder.Transform), .. BoardTemplates.Pools(holder.Transform)];
        pools.Init(null);
        if (!_host.StepUntil(() => pools.IsReady)) throw new InvalidOperationException("pools not ready");
        CommonPromptLayer.Load();
        GameRuntime.Instance!.spriteArray = UIKit.GetSpriteArray("glyph_wheel");
        _screen = Open();
        _host.StepSeconds(1);
    }

    private LevelGameDialog Open()
    {
        var screen = UIManager.Instance!.PushDialog<LevelGameDialog>(LevelGameDialog.ResName) ?? throw new InvalidOperationException("no level screen");
        screen.Init(PuzzleType.LevelPuzzle, _level);
        return screen;
    }

    /// <summary>A second screen pushed and opened to play on top of the first, then destroyed with a frame.</summary>
    [Benchmark]
    public BaseGameDialog.State OpenToPlay()
    {
        var screen = Open();
        // Read before the destroy, so the result describes the opened screen. The destroy, the
        // frame and the snapshot clearing all count towards the measured time.
        var state = screen.CurrentState;
        EngineObject.Destroy(screen.SceneObject);
        EngineLoop.Step();
        PuzzleManager.Instance!.ClearSnapshot(PuzzleType.LevelPuzzle);
        return state;
    }

    /// <summary>A wrong word judged at its release (shake, sound, streak reset) and the frame after.</summary>
    [Benchmark]
    public int JudgeAtRelease()
    {
        _screen.OnLinkStart();
        foreach (char c in "zqx") _screen.OnSelectLetter(c);
        _screen.OnLinkEnd("zqx");
        EngineLoop.Step();
        return _screen.EncIndex;
    }

    [Benchmark]
    public int FrameWithEightLettersFlying()
    {
        // Only the first call pays for the launch and its 120 settling frames; later calls cost
        // one frame, because the flights renew themselves.
        if (!_flying) StartFlights();
        EngineLoop.Step();
        return _screen.LetterFlyViews.Count;
    }

    [Benchmark]
    public int IdleFrame()
    {
        EngineLoop.Step();
        return Time.FrameCount;
    }

    private void StartFlights()
    {
        _flying = true;
        var from = new Vector3(360, 640, 0);
        // Flattens the answer rows and copies eight positions once, so every relaunch aims at the
        // same points. The loop indexes up to cells[7], so the rows must hold at least eight
        // views.
        var cells = _screen.TargetAreaLetterViews.SelectMany(r => r).Take(8).Select(c => c.Transform.Position).ToArray();
        for (int i = 0; i < 8; i++)
        {
            int n = i;
            // Hands itself over as the final argument to start the next flight. The 0.08f * n term
            // runs from 0 to 0.56, which keeps the eight letters out of step with each other.
            _relaunch[n] = () => _screen.FlyLetter((char)('a' + n), LetterFlyView.LINKED_LETTER_SCALE, _screen.TargetLetterScale, from, cells[n],
                0.6f, 0.08f * n, _relaunch[n]);
            _relaunch[n]();
        }
        for (int i = 0; i < 120; i++) EngineLoop.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
