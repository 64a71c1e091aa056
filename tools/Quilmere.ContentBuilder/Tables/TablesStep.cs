using Quilmere.ContentBuilder.Fonts;
using System.Globalization;
using System.Text;

namespace Quilmere.ContentBuilder.Tables;

/// <summary>A text the player can see, with the script whose font must draw it.</summary>
public sealed record ShownText(string Script, string Text, string Where);

/// <summary>
/// Compiles content/tables into the built-in table documents: "table/version" and "table/{group}/table" for every
/// test group, each the compact JSON document with its UTF-8 bytes XOR-ed with the scramble key.
/// </summary>
public sealed class TablesStep : IBuildStep
{
    public const string SharedTexts = "tables.shownTexts";
    public const string SharedTables = "tables.base";

    public string Name => "tables";
    public int Order => 30;

    /// <summary>Text cells shown as they are; every other text cell is an id or a resource name.</summary>
    public static readonly (string Table, string Column, string Script)[] ShownColumns =
    [
        ("string", "en", "latin"),
        ("string", "chs", "cjk"),
        ("story_content_tids", "en", "latin"),
        ("story_content_tids", "chs", "cjk"),
        ("iap_store", "name", "latin"),
        ("room", "en_name", "latin"),
        ("game_config", "player_default_name", "latin"),
    ];

    public void Run(BuildContext context)
    {
        var baseSet = LoadSources(context.ContentRoot, Words.WordSources.For(context));
        Console.Out.WriteLine($"bad_words: {baseSet["bad_words"].Rows.Count} nickname pieces");
        var overrides = GroupOverrides.Load(context.ContentRoot);
        var utf8 = new UTF8Encoding(false);
        var pictures = TableReferences.DrawnPictures();
        var sounds = TableReferences.BankSounds();
        for (int g = 0; g < TableRegistry.GroupCount; g++)
        {
            var set = baseSet.ForGroup(g, overrides);
            TableValidator.ThrowIfInvalid(set, $"group {g}");
            TableReferences.ThrowIfInvalid(set, pictures, sounds);
            string json = TableDocument.Write(set.Version, set.Tables);
            context.WriteFile(context.Out("table", g.ToString(CultureInfo.InvariantCulture), "table"), TableDocument.Scramble(json, context.ScrambleKey));
        }
        context.WriteFile(context.Out("table", "version"), utf8.GetBytes(baseSet.Version.ToString(CultureInfo.InvariantCulture)));
        context.Shared[SharedTables] = baseSet;
        var texts = CollectShownTexts(baseSet);
        context.Shared[SharedTexts] = texts;
        FontsStep.CheckTexts(context, texts);
    }

    /// <summary>The tables, the fonts their texts are checked against, and the word sources of the nickname filter.</summary>
    public IEnumerable<string> Inputs(BuildContext context) =>
        [TableSet.SourceDir(context.ContentRoot), Path.Combine(context.ContentRoot, "fonts"), Words.WordSources.Folder(context.ContentRoot)];

    /// <summary>The authored tables with the rows the word sources add.</summary>
    public static TableSet LoadSources(string contentRoot, Words.WordSources words)
    {
        var set = TableSet.Load(contentRoot);
        FillBadWords(set["bad_words"], words);
        return set;
    }

    /// <summary>
    /// The nickname filter's rows come from the word sources (the block lists with their inflections, minus every
    /// piece a first name holds), numbered from 1; rows written in the table's own file come first.
    /// </summary>
    public static void FillBadWords(TableSource table, Words.WordSources words)
    {
        var have = new HashSet<string>(table.Rows.Select(r => table.Text(r, "text").ToLowerInvariant()), StringComparer.Ordinal);
        long id = table.Rows.Count == 0 ? 0 : table.Rows.Max(r => (long)r[0]);
        int textAt = table.IndexOf("text"), idAt = table.IndexOf("id");
        foreach (var piece in words.NicknamePieces())
        {
            if (!have.Add(piece)) continue;
            var row = new object[table.Columns.Count];
            row[idAt] = ++id;
            row[textAt] = piece;
            table.Rows.Add(row);
        }
    }

    public static List<ShownText> CollectShownTexts(TableSet set)
    {
        var list = new List<ShownText>();
        foreach (var (table, column, script) in ShownColumns)
        {
            var t = set[table];
            foreach (var r in t.Rows)
            {
                if (table == "string" && (string)r[0] == TableValidator.AvailabilityId) continue;
                list.Add(new ShownText(script, t.Text(r, column), $"{table} {r[0]} {column}"));
            }
        }
        return list;
    }
}
