/*
 * Measures hiding and reopening the debug panel with the highest level reached. Setup loads the
 * tables, registers the UI and debug templates, raises the user's level and opens the panel once
 * to check its list. The benchmark then starts from that open panel and leaves it open again for
 * the next run.
 */
using BenchmarkDotNet.Attributes;
using Quilmere.Engine;

namespace Quilmere.Benchmarks;

/// <summary>
/// Opening the debug layer's panel after every level is won: the standard lines and the test buttons listed again,
/// one per level up to 6000, of which only the rows in view are built.
/// </summary>
[MemoryDiagnoser]
public class DebugLayerBenchmarks
{
    private HeadlessHost? _host;
    private CommonDebugLayer _layer = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Paths.BuiltInPath = FindBuiltIn();
        LoadTableManager.CurrentGroupId = () => 0;
        LoadTableManager.Instance!.LoadTableFile();
        TableManager.Instance.LoadAll(LoadTableManager.Instance.TableJson);
        UIRootTemplate.Register();
        TemplateRegistry.Instantiate<UIManager>(UIRootTemplate.Name);
        DebugTemplates.Register();
        // Must come before the panel is opened below, since the list is expected to hold a button
        // per level won.
        GameRuntime.Instance!.GetUserData().MaxLevel = PuzzleManager.MAX_LEVEL;
        CommonDebugLayer.Load();
        _layer = SceneObject.FindObjectOfType<CommonDebugLayer>(true) ?? throw new InvalidOperationException("no debug layer");
        _host.Step();
        _layer.OnDebugButton();
        // Stops the run if the list is shorter than the level count, because the timing would then
        // describe a smaller panel.
        if (_layer.entries.Count < PuzzleManager.MAX_LEVEL) throw new InvalidOperationException("panel listed " + _layer.entries.Count + " buttons");
    }

    private static string FindBuiltIn()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            foreach (var candidate in new[] { Path.Combine(dir.FullName, "builtin"), Path.Combine(dir.FullName, "out", "content", "builtin") })
                if (File.Exists(Path.Combine(candidate, "ui", "atlas-index.json"))) return candidate;
        throw new DirectoryNotFoundException("builtin/ not found above " + AppContext.BaseDirectory);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public int OpenPanel()
    {
        // The panel is still open from Setup or the previous run, so it is hidden first; that cost
        // is part of the figure.
        _layer.HidePanel();
        _layer.OnDebugButton();
        return _layer.entries.Count;
    }
}
