using System.Security.Cryptography;

namespace Quilmere.Engine;

/// <summary>Automatic events of the product analytics SDK.</summary>
[Flags]
public enum AutoTrackEvents
{
    None = 0,
    AppStart = 1,
    AppEnd = 2,
    AppInstall = 4,
    AppCrash = 8,
    All = AppStart | AppEnd | AppInstall | AppCrash,
}

/// <summary>One event as the product analytics stand-in received it.</summary>
public sealed record TrackedEvent(string Name, IReadOnlyList<KeyValuePair<string, object?>> Properties, string? DistinctId, string? AccountId)
{
    public object? this[string key] => Properties.FirstOrDefault(p => p.Key == key).Value;
    public IEnumerable<string> Keys => Properties.Select(p => p.Key);
}

/// <summary>
/// The product analytics SDK: distinct id, account id, automatic events, events with an ordered property map,
/// user properties and flush. The desktop stand-in keeps everything in memory and appends it to
/// "sdk/product_analytics.jsonl"; <see cref="Flush"/> is recorded as the moment the queue would be sent.
/// </summary>
public sealed class ProductAnalytics
{
    private static readonly PerSession<ProductAnalytics> Session = new(() => new ProductAnalytics());
    public static ProductAnalytics Instance => Session.Value;

    private readonly List<TrackedEvent> _events = new();
    private readonly OrderedDictionary<string, object?> _user = new(StringComparer.Ordinal);
    private AutoTrackEvents _auto;
    private bool _wasPaused;
    private int _flushedUpTo;

    private ProductAnalytics() { }

    public SdkJournal Journal { get; } = new("product_analytics.jsonl");
    public string? DistinctId { get; private set; }
    public string? AccountId { get; private set; }
    public AutoTrackEvents AutoTrack => _auto;
    public IReadOnlyList<TrackedEvent> Events => _events;
    public IReadOnlyDictionary<string, object?> UserProperties => _user;

    /// <summary>Events tracked since the last flush.</summary>
    public int Pending => _events.Count - _flushedUpTo;

    public void Identify(string distinctId)
    {
        DistinctId = distinctId;
        Journal.Record("identify", distinctId);
    }

    public void Login(string accountId)
    {
        AccountId = accountId;
        Journal.Record("login", accountId);
    }

    public void Logout()
    {
        AccountId = null;
        Journal.Record("logout");
    }

    public void EnableAutoTrack(AutoTrackEvents events)
    {
        var added = events & ~_auto;
        _auto |= events;
        Journal.Record("enableAutoTrack", events);
        if ((added & AutoTrackEvents.AppInstall) != 0)
        {
            string marker = Path.Combine(Paths.PersistentDataPath, "sdk", "product_analytics.installed");
            if (!File.Exists(marker))
            {
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(marker)!);
                    File.WriteAllText(marker, DeviceClock.UtcNow.ToString("O"));
                }
                catch (Exception e) { Log.Warning("install marker not written: " + e.GetType().Name); }
                Add("app_install", null);
            }
        }
        if ((added & AutoTrackEvents.AppStart) != 0) Add("app_start", null);
        if ((added & AutoTrackEvents.AppCrash) != 0) AppDomain.CurrentDomain.UnhandledException += OnCrash;
        if ((added & (AutoTrackEvents.AppEnd | AutoTrackEvents.AppStart)) != 0)
        {
            _wasPaused = Application.IsPaused;
            MainThreadQueue.Current.EveryFrame(WatchPause);
        }
    }

    private bool WatchPause()
    {
        if (Application.IsPaused != _wasPaused)
        {
            _wasPaused = Application.IsPaused;
            if (_wasPaused && (_auto & AutoTrackEvents.AppEnd) != 0) Add("app_end", null);
            if (!_wasPaused && (_auto & AutoTrackEvents.AppStart) != 0) Add("app_start", null);
        }
        return true;
    }

    private void OnCrash(object sender, UnhandledExceptionEventArgs e)
    {
        if (!ReferenceEquals(Instance, this)) return;
        Add("app_crash", [new("reason", e.ExceptionObject.GetType().Name)]);
    }

    /// <summary>Sends one event; the properties keep their order.</summary>
    public void Track(string eventName, IEnumerable<KeyValuePair<string, object?>>? properties = null)
    {
        if (string.IsNullOrEmpty(eventName))
        {
            Log.Warning("analytics event without a name dropped");
            return;
        }
        Add(eventName, properties);
    }

    private void Add(string name, IEnumerable<KeyValuePair<string, object?>>? properties)
    {
        var props = properties?.ToArray() ?? [];
        var e = new TrackedEvent(name, props, DistinctId, AccountId);
        _events.Add(e);
        Journal.Record("track", name, props, DistinctId, AccountId);
    }

    /// <summary>Sets user properties; each key replaces its earlier value.</summary>
    public void UserSet(IEnumerable<KeyValuePair<string, object?>> properties)
    {
        var props = properties.ToArray();
        foreach (var (k, v) in props) _user[k] = v;
        Journal.Record("userSet", props);
    }

    public void Flush()
    {
        Journal.Record("flush", Pending);
        _flushedUpTo = _events.Count;
    }
}

