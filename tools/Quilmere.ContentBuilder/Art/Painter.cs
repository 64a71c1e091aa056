/*
 * Gives the sprite pictures one set of colours and drawing calls, and turns a drawing callback
 * into PNG bytes. RenderPng makes a transparent surface, wraps its canvas in a Painter, runs the
 * callback and encodes the pixels. Shapes land in call order, later ones over earlier ones, with
 * paints built by Fill or Stroke. Transforms set on Canvas stay in force for later calls until
 * restored. SeededRandom stands apart: its state moves on with every draw, so repeatable results
 * need the same seed and the same order of calls.
 */
using SkiaSharp;

namespace Quilmere.ContentBuilder.Art;

/// <summary>The shared palette: cream and peach grounds, terracotta and teal accents, gold for rewards.</summary>
internal static class Palette
{
    public static readonly SKColor Cream = new(0xFF, 0xF4, 0xE0);
    public static readonly SKColor CreamDeep = new(0xF3, 0xDF, 0xC1);
    public static readonly SKColor CreamEdge = new(0xE2, 0xC4, 0x9C);
    public static readonly SKColor Peach = new(0xF7, 0xB5, 0x8E);
    public static readonly SKColor PeachLight = new(0xFB, 0xD3, 0xB5);
    public static readonly SKColor PeachDeep = new(0xE0, 0x93, 0x6B);
    public static readonly SKColor Terracotta = new(0xD9, 0x67, 0x4A);
    public static readonly SKColor TerracottaDeep = new(0xA8, 0x4A, 0x33);
    public static readonly SKColor Teal = new(0x2F, 0x9C, 0x95);
    public static readonly SKColor TealLight = new(0x8F, 0xD1, 0xC9);
    public static readonly SKColor TealDeep = new(0x1F, 0x71, 0x6C);
    public static readonly SKColor Gold = new(0xF5, 0xC0, 0x4A);
    public static readonly SKColor GoldLight = new(0xFC, 0xE0, 0x8E);
    public static readonly SKColor GoldDeep = new(0xC9, 0x8D, 0x1E);
    public static readonly SKColor Sky = new(0x6F, 0xB8, 0xE0);
    public static readonly SKColor SkyDeep = new(0x3E, 0x86, 0xB8);
    public static readonly SKColor Brown = new(0x5A, 0x3A, 0x2E);
    public static readonly SKColor Grey = new(0xB9, 0xAE, 0xA3);
    public static readonly SKColor GreyDeep = new(0x8A, 0x7F, 0x75);
    public static readonly SKColor White = new(0xFF, 0xFF, 0xFF);
}

/// <summary>Small drawing helpers over a canvas; everything is anti-aliased and flat-filled.</summary>
internal sealed class Painter(SKCanvas canvas, SKTypeface font)
{
    public SKCanvas Canvas { get; } = canvas;

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Round caps run half the width past both ends: a vertical line from y 28 to y 66 at width 10
    /// inks y 23 to 71. The caller owns the returned paint.
    /// </summary>
    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    public void RoundRect(float x, float y, float w, float h, float r, SKColor c)
    {
        using var p = Fill(c);
        Canvas.DrawRoundRect(new SKRect(x, y, x + w, y + h), r, r, p);
    }

    public void RoundRectOutline(float x, float y, float w, float h, float r, SKColor c, float width)
    {
        using var p = Stroke(c, width);
        // A stroke straddles its path, so the path moves in by half the width to keep the ink
        // inside the box. With x 8, w 112 and width 4 the path runs from 10 to 118 and the ink
        // from 8 to 120.
        float half = width / 2;
        Canvas.DrawRoundRect(new SKRect(x + half, y + half, x + w - half, y + h - half), r, r, p);
    }

    public void Circle(float cx, float cy, float r, SKColor c)
    {
        using var p = Fill(c);
        Canvas.DrawCircle(cx, cy, r, p);
    }

    /// <summary>
    /// Unlike RoundRectOutline, r is the middle of the band: r 41 at width 3 inks from 39.5 to
    /// 42.5.
    /// </summary>
    public void Ring(float cx, float cy, float r, SKColor c, float width)
    {
        using var p = Stroke(c, width);
        Canvas.DrawCircle(cx, cy, r, p);
    }

    public void Line(float x0, float y0, float x1, float y1, SKColor c, float width)
    {
        using var p = Stroke(c, width);
        Canvas.DrawLine(x0, y0, x1, y1, p);
    }

    public void Path(SKPath path, SKColor c)
    {
        using var p = Fill(c);
        Canvas.DrawPath(path, p);
    }

