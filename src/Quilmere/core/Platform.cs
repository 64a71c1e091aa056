/*
 * Wraps one native plug-in object behind a single live component and shields callers from its
 * failures. Awake claims the static instance and calls Init, which creates the plug-in; later
 * calls reach it through Ask for text answers, AskStatus for permission states and Tell for
 * one-way messages. The agent and activity fields refer to the same object and differ only in
 * which group of calls uses them. Login is the one exchange answered later: its callback waits in
 * a field until onLoginSuccess or onLoginFailed arrives.
 */
using Quilmere.Engine;

/// <summary>
/// The one door to the device's native side: device facts (cached once answered), notifications, sharing,
/// mail, rating and the second analytics channel. A second bridge is refused. A failing native call is
/// logged and answered as empty, never thrown at the caller.
/// </summary>
public class Platform : Behaviour
{
    private static Platform? _instance;

    /// <summary>
    /// A destroyed bridge reads as null, so it does not stop a new one from taking over in Awake.
    /// </summary>
    public static Platform? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    public static string DefaultLanguage = "EN";

    public static readonly OrderedDictionary<string, string> LangMap = PlatformUtils.NewLangMap();

    public static string qoGuest = "qoGuest";
    public static string facebook = "facebook";
    public static bool isLogin;

    /// <summary>Makes the native side when a bridge starts; the desktop stand-in unless a test puts another.</summary>
    internal static Func<INativePlugin> PluginFactory { get => PluginSetting.Value; set => PluginSetting.Value = value; }

    private static readonly SessionSetting<Func<INativePlugin>> PluginSetting = new(DefaultPlugin);

    private static INativePlugin DefaultPlugin() => new DesktopNativePlugin(Paths.PersistentDataPath);

    /// <summary>
    /// Stays null when the factory threw or this bridge was refused in Awake, so each use has to
    /// allow for null.
    /// </summary>
    private INativePlugin? agent;
    private INativePlugin? activity;

    /// <summary>
    /// Filled only by a non-empty answer; after an empty or failed one the next call asks the
    /// native side again.
    /// </summary>
    private string? udid, deviceName, systemLanguage, countryCode, platformVersion;
    /// <summary>
    /// The one pending login callback; a new Login replaces it.
    /// </summary>
    private Action<bool, string>? result;

    protected override void Awake()
    {
        // A refused bridge returns before Init and so has no plug-in: its text answers are empty
        // or the default language, and its messages go nowhere.
        if (Instance != null)
        {
            Log.Error("Platform instance already exist.");
            return;
        }
        _instance = this;
        Init();
        activity = agent;
    }

