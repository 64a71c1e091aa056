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
/// A chain of TrueType faces (a Latin face with a CJK face behind it, for example). Layout metrics come from the
/// base size; glyphs are rasterised on demand, at the pixel size a label is shown at, into one <see cref="FontAtlas"/>
/// per size bucket. Any codepoint one of the faces has can be drawn; one none has is never drawn as a stand-in: it is
/// recorded in <see cref="MissingCodepoints"/> and reported once.
/// </summary>
public sealed class Font
{
    /// <summary>Pixel sizes glyphs are rasterised at; a label uses the smallest at least its shown size.</summary>
    public static readonly int[] SizeBuckets = [12, 14, 16, 18, 20, 22, 24, 28, 32, 36, 40, 44, 48, 56, 64, 72, 80, 96, 112, 128, 144, 160, 192, 224, 256];

    private readonly Dictionary<int, GlyphInfo> _glyphs = new();
    private readonly Dictionary<int, byte> _faceOf = new();
    private readonly HashSet<int> _missing = new();
    private readonly FontAtlas?[] _atlases = new FontAtlas?[SizeBuckets.Length];
    private FaceFile[] _faces = [];

    private Font(string name, int baseSize) { Name = name; BaseSize = baseSize; }

    public string Name { get; }

    /// <summary>Pixel size the layout metrics are measured at; labels scale from it.</summary>
    public int BaseSize { get; }

    /// <summary>Distance from the top of a line to the baseline, at the base size.</summary>
    public float Ascent { get; private set; }

    /// <summary>Height of one line at the base size.</summary>
    public float LineHeight { get; private set; }

    /// <summary>The atlas of the base size's bucket (labels drawn 1:1 at the base size use it).</summary>
    public Texture? Atlas => AtlasFor(BaseSize).Texture;

    /// <summary>Codepoints whose metrics are known (asked for at least once and present in a face).</summary>
    public int GlyphCount => _glyphs.Count;

    /// <summary>Codepoints some label asked for that no face of the font has.</summary>
    public IReadOnlyCollection<int> MissingCodepoints => _missing;

    /// <summary>Raised the first time a codepoint turns out to be missing (font, codepoint).</summary>
    public static event Action<Font, int>? GlyphMissing;

    /// <summary>Metrics at the base size; rasterised on first use. False when no face has the codepoint.</summary>
    public bool TryGetGlyph(int codepoint, out GlyphInfo glyph)
    {
        if (_glyphs.TryGetValue(codepoint, out glyph)) return true;
        if (codepoint < 32 || _missing.Contains(codepoint) || FaceIndex(codepoint) < 0) return false;
        glyph = Measure(codepoint);
        return true;
    }

    /// <summary>True when a face of the font has the codepoint.</summary>
    public bool HasGlyph(int codepoint) => TryGetGlyph(codepoint, out _);

    /// <summary>Which face draws the codepoint: the first whose character map has it; -1 for none.</summary>
    internal int FaceIndex(int codepoint)
    {
        if (_faceOf.TryGetValue(codepoint, out byte f)) return f;
        if (_missing.Contains(codepoint)) return -1;
        for (int i = 0; i < _faces.Length; i++)
            if (_faces[i].HasCodepoint(codepoint)) { _faceOf[codepoint] = (byte)i; return i; }
        return -1;
    }

    /// <summary>Records a codepoint that a label needed but the font lacks.</summary>
    internal void ReportMissing(int codepoint)
    {
        if (!_missing.Add(codepoint)) return;
        Log.Warning($"font \"{Name}\" has no glyph for U+{codepoint:X4} '{char.ConvertFromUtf32(codepoint)}'");
        GlyphMissing?.Invoke(this, codepoint);
    }

    /// <summary>The bucket for a shown pixel size (clamped to 12..256).</summary>
    public static int BucketIndex(float pixelSize)
    {
        for (int i = 0; i < SizeBuckets.Length; i++) if (SizeBuckets[i] >= pixelSize - 0.01f) return i;
        return SizeBuckets.Length - 1;
    }

