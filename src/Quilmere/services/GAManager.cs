using System.Text.Json;

// Least form for start-up; the analytics subsystem adds its common parameters.
/// <summary>The makers' analytics channel of the native plug-in.</summary>
public class GAManager : Singleton<GAManager>
{
    public void LogEvent(string name, Dictionary<string, object?>? parameters)
    {
        var texts = new Dictionary<string, string>();
        if (parameters != null)
            foreach (var kv in parameters) texts[kv.Key] = Convert.ToString(kv.Value, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        Platform.Instance?.GAReport(name, JsonSerializer.Serialize(texts));
    }
}
