using System.Globalization;
using System.Text;
using Quilmere.ContentBuilder.Tables;

namespace Quilmere.ContentBuilder.Fonts;

/// <summary>
/// Copies the shipped fonts into builtin/fonts. The tables step fails when a text the player can see uses a
/// character its font lacks (the game would draw such a character as "?"), so that check runs whenever the
/// tables or the fonts change. The fonts are subsets made by tools/extract-fonts.sh; after adding texts with new
/// characters, run that script again.
/// </summary>
public sealed class FontsStep : IBuildStep
{
    public string Name => "fonts";
    public int Order => 40;

    /// <summary>The font files in content/fonts and the script each one draws.</summary>
    public static readonly (string File, string Script)[] Fonts =
    [
        ("Quicksand-Bold.ttf", "latin"),
        ("NotoSansCJKsc-Regular.ttf", "cjk"),
    ];

    /// <summary>Licence texts that travel with the fonts.</summary>
    public static readonly string[] Licences = ["OFL-Quicksand.txt", "OFL-NotoSansCJK.txt"];

    public IEnumerable<string> Inputs(BuildContext context) => [FontFolder(context)];

    static string FontFolder(BuildContext context) => Path.Combine(context.ContentRoot, "fonts");

    public void Run(BuildContext context)
    {
        string dir = FontFolder(context);
        foreach (var (file, _) in Fonts)
            context.WriteFile(context.Out("fonts", file), File.ReadAllBytes(FontPath(dir, file)));
        foreach (var licence in Licences)
        {
            string path = Path.Combine(dir, licence);
            if (!File.Exists(path)) throw new BuildException($"missing font licence {path}");
            context.WriteFile(context.Out("fonts", licence), File.ReadAllBytes(path));
        }
    }

    static string FontPath(string dir, string file)
    {
        string path = Path.Combine(dir, file);
        if (!File.Exists(path)) throw new BuildException($"missing font {path} (run tools/extract-fonts.sh)");
        return path;
    }

    /// <summary>Fails naming every shown text that uses a character the font of its script lacks.</summary>
    public static void CheckTexts(BuildContext context, IEnumerable<ShownText> texts)
    {
        string dir = FontFolder(context);
        var cmaps = Fonts.ToDictionary(f => f.Script, f => FontCmap.Load(FontPath(dir, f.File)));
        var problems = FindMissing(texts, cmaps);
        if (problems.Count > 0)
            throw new BuildException("texts use characters the fonts lack (add them with tools/extract-fonts.sh):\n  " + string.Join("\n  ", problems.Take(40)));
    }

    /// <summary>Every printable ASCII character must be in every font (numbers and names are formatted into texts),
    /// and every character of a shown text must be in the font of its script.</summary>
    public static List<string> FindMissing(IEnumerable<ShownText> texts, IReadOnlyDictionary<string, FontCmap> cmaps)
    {
        var problems = new List<string>();
        foreach (var (script, cmap) in cmaps)
            for (int c = 0x20; c < 0x7F; c++)
                if (!cmap.Contains(c)) problems.Add($"{script} font lacks ASCII {Describe(c)}");
        foreach (var text in texts)
        {
            if (!cmaps.TryGetValue(text.Script, out var cmap)) { problems.Add($"{text.Where}: no font for script {text.Script}"); continue; }
            foreach (var rune in text.Text.EnumerateRunes())
            {
                if (rune.Value < 0x20 || Rune.IsControl(rune)) continue;
                if (!cmap.Contains(rune.Value)) problems.Add($"{text.Where}: {Describe(rune.Value)} is not in the {text.Script} font");
            }
        }
        return problems;
    }

    static string Describe(int c) => $"'{char.ConvertFromUtf32(c)}' (U+{c.ToString("X4", CultureInfo.InvariantCulture)})";
}
