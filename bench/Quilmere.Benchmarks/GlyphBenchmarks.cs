using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Quilmere.Engine;

namespace Quilmere.Benchmarks;

/// <summary>
/// New glyphs arriving over frames: each frame a label shows ten characters it has never shown (the atlas rasterises
/// them, and grows when full). One operation is one such frame; the atlas starts empty every iteration.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 100)]
public class GlyphGrowthBenchmarks
{
    private HeadlessHost _host = null!;
    private GlyphGrowth _growth = null!;

    [GlobalSetup]
    public void Setup() { _host = new HeadlessHost(); _host.Step(); }

    [IterationSetup]
    public void Fresh() => _growth = new GlyphGrowth(44);

    [Benchmark(Description = "frame: ten new Chinese glyphs at 44 px")]
    public void TenNewGlyphs() => _growth.Frame();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>A label that shows ten new hanzi a frame from a fresh font.</summary>
internal sealed class GlyphGrowth
{
    private const string LatinFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string ChineseFont = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    private static int _fonts;
    private readonly Text _label;
    private int _next = 0x4E00;

    public GlyphGrowth(int size)
    {
        Font = Font.LoadChain([LatinFont, ChineseFont], 32, Font.AsciiRange(), "growth" + _fonts++);
        var canvas = UIFactory.CreateCanvas("Growth" + _fonts, 0);
        _label = UIFactory.CreateText("Label", canvas.Transform, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(700, 300), "", size, TextAnchor.UpperLeft, Font);
    }

    public Font Font { get; }
    public FontAtlas? Atlas => _label.DrawAtlas;

    public void Frame()
    {
        var sb = new System.Text.StringBuilder(10);
        for (int i = 0; i < 10; i++) sb.Append((char)_next++);
        _label.text = sb.ToString();
        EngineLoop.Step();
    }

    /// <summary>
    /// "glyph-frames": a thousand new glyphs, ten a frame, at 44 px and at 120 px; prints the mean and the worst frame
    /// and the atlas memory (BenchmarkDotNet reports means only).
    /// </summary>
    public static void Report()
    {
        using var host = new HeadlessHost();
        host.Step();
        // Warm up the code paths (JIT) on a font of its own, so the figures are the steady cost of new glyphs.
        var warm = new GlyphGrowth(60);
        for (int f = 0; f < 60; f++) warm.Frame();
        foreach (int size in new[] { 44, 120 })
        {
            var g = new GlyphGrowth(size);
            var times = new List<double>();
            for (int f = 0; f < 100; f++)
            {
                long t0 = Stopwatch.GetTimestamp();
                g.Frame();
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            var a = g.Atlas!;
            Console.WriteLine($"{size} px: 1000 new glyphs over 100 frames: mean {times.Average():F2} ms, worst {times.Max():F2} ms " +
                              $"(frame {times.IndexOf(times.Max())}), atlas {a.Width}x{a.Height} with {a.GlyphCount} glyphs, " +
                              $"{a.Bytes / 1024.0 / 1024.0:F1} MB, {a.Restarts} restart(s); worst five " +
                              string.Join(", ", times.OrderDescending().Take(5).Select(t => t.ToString("F1"))) + " ms");
        }
    }
}

/// <summary>
/// "picture-memory [keep]": resident memory of twenty 720x1280 pictures in a real window (needs an X display). With
/// "keep" every picture also keeps its CPU copy, as before pictures dropped it after upload.
/// </summary>
internal static class PictureMemory
{
    public static void Report(bool keep)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quilmere-mem-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Paths.PersistentDataPath = dir;
        EngineLoop.Initialize(new WindowBackend("Quilmere memory", 540, 960));
        try
        {
            for (int i = 0; i < 5; i++) EngineLoop.Step();
            long before = Resident();
            var list = new List<Texture>();
            var rng = new Random(1);
            for (int i = 0; i < 20; i++)
            {
                var px = new byte[720 * 1280 * 4];
                rng.NextBytes(px);
                list.Add(new Texture("picture" + i, 720, 1280, px, mipmaps: true, keepPixels: keep));
            }
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            for (int i = 0; i < 5; i++) EngineLoop.Step();
            long after = Resident();
            Console.WriteLine($"twenty 720x1280 pictures{(keep ? " keeping their CPU copies" : "")}: resident {before / 1048576.0:F0} MB -> {after / 1048576.0:F0} MB (+{(after - before) / 1048576.0:F0} MB)");
            GC.KeepAlive(list);
        }
        finally
        {
            EngineLoop.Shutdown();
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    private static long Resident()
    {
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return p.WorkingSet64;
    }
}
