using BenchmarkDotNet.Attributes;
using game.OTA;
using Quilmere.Engine;

namespace Quilmere.Benchmarks;

/// <summary>
/// The home screen on room 1's built-in art: pushing a screen and bringing it to Idle (room built, slots and task
/// buttons set, entry played), then destroying it with a frame; the first build, which also opens the room's
/// bundle and decodes its art record (parsed, every picture decoded, templates built); and an idle frame of an
/// open screen. In the game the record's reading half runs ahead on pool threads during start-up.
/// </summary>
[MemoryDiagnoser]
public class HomeScreenBenchmarks
{
    private HeadlessHost? _host;
    private RoomAssets _art = null!;
    private byte[] _room1 = [];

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
        _room1 = File.ReadAllBytes(Path.Combine(Paths.BuiltInPath, "room_1.bundle"));
        Open();
        _host.StepSeconds(1);
    }

    private MainRoomDialog Open() => Open(_art);

    private static MainRoomDialog Open(RoomAssets art)
    {
        var d = UIManager.Instance!.PushDialog<MainRoomDialog>(MainRoomDialog.ResName, true) ?? throw new InvalidOperationException("no home screen");
        d.Init(art, "v", false);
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
    public MainRoomDialog.State FirstBuild()
    {
        var bundle = AssetBundle.LoadFromMemory(_room1, "room_1.bundle") ?? throw new InvalidOperationException("room 1 not opened");
        var art = bundle.LoadAsset<RoomAssets>(RoomArtDecoder.AssetName) ?? throw new InvalidOperationException("no room art");
        var d = Open(art);
        var state = d.dialogState;
        EngineObject.Destroy(d.SceneObject);
        EngineLoop.Step();
        bundle.Unload(true);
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
