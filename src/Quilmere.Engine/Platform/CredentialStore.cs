using System.Text.Json;

namespace Quilmere.Engine;

/// <summary>
/// Holds secrets such as the login token in a file only the owner can read ("credentials" in the data folder).
/// Values never reach the log.
/// </summary>
public static class CredentialStore
{
    private const string FileName = "credentials";

    /// <summary>Far larger than a few tokens: a longer file is damaged and is not read (it is read on every access).</summary>
    public const long MaxFileBytes = 1L << 20;

    private static string FilePath => Path.Combine(Paths.PersistentDataPath, FileName);

    public static string? Get(string key)
    {
        var all = ReadAll();
        return all.TryGetValue(key, out var v) ? v : null;
    }

    public static bool Set(string key, string value)
    {
        var all = ReadAll();
        all[key] = value;
        return WriteAll(all);
    }

    public static bool Delete(string key)
    {
        var all = ReadAll();
        return !all.Remove(key) || WriteAll(all);
    }

    private static Dictionary<string, string> ReadAll()
    {
        try
        {
            if (!File.Exists(FilePath)) return new();
            if (new FileInfo(FilePath).Length > MaxFileBytes) throw new InvalidDataException("too large");
            // Read by hand: the reflection-based reader costs the start-up a long first call.
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            var all = new Dictionary<string, string>(StringComparer.Ordinal);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var member in doc.RootElement.EnumerateObject())
                all[member.Name] = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString()! : throw new JsonException("not a text");
            return all;
        }
        catch (Exception e)
        {
            Log.Error("credential store unreadable: " + e.GetType().Name);
            return new();
        }
    }

    private static bool WriteAll(Dictionary<string, string> all)
    {
        string tmp = FilePath + ".tmp";
        try
        {
            // Create the file owner-only before any secret is written into it.
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(tmp, options))
            using (var w = new Utf8JsonWriter(fs))
            {
                w.WriteStartObject();
                foreach (var (key, value) in all) w.WriteString(key, value);
                w.WriteEndObject();
            }
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(tmp, FilePath, true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("credential store not written: " + e.GetType().Name);
            return false;
        }
    }
}
