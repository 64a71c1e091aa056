using System.Text.Json;

namespace Quilmere.ContentBuilder;

/// <summary>Where the sources are, where the output goes, and the build settings shared with the game.</summary>
public sealed class BuildContext
{
    public BuildContext(string repoRoot, string outputRoot, string serverRoot)
    {
        RepoRoot = repoRoot;
        ContentRoot = Path.Combine(repoRoot, "content");
        OutputRoot = outputRoot;
        ServerRoot = serverRoot;
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(repoRoot, "settings", "quilmere.settings.json")));
        ScrambleKey = doc.RootElement.GetProperty("scrambleKey").GetInt32();
    }

    public string RepoRoot { get; }
    public string ContentRoot { get; }
    /// <summary>The game's built-in folder (builtin/ in the repository).</summary>
    public string OutputRoot { get; }
    /// <summary>The content-server folder tree (contentserver/ in the repository).</summary>
    public string ServerRoot { get; }
    public int ScrambleKey { get; }

    /// <summary>Steps hand data to later steps through this bag (for example the texts the fonts must cover).</summary>
    public Dictionary<string, object> Shared { get; } = new();

    public string Out(params string[] parts) => Path.Combine([OutputRoot, .. parts]);

    /// <summary>Writes a file only when its bytes differ, so unchanged outputs keep their timestamps.</summary>
    public void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        File.WriteAllBytes(path, bytes);
    }
}
