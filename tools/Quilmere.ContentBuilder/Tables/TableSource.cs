/*
 * Turns the text of a table file into typed rows and offers lookups on them. Load reads the file
 * and hands it to Parse, which takes the first line that is neither blank nor a comment as the
 * header, checks it against the TableDef and sends each later cell through ParseCell with its
 * column's type. Rows are plain arrays that group overrides change in place, which is why Clone
 * exists.
 */
using System.Globalization;
using System.Text;

namespace Quilmere.ContentBuilder.Tables;

/// <summary>
/// A table as authored in content/tables/NAME.tsv: a header line of column names, then one line per row,
/// cells separated by tabs. Lines starting with "#" and blank lines are skipped. Inside a cell, "\n", "\t" and
/// "\\" stand for a line break, a tab and a backslash. Column types come from the registry, not the file.
/// </summary>
public sealed class TableSource
{
    public TableSource(TableDef def, IReadOnlyList<string> columns, List<object[]> rows, string file)
    {
        Def = def;
        Columns = columns;
        Rows = rows;
        File = file;
    }

    public TableDef Def { get; }
    /// <summary>Column names in file order (the document keeps this order).</summary>
    public IReadOnlyList<string> Columns { get; }
    /// <summary>Cells are long (Int), double (Float) or string (Text).</summary>
    public List<object[]> Rows { get; }
    public string File { get; }

    public int IndexOf(string column)
    {
        for (int i = 0; i < Columns.Count; i++)
            if (Columns[i] == column) return i;
        return -1;
    }

    public object Cell(object[] row, string column)
    {
        int i = IndexOf(column);
        if (i < 0) throw new BuildException($"{Def.Name}: no column {column}");
        return row[i];
    }

    /// <summary>
    /// Text and Int cast and do not convert: calling Text on an Int column throws an
    /// InvalidCastException.
    /// </summary>
    public string Text(object[] row, string column) => (string)Cell(row, column);
    public long Int(object[] row, string column) => (long)Cell(row, column);

    /// <summary>
    /// Equals on boxed values compares the type too, so an integer key must be passed as a long; a
    /// boxed int 1 finds nothing. With duplicate keys the first row wins.
    /// </summary>
    public object[]? FindRow(object key)
    {
        foreach (var r in Rows)
            if (r[0].Equals(key)) return r;
        return null;
    }

    /// <summary>
    /// Copying each row array is enough, because the cells are immutable values; the definition and
    /// the column list are shared.
    /// </summary>
    public TableSource Clone() =>
        new(Def, Columns, Rows.Select(r => (object[])r.Clone()).ToList(), File);

    public static TableSource Load(TableDef def, string path)
    {
        if (!System.IO.File.Exists(path)) throw new BuildException($"missing table source {path}");
        return Parse(def, System.IO.File.ReadAllText(path, Encoding.UTF8), path);
    }

    public static TableSource Parse(TableDef def, string text, string file)
    {
        string[]? header = null;
        ColumnDef[] types = [];
        var rows = new List<object[]>();
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            string line = raw.TrimEnd('\r');
            // A line of tabs alone is not blank and counts as a row of empty cells.
            if (line.Length == 0 || line.StartsWith('#')) continue;
            string[] cells = line.Split('\t');
            string where = $"{Path.GetFileName(file)}:{lineNo}";
            if (header == null)
            {
                header = cells;
                types = new ColumnDef[header.Length];
                for (int i = 0; i < header.Length; i++)
                {
                    types[i] = def.Find(header[i]) ?? throw new BuildException($"{where}: column \"{header[i]}\" is not a column of {def.Name}");
                    // IndexOf gives the first position: with id, day, id the third cell yields 0
                    // instead of 2 and is reported.
                    if (Array.IndexOf(header, header[i]) != i) throw new BuildException($"{where}: column \"{header[i]}\" twice");
                }
                foreach (var c in def.Columns)
                    if (Array.IndexOf(header, c.Name) < 0) throw new BuildException($"{where}: {def.Name} lacks column \"{c.Name}\"");
                // FindRow, the overrides and the validator all read the key as cell 0.
                if (header[0] != def.Columns[0].Name)
                    throw new BuildException($"{where}: the key column \"{def.Columns[0].Name}\" must come first");
                continue;
            }
            // Trailing empty cells still need their tabs.
            if (cells.Length != header.Length)
                throw new BuildException($"{where}: {cells.Length} cells, the header has {header.Length}");
            var row = new object[cells.Length];
            for (int i = 0; i < cells.Length; i++)
                row[i] = ParseCell(types[i], cells[i], $"{where} column {header[i]}");
            rows.Add(row);
        }
        if (header == null) throw new BuildException($"{file}: no header line");
        return new TableSource(def, header, rows, file);
    }

    /// <summary>
    /// Numbers are trimmed, text keeps its spaces, and an empty number cell is an error. 2147483648
    /// parses as a long but fails the range test. IsFinite keeps out NaN and infinity, which JSON
    /// cannot write as numbers.
    /// </summary>
    public static object ParseCell(ColumnDef column, string cell, string where) => column.Type switch
    {
        ColumnType.Int => long.TryParse(cell.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) && v is >= int.MinValue and <= int.MaxValue
            ? v : throw new BuildException($"{where}: \"{cell}\" is not a 32-bit integer"),
        ColumnType.Float => double.TryParse(cell.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double f) && double.IsFinite(f)
            ? f : throw new BuildException($"{where}: \"{cell}\" is not a number"),
        _ => Unescape(cell, where),
    };

    static string Unescape(string cell, string where)
    {
        if (cell.IndexOf('\\') < 0) return cell;
        var sb = new StringBuilder(cell.Length);
        // Each escape takes two characters at once, so the text \\n gives a backslash and an n,
        // not a backslash and a line break.
        for (int i = 0; i < cell.Length; i++)
        {
            char c = cell[i];
            if (c != '\\') { sb.Append(c); continue; }
            if (i + 1 >= cell.Length) throw new BuildException($"{where}: lone backslash at the end");
            char n = cell[++i];
            sb.Append(n switch
            {
                'n' => '\n',
                't' => '\t',
                '\\' => '\\',
                _ => throw new BuildException($"{where}: unknown escape \\{n}"),
            });
        }
        return sb.ToString();
    }
}
