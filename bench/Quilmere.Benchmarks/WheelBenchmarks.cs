/*
 * Measures a frame while the wheel is turning. Setup builds the dialog template on a canvas,
 * starts a spin and runs 200 frames before measurement. Setup and the benchmark share Frame, which
 * starts a new spin whenever the last one has stopped, so a long run does not drift into timing a
 * wheel at rest.
 */
using BenchmarkDotNet.Attributes;
using Quilmere.Engine;

namespace Quilmere.Benchmarks;

/// <summary>One headless frame of the lucky wheel turning (its dialog template drawn, the spin restarted when it stops).</summary>
[MemoryDiagnoser]
public class WheelBenchmarks
{
    private HeadlessHost? _host;
    private RoundView _round = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Paths.BuiltInPath = FindBuiltIn();
        var canvas = UIFactory.CreateCanvas("Wheel", 100);
        var view = WheelDialogTemplate.Build(canvas.Transform).GetComponent<WheelView>()!;
        _round = view.roundView!;
        _round.BeginSpinAnim(3, WheelDialog.SectorCount, null, 7);
        _host.Step();
        // Going through Frame rather than the bare engine step means a spin that ends during these
        // frames is restarted here too.
        for (int i = 0; i < 200; i++) Frame();
    }

    private static string FindBuiltIn()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            foreach (var candidate in new[] { Path.Combine(dir.FullName, "builtin"), Path.Combine(dir.FullName, "out", "content", "builtin") })
                if (File.Exists(Path.Combine(candidate, "ui", "atlas-index.json"))) return candidate;
        throw new DirectoryNotFoundException("builtin/ui/atlas-index.json not found above " + AppContext.BaseDirectory);
    }

    [Benchmark]
    public float Frame()
    {
        if (!_round.isRotating) _round.BeginSpinAnim(3, WheelDialog.SectorCount, null, 7);
        EngineLoop.Step();
        return _round.currentAngle;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
