using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quilmere.Engine;

namespace Quilmere.Benchmarks;

/// <summary>
/// One headless frame with 500 running tweens (moves, paths, scales, turns, fades and sequences, all looping)
/// against the same frame without tweens. Run: dotnet run -c Release --project bench/Quilmere.Benchmarks -- --filter *Tween*
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private HeadlessHost? _host;

    private sealed class Fade : IAlphaTarget
    {
        public float Alpha { get; set; } = 1;
    }

    [Params(0, 500)]
    public int Tweens { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (int i = 0; i < Tweens; i++)
        {
            var o = new SceneObject("t" + i);
            var t = o.Transform;
            switch (i % 5)
            {
                case 0: t.TweenLocalPosition(new Vector3(i, 100, 0), 1f + i % 7 * 0.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo); break;
                case 1: t.TweenScale(1.3f, 0.6f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo); break;
                case 2: t.TweenRotateBy(new Vector3(0, 0, 360), 2f).SetEase(Ease.Linear).SetLoops(-1); break;
                case 3: new Fade().TweenAlpha(0f, 0.8f).SetLoops(-1, LoopType.Yoyo); break;
                default:
                    Quilmere.Engine.Tweens.Sequence()
                        .Append(t.TweenPath([new Vector3(50, 0, 0), new Vector3(50, 50, 0), new Vector3(0, 80, 0)], 1f, PathType.CatmullRom))
                        .Join(t.TweenScale(0.5f, 1f))
                        .AppendInterval(0.2f)
                        .SetLoops(-1);
                    break;
            }
        }
        _host.Step(5); // every tween has started
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void Frame() => EngineLoop.Step();
}
