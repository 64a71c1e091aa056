using Quilmere.ContentBuilder.Words;

namespace Quilmere.ContentBuilder.Puzzles;

/// <summary>
/// Answer words grouped by letter multiset. The words a wheel can make are found by walking the wheel's
/// sub-multisets (at most 2^8 of them) instead of testing every word, which keeps generation fast.
/// </summary>
public sealed class AnagramIndex
{
    readonly Dictionary<string, List<string>> byKey = new(StringComparer.Ordinal);
    readonly Dictionary<string, IReadOnlyList<string>> formableCache = new(StringComparer.Ordinal);

    public AnagramIndex(IEnumerable<string> words)
    {
        foreach (var w in words.Order(StringComparer.Ordinal))
        {
            string key = LetterKey.Of(w);
            if (!byKey.TryGetValue(key, out var list)) byKey[key] = list = [];
            list.Add(w);
        }
    }

    public IEnumerable<string> Keys => byKey.Keys;

    /// <summary>Every indexed word of at least <see cref="WordSources.MinAnswerLength"/> letters the wheel can make, sorted.</summary>
    public IReadOnlyList<string> Formable(string wheelKey)
    {
        if (formableCache.TryGetValue(wheelKey, out var cached)) return cached;
        // Distinct letters with their counts; every choice of a count per letter is one sub-multiset.
        var letters = new List<(char C, int N)>();
        foreach (char c in wheelKey)
        {
            if (letters.Count > 0 && letters[^1].C == c) letters[^1] = (c, letters[^1].N + 1);
            else letters.Add((c, 1));
        }
        var found = new List<string>();
        var sb = new System.Text.StringBuilder();
        void Walk(int i)
        {
            if (i == letters.Count)
            {
                if (sb.Length >= WordSources.MinAnswerLength && byKey.TryGetValue(sb.ToString(), out var words)) found.AddRange(words);
                return;
            }
            int mark = sb.Length;
            for (int n = 0; n <= letters[i].N; n++)
            {
                if (n > 0) sb.Append(letters[i].C);
                Walk(i + 1);
            }
            sb.Length = mark;
        }
        Walk(0);
        found.Sort(StringComparer.Ordinal);
        formableCache[wheelKey] = found;
        return found;
    }
}
