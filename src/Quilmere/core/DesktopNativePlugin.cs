using System.Globalization;
using Quilmere.Engine;

/// <summary>
/// The native side on desktop: every call goes to the engine's stand-ins of the plug-in class and the app
/// activity, which keep the device id in the data folder and record notifications, shares, mails and analytics
/// reports to files there. The calls this bridge made are also kept in order for inspection.
/// </summary>
public sealed class DesktopNativePlugin : INativePlugin
{
    /// <summary>Where the engine's stand-in keeps the device id, under the data folder.</summary>
    public static readonly string DeviceIdFile = Path.Combine("native", "udid.txt");

    private readonly string? _language;
    private readonly List<(string Method, string[] Args)> _calls = new();

    /// <param name="dataFolder">the data folder the stand-ins write to (the engine's persistent data folder)</param>
    /// <param name="language">a device language code to report instead of the machine's (tests, command line)</param>
    public DesktopNativePlugin(string dataFolder, string? language = null)
    {
        if (!string.Equals(Path.GetFullPath(dataFolder), Path.GetFullPath(Paths.PersistentDataPath), StringComparison.Ordinal))
            Log.Warning("native plug-in data folder differs from the engine's; the engine's is used");
        _language = language;
    }

    private static NativePlugin Plugin => NativePlugin.Instance;
    private static NativeActivity Activity => NativeActivity.Instance;

    public string? GetUDID(string suggestedId) => Note("getUDID", Plugin.GetUDID(suggestedId), suggestedId);
    public string? GetDeviceName() => Note("getDeviceName", Plugin.GetDeviceName());
    public string? GetLanguage() => Note("getLanguage", string.IsNullOrEmpty(_language) ? Plugin.GetLanguage() : _language);
    public string? GetCountryCode() => Note("getCountryCode", Plugin.GetCountryCode());
    public string? GetOSVersion() => Note("getOSVersion", Plugin.GetOSVersion());

    public void ScheduleNotifications(string json) { Record("scheduleNotifications", json); Plugin.ScheduleNotifications(json); }
    public int GetNotificationStatus() { Record("getNotificationStatus"); return Plugin.GetNotificationStatus(); }
    public int RequestNotificationPermission() { Record("requestNotificationPermission"); return Plugin.RequestNotificationPermission(); }
    public void ShowDueNotifications() => Plugin.ShowDueNotifications();
    public void CancelAllNotifications() { Record("cancelAllNotifications"); Plugin.CancelAllNotifications(); }
    public void Share(string json) { Record("share", json); Plugin.Share(json); }
    public void SendEmail(string json) { Record("sendEmail", json); Plugin.SendEmail(json); }
    public void RateApp(string appId) { Record("rateApp", appId); Plugin.RateApp(appId); }

    public void InitGA(string gameId, string clientId, int isReleaseServer)
    {
        Record("InitGA", gameId, clientId, isReleaseServer.ToString(CultureInfo.InvariantCulture));
        Activity.InitGA(gameId, clientId, isReleaseServer);
    }

    public void SetGAUserId(string uid) { Record("SetGAUserId", uid); Activity.SetGAUserId(uid); }
    public void GAReport(string e, string param) { Record("GAReport", e, param); Activity.GAReport(e, param); }
    public void HideSplash() { Record("hideSplash"); Activity.HideSplash(); }
    public void InitAloneSDK(string server, string isDebug) => Forward("InitAloneSDK", server, isDebug);
    public void Login(string type) => Forward("Login", type);
    public void LogOutSocail(string type) => Forward("LogOutSocail", type);
    public void InitAdBox(string server, string isDebug) => Forward("initAdBox", server, isDebug);
    public void GAAddParam(string k, string v) => Forward("GAAddParam", k, v);

    private void Forward(string method, params string[] args)
    {
        Record(method, args);
        Activity.Call(method, args);
    }

    private string? Note(string method, string? answer, params string[] args)
    {
        Record(method, args);
        return answer;
    }

    private void Record(string method, params string?[] args) => _calls.Add((method, args.Select(a => a ?? "").ToArray()));

    /// <summary>The calls this bridge made that reach the device, oldest first (queries of device facts left out).</summary>
    public List<(string Method, string[] Args)> ReadCalls() =>
        _calls.Where(c => !c.Method.StartsWith("get", StringComparison.Ordinal)).ToList();
}
