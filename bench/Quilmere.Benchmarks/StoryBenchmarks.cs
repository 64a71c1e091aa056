using BenchmarkDotNet.Attributes;
using game.OTA;
using Quilmere.Engine;

namespace Quilmere.Benchmarks;

/// <summary>
/// The story layer on the headless engine with the real tables, texts and role bundle: a frame with the dialog box
/// up, and one line step (the next line read from the tables, its text, speakers and portraits set) with the frame
/// that follows it, which also retires the portraits the step replaced.
/// </summary>
[MemoryDiagnoser]
public class StoryBenchmarks
{
    private static readonly string[] Lines = ["r1_open_1", "r1_open_2", "r1_open_3", "r1_end_1", "r1_end_2"];

    private HeadlessHost? _host;
    private CommonPlotLayer _layer = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        string builtIn = FindBuiltIn();
        Paths.BuiltInPath = builtIn;
        LoadTableManager.CurrentGroupId = () => 0;
        LoadTableManager.Instance!.LoadTableFile();
        TableManager.Instance.LoadAll(LoadTableManager.Instance.TableJson);
        bool ready = false;
        LocalizationManager.Instance!.Init(() => ready = true);
        if (!_host.StepUntil(() => ready)) throw new InvalidOperationException("texts not ready");
        UIRootTemplate.Register();
        TemplateRegistry.Instantiate<UIManager>(UIRootTemplate.Name);
        PlotLayerTemplate.Register();
        _layer = CommonPlotLayer.Load() ?? throw new InvalidOperationException("no story layer");
        string roles = Path.Combine(Path.GetDirectoryName(builtIn)!, "contentserver", "bundles", "role.bundle");
        _layer._roleAsset = new OTAAsset { Bundle = AssetBundle.LoadFromFile(roles) ?? throw new FileNotFoundException(roles) };
        common.events.EventManager.Instance!.Send(PlotEvents.StartPlot.Create(Lines[0], -1, null));
        // Every portrait once, so the steps measure the steady state.
        foreach (var _ in Lines) LineStep();
        _host.StepSeconds(1);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    private static string FindBuiltIn()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            foreach (var candidate in new[] { Path.Combine(dir.FullName, "builtin"), Path.Combine(dir.FullName, "out", "content", "builtin") })
                if (File.Exists(Path.Combine(candidate, "ui", "atlas-index.json")) && Directory.Exists(Path.Combine(candidate, "..", "contentserver")))
                    return candidate;
        throw new DirectoryNotFoundException("builtin/ with contentserver/ beside it not found above " + AppContext.BaseDirectory);
    }

    [Benchmark]
    public bool FrameWithBoxUp()
    {
        _host!.Step();
        return CommonPlotLayer.Showing;
    }

    [Benchmark]
    public string LineStep()
    {
        _layer.currentData = _layer.InitPlotDataFromTable(Lines[_next]);
        _next = (_next + 1) % Lines.Length;
        _layer.OnContinueButtonClick();
        _host!.Step();
        return _layer.contentText!.text;
    }
}
