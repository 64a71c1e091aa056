namespace Quilmere.ContentBuilder.Words;

/// <summary>
/// The extracted word sources under content/words: answer words with their commonness (SCOWL size, smaller is
/// more common), the extra-word list and the block list. Loaded once per build and shared with later steps.
/// </summary>
public sealed class WordSources
{
    public const string SharedKey = "words";
    public const int MinAnswerLength = 3;
    public const int MaxAnswerLength = 7;
    public const int MaxWheelLetters = 8;

    public WordSources(IReadOnlyDictionary<string, int> targets, IEnumerable<string> accept, IEnumerable<string> blocked)
    {
        Blocked = new HashSet<string>(blocked, StringComparer.Ordinal);
        // A blocked word never becomes an answer, whatever list it came from.
        Targets = targets.Where(kv => !Blocked.Contains(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);
        Accept = new HashSet<string>(accept.Where(w => !Blocked.Contains(w)), StringComparer.Ordinal);
    }

    /// <summary>Answer words (never blocked) to their SCOWL size: 10, 20 or 35.</summary>
    public IReadOnlyDictionary<string, int> Targets { get; }
    public IReadOnlySet<string> Accept { get; }
    public IReadOnlySet<string> Blocked { get; }

    public static string Folder(string contentRoot) => Path.Combine(contentRoot, "words");

    public static WordSources Load(string contentRoot)
    {
        string dir = Folder(contentRoot);
        var targets = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (line, no, file) in Lines(Path.Combine(dir, "targets.txt")))
        {
            var parts = line.Split('\t');
            if (parts.Length != 2 || !IsWord(parts[0]) || !int.TryParse(parts[1], out int size) || size <= 0)
                throw new BuildException($"{file}:{no}: expected \"word<TAB>size\", got \"{line}\"");
            if (parts[0].Length is < MinAnswerLength or > MaxAnswerLength)
                throw new BuildException($"{file}:{no}: answer word \"{parts[0]}\" must have {MinAnswerLength} to {MaxAnswerLength} letters");
            if (!targets.TryAdd(parts[0], size))
                throw new BuildException($"{file}:{no}: \"{parts[0]}\" is listed twice");
        }
        return new WordSources(targets, PlainWords(Path.Combine(dir, "accept.txt")), PlainWords(Path.Combine(dir, "blocked.txt")));
    }

    /// <summary>Loads the sources once per build; later steps get the same instance.</summary>
    public static WordSources For(BuildContext context)
    {
        if (context.Shared.TryGetValue(SharedKey, out var o) && o is WordSources w) return w;
        var loaded = Load(context.ContentRoot);
        context.Shared[SharedKey] = loaded;
        return loaded;
    }

    /// <summary>
    /// The game's extra-word list: answers and accepted words, minus the block list, one per line, sorted.
    /// Only words a wheel can hold are listed; shorter or longer ones could never be spelled.
    /// </summary>
    public string BuildWordList()
    {
        var words = Targets.Keys.Concat(Accept)
            .Where(w => w.Length >= MinAnswerLength && w.Length <= MaxWheelLetters && !Blocked.Contains(w))
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal);
        var sb = new System.Text.StringBuilder();
        foreach (var w in words) sb.Append(w).Append('\n');
        return sb.ToString();
    }

    public static bool IsWord(string s) => s.Length > 0 && s.All(c => c is >= 'a' and <= 'z');

    static IEnumerable<string> PlainWords(string path)
    {
        foreach (var (line, no, file) in Lines(path))
        {
            if (!IsWord(line)) throw new BuildException($"{file}:{no}: expected one lower-case a-z word, got \"{line}\"");
            yield return line;
        }
    }

    static IEnumerable<(string Line, int No, string File)> Lines(string path)
    {
        if (!File.Exists(path)) throw new BuildException($"missing word source {path} (run tools/extract-sources.sh)");
        string file = Path.GetFileName(path);
        int no = 0;
        foreach (var raw in File.ReadLines(path))
        {
            no++;
            string line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            yield return (line, no, file);
        }
    }
}

/// <summary>Loads the word sources first, so every later step shares one copy.</summary>
public sealed class WordSourcesStep : IBuildStep
{
    public string Name => "word sources";
    public int Order => 10;
    public IEnumerable<string> Inputs(BuildContext context) => [WordSources.Folder(context.ContentRoot)];
    public void Run(BuildContext context) => WordSources.For(context);
}
