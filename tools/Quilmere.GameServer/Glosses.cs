namespace Quilmere.GameServer;

/// <summary>Word definitions read from a tab-separated file: word, then one or more definitions.</summary>
public sealed class Glosses
{
    public const string DefaultRelativePath = "content/words/glosses.tsv";

    private readonly Dictionary<string, List<string>> definitions = new(StringComparer.Ordinal);

    public int WordCount => definitions.Count;

    public static Glosses Empty { get; } = new();

    /// <summary>The file, or nothing when it is absent: the server then answers every word as unknown.</summary>
    public static Glosses LoadOrEmpty(string? path)
    {
        path ??= FindDefaultPath();
        if (path == null || !File.Exists(path)) return new Glosses();
        var glosses = new Glosses();
        foreach (var raw in File.ReadLines(path))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0 || line[0] == '#') continue;
            var fields = line.Split('\t');
            if (fields.Length < 2) continue;
            var word = fields[0].Trim().ToLowerInvariant();
            if (word.Length == 0) continue;
            if (!glosses.definitions.TryGetValue(word, out var list))
                glosses.definitions[word] = list = new List<string>();
            for (var i = 1; i < fields.Length; i++)
            {
                var df = fields[i].Trim();
                if (df.Length > 0) list.Add(df);
            }
        }
        foreach (var empty in glosses.definitions.Where(p => p.Value.Count == 0).Select(p => p.Key).ToList())
            glosses.definitions.Remove(empty);
        return glosses;
    }

    /// <summary>The definitions in file order, or null for an unknown word.</summary>
    public IReadOnlyList<string>? Lookup(string word) =>
        definitions.TryGetValue(word.Trim().ToLowerInvariant(), out var list) ? list : null;

    private static string? FindDefaultPath()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, DefaultRelativePath);
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }
}
