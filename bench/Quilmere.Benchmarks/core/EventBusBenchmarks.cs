using BenchmarkDotNet.Attributes;
using common.events;
using Quilmere.Engine;

namespace Quilmere.Benchmarks.Core;

/// <summary>
/// The cost of sending a message in the steady state: a pooled message, three listeners, one lookup. The memory
/// diagnoser's "Allocated" column must stay empty.
/// </summary>
[MemoryDiagnoser]
public class EventBusBenchmarks
{
    private EventManager _bus = null!;
    private int _sum;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Initialize(new HeadlessBackend());
        _bus = EventManager.Instance!;
        for (int i = 0; i < 3; i++) _bus.Listen<UIEvents.UpdateCoinUI>(m => _sum += m.value);
        // A listener that sends another message while it is called.
        _bus.Listen<SceneEvents.OpenShopDialog>(m => _bus.Send(UIEvents.UpdateCoinUI.Create(m.sortingLayer, UIEvents.UpdateCoinUI.UpdateType.Immediately)));
        // Warm the pools once, so the first Create of each class is not measured.
        _bus.Send(UIEvents.UpdateCoinUI.Create(0, UIEvents.UpdateCoinUI.UpdateType.Immediately));
        _bus.Send(UIEvents.HitCoinUI.Create());
        _bus.Send(SceneEvents.OpenShopDialog.Create("bench", false, -1));
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();

    [Benchmark(Baseline = true)]
    public int SendToThreeListeners()
    {
        _bus.Send(UIEvents.UpdateCoinUI.Create(7, UIEvents.UpdateCoinUI.UpdateType.ZoomInOut));
        return _sum;
    }

    [Benchmark]
    public int SendToNobody()
    {
        _bus.Send(UIEvents.HitCoinUI.Create());
        return _sum;
    }

    [Benchmark]
    public int SendWithANestedSend()
    {
        _bus.Send(SceneEvents.OpenShopDialog.Create("bench", false, 1));
        return _sum;
    }
}
