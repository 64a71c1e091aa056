using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Quilmere.Engine;

/// <summary>One call into a native stand-in: target, method name, arguments as text and the answer.</summary>
public sealed record NativeCall(string Target, string Method, IReadOnlyList<string?> Args, string? Result)
{
    /// <summary>Where this call stands among all stand-in calls of the process.</summary>
    public long Order { get; init; } = SdkOrder.Next();
}

/// <summary>A local notification as handed to the plug-in.</summary>
public sealed record ScheduledNotification(int Id, string Title, string Content, string Param, long DelayMs, DateTime DueUtc, string Icon, string SubText);

/// <summary>
/// A native object reached by method name, as through the engine's Java bridge: methods are dispatched by the
/// native method's name and every call is recorded for tests.
/// </summary>
public abstract class NativeObject
{
    private readonly Dictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);
    private readonly List<NativeCall> _calls = new();

    protected NativeObject(string className) => ClassName = className;

    public string ClassName { get; }
    public IReadOnlyList<NativeCall> Calls => _calls;
    public IEnumerable<NativeCall> CallsOf(string method) => _calls.Where(c => c.Method == method);

    protected void Method(string name, Func<object?[], object?> body) => _methods[name] = body;

    public bool HasMethod(string name) => _methods.ContainsKey(name);

    /// <summary>Calls the native method by name. An unknown method is logged and answers null.</summary>
    public object? Call(string method, params object?[] args)
    {
        args ??= [];
        object? result = null;
        if (_methods.TryGetValue(method, out var body))
        {
            try { result = body(args); }
            catch (Exception e) { Log.Exception(e, $"{ClassName}.{method}"); }
        }
        else Log.Warning($"native method not found: {ClassName}.{method}");
        _calls.Add(new NativeCall(ClassName, method, args.Select(a => a == null ? null : Convert.ToString(a, CultureInfo.InvariantCulture)).ToArray(),
            result == null ? null : Convert.ToString(result, CultureInfo.InvariantCulture)));
        return result;
    }

    public string? CallString(string method, params object?[] args) => Call(method, args) is { } r ? Convert.ToString(r, CultureInfo.InvariantCulture) : null;

    public int CallInt(string method, params object?[] args) => Call(method, args) is { } r ? Convert.ToInt32(r, CultureInfo.InvariantCulture) : 0;

    protected static string Text(object?[] a, int i) => i < a.Length && a[i] != null ? Convert.ToString(a[i], CultureInfo.InvariantCulture) ?? "" : "";

    protected static string DataFile(string name) => Path.Combine(Paths.PersistentDataPath, "native", name);

    protected static void AppendLine(string file, string line)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(DataFile(file))!);
            File.AppendAllText(DataFile(file), line + "\n", new UTF8Encoding(false));
        }
        catch (Exception e) { Log.Warning($"native record {file} not written: {e.GetType().Name}"); }
    }

    /// <summary>The record line built field by field: no reflection, so the first one written at start-up costs nothing extra.</summary>
    protected static string Stamp(params (string Key, JsonNode? Value)[] fields)
    {
        var o = new JsonObject { ["time"] = DeviceClock.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture) };
        foreach (var (k, v) in fields) o[k] = v;
        return o.ToJsonString();
    }

}

/// <summary>The notification files' shapes, generated at build time (no reflection, the same text in every build).</summary>
[JsonSerializable(typeof(List<ScheduledNotification>))]
[JsonSerializable(typeof(PendingNotificationsFile))]
[JsonSourceGenerationOptions(WriteIndented = true)]
internal sealed partial class NotificationJson : JsonSerializerContext;

/// <summary>"native/notifications.json": the notifications still to come.</summary>
internal sealed record PendingNotificationsFile([property: JsonPropertyName("pending")] List<ScheduledNotification> Pending);

