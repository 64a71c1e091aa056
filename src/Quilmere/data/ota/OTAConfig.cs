using System.Globalization;
using System.Text.Json;
using Quilmere.Engine;

/// <summary>
/// Addresses on the content server. The root is the setting "contentServerRoot" of the shared settings file; without
/// it the game server's root is used, which serves the content tree on loopback play.
/// </summary>
public static class OTAConfig
{
    public const string OTAPlatform = "android";
    public const string RootPath = "pxrv/brisko/";

    public static string buildMode = "debug";
    public static string manifestName = "manifest.txt";
    public static string tableManifestName = "tableManifest.txt";

    private static string? _serverRoot;

    /// <summary>The build mode the addresses follow; the build constant unless a test sets another.</summary>
    internal static BuildMode Mode { get => ModeSetting.Value; set => ModeSetting.Value = value; }

    private static readonly SessionSetting<BuildMode> ModeSetting = new(ProjectConfig.BUILD_MODE);

    /// <summary>The content server's base address, ending in "/pxrv/brisko/".</summary>
    public static string ServerRoot
    {
        get => _serverRoot ??= ReadServerRoot();
        internal set => _serverRoot = value;
    }

    public static string OTAServer => ServerRoot + "assets";
    public static string TableServer => ServerRoot + "tables";

    internal static void ResetForTests()
    {
        _serverRoot = null;
        buildMode = "debug";
        Mode = ProjectConfig.BUILD_MODE;
    }

    private static string ReadServerRoot()
    {
        string? configured = null;
        try
        {
            if (File.Exists(Paths.SettingsFile))
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(Paths.SettingsFile));
                if (doc.RootElement.ValueKind == JsonValueKind.Object &&
                    doc.RootElement.TryGetProperty("contentServerRoot", out var v) && v.ValueKind == JsonValueKind.String)
                    configured = v.GetString();
            }
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Error($"settings file unreadable for the content server ({e.GetType().Name})");
        }
        if (string.IsNullOrWhiteSpace(configured)) return ProjectConfig.SERVER_ROOT + RootPath;
        return configured.EndsWith('/') ? configured : configured + "/";
    }

    private static string Mode_()
    {
        if (Mode == BuildMode.Release) buildMode = "release";
        return buildMode;
    }

    public static string BundleURL(string? version, string? bundleName) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}/{3}/{4}/{5}", OTAServer, Mode_(), OTAPlatform, "common", version, bundleName);

    public static string ServerManifestURL() =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}/{3}/{4}", OTAServer, Mode_(), OTAPlatform, "common", manifestName);

    public static string TableBundleURL(string? version, string? bundleName) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}/{3}/{4}/{5}", TableServer, Mode_(), OTAPlatform, ProjectConfig.VERSION_CODE, version, bundleName);

    public static string ServerTableManifestURL() =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}/{3}/{4}", TableServer, Mode_(), OTAPlatform, ProjectConfig.VERSION_CODE, tableManifestName);

    /// <summary>The lower-cased name with ".bundle" appended unless it already ends so; empty stays empty.</summary>
    public static string? ConvertToOTAName(string? n)
    {
        if (string.IsNullOrEmpty(n)) return n;
        string lower = n.ToLowerInvariant();
        return lower.EndsWith(".bundle", StringComparison.Ordinal) ? lower : lower + ".bundle";
    }
}
