namespace Quilmere.Engine;

/// <summary>Where a glyph sits in a <see cref="FontAtlas"/> (pixels) and its offsets from the pen at that size.</summary>
public readonly record struct AtlasGlyph(RectF Rect, float Advance, float OffsetX, float OffsetY, bool HasImage);

/// <summary>
/// The glyphs of one font at one pixel size, rasterised when first asked for and packed in shelves. A full atlas
/// doubles in place (glyphs keep their pixel positions; the texture it replaces is freed after the frame that may
/// still draw with it); a full 2048x2048 atlas starts again empty. An atlas nothing drew from for
/// <see cref="IdleFrames"/> frames is released, so memory stays bounded. <see cref="Version"/> changes whenever
/// glyph texture coordinates or the texture change: labels lay themselves out again then.
/// </summary>
public sealed class FontAtlas
{
    public const int StartSize = 256;
    public const int MaxSize = 2048;
    public const int IdleFrames = 600;
    private const int Pad = 2;

    private static readonly List<WeakReference<FontAtlas>> Live = new();
    private static int _lastSweep = int.MinValue;
    private static int _sweepSession = -1;

    private readonly Dictionary<int, AtlasGlyph> _glyphs = new();
    private readonly List<(Texture Texture, int Frame)> _retired = new();
    private byte[] _px = []; // coverage, one byte a pixel
    private int _w, _h, _x, _y, _shelf;
    private int _dirtyMin = int.MaxValue, _dirtyMax = -1;
    private Texture? _tex;
    private int _lastUsed;

    internal FontAtlas(Font font, int pixelSize)
    {
        Font = font;
        PixelSize = pixelSize;
        _lastUsed = Time.FrameCount;
        lock (Live) Live.Add(new WeakReference<FontAtlas>(this));
    }

    public Font Font { get; }
    public int PixelSize { get; }
    public int Width => _w;
    public int Height => _h;
    public int Version { get; private set; }
    public int GlyphCount => _glyphs.Count;

    /// <summary>Times the atlas was full at its largest size and started again.</summary>
    public int Restarts { get; private set; }

    /// <summary>Bytes of coverage held on the CPU (one a pixel; the GPU copy is twice that).</summary>
    public long Bytes => _px.LongLength;

    public string TextureName => $"font:{Font.Name}@{PixelSize}";

    /// <summary>The texture to draw with; asking for it counts as use (an atlas in use is never swept).</summary>
    public Texture Texture
    {
        get
        {
            Touch();
            if (_w == 0) Allocate(StartSize);
            if (_tex == null || _tex.IsReleased)
            {
                // A new GPU texture starts undefined: every row in use goes up, gaps included.
                _tex = new Texture(TextureName, _w, _h, _px, alphaOnly: true);
                _dirtyMin = 0;
                _dirtyMax = Math.Max(_dirtyMax, Math.Min(_h - 1, _y + _shelf + Pad));
            }
            if (_dirtyMax >= 0)
            {
                _tex.UploadAlphaRows(_dirtyMin, _dirtyMax + 1);
                _dirtyMin = int.MaxValue; _dirtyMax = -1;
            }
            return _tex;
        }
    }

    /// <summary>The glyph at this size, rasterised on first use. False when no face of the font has it.</summary>
    public bool TryGet(int codepoint, out AtlasGlyph glyph)
    {
        Touch();
        if (_glyphs.TryGetValue(codepoint, out glyph)) return true;
        if (codepoint < 32 || Font.FaceIndex(codepoint) < 0) return false;
        if (_w == 0) Allocate(StartSize);
        var b = Font.Rasterise(codepoint, PixelSize);
        int x = 0, y = 0;
        bool placed = b.Width == 0 || b.Height == 0 || Place(b.Width, b.Height, out x, out y);
        if (!placed)
        {
            Restart();
            placed = Place(b.Width, b.Height, out x, out y);
        }
        if (!placed || b.Width == 0 || b.Height == 0)
        {
            glyph = new AtlasGlyph(default, b.Advance, b.OffsetX, b.OffsetY, false);
            _glyphs[codepoint] = glyph;
            return true;
        }
        for (int py = 0; py < b.Height; py++)
            b.Alpha.AsSpan(py * b.Width, b.Width).CopyTo(_px.AsSpan((y + py) * _w + x));
        // The padding rows go up too: filtering at a glyph's edge reads them.
        _dirtyMin = Math.Min(_dirtyMin, Math.Max(0, y - Pad));
        _dirtyMax = Math.Max(_dirtyMax, Math.Min(_h - 1, y + b.Height - 1 + Pad));
        glyph = new AtlasGlyph(new RectF(x, y, b.Width, b.Height), b.Advance, b.OffsetX, b.OffsetY, b.HasInk);
        _glyphs[codepoint] = glyph;
        return true;
    }

