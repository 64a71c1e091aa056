/*
 * Measures one full decode of the largest room record. Setup ranks the room bundles from the
 * built-in folder and, where it exists, the content server's folder, then keeps the winner's bytes
 * in memory, so the benchmark itself reads no file. The decoder is registered once in Setup,
 * before the first load asks for its asset by name.
 */
using BenchmarkDotNet.Attributes;
using Quilmere.Engine;

namespace Quilmere.Benchmarks;

/// <summary>
/// Decoding the largest room record of the built content ("FurnitureTex" of the biggest room bundle) into its
/// templates: every picture decoded, every template and the bare room with its slot views built.
/// </summary>
[MemoryDiagnoser]
public class RoomArtBenchmarks
{
    private HeadlessHost? _host;
    private byte[] _bytes = [];
    private string _name = "";

    [GlobalSetup]
    public void Setup()
    {
        Paths.BuiltInPath = TableLoadBenchmarks.FindBuiltIn();
        _host = new HeadlessHost();
        string content = Path.Combine(Path.GetDirectoryName(Paths.BuiltInPath)!, "contentserver", "bundles");
        // Bundles are ranked by the record inside them, not by file size, so a big bundle with a
        // small record does not win.
        var rooms = Directory.GetFiles(Paths.BuiltInPath, "room_*.bundle")
            .Concat(Directory.Exists(content) ? Directory.GetFiles(content, "room_*.bundle") : [])
            .Select(p => (Path: p, Record: RecordSize(p)))
            .OrderByDescending(r => r.Record).ToList();
        var largest = rooms.First();
        _bytes = File.ReadAllBytes(largest.Path);
        _name = Path.GetFileName(largest.Path);
        Console.WriteLine($"// largest room record: {_name}, FurnitureTex {largest.Record} bytes, bundle {_bytes.Length} bytes");
        RoomArtDecoder.Register();
    }

    private static long RecordSize(string path)
    {
        using var zip = System.IO.Compression.ZipFile.OpenRead(path);
        // Length is the entry's uncompressed size; a bundle without the record counts as 0 and
        // sorts behind those that have one.
        return zip.GetEntry(RoomArtDecoder.AssetName + ".json")?.Length ?? 0;
    }

    [Benchmark]
    public int DecodeLargestRoomRecord()
    {
        var bundle = AssetBundle.LoadFromMemory(_bytes, _name)!;
        var art = bundle.LoadAsset<RoomAssets>(RoomArtDecoder.AssetName) ?? throw new InvalidOperationException("room record not decoded");
        int n = art.assetsTemplates.Count + art.furnitureIconTemplates.Count;
        bundle.Unload(true);
        return n;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
