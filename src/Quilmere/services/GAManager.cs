using System.Globalization;
using System.Text;
using System.Text.Json;
using Quilmere.Engine;

/// <summary>
/// The report channel of the native plug-in: one compact JSON object of text members per event, the event's own
/// parameters first, then the fixed members that describe the player, the build and the device.
/// </summary>
public class GAManager : Singleton<GAManager>
{
    /// <summary>Reports sent in this run, by every instance; the first report carries "0".</summary>
    public static long globalSeq;

    /// <summary>The report being built, in insertion order; empty between reports.</summary>
    public readonly OrderedDictionary<string, string> param = new(StringComparer.Ordinal);

    public void LogEvent(string? name, IEnumerable<KeyValuePair<string, object?>>? parameters)
    {
        string? json = null;
        try
        {
            if (parameters != null)
                foreach (var (key, value) in parameters)
                    if (key != null && value != null) param[key] = TextOf(value);
            AddFixedMembers();
            json = Serialize();
        }
        catch (Exception e)
        {
            Log.Exception(e, "report " + name + " not built");
        }
        finally
        {
            param.Clear();
        }
        if (json == null) return;
        try { Platform.Instance?.GAReport(name, json); }
        catch (Exception e) { Log.Exception(e, "report " + name + " not sent"); }
        globalSeq++;
    }

    private void AddFixedMembers()
    {
        var platform = Platform.Instance;
        var runtime = GameRuntime.Instance;
        var user = runtime?.GetUserData();
        DateTime created = user?.CreatedTimestamp ?? default;
        Add("udid", platform?.GetUDID() ?? "");
        Add("uid", runtime?.GetAccount().UserId ?? "");
        Add("created_time_stamp", UnixSeconds(created).ToString(CultureInfo.InvariantCulture));
        // The one member in the device's own culture.
        Add("created_time_utc", created.ToString(CultureInfo.CurrentCulture));
        Add("ab_group", Int(user?.GroupId ?? 0));
        Add("current_coin", Int(user?.Coin ?? 0));
        Add("current_level", Int(user?.MaxLevel ?? 0));
        Add("max_level", Int(user?.MaxLevel ?? 0));
        Add("version", ProjectConfig.APP_VERSION);
        Add("version_code", Int(ProjectConfig.VERSION_CODE));
        Add("device", platform?.GetDeviceName() ?? "");
        Add("platform", platform?.GetPlatform() ?? "");
        Add("platform_version", platform?.GetPlatformVersion() ?? "");
        Add("system_language", platform?.GetSystemLanguage() ?? "");
        Add("country_code", platform?.GetCountryCode() ?? "");
        Add("sequence", globalSeq.ToString(CultureInfo.InvariantCulture));
        Add("unix_timestamp", UnixSeconds(DeviceClock.UtcNow).ToString(CultureInfo.InvariantCulture));
        Add("timezone", GameUtils.GetTimeZone());
        Add("screen_size", GameRuntime.ScreenSize(Screen.Width, Screen.Height));
    }

    // A parameter that repeats a fixed member gives way to it, in the parameter's place.
    private void Add(string key, string value) => param[key] = value;

    private string Serialize()
    {
        using var ms = new MemoryStream(1024);
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            foreach (var (key, value) in param) w.WriteString(key, value);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    /// <summary>The text a parameter value is reported as.</summary>
    public static string TextOf(object value) => value switch
    {
        string s => s,
        bool b => b ? "True" : "False",
        Enum e => e.ToString(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static long UnixSeconds(DateTime t)
    {
        var utc = t.Kind == DateTimeKind.Local ? t.ToUniversalTime() : DateTime.SpecifyKind(t, DateTimeKind.Utc);
        return (long)Math.Floor((utc - DateTime.UnixEpoch).TotalSeconds);
    }
}