public enum AnalyticsParameterKind { Long, Double, String }

/// <summary>A typed parameter of an app analytics event.</summary>
public readonly record struct AnalyticsParameter
{
    public AnalyticsParameter(string name, long value) { Name = name; Value = value; Kind = AnalyticsParameterKind.Long; }
    public AnalyticsParameter(string name, double value) { Name = name; Value = value; Kind = AnalyticsParameterKind.Double; }
    public AnalyticsParameter(string name, string value) { Name = name; Value = value ?? ""; Kind = AnalyticsParameterKind.String; }

    public string Name { get; }
    public object Value { get; }
    public AnalyticsParameterKind Kind { get; }
}

public enum DependencyStatus { Available, UnavailableDisabled, UnavailableMissing, UnavailableOther }

/// <summary>One app analytics event as received.</summary>
public sealed record AppAnalyticsEvent(string Name, IReadOnlyList<AnalyticsParameter> Parameters)
{
    public object? this[string name] => Parameters.FirstOrDefault(p => p.Name == name).Value;
}

/// <summary>
/// The app analytics and crash reporting SDK: a dependency check, events with typed parameters, user
/// properties and the user id. Desktop: recorded in memory and in "sdk/app_analytics.jsonl".
/// </summary>
public sealed class AppAnalytics
{
    private static readonly PerSession<AppAnalytics> Session = new(() => new AppAnalytics());
    public static AppAnalytics Instance => Session.Value;

    private readonly List<AppAnalyticsEvent> _events = new();
    private readonly Dictionary<string, string?> _user = new(StringComparer.Ordinal);

    private AppAnalytics() { }

    public SdkJournal Journal { get; } = new("app_analytics.jsonl");
    public IReadOnlyList<AppAnalyticsEvent> Events => _events;
    public IReadOnlyDictionary<string, string?> UserProperties => _user;
    public string? UserId { get; private set; }
    public bool CollectionEnabled { get; private set; } = true;

    /// <summary>What the check answers on desktop (tests may change it).</summary>
    public DependencyStatus DesktopDependencyStatus { get; set; } = DependencyStatus.Available;

    /// <summary>Checks the SDK's dependencies; the task completes on a worker thread, not the engine thread.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var status = DesktopDependencyStatus;
        Journal.Record("checkAndFixDependencies");
        return Task.Run(async () =>
        {
            await Task.Yield();
            LastCheckThreadId = Environment.CurrentManagedThreadId;
            return status;
        });
    }

    /// <summary>The thread the last dependency check finished on (it must never be the caller's).</summary>
    public int LastCheckThreadId { get; private set; }

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        if (!CollectionEnabled) return;
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("app analytics event without a name dropped");
            return;
        }
        var e = new AppAnalyticsEvent(name, parameters.ToArray());
        _events.Add(e);
        Journal.Record("logEvent", name, parameters);
    }

    public void SetUserProperty(string name, string? value)
    {
        _user[name] = value;
        Journal.Record("setUserProperty", name, value);
    }

    public void SetUserId(string? id)
    {
        UserId = id;
        Journal.Record("setUserId", id);
    }

    public void SetAnalyticsCollectionEnabled(bool on)
    {
        CollectionEnabled = on;
        Journal.Record("setAnalyticsCollectionEnabled", on);
    }
}

/// <summary>One attribution event as received.</summary>
public sealed record AttributionEvent(string Name, IReadOnlyDictionary<string, string> Values, string? CustomerUserId);

/// <summary>
/// The install attribution SDK: developer key and app id, start, customer user id, its own device id and events
/// with text values. The device id is made once and kept in the data folder. The developer key is never written
/// anywhere. Desktop: recorded in memory and in "sdk/attribution.jsonl".
/// </summary>
public sealed class Attribution
{
    private static readonly PerSession<Attribution> Session = new(() => new Attribution());
    public static Attribution Instance => Session.Value;

    private readonly List<AttributionEvent> _events = new();
    private string? _devKey;
    private string? _deviceId;

    private Attribution() { }

    public SdkJournal Journal { get; } = new("attribution.jsonl");
    public string? AppId { get; private set; }
    public bool HasDevKey => !string.IsNullOrEmpty(_devKey);
    public bool IsStarted { get; private set; }
    public string? CustomerUserId { get; private set; }
    public IReadOnlyList<AttributionEvent> Events => _events;

