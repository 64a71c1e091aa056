using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Quilmere.Engine;

/// <summary>
/// The native side on desktop: the device id is made once and kept in the data folder ("device_id"), the
/// language and country come from the machine's culture, and every call that would reach the device is
/// recorded as one line in "native_calls.log" (scheduled notifications, shares, mails, ratings, analytics).
/// </summary>
public sealed class DesktopNativePlugin : INativePlugin
{
    public const string DeviceIdFile = "device_id";
    public const string CallLogFile = "native_calls.log";

    private readonly string _dataFolder;
    private readonly string? _language;
    private readonly object _gate = new();

    /// <param name="dataFolder">where the device id and the call record live</param>
    /// <param name="language">a device language code to report instead of the machine's (tests, command line)</param>
    public DesktopNativePlugin(string dataFolder, string? language = null)
    {
        _dataFolder = dataFolder;
        _language = language;
    }

    public string CallLogPath => Path.Combine(_dataFolder, CallLogFile);

    public string? GetUDID(string suggestedId)
    {
        string path = Path.Combine(_dataFolder, DeviceIdFile);
        lock (_gate)
        {
            if (File.Exists(path))
            {
                string stored = File.ReadAllText(path).Trim();
                if (stored.Length > 0) return stored;
            }
            Directory.CreateDirectory(_dataFolder);
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, suggestedId);
            File.Move(tmp, path, true);
            return suggestedId;
        }
    }

    public string? GetDeviceName() => "Desktop " + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();

    public string? GetLanguage()
    {
        if (!string.IsNullOrEmpty(_language)) return _language;
        var culture = CultureInfo.CurrentUICulture;
        string two = culture.TwoLetterISOLanguageName;
        if (two == "zh")
        {
            // Simplified Chinese has a code of its own.
            string name = culture.Name;
            bool simplified = name.Contains("Hans", StringComparison.OrdinalIgnoreCase) || name is "zh-CN" or "zh-SG" or "zh";
            return simplified ? "zhs" : "zh";
        }
        return two == "iv" ? "en" : two;
    }

    public string? GetCountryCode()
    {
        try { return RegionInfo.CurrentRegion.TwoLetterISORegionName; }
        catch (ArgumentException) { return "US"; }
    }

    public string? GetOSVersion() => RuntimeInformation.OSDescription;

    public void ScheduleNotifications(string json) => Record("scheduleNotifications", json);
    public void CancelAllNotifications() => Record("cancelAllNotifications");
    public void Share(string json) => Record("share", json);
    public void SendEmail(string json) => Record("sendEmail", json);
    public void RateApp(string appId) => Record("rateApp", appId);
    public void InitGA(string gameId, string clientId, int isReleaseServer) => Record("InitGA", gameId, clientId, isReleaseServer.ToString(CultureInfo.InvariantCulture));
    public void SetGAUserId(string uid) => Record("SetGAUserId", uid);
    public void GAReport(string e, string param) => Record("GAReport", e, param);
    public void HideSplash() => Record("hideSplash");
    public void InitAloneSDK(string server, string isDebug) => Record("InitAloneSDK", server, isDebug);
    public void Login(string type) => Record("Login", type);
    public void LogOutSocail(string type) => Record("LogOutSocail", type);
    public void InitAdBox(string server, string isDebug) => Record("initAdBox", server, isDebug);
    public void GAAddParam(string k, string v) => Record("GAAddParam", k, v);

    /// <summary>One line per call: UTC time, tab, method, then each argument after a tab (line breaks escaped).</summary>
    private void Record(string method, params string?[] args)
    {
        var sb = new StringBuilder();
        sb.Append(DeviceClock.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture)).Append('\t').Append(method);
        foreach (var a in args) sb.Append('\t').Append((a ?? "").Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\r", "\\r").Replace("\t", "\\t"));
        sb.Append('\n');
        lock (_gate)
        {
            Directory.CreateDirectory(_dataFolder);
            File.AppendAllText(CallLogPath, sb.ToString(), new UTF8Encoding(false));
        }
    }

    /// <summary>The recorded calls, oldest first, as (method, arguments).</summary>
    public List<(string Method, string[] Args)> ReadCalls()
    {
        var result = new List<(string, string[])>();
        if (!File.Exists(CallLogPath)) return result;
        foreach (var line in File.ReadAllLines(CallLogPath))
        {
            var parts = line.Split('\t');
            if (parts.Length < 2) continue;
            result.Add((parts[1], parts.Skip(2).Select(Unescape).ToArray()));
        }
        return result;
    }

    private static string Unescape(string s)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '\\' && i + 1 < s.Length)
            {
                char n = s[++i];
                sb.Append(n switch { 'n' => '\n', 'r' => '\r', 't' => '\t', _ => n });
            }
            else sb.Append(s[i]);
        }
        return sb.ToString();
    }
}
