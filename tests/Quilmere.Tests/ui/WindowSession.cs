using System.Diagnostics;
using Quilmere.Engine;
using Xunit.Abstractions;

namespace Quilmere.Tests.UI;

/// <summary>
/// A real window for one test: a fresh data folder, the engine on the window backend, and the shipped tables and
/// texts loaded. Everything runs on the creating thread, which alone may call raylib. Set QUILMERE_UI_SHOT_DIR to a
/// folder to keep the screenshots.
/// </summary>
public sealed class WindowSession : IDisposable
{
    private readonly ITestOutputHelper output;

    public string DataDir { get; }
    public string? KeepDir { get; } = Environment.GetEnvironmentVariable("QUILMERE_UI_SHOT_DIR");
    public WindowBackend Backend { get; }

    public WindowSession(string title, ITestOutputHelper output, int width = 540, int height = 960)
    {
        this.output = output;
        DataDir = Path.Combine(Path.GetTempPath(), "quilmere-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Paths.PersistentDataPath = DataDir;
        Backend = new WindowBackend(title + " " + Environment.ProcessId, width, height);
        EngineLoop.Initialize(Backend);
    }

    /// <summary>Parses the built-in tables of group 0 and prepares the texts, stepping frames as the real start does.</summary>
    public LocalizationManager LoadTablesAndTexts()
    {
        TableManager.ResetForTests();
        LoadTableManager.CurrentGroupId = () => 0;
        var loader = LoadTableManager.Instance!;
        loader.LoadTableFile();
        bool parsed = false;
        loader.AnalysisTable(() => parsed = true);
        StepUntil(() => parsed, "table parse");
        var loc = LocalizationManager.Instance!;
        bool ready = false;
        loc.Init(() => ready = true);
        StepUntil(() => ready, "text preparation");
        return loc;
    }

    /// <summary>Saves the window's picture in the data folder (and the keep folder) and returns its path.</summary>
    public string Shot(string name)
    {
        string path = Path.Combine(DataDir, name);
        Assert.True(Backend.SaveScreenshot(path));
        if (!string.IsNullOrEmpty(KeepDir))
        {
            Directory.CreateDirectory(KeepDir);
            File.Copy(path, Path.Combine(KeepDir, name), true);
        }
        output.WriteLine("screenshot: " + path);
        return path;
    }

    /// <summary>Steps frames for this much real time, at least one.</summary>
    public static void StepFor(double seconds)
    {
        var sw = Stopwatch.StartNew();
        do EngineLoop.Step(); while (sw.Elapsed.TotalSeconds < seconds);
    }

    /// <summary>Steps frames until the condition holds, failing after 30 s of real time.</summary>
    public static void StepUntil(Func<bool> done, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!done() && sw.Elapsed.TotalSeconds < 30) EngineLoop.Step();
        Assert.True(done(), what + " did not finish");
    }

    /// <summary>Every shown label under the object has a face for each of its characters.</summary>
    public static void AssertNoMissingGlyphs(SceneObject root)
    {
        foreach (var t in root.GetComponentsInChildren<Text>(false))
            Assert.False(t.HasMissingGlyphs, $"\"{t.text}\" lacks glyphs");
    }

    public void Dispose()
    {
        EngineLoop.Shutdown();
        TableManager.ResetForTests();
        try { Directory.Delete(DataDir, true); } catch { }
    }
}
