using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quilmere.ContentBuilder.Puzzles;

/// <summary>One named puzzle file of the bundle ("glyphweave_levels3", "glyphweave_daily_levels2", ...).</summary>
public sealed record PuzzleFile(string Name, IReadOnlyList<PuzzleEntry> Entries);

/// <summary>Everything "puzzle.bundle" holds, in bundle order.</summary>
public sealed class PuzzleContent
{
    /// <summary>Level family name ("glyphweave_levels") to its files in number order.</summary>
    public Dictionary<string, List<PuzzleFile>> LevelFamilies { get; } = new(StringComparer.Ordinal);
    public List<PuzzleFile> DailyFiles { get; } = [];
    public string WordList { get; set; } = "";
}

/// <summary>The puzzle file format: compact UTF-8 JSON keyed by puzzle key, every byte XOR-ed with the scramble key.</summary>
public static class PuzzleFiles
{
    public const string WordListName = "wordlist";

    public static byte[] Scramble(byte[] bytes, int key)
    {
        var result = new byte[bytes.Length];
        byte k = (byte)key;
        for (int i = 0; i < bytes.Length; i++) result[i] = (byte)(bytes[i] ^ k);
        return result;
    }

    public static byte[] ToJson(IEnumerable<PuzzleEntry> entries)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = false }))
        {
            w.WriteStartObject();
            foreach (var e in entries)
            {
                w.WriteStartObject(e.Key);
                w.WriteString("letters", e.Letters);
                w.WriteStartArray("answers");
                foreach (var a in e.Answers) w.WriteStringValue(a.Word + ":" + a.Coin.ToString(CultureInfo.InvariantCulture));
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Reads a scrambled puzzle file back; a malformed file or entry is a <see cref="BuildException"/> naming it.</summary>
    public static PuzzleFile Parse(string name, byte[] scrambled, int key)
    {
        var entries = new List<PuzzleEntry>();
        try
        {
            using var doc = JsonDocument.Parse(Scramble(scrambled, key));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string letters = p.Value.GetProperty("letters").GetString() ?? "";
                var answers = new List<AnswerEntry>();
                foreach (var a in p.Value.GetProperty("answers").EnumerateArray())
                {
                    string text = a.GetString() ?? "";
                    int colon = text.IndexOf(':');
                    if (colon < 0 || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int coin))
                        throw new BuildException($"{name}: puzzle {p.Name}: answer \"{text}\" is not \"word:coin\"");
                    answers.Add(new AnswerEntry(text[..colon], coin));
                }
                entries.Add(new PuzzleEntry(p.Name, letters, answers));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            throw new BuildException($"{name}: not a puzzle file ({e.Message})");
        }
        return new PuzzleFile(name, entries);
    }

    /// <summary>The named assets of the bundle in their fixed order: level files, daily files, then the word list.</summary>
    public static List<(string Name, byte[] Data)> ToAssets(PuzzleContent content, int key)
    {
        var assets = new List<(string, byte[])>();
        foreach (var files in content.LevelFamilies.Values)
            foreach (var f in files) assets.Add((f.Name, Scramble(ToJson(f.Entries), key)));
        foreach (var f in content.DailyFiles) assets.Add((f.Name, Scramble(ToJson(f.Entries), key)));
        assets.Add((WordListName, Encoding.UTF8.GetBytes(content.WordList)));
        return assets;
    }

    public static byte[] WriteBundle(PuzzleContent content, int key) => BundleWriter.Write(ToAssets(content, key));

    /// <summary>Reads a built bundle the way the game names its files: families by prefix and number, dailies 1 to 12.</summary>
    public static PuzzleContent ReadBundle(byte[] bundle, int key, IEnumerable<string> familyNames)
    {
        var assets = BundleWriter.Read(bundle);
        var content = new PuzzleContent();
        foreach (var family in familyNames)
        {
            var files = new List<PuzzleFile>();
            for (int n = 1; assets.TryGetValue(family + n.ToString(CultureInfo.InvariantCulture), out var data); n++)
                files.Add(Parse(family + n.ToString(CultureInfo.InvariantCulture), data, key));
            content.LevelFamilies[family] = files;
        }
        for (int m = 1; m <= 12; m++)
        {
            string name = DailyRules.FileName + m.ToString(CultureInfo.InvariantCulture);
            if (assets.TryGetValue(name, out var data)) content.DailyFiles.Add(Parse(name, data, key));
        }
        if (assets.TryGetValue(WordListName, out var words)) content.WordList = Encoding.UTF8.GetString(words);
        return content;
    }
}
