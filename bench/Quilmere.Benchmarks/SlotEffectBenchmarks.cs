using BenchmarkDotNet.Attributes;
using common.events;
using game.OTA;
using Quilmere.Engine;

namespace Quilmere.Benchmarks;

/// <summary>
/// The home screen's slot effect on room 1's built-in art: a bought slot's picture fading in over the old one with
/// the sparkle over it. One invocation is the effect's second of frames (60), from its request; figures are per frame.
/// </summary>
[MemoryDiagnoser]
public class SlotEffectBenchmarks
{
    private const string Slot = "room1_slot2";
    private const int Frames = 60;
    private HeadlessHost? _host;
    private MainRoomDialog _screen = null!;

    [GlobalSetup]
    public void Setup()
    {
        var art = HomeBench.StartWithRoom1(out var host);
        _host = host;
        UIRootTemplate.Register();
        UIRootTemplate.Build(null);
        HomeTemplates.Register();
        RoomManager.Instance!.UpdateDataByID(1);
        RoomManager.Instance.IsNewRoom = false;
        _screen = UIManager.Instance!.PushDialog<MainRoomDialog>(MainRoomDialog.ResName, true) ?? throw new InvalidOperationException("no home screen");
        _screen.Init(art, "v", false);
        _host.StepSeconds(1);
        if (!RoomManager.Instance.TryGetRoomSlotData(Slot, out var record) || record == null) throw new InvalidOperationException("no slot " + Slot);
        record.curFurnitureLabel = RoomSlotData.LabelB;
        RoomManager.Instance.LastFurnitureLabel = RoomSlotData.LabelA;
        _screen.slotsMap[Slot].InitUnlockedSlot(record, true);
        // A first run outside the measurement: the pools and the materials' parameters exist from here on.
        Invoke();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void FrameDuringFadeAndSparkle() => Invoke();

    private static void Invoke()
    {
        EventManager.Instance!.Send(RoomViewEvents.PlaySlotChangedVFX.Create(Slot, true, null, false, false, false));
        for (int i = 0; i < Frames; i++) EngineLoop.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
