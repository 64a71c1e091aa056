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

    /// <summary>The data folder exists (made when missing) and takes a file; otherwise why not.</summary>
    private static bool TryPrepareDataFolder(string? requested, out string folder, out string? why)
    {
        why = null;
        folder = requested != null ? Path.GetFullPath(requested) : "(the default one)";
        try
        {
            folder = Paths.PersistentDataPath;
            string probe = Path.Combine(folder, ".write-check-" + Environment.ProcessId);
            File.WriteAllBytes(probe, [1]);
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>The frame costs of the run: the loading screen's frames and the settled frames after the entry.</summary>
    private static void LogFrameStats(int enteredAt, string afterEntry)
    {
        if (enteredAt <= 0) return;
        // The first frame builds the scene; the first second after the entry opens screens.
        if (FrameStats.Summary(2, enteredAt - 1) is { } loading) Log.Info("frame cost, loading screen, " + loading);
        if (FrameStats.Slowest(1, enteredAt - 1, 8) is { } slowest) Log.Info("slowest frames up to the entry: " + slowest);
        if (FrameStats.Summary(enteredAt + 120, int.MaxValue) is { } settled) Log.Info($"frame cost, {afterEntry}, " + settled);
    }

    private static void LoadTypesAhead()
    {
        try
        {
            TableManager.LoadTypesAhead();
            WebRequest.LoadTypesAhead();
        }
        catch (Exception e) { Log.Warning("types not loaded ahead: " + e.Message); }
    }

    public static int Run(AppOptions options)
    {
        if (options.DataDir != null) Paths.PersistentDataPath = options.DataDir;
        if (options.Seed is int seed) EngineRandom.Seed(seed);
        if (!TryPrepareDataFolder(options.DataDir, out string folder, out string? why))
        {
            Console.Error.WriteLine($"quilmere: the data folder {folder} cannot be used: {why}");
            return 1;
        }
        using var fileLog = FileLogSink.TryOpen(Path.Combine(folder, "quilmere.log"), out string? logWhy);
        if (fileLog != null) Log.AddSink(fileLog);
        else Console.Error.WriteLine($"quilmere: playing without a log file ({logWhy})");

        // The interface pictures decode on pool threads while the window opens; the loading screen and the pools
        // then only upload them. The letter pictures are drawn only in levels: they wait for their first draw, so
        // the home screen does not hold the textures of every letter.
        ImageLoader.PrefetchBuiltIn("ui", "glyphs");
        // Other slow first steps run ahead too: the network state, the sound output (finding there is none takes
        // a while) and the loading of the table and HTTP types.
        Network.ReadAhead();
        AudioDevice.OpenInBackground();
        new Thread(LoadTypesAhead) { IsBackground = true, Name = "types ahead" }.Start();

        // The built-in server process starts from a worker while the window opens and the game loads. Its port is picked on
        // that worker too (the first socket costs a while) and read once the window is open; requests wait for the
        // server's start on the thread pool, so no frame waits for it.
        Task<EmbeddedServer?>? serverStart = null;
        TaskCompletionSource<int>? portPicked = null;
        string? identityKey = null;
        if (!options.Offline && options.ServerUrl == null)
        {
            string db = Path.Combine(Paths.PersistentDataPath, "server", "quilmere-server.db");
            // The game and its own server share a key made for this data folder; another server's comes from the environment.
            string keyFile = Path.Combine(Paths.PersistentDataPath, "server", IdentityKeyFile.FileName);
            identityKey = IdentityKeyFile.LoadOrCreate(keyFile);
            string? serverKeyFile = identityKey != null ? keyFile : null;
            var picked = portPicked = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
            serverStart = Task.Run(() =>
            {
                int port;
                try { port = EmbeddedServer.FreeLoopbackPort(); }
                catch (System.Net.Sockets.SocketException e)
                {
                    Log.Error("no loopback port for the built-in game server, playing offline: " + e.Message);
                    picked.SetResult(0);
                    return null;
                }
                picked.SetResult(port);
                var started = EmbeddedServer.TryStart(db, port, serverKeyFile);
                if (started == null) ServerUrl = null;
                Log.Info(started == null ? "playing offline" : $"game server: {started.BaseUrl} (process {started.ProcessId})");
                return started;
            });
        }
        else
        {
            ServerUrl = options.Offline ? null : options.ServerUrl;
            Log.Info(ServerUrl == null ? "playing offline" : "game server: " + ServerUrl);
        }

        IBackend backend;
        try
        {
            backend = options.Headless ? new HeadlessBackend() : new WindowBackend("Quilmere");
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("quilmere: " + e.Message);
            serverStart?.GetAwaiter().GetResult()?.Dispose();
            return 1;
        }

        if (portPicked != null)
        {
            int port = portPicked.Task.GetAwaiter().GetResult();
            ServerUrl = port == 0 ? null : "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";
        }

        EmbeddedServer? server = null;
        EngineLoop.Initialize(backend);
        try
        {
            // Offline: an address no request can reach, so every call fails at once instead of finding some server.
            ProjectConfig.ServerRootOverride = ServerUrl ?? OfflineServerRoot;
            if (identityKey != null) ProjectConfig.IdentityKeyOverride = identityKey;
            WebRequest.StartGate = serverStart;
            StartScene.Build(options);
            FrameStats.Enabled = true;
            int enteredAt = 0;
            void WatchForHome(int frame)
            {
                if (UIManager.Instance?.FindDialog<MainRoomDialog>() == null) return;
                EngineLoop.FrameEnded -= WatchForHome;
                ImageLoader.DropPrefetched();
                NativeHeap.Trim();
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "home screen interactive at frame {0}, {1:0.000}s since start ({2:0.000}s since the process started)",
                    frame, Time.RealtimeSinceStartup, (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds));
                var gc = GC.GetGCMemoryInfo();
                Log.Info($"memory at the home screen: managed heap {gc.HeapSizeBytes >> 20} MiB ({gc.TotalCommittedBytes >> 20} MiB committed), " +
                    $"{Texture.UploadedCount} textures of {Texture.UploadedBytes >> 20} MiB");
            }
            void OnEntered()
            {
                enteredAt = Time.FrameCount;
                EngineLoop.FrameEnded += WatchForHome;
            }
            GameRuntime.EnteredGame += OnEntered;
            if (options.Headless) RunPaced(options.ExitAfterFrames);
            else EngineLoop.Run(options.ExitAfterFrames);
            GameRuntime.EnteredGame -= OnEntered;
            EngineLoop.FrameEnded -= WatchForHome;
            LogFrameStats(enteredAt, options.Level != null ? "level screen" : "after entry");
            EngineLoop.SendQuit();
            if (options.ScreenshotPath != null && !backend.SaveScreenshot(options.ScreenshotPath) && !options.Headless)
                return 1;
            return 0;
        }
        finally
        {
            EngineLoop.Shutdown();
            if (serverStart != null) server = serverStart.GetAwaiter().GetResult();
            server?.Dispose();
        }
    }
}
