using System.Buffers.Binary;
using System.Text;
using Raylib_cs;

namespace Quilmere.Engine;

/// <summary>One glyph of a font atlas, in pixels at the font's base size.</summary>
public readonly record struct GlyphInfo(int Codepoint, float Advance, float OffsetX, float OffsetY, RectF AtlasRect, bool HasImage)
{
    /// <summary>Highest point above the baseline (y up), at the base size.</summary>
    public float MaxY(float ascent) => ascent - OffsetY;
    /// <summary>Lowest point relative to the baseline (y up), at the base size.</summary>
    public float MinY(float ascent) => ascent - OffsetY - AtlasRect.Height;
}

/// <summary>
/// A TrueType font rasterised once into an atlas holding exactly the codepoints asked for. Glyph metrics come from the
/// CPU side of raylib (no window needed); the atlas becomes a <see cref="Texture"/>, uploaded when a backend exists.
/// A codepoint that was not loaded, or that the font file lacks, is never drawn as a stand-in: it is recorded in
/// <see cref="MissingCodepoints"/> and reported once.
/// </summary>
public sealed class Font
{
    private readonly Dictionary<int, GlyphInfo> _glyphs = new();
    private readonly HashSet<int> _missing = new();

    private Font(string name, int baseSize) { Name = name; BaseSize = baseSize; }

    public string Name { get; }

    /// <summary>Pixel size the atlas was rasterised at; labels scale from it.</summary>
    public int BaseSize { get; }

    /// <summary>Distance from the top of a line to the baseline, at the base size.</summary>
    public float Ascent { get; private set; }

    /// <summary>Height of one line at the base size.</summary>
    public float LineHeight { get; private set; }

    public Texture? Atlas { get; private set; }

    public int GlyphCount => _glyphs.Count;

    /// <summary>Codepoints some label asked for that the font cannot draw (not loaded, or absent from the file).</summary>
    public IReadOnlyCollection<int> MissingCodepoints => _missing;

    /// <summary>Raised the first time a codepoint turns out to be missing (font, codepoint).</summary>
    public static event Action<Font, int>? GlyphMissing;

    public bool TryGetGlyph(int codepoint, out GlyphInfo glyph) => _glyphs.TryGetValue(codepoint, out glyph);

    public bool HasGlyph(int codepoint) => _glyphs.ContainsKey(codepoint);

    /// <summary>Records a codepoint that a label needed but the font lacks.</summary>
    internal void ReportMissing(int codepoint)
    {
        if (!_missing.Add(codepoint)) return;
        Log.Warning($"font \"{Name}\" has no glyph for U+{codepoint:X4} '{char.ConvertFromUtf32(codepoint)}'");
        GlyphMissing?.Invoke(this, codepoint);
    }

    /// <summary>The distinct codepoints of some texts (colour tags are text too; callers pass the texts they show).</summary>
    public static int[] CodepointsOf(IEnumerable<string> texts)
    {
        var set = new SortedSet<int>();
        foreach (var t in texts)
            foreach (var r in t.EnumerateRunes())
                if (r.Value >= 32) set.Add(r.Value);
        return set.ToArray();
    }

    public static int[] CodepointsOf(params string[] texts) => CodepointsOf((IEnumerable<string>)texts);

    /// <summary>Printable ASCII (space to tilde).</summary>
    public static IEnumerable<int> AsciiRange()
    {
        for (int c = 32; c < 127; c++) yield return c;
    }

    /// <summary>Loads a font file (.ttf, .otf, or the first face of a .ttc collection).</summary>
    public static Font Load(string path, int baseSize, IEnumerable<int> codepoints, string? name = null) =>
        Load(File.ReadAllBytes(path), baseSize, codepoints, name ?? Path.GetFileNameWithoutExtension(path));

    /// <summary>
    /// Rasterises the codepoints from the first font in <paramref name="files"/> that has each one (a Latin face
    /// with a CJK face behind it, for example). All glyphs share one atlas.
    /// </summary>
    public static Font LoadChain(IReadOnlyList<string> files, int baseSize, IEnumerable<int> codepoints, string name)
    {
        var datas = files.Select(File.ReadAllBytes).ToArray();
        return LoadChain(datas, baseSize, codepoints, name);
    }

    public static Font Load(byte[] fileData, int baseSize, IEnumerable<int> codepoints, string name) =>
        LoadChain([fileData], baseSize, codepoints, name);

