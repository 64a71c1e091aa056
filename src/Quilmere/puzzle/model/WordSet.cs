/// <summary>The words that count as extra words: one entry per line of the word list, matched exactly.</summary>
public class WordSet
{
    private readonly HashSet<string> _words = new(StringComparer.Ordinal);

    public WordSet(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n' && text[i] != '\r') continue;
            if (i > start) _words.Add(text.Substring(start, i - start));
            if (i < text.Length - 1 && text[i] == '\r' && text[i + 1] == '\n') i++;
            start = i + 1;
        }
    }

    public int Count => _words.Count;

    public bool HasWord(string? word) => word != null && _words.Contains(word);
}
