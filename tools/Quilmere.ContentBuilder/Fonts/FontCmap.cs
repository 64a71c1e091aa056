/*
 * Works out which code points a font maps to a real glyph, straight from the file's bytes. Load
 * hands the bytes to Parse, and ReadCmap then checks the signature, finds the cmap table and
 * passes its Unicode subtables to ReadFormat4 or ReadFormat12. Both add to one shared set, so a
 * code point counts when at least one subtable maps it. The instance only wraps the finished set
 * for lookups.
 */
using System.Buffers.Binary;

namespace Quilmere.ContentBuilder.Fonts;

/// <summary>
/// Reads the character map of a TrueType/OpenType file: which code points have a glyph. Only the Unicode
/// subtables (formats 4 and 12) matter for our texts; a code point mapped to glyph 0 counts as missing,
/// since that is the "missing glyph" box.
/// </summary>
public sealed class FontCmap
{
    readonly HashSet<int> _codepoints;
    FontCmap(HashSet<int> codepoints) => _codepoints = codepoints;

    public int Count => _codepoints.Count;
    public bool Contains(int codepoint) => _codepoints.Contains(codepoint);
    public IEnumerable<int> Codepoints => _codepoints;

    public static FontCmap Load(string path) => Parse(File.ReadAllBytes(path), path);

    /// <summary>
    /// The name is used only in the error text. A truncated file ends up here too, because the read
    /// helpers throw when an offset falls outside the array.
    /// </summary>
    public static FontCmap Parse(byte[] data, string name)
    {
        try
        {
            return new FontCmap(ReadCmap(data));
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            throw new BuildException($"{name}: not a readable font ({e.Message})");
        }
    }

    /// <summary>
    /// Font files are big-endian, and AsSpan doubles as the bounds check that Parse relies on.
    /// </summary>
    static ushort U16(byte[] d, int o) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(o, 2));
    static short S16(byte[] d, int o) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(o, 2));
    static uint U32(byte[] d, int o) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(o, 4));

    static HashSet<int> ReadCmap(byte[] d)
    {
        uint tag = U32(d, 0);
        if (tag == 0x74746366) throw new InvalidDataException("a font collection (.ttc); extract one face first");
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565) throw new InvalidDataException("unknown font signature");
        int numTables = U16(d, 4);
        int cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            // Table records are 16 bytes each after a 12-byte header; the table's offset from the
            // file start sits 8 bytes into its record.
            int rec = 12 + 16 * i;
            if (U32(d, rec) == 0x636D6170) { cmap = (int)U32(d, rec + 8); break; }
        }
        if (cmap < 0) throw new InvalidDataException("no cmap table");
        int count = U16(d, cmap + 2);
        var result = new HashSet<int>();
        bool found = false;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the basic
            // plane and 10 the full range.
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // Subtable offsets count from the start of the cmap table, not of the file.
            int sub = cmap + (int)U32(d, rec + 4);
            int format = U16(d, sub);
            if (format == 4) { ReadFormat4(d, sub, result); found = true; }
            else if (format == 12) { ReadFormat12(d, sub, result); found = true; }
        }
        if (!found) throw new InvalidDataException("no Unicode cmap subtable of format 4 or 12");
        return result;
    }

    static void ReadFormat4(byte[] d, int sub, HashSet<int> result)
    {
        int segX2 = U16(d, sub + 6);
        // Four parallel arrays follow each other, with a 2-byte pad after the ends. With segX2 = 8
        // they begin at sub + 14, 24, 32 and 40.
        int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, offsets = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(d, ends + 2 * s), start = U16(d, starts + 2 * s);
            short delta = S16(d, deltas + 2 * s);
            int rangeOffset = U16(d, offsets + 2 * s);
            // The closing segment at 0xFFFF is an end marker, not a character.
            if (start == 0xFFFF) continue;
            for (int c = start; c <= end; c++)
            {
                int glyph;
                // The sum wraps at 65536, so a negative delta works: c = 65 with delta -29 gives
                // glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset is counted in bytes from its own slot in the offsets array,
                    // hence the slot's address in the sum.
                    int at = offsets + 2 * s + rangeOffset + 2 * (c - start);
                    glyph = U16(d, at);
                    // Delta applies only to nonzero entries; adding it to 0 would make a missing
                    // glyph look present.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) result.Add(c);
            }
        }
    }

    static void ReadFormat12(byte[] d, int sub, HashSet<int> result)
    {
        uint groups = U32(d, sub + 12);
        for (uint g = 0; g < groups; g++)
        {
            int rec = sub + 16 + (int)(12 * g);
            uint start = U32(d, rec), end = U32(d, rec + 4), glyph = U32(d, rec + 8);
            // The upper limit also keeps the loop below finite, since a uint counter could never
            // pass an end of uint.MaxValue.
            if (end > 0x10FFFF || end < start) throw new InvalidDataException("bad format 12 group");
            // Glyphs run in step with code points: with start 0x1F600 and glyph 500, 0x1F602 gets
            // 502.
            for (uint c = start; c <= end; c++)
                if (glyph + (c - start) != 0) result.Add((int)c);
        }
    }
}
