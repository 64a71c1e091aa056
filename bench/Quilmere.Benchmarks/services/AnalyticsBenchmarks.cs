using BenchmarkDotNet.Attributes;
using common.events;
using game.controller;
using Quilmere.Engine;

namespace Quilmere.Benchmarks.Services;

/// <summary>
/// One routed coin income (four services: app analytics, attribution, report channel, product analytics) and one
/// product event with the whole base, through the desktop stand-ins that keep and journal every call.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBenchmarks
{
    private HeadlessHost _host = null!;
    private EventManager _bus = null!;
    private TAManager _ta = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        new SceneObject("Platform").AddComponent<Platform>();
        _ = GameRuntime.Instance;
        new SceneObject("BiLogic").AddComponent<BiLogic>();
        _bus = EventManager.Instance!;
        _ta = TAManager.Instance!;
        // The platform's device facts are asked once and kept; warm them and the pools.
        _bus.Send(BIEvents.LogCoinGet.Create(1, BIEvents.LogCoinGet.Reason.COIN_CHAR));
        _ta.LogCoinGet(1, "COIN_CHAR");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void RoutedCoinGet() => _bus.Send(BIEvents.LogCoinGet.Create(10, BIEvents.LogCoinGet.Reason.COIN_CHAR));

    [Benchmark]
    public void FullTrack() => _ta.LogCoinGet(10, "COIN_CHAR");
}