/// <summary>
/// Desktop stand-in of the makers' plug-in class "com.marlo.platform.Platform": device facts from the OS, a device
/// id made once and kept in "native/udid.txt", local notifications recorded in "native/notifications.json"
/// (the pending list) and "native/notifications.jsonl" (every call), sharing (the text goes to the clipboard),
/// e-mail as a mailto: address and the store page.
/// </summary>
public sealed class NativePlugin : NativeObject
{
    public const string JavaClass = "com.marlo.platform.Platform";

    private static readonly PerSession<NativePlugin> Session = new(() => new NativePlugin());
    public static NativePlugin Instance => Session.Value;

    private readonly List<ScheduledNotification> _pending = new();
    private string? _busAddress = DesktopNotifier.SessionBusAddress;
    private DesktopNotifier? _notifier;
    private int _inFlight;

    private NativePlugin() : base(JavaClass)
    {
        Method("getUDID", a => GetUDIDCore(Text(a, 0)));
        Method("getDeviceName", _ => GetDeviceNameCore());
        Method("getLanguage", _ => GetLanguageCore());
        Method("getCountryCode", _ => GetCountryCodeCore());
        Method("getOSVersion", _ => GetOSVersionCore());
        Method("getNotificationStatus", _ => (int)NotificationStatus);
        Method("requestNotificationPermission", _ => (int)NotificationStatus);
        Method("scheduleNotifications", a => { ScheduleCore(Text(a, 0)); return null; });
        Method("cancelAllNotifications", _ => { CancelCore(); return null; });
        Method("share", a => { ShareCore(Text(a, 0)); return null; });
        Method("sendEmail", a => { EmailCore(Text(a, 0)); return null; });
        Method("rateApp", a => { RateCore(Text(a, 0)); return null; });
    }

    /// <summary>The culture the device facts are read from; the OS culture when unset.</summary>
    public CultureInfo? CultureOverride { get; set; }

    /// <summary>What notification status and permission answer (0 not determined, 1 denied, 2 authorised).</summary>
    public int NotificationStatus { get; set; } = 2;

    /// <summary>Store page address for "rateApp" with {0} for the app id; when unset the ask is only logged.</summary>
    public string? StorePageFormat { get; set; }

    public IReadOnlyList<ScheduledNotification> PendingNotifications => _pending;

    private CultureInfo Culture => CultureOverride ?? CultureInfo.CurrentUICulture;

    // Methods named after the native calls.
    public string GetUDID(string suggestedId) => CallString("getUDID", suggestedId) ?? "";
    public string GetDeviceName() => CallString("getDeviceName") ?? "";
    public string GetLanguage() => CallString("getLanguage") ?? "";
    public string GetCountryCode() => CallString("getCountryCode") ?? "";
    public string GetOSVersion() => CallString("getOSVersion") ?? "";
    public int GetNotificationStatus() => CallInt("getNotificationStatus");
    public int RequestNotificationPermission() => CallInt("requestNotificationPermission");
    public void ScheduleNotifications(string listJson) => Call("scheduleNotifications", listJson);
    public void CancelAllNotifications() => Call("cancelAllNotifications");
    public void Share(string shareJson) => Call("share", shareJson);
    public void SendEmail(string emailJson) => Call("sendEmail", emailJson);
    public void RateApp(string appId) => Call("rateApp", appId);

    private static string UdidFile => DataFile("udid.txt");

