using game.OTA;
using Quilmere.Engine;

namespace Quilmere.Benchmarks;

/// <summary>The set-up the home-screen benchmarks share: a headless engine with the built-in tables, the player's record, the room and task models, and room 1's art.</summary>
internal static class HomeBench
{
    /// <summary>Starts the engine and the models and gives room 1's art; <paramref name="offline"/> keeps the manifest fetch out of measured frames.</summary>
    public static RoomAssets StartWithRoom1(out HeadlessHost host, bool offline = false)
    {
        Paths.BuiltInPath = TableLoadBenchmarks.FindBuiltIn();
        host = new HeadlessHost();
        // The headless renderer's record of draw calls is a test aid; a real frame keeps none.
        host.Backend.Renderer.Keep = false;
        if (offline) Network.Override = NetworkReachability.NotReachable;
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
            host.Step();
        }
        return bundle!.LoadAsset<RoomAssets>(RoomArtDecoder.AssetName) ?? throw new InvalidOperationException("no room art");
    }
}
