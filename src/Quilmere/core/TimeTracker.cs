using Quilmere.Engine;

/// <summary>Tag names of the stopwatches.</summary>
public static class TimeTag
{
    public const string APP_DURATION = "app_duration";
    public const string LEVEL_DURATION = "level_duration";
    public const string DC_LEVEL_DURATION = "dc_level_duration";
    public const string SPELL_LEVEL_DURATION = "spell_level_duration";
}

/// <summary>Named stopwatches on game time (they stand still while the time scale is 0).</summary>
public static class TimeTracker
{
    public const bool PrintLog = true;

    private static readonly Dictionary<string, float> timeMaps = new();

    private static float Now => (float)Time.GameTime;

    public static void TimeStart(string tag) => timeMaps[tag] = Now;

    /// <summary>Game seconds since the tag's start, forgetting the tag; 0 when it was not started.</summary>
    public static float TimeEnd(string tag)
    {
        if (!timeMaps.Remove(tag, out float start)) return 0;
        return Now - start;
    }

    public static float TimeGet(string tag) => timeMaps.TryGetValue(tag, out float start) ? Now - start : 0;

    public static float TimeGetFromAppStart() => Now;

    internal static void Clear() => timeMaps.Clear();
}

/// <summary>Tagged log lines that the caller's switch can silence.</summary>
public static class GameLogger
{
    public const bool Enable = true;

    public static void Log(bool print, string tag, string format, params object?[] args)
    {
        if (!print) return;
        Quilmere.Engine.Log.Info(Compose(tag, format, args));
    }

    public static void LogError(bool print, string tag, string format, params object?[] args)
    {
        if (!print) return;
        Quilmere.Engine.Log.Error(Compose(tag, format, args));
    }

    private static string Compose(string tag, string format, object?[] args)
    {
        string text;
        try { text = args is { Length: > 0 } ? string.Format(format, args) : format; }
        catch (FormatException) { text = format; } // a bad format must not take the caller down with it
        return string.Format("[{0}] {1}", tag, text);
    }
}

/// <summary>The transparent colour (white with alpha 0).</summary>
public static class ColorDefine
{
    public static readonly Color Transparent = new(1, 1, 1, 0);
}
