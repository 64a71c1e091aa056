using BenchmarkDotNet.Attributes;
using game.OTA;
using Quilmere.Engine;

namespace Quilmere.Benchmarks;

/// <summary>
/// The home screen on room 1's built-in art: pushing a screen and bringing it to Idle (room built, slots and task
/// buttons set, entry played), then destroying it with a frame; and an idle frame of an open screen.
/// </summary>
[MemoryDiagnoser]
public class HomeScreenBenchmarks
{
    private HeadlessHost? _host;
    private RoomAssets _art = null!;

    [GlobalSetup]
    public void Setup()
    {
        _art = HomeBench.StartWithRoom1(out var host, offline: true);
        _host = host;
        UIRootTemplate.Register();
        UIRootTemplate.Build(null);
        HomeTemplates.Register();
        RoomManager.Instance!.UpdateDataByID(1);
        RoomManager.Instance.IsNewRoom = false;
        Open();
        _host.StepSeconds(1);
    }

    private MainRoomDialog Open()
    {
        var d = UIManager.Instance!.PushDialog<MainRoomDialog>(MainRoomDialog.ResName, true) ?? throw new InvalidOperationException("no home screen");
        d.Init(_art, "v", false);
        if (d.dialogState != MainRoomDialog.State.Idle) throw new InvalidOperationException("not idle: " + d.dialogState);
        return d;
    }

    [Benchmark]
    public MainRoomDialog.State PushToIdle()
    {
        var d = Open();
        var state = d.dialogState;
        EngineObject.Destroy(d.SceneObject);
        EngineLoop.Step();
        return state;
    }

    [Benchmark]
    public void IdleFrame() => EngineLoop.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Network.Override = null;
    }
}
