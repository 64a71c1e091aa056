using System.Collections;
using Quilmere.Engine;
using Quilmere.Json;

/// <summary>
/// The registry of the 32 configuration tables. The table objects are made once, empty, and every load refills
/// them in place, so a reference to a table stays good across loads while its rows are new after each load.
/// </summary>
public sealed partial class TableManager
{
    private static TableManager? _instance;

    // Registry name to table, in load order.
    private readonly OrderedDictionary<string, TableInterface> _tableDict = new(StringComparer.Ordinal);

    /// <summary>The clock that cuts a load into slices; the device clock unless a test steps its own.</summary>
    internal static Func<DateTime> Clock { get => ClockSetting.Value; set => ClockSetting.Value = value; }

    private static readonly SessionSetting<Func<DateTime>> ClockSetting = new(() => DeviceClock.UtcNow);

    private TableManager() => RegisterTables();

    /// <summary>
    /// Makes and drops a registry on the calling thread: the first one costs the loading of every table type,
    /// which a background thread can take on before the start-up needs the registry.
    /// </summary>
    public static void LoadTypesAhead() => _ = new TableManager();

    /// <summary>The registry, made with its 32 empty tables on first use.</summary>
    public static TableManager Instance => _instance ??= new TableManager();

    /// <summary>The tables by registry name, in load order.</summary>
    public IEnumerable<KeyValuePair<string, TableInterface>> Tables => _tableDict;

    public int TableCount => _tableDict.Count;

    private void Register(TableInterface table) => _tableDict.Add(table.GetTableName(), table);

    /// <summary>
    /// Loads every table from the document that <paramref name="loadFunc"/> gives, in registry order, pausing to the
    /// next frame after the first table that ends a slice longer than <paramref name="interval"/> seconds.
    /// A table that does not load is logged and keeps its rows; the others still load.
    /// </summary>
    public IEnumerator LoadTablesSmooth(Func<JSONNode?> loadFunc, float interval)
    {
        DateTime start = Clock();
        JSONNode? doc = loadFunc();
        var ahead = _readAhead != null && doc != null && ReferenceEquals(_readAhead.Doc, doc) ? _readAhead : null;
        if (ahead == null && _readAhead != null)
        {
            // Another document is loaded: what was read ahead is of no use any more.
            _readAhead.Cancelled = true;
            _readAhead = null;
        }
        ReadAheadKept = 0;
        int index = 0;
        foreach (var (name, table) in _tableDict)
        {
            try
            {
                // Rows read ahead are only kept here; a table not read yet (or that failed there) is read now.
                if (ahead != null && table is IPreparedTable prepared && ahead.Ready.TryRemove(table, out var rows))
                {
                    prepared.Apply(rows);
                    ReadAheadKept++;
                }
                else table.LoadTable(doc?[name]);
            }
            catch (Exception e)
            {
                // One bad table must not stop the rest: start-up waits for this load to end.
                Log.Error($"table {name} not loaded, its previous rows stay: {e.Message}");
            }
            index++;
            DateTime now = Clock();
            if (index < _tableDict.Count && (now - start).TotalSeconds > interval)
            {
                start = now;
                yield return null;
            }
        }
        if (ahead != null)
        {
            ahead.Cancelled = true;
            if (_readAhead == ahead) _readAhead = null;
        }
        try { Loaded?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "tables loaded listener"); }
    }

    private sealed class ReadAhead(JSONNode doc)
    {
        public readonly JSONNode Doc = doc;
        public readonly System.Collections.Concurrent.ConcurrentDictionary<TableInterface, object> Ready = new();
        public volatile bool Cancelled;
        public volatile bool Finished;
    }

    private ReadAhead? _readAhead;

    /// <summary>True once the last read-ahead has read every table (tests).</summary>
    internal bool ReadAheadFinished => _readAhead?.Finished ?? true;

    /// <summary>How many tables the last load took from the read-ahead (tests).</summary>
    internal int ReadAheadKept { get; private set; }

    /// <summary>
    /// Starts reading the rows of <paramref name="doc"/> on a background thread, so that a later load of this same
    /// document only keeps them (the start-up reads its document a few frames before it loads it). The document must
    /// not change in between. A newer call replaces the read-ahead.
    /// </summary>
    public void ReadAheadInBackground(JSONNode? doc)
    {
        if (_readAhead != null) _readAhead.Cancelled = true;
        _readAhead = null;
        if (doc == null || !doc.IsObject) return;
        var ahead = _readAhead = new ReadAhead(doc);
        var tables = _tableDict.ToArray();
        // A thread of its own: the pool may be busy decoding pictures at start-up.
        var thread = new Thread(() =>
        {
            foreach (var (name, table) in tables)
            {
                if (ahead.Cancelled) return;
                if (table is not IPreparedTable prepared) continue;
                try { ahead.Ready[table] = prepared.Prepare(doc[name]); }
                catch (Exception) { /* read again on the load, which reports it */ }
            }
            ahead.Finished = true;
        }) { IsBackground = true, Name = "tables read-ahead" };
        thread.Start();
    }

    /// <summary>Raised after every load of the document into the tables (also one where some tables failed).</summary>
    public static event Action? Loaded;

    /// <summary>Loads every table at once (tools and tests); errors as in <see cref="LoadTablesSmooth"/>.</summary>
    public void LoadAll(JSONNode? doc)
    {
        var routine = LoadTablesSmooth(() => doc, float.MaxValue);
        while (routine.MoveNext()) { }
    }

    /// <summary>
    /// Checks that a document holds every table in a form that loads, without changing any table.
    /// Gives null when it does, else the first problem.
    /// </summary>
    public string? CheckDocument(JSONNode? doc)
    {
        if (doc == null || !doc.IsObject) return "the table document is not a JSON object";
        foreach (var (name, table) in _tableDict)
        {
            try
            {
                CheckTable(table, doc[name]);
            }
            catch (TableFormatException e)
            {
                return e.Message;
            }
        }
        return null;
    }

    private static void CheckTable(TableInterface table, JSONNode? json)
    {
        if (table is ITableCheck check) check.Check(json);
        else table.LoadTable(json);
    }

    /// <summary>Forgets the registry so the next use makes a new, empty one (tests only).</summary>
    internal static void ResetForTests() => _instance = null;
}

/// <summary>Shortcuts to rows the whole game reads.</summary>
public static class TableUtil
{
    /// <summary>
    /// The ids of a list cell: items between "," with empty items dropped, each a decimal number (space around it
    /// allowed). An item that is not a number is a table error: it is logged and skipped.
    /// </summary>
    public static List<int> ParseIdList(string? cell, string table = "", string column = "")
    {
        var ids = new List<int>();
        if (string.IsNullOrEmpty(cell)) return ids;
        foreach (var raw in cell.Split(','))
        {
            if (raw.Length == 0) continue;
            if (int.TryParse(raw.Trim(), System.Globalization.NumberStyles.AllowLeadingSign,
                    System.Globalization.CultureInfo.InvariantCulture, out int id))
                ids.Add(id);
            else
                Log.Error($"table {table} column {column}: list item \"{raw}\" is not a decimal number, skipped");
        }
        return ids;
    }

    /// <summary>The game-constants row (row 1 of "game_config"), or null before the tables are loaded.</summary>
    public static TableGameConfig.Entry? GameConfig => TableManager.Instance.GetGameConfigByID(1);
}
