/*
 * Turns the bytes of one scrambled document into tables that tests can query by key and column
 * name. Read does all the work in one pass and throws on the first breach of the format, so an
 * instance exists only for a document that parsed. Rows keeps document order and ByKey indexes the
 * same arrays; Int and Text go through Row and Col, which throw instead of returning a default.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quilmere.ContentBuilder.Tests.Tables;

/// <summary>
/// An independent reader of a built-in table document, written from the format rather than from the builder:
/// XOR every byte with the key, decode UTF-8, parse JSON, take "version" as a decimal string and, per table,
/// the column names of "header" and the rows of "data" keyed by their first cell.
/// </summary>
public sealed class TableDocumentReader
{
    public sealed class Table
    {
        public required string Name { get; init; }
        public required List<string> Columns { get; init; }
        public required List<JsonElement[]> Rows { get; init; }
        public required Dictionary<string, JsonElement[]> ByKey { get; init; }

        public int Col(string name)
        {
            int i = Columns.IndexOf(name);
            if (i < 0) throw new InvalidDataException($"{Name}: no column {name}");
            return i;
        }

        /// <summary>
        /// Keys are compared as text, so 1, 1L and "1" all find the same row.
        /// </summary>
        public JsonElement[] Row(object key) =>
            ByKey.TryGetValue(Convert.ToString(key, CultureInfo.InvariantCulture)!, out var r) ? r : throw new KeyNotFoundException($"{Name}: no row {key}");

        public int Int(object key, string column) => Row(key)[Col(column)].GetInt32();
        public string Text(object key, string column) => Row(key)[Col(column)].GetString()!;
    }

    public int Version { get; private init; }
    /// <summary>
    /// Includes "version", at the place it has in the document.
    /// </summary>
    public List<string> MemberOrder { get; private init; } = [];
    public Dictionary<string, Table> Tables { get; private init; } = [];
    /// <summary>
    /// The decoded text before parsing, so tests can look for escapes that parsing would undo.
    /// </summary>
    public string Json { get; private init; } = "";

    public static TableDocumentReader Read(byte[] scrambled, int key)
    {
        // Only the low byte of the key takes part: 346 works like 90.
        var bytes = scrambled.Select(b => (byte)(b ^ (key & 0xFF))).ToArray();
        // The second argument makes invalid UTF-8 throw instead of turning into replacement
        // characters.
        string json = new UTF8Encoding(false, true).GetString(bytes);
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var versionText = root.GetProperty("version");
        if (versionText.ValueKind != JsonValueKind.String) throw new InvalidDataException("version must be a JSON string");
        // NumberStyles.None takes digits only; a sign or a space throws.
        int version = int.Parse(versionText.GetString()!, NumberStyles.None, CultureInfo.InvariantCulture);

        var order = new List<string>();
        var tables = new Dictionary<string, Table>();
        foreach (var member in root.EnumerateObject())
        {
            order.Add(member.Name);
            if (member.Name == "version") continue;
            var columns = member.Value.GetProperty("header").EnumerateArray().Select(h => h.GetProperty("col_name").GetString()!).ToList();
            var rows = new List<JsonElement[]>();
            var byKey = new Dictionary<string, JsonElement[]>();
            foreach (var row in member.Value.GetProperty("data").EnumerateArray())
            {
                // Cells are cloned because the JsonDocument is disposed on return, after which its
                // own elements can't be read.
                var cells = row.EnumerateArray().Select(c => c.Clone()).ToArray();
                if (cells.Length < columns.Count) throw new InvalidDataException($"{member.Name}: a row is shorter than the header");
                // Number 1 and text "1" give the same key and would count as a duplicate.
                string k = cells[0].ValueKind == JsonValueKind.String ? cells[0].GetString()! : cells[0].GetRawText();
                if (!byKey.TryAdd(k, cells)) throw new InvalidDataException($"{member.Name}: key {k} twice");
                rows.Add(cells);
            }
            tables[member.Name] = new Table { Name = member.Name, Columns = columns, Rows = rows, ByKey = byKey };
        }
        return new TableDocumentReader { Version = version, MemberOrder = order, Tables = tables, Json = json };
    }
}
