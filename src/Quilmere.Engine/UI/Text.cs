using System.Numerics;
using System.Text;

namespace Quilmere.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>One laid-out character: its quad in the label's local space, corners top-left, top-right, bottom-right, bottom-left.</summary>
public struct CharQuad
{
    public Vector2 TL, TR, BR, BL;
    public RectF Uv;
    public Color Color;
    public int Codepoint;
    /// <summary>False for spaces, line breaks and characters cut off by truncation: nothing is drawn for them.</summary>
    public bool Visible;
    public Vector2 Centre => (TL + BR) / 2;
}

/// <summary>One laid-out line: index of its first character, its top edge (local y) and height.</summary>
public readonly record struct LineInfo(int StartCharIdx, float Top, float Height);

/// <summary>
/// A text label. Lays out UTF-8 text (Latin and Chinese) in its rectangle: alignment, wrapping at spaces for Latin and
/// at any character for Chinese, truncation or overflow, best fit, and &lt;color=#RRGGBBAA&gt; tags. Every character
/// of the shown text (tags removed) gets a quad, in order, so effects can move them.
/// </summary>
public class Text : Graphic
{
    private string _text = "";
    private Font? _font;
    private int _fontSize = 32;
    private float _lineSpacing = 1;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _hWrap = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vWrap = VerticalWrapMode.Truncate;
    private bool _bestFit;
    private int _minSize = 10, _maxSize = 40;
    private bool _richText = true;

    private bool _layoutDirty = true;
    private Vector2 _layoutSize = new(-1, -1);
    private List<int> _cps = new();
    private List<Color?> _cpColors = new();
    private List<CharQuad> _quads = new();
    private List<LineInfo> _lines = new();
    private List<(int Start, int End, float Width)> _scratchLines = new();
    private int _appliedSize;
    private int _visibleCount;
    private CharQuad[] _quadBuffer = [];

    /// <summary>The default font for labels that name none.</summary>
    public static Font? DefaultFont { get; set; }

    public string text
    {
        get => _text;
        set { value ??= ""; if (_text != value) { _text = value; MarkLayout(); } }
    }

    /// <summary>The same as <see cref="text"/>.</summary>
    public string Value { get => text; set => text = value; }

