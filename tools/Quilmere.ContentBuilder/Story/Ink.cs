/*
 * Extends Painter with the basic shapes that CutscenePanels composes its scenes from. Oval, Box,
 * Poly, Star and Twinkle each build a path and hand it to Shape, which fills it and then strokes a
 * darker outline. Curve and VerticalGradient paint straight to the canvas and have no outline.
 * Nothing is kept between calls, so the result depends only on the arguments and on the canvas's
 * current transform and clip.
 */
using SkiaSharp;
using Quilmere.ContentBuilder.Art;

namespace Quilmere.ContentBuilder.Story;

/// <summary>Drawing helpers for the story art: flat warm fills with a soft darker outline, as in the room art.</summary>
internal static class Ink
{
    public static SKColor C(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

    /// <summary>
    /// Scales the channels and keeps alpha: 200 becomes 124 at the default factor. Keep f between 0
    /// and 1, as a larger one can exceed the byte range.
    /// </summary>
    public static SKColor Darker(SKColor c, float f = 0.62f) =>
        new((byte)(c.Red * f), (byte)(c.Green * f), (byte)(c.Blue * f), c.Alpha);

    /// <summary>
    /// Moves each channel the fraction f of its way to 255: 100 becomes 100 + 155 * 0.35, cut to
    /// 154.
    /// </summary>
    public static SKColor Lighter(SKColor c, float f = 0.35f) =>
        new((byte)(c.Red + (255 - c.Red) * f), (byte)(c.Green + (255 - c.Green) * f), (byte)(c.Blue + (255 - c.Blue) * f), c.Alpha);

    /// <summary>
    /// The stroke is centred on the path's edge, so an outline of 4 adds 2 px outside the given
    /// size. Zero or less draws the fill alone. The outline takes the fill's alpha, so it is
    /// translucent when the fill is.
    /// </summary>
    public static void Shape(this Painter p, SKPath path, SKColor fill, float outline = 4)
    {
        using var f = Painter.Fill(fill);
        p.Canvas.DrawPath(path, f);
        if (outline <= 0) return;
        using var s = Painter.Stroke(Darker(fill), outline);
        s.StrokeJoin = SKStrokeJoin.Round;
        p.Canvas.DrawPath(path, s);
    }

    /// <summary>
    /// Takes a centre and two radii, so the width is twice rx, whereas Box takes a corner and a
    /// full size.
    /// </summary>
    public static void Oval(this Painter p, float cx, float cy, float rx, float ry, SKColor fill, float outline = 4)
    {
        using var path = new SKPath();
        path.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        p.Shape(path, fill, outline);
    }

    public static void Box(this Painter p, float x, float y, float w, float h, float r, SKColor fill, float outline = 4)
    {
        using var path = new SKPath();
        path.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        p.Shape(path, fill, outline);
    }

    public static void Poly(this Painter p, SKColor fill, float outline, params float[] xy)
    {
        using var path = new SKPath();
        path.MoveTo(xy[0], xy[1]);
        // Reads x, y pairs after the first point; a lone number at the end is ignored. At least
        // one pair is needed, since the first is read unchecked.
        for (int i = 2; i + 1 < xy.Length; i += 2) path.LineTo(xy[i], xy[i + 1]);
        path.Close();
        p.Shape(path, fill, outline);
    }

    /// <summary>An open curve through three points (a quadratic), round-capped: brows, smiles, closed eyes.</summary>
    public static void Curve(this Painter p, float x0, float y0, float cx, float cy, float x1, float y1, SKColor c, float width)
    {
        using var path = new SKPath();
        path.MoveTo(x0, y0);
        path.QuadTo(cx, cy, x1, y1);
        using var s = Painter.Stroke(c, width);
        s.StrokeCap = SKStrokeCap.Round;
        p.Canvas.DrawPath(path, s);
    }

    public static void VerticalGradient(this Painter p, float x, float y, float w, float h, SKColor top, SKColor bottom)
    {
        using var paint = new SKPaint { IsAntialias = true };
        // Both points share x 0 because only the vertical distance matters; the colours run from y
        // to y + h, exactly the height of the rectangle.
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, y), new SKPoint(0, y + h), [top, bottom], SKShaderTileMode.Clamp);
        p.Canvas.DrawRect(x, y, w, h, paint);
    }

    public static void Star(this Painter p, float cx, float cy, float r, SKColor c, float outline = 3, float rotation = -90f)
    {
        using var path = new SKPath();
        var pts = Painter.StarPoints(cx, cy, r, r * 0.45f, 5, rotation);
        path.AddPoly(pts, close: true);
        p.Shape(path, c, outline);
    }

    /// <summary>A four-pointed twinkle.</summary>
    public static void Twinkle(this Painter p, float cx, float cy, float r, SKColor c)
    {
        using var path = new SKPath();
        path.MoveTo(cx, cy - r);
        // Using the centre as control point pulls each side inward. With r 16, the side from top
        // to right passes 4 px right of and 4 px above the centre, where a straight one would pass
        // at 8 and 8.
        path.QuadTo(cx, cy, cx + r, cy);
        path.QuadTo(cx, cy, cx, cy + r);
        path.QuadTo(cx, cy, cx - r, cy);
        path.QuadTo(cx, cy, cx, cy - r);
        path.Close();
        p.Shape(path, c, 0);
    }
}
