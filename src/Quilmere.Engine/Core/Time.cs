namespace Quilmere.Engine;

/// <summary>Frame timing. Game time is scaled by <see cref="TimeScale"/>; unscaled and real time are not.</summary>
public static class Time
{
    private static float _timeScale = 1f;

    /// <summary>Game seconds of the current frame (0 while the time scale is 0).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Real seconds of the current frame.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game seconds since start.</summary>
    public static double GameTime { get; internal set; }

    /// <summary>Unscaled seconds since start, advanced once per frame.</summary>
    public static double UnscaledTime { get; internal set; }

    /// <summary>Wall-clock seconds since start (the headless backend advances it by its fixed step).</summary>
    public static double RealtimeSinceStartup => EngineLoop.Backend?.RealTime ?? UnscaledTime;

    public static int FrameCount { get; internal set; }

    public const float FixedDeltaTime = 1f / 50f;

    /// <summary>Cap of a frame's game delta, so a stall does not jump the game.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    internal static void Reset()
    {
        _timeScale = 1f;
        DeltaTime = UnscaledDeltaTime = 0;
        GameTime = UnscaledTime = 0;
        FrameCount = 0;
    }
}
