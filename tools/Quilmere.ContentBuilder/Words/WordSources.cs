using System.Globalization;

namespace Quilmere.ContentBuilder.Words;

/// <summary>
/// The extracted word sources under content/words: answer words with their commonness (Zipf value), the
/// extra-word list, the blocked words with their inflections, the junk forms, first names and the definitions.
/// Loaded once per build and shared with later steps.
/// </summary>
public sealed class WordSources
{
    public const string SharedKey = "words";
    public const int MinAnswerLength = 3;
    public const int MaxAnswerLength = 8;
    public const int MaxWheelLetters = 8;
    /// <summary>A nickname piece shorter than this would refuse too many ordinary names.</summary>
    public const int MinNicknamePiece = 3;

    public WordSources(IReadOnlyDictionary<string, double> targets, IEnumerable<string> accept, IEnumerable<string> listed,
        IEnumerable<string>? unsuitable = null, IEnumerable<string>? allow = null, IEnumerable<string>? junk = null,
        IEnumerable<string>? names = null, IReadOnlyList<(string Word, string Text, int Line)>? glosses = null)
    {
        Junk = new HashSet<string>(junk ?? [], StringComparer.Ordinal);
        var acceptList = accept.Where(w => !Junk.Contains(w)).ToList();
        Listed = new HashSet<string>(listed, StringComparer.Ordinal);
        Block = new BlockList(Listed.Concat(unsuitable ?? []), allow ?? [], acceptList.Concat(targets.Keys));
        // A blocked or junk word never becomes an answer or an extra word, whatever list it came from.
        Targets = targets.Where(kv => Usable(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);
        Accept = new HashSet<string>(acceptList.Where(Usable), StringComparer.Ordinal);
        Names = new HashSet<string>(names ?? [], StringComparer.Ordinal);
        Glosses = glosses ?? [];
    }

    bool Usable(string w) => !Block.Contains(w) && !Junk.Contains(w);

    /// <summary>Answer words (never blocked or junk) to their Zipf value: 2 is rare, 4 common, 6 very common.</summary>
    public IReadOnlyDictionary<string, double> Targets { get; }
    public IReadOnlySet<string> Accept { get; }
    /// <summary>Every blocked word: the block lists' and the unsuitable words, with their inflections.</summary>
    public BlockList Block { get; }
    /// <summary>The block lists' own words (before inflection), the source of the nickname filter.</summary>
    public IReadOnlySet<string> Listed { get; }
    public IReadOnlySet<string> Junk { get; }
    public IReadOnlySet<string> Names { get; }
    /// <summary>The definitions the game server hands out, in file order.</summary>
    public IReadOnlyList<(string Word, string Text, int Line)> Glosses { get; }

    public double Zipf(string word) => Targets.TryGetValue(word, out var z) ? z : 0;

    public static string Folder(string contentRoot) => Path.Combine(contentRoot, "words");

    public static WordSources Load(string contentRoot)
    {
        string dir = Folder(contentRoot);
        var targets = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var (line, no, file) in Lines(Path.Combine(dir, "targets.txt")))
        {
            var parts = line.Split('\t');
            if (parts.Length != 2 || !IsWord(parts[0]) || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double zipf) || zipf <= 0 || zipf > 9)
                throw new BuildException($"{file}:{no}: expected \"word<TAB>zipf\", got \"{line}\"");
            if (parts[0].Length is < MinAnswerLength or > MaxAnswerLength)
                throw new BuildException($"{file}:{no}: answer word \"{parts[0]}\" must have {MinAnswerLength} to {MaxAnswerLength} letters");
            if (!targets.TryAdd(parts[0], zipf))
                throw new BuildException($"{file}:{no}: \"{parts[0]}\" is listed twice");
        }
        var glosses = new List<(string, string, int)>();
        foreach (var (line, no, file) in Lines(Path.Combine(dir, "glosses.tsv")))
        {
            var parts = line.Split('\t');
            if (parts.Length != 2 || !IsWord(parts[0]) || parts[1].Trim().Length == 0)
                throw new BuildException($"{file}:{no}: expected \"word<TAB>definition\", got \"{line}\"");
            glosses.Add((parts[0], parts[1], no));
        }
        return new WordSources(targets, PlainWords(Path.Combine(dir, "accept.txt")), PlainWords(Path.Combine(dir, "blocked.txt")),
            HandList(Path.Combine(dir, "unsuitable.txt")), HandList(Path.Combine(dir, "allow.txt")), HandList(Path.Combine(dir, "junk.txt")),
            PlainWords(Path.Combine(dir, "names.txt")), glosses);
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
    /// The game's extra-word list: answers and accepted words, minus blocked and junk words, one per line, sorted.
    /// Only words a wheel can hold are listed; shorter or longer ones could never be spelled.
    /// </summary>
    public string BuildWordList()
    {
        var words = Targets.Keys.Concat(Accept)
            .Where(w => w.Length >= MinAnswerLength && w.Length <= MaxWheelLetters && Usable(w))
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal);
        var sb = new System.Text.StringBuilder();
        foreach (var w in words) sb.Append(w).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// The nickname filter's pieces: the block lists' words with their inflections, without any piece a real first
    /// name holds (a name is never refused for a short word inside it), and without pieces that hold a shorter
    /// piece (that one already refuses the name). Lower case; the game matches them ignoring case.
    /// </summary>
    public List<string> NicknamePieces()
    {
        var names = Names.ToList();
        var pieces = Block.Words
            .Where(w => w.Length >= MinNicknamePiece && Listed.Contains(Block.StemOf(w)!))
            .Where(w => !names.Any(n => n.Contains(w, StringComparison.Ordinal)))
            .OrderBy(w => w.Length).ThenBy(w => w, StringComparer.Ordinal)
            .ToList();
        var kept = new List<string>();
        foreach (var p in pieces)
            if (!kept.Any(k => p.Contains(k, StringComparison.Ordinal))) kept.Add(p);
        kept.Sort(StringComparer.Ordinal);
        return kept;
    }