    private void Touch()
    {
        int now = Time.FrameCount;
        _lastUsed = now;
        for (int i = _retired.Count - 1; i >= 0; i--)
        {
            if (_retired[i].Frame == now) continue;
            _retired[i].Texture.Release();
            _retired.RemoveAt(i);
        }
    }

    private void Allocate(int size)
    {
        _w = _h = size;
        _px = new byte[size * size];
        WhiteBlock();
        _x = Pad + 2; _y = Pad; _shelf = 0;
    }

    // A white 2x2 texel block at the corner, for untextured drawing with the atlas bound.
    private void WhiteBlock()
    {
        for (int py = 0; py < 2; py++)
            for (int px = 0; px < 2; px++)
                _px[py * _w + px] = 255;
    }

    private bool Place(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + 2 * Pad > MaxSize || h + 2 * Pad > MaxSize) return false;
        while (true)
        {
            if (_x + w + Pad > _w) { _x = Pad; _y += _shelf + Pad; _shelf = 0; }
            if (_y + h + Pad <= _h && _x + w + Pad <= _w) break;
            if (_w >= MaxSize) return false;
            Grow();
        }
        x = _x; y = _y;
        _x += w + Pad;
        _shelf = Math.Max(_shelf, h);
        return true;
    }

    /// <summary>Doubles both sides; glyphs keep their pixel positions, so only texture coordinates change.</summary>
    private void Grow()
    {
        int w = _w * 2, h = _h * 2;
        var px = new byte[w * h];
        for (int row = 0; row < _h; row++) Buffer.BlockCopy(_px, row * _w, px, row * w, _w);
        // The shelf in progress continues into the new width; the rows below the old height are free.
        _px = px; _w = w; _h = h;
        RetireTexture();
        Version++;
    }

    private void Restart()
    {
        Restarts++;
        _glyphs.Clear();
        Array.Clear(_px);
        WhiteBlock();
        _x = Pad + 2; _y = Pad; _shelf = 0;
        RetireTexture();
        Version++;
    }

    private void RetireTexture()
    {
        // Draws of this frame may still use the old texture: it is freed on a later frame.
        if (_tex != null) _retired.Add((_tex, Time.FrameCount));
        _tex = null;
        _dirtyMin = int.MaxValue; _dirtyMax = -1;
    }

    /// <summary>Frees the pixels and the texture; the next use starts a fresh atlas.</summary>
    public void Release()
    {
        _tex?.Release();
        _tex = null;
        foreach (var (t, _) in _retired) t.Release();
        _retired.Clear();
        _glyphs.Clear();
        _px = [];
        _w = _h = 0;
        Version++;
    }

    /// <summary>Releases every atlas that nothing drew from for <see cref="IdleFrames"/> frames (checked once a second).</summary>
    internal static void SweepIdle()
    {
        int now = Time.FrameCount;
        if (_sweepSession != EngineLoop.Session) { _sweepSession = EngineLoop.Session; _lastSweep = now; }
        if (now - _lastSweep < 60 && now >= _lastSweep) return;
        _lastSweep = now;
        lock (Live)
        {
            for (int i = Live.Count - 1; i >= 0; i--)
            {
                if (!Live[i].TryGetTarget(out var a)) { Live.RemoveAt(i); continue; }
                if (a._lastUsed > now) a._lastUsed = now; // a new engine run counts frames from 0 again
                else if (a._w > 0 && now - a._lastUsed > IdleFrames) a.Release();
            }
        }
    }
}