    /// <summary>The atlas glyphs shown at about <paramref name="pixelSize"/> pixels are drawn from.</summary>
    public FontAtlas AtlasFor(float pixelSize)
    {
        int i = BucketIndex(pixelSize);
        FontAtlas.SweepIdle();
        return _atlases[i] ??= new FontAtlas(this, SizeBuckets[i]);
    }

    /// <summary>Atlases made so far, for tools and tests.</summary>
    public IEnumerable<FontAtlas> Atlases => _atlases.Where(a => a != null)!;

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
    /// A chain of font files: each codepoint comes from the first file that has it. <paramref name="codepoints"/> are
    /// measured at once (and the ones no file has reported); any other codepoint is measured when first asked for.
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
        font._faces = fileDatas.Select(d => new FaceFile(FirstFace(d))).ToArray();
        var primary = font._faces[0];
        float scale = baseSize / (float)(primary.Ascender - primary.Descender);
        font.Ascent = primary.Ascender * scale;
        font.LineHeight = baseSize + Math.Max(0, (int)primary.LineGap) * scale;

        var missing = new List<int>();
        foreach (var cp in codepoints.Where(c => c >= 32).Distinct().OrderBy(c => c))
        {
            if (font.FaceIndex(cp) < 0) { font._missing.Add(cp); missing.Add(cp); continue; }
            font.TryGetGlyph(cp, out _);
        }
        if (missing.Count > 0)
            Log.Warning($"font \"{name}\": {missing.Count} codepoint(s) not in the font files: " +
                        string.Join(" ", missing.Take(20).Select(c => $"U+{c:X4}")));
        return font;
    }

    private GlyphInfo Measure(int codepoint)
    {
        var bmp = Rasterise(codepoint, BaseSize);
        var g = new GlyphInfo(codepoint, bmp.Advance, bmp.OffsetX, bmp.OffsetY, new RectF(0, 0, bmp.Width, bmp.Height), bmp.HasInk);
        _glyphs[codepoint] = g;
        return g;
    }

    /// <summary>A glyph bitmap (alpha, one byte a pixel) at a pixel size, offsets measured from the line top.</summary>
    internal readonly record struct Bitmap(int Advance, int OffsetX, int OffsetY, int Width, int Height, byte[] Alpha, bool HasInk);

    internal unsafe Bitmap Rasterise(int codepoint, int pixelSize)
    {
        int f = FaceIndex(codepoint);
        if (f < 0) return new Bitmap(0, 0, 0, 0, 0, [], false);
        var face = _faces[f];
        // The line top is the primary face's: other faces are shifted so their ascenders line up.
        float ascent = Ascent * pixelSize / BaseSize;
        float faceScale = pixelSize / (float)(face.Ascender - face.Descender);
        int shiftY = (int)MathF.Round(ascent - face.Ascender * faceScale);
        int cp = codepoint;
        fixed (byte* data = face.Data)
        {
            Raylib_cs.GlyphInfo* glyphs = Raylib.LoadFontData(data, face.Data.Length, pixelSize, &cp, 1, FontType.Default);
            if (glyphs == null) throw new InvalidDataException($"font \"{Name}\": the font file could not be read");
            try
            {
                var g = glyphs[0];
                var img = g.Image;
                int w = img.Data == null ? 0 : img.Width, h = img.Data == null ? 0 : img.Height;
                var alpha = w * h > 0 ? new byte[w * h] : [];
                if (alpha.Length > 0) new ReadOnlySpan<byte>(img.Data, alpha.Length).CopyTo(alpha);
                return new Bitmap(g.AdvanceX, g.OffsetX, g.OffsetY + shiftY, w, h, alpha, alpha.AsSpan().IndexOfAnyExcept((byte)0) >= 0);
            }
            finally { Raylib.UnloadFontData(glyphs, 1); }
        }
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
