namespace Quilmere.ContentBuilder.Puzzles;

/// <summary>One answer of a puzzle: the word and its coin flag (0: no coin cells in this row).</summary>
public sealed record AnswerEntry(string Word, int Coin);

/// <summary>One puzzle as a puzzle file holds it: key (level id or month*100+day), wheel letters, answers in row order.</summary>
public sealed record PuzzleEntry(string Key, string Letters, IReadOnlyList<AnswerEntry> Answers)
{
    public int CellCount => Answers.Sum(a => a.Word.Length);
}

/// <summary>Letter multisets as sorted strings: two wheels with the same key hold the same letters.</summary>
public static class LetterKey
{
    public static string Of(string letters)
    {
        var chars = letters.ToCharArray();
        Array.Sort(chars);
        return new string(chars);
    }

    /// <summary>Whether <paramref name="word"/> can be spelled from the wheel, each wheel letter used at most once.</summary>
    public static bool CanForm(string word, string wheel)
    {
        Span<int> counts = stackalloc int[26];
        foreach (char c in wheel)
        {
            if (c is < 'a' or > 'z') return false;
            counts[c - 'a']++;
        }
        foreach (char c in word)
        {
            if (c is < 'a' or > 'z' || --counts[c - 'a'] < 0) return false;
        }
        return true;
    }
}

/// <summary>A small, fixed pseudo-random generator (SplitMix64), so the puzzles never depend on the runtime's.</summary>
public sealed class Rng(ulong seed)
{
    ulong state = seed;

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, max).</summary>
    public int Next(int max) => max <= 1 ? 0 : (int)(NextULong() % (ulong)max);

    /// <summary>Uniform in [min, max] inclusive.</summary>
    public int Range(int min, int max) => min + Next(max - min + 1);

    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public void Shuffle<T>(IList<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
