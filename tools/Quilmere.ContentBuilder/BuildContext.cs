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
    /// <summary>The game's built-in folder (out/content/builtin in a normal build).</summary>
    public string OutputRoot { get; }
    /// <summary>The content-server folder tree (out/content/contentserver in a normal build).</summary>
    public string ServerRoot { get; }
    public int ScrambleKey { get; }

    /// <summary>Steps hand data to later steps through this bag (for example the texts the fonts must cover).</summary>
    public Dictionary<string, object> Shared { get; } = new();

    /// <summary>
    /// content/ without the named folders: the input declaration of a step that reads none of those, and may read
    /// any folder added later.
    /// </summary>
    public IEnumerable<string> ContentExcept(params string[] folders)
    {
        if (!Directory.Exists(ContentRoot)) return [ContentRoot];
        return Directory.GetFileSystemEntries(ContentRoot)
            .Where(p => !folders.Contains(Path.GetFileName(p), StringComparer.Ordinal))
            .Order(StringComparer.Ordinal).ToList();
    }

    public string Out(params string[] parts) => Path.Combine([OutputRoot, .. parts]);

    /// <summary>Every file written (or linked) through this context, so the incremental build knows each step's outputs.</summary>
    public HashSet<string> Written { get; } = new(StringComparer.Ordinal);

    /// <summary>Writes a file only when its bytes differ, so unchanged outputs keep their timestamps.</summary>
    public void WriteFile(string path, byte[] bytes)
    {
        Written.Add(Path.GetFullPath(path));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Makes <paramref name="path"/> a second name of the already written <paramref name="source"/> (a hard link, so
    /// the tree stores one copy); copies where links are not possible.
    /// </summary>
    public void LinkFile(string source, string path)
    {
        Written.Add(Path.GetFullPath(path));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ".link-tmp";
        File.Delete(temp);
        if (HardLinks.TryCreate(source, temp))
        {
            File.Move(temp, path, overwrite: true);
            File.Delete(temp); // renaming onto another name of the same file leaves both names
        }
        else WriteFile(path, File.ReadAllBytes(source));
    }
}
