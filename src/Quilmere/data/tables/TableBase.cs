using Quilmere.Json;

/// <summary>A table of the registry: filled from its member of the table document.</summary>
public interface TableInterface
{
    string GetTableName();

    /// <summary>Fills the table from its table object ({"header": [...], "data": [...]}).</summary>
    void LoadTable(JSONNode? json);
}

/// <summary>Reading a table object without keeping it.</summary>
internal interface ITableCheck
{
    /// <summary>Throws <see cref="TableFormatException"/> when the table object would not load.</summary>
    void Check(JSONNode? json);
}

/// <summary>A table whose rows can be read on another thread and kept later, on the thread that owns the tables.</summary>
internal interface IPreparedTable
{
    /// <summary>Reads a table object without touching the table (any thread); throws as a load would.</summary>
    object Prepare(JSONNode? json);

    /// <summary>Keeps what <see cref="Prepare"/> read, as a load of that object would.</summary>
    void Apply(object prepared);
}

/// <summary>A table document or one of its tables does not have the form the game reads.</summary>
public sealed class TableFormatException : Exception
{
    public TableFormatException(string message) : base(message) { }
}

/// <summary>
/// One row of a table. Cells are found by column name through the header of the load that read the row, so
/// the document may order its columns freely and carry extra ones.
/// </summary>
public abstract class TableEntry
{
    private IReadOnlyDictionary<string, int>? _columns;

    /// <summary>The row's raw cells, for readers that go by position.</summary>
    public JSONNode jsonRow = new JSONArray();

    /// <summary>The column map of the row's class (its table's Header), used when no load bound another.</summary>
    protected abstract IReadOnlyDictionary<string, int> DefaultColumns { get; }

    /// <summary>Reads one row; throws <see cref="TableFormatException"/> when a column is missing or a cell has the wrong type.</summary>
    public void Load(JSONNode row)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (!row.IsArray) throw new TableFormatException("a row is not an array");
        jsonRow = row;
        ReadColumns();
        _columns = null;
    }

    internal void Load(JSONNode row, IReadOnlyDictionary<string, int> columns)
    {
        _columns = columns;
        try { Load(row); }
        finally { _columns = null; }
    }

    protected abstract void ReadColumns();

    private JSONNode KeyCell() => jsonRow.Count > 0 && jsonRow[0] is { } cell ? cell : throw new TableFormatException("row has no cells");

    /// <summary>The row key as an integer: the first cell, whatever its column is called.</summary>
    protected int ReadKeyInt()
    {
        var cell = KeyCell();
        if (!cell.IsNumber) throw new TableFormatException($"key cell holds {cell.Tag}, not a number");
        return unchecked((int)cell.AsLong);
    }

    /// <summary>The row key as a text: the first cell, whatever its column is called.</summary>
    protected string ReadKeyText()
    {
        var cell = KeyCell();
        if (!cell.IsString) throw new TableFormatException($"key cell holds {cell.Tag}, not a text");
        return cell.Value;
    }

    private JSONNode Cell(string column)
    {
        var columns = _columns ?? DefaultColumns;
        if (!columns.TryGetValue(column, out int index))
            throw new TableFormatException($"column \"{column}\" is not in the header");
        return jsonRow[index] ?? throw new TableFormatException(
            $"row has {jsonRow.Count} cells, column \"{column}\" is at {index}");
    }

    protected int ReadInt(string column)
    {
        var cell = Cell(column);
        if (!cell.IsNumber) throw new TableFormatException($"column \"{column}\" holds {cell.Tag}, not a number");
        return unchecked((int)cell.AsLong);
    }

    protected float ReadFloat(string column)
    {
        var cell = Cell(column);
        if (!cell.IsNumber) throw new TableFormatException($"column \"{column}\" holds {cell.Tag}, not a number");
        return cell.AsFloat;
    }

    protected string ReadText(string column)
    {
        var cell = Cell(column);
        if (!cell.IsString) throw new TableFormatException($"column \"{column}\" holds {cell.Tag}, not a text");
        return cell.Value;
    }
}