    public Font? Font { get => _font ?? DefaultFont; set { _font = value; MarkLayout(); } }
    public int FontSize { get => _fontSize; set { _fontSize = Math.Max(1, value); MarkLayout(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; MarkLayout(); } }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; MarkLayout(); } }
    public HorizontalWrapMode HorizontalOverflow { get => _hWrap; set { _hWrap = value; MarkLayout(); } }
    public VerticalWrapMode VerticalOverflow { get => _vWrap; set { _vWrap = value; MarkLayout(); } }
    public bool ResizeTextForBestFit { get => _bestFit; set { _bestFit = value; MarkLayout(); } }
    public int ResizeTextMinSize { get => _minSize; set { _minSize = Math.Max(1, value); MarkLayout(); } }
    public int ResizeTextMaxSize { get => _maxSize; set { _maxSize = Math.Max(1, value); MarkLayout(); } }
    public bool SupportRichText { get => _richText; set { _richText = value; MarkLayout(); } }

    private FontAtlas? _atlas;
    private int _atlasVersion;

    /// <summary>The atlas of the last layout: the font at the pixel size the label is shown at.</summary>
    public FontAtlas? DrawAtlas { get { EnsureLayout(); return _atlas; } }

    public override Texture? MainTexture => _atlas?.Texture ?? Font?.Atlas;

    /// <summary>The font size used by the last layout (differs from <see cref="FontSize"/> under best fit).</summary>
    public int AppliedFontSize { get { EnsureLayout(); return _appliedSize; } }

    /// <summary>Quads of every character of the shown text, in order.</summary>
    public IReadOnlyList<CharQuad> Characters { get { EnsureLayout(); return _quads; } }

    public IReadOnlyList<LineInfo> Lines { get { EnsureLayout(); return _lines; } }

    /// <summary>Characters that made it into the rectangle (all of them unless truncated).</summary>
    public int VisibleCharacterCount { get { EnsureLayout(); return _visibleCount; } }

    /// <summary>The text as shown: tags removed.</summary>
    public string DisplayedText
    {
        get
        {
            EnsureLayout();
            var sb = new StringBuilder(_cps.Count);
            foreach (var c in _cps) sb.Append(char.ConvertFromUtf32(c));
            return sb.ToString();
        }
    }

    /// <summary>Characters the font cannot show that this label needed.</summary>
    public bool HasMissingGlyphs { get; private set; }

    /// <summary>Width of the longest line without wrapping, at <see cref="FontSize"/>.</summary>
    public float PreferredWidth
    {
        get
        {
            EnsureParsed();
            if (Font == null) return 0;
            Break(_fontSize, float.PositiveInfinity, _scratchLines);
            float w = 0;
            foreach (var l in _scratchLines) w = MathF.Max(w, l.Width);
            return w;
        }
    }

    /// <summary>Height of all lines wrapped at the current width, at <see cref="FontSize"/>.</summary>
    public float PreferredHeight
    {
        get
        {
            EnsureParsed();
            if (Font == null) return 0;
            float width = _hWrap == HorizontalWrapMode.Wrap ? RectTransform.Rect.Width : float.PositiveInfinity;
            Break(_fontSize, width, _scratchLines);
            return _scratchLines.Count * LineHeightAt(_fontSize);
        }
    }

    private void MarkLayout()
    {
        _layoutDirty = true;
        _parsed = false;
        SetVerticesDirty();
    }

    private bool _parsed;

    private void EnsureParsed()
    {
        if (_parsed) return;
        _parsed = true;
        Parse(_text, _richText, _cps, _cpColors);
    }

    /// <summary>Splits the text into codepoints with the colour of the innermost colour tag around each.</summary>
    internal static void Parse(string text, bool rich, List<int> cps, List<Color?> colors)
    {
        cps.Clear();
        colors.Clear();
        Span<Color> stack = stackalloc Color[16];
        int depth = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (rich && text[i] == '<')
            {
                if (string.CompareOrdinal(text, i, "</color>", 0, 8) == 0 && depth > 0)
                {
                    depth--;
                    i += 8;
                    continue;
                }
                if (string.CompareOrdinal(text, i, "<color=", 0, 7) == 0)
                {
                    int close = text.IndexOf('>', i + 7);
                    if (close > 0 && depth < stack.Length && TryColor(text.AsSpan(i + 7, close - i - 7), out var c))
                    {
                        stack[depth++] = c;
                        i = close + 1;
                        continue;
                    }
                }
            }
            int cp;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i += 2;
            }
            else cp = text[i++];
            if (cp == '\r') continue;
            cps.Add(cp);
            colors.Add(depth > 0 ? stack[depth - 1] : null);
        }
    }

    private static bool TryColor(ReadOnlySpan<char> text, out Color c)
    {
        text = text.Trim().Trim('"');
        if (text.Length > 0 && text[0] == '#') return Color.TryParseHtml(text.ToString(), out c);
        c = text.ToString().ToLowerInvariant() switch
        {
            "white" => Color.White, "black" => Color.Black, "red" => Color.Red, "green" => Color.Green,
            "blue" => Color.Blue, "yellow" => Color.Yellow, "grey" or "gray" => Color.Gray,
            _ => default,
        };
        return c != default;
    }

    /// <summary>Chinese, Japanese and Korean characters may break a line before or after themselves.</summary>
    public static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0xAC00 and <= 0xD7AF or >= 0x20000 and <= 0x2FFFF;

    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000 or 0xA0;

    private float Scale(int size) => size / (float)Font!.BaseSize;

    private float LineHeightAt(int size) => Font!.LineHeight * Scale(size) * _lineSpacing;

    private float Advance(int cp, float scale)
    {
        if (cp == '\n') return 0;
        var f = Font!;
        if (f.TryGetGlyph(cp, out var g)) return g.Advance * scale;
        if (cp == '\t' && f.TryGetGlyph(' ', out var sp)) return sp.Advance * scale * 4;
        return 0;
    }

    /// <summary>
    /// Splits the codepoints into lines no wider than <paramref name="width"/>: at line breaks, after spaces, around
    /// Chinese characters, and inside a word only when the word alone is too wide.
    /// </summary>
    private void Break(int size, float width, List<(int Start, int End, float Width)> lines)
    {
        lines.Clear();
        float scale = Scale(size);
        int n = _cps.Count;
        int start = 0;
        float lineW = 0;
        int lastBreak = -1; // index of the first character of the next line if we break at the last opportunity
        for (int i = 0; i < n; i++)
        {
            int cp = _cps[i];
            if (cp == '\n')
            {
                lines.Add((start, i + 1, TrimmedWidth(start, i, scale)));
                start = i + 1; lineW = 0; lastBreak = -1;
                continue;
            }
            float adv = Advance(cp, scale);
            if (i > start && CanBreakBefore(i)) lastBreak = i;
            if (!IsSpace(cp) && lineW + adv > width + 0.01f && i > start)
            {
                int at = lastBreak > start ? lastBreak : i;
                lines.Add((start, at, TrimmedWidth(start, at, scale)));
                start = at;
                lineW = 0;
                for (int k = start; k < i; k++) lineW += Advance(_cps[k], scale);
                lastBreak = -1;
            }
            lineW += adv;
        }
        if (start < n || lines.Count == 0 || _cps[n - 1] == '\n') lines.Add((start, n, TrimmedWidth(start, n, scale)));
    }

    /// <summary>
    /// A line may break after a space, or next to a Chinese character, but never so that closing punctuation
    /// starts a line or opening punctuation ends one.
    /// </summary>
    private bool CanBreakBefore(int i)
    {
        int prev = _cps[i - 1], cur = _cps[i];
        if (IsSpace(cur)) return false; // spaces hang at the end of the line
        if (IsSpace(prev)) return true;
        if (!IsCjk(prev) && !IsCjk(cur)) return false;
        return !NoLineStart(cur) && !NoLineEnd(prev);
    }

    private static bool NoLineStart(int cp) => "，。、；：！？）》」』】〕…—·,.;:!?)]}%".IndexOf((char)cp) >= 0 && cp <= 0xFFFF;

    private static bool NoLineEnd(int cp) => "（《「『【〔([{“‘".IndexOf((char)cp) >= 0 && cp <= 0xFFFF;

    /// <summary>Width of a line without its trailing spaces.</summary>
    private float TrimmedWidth(int start, int end, float scale)
    {
        while (end > start && (IsSpace(_cps[end - 1]) || _cps[end - 1] == '\n')) end--;
        float w = 0;
        for (int k = start; k < end; k++) w += Advance(_cps[k], scale);
        return w;
    }

    private bool Fits(int size, RectF rect)
    {
        Break(size, _hWrap == HorizontalWrapMode.Wrap ? rect.Width : float.PositiveInfinity, _scratchLines);
        if (_scratchLines.Count * LineHeightAt(size) > rect.Height + 0.01f) return false;
        if (_hWrap == HorizontalWrapMode.Overflow)
            foreach (var l in _scratchLines) if (l.Width > rect.Width + 0.01f) return false;
        // Under wrapping a single character wider than the box cannot fit either.
        foreach (var l in _scratchLines) if (l.Width > rect.Width + 0.01f) return false;
        return true;
    }

    protected override bool NeedsRebuild()
    {
        var s = RectTransform.Rect.Size();
        if (s != _layoutSize) return true;
        if (_atlas == null) return false;
        if (_atlas.Version != _atlasVersion || _atlas.PixelSize != Font.SizeBuckets[Font.BucketIndex(ShownPixelSize(_appliedSize))])
        {
            _layoutDirty = true;
            return true;
        }
        return false;
    }

    /// <summary>Device pixels the label's characters are shown at: size times the transform's scale times the surface's.</summary>
    private float ShownPixelSize(int size)
    {
        var m = Transform.LocalToWorldMatrix;
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        float scale = MathF.Max(sx, sy);
        if (!(scale > 0.001f) || float.IsInfinity(scale)) scale = 1;
        return size * scale * DrawPixelScale;
    }

    private void EnsureLayout()
    {
        var rect = RectTransform.Rect;
        if (!_layoutDirty && rect.Size() == _layoutSize) return;
        _layoutDirty = false;
        _layoutSize = rect.Size();
        EnsureParsed();
        _quads.Clear();
        _lines.Clear();
        _visibleCount = 0;
        HasMissingGlyphs = false;
        var font = Font;
        _appliedSize = _fontSize;
        _atlas = null;
        if (font == null) return;

        if (_bestFit)
        {
            int lo = Math.Min(_minSize, _maxSize), hi = Math.Max(_minSize, _maxSize), best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (Fits(mid, rect)) { best = mid; lo = mid + 1; } else hi = mid - 1;
            }
            _appliedSize = best;
        }
        int size = _appliedSize;
        float scale = Scale(size);
        float lineH = LineHeightAt(size);
        Break(size, _hWrap == HorizontalWrapMode.Wrap ? rect.Width : float.PositiveInfinity, _scratchLines);
        int lineCount = _scratchLines.Count;
        if (_vWrap == VerticalWrapMode.Truncate)
        {
            int fit = (int)MathF.Floor((rect.Height + 0.01f) / lineH);
            lineCount = Math.Clamp(fit, 1, lineCount);
        }
        float blockH = lineCount * lineH;
        int v = (int)_alignment / 3, h = (int)_alignment % 3;
        float top = v switch { 0 => rect.YMax, 1 => rect.Y + (rect.Height + blockH) / 2, _ => rect.Y + blockH };
        float ascent = font.Ascent * scale;
        _visibleCount = lineCount > 0 ? _scratchLines[lineCount - 1].End : 0;
        var atlas = _atlas = font.AtlasFor(ShownPixelSize(size));
        float k = size / (float)atlas.PixelSize;

        for (int li = 0; li < _scratchLines.Count; li++)
        {
            var (start, end, width) = _scratchLines[li];
            float lineTop = top - li * lineH;
            if (li < lineCount) _lines.Add(new LineInfo(start, lineTop, lineH));
            float x = h switch { 0 => rect.X, 1 => rect.X + (rect.Width - width) / 2, _ => rect.XMax - width };
            float baseline = lineTop - ascent;
            for (int i = start; i < end; i++)
            {
                int cp = _cps[i];
                var q = new CharQuad { Codepoint = cp, Color = _cpColors[i] ?? Color };
                float adv = Advance(cp, scale);
                if (li < lineCount && font.TryGetGlyph(cp, out var g) && g.HasImage && atlas.TryGet(cp, out var ag) && ag.HasImage)
                {
                    // Placed from the glyph at the shown size, so its bitmap maps 1:1 onto device pixels.
                    float x0 = x + ag.OffsetX * k, yTop = lineTop - ag.OffsetY * k;
                    float x1 = x0 + ag.Rect.Width * k, yBot = yTop - ag.Rect.Height * k;
                    q.TL = new(x0, yTop); q.TR = new(x1, yTop); q.BR = new(x1, yBot); q.BL = new(x0, yBot);
                    q.Uv = ag.Rect; // in atlas pixels until the atlas has stopped growing, below
                    q.Visible = true;
                }
                else
                {
                    if (!font.HasGlyph(cp) && cp != '\n' && !(cp == '\t' && font.HasGlyph(' ')))
                    {
                        HasMissingGlyphs = true;
                        font.ReportMissing(cp);
                    }
                    // Blank characters still own a quad on the baseline, as wide as their advance.
                    q.TL = new(x, baseline); q.TR = new(x + adv, baseline); q.BR = q.TR; q.BL = q.TL;
                }
                _quads.Add(q);
                x += adv;
            }
        }
        // Adding glyphs may have grown the atlas: texture coordinates are taken against its final size.
        if (atlas.Width > 0)
        {
            float iw = 1f / atlas.Width, ih = 1f / atlas.Height;
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_quads);
            for (int i = 0; i < span.Length; i++)
            {
                if (!span[i].Visible) continue;
                var r = span[i].Uv;
                span[i].Uv = new RectF(r.X * iw, r.Y * ih, r.Width * iw, r.Height * ih);
            }
        }
        _atlasVersion = atlas.Version;
    }

    protected internal override void OnCloned(Func<object?, object?> remap)
    {
        base.OnCloned(remap);
        // Lists were copied with the fields; the copy lays itself out on its own.
        _layoutDirty = true;
        _parsed = false;
        _quadBuffer = [];
    }

    /// <summary>Hook for effects: move or recolour the character quads (local space) before they become triangles.</summary>
    protected virtual void ModifyQuads(Span<CharQuad> quads) { }

    protected override void OnPopulateMesh(UIMesh mesh, Color color)
    {
        EnsureLayout();
        int n = _quads.Count;
        if (n == 0) return;
        if (_quadBuffer.Length < n) _quadBuffer = new CharQuad[Math.Max(n, _quadBuffer.Length * 2)];
        _quads.CopyTo(_quadBuffer);
        var span = _quadBuffer.AsSpan(0, n);
        // The label's own colour may have changed since the layout; tagged characters keep their tag colour.
        for (int i = 0; i < n; i++) if (_cpColors[i] == null) span[i].Color = Color;
        ModifyQuads(span);
        // The canvas-group alpha and the state tint reach tagged characters too.
        var tint = TintColor;
        float own = Color.A * tint.A;
        float alphaScale = own > 0 ? color.A / own : 0;
        for (int i = 0; i < n; i++)
        {
            ref var q = ref span[i];
            if (!q.Visible) continue;
            var c = q.Color * tint;
            c = c with { A = c.A * alphaScale };
            var uv = q.Uv;
            mesh.AddQuadWorld(mesh.ToWorld(q.BL), mesh.ToWorld(q.TL), mesh.ToWorld(q.TR), mesh.ToWorld(q.BR),
                new(uv.X, uv.YMax), new(uv.X, uv.Y), new(uv.XMax, uv.Y), new(uv.XMax, uv.YMax), c);
        }
    }
}

internal static class RectFExtensions
{
    public static Vector2 Size(this RectF r) => new(r.Width, r.Height);
}
