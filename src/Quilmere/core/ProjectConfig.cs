using System.Text.Json;
using Quilmere.Engine;

public enum BuildMode
{
    Debug = 0,
    Release = 1,
}

/// <summary>
/// Build constants. Addresses, identifiers and keys come from the shared settings file
/// ("quilmere.settings.json" next to the executable), with the values below when a key is absent.
/// None of them protects anything: the scramble key only keeps files from being read as plain text,
/// and the envelope key is shared with the server in the clear.
/// </summary>
public static class ProjectConfig
{
#if QUILMERE_DEBUG_TOOLS
    public const BuildMode BUILD_MODE = BuildMode.Debug;
#else
    public const BuildMode BUILD_MODE = BuildMode.Release;
#endif

    public const string APP_VERSION = "1.0.20";
    public const int VERSION_CODE = 20;
    public const int BUNDLE_VERSION_CODE_ANDROID = 20;
    public const int BUNDLE_VERSION_CODE_IOS = 20;
    public const bool DEBUG_DAILY_CHALLENGE = false;

    public static readonly int[] AB_TEST_GROUP_DIVISION = { 10, 0, 0, 0, 0, 0, 10 };
    public static readonly int[] AB_TEST_INIT_COIN = { 200, 200, 200, 200, 200, 200, 200 };
    public static readonly int[] AB_TEST_INIT_STAR = { 1, 1, 1, 1, 1, 1, 1 };
    public static readonly int[] AB_TEST_INIT_DIAMOND = { 0, 0, 0, 0, 0, 0, 0 };

    public const int ADS_CONFIG_LIMIT_LEVEL = 30;
    public const string DEFAULT_NICKNAME = "Player";
    public const int LEVEL_PIGGY_BANK_INIT_COIN = 0;

    public const string TableCacheName = "table.dat";
    public const string TableVersionFileName = "tableVersion.txt";
    public const string TABLES_BUNDLE = "tables.bundle";

    public const string FontsBundleType = "fonts";
    public const string RoomBundleType = "room";
    public const string PlotRoleBunleType = "role";
    public const string PlotBoosterBundleType = "booster";
    public const string PlotAnimBundleType = "plot_anim";
    public const string AudioBundleType = "audio";

    public const string SHARE_URL = "";

    // Fallbacks when the settings file lacks a key (the same values the shipped file holds).
    private static readonly Dictionary<string, string> Fallback = new()
    {
        ["scrambleKey"] = "90",
        ["envelopeKey"] = "Qm7r2Lw9Xc4Tp8Vb",
        ["envelopeIv"] = "Qm7r2Lw9Xc4Tp8Vb",
        ["gameServerRoot"] = "http://127.0.0.1:5080/",
        ["gaGameId"] = "quilmere-ga-game",
        ["gaClientId"] = "quilmere-ga-client",
        ["attributionDevKey"] = "quilmere-attribution",
        ["appId"] = "com.quilmere.game",
        ["facebookUrl"] = "https://quilmere.example/community",
        ["fbPlayerFinderUrl"] = "https://quilmere.example/find-players",
        ["privacyUrl"] = "https://quilmere.example/privacy",
        ["termServiceUrl"] = "https://quilmere.example/terms",
        ["shareUrlAndroid"] = "https://quilmere.example/get",
        ["shareUrlIos"] = "https://quilmere.example/get",
        ["contactUsAddress"] = "support@quilmere.example",
        ["adSdkKey"] = "quilmere-desktop-ads",
        ["rewardedAdUnitId"] = "quilmere-rewarded-1",
        ["interstitialAdUnitId"] = "quilmere-interstitial-1",
        ["bannerAdUnitId"] = "quilmere-banner-1",
        ["socialAppId"] = "quilmere-social",
    };

    private static Dictionary<string, string>? _settings;
    private static readonly object Gate = new();

    private static Dictionary<string, string> Settings
    {
        get
        {
            lock (Gate) return _settings ??= ReadSettings(Paths.SettingsFile);
        }
    }

    /// <summary>Reads the settings from another file (tests, tools); the next reads use it.</summary>
    internal static void LoadSettings(string path)
    {
        lock (Gate) _settings = ReadSettings(path);
    }

    internal static void ResetSettings()
    {
        lock (Gate) _settings = null;
    }