/// <summary>
/// The common form of every table: a header map per class, the rows in document order and the rows by key.
/// A load either replaces every row or, when the table object is malformed, changes nothing.
/// </summary>
public abstract class TableBase<TKey, TEntry> : TableInterface, ITableCheck, IPreparedTable where TKey : notnull where TEntry : TableEntry, new()
{
    /// <summary>
    /// Column name to position, from the last header that loaded. Each load reads its rows by its own header only:
    /// a column an older document had must not be read from its old position in a newer one.
    /// </summary>
    public static readonly OrderedDictionary<string, int> Header = new(StringComparer.Ordinal);

    protected List<TEntry> _entries = new();
    protected Dictionary<TKey, TEntry> _entryByID;

    protected TableBase(IEqualityComparer<TKey>? comparer = null) => _entryByID = new(comparer);

    public abstract string GetTableName();

    /// <summary>The rows in document order (empty before the first load).</summary>
    public List<TEntry> entries => _entries;

    /// <summary>The row with that key, or null.</summary>
    public TEntry? GetEntryByID(TKey? key) =>
        key is not null && _entryByID.TryGetValue(key, out var entry) ? entry : null;

    /// <summary>The key of a row from its first cell.</summary>
    protected abstract TKey ReadKey(JSONNode cell);

    public void LoadTable(JSONNode? json) => Keep(Read(json));

    object IPreparedTable.Prepare(JSONNode? json) => Read(json);

    void IPreparedTable.Apply(object prepared) => Keep(((OrderedDictionary<string, int>, List<TEntry>, Dictionary<TKey, TEntry>))prepared);

    private void Keep((OrderedDictionary<string, int>, List<TEntry>, Dictionary<TKey, TEntry>) read)
    {
        var (header, rows, byId) = read;
        Header.Clear();
        foreach (var pair in header) Header[pair.Key] = pair.Value;
        _entries = rows;
        _entryByID = byId;
    }

    /// <summary>Reads a table object without keeping anything: throws when it would not load.</summary>
    void ITableCheck.Check(JSONNode? json) => Read(json);

    private (OrderedDictionary<string, int>, List<TEntry>, Dictionary<TKey, TEntry>) Read(JSONNode? json)
    {
        string name = GetTableName();
        if (json == null || !json.IsObject) throw new TableFormatException($"table \"{name}\" is missing");
        var headerNode = json["header"];
        var dataNode = json["data"];
        if (headerNode == null || !headerNode.IsArray) throw new TableFormatException($"table \"{name}\" has no header");
        if (dataNode == null || !dataNode.IsArray) throw new TableFormatException($"table \"{name}\" has no data");

        var header = new OrderedDictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < headerNode.Count; i++)
        {
            var colName = headerNode[i]?["col_name"];
            if (colName == null || !colName.IsString)
                throw new TableFormatException($"table \"{name}\": header column {i} has no col_name");
            header[colName.Value] = i;
        }

        var rows = new List<TEntry>(dataNode.Count);
        var byId = new Dictionary<TKey, TEntry>(dataNode.Count, _entryByID.Comparer);
        for (int r = 0; r < dataNode.Count; r++)
        {
            var row = dataNode[r]!;
            try
            {
                if (!row.IsArray || row.Count == 0) throw new TableFormatException("the row is empty or not an array");
                var entry = new TEntry();
                entry.Load(row, header);
                var key = ReadKey(row[0]!);
                if (!byId.TryAdd(key, entry)) throw new TableFormatException($"key {key} is used twice");
                rows.Add(entry);
            }
            catch (TableFormatException e)
            {
                throw new TableFormatException($"table \"{name}\" row {r}: {e.Message}");
            }
        }
        return (header, rows, byId);
    }
}

/// <summary>A table keyed by the integer in each row's first cell.</summary>
public abstract class IntKeyTable<TEntry> : TableBase<int, TEntry> where TEntry : TableEntry, new()
{
    protected override int ReadKey(JSONNode cell)
    {
        if (!cell.IsNumber) throw new TableFormatException($"key cell holds {cell.Tag}, not a number");
        return unchecked((int)cell.AsLong);
    }
}

/// <summary>A table keyed by the text in each row's first cell, compared exactly.</summary>
public abstract class TextKeyTable<TEntry> : TableBase<string, TEntry> where TEntry : TableEntry, new()
{
    protected TextKeyTable() : base(StringComparer.Ordinal) { }

    protected override string ReadKey(JSONNode cell)
    {
        if (!cell.IsString) throw new TableFormatException($"key cell holds {cell.Tag}, not a text");
        return cell.Value;
    }
}
