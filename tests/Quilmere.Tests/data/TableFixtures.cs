using System.IO.Compression;
using System.Text;
using Quilmere.Engine;
using Quilmere.Json;
using XOREncryption;

namespace Quilmere.Tests.Data;

/// <summary>Table documents for tests: the real built-in one, and small tables made in code.</summary>
public static class TableFixtures
{
    /// <summary>The real built-in document of a group, as the game reads it.</summary>
    public static JSONNode BuiltIn(int group = 0)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Paths.BuiltInPath, "table", group.ToString(), "table"));
        return JSONNode.Parse(Encoding.UTF8.GetString(EncryptorDecryptor.EncryptDecryptBytes(bytes, ProjectConfig.SCRAMBLE_KEY)));
    }

    /// <summary>A table object; cells: int/long numbers, double/float numbers, strings as written in the document.</summary>
    public static JSONObject Table(string[] columns, params object[][] rows)
    {
        var header = new JSONArray();
        foreach (var c in columns)
        {
            var col = new JSONObject();
            col["col_name"] = JSONString.FromRaw(c);
            header.Add(col);
        }
        var data = new JSONArray();
        foreach (var row in rows)
        {
            var cells = new JSONArray();
            foreach (var cell in row) cells.Add(Cell(cell));
            data.Add(cells);
        }
        var table = new JSONObject();
        table["header"] = header;
        table["data"] = data;
        return table;
    }

    /// <summary>
    /// A table with the built-in document's header and the given rows: each row starts as a copy of the built-in
    /// table's first row, then the named cells are set (the column "" is the key, the first cell).
    /// </summary>
    public static JSONObject Like(string table, params (string Column, object Value)[][] rows)
    {
        var builtIn = BuiltIn()[table]!;
        var header = builtIn["header"]!;
        var columns = Enumerable.Range(0, header.Count).Select(i => header[i]!["col_name"]!.Value).ToList();
        var template = builtIn["data"]![0]!;
        var data = new JSONArray();
        foreach (var row in rows)
        {
            var cells = JSONNode.Parse(template.ToString());
            foreach (var (column, value) in row)
            {
                int i = column.Length == 0 ? 0 : columns.IndexOf(column);
                if (i < 0) throw new ArgumentException($"{table} has no column {column}");
                cells[i] = Cell(value);
            }
            data.Add(cells);
        }
        var result = new JSONObject();
        result["header"] = JSONNode.Parse(header.ToString());
        result["data"] = data;
        return result;
    }

    private static JSONNode Cell(object value) => value switch
    {
        int i => new JSONNumber(i),
        long l => new JSONNumber(l),
        float f => new JSONNumber((double)f),
        double d => new JSONNumber(d),
        string s => JSONString.FromRaw(s),
        _ => throw new ArgumentException("cell type " + value.GetType()),
    };

    /// <summary>The real document with some tables replaced (and, when given, another version).</summary>
    public static JSONNode With(string? version = null, params (string Name, JSONNode? Table)[] tables)
    {
        var doc = BuiltIn();
        if (version != null) doc["version"] = JSONString.FromRaw(version);
        foreach (var (name, table) in tables)
        {
            if (table == null) ((JSONObject)doc).Remove(name);
            else doc[name] = table;
        }
        return doc;
    }

    /// <summary>The document as the game server sends it: Base64 of gzip of the UTF-8 text.</summary>
    public static string Gzip(JSONNode doc) => Gzip(doc.ToString());

    public static string Gzip(string text)
    {
        using var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest, true))
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            gz.Write(bytes, 0, bytes.Length);
        }
        return Convert.ToBase64String(ms.ToArray());
    }
}

/// <summary>A headless engine with a fresh table registry and the real clock hooks restored afterwards.</summary>
public sealed class TablesHost : IDisposable
{
    public TablesHost()
    {
        Host = new HeadlessHost();
        TableManager.ResetForTests();
        LoadTableManager.CurrentGroupId = () => 0;
    }

    public HeadlessHost Host { get; }
    public CaptureLogSink Logs => Host.Logs;
    public TableManager Tables => TableManager.Instance;
    public LoadTableManager Loader => LoadTableManager.Instance!;

    /// <summary>Chooses the document and parses it, stepping frames until the parse ends.</summary>
    public void LoadBuiltIn()
    {
        Loader.LoadTableFile();
        Parse();
    }

    public int Parse()
    {
        bool done = false;
        Loader.AnalysisTable(() => done = true);
        int frames = 0;
        while (!done && frames < 600) { Host.Step(); frames++; }
        Assert.True(done, "the table parse did not complete");
        return frames;
    }

    public void Dispose()
    {
        Host.Dispose();
        TableManager.Clock = () => DeviceClock.UtcNow;
        LocalizationManager.Clock = () => DeviceClock.LocalNow;
        LoadTableManager.CurrentGroupId = () => 0;
        TableManager.ResetForTests();
    }
}