    private static string GetUDIDCore(string suggested)
    {
        try
        {
            var info = new FileInfo(UdidFile);
            if (info.Exists)
            {
                // An id is 36 characters: a much longer file is damaged and is not read.
                string had = info.Length <= 64 ? File.ReadAllText(UdidFile).Trim() : "";
                if (Guid.TryParseExact(had, "D", out _)) return had;
                Log.Warning("device id file damaged; a new id is kept");
            }
        }
        catch (Exception e) { Log.Warning("device id unreadable: " + e.GetType().Name); }
        string id = Guid.TryParseExact(suggested, "D", out var g) ? g.ToString("D") : Guid.NewGuid().ToString("D");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(UdidFile)!);
            // The device id is the guest login's credential: owner-only, like the credential store.
            string tmp = UdidFile + ".tmp";
            File.Delete(tmp);
            using (var fs = OperatingSystem.IsWindows() ? new FileStream(tmp, FileMode.CreateNew, FileAccess.Write)
                : new FileStream(tmp, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite }))
                fs.Write(Encoding.UTF8.GetBytes(id));
            File.Move(tmp, UdidFile, true);
        }
        catch (Exception e) { Log.Warning("device id not saved: " + e.GetType().Name); }
        return id;
    }

    private static string GetDeviceNameCore() =>
        $"Desktop {(OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "PC")} {RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant()}";

    /// <summary>The two-letter language code; simplified Chinese is "zhs" and other Chinese "zh", as the game's table expects.</summary>
    private string GetLanguageCore()
    {
        var c = Culture;
        string two = c.TwoLetterISOLanguageName;
        if (two == "iv") return "en"; // the invariant culture of a machine without a locale
        if (two == "zh")
        {
            string n = c.Name;
            bool traditional = n.Contains("Hant", StringComparison.OrdinalIgnoreCase) || n.EndsWith("TW", StringComparison.OrdinalIgnoreCase) ||
                               n.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || n.EndsWith("MO", StringComparison.OrdinalIgnoreCase);
            return traditional ? "zh" : "zhs";
        }
        return two;
    }

    private string GetCountryCodeCore()
    {
        try
        {
            var c = Culture;
            if (c.Name.Length == 0) return "US";
            // A culture without a region ("zh-Hans", "en") stands for its usual one.
            var region = new RegionInfo(c.IsNeutralCulture ? CultureInfo.CreateSpecificCulture(c.Name).Name : c.Name);
            return region.TwoLetterISORegionName;
        }
        catch (ArgumentException) { return "US"; }
    }

    private static string GetOSVersionCore() => Environment.OSVersion.Version.ToString();

    private void ScheduleCore(string json)
    {
        List<ScheduledNotification> added;
        try { added = ParseNotifications(json); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Error("scheduleNotifications: not a notification list (" + e.GetType().Name + ")");
            AppendLine("notifications.jsonl", Stamp(("call", "scheduleNotifications"), ("error", "unreadable list")));
            return;
        }
        foreach (var n in added)
        {
            _pending.RemoveAll(p => p.Id == n.Id); // a new notification with the same id replaces the old one
            _pending.Add(n);
        }
        AppendLine("notifications.jsonl", Stamp(("call", "scheduleNotifications"), ("list", JsonSerializer.SerializeToNode(added, NotificationJson.Default.ListScheduledNotification))));
        WritePending();
    }

    private static List<ScheduledNotification> ParseNotifications(string json)
    {
        var root = JsonNode.Parse(json) as JsonObject ?? throw new JsonException("not an object");
        var list = root["list"] as JsonArray ?? throw new JsonException("no list");
        var now = DeviceClock.UtcNow;
        var result = new List<ScheduledNotification>();
        foreach (var item in list)
        {
            if (item is not JsonObject o) throw new JsonException("not a notification");
            long delay = o["time"]?.GetValue<long>() ?? 0;
            delay = Math.Max(0, delay);
            result.Add(new ScheduledNotification(
                o["type"]?.GetValue<int>() ?? 0, S(o, "title"), S(o, "content"), S(o, "param"), delay,
                now.AddMilliseconds(delay), S(o, "icon"), S(o, "subText")));
        }
        return result;
    }

    private static string S(JsonObject o, string k) => o[k] is JsonValue v && v.TryGetValue(out string? s) ? s ?? "" : "";

    /// <summary>
    /// The bus whose notification service shows due notifications: the desktop's session bus unless set; nothing
    /// sends them to "native/notifications_shown.jsonl" instead.
    /// </summary>
    public string? NotificationBusAddress
    {
        get => _busAddress;
        set
        {
            if (value == _busAddress) return;
            _busAddress = string.IsNullOrEmpty(value) ? null : value;
            _notifier?.Dispose();
            _notifier = null;
        }
    }

    /// <summary>The app name the notification service is given.</summary>
    public string NotificationAppName { get; set; } = "Quilmere";

    /// <summary>Deliveries handed to the notification service and not yet answered.</summary>
    public int DeliveriesInFlight => Volatile.Read(ref _inFlight);

    /// <summary>
    /// While the app is in the background, shows each pending notification once it is due, through the desktop's
    /// notification service when there is a bus (off the game's thread; a refused or failed delivery is recorded in
    /// the shown file instead), else by appending it to "native/notifications_shown.jsonl". A shown one leaves the
    /// pending list. Nothing shows while the app is in front or after it quit. Gives how many were shown.
    /// </summary>
    public int ShowDueNotifications()
    {
        if (_pending.Count == 0 || !Application.IsPaused) return 0;
        var now = DeviceClock.UtcNow;
        int shown = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var n = _pending[i];
            if (n.DueUtc > now) continue;
            Deliver(n);
            _pending.RemoveAt(i--);
            shown++;
        }
        if (shown > 0) WritePending();
        return shown;
    }

    private void Deliver(ScheduledNotification n)
    {
        if (_busAddress == null)
        {
            RecordShown(n, null);
            return;
        }
        var notifier = _notifier ??= new DesktopNotifier(_busAddress);
        string app = NotificationAppName;
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(async () =>
        {
            try
            {
                uint id = await notifier.NotifyAsync(app, n.Title, n.Content).ConfigureAwait(false);
                Log.Info($"notification {n.Id} shown by the desktop (id {id})");
            }
            catch (Exception e)
            {
                Log.Warning($"notification {n.Id} not shown by the desktop: {e.GetType().Name}: {e.Message}");
                RecordShown(n, e.GetType().Name);
            }
            finally { Interlocked.Decrement(ref _inFlight); }
        });
    }

    private static void RecordShown(ScheduledNotification n, string? busError) =>
        AppendLine("notifications_shown.jsonl", busError == null
            ? Stamp(("id", n.Id), ("title", n.Title), ("content", n.Content))
            : Stamp(("id", n.Id), ("title", n.Title), ("content", n.Content), ("busError", busError)));

    private void CancelCore()
    {
        int n = _pending.Count;
        _pending.Clear();
        AppendLine("notifications.jsonl", Stamp(("call", "cancelAllNotifications"), ("cancelled", n)));
        WritePending();
    }

    private void WritePending()
    {
        try
        {
            string path = DataFile("notifications.json");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, JsonSerializer.Serialize(new PendingNotificationsFile(_pending), NotificationJson.Default.PendingNotificationsFile));
        }
        catch (Exception e) { Log.Warning("notification list not written: " + e.GetType().Name); }
    }

    private static void ShareCore(string json)
    {
        string title = "", content = "", url = "";
        try
        {
            if (JsonNode.Parse(json) is JsonObject o)
            {
                title = S(o, "title");
                content = S(o, "content");
                url = S(o, "url");
            }
        }
        catch (JsonException) { Log.Error("share: not a share record"); return; }
        string text = string.Join("\n", new[] { content, url }.Where(s => s.Length > 0));
        Clipboard.SetText(text);
        AppendLine("shares.jsonl", Stamp(("title", title), ("content", content), ("url", url)));
        Log.Info("share: the text was copied to the clipboard (no share sheet on desktop)");
    }

    /// <summary>Builds the mailto: address of an e-mail record; a recipient that is no plain address is left out.</summary>
    public static string? MailtoFromJson(string json)
    {
        try
        {
            if (JsonNode.Parse(json) is not JsonObject o) return null;
            string to = S(o, "to").Trim();
            if (to.AsSpan().IndexOfAny("?&#\r\n\0 ,;<>\"") >= 0 || to.Count(ch => ch == '@') != 1) to = "";
            return $"mailto:{Uri.EscapeDataString(to).Replace("%40", "@")}?subject={Uri.EscapeDataString(S(o, "title"))}&body={Uri.EscapeDataString(S(o, "body"))}";
        }
        catch (JsonException) { return null; }
    }

    private static void EmailCore(string json)
    {
        var url = MailtoFromJson(json);
        if (url == null)
        {
            Log.Error("sendEmail: not an e-mail record");
            return;
        }
        AppendLine("emails.jsonl", Stamp(("mailto", url)));
        Browser.OpenURL(url);
    }

    private void RateCore(string appId)
    {
        AppendLine("rate.jsonl", Stamp(("appId", appId)));
        if (StorePageFormat == null || string.IsNullOrEmpty(appId))
        {
            Log.Info("rateApp: no store on desktop; nothing opened");
            return;
        }
        Browser.OpenURL(string.Format(CultureInfo.InvariantCulture, StorePageFormat, Uri.EscapeDataString(appId)));
    }
}

