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
        Paths.BuiltInPath = TableLoadBenchmarks.FindBuiltIn();
        _host = new HeadlessHost();
        // The headless renderer's record of draw calls is a test aid; a real frame keeps none.
        _host.Backend.Renderer.Keep = false;
        // Offline: without a content server the manifest fetch would retry and log inside the measured frames.
        Network.Override = NetworkReachability.NotReachable;
        LoadTableManager.Instance!.LoadTableFile();
        TableManager.Instance.LoadAll(LoadTableManager.Instance.TableJson ?? throw new InvalidOperationException("no built-in table document"));
        var runtime = GameRuntime.Instance!;
        runtime.GetUserData().Init(runtime.GetUserDataFilePath());
        RoomManager.Instance!.Init();
        TaskManager.Instance!.Init();
        runtime.AddLogic<RoomLogic>();
        runtime.AddLogic<game.controller.SceneLogic>();
        OTAManager.Instance!.Init(null);
        OTAAsset? bundle = null;
        OTAManager.Instance.GetRoomAsset(1, a => bundle = a);
        for (var end = DateTime.UtcNow.AddSeconds(30); bundle == null; Thread.Sleep(1))
        {
            if (DateTime.UtcNow > end) throw new InvalidOperationException("room 1 not loaded");
            _host.Step();
        }
        _art = bundle!.LoadAsset<RoomAssets>(RoomArtDecoder.AssetName) ?? throw new InvalidOperationException("no room art");
        UIRootTemplate.Register();
        UIRootTemplate.Build(null);
        HomeTemplates.Register();
        RoomManager.Instance.UpdateDataByID(1);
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