    /// <summary>A polygon whose corners are softened by a round-joined stroke of the same colour.</summary>
    public void SoftPolygon(SKPoint[] points, SKColor c, float softness)
    {
        using var path = new SKPath();
        path.AddPoly(points, true);
        using var fill = Fill(c);
        Canvas.DrawPath(path, fill);
        // The stroke is centred on the outline, so the shape grows by half of softness on all
        // sides; zero or less leaves sharp corners.
        if (softness > 0)
        {
            using var stroke = Stroke(c, softness);
            Canvas.DrawPath(path, stroke);
        }
    }

    public static SKPoint[] StarPoints(float cx, float cy, float outer, float inner, int tips = 5, float rotation = -90f)
    {
        var pts = new SKPoint[tips * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            // Corners alternate outer and inner, 180 / tips degrees apart. With 5 tips the step is
            // 36: corner 0 at -90 degrees points straight up, since y grows downwards, and corner
            // 1 at -54 is an inner one.
            double a = (rotation + i * 180.0 / tips) * Math.PI / 180.0;
            pts[i] = new SKPoint(cx + (float)(Math.Cos(a) * r), cy + (float)(Math.Sin(a) * r));
        }
        return pts;
    }

    /// <summary>Draws text centred on (cx, cy) by its ink bounds, so every letter sits in the middle of its cell.</summary>
    public void CenteredText(string text, float cx, float cy, float size, SKColor c)
    {
        using var f = new SKFont(font, size) { Edging = SKFontEdging.Antialias, Subpixel = false, Hinting = SKFontHinting.None };
        using var p = Fill(c);
        f.MeasureText(text, out SKRect bounds, p);
        // The bounds are relative to the pen position on the baseline, so half their sum is the
        // ink's offset from it. Bounds of 1 to 21 centred on 60 give x 49, and the ink then runs
        // from 50 to 70.
        float x = cx - (bounds.Left + bounds.Right) / 2;
        float y = cy - (bounds.Top + bounds.Bottom) / 2;
        Canvas.DrawText(text, x, y, SKTextAlign.Left, f, p);
    }

    /// <summary>Text with a coloured outline under it, for banner words.</summary>
    public void OutlinedText(string text, float cx, float cy, float size, SKColor fill, SKColor outline, float width)
    {
        using var f = new SKFont(font, size) { Edging = SKFontEdging.Antialias, Subpixel = false, Hinting = SKFontHinting.None };
        using var p = Fill(fill);
        using var s = Stroke(outline, width);
        f.MeasureText(text, out SKRect bounds, p);
        float x = cx - (bounds.Left + bounds.Right) / 2;
        float y = cy - (bounds.Top + bounds.Bottom) / 2;
        // Outline first: the fill then covers the stroke's inner half, leaving about width / 2
        // showing around the letters.
        Canvas.DrawText(text, x, y, SKTextAlign.Left, f, s);
        Canvas.DrawText(text, x, y, SKTextAlign.Left, f, p);
    }

    public float TextWidth(string text, float size)
    {
        using var f = new SKFont(font, size);
        return f.MeasureText(text);
    }

    /// <summary>Renders a picture into PNG bytes. No time or text chunks are written, so equal pixels give equal files.</summary>
    public static byte[] RenderPng(int width, int height, SKTypeface font, Action<Painter> draw)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new BuildException($"cannot create a {width}x{height} surface");
        surface.Canvas.Clear(SKColors.Transparent);
        // The surface is disposed when this method returns, so the callback must finish its
        // drawing and not keep the Painter for later.
        draw(new Painter(surface.Canvas, font));
        surface.Canvas.Flush();
        // The pixmap views the surface's own memory, so the surface has to outlive the encoding;
        // the using declarations dispose in reverse order.
        using var pixmap = surface.PeekPixels();
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
            ?? throw new BuildException("PNG encoding failed");
        return data.ToArray();
    }
}

/// <summary>A fixed-seed generator so scattered decorations land in the same places on every build.</summary>
internal sealed class SeededRandom(uint seed)
{
    /// <summary>
    /// Zero would stay zero through every shift and xor, so it is swapped for a fixed non-zero
    /// value.
    /// </summary>
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        // xorshift32: tiny and identical on every platform.
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state;
    }

    /// <summary>
    /// Keeps the top 24 bits, which a float holds exactly, so the result runs from 0 up to but not
    /// including 1.
    /// </summary>
    public float NextFloat() => (NextUInt() >> 8) / (float)(1 << 24);

    public float Range(float min, float max) => min + (max - min) * NextFloat();
}