    private static Dictionary<string, string> ReadSettings(string path)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (!File.Exists(path)) return result;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return result;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                result[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString() ?? "",
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => p.Value.GetRawText(),
                    _ => "",
                };
            }
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // Values never go to the log; only that the file could not be used.
            Log.Error($"settings file unreadable ({e.GetType().Name}); using built-in values");
        }
        return result;
    }

    private static string Setting(string key) =>
        Settings.TryGetValue(key, out var v) && !string.IsNullOrEmpty(v) ? v : Fallback[key];

    /// <summary>The one-byte key that scrambles saved and shipped files (1 to 255).</summary>
    public static int SCRAMBLE_KEY
    {
        get
        {
            if (int.TryParse(Setting("scrambleKey"), out int k) && k >= 1 && k <= 255) return k;
            Log.Error("scrambleKey setting out of range 1..255; using the built-in key");
            return int.Parse(Fallback["scrambleKey"]);
        }
    }

    public static string ENVELOPE_KEY => Setting("envelopeKey");
    public static string ENVELOPE_IV => Setting("envelopeIv");

    /// <summary>
    /// The game server this run talks to, in place of the setting (the host sets it to the server it started or was
    /// given); null goes back to the setting.
    /// </summary>
    public static string? ServerRootOverride { get => ServerRootSetting.Value; set => ServerRootSetting.Value = value; }

    private static readonly SessionSetting<string?> ServerRootSetting = new(null);

    /// <summary>The game server's root address, always ending in "/".</summary>
    public static string SERVER_ROOT
    {
        get
        {
            string root = ServerRootOverride is { Length: > 0 } o ? o : Setting("gameServerRoot");
            return root.EndsWith('/') ? root : root + "/";
        }
    }

    public static string BASE_SERVER_URL => SERVER_ROOT + "v1/" + "quilmere/";
    public static string LOGIN_URL => BASE_SERVER_URL + "user/login";
    public static string BIND_URL => BASE_SERVER_URL + "user/bind";
    public static string UPDATE_GAME_DATA_URL => BASE_SERVER_URL + "data/update";
    public static string GET_SERVER_TIME_URL => BASE_SERVER_URL + "system/getTime";
    public static string GET_CONFIG => BASE_SERVER_URL + "config";

    /// <summary>The app id a social identity proof is made out to (the audience the game server checks).</summary>
    public static string SOCIAL_APP_ID => Setting("socialAppId");

    /// <summary>The environment variable holding the identity key shared with a standalone game server.</summary>
    public const string IdentityKeyVariable = "QUILMERE_IDENTITY_KEY";

    /// <summary>
    /// The key this run signs social identity proofs with, in place of the environment variable (the host sets the
    /// data folder's key when it starts the built-in server, tests their server's).
    /// </summary>
    public static string? IdentityKeyOverride { get => IdentityKeySetting.Value; set => IdentityKeySetting.Value = value; }

    private static readonly SessionSetting<string?> IdentityKeySetting = new(null);

    /// <summary>The key shared with the game server for identity proofs; null when none is set (social logins then fail).</summary>
    public static string? IDENTITY_KEY =>
        IdentityKeyOverride is { Length: > 0 } o ? o
        : Environment.GetEnvironmentVariable(IdentityKeyVariable) is { Length: > 0 } env ? env.Trim() : null;

    public static string GAME_ID => Setting("gaGameId");
    public static string CLIENT_ID => Setting("gaClientId");
    public static string AppsFlyerDevKey => Setting("attributionDevKey");
    public static string APP_ID => Setting("appId");
    public static string FACEBOOK_URL => Setting("facebookUrl");
    public static string FB_PLAYER_FINDER_URL => Setting("fbPlayerFinderUrl");
    public static string PRIVACY_URL => Setting("privacyUrl");
    public static string TERM_SERVICE_URL => Setting("termServiceUrl");
    public static string SHARE_URL_ANDROID => Setting("shareUrlAndroid");
    public static string SHARE_URL_IOS => Setting("shareUrlIos");
    public static string CONTACT_US_ADDRESS => Setting("contactUsAddress");
    public static string AD_SDK_KEY => Setting("adSdkKey");
    public static string AD_REWARDED_UNIT_ID => Setting("rewardedAdUnitId");
    public static string AD_INTERSTITIAL_UNIT_ID => Setting("interstitialAdUnitId");
    public static string AD_BANNER_UNIT_ID => Setting("bannerAdUnitId");

    public static string GetDefaultLang() => "EN";
}

/// <summary>Device language codes to the game's language codes.</summary>
public class PlatformUtils
{
    public static PlatformUtils? Instance => null;

    public static string DefaultLanguage = "EN";

    public static readonly OrderedDictionary<string, string> LangMap = NewLangMap();

    /// <summary>The shared table; the order matters to readers that invert it (a later key with the same code wins).</summary>
    internal static OrderedDictionary<string, string> NewLangMap() => new()
    {
        ["zhs"] = "CHS",
        ["zh"] = "CH",
        ["en"] = "EN",
        ["de"] = "DE",
        ["fr"] = "FR",
        ["it"] = "IT",
        ["ja"] = "JP",
        ["ko"] = "KR",
        ["es"] = "ES",
        ["ru"] = "RU",
        ["th"] = "TH",
        ["pt"] = "PT",
        ["in"] = "IN",
        ["id"] = "IN",
        ["nl"] = "DU",
        ["tr"] = "TR",
    };
}
