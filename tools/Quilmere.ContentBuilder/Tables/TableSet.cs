/*
 * Loads the base tables from disk and derives each test group's tables from them. TableSet.Load
 * reads the version and one file per registry table; ForGroup then clones the rows and lets
 * GroupOverrides.Apply write the changed cells into the clone. Because the base set is left as it
 * was, the groups can be built in any order without one group's values showing up in another.
 */
using System.Globalization;
using System.Text;

namespace Quilmere.ContentBuilder.Tables;

/// <summary>The 32 table sources of one test group, in registry order, plus the document version.</summary>
public sealed class TableSet
{
    readonly Dictionary<string, TableSource> _byName;

    public TableSet(int version, IReadOnlyList<TableSource> tables)
    {
        Version = version;
        Tables = tables;
        // Holds the same TableSource objects as Tables, so a cell changed through the indexer also
        // shows in the list. Two sources with the same name make ToDictionary throw.
        _byName = tables.ToDictionary(t => t.Def.Name);
    }

    public int Version { get; }
    public IReadOnlyList<TableSource> Tables { get; }
    public TableSource this[string name] => _byName.TryGetValue(name, out var t) ? t : throw new BuildException("no table " + name);

    public static string SourceDir(string contentRoot) => Path.Combine(contentRoot, "tables");

    /// <summary>Reads content/tables: VERSION and one NAME.tsv per registry table.</summary>
    public static TableSet Load(string contentRoot)
    {
        string dir = SourceDir(contentRoot);
        string versionPath = Path.Combine(dir, "VERSION");
        if (!File.Exists(versionPath)) throw new BuildException("missing " + versionPath);
        string vText = File.ReadAllText(versionPath).Trim();
        // NumberStyles.None admits digits only, so "+3" and "-3" fail to parse, while "0" parses
        // and is turned away by the second test.
        if (!int.TryParse(vText, NumberStyles.None, CultureInfo.InvariantCulture, out int version) || version < 1)
            throw new BuildException($"{versionPath}: \"{vText}\" is not a positive decimal version");
        var tables = TableRegistry.Tables.Select(d => TableSource.Load(d, Path.Combine(dir, d.Name + ".tsv"))).ToList();
        // The reverse check: a misspelt file name stops the build instead of being passed over.
        // groups.tsv is let through because it holds overrides, not a table.
        foreach (var extra in Directory.GetFiles(dir, "*.tsv"))
        {
            string name = Path.GetFileNameWithoutExtension(extra);
            if (name != GroupOverrides.FileName && TableRegistry.Tables.All(t => t.Name != name))
                throw new BuildException($"{extra}: not a table of the registry");
        }
        return new TableSet(version, tables);
    }

    /// <summary>A copy with the overrides of one test group applied.</summary>
    public TableSet ForGroup(int group, GroupOverrides overrides)
    {
        var copy = Tables.Select(t => t.Clone()).ToList();
        var set = new TableSet(Version, copy);
        overrides.Apply(group, set);
        return set;
    }
}

/// <summary>
/// content/tables/groups.tsv: cells that differ for one A/B test group. Each line names the group, the table,
/// the row key, the column and the value; every group not named gets the base tables unchanged.
/// </summary>
public sealed class GroupOverrides
{
    public const string FileName = "groups";
    public sealed record Entry(int Group, string Table, string Key, string Column, string Value, string Where);

    public IReadOnlyList<Entry> Entries { get; }
    GroupOverrides(IReadOnlyList<Entry> entries) => Entries = entries;

    public static GroupOverrides Load(string contentRoot)
    {
        string path = Path.Combine(TableSet.SourceDir(contentRoot), FileName + ".tsv");
        if (!File.Exists(path)) return new GroupOverrides([]);
        var list = new List<Entry>();
        int n = 0;
        bool header = true;
        foreach (var raw in File.ReadAllText(path, Encoding.UTF8).Split('\n'))
        {
            // Counted before blank and comment lines are skipped, so messages give the line number
            // an editor shows.
            n++;
            string line = raw.TrimEnd('\r');
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (header) { header = false; continue; }
            var c = line.Split('\t');
            string where = $"{FileName}.tsv:{n}";
            // No sign is allowed, so g cannot be negative, and "7" fails the upper bound. An empty
            // value is fine as long as its tab is there.
            if (c.Length != 5 || !int.TryParse(c[0], NumberStyles.None, CultureInfo.InvariantCulture, out int g) || g >= TableRegistry.GroupCount)
                throw new BuildException($"{where}: expected group (0..{TableRegistry.GroupCount - 1}), table, key, column, value");
            list.Add(new Entry(g, c[1], c[2], c[3], c[4], where));
        }
        return new GroupOverrides(list);
    }

    public void Apply(int group, TableSet set)
    {
        foreach (var e in Entries.Where(e => e.Group == group))
        {
            var table = set[e.Table];
            int col = table.IndexOf(e.Column);
            if (col < 0) throw new BuildException($"{e.Where}: {e.Table} has no column {e.Column}");
            // FindRow compares boxed values, so the key text "12" must become the long 12 to match
            // an integer key.
            object key = TableSource.ParseCell(table.Def.Columns[0], e.Key, e.Where);
            var row = table.FindRow(key) ?? throw new BuildException($"{e.Where}: {e.Table} has no row {e.Key}");
            // Writes into the row array of the set itself. Entries run in file order, so the last
            // line for a cell wins.
            row[col] = TableSource.ParseCell(table.Def.Find(e.Column)!, e.Value, e.Where);
        }
    }
}