    public static Font LoadChain(IReadOnlyList<byte[]> fileDatas, int baseSize, IEnumerable<int> codepoints, string name)
    {
        if (fileDatas.Count == 0) throw new ArgumentException("no font file given", nameof(fileDatas));
        if (baseSize < 4 || baseSize > 256) throw new ArgumentOutOfRangeException(nameof(baseSize));
        var font = new Font(name, baseSize);
        var faces = fileDatas.Select(d => new FaceFile(FirstFace(d))).ToArray();
        var primary = faces[0];
        float scale = baseSize / (float)(primary.Ascender - primary.Descender);
        font.Ascent = primary.Ascender * scale;
        font.LineHeight = baseSize + Math.Max(0, (int)primary.LineGap) * scale;

        // Each codepoint goes to the first face whose character map has it.
        var wanted = codepoints.Where(c => c >= 32).Distinct().OrderBy(c => c).ToArray();
        var perFace = new List<int>[faces.Length];
        for (int i = 0; i < faces.Length; i++) perFace[i] = new List<int>();
        foreach (var cp in wanted)
        {
            int face = Array.FindIndex(faces, f => f.HasCodepoint(cp));
            if (face < 0) { font._missing.Add(cp); continue; }
            perFace[face].Add(cp);
        }
        if (font._missing.Count > 0)
            Log.Warning($"font \"{name}\": {font._missing.Count} codepoint(s) not in the font files: " +
                        string.Join(" ", font._missing.Take(20).Select(c => $"U+{c:X4}")));

        Rasterise(font, faces, perFace);
        return font;
    }

    private static unsafe void Rasterise(Font font, FaceFile[] faces, List<int>[] perFace)
    {
        // Glyph bitmaps of every face go into one list, then one atlas is packed.
        var cells = new List<(int Cp, int Adv, int OffX, int OffY, int W, int H, byte[] Alpha)>();
        for (int f = 0; f < faces.Length; f++)
        {
            var cps = perFace[f].ToArray();
            if (cps.Length == 0) continue;
            var face = faces[f];
            // Offsets below are measured from the line top of the primary face.
            float faceScale = font.BaseSize / (float)(face.Ascender - face.Descender);
            int shiftY = (int)MathF.Round(font.Ascent - face.Ascender * faceScale);
            fixed (byte* data = face.Data)
            fixed (int* cpPtr = cps)
            {
                Raylib_cs.GlyphInfo* glyphs = Raylib.LoadFontData(data, face.Data.Length, font.BaseSize, cpPtr, cps.Length, FontType.Default);
                if (glyphs == null) throw new InvalidDataException($"font \"{font.Name}\": the font file could not be read");
                try
                {
                    for (int i = 0; i < cps.Length; i++)
                    {
                        var g = glyphs[i];
                        var img = g.Image;
                        int w = img.Data == null ? 0 : img.Width, h = img.Data == null ? 0 : img.Height;
                        var alpha = new byte[w * h];
                        if (w > 0 && h > 0) new ReadOnlySpan<byte>(img.Data, w * h).CopyTo(alpha);
                        cells.Add((cps[i], g.AdvanceX, g.OffsetX, g.OffsetY + shiftY, w, h, alpha));
                    }
                }
                finally { Raylib.UnloadFontData(glyphs, cps.Length); }
            }
        }

        // Shelf packing, tallest first, with a 2 px gap against bleeding under bilinear filtering.
        const int pad = 2;
        long area = cells.Sum(c => (long)(c.W + pad) * (c.H + pad));
        int atlasW = 64;
        while ((long)atlasW * atlasW < area * 1.3 && atlasW < 8192) atlasW *= 2;
        var order = cells.Select((c, i) => i).OrderByDescending(i => cells[i].H).ToArray();
        var placed = new RectF[cells.Count];
        int x = pad, y = pad, shelf = 0;
        foreach (var i in order)
        {
            var c = cells[i];
            if (x + c.W + pad > atlasW) { x = pad; y += shelf + pad; shelf = 0; }
            placed[i] = new RectF(x, y, c.W, c.H);
            x += c.W + pad;
            shelf = Math.Max(shelf, c.H);
        }
        int atlasH = 1;
        while (atlasH < y + shelf + pad) atlasH *= 2;
        var rgba = new byte[atlasW * atlasH * 4];
        for (int i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            var r = placed[i];
            for (int py = 0; py < c.H; py++)
                for (int px = 0; px < c.W; px++)
                {
                    int o = (((int)r.Y + py) * atlasW + (int)r.X + px) * 4;
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
                    rgba[o + 3] = c.Alpha[py * c.W + px];
                }
            font._glyphs[c.Cp] = new GlyphInfo(c.Cp, c.Adv, c.OffX, c.OffY, r, c.W > 0 && c.H > 0 && Array.Exists(c.Alpha, a => a != 0));
        }
        // A white texel block for untextured UI drawing lives at (0,0)..(1,1) of the gap.
        for (int py = 0; py < 2; py++)
            for (int px = 0; px < 2; px++)
            {
                int o = (py * atlasW + px) * 4;
                rgba[o] = rgba[o + 1] = rgba[o + 2] = rgba[o + 3] = 255;
            }
        font.Atlas = new Texture("font:" + font.Name, atlasW, atlasH, rgba);
    }

