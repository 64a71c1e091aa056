namespace Quilmere.Engine;

/// <summary>The folders the game reads and writes.</summary>
public static class Paths
{
    private static string? _persistent;
    private static string? _builtIn;

    /// <summary>The player's own data folder. Default: $XDG_DATA_HOME/quilmere or ~/.local/share/quilmere.</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (_persistent == null)
            {
                string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                string root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(home, ".local", "share");
                _persistent = Path.Combine(root, "quilmere");
            }
            Directory.CreateDirectory(_persistent);
            return _persistent;
        }
        set => _persistent = Path.GetFullPath(value);
    }

    /// <summary>Read-only files shipped with the game ("builtin" next to the executable).</summary>
    public static string BuiltInPath
    {
        get => _builtIn ??= Path.Combine(AppContext.BaseDirectory, "builtin");
        set => _builtIn = Path.GetFullPath(value);
    }

    /// <summary>The shared build settings file shipped next to the executable.</summary>
    public static string SettingsFile => Path.Combine(AppContext.BaseDirectory, "quilmere.settings.json");

    /// <summary>
    /// Joins a relative name under a root and refuses anything that would leave it
    /// (absolute paths, "..", rooted names): names from outside never escape their folder.
    /// </summary>
    public static string? SafeCombine(string root, string relative)
    {
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative)) return null;
        string full = Path.GetFullPath(Path.Combine(root, relative));
        string rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(rootFull, StringComparison.Ordinal) ? full : null;
    }
}
