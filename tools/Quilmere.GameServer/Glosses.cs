namespace Quilmere.GameServer;

/// <summary>Word definitions read from a tab-separated file: word, then one or more definitions.</summary>
public sealed class Glosses
{
    public const string DefaultRelativePath = "content/words/glosses.tsv";

    private readonly Lazy<Dictionary<string, List<string>>> lazyDefinitions;

    private Glosses() : this(() => new Dictionary<string, List<string>>(StringComparer.Ordinal)) { }

    private Glosses(Func<Dictionary<string, List<string>>> read) =>
        lazyDefinitions = new Lazy<Dictionary<string, List<string>>>(read, LazyThreadSafetyMode.PublicationOnly);

    private Dictionary<string, List<string>> definitions => lazyDefinitions.Value;

    public int WordCount => definitions.Count;

    public static Glosses Empty { get; } = new();

    /// <summary>The file, or nothing when it is absent: the server then answers every word as unknown.</summary>
    public static Glosses LoadOrEmpty(string? path)
    {
        var glosses = Deferred(path);
        _ = glosses.definitions;
        return glosses;
    }

    /// <summary>
    /// Like <see cref="LoadOrEmpty"/>, but the file is read on the first look-up: a server that starts with the
    /// game does not read a large file that most sessions never ask about.
    /// </summary>
    public static Glosses Deferred(string? path) => new(() => Read(path));

    private static Dictionary<string, List<string>> Read(string? path)
    {
        var definitions = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        path ??= FindDefaultPath();
        if (path == null || !File.Exists(path)) return definitions;
        foreach (var raw in File.ReadLines(path))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0 || line[0] == '#') continue;
            var fields = line.Split('\t');
            if (fields.Length < 2) continue;
            var word = fields[0].Trim().ToLowerInvariant();
            if (word.Length == 0) continue;
            if (!definitions.TryGetValue(word, out var list))
                definitions[word] = list = new List<string>();
            for (var i = 1; i < fields.Length; i++)
            {
                var df = fields[i].Trim();
                if (df.Length > 0) list.Add(df);
            }
        }
        foreach (var empty in definitions.Where(p => p.Value.Count == 0).Select(p => p.Key).ToList())
            definitions.Remove(empty);
        return definitions;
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