    /// <summary>A .ttc collection is made readable as its first face: that face's table directory is copied to the start.
    /// Table offsets in a collection count from the file start, so they stay valid.</summary>
    private static byte[] FirstFace(byte[] data)
    {
        if (data.Length < 12) throw new InvalidDataException("not a font file");
        if (!(data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f')) return data;
        uint off = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12));
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan((int)off + 4));
        int len = 12 + 16 * numTables;
        var copy = (byte[])data.Clone();
        Buffer.BlockCopy(data, (int)off, copy, 0, len);
        return copy;
    }

    /// <summary>The few tables read directly: vertical metrics and the character map.</summary>
    private sealed class FaceFile
    {
        public readonly byte[] Data;
        public readonly short Ascender, Descender, LineGap;
        private readonly int _cmap4 = -1, _cmap12 = -1;

        public FaceFile(byte[] data)
        {
            Data = data;
            var s = data.AsSpan();
            int numTables = BinaryPrimitives.ReadUInt16BigEndian(s[4..]);
            int hhea = -1, cmap = -1;
            for (int i = 0; i < numTables; i++)
            {
                int rec = 12 + 16 * i;
                string tag = Encoding.ASCII.GetString(data, rec, 4);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(s[(rec + 8)..]);
                if (tag == "hhea") hhea = offset;
                else if (tag == "cmap") cmap = offset;
            }
            if (hhea < 0 || cmap < 0) throw new InvalidDataException("font file lacks its hhea or cmap table");
            Ascender = BinaryPrimitives.ReadInt16BigEndian(s[(hhea + 4)..]);
            Descender = BinaryPrimitives.ReadInt16BigEndian(s[(hhea + 6)..]);
            LineGap = BinaryPrimitives.ReadInt16BigEndian(s[(hhea + 8)..]);
            if (Ascender - Descender <= 0) throw new InvalidDataException("font file has no usable line height");
            int n = BinaryPrimitives.ReadUInt16BigEndian(s[(cmap + 2)..]);
            for (int i = 0; i < n; i++)
            {
                int rec = cmap + 4 + 8 * i;
                int platform = BinaryPrimitives.ReadUInt16BigEndian(s[rec..]);
                int encoding = BinaryPrimitives.ReadUInt16BigEndian(s[(rec + 2)..]);
                int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(s[(rec + 4)..]);
                int format = BinaryPrimitives.ReadUInt16BigEndian(s[sub..]);
                bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
                if (!unicode) continue;
                if (format == 12) _cmap12 = sub;
                else if (format == 4 && _cmap4 < 0) _cmap4 = sub;
            }
            if (_cmap4 < 0 && _cmap12 < 0) throw new InvalidDataException("font file has no Unicode character map");
        }

        public bool HasCodepoint(int cp)
        {
            var s = Data.AsSpan();
            if (_cmap12 >= 0)
            {
                uint groups = BinaryPrimitives.ReadUInt32BigEndian(s[(_cmap12 + 12)..]);
                int lo = 0, hi = (int)groups - 1;
                while (lo <= hi)
                {
                    int mid = (lo + hi) / 2;
                    int g = _cmap12 + 16 + 12 * mid;
                    uint start = BinaryPrimitives.ReadUInt32BigEndian(s[g..]);
                    uint end = BinaryPrimitives.ReadUInt32BigEndian(s[(g + 4)..]);
                    if (cp < start) hi = mid - 1;
                    else if (cp > end) lo = mid + 1;
                    else return BinaryPrimitives.ReadUInt32BigEndian(s[(g + 8)..]) + (uint)(cp - start) != 0;
                }
                return false;
            }
            if (cp > 0xFFFF) return false;
            int segX2 = BinaryPrimitives.ReadUInt16BigEndian(s[(_cmap4 + 6)..]);
            int ends = _cmap4 + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            for (int i = 0; i < segX2 / 2; i++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(s[(ends + 2 * i)..]);
                if (cp > end) continue;
                int start = BinaryPrimitives.ReadUInt16BigEndian(s[(starts + 2 * i)..]);
                if (cp < start) return false;
                int delta = BinaryPrimitives.ReadInt16BigEndian(s[(deltas + 2 * i)..]);
                int rangeOff = BinaryPrimitives.ReadUInt16BigEndian(s[(ranges + 2 * i)..]);
                if (rangeOff == 0) return ((cp + delta) & 0xFFFF) != 0;
                int gi = ranges + 2 * i + rangeOff + 2 * (cp - start);
                int glyph = BinaryPrimitives.ReadUInt16BigEndian(s[gi..]);
                return glyph != 0 && ((glyph + delta) & 0xFFFF) != 0;
            }
            return false;
        }
    }
}
