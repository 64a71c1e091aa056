using System.Numerics;
using BenchmarkDotNet.Attributes;
using game.OTA;
using Quilmere.Engine;

namespace Quilmere.Benchmarks;

/// <summary>
/// The room chooser over the real tables with rooms 1 and 2 entered: the carousel's per-frame look while a drag moves
/// it within one card (snap data, alpha and scale of every shown card), and a whole frame during that drag.
/// </summary>
[MemoryDiagnoser]
public class RoomChooserBenchmarks
{
    private HeadlessHost? _host;
    private RoomChangeDialog _dialog = null!;
    private RectTransform _content = null!;
    private float _home;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        Paths.BuiltInPath = TableLoadBenchmarks.FindBuiltIn();
        _host = new HeadlessHost();
        _host.Backend.Renderer.Keep = false;
        LoadTableManager.Instance!.LoadTableFile();
        TableManager.Instance.LoadAll(LoadTableManager.Instance.TableJson ?? throw new InvalidOperationException("no built-in table document"));
        var runtime = GameRuntime.Instance!;
        runtime.GetUserData().Init(runtime.GetUserDataFilePath());
        RoomManager.Instance!.Init();
        TaskManager.Instance!.Init();
        OTAManager.Instance!.Init(null);
        UIRootTemplate.Register();
        UIRootTemplate.Build(null);
        HomeTemplates.Register();
        _dialog = UIManager.Instance!.PushDialog<RoomChangeDialog>(RoomChangeDialog.ResName) ?? throw new InvalidOperationException("no chooser");
        _dialog.Init();
        for (int i = 0; i < 120; i++)
        {
            _host.Step();
            Thread.Sleep(1);
        }
        var scroll = _dialog.View!.roomLoopListView!.ScrollRect!;
        _content = scroll.Content!;
        _home = _content.AnchoredPosition.X;
    }

    // A finger holding the list: the content moves a little each frame, never far enough to change the centre card.
    private void Drag()
    {
        _step = (_step + 1) % 8;
        float dx = (_step < 4 ? _step : 8 - _step) * 20;
        _content.AnchoredPosition = new Vector2(_home - dx, _content.AnchoredPosition.Y);
    }

    [Benchmark]
    public void CarouselLookDuringDrag()
    {
        Drag();
        _dialog.UpdateCardLook();
    }

    [Benchmark]
    public void FrameDuringDrag()
    {
        Drag();
        EngineLoop.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