    public void InitSdk(string devKey, string appId)
    {
        _devKey = devKey;
        AppId = appId;
        Journal.Record("initSdk", HasDevKey ? "set" : "empty", appId);
    }

    /// <summary>Starts the SDK; without a developer key it stays stopped and says so in the log.</summary>
    public void StartSdk()
    {
        if (!HasDevKey)
        {
            Log.Warning("attribution: no developer key; not started");
            Journal.Record("startSdk", false);
            return;
        }
        IsStarted = true;
        Journal.Record("startSdk", true);
    }

    public void SetCustomerUserId(string id)
    {
        CustomerUserId = id;
        Journal.Record("setCustomerUserId", id);
    }

    /// <summary>The SDK's own device id ("{unix ms}-{19 digits}"), made once per installation.</summary>
    public string GetDeviceId()
    {
        if (_deviceId != null) return _deviceId;
        string path = Path.Combine(Paths.PersistentDataPath, "sdk", "attribution_id.txt");
        try
        {
            // Only a well-formed id is reused: a damaged or huge file would end up in every report.
            var info = new FileInfo(path);
            if (info.Exists && info.Length <= 64)
            {
                string had = File.ReadAllText(path).Trim();
                if (System.Text.RegularExpressions.Regex.IsMatch(had, "^[0-9]{1,20}-[0-9]{1,20}$")) return _deviceId = had;
                Log.Warning("attribution id damaged: a new one is made");
            }
            else if (info.Exists) Log.Warning("attribution id damaged: a new one is made");
        }
        catch (Exception e) { Log.Warning("attribution id unreadable: " + e.GetType().Name); }
        long ms = new DateTimeOffset(DeviceClock.UtcNow).ToUnixTimeMilliseconds();
        ulong r = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8)) % 9_000_000_000_000_000_000UL + 1_000_000_000_000_000_000UL;
        _deviceId = $"{ms}-{r}";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, _deviceId);
        }
        catch (Exception e) { Log.Warning("attribution id not saved: " + e.GetType().Name); }
        return _deviceId;
    }

    public void SendEvent(string name, IReadOnlyDictionary<string, string>? values)
    {
        var copy = values == null ? new Dictionary<string, string>() : new Dictionary<string, string>(values);
        var e = new AttributionEvent(name, copy, CustomerUserId);
        _events.Add(e);
        Journal.Record("sendEvent", name, copy, IsStarted);
    }
}

public enum ReviewErrorCode { NoError = 0, StoreNotFound = 1, InvalidRequest = 2, ErrorValueNotSet = 3, Unknown = 4 }

/// <summary>What a granted review flow hands to its launch.</summary>
public sealed class ReviewInfo
{
    internal ReviewInfo() { }
}

/// <summary>An in-app review step; done in a later frame with <see cref="Error"/> and, when fine, the result.</summary>
public sealed class ReviewOperation<T> : AsyncOperation where T : class
{
    private T? _result;
    public ReviewErrorCode Error { get; private set; }
    public T? GetResult() => _result;

    internal void Done(ReviewErrorCode error, T? result)
    {
        Error = error;
        _result = result;
        Finish();
    }
}

/// <summary>
/// The store's in-app review prompt: request the flow, then launch it. Desktop: both steps are logged and
/// recorded, nothing is shown. Tests script failures.
/// </summary>
public sealed class InAppReview
{
    private static readonly PerSession<InAppReview> Session = new(() => new InAppReview());
    public static InAppReview Instance => Session.Value;

    private InAppReview() { }

    public SdkJournal Journal { get; } = new("in_app_review.jsonl");
    public ReviewErrorCode? FailNextRequest { get; set; }
    public ReviewErrorCode? FailNextLaunch { get; set; }

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        var op = new ReviewOperation<ReviewInfo>();
        var error = FailNextRequest ?? ReviewErrorCode.NoError;
        FailNextRequest = null;
        Journal.Record("requestReviewFlow", error);
        Log.Info("in-app review: flow asked (desktop shows nothing)");
        MainThreadQueue.Current.Post(() => op.Done(error, error == ReviewErrorCode.NoError ? new ReviewInfo() : null));
        return op;
    }

    public ReviewOperation<object> LaunchReviewFlow(ReviewInfo? info)
    {
        var op = new ReviewOperation<object>();
        var error = info == null ? ReviewErrorCode.InvalidRequest : FailNextLaunch ?? ReviewErrorCode.NoError;
        FailNextLaunch = null;
        Journal.Record("launchReviewFlow", error);
        Log.Info("in-app review: launch (desktop shows nothing)");
        MainThreadQueue.Current.Post(() => op.Done(error, null));
        return op;
    }
}
