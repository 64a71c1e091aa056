namespace Quilmere.Engine;

/// <summary>Application-wide state: focus, pause, quit, frame rate.</summary>
public static class Application
{
    public static int TargetFrameRate { get; set; } = 60;
    public static bool RunInBackground { get; set; }
    public static bool IsFocused { get; internal set; } = true;
    public static bool IsPaused { get; internal set; }
    public static bool IsQuitting { get; internal set; }
    public static string Version { get; set; } = "1.0";
    public static string Platform => "desktop";

    /// <summary>Asks the loop to stop after the current frame.</summary>
    public static void Quit() => IsQuitting = true;

    internal static void Reset()
    {
        TargetFrameRate = 60;
        RunInBackground = false;
        IsFocused = true;
        IsPaused = false;
        IsQuitting = false;
    }
}

/// <summary>Screen metrics. The game draws on a portrait reference canvas that is letterboxed into the window.</summary>
public static class Screen
{
    public const int ReferenceWidth = 720;
    public const int ReferenceHeight = 1280;

    /// <summary>Window size in pixels.</summary>
    public static int Width => EngineLoop.Backend?.WindowWidth ?? ReferenceWidth;
    public static int Height => EngineLoop.Backend?.WindowHeight ?? ReferenceHeight;

    /// <summary>The drawable area in canvas pixels (x, y, width, height), y up; the whole canvas on desktop.</summary>
    public static (float X, float Y, float Width, float Height) SafeArea =>
        (0, SafeInsetBottom, ReferenceWidth, ReferenceHeight - SafeInsetTop - SafeInsetBottom);

    /// <summary>Test hooks for phones with notches.</summary>
    public static float SafeInsetTop { get; set; }
    public static float SafeInsetBottom { get; set; }
}
