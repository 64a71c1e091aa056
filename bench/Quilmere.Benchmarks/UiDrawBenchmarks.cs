using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quilmere.Engine;

namespace Quilmere.Benchmarks;

/// <summary>The engine's own cost of a headless frame with no UI, the base the UI figures sit on.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class UiEmptyFrameBenchmark
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup() { _host = new HeadlessHost(); _host.Step(3); }

    [Benchmark(Description = "frame: empty scene")]
    public void EmptyFrame() => EngineLoop.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>A screen of 200 text labels (Latin and Chinese) and 100 images (half of them nine-sliced).</summary>
internal sealed class UiBenchScreen
{
    private const string LatinFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string ChineseFont = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    private readonly List<Text> _labels = new();
    private string[] _texts = [];
    private int _frame;

    public void Build()
    {
        _texts = Enumerable.Range(0, 400).Select(i => i % 2 == 0 ? $"Level {i} coins {i * 7}" : $"第{i}关 金币 {i * 7}").ToArray();
        var font = Font.LoadChain([LatinFont, ChineseFont], 32, Font.AsciiRange().Concat(Font.CodepointsOf(_texts)), "bench");
        var canvas = UIFactory.CreateCanvas("Bench", 100);
        var sprite = new Sprite(Texture.Solid("panel", 32, 32, Color.White), border: new Vector4(8, 8, 8, 8));
        for (int i = 0; i < 100; i++)
        {
            var img = UIFactory.CreateImage("Image" + i, canvas.Transform, new Vector2(-300 + (i % 10) * 66, -600 + (i / 10) * 120), new Vector2(60, 60), Color.White, sprite);
            img.Type = i % 2 == 0 ? Image.ImageType.Sliced : Image.ImageType.Simple;
        }
        for (int i = 0; i < 200; i++)
            _labels.Add(UIFactory.CreateText("Label" + i, canvas.Transform, new Vector2(-250 + (i % 4) * 170, -620 + (i / 4) * 25),
                new Vector2(160, 24), _texts[i], 18, TextAnchor.MiddleLeft, font));
    }

    /// <summary>Gives every label another text, so each lays out and rebuilds its mesh.</summary>
    public void ChangeTexts()
    {
        int shift = (++_frame & 1) * 200;
        for (int i = 0; i < _labels.Count; i++) _labels[i].text = _texts[i + shift];
    }
}

/// <summary>
/// One headless frame of the screen: the UI walk, sorting, mesh caching and the recorded draw calls, as for a window
/// of the given width (text is rasterised at that window's pixel size). Static: nothing changes between frames
/// (steady state). Changing: every label's text changes each frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class UiDrawBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly UiBenchScreen _screen = new();

    /// <summary>Window width in pixels (540x960 or 1080x1920).</summary>
    [Params(540, 1080)]
    public int Window { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Backend.Renderer.PixelScale = Window / (float)Screen.ReferenceWidth;
        _screen.Build();
        _host.Step(3);
        _screen.ChangeTexts();
        _host.Step();
        _screen.ChangeTexts();
        _host.Step();
    }

    [Benchmark(Description = "frame: 200 labels + 100 images, static")]
    public void StaticFrame() => EngineLoop.Step();

    [Benchmark(Description = "frame: 200 labels + 100 images, every label's text changes")]
    public void ChangingFrame()
    {
        _screen.ChangeTexts();
        EngineLoop.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>
/// The same screen drawn for real through raylib into a window (needs an X display, for example under xvfb-run).
/// The frame limiter is off, so a frame costs what the drawing costs.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class UiWindowDrawBenchmarks
{
    private readonly UiBenchScreen _screen = new();
    private string? _dataDir;

    /// <summary>With no screen built: the window's own cost (clear, frame copy, buffer swap).</summary>
    [Params(false, true)]
    public bool WithScreen { get; set; }

    /// <summary>Window width in pixels (540x960 or 1080x1920).</summary>
    [Params(540, 1080)]
    public int Window { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (!WindowBackend.DisplayAvailable) throw new InvalidOperationException("no X display: run under xvfb-run");
        _dataDir = Path.Combine(Path.GetTempPath(), "quilmere-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        Paths.PersistentDataPath = _dataDir;
        EngineLoop.Initialize(new WindowBackend("Quilmere UI benchmark", Window, Window * 16 / 9));
        Raylib_cs.Raylib.SetTargetFPS(0);
        if (WithScreen) _screen.Build();
        for (int i = 0; i < 3; i++) EngineLoop.Step();
    }

    [Benchmark(Description = "window frame: 200 labels + 100 images, static")]
    public void StaticFrame() => EngineLoop.Step();

    [Benchmark(Description = "window frame: 200 labels + 100 images, every label's text changes")]
    public void ChangingFrame()
    {
        _screen.ChangeTexts();
        EngineLoop.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.Shutdown();
        try { if (_dataDir != null) Directory.Delete(_dataDir, true); } catch { }
    }
}
