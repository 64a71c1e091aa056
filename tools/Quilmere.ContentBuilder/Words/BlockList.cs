namespace Quilmere.ContentBuilder.Words;

/// <summary>
/// Words that must appear nowhere: the block lists' stems and every regular inflection of them (plural, past,
/// participle, comparative, -er and -ing forms). A form that is also a regular form of another, unblocked word
/// ("spices" is "spice" + "s", not "spic" + "es") is not blocked; neither is a hand-allowed word.
/// extract_words.py applies the same rules when it writes the sources.
/// </summary>
public sealed class BlockList
{
    /// <summary>Blocked word to the stem that blocks it.</summary>
    readonly Dictionary<string, string> stemOf = new(StringComparer.Ordinal);

    /// <param name="stems">Blocked stems (the block lists and the hand-reviewed unsuitable words).</param>
    /// <param name="allow">Hand-reviewed ordinary words: never blocked, whatever they look like.</param>
    /// <param name="dictionary">Accepted words; a form one of them also makes is traced to that word instead.</param>
    public BlockList(IEnumerable<string> stems, IEnumerable<string> allow, IEnumerable<string> dictionary)
    {
        var allowed = new HashSet<string>(allow, StringComparer.Ordinal);
        var stemSet = new HashSet<string>(stems.Where(s => !allowed.Contains(s)), StringComparer.Ordinal);
        var candidates = new Dictionary<string, string>(StringComparer.Ordinal);
        // Shorter stems first, so a listed plural ("sluts") is traced to its own stem ("slut").
        foreach (var s in stemSet.OrderBy(s => s.Length).ThenBy(s => s, StringComparer.Ordinal))
            foreach (var f in Forms(s))
                candidates.TryAdd(f, s);

        var otherForms = new HashSet<string>(StringComparer.Ordinal);
        foreach (var w in dictionary)
            if (!candidates.ContainsKey(w))
                otherForms.UnionWith(Forms(w));
        foreach (var (form, stem) in candidates)
            if (stemSet.Contains(form) || (!allowed.Contains(form) && !otherForms.Contains(form)))
                stemOf[form] = stem;
        Stems = stemSet;
    }

    public IReadOnlySet<string> Stems { get; }
    public IEnumerable<string> Words => stemOf.Keys;
    public int Count => stemOf.Count;

    public bool Contains(string word) => stemOf.ContainsKey(word);

    /// <summary>The stem that blocks <paramref name="word"/>, or null when it is free.</summary>
    public string? StemOf(string word) => stemOf.GetValueOrDefault(word);

    /// <summary>The first blocked word of a text (any case), with its stem; null when the text is clean.</summary>
    public (string Word, string Stem)? FindInText(string text)
    {
        int i = 0;
        while (i < text.Length)
        {
            while (i < text.Length && !char.IsAsciiLetter(text[i])) i++;
            int start = i;
            while (i < text.Length && char.IsAsciiLetter(text[i])) i++;
            if (i > start)
            {
                string token = text[start..i].ToLowerInvariant();
                if (stemOf.TryGetValue(token, out var stem)) return (token, stem);
            }
        }
        return null;
    }

    /// <summary>
    /// A blocked word a player could read off the wheel: the letters sit on a circle in file order, so every
    /// stretch of at least three letters, read clockwise from any letter, is looked at.
    /// </summary>
    public (string Word, string Stem)? FindInWheel(string letters)
    {
        int n = letters.Length;
        for (int start = 0; start < n; start++)
            for (int len = WordSources.MinAnswerLength; len <= n; len++)
            {
                string s = string.Create(len, (letters, start), static (span, st) =>
                {
                    for (int k = 0; k < span.Length; k++) span[k] = st.letters[(st.start + k) % st.letters.Length];
                });
                if (stemOf.TryGetValue(s, out var stem)) return (s, stem);
            }
        return null;
    }

    /// <summary>The regular inflections of a word, the word itself included.</summary>
    public static HashSet<string> Forms(string s)
    {
        var f = new HashSet<string>(StringComparer.Ordinal) { s, s + "s" };
        if (s.EndsWith('s') || s.EndsWith('x') || s.EndsWith('z') || s.EndsWith("ch", StringComparison.Ordinal) || s.EndsWith("sh", StringComparison.Ordinal))
            f.Add(s + "es");
        if (s.Length > 1 && s[^1] == 'y' && !IsVowel(s[^2]))
        {
            string b = s[..^1];
            f.UnionWith([b + "ies", b + "ied", b + "ier", b + "iest", b + "iers", s + "ing", s + "ings"]);
        }
        else if (s.EndsWith('e'))
        {
            string b = s[..^1];
            f.UnionWith([s + "d", b + "ing", b + "ings", s + "r", s + "rs", s + "st"]);
        }
        else
        {
            string[] endings = ["ed", "ing", "ings", "er", "ers", "est"];
            bool cvc = s.Length >= 3 && !IsVowel(s[^1]) && s[^1] is not ('w' or 'x' or 'y') && IsVowel(s[^2]) && !IsVowel(s[^3]);
            // A short word that ends consonant-vowel-consonant doubles its last letter ("tap", "tapped"), so
            // "taped" is never a form of "tap"; longer words go either way ("travelled", "traveled").
            if (cvc) foreach (var e in endings) f.Add(s + s[^1] + e);
            if (!(cvc && Syllables(s) == 1)) foreach (var e in endings) f.Add(s + e);
        }
        return f;
    }

    static bool IsVowel(char c) => c is 'a' or 'e' or 'i' or 'o' or 'u';

    static int Syllables(string s)
    {
        int groups = 0;
        bool inGroup = false;
        foreach (char c in s)
        {
            bool v = IsVowel(c) || c == 'y';
            if (v && !inGroup) groups++;
            inGroup = v;
        }
        return groups;
    }
}
