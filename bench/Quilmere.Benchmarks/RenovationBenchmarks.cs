using BenchmarkDotNet.Attributes;
using common.events;
using game.OTA;
using Quilmere.Engine;

namespace Quilmere.Benchmarks;

/// <summary>
/// A frame of the home screen on room 1 while five stars fly to a slot and the progress pop-up runs; both are
/// started again whenever they end, so every measured frame has them under way; beside it the same screen idle and
/// with the pop-up alone, to tell the parts apart.
/// </summary>
[MemoryDiagnoser]
public class RenovationBenchmarks
{
    private HeadlessHost? _host;
    private MainRoomDialog _home = null!;
    private string _slot = "";
    private bool _flying;

    [GlobalSetup]
    public void Setup()
    {
        var art = HomeBench.StartWithRoom1(out var host);
        _host = host;
        var pools = ReusableObjectManager.Instance!;
        pools.reusablePool = PromptLayerTemplate.FlyPools(pools.Transform);
        bool filled = false;
        pools.Init(() => filled = true);
        while (!filled) _host.Step();
        PromptLayerTemplate.Register();
        if (CommonPromptLayer.Load() == null) throw new InvalidOperationException("no prompt layer");
        UIRootTemplate.Register();
        UIRootTemplate.Build(null);
        HomeTemplates.Register();
        RoomManager.Instance!.UpdateDataByID(1);
        RoomManager.Instance.IsNewRoom = false;
        _home = UIManager.Instance!.PushDialog<MainRoomDialog>(MainRoomDialog.ResName, true) ?? throw new InvalidOperationException("no home screen");
        _home.Init(art, "v", false);
        _host.StepSeconds(1);
        _slot = _home.slotsMap.First(s => s.Value.iconButton?.starIconTrn != null).Key;
        Keep();
        _host.StepSeconds(0.5);
    }

    // Starts what has ended: a five-star flight, and a pop-up run that previews the next reward.
    private void Keep()
    {
        if (!_flying)
        {
            _flying = true;
            EventManager.Instance!.Send(RoomViewEvents.PlayStartFlyAnimation_IconButton.Create(_slot, 5, () => _flying = false));
        }
        var popup = _home.mAnimRenovationProgressController!;
        if (!popup.IsPlaying)
        {
            popup.Init(5, 0, 10);
            popup.AnimationUpadte(6, null);
        }
    }

    [Benchmark]
    public void FlightAndPopupFrame()
    {
        Keep();
        EngineLoop.Step();
    }

    [Benchmark]
    public void IdleFrame() => EngineLoop.Step();

    [Benchmark]
    public void PopupOnlyFrame()
    {
        var popup = _home.mAnimRenovationProgressController!;
        if (!popup.IsPlaying)
        {
            popup.Init(5, 0, 10);
            popup.AnimationUpadte(6, null);
        }
        EngineLoop.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
