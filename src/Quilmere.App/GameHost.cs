using Quilmere.Engine;

namespace Quilmere.App;

/// <summary>Sets up the engine for the chosen backend, builds the start scene and runs the frame loop.</summary>
public static class GameHost
{
    /// <summary>The game server this run talks to, or null when offline.</summary>
    public static string? ServerUrl { get; private set; }

    /// <summary>The server root of an offline run: not an HTTP address, so requests fail without a connection.</summary>
    public const string OfflineServerRoot = "offline:/";

    /// <summary>
    /// Headless frames keep the game's pace (60 a second) so that waits on the network and on loading threads
    /// cost as many frames as they would in a window.
    /// </summary>
    private static void RunPaced(int maxFrames)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double frame = 1.0 / Math.Max(1, Application.TargetFrameRate);
        int frames = 0;
        while (!Application.IsQuitting && !(EngineLoop.Backend?.CloseRequested ?? true))
        {
            EngineLoop.Step();
            frames++;
            if (maxFrames > 0 && frames >= maxFrames) break;
            double wait = frames * frame - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }

    public static int Run(AppOptions options)
    {
        if (options.DataDir != null) Paths.PersistentDataPath = options.DataDir;
        if (options.Seed is int seed) EngineRandom.Seed(seed);
        using var fileLog = new FileLogSink(Path.Combine(Paths.PersistentDataPath, "quilmere.log"));
        Log.AddSink(fileLog);

        IBackend backend;
        try
        {
            backend = options.Headless ? new HeadlessBackend() : new WindowBackend("Quilmere");
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("quilmere: " + e.Message);
            return 1;
        }

        EmbeddedServer? server = null;
        if (!options.Offline && options.ServerUrl == null)
        {
            server = EmbeddedServer.TryStart(Path.Combine(Paths.PersistentDataPath, "server", "quilmere-server.db"));
            ServerUrl = server?.BaseUrl;
        }
        else ServerUrl = options.Offline ? null : options.ServerUrl;
        Log.Info(ServerUrl == null ? "playing offline" : "game server: " + ServerUrl);
        // Offline: an address no request can reach, so every call fails at once instead of finding some server.
        ProjectConfig.ServerRootOverride = ServerUrl ?? OfflineServerRoot;

        EngineLoop.Initialize(backend);
        try
        {
            StartScene.Build(options);
            if (options.Headless) RunPaced(options.ExitAfterFrames);
            else EngineLoop.Run(options.ExitAfterFrames);
            EngineLoop.SendQuit();
            if (options.ScreenshotPath != null && !backend.SaveScreenshot(options.ScreenshotPath) && !options.Headless)
                return 1;
            return 0;
        }
        finally
        {
            EngineLoop.Shutdown();
            server?.Dispose();
        }
    }
}
