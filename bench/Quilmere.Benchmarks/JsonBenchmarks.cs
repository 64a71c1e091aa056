/*
 * Measures the JSON library in both directions on inputs built once in Setup, so text generation
 * stays out of the timings. The table benchmarks share one text and its parsed tree; the record
 * benchmarks share one filled object and the text serialized from it.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Marlo;
using Quilmere.Json;

namespace Quilmere.Benchmarks;

/// <summary>Reading and printing a table-shaped document (2,000 rows x 12 cells), and a save record's round trip.</summary>
[MemoryDiagnoser]
public class JsonBenchmarks
{
    private string _tableText = "";
    private JSONNode? _table;
    private Record _record = new();
    private string _recordText = "";

    public sealed class Slot
    {
        [JSD] public string furnitureLabel = "A";
        [JSD] public int watchedAds = 1;
    }

    public sealed class Record
    {
        [JSD] public int coins = 1200;
        /// <summary>
        /// The embedded quotes force escaping when written and unescaping when read.
        /// </summary>
        [JSD] public string nickname = "Player \"one\"";
        [JSD] public Dictionary<int, Slot> slots = new();
        [JSD] public List<int> levels = new();
    }

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder("{\"version\":\"12\",\"room\":{\"header\":[");
        for (int c = 0; c < 12; c++) sb.Append(c > 0 ? "," : "").Append("{\"col_name\":\"c").Append(c).Append("\"}");
        sb.Append("],\"data\":[");
        for (int r = 0; r < 2000; r++)
        {
            sb.Append(r > 0 ? "," : "").Append('[').Append(r);
            // Every third column is a string and the others are numbers, so row 2 begins
            // [2,2,4,"TID_ROOM_2",8.
            for (int c = 1; c < 12; c++) sb.Append(c % 3 == 0 ? ",\"TID_ROOM_" : ",").Append(c % 3 == 0 ? r + "\"" : (r * c).ToString());
            sb.Append(']');
        }
        sb.Append("]}}");
        _tableText = sb.ToString();
        _table = JSONNode.Parse(_tableText);
        for (int i = 0; i < 200; i++) _record.slots[i] = new Slot();
        for (int i = 0; i < 1000; i++) _record.levels.Add(i);
        // Must follow the two fill loops, since ReadRecord parses exactly this text.
        _recordText = JSDUtils.SerializeToJSON(_record, null).ToString();
    }

    [Benchmark]
    public JSONNode ParseTable() => JSONNode.Parse(_tableText);

    [Benchmark]
    public string PrintTable() => _table!.ToString();

    [Benchmark]
    public string SerializeRecord() => JSDUtils.SerializeToJSON(_record, null).ToString();

    /// <summary>
    /// Times the text parse and the filling of the object together; a new Record each call keeps
    /// entries from piling up.
    /// </summary>
    [Benchmark]
    public bool ReadRecord() => JSDUtils.ParseFromJSON(JSONNode.Parse(_recordText), new Record());
}
