using System.Diagnostics;

namespace Quilmere.Engine;

/// <summary>A backend that can reach the system clipboard.</summary>
public interface IClipboardBackend
{
    void SetClipboardText(string text);
}

/// <summary>The system clipboard (write only, as the game needs). The last text is also kept for tests.</summary>
public static class Clipboard
{
    /// <summary>The last text written.</summary>
    public static string? Text { get; private set; }

    public static void SetText(string text)
    {
        Text = text ?? "";
        if (EngineLoop.Backend is IClipboardBackend cb && EngineLoop.OnEngineThread)
        {
            try { cb.SetClipboardText(Text); }
            catch (Exception e) { Log.Warning("clipboard not set: " + e.GetType().Name); }
        }
    }
}

/// <summary>
/// Opens addresses in the system's browser or mail program ("xdg-open" on desktop). Without xdg-open the ask is
/// logged and ignored. Headless runs never start a program; every ask is kept in <see cref="Opened"/>.
/// </summary>
public static class Browser
{
    private static readonly List<string> OpenedList = new();
    private static readonly string[] AllowedSchemes = ["http", "https", "mailto", "market"];

    /// <summary>Every address asked for, in order (tests read it).</summary>
    public static IReadOnlyList<string> Opened
    {
        get { lock (OpenedList) return OpenedList.ToArray(); }
    }

    public static void ClearHistory()
    {
        lock (OpenedList) OpenedList.Clear();
    }

    /// <summary>When false, nothing is launched even with a window (set by tools and tests).</summary>
    public static bool LaunchEnabled { get; set; } = true;

    /// <summary>Asks the system to open the address; false when it was refused or could not be handed over.</summary>
    public static bool OpenURL(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            Array.IndexOf(AllowedSchemes, uri.Scheme) < 0 || url.AsSpan().IndexOfAny("\r\n\0") >= 0)
        {
            Log.Warning("open address refused: not a web, mail or store address");
            return false;
        }
        lock (OpenedList) OpenedList.Add(url);
        string shown = uri.Scheme == "mailto" ? "mailto:" : WebRequest.Redact(url);
        if (!LaunchEnabled || EngineLoop.IsHeadless)
        {
            Log.Info("open address (not launched): " + shown);
            return true;
        }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            Log.Info("open address: " + shown);
            return p != null;
        }
        catch (Exception e)
        {
            Log.Warning($"open address ignored, no opener ({e.GetType().Name}): {shown}");
            return false;
        }
    }
}
