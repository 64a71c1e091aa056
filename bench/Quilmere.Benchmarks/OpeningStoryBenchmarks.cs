using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quilmere.Engine;

namespace Quilmere.Benchmarks;

/// <summary>
/// The opening story's typewriter on a subtitle label of the real size and font, typing the shipped English pages:
/// one typing step (a character more, the rest of its word laid out invisibly), and a whole headless frame with that
/// step and the label's layout and drawing.
/// </summary>
[MemoryDiagnoser]
public class OpeningStoryBenchmarks
{
    private HeadlessHost? _host;
    private OpTextEffect _fx = null!;
    private Text _label = null!;
    private string _words = "";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Backend.Renderer.Keep = false;
        Paths.BuiltInPath = TableLoadBenchmarks.FindBuiltIn();
        LoadTableManager.CurrentGroupId = () => 0;
        LoadTableManager.Instance!.LoadTableFile();
        TableManager.Instance.LoadAll(LoadTableManager.Instance.TableJson);
        bool ready = false;
        LocalizationManager.Instance!.Init(() => ready = true);
        if (!_host.StepUntil(() => ready)) throw new InvalidOperationException("texts not ready");
        var pages = Enumerable.Range(1, 4).Select(n => LocalizationManager.Instance.Translate(OpDialogTemplate.TextIdPrefix + n));
        // Many pages, so that a restart is rare; each page as long as a shipped one.
        _words = string.Join("|", Enumerable.Repeat(string.Join("|", pages), 50));
        var canvas = UIFactory.CreateCanvas("bench", 0);
        _label = UIKit.NewLabel("Subtitle", canvas.Transform, new Vector2(0, -500), new Vector2(640, 170), _words, OpDialogTemplate.SubtitleFontSize,
            UIKit.Cream, TextAnchor.UpperCenter);
        _fx = _label.SceneObject.AddComponent<OpTextEffect>();
        Restart();
        _host.Step(200);
    }

    private void Restart()
    {
        _label.text = _words;
        _fx.StartEffect(0, null);
    }

    [Benchmark]
    public int TypingStep()
    {
        // Past any wait (spaces and page breaks included), so each call types.
        _fx.timer = 10;
        _fx.OnStartWriter();
        if (!_fx.isActive) Restart();
        return _fx.currentPos;
    }

    [Benchmark]
    public int TypingFrame()
    {
        _fx.timer = 10;
        _host!.Step();
        if (!_fx.isActive) Restart();
        return _fx.currentPos;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
