using common.events;
using Marlo;
using Quilmere.Engine;
using Quilmere.Json;
using SceneEvents;

/// <summary>
/// The app root's server clock, new-day check and update check. The clock asks the game server for its time once
/// per run and extrapolates it with the engine's monotonic real-time clock; until then it runs on the device's time.
/// </summary>
public partial class GameRuntime
{
    public const float ServerTimeRetryDelay = 20f;
    public const int ServerRequestTimeout = 30;

    // Seeded from the device when the app root is made; replaced by the first answer of the server.
    private bool isRealServerTime;
    private double lastSyncServerTime = GameUtils.GetUnixTimestamp();
    private double lastSyncGameTime = Time.RealtimeSinceStartup;
    private int debugAddDay;
    private int debugAddHours;
    private int debugAddMinutes;
    private bool serverTimeSettled;

    /// <summary>The latest server-time request (for tests and the debug layer).</summary>
    internal HttpRequest? ServerTimeRequest { get; private set; }

    /// <summary>Lets tests run the debug-build behaviour of the offsets; null follows the build.</summary>
    internal static BuildMode? BuildModeOverride { get => BuildModeSetting.Value; set => BuildModeSetting.Value = value; }

    private static readonly SessionSetting<BuildMode?> BuildModeSetting = new(null);

    private static bool DebugOffsetsApply => (BuildModeOverride ?? ProjectConfig.BUILD_MODE) == BuildMode.Debug;

    public void SyncServerTime(long time, bool isRealServerTime)
    {
        lastSyncGameTime = Time.RealtimeSinceStartup;
        lastSyncServerTime = time;
        this.isRealServerTime = isRealServerTime;
    }

    public DateTime GetServerTimeUTC()
    {
        var t = DateTime.UnixEpoch.AddSeconds(lastSyncServerTime + (Time.RealtimeSinceStartup - lastSyncGameTime));
        return WithDebugOffsets(t);
    }

    public bool IsRealServerTime() => isRealServerTime;

    /// <summary>The device's UTC time (with the debug offsets in debug builds): the clock of the new-day check.</summary>
    public DateTime GetUtcNow() => WithDebugOffsets(DateTime.SpecifyKind(DeviceClock.UtcNow, DateTimeKind.Utc));

    /// <summary>The server time in the device's time zone moved back 6 hours, so a new daily challenge starts at 06:00 local time.</summary>
    public DateTime GetDailyChallengeTime()
    {
        var local = DateTime.SpecifyKind(GetServerTimeUTC() + DeviceClock.TimeZoneOffset, DateTimeKind.Local);
        return GameUtils.LocalTimeToDailyChallengeTime(local);
    }

    private DateTime WithDebugOffsets(DateTime t) =>
        DebugOffsetsApply ? t.AddDays(debugAddDay).AddHours(debugAddHours).AddMinutes(debugAddMinutes) : t;

    public void AddDebugDay(int days)
    {
        debugAddDay += days;
        CheckNewDay();
    }

    public void AddDebugHour(int hours)
    {
        debugAddHours += hours;
        CheckNewDay();
    }

    public void AddDebugMinutes(int minutes)
    {
        debugAddMinutes += minutes;
        CheckNewDay();
    }

    public void CheckNewDay()
    {
        userData.CheckNewDay(GetUtcNow());
        userData.MarkDirty();
    }

    /// <summary>Asks the game server for its time; a failure asks again after 20 s until an answer settles it.</summary>
    public void TrySyncServerTime()
    {
        if (serverTimeSettled) return;
        ServerTimeRequest = NetwrokManager.Instance?.SendHttpRequest(ProjectConfig.GET_SERVER_TIME_URL, null, false, OnServerTimeReply,
            HttpRequest.Method.GET, ServerRequestTimeout);
    }

    public void RetrySyncServerTime(float delay) => this.Delay(delay, TrySyncServerTime);

    private void OnServerTimeReply(bool ok, string? text, HttpRequest request)
    {
        if (serverTimeSettled) return;
        if (!ok || text == null || !JSONNode.TryParse(text, out var reply, out _) || reply is not JSONObject)
        {
            RetrySyncServerTime(ServerTimeRetryDelay);
            return;
        }
        var code = reply["code"];
        if (code is { IsNumber: true } && code.AsLong != 0)
        {
            // The server refuses to tell the time: the device's clock stays for this run.
            serverTimeSettled = true;
            Log.Warning($"server time refused (code {code.AsLong}); the clock stays on the device's time");
            return;
        }
        var time = reply["result"]?["time"];
        if (code is not { IsNumber: true } || time is not JSONNumber { IsFloat: false })
        {
            RetrySyncServerTime(ServerTimeRetryDelay);
            return;
        }
        serverTimeSettled = true;
        SyncServerTime(time.AsLong, true);
    }

    /// <summary>
    /// Asks the game server whether a newer app version may or must be installed; when so the update notice opens
    /// and <paramref name="onCancel"/> runs when it closes, otherwise <paramref name="onCancel"/> runs at once.
    /// </summary>
    public void CheckGameUpdate(Action? onCancel)
    {
        var body = new JSONObject();
        body.Add("platform", "android");
        body.Add("type", "onStart");
        body.Add("version", ProjectConfig.APP_VERSION);
        var net = NetwrokManager.Instance;
        if (net == null)
        {
            onCancel?.Invoke();
            return;
        }
        net.SendHttpRequestWithToken(ProjectConfig.GET_CONFIG, body.ToString(), true, GetAccount().Token,
            (ok, text, _) => OnUpdateReply(ok, text, onCancel), HttpRequest.Method.POST, ServerRequestTimeout);
    }

    private static void OnUpdateReply(bool ok, string? text, Action? onCancel)
    {
        JSONNode? reply = null;
        if (ok && text != null) JSONNode.TryParse(text, out reply, out _);
        if (reply?["result"] is JSONObject result && result["shouldUpdate"] is { } should && should.AsBool)
        {
            bool force = result["shouldForceUpdate"]?.AsBool ?? false;
            string msg = result["msg"] is { IsString: true } m ? m.Text : "";
            EventManager.Instance?.Send(OpenUpdateNoteDialog.Create(force ? 2 : 1, msg, () => onCancel?.Invoke()));
            return;
        }
        onCancel?.Invoke();
    }
}
