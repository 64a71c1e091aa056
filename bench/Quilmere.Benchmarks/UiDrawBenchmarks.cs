using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quilmere.Engine;

namespace Quilmere.Benchmarks;

/// <summary>
/// One headless frame of a screen with 200 text labels (Latin and Chinese) and 100 images: the UI walk, sorting,
/// mesh caching and the draw calls. Static: nothing changes between frames (steady state, no allocation expected).
/// Changing: every label gets a new text each frame, so every label lays out and rebuilds its mesh.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class UiEmptyFrameBenchmark
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup() { _host = new HeadlessHost(); _host.Step(3); }

    /// <summary>The engine's own cost of a headless frame with no UI, the base the UI figures sit on.</summary>
    [Benchmark(Description = "frame: empty scene")]
    public void EmptyFrame() => EngineLoop.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class UiDrawBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly List<Text> _labels = new();
    private string[] _texts = [];
    private int _frame;

    private const string LatinFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string ChineseFont = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _texts = Enumerable.Range(0, 400).Select(i => i % 2 == 0 ? $"Level {i} coins {i * 7}" : $"第{i}关 金币 {i * 7}").ToArray();
        var font = Font.LoadChain([LatinFont, ChineseFont], 32, Font.AsciiRange().Concat(Font.CodepointsOf(_texts)), "bench");
        var canvas = UIFactory.CreateCanvas("Bench", 100);
        var panel = Texture.Solid("panel", 32, 32, Color.White);
        var sprite = new Sprite(panel, border: new Vector4(8, 8, 8, 8));
        for (int i = 0; i < 100; i++)
        {
            var img = UIFactory.CreateImage("Image" + i, canvas.Transform, new Vector2(-300 + (i % 10) * 66, -600 + (i / 10) * 120), new Vector2(60, 60), Color.White, sprite);
            img.Type = i % 2 == 0 ? Image.ImageType.Sliced : Image.ImageType.Simple;
        }
        for (int i = 0; i < 200; i++)
        {
            var t = UIFactory.CreateText("Label" + i, canvas.Transform, new Vector2(-250 + (i % 4) * 170, -620 + (i / 4) * 25), new Vector2(160, 24), _texts[i], 18, TextAnchor.MiddleLeft, font);
            _labels.Add(t);
        }
        _host.Step(3);
    }

    [Benchmark(Description = "frame: 200 labels + 100 images, static")]
    public void StaticFrame() => EngineLoop.Step();

    [Benchmark(Description = "frame: 200 labels + 100 images, every label's text changes")]
    public void ChangingFrame()
    {
        int shift = (++_frame & 1) * 200;
        for (int i = 0; i < _labels.Count; i++) _labels[i].text = _texts[i + shift];
        EngineLoop.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