    protected override void OnDestroy()
    {
        // Destroying a refused second bridge must not clear the reference to the live one.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    // The desktop stand-in shows reminders that fall due while the game is in the background.
    protected override void Update()
    {
        // Runs only while the application is paused.
        if (agent == null || !Application.IsPaused) return;
        try { agent.ShowDueNotifications(); }
        catch (Exception e) { Log.Error("native notification delivery failed: " + e.Message); }
    }

    internal static void ResetForTests()
    {
        _instance = null;
        isLogin = false;
        PluginFactory = DefaultPlugin;
    }

    public void Init()
    {
        Log.Info("Platform init");
        // If the factory throws, agent keeps its earlier value, null on the first run, and the
        // bridge stays registered without a native side.
        try { agent = PluginFactory(); }
        catch (Exception e) { Log.Exception(e, "native plug-in unavailable"); }
        activity = agent;
    }

    /// <summary>
    /// Null means either no native side or a failed call; the getters turn it into an empty string
    /// or the default language. The method name is used only in the log.
    /// </summary>
    private string? Ask(Func<INativePlugin, string?> call, string method)
    {
        if (agent == null) return null;
        try { return call(agent); }
        catch (Exception e)
        {
            Log.Error($"native call {method} failed: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The target is a parameter because callers choose between agent and activity. A failure is
    /// only logged, so the caller cannot tell whether the message arrived.
    /// </summary>
    private void Tell(INativePlugin? target, Action<INativePlugin> call, string method)
    {
        if (target == null) return;
        try { call(target); }
        catch (Exception e) { Log.Error($"native call {method} failed: {e.Message}"); }
    }

    // ---- device facts ----

    public string GetUDID()
    {
        if (!string.IsNullOrEmpty(udid)) return udid;
        // A fresh GUID goes along as an argument on each request, but what is cached and returned
        // is the plug-in's answer.
        string? answer = Ask(a => a.GetUDID(Guid.NewGuid().ToString("D")), "getUDID");
        if (!string.IsNullOrEmpty(answer)) udid = answer;
        return answer ?? "";
    }

    public string GetDeviceName()
    {
        if (!string.IsNullOrEmpty(deviceName)) return deviceName;
        string? answer = Ask(a => a.GetDeviceName(), "getDeviceName");
        if (!string.IsNullOrEmpty(answer)) deviceName = answer;
        return answer ?? "";
    }

    public string GetSystemLanguage()
    {
        if (!string.IsNullOrEmpty(systemLanguage)) return systemLanguage;
        string? answer = Ask(a => a.GetLanguage(), "getLanguage");
        // The default is returned here without being cached, so a later call can still learn the
        // real language.
        if (string.IsNullOrEmpty(answer)) return DefaultLanguage;
        // The mapped code is cached, not the raw answer. An unmapped language is therefore fixed
        // to the DefaultLanguage of this moment, and changing that field later does not alter it.
        systemLanguage = SystemLangToLanguageCode(answer);
        return systemLanguage;
    }

    public string GetCountryCode()
    {
        if (!string.IsNullOrEmpty(countryCode)) return countryCode;
        string? answer = Ask(a => a.GetCountryCode(), "getCountryCode");
        if (!string.IsNullOrEmpty(answer)) countryCode = answer;
        return answer ?? "";
    }

    public string GetPlatformVersion()
    {
        if (!string.IsNullOrEmpty(platformVersion)) return platformVersion;
        string? answer = Ask(a => a.GetOSVersion(), "getOSVersion");
        if (!string.IsNullOrEmpty(answer)) platformVersion = answer;
        return answer ?? "";
    }

    public static string SystemLangToLanguageCode(string? sysLang) =>
        sysLang != null && LangMap.TryGetValue(sysLang, out var code) ? code : DefaultLanguage;

    public string GetPlatform() => "Android";

    // ---- hand-overs ----

    public void ScheduleNotifications(NotifyObjectList? list)
    {
        if (list == null) return;
        Log.Info(list.ToString());
        // Serialised before Tell, so an exception from ToJSON reaches the caller instead of being
        // logged there. Sharing and mail work the same way.
        string json = list.ToJSON();
        Tell(agent, a => a.ScheduleNotifications(json), "scheduleNotifications");
    }

    public void CancelNotifications() => Tell(agent, a => a.CancelAllNotifications(), "cancelAllNotifications");

    public void NativeShare(ShareObject? share)
    {
        if (share == null) return;
        string json = share.ToJSON();
        Tell(agent, a => a.Share(json), "share");
    }

    public void SendEmail(EmailObject? email)
    {
        if (email == null) return;
        string json = email.ToJSON();
        Tell(agent, a => a.SendEmail(json), "sendEmail");
    }

    public void RateApp(string appId) => Tell(agent, a => a.RateApp(appId ?? ""), "rateApp");

    // ---- the activity: second analytics channel and splash ----

    public void InitGA(string gameId, string clientId, bool isReleaseServer) =>
        Tell(activity, a => a.InitGA(gameId ?? "", clientId ?? "", isReleaseServer ? 1 : 0), "InitGA");

    public void SetGAUserId(string uid) => Tell(activity, a => a.SetGAUserId(uid ?? ""), "SetGAUserId");

    /// <summary>
    /// Only a null event name becomes "track"; an empty one is passed on unchanged.
    /// </summary>
    public void GAReport(string? e, string? param) => Tell(activity, a => a.GAReport(e ?? "track", param ?? ""), "GAReport");

    public void HideSplash() => Tell(activity, a => a.HideSplash(), "hideSplash");

    // ---- answered here ----

    public void GetNotificationStatus(Action<NotifyStatus>? onResult) =>
        onResult?.Invoke(AskStatus(a => a.GetNotificationStatus(), "getNotificationStatus"));

    /// <summary>
    /// The callback runs before this method returns. With a null callback the argument is not
    /// evaluated either, so the native side is not asked for permission at all.
    /// </summary>
    public void RequestNotificationPermission(Action<NotifyStatus>? onResult) =>
        onResult?.Invoke(AskStatus(a => a.RequestNotificationPermission(), "requestNotificationPermission"));

    // Without a native side there is nobody to refuse.
    private NotifyStatus AskStatus(Func<INativePlugin, int> call, string method)
    {
        if (agent == null) return NotifyStatus.Authorized;
        try
        {
            int answer = call(agent);
            // A number outside the enum is reported as NotDetermined, the same as a failed call.
            return Enum.IsDefined(typeof(NotifyStatus), answer) ? (NotifyStatus)answer : NotifyStatus.NotDetermined;
        }
        catch (Exception e)
        {
            Log.Error($"native call {method} failed: {e.Message}");
            return NotifyStatus.NotDetermined;
        }
    }

    public bool IsSignInWithAppleAvailable() => false;

    public bool HasNotch() => false;

    // ---- login channel (unused by the game) ----

    public void InitLoginSdk(string server, string isDebug) => Tell(activity, a => a.InitAloneSDK(server ?? "", isDebug ?? ""), "InitAloneSDK");

    public void Login(string type, Action<bool, string>? onResult)
    {
        // Stored before the native call, so that an answer arriving during that call finds its
        // callback.
        result = onResult;
        Tell(activity, a => a.Login(type ?? ""), "Login");
    }

    public void LogOutSocail(string type) => Tell(activity, a => a.LogOutSocail(type ?? ""), "LogOutSocail");

    public void InitAdbox(string server, string isDebug) => Tell(activity, a => a.InitAdBox(server ?? "", isDebug ?? ""), "initAdBox");

    public void GAAddParam(string k, string v) => Tell(activity, a => a.GAAddParam(k ?? "", v ?? ""), "GAAddParam");

    /// <summary>Native message: the social login succeeded. Ignored when no login is pending.</summary>
    public void onLoginSuccess(string info)
    {
        // Taken and cleared before it is invoked, so the callback may start another Login without
        // losing the new one, and a repeated message finds nothing pending.
        var pending = result;
        result = null;
        if (pending == null) return;
        isLogin = true;
        pending(true, GameUtils.UnicodeToString(info));
    }

    /// <summary>Native message: the social login failed. Ignored when no login is pending.</summary>
    public void onLoginFailed(string msg)
    {
        // Cleared first for the same reason as on success; isLogin keeps its value.
        var pending = result;
        result = null;
        pending?.Invoke(false, msg ?? "");
    }

    public void showRewardedVideo() { }
    public void showInterstitialAd() { }
    public void LoadRewardedVideo() { }
    public void LoadInterstitialAd() { }
}
