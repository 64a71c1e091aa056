using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Quilmere.ContentBuilder.Puzzles;

/// <summary>
/// Writes a bundle: a zip archive whose entry names are the asset names. Entries are stored uncompressed, with a
/// fixed timestamp, in the given order and without extra fields, so the bytes depend on nothing but the assets
/// (a compressor's output may change with the runtime's zlib, which would break the reproducibility check).
/// </summary>
public static class BundleWriter
{
    const ushort DosDate1980Jan1 = (0 << 9) | (1 << 5) | 1;

    public static byte[] Write(IReadOnlyList<(string Name, byte[] Data)> assets)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        using var ms = new MemoryStream();
        var central = new MemoryStream();
        foreach (var (name, data) in assets)
        {
            if (!names.Add(name)) throw new BuildException($"bundle holds \"{name}\" twice");
            byte[] nameBytes = Encoding.ASCII.GetBytes(name);
            uint crc = Crc32(data);
            uint offset = checked((uint)ms.Position);
            // Local file header.
            WriteU32(ms, 0x04034b50); WriteU16(ms, 10); WriteU16(ms, 0); WriteU16(ms, 0);
            WriteU16(ms, 0); WriteU16(ms, DosDate1980Jan1);
            WriteU32(ms, crc); WriteU32(ms, (uint)data.Length); WriteU32(ms, (uint)data.Length);
            WriteU16(ms, (ushort)nameBytes.Length); WriteU16(ms, 0);
            ms.Write(nameBytes); ms.Write(data);
            // Central directory record.
            WriteU32(central, 0x02014b50); WriteU16(central, 20); WriteU16(central, 10); WriteU16(central, 0); WriteU16(central, 0);
            WriteU16(central, 0); WriteU16(central, DosDate1980Jan1);
            WriteU32(central, crc); WriteU32(central, (uint)data.Length); WriteU32(central, (uint)data.Length);
            WriteU16(central, (ushort)nameBytes.Length); WriteU16(central, 0); WriteU16(central, 0);
            WriteU16(central, 0); WriteU16(central, 0); WriteU32(central, 0); WriteU32(central, offset);
            central.Write(nameBytes);
        }
        uint centralOffset = checked((uint)ms.Position);
        central.Position = 0;
        central.CopyTo(ms);
        // End of central directory.
        WriteU32(ms, 0x06054b50); WriteU16(ms, 0); WriteU16(ms, 0);
        WriteU16(ms, (ushort)assets.Count); WriteU16(ms, (ushort)assets.Count);
        WriteU32(ms, (uint)central.Length); WriteU32(ms, centralOffset); WriteU16(ms, 0);
        return ms.ToArray();
    }

    /// <summary>Reads any zip bundle into asset name to bytes (through the base library, as the game does).</summary>
    public static Dictionary<string, byte[]> Read(byte[] bundle)
    {
        var result = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bundle), ZipArchiveMode.Read);
            foreach (var e in zip.Entries)
            {
                using var s = e.Open();
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                result[e.FullName] = ms.ToArray();
            }
        }
        catch (InvalidDataException e)
        {
            throw new BuildException("not a bundle: " + e.Message);
        }
        return result;
    }

    static readonly uint[] CrcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    static void WriteU16(Stream s, ushort v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, v); s.Write(b); }
    static void WriteU32(Stream s, uint v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); s.Write(b); }
}