/// <summary>
/// Desktop stand-in of the app's Android activity: the second analytics channel ("InitGA", "SetGAUserId",
/// "GAReport", recorded to "native/ga_report.jsonl"), "hideSplash" (nothing to hide on desktop) and the methods of
/// the activity's login and ad channels, which are recorded and do nothing.
/// </summary>
public sealed class NativeActivity : NativeObject
{
    private static readonly PerSession<NativeActivity> Session = new(() => new NativeActivity());
    public static NativeActivity Instance => Session.Value;

    private NativeActivity() : base("currentActivity")
    {
        Method("InitGA", a =>
        {
            GameId = Text(a, 0);
            ClientId = Text(a, 1);
            IsRelease = Text(a, 2) == "1";
            AppendLine("ga_report.jsonl", Stamp(("call", "InitGA"), ("gameId", GameId), ("clientId", ClientId), ("release", IsRelease)));
            return null;
        });
        Method("SetGAUserId", a =>
        {
            GAUserId = Text(a, 0);
            AppendLine("ga_report.jsonl", Stamp(("call", "SetGAUserId"), ("userId", GAUserId)));
            return null;
        });
        Method("GAReport", a =>
        {
            string e = Text(a, 0), param = Text(a, 1);
            JsonNode? parsed = null;
            try { parsed = param.Length > 0 ? JsonNode.Parse(param) : null; } catch (JsonException) { }
            var line = new JsonObject
            {
                ["time"] = DeviceClock.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture),
                ["call"] = "GAReport",
                ["event"] = e,
                ["param"] = parsed ?? JsonValue.Create(param),
                ["gameId"] = GameId,
                ["userId"] = GAUserId,
            };
            AppendLine("ga_report.jsonl", line.ToJsonString());
            return null;
        });
        Method("hideSplash", _ => null);
        foreach (var m in new[] { "InitAloneSDK", "Login", "LogOutSocail", "initAdBox", "GAAddParam" }) Method(m, _ => null);
    }

    public string? GameId { get; private set; }
    public string? ClientId { get; private set; }
    public bool IsRelease { get; private set; }
    public string? GAUserId { get; private set; }

    public void InitGA(string gameId, string clientId, int isReleaseServer) => Call("InitGA", gameId, clientId, isReleaseServer);
    public void SetGAUserId(string userId) => Call("SetGAUserId", userId);
    public void GAReport(string eventName, string param) => Call("GAReport", eventName, param);
    public void HideSplash() => Call("hideSplash");

    /// <summary>The reports written to "native/ga_report.jsonl", parsed (tests and tools).</summary>
    public static IReadOnlyList<JsonObject> ReadReports()
    {
        string path = DataFile("ga_report.jsonl");
        if (!File.Exists(path)) return [];
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonNode.Parse(l)!.AsObject()).ToArray();
    }
}
