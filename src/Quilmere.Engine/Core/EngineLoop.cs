namespace Quilmere.Engine;

/// <summary>
/// The frame loop. Per frame: input, starts, fixed steps, updates, routines, update systems, late updates,
/// drawing, end-of-frame routines, then the objects destroyed during the frame go away.
/// Everything runs on the thread that called <see cref="Initialize"/>.
/// </summary>
public static class EngineLoop
{
    private static readonly List<IFrameSystem> Systems = new();
    private static IFrameSystem[] _byPhase = [];
    private static int[] _phaseStart = new int[6];
    private static double _fixedAccumulator;
    private static int _thread;
    private static bool _wasPaused;

    public static IBackend? Backend { get; private set; }

    /// <summary>The surface being drawn this frame (only during the render phase).</summary>
    public static IRenderer? Renderer { get; private set; }

    public static bool IsHeadless => Backend?.IsHeadless ?? true;

    /// <summary>Raised once per frame after drawing, with the frame number (tools and tests).</summary>
    public static event Action<int>? FrameEnded;

    /// <summary>Counts <see cref="Initialize"/> calls, so engine services can drop state left from an earlier run.</summary>
    public static int Session { get; private set; }

    public static void Initialize(IBackend backend)
    {
        if (Backend != null) Shutdown();
        Session++;
        Backend = backend;
        _thread = Environment.CurrentManagedThreadId;
        Time.Reset();
        Application.Reset();
        Input.Reset();
        _fixedAccumulator = 0;
        _wasPaused = false;
    }

    /// <summary>True on the engine's own thread; the window backend must only be called from there.</summary>
    public static bool OnEngineThread => Environment.CurrentManagedThreadId == _thread;

    public static void AddSystem(IFrameSystem system)
    {
        if (Systems.Contains(system)) return;
        Systems.Add(system);
        RebuildSystems();
    }

    public static void RemoveSystem(IFrameSystem system)
    {
        if (Systems.Remove(system)) RebuildSystems();
    }

    public static T? GetSystem<T>() where T : class, IFrameSystem => Systems.OfType<T>().FirstOrDefault();

    private static void RebuildSystems()
    {
        _byPhase = Systems.OrderBy(s => s.Phase).ThenBy(s => s.Order).ToArray();
        _phaseStart = new int[6];
        for (int p = 0; p <= 5; p++)
        {
            int i = 0;
            while (i < _byPhase.Length && (int)_byPhase[i].Phase < p) i++;
            _phaseStart[p] = i;
        }
    }

    private static void TickPhase(FramePhase phase)
    {
        var arr = _byPhase;
        int end = _phaseStart[(int)phase + 1];
        for (int i = _phaseStart[(int)phase]; i < end && i < arr.Length; i++)
        {
            try { arr[i].Tick(); }
            catch (Exception e) { Log.Exception(e, $"{arr[i].GetType().FullName}.Tick"); }
        }
    }

    /// <summary>Runs one frame.</summary>
    public static void Step()
    {
        var backend = Backend ?? throw new InvalidOperationException("EngineLoop.Initialize was not called");
        float real = backend.BeginFrame();
        FrameStats.Begin();

        Input.Frame.ClearEdges();
        backend.PollInput(Input.Frame, out bool focused, out bool minimised);
        UpdatePause(focused, minimised);

        Time.FrameCount++;
        Time.UnscaledDeltaTime = real;
        Time.UnscaledTime += real;
        Time.DeltaTime = Math.Min(real, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.GameTime += Time.DeltaTime;

        var world = World.Current;
        TickPhase(FramePhase.Input);
        world.RunStarts();

        _fixedAccumulator += Time.DeltaTime;
        int fixedSteps = 0;
        while (_fixedAccumulator >= Time.FixedDeltaTime && fixedSteps < 8)
        {
            _fixedAccumulator -= Time.FixedDeltaTime;
            fixedSteps++;
            world.RunFixedUpdates();
        }
        if (fixedSteps == 8) _fixedAccumulator = 0;

        TickPhase(FramePhase.PreUpdate);
        world.RunUpdates();
        world.Routines.Tick(false);
        TickPhase(FramePhase.Update);
        world.RunLateUpdates();
        TickPhase(FramePhase.LateUpdate);

        Renderer = backend.BeginDraw();
        try { TickPhase(FramePhase.Render); }
        finally
        {
            Renderer = null;
            FrameStats.End(Time.FrameCount);
            backend.EndDraw();
        }

        world.Routines.Tick(true);
        world.FlushDestroys();
        try { FrameEnded?.Invoke(Time.FrameCount); } catch (Exception e) { Log.Exception(e, "FrameEnded"); }
    }

    private static void UpdatePause(bool focused, bool minimised)
    {
        if (focused != Application.IsFocused)
        {
            Application.IsFocused = focused;
            BroadcastFocus(focused);
        }
        bool paused = minimised || !focused && !Application.RunInBackground;
        if (paused != _wasPaused)
        {
            _wasPaused = paused;
            Application.IsPaused = paused;
            BroadcastPause(paused);
        }
    }

    // Kept apart from UpdatePause: a lambda there would allocate its closure on every frame.
    private static void BroadcastFocus(bool focused) =>
        World.Current.Broadcast(b => b.Guard("OnApplicationFocus", () => b.OnApplicationFocus(focused)));

    private static void BroadcastPause(bool paused) =>
        World.Current.Broadcast(b => b.Guard("OnApplicationPause", () => b.OnApplicationPause(paused)));

    /// <summary>
    /// Runs frames until the window closes, <see cref="Application.Quit"/> is called, or <paramref name="maxFrames"/>
    /// frames have run (0 for no limit). Returns the number of frames run.
    /// </summary>
    public static int Run(int maxFrames = 0)
    {
        int frames = 0;
        while (!Application.IsQuitting && !(Backend?.CloseRequested ?? true))
        {
            Step();
            frames++;
            if (maxFrames > 0 && frames >= maxFrames) break;
        }
        return frames;
    }

    /// <summary>Tells every live component the app is quitting.</summary>
    public static void SendQuit()
    {
        Application.IsQuitting = true;
        World.Current.Broadcast(b => b.Guard("OnApplicationQuit", b.OnApplicationQuit));
    }

    /// <summary>Destroys the scene, drops the systems and closes the backend.</summary>
    public static void Shutdown()
    {
        World.Reset();
        Systems.Clear();
        RebuildSystems();
        Preferences.Save();
        Preferences.Unload();
        Backend?.Dispose();
        Backend = null;
    }
}