    /// <summary>Problems of the definitions: a blocked word defined or used in a definition, a cut definition.</summary>
    public List<string> ValidateGlosses()
    {
        var errors = new List<string>();
        foreach (var (word, text, line) in Glosses)
        {
            string at = $"glosses.tsv:{line}";
            if (Block.StemOf(word) is { } stem) errors.Add($"{at}: defines the blocked word \"{word}\" (stem \"{stem}\")");
            else if (Junk.Contains(word)) errors.Add($"{at}: defines the junk form \"{word}\"");
            if (Block.FindInText(text) is { } hit) errors.Add($"{at}: the definition of \"{word}\" uses the blocked word \"{hit.Word}\" (stem \"{hit.Stem}\")");
            if (text.TrimEnd().EndsWith("...", StringComparison.Ordinal) || text.Contains('\u2026'))
                errors.Add($"{at}: the definition of \"{word}\" is cut short");
        }
        return errors;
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

    /// <summary>A hand-reviewed list: one word a line, "#" starts a comment.</summary>
    static IEnumerable<string> HandList(string path)
    {
        foreach (var (raw, no, file) in Lines(path))
        {
            string line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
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

/// <summary>Loads the word sources first, so every later step shares one copy; fails on an unfit definition.</summary>
public sealed class WordSourcesStep : IBuildStep
{
    public string Name => "word sources";
    public int Order => 10;
    public IEnumerable<string> Inputs(BuildContext context) => [WordSources.Folder(context.ContentRoot)];

    public void Run(BuildContext context)
    {
        var words = WordSources.For(context);
        var errors = words.ValidateGlosses();
        if (errors.Count > 0)
            throw new BuildException($"{errors.Count} definition problems:\n  " + string.Join("\n  ", errors.Take(30)));
    }
}
