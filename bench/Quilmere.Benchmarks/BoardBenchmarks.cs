/*
 * Measures the cost of a board frame by building the wheel, answer cells, bar and letter pools on
 * a headless host, then driving them with a scripted finger. Setup precomputes the closed drag
 * path and one restart delegate per flying letter, and presses the finger down before any frame is
 * measured. Each Frame call then moves the touch one sample along the path and steps the engine,
 * so position in the loop carries over from call to call through the shared step index.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quilmere.Engine;

namespace Quilmere.Benchmarks;

/// <summary>
/// One headless frame of the board in play: a finger dragging over an eight-letter wheel (linking on the way out,
/// taking letters off on the way back, the bar following) while eight letters fly to their cells, each starting a
/// new flight when it lands.
/// </summary>
[MemoryDiagnoser]
public class BoardBenchmarks
{
    private sealed class Controller(LinkedAreaView bar) : ISelectAreaController
    {
        private readonly List<char> _chars = new();
        public bool IsSelectAreaTouchEnabled() => true;
        public void OnLinkStart() { _chars.Clear(); bar.SetChars(_chars); bar.Show(); }
        public void OnSelectLetter(char letter) { _chars.Add(letter); bar.SetChars(_chars); }
        /// <summary>
        /// Removes the last character and ignores the argument, so the list matches the wheel only
        /// while letters come off in reverse order of linking.
        /// </summary>
        public void OnDeselectLetter(char letter) { _chars.RemoveAt(_chars.Count - 1); bar.SetChars(_chars); }
        public void OnLinkEnd(string word) { }
    }

    private HeadlessHost? _host;
    private SelectAreaView _wheel = null!;
    private readonly List<Vector2> _path = new();
    private int _step;
    private readonly List<LetterFlyView> _flights = new();
    private readonly List<Vector3> _cells = new();
    private Action[] _relaunch = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Paths.BuiltInPath = FindBuiltIn();
        var canvas = UIFactory.CreateCanvas("Board", 100);
        var poolsObject = new SceneObject("ReusableObjectManager");
        var pools = poolsObject.AddComponent<ReusableObjectManager>();
        var holder = new SceneObject("PoolTemplates");
        holder.SetActive(false);
        holder.Transform.SetParent(poolsObject.Transform, false);
        pools.reusablePool = BoardTemplates.Pools(holder.Transform).ToArray();
        pools.Init(null);
        if (!_host.StepUntil(() => pools.IsReady)) throw new InvalidOperationException("pools not ready");
        GameRuntime.Instance!.spriteArray = UIKit.GetSpriteArray("glyph_wheel");

        _wheel = BoardTemplates.BuildWheel(canvas.Transform, new Vector2(0, -300));
        var bar = BoardTemplates.BuildBar(canvas.Transform, new Vector2(0, 60), false);
        var board = UIKit.Rect("Answers", canvas.Transform, new Vector2(0, 330), new Vector2(700, 300));
        for (int i = 0; i < 8; i++)
        {
            var cell = TargetAreaLetterView.Create(board, new Vector3(90 * (i - 3.5f), 0, 0))!;
            cell.SetLetterModel(new LetterModel { Letter = (char)('a' + i) });
            _cells.Add(cell.Transform.Position);
        }
        _wheel.Init("ABCDEFGH", new Controller(bar));
        _wheel.PlayEnterAnim();
        // Letter positions are read just below, so the entry animation is given half a second
        // first.
        _host.StepSeconds(0.5);

        // Out over every letter and back again, a few drag samples between neighbours.
        var centres = _wheel.selectAreaLetterViews.Select(v => new Vector2(v.Transform.Position.X, v.Transform.Position.Y)).ToList();
        // Each leg starts on a centre (k = 0) and stops a quarter short of the next, so no point
        // is doubled. Eight centres give 7 x 4 samples out and 28 back, 56 in all, and wrapping to
        // index 0 lands on the first centre again.
        for (int i = 0; i + 1 < centres.Count; i++)
            for (int k = 0; k < 4; k++) _path.Add(Vector2.Lerp(centres[i], centres[i + 1], k / 4f));
        for (int i = centres.Count - 1; i > 0; i--)
            for (int k = 0; k < 4; k++) _path.Add(Vector2.Lerp(centres[i], centres[i - 1], k / 4f));

        var from = new Vector3(360, 700, 0);
        _relaunch = new Action[8];
        for (int i = 0; i < 8; i++)
        {
            // The delegate needs its own copy: a captured i would be 8 by the time a flight ends,
            // past the end of both lists.
            int n = i;
            var fly = LetterFlyView.Create(canvas.Transform)!;
            fly.SetLetter((char)('a' + n));
            _flights.Add(fly);
            // The delegate passes itself as the last argument, reading the array slot only when it
            // runs; the slot must therefore be filled before the first call below.
            _relaunch[n] = () => _flights[n].FlyOutBackTo(LetterFlyView.LINKED_LETTER_SCALE, 0.5f, from, _cells[n], 0.5f, 0.03f * n, _relaunch[n]);
            _relaunch[n]();
        }
        _host.Backend.TouchDown(_path[0]);
        _host.Step();
        // Runs the measured frame 200 times unmeasured: three full loops of 56 samples and 32
        // more, so linking, unlinking and flight restarts have already happened.
        for (int i = 0; i < 200; i++) Frame();
    }

    // The built content next to the binary, else the build's output folder above it.
    private static string FindBuiltIn()
    {
        // The nearest folder wins, and the index file decides, so a folder without it is passed
        // over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            foreach (var candidate in new[] { Path.Combine(dir.FullName, "builtin"), Path.Combine(dir.FullName, "out", "content", "builtin") })
                if (File.Exists(Path.Combine(candidate, "ui", "atlas-index.json"))) return candidate;
        throw new DirectoryNotFoundException("builtin/ui/atlas-index.json not found above " + AppContext.BaseDirectory);
    }

    [Benchmark]
    public int Frame()
    {
        _step = (_step + 1) % _path.Count;
        _host!.Backend.TouchMove(_path[_step]);
        EngineLoop.Step();
        return _wheel.linkedLetterViews.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
