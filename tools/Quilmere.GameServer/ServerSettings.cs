using System.Text.Json;

namespace Quilmere.GameServer;

/// <summary>The part of the shared build settings file that the server needs (the social app id is what identity proofs name).</summary>
public sealed record ServerSettings(string EnvelopeKey, string EnvelopeIv, string? SocialAppId = null)
{
    public const string FileName = "quilmere.settings.json";

    /// <summary>The settings file next to the executable, else the repository's settings folder above the working folder.</summary>
    public static string? FindDefaultPath()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, FileName);
        if (File.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "settings", FileName);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public static ServerSettings Load(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"Settings file not found: {path}", path);
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        string Read(string name) =>
            doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
                ? v.GetString()!
                : throw new InvalidDataException($"Settings file {path} has no text \"{name}\".");
        var app = doc.RootElement.TryGetProperty("socialAppId", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null;
        return new ServerSettings(Read("envelopeKey"), Read("envelopeIv"), app);
    }
}
