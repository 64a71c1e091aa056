using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quilmere.Engine;

/// <summary>
/// The key-value preference store, kept as "prefs.json" in the data folder. Values are ints, floats or strings.
/// A damaged file is moved aside (never silently overwritten) and the store starts empty.
/// </summary>
public static class Preferences
{
    private const string FileName = "prefs.json";

    /// <summary>Far larger than any store of settings: a longer file is damaged and is set aside unread.</summary>
    public const long MaxFileBytes = 4L << 20;
    private static Dictionary<string, JsonNode?>? _values;
    private static string? _loadedFrom;
    private static bool _dirty;

    private static string FilePath => Path.Combine(Paths.PersistentDataPath, FileName);

    private static Dictionary<string, JsonNode?> Values
    {
        get
        {
            string path = FilePath;
            if (_values == null || _loadedFrom != path) Load(path);
            return _values!;
        }
    }

    private static void Load(string path)
    {
        _loadedFrom = path;
        _values = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        if (!File.Exists(path)) return;
        try
        {
            if (new FileInfo(path).Length > MaxFileBytes) throw new InvalidDataException($"larger than {MaxFileBytes} bytes");
            var obj = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("not an object");
            foreach (var kv in obj) _values[kv.Key] = kv.Value?.DeepClone();
        }
        catch (Exception e)
        {
            string bad = path + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Move(path, bad, true); } catch { }
            Log.Error($"preferences file damaged ({e.Message}); kept as {bad}");
        }
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static int GetInt(string key, int defaultValue = 0)
    {
        if (!Values.TryGetValue(key, out var n) || n is not JsonValue v) return defaultValue;
        if (v.TryGetValue(out int i)) return i;
        if (v.TryGetValue(out double d)) return (int)d;
        return defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0)
    {
        if (!Values.TryGetValue(key, out var n) || n is not JsonValue v) return defaultValue;
        return v.TryGetValue(out double d) ? (float)d : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        if (!Values.TryGetValue(key, out var n) || n is not JsonValue v) return defaultValue;
        return v.TryGetValue(out string? s) ? s : defaultValue;
    }

    public static void SetInt(string key, int value) => Put(key, JsonValue.Create(value));
    public static void SetFloat(string key, float value) => Put(key, JsonValue.Create((double)value));
    public static void SetString(string key, string value) => Put(key, JsonValue.Create(value));

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) MarkDirty();
    }

    public static void DeleteAll()
    {
        Values.Clear();
        MarkDirty();
    }

    private static void Put(string key, JsonNode? value)
    {
        Values[key] = value;
        MarkDirty();
    }

    // Writes go out at once: a preference must survive a crash right after it was set.
    private static void MarkDirty()
    {
        _dirty = true;
        Save();
    }

    /// <summary>Writes the store now (temporary file renamed over the old one).</summary>
    public static void Save()
    {
        if (!_dirty || _values == null) return;
        var obj = new JsonObject();
        foreach (var kv in _values.OrderBy(k => k.Key, StringComparer.Ordinal)) obj[kv.Key] = kv.Value?.DeepClone();
        string path = FilePath;
        try
        {
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, path, true);
            _dirty = false;
        }
        catch (Exception e)
        {
            Log.Error($"preferences not saved: {e.Message}");
        }
    }

    /// <summary>Forgets the in-memory copy (the next read loads the file again).</summary>
    internal static void Unload()
    {
        _values = null;
        _loadedFrom = null;
        _dirty = false;
    }
}
