using System.Numerics;

namespace Quilmere.Engine;

/// <summary>
/// Starts the engine on the headless backend with a fresh temporary data folder, for tests and tools.
/// Dispose shuts the engine down and deletes the folder.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsDataDir;

    public HeadlessHost(string? dataDir = null, int seed = 12345, bool quietConsole = true)
    {
        _ownsDataDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "quilmere-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Paths.PersistentDataPath = DataDir;
        Preferences.Unload();
        DeviceClock.Reset();
        EngineRandom.Seed(seed);
        if (quietConsole) Log.ConsoleEnabled = false;
        Logs = new CaptureLogSink();
        Backend = new HeadlessBackend();
        EngineLoop.Initialize(Backend);
    }

    public string DataDir { get; }
    public HeadlessBackend Backend { get; }
    public CaptureLogSink Logs { get; }

    /// <summary>Runs n frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) EngineLoop.Step();
    }

    /// <summary>Runs frames until at least the given real seconds have passed.</summary>
    public void StepSeconds(double seconds)
    {
        double end = Backend.RealTime + seconds - 1e-9;
        while (Backend.RealTime < end) EngineLoop.Step();
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the frame limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            EngineLoop.Step();
        }
        return condition();
    }

    /// <summary>A full tap: down one frame, up the next.</summary>
    public void Tap(Vector2 canvasPos)
    {
        Backend.TouchDown(canvasPos);
        Step();
        Backend.TouchUp(canvasPos);
        Step();
    }

    /// <summary>A drag through the points, one point per frame.</summary>
    public void Drag(params Vector2[] points)
    {
        if (points.Length == 0) return;
        Backend.TouchDown(points[0]);
        Step();
        for (int i = 1; i < points.Length; i++) { Backend.TouchMove(points[i]); Step(); }
        Backend.TouchUp(points[^1]);
        Step();
    }

    public void Dispose()
    {
        EngineLoop.Shutdown();
        Logs.Dispose();
        DeviceClock.Reset();
        Time.TimeScale = 1;
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataDir, true); } catch { }
        }
    }
}
