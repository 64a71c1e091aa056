using Quilmere.ContentBuilder.Art;
using Quilmere.ContentBuilder.Audio;

namespace Quilmere.ContentBuilder.Tables;

/// <summary>
/// Checks that every picture and sound a table cell names is one the build makes, so the game never asks for art
/// that is not there. A picture is looked up as folder/name among the drawn sprites; a sound by name in the sound bank.
/// Empty cells, "0" and "-1" name nothing. The tables step runs it on every test group's tables; the pictures and
/// sounds come from the builder's own art and sound lists, so it needs no step of theirs to have run.
/// </summary>
public static class TableReferences
{
    public sealed record Column(string Table, string Name, string Kind, string Folder);

    public static readonly Column[] Columns =
    [
        new("iap_store", "icon_index", "picture", "IAPIcon"),
        new("head", "resources", "picture", "ui/heads"),
        new("avatar", "avatar", "picture", "ui/avatars"),
        new("house", "resource_name", "picture", "ui/houses"),
        new("story", "audido", "sound", ""),
        new("story_content_tids", "audido", "sound", ""),
    ];

    /// <summary>One line per cell that names something the build does not make: table, row, column and name.</summary>
    public static List<string> Validate(TableSet set, IReadOnlySet<string> pictures, IReadOnlySet<string> sounds)
    {
        var errors = new List<string>();
        foreach (var c in Columns)
        {
            var table = set[c.Table];
            if (table.IndexOf(c.Name) < 0) { errors.Add($"{c.Table}: no column {c.Name}"); continue; }
            foreach (var row in table.Rows)
            {
                string name = table.Text(row, c.Name).Trim();
                if (name.Length == 0 || name == "0" || name == "-1") continue;
                bool built = c.Kind == "picture" ? pictures.Contains(c.Folder + "/" + name) : sounds.Contains(name);
                if (!built)
                    errors.Add($"{c.Table} row {row[0]} {c.Name}: {c.Kind} \"{name}\" is not built"
                        + (c.Kind == "picture" ? $" (no {c.Folder}/{name}.png)" : ""));
            }
        }
        return errors;
    }

    /// <summary>The pictures the art step draws, as folder/name.</summary>
    public static HashSet<string> DrawnPictures() =>
        UiKit.All().Select(d => d.Folder + "/" + d.Name).ToHashSet(StringComparer.Ordinal);

    public static HashSet<string> BankSounds() => SoundBank.All().Select(s => s.Name).ToHashSet(StringComparer.Ordinal);

    public static void ThrowIfInvalid(TableSet set, IReadOnlySet<string> pictures, IReadOnlySet<string> sounds)
    {
        var errors = Validate(set, pictures, sounds);
        if (errors.Count > 0) throw new BuildException("tables name what is not built:\n  " + string.Join("\n  ", errors));
    }
}
