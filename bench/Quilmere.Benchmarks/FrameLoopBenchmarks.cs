/*
 * Measures the engine's per-frame overhead by filling a scene with 1,000 objects that do almost
 * nothing. The Load parameter picks which component they carry, and Setup runs anew for each
 * value, so the two loads are never mixed in one scene.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Quilmere.Engine;

namespace Quilmere.Benchmarks;

/// <summary>One frame of the loop with 1,000 live components, and with 1,000 running routines.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private HeadlessHost? _host;

    private sealed class Spinner : Behaviour
    {
        public float Angle;
        protected override void Update() => Angle += Time.DeltaTime;
        protected override void LateUpdate() => Angle *= 0.999f;
    }

    private sealed class Waiter : Behaviour
    {
        protected override void Start() => StartRoutine(Body());

        private static IEnumerator Body()
        {
            // One wait object serves every pass, so the routine body allocates nothing per loop
            // that would show in the memory figures.
            var wait = new WaitForSeconds(0.05f);
            while (true)
            {
                // Alternating the two yields makes the scheduler handle both a next-frame resume
                // and a timed one.
                yield return null;
                yield return wait;
            }
        }
    }

    [Params("components", "routines")]
    public string Load { get; set; } = "components";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject("o" + i);
            if (Load == "components") o.AddComponent<Spinner>();
            else o.AddComponent<Waiter>();
        }
        _host.Step(120); // reach steady state: starts done, lists sized
    }

    [Benchmark]
    public void Frame() => EngineLoop.Step();

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
