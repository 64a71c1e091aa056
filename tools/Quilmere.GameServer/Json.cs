using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quilmere.GameServer;

/// <summary>Reading request fields with clear errors, and writing replies.</summary>
internal static class Json
{
    public static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, WriteIndented = false };
    private static readonly JsonNodeOptions NodeOptions = new() { PropertyNameCaseInsensitive = false };
    // Nothing deeper than replies can be written is taken in (a stored record too deep would fail every later
    // answer that carries it), and a key given twice is refused rather than resolved by a guess.
    private static readonly JsonDocumentOptions DocOptions = new() { AllowTrailingCommas = false, MaxDepth = 64, AllowDuplicateProperties = false };

    public static string Write(JsonNode? node) => node?.ToJsonString(Compact) ?? "null";

    /// <summary>The text as a JSON object, or null when it is not one.</summary>
    public static JsonObject? TryParseObject(string text) => TryParseObject(text, out _);

    /// <summary>The text as a JSON object, or null with why it is not one.</summary>
    public static JsonObject? TryParseObject(string text, out string? why)
    {
        try
        {
            var node = JsonNode.Parse(text, NodeOptions, DocOptions);
            why = node is JsonObject ? null : "not a JSON object";
            return node as JsonObject;
        }
        catch (JsonException e)
        {
            why = e.Message.Contains("Duplicate property", StringComparison.Ordinal) ? "a key is given twice"
                : e.Message.Contains("maximum configured depth", StringComparison.Ordinal) ? "nested deeper than 64 levels"
                : "not JSON";
            return null;
        }
    }

    public static string Str(this JsonObject o, string key, int maxLength = 256, bool allowEmpty = false)
    {
        var s = o.OptStr(key, maxLength) ?? throw ApiException.Field($"missing text field {key}");
        if (!allowEmpty && s.Length == 0) throw ApiException.Field($"empty field {key}");
        return s;
    }

    public static string? OptStr(this JsonObject o, string key, int maxLength = 256)
    {
        if (!o.TryGetPropertyValue(key, out var n) || n == null) return null;
        if (n.GetValueKind() != JsonValueKind.String) throw ApiException.Field($"field {key} must be text");
        var s = n.GetValue<string>();
        if (s.Length > maxLength) throw ApiException.Field($"field {key} is longer than {maxLength}");
        return s;
    }

    public static long? OptLong(this JsonObject o, string key)
    {
        if (!o.TryGetPropertyValue(key, out var n) || n == null) return null;
        return AsLong(n) ?? throw ApiException.Field($"field {key} must be an integer");
    }

    public static int? OptInt(this JsonObject o, string key)
    {
        var v = o.OptLong(key);
        if (v is < int.MinValue or > int.MaxValue) throw ApiException.Field($"field {key} is out of range");
        return (int?)v;
    }

    /// <summary>An integer number, or decimal digits in text (some clients write counters as text).</summary>
    public static long? AsLong(JsonNode? n)
    {
        if (n is not JsonValue v) return null;
        switch (v.GetValueKind())
        {
            case JsonValueKind.Number:
                if (v.TryGetValue<long>(out var l)) return l;
                if (v.TryGetValue<double>(out var d) && d == Math.Floor(d) && d is >= long.MinValue and <= long.MaxValue) return (long)d;
                if (v.TryGetValue<JsonElement>(out var e) && e.TryGetInt64(out var el)) return el;
                return null;
            case JsonValueKind.String:
                return long.TryParse(v.GetValue<string>(), System.Globalization.NumberStyles.AllowLeadingSign,
                    System.Globalization.CultureInfo.InvariantCulture, out var p) ? p : null;
            default:
                return null;
        }
    }

    public static JsonArray Arr(this JsonObject o, string key) =>
        o.TryGetPropertyValue(key, out var n) && n is JsonArray a ? a : throw ApiException.Field($"field {key} must be an array");

    public static JsonObject Card(PlayerCard c) => new()
    {
        ["user_id"] = c.UserId,
        ["nickname"] = c.Nickname,
        ["avatar"] = c.Avatar,
        ["current_level"] = c.CurrentLevel,
    };
}
