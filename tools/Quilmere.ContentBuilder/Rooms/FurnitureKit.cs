using SkiaSharp;

namespace Quilmere.ContentBuilder.Rooms;

/// <summary>What a shape of a piece of furniture is made of; each style gives every part its colour.</summary>
internal enum Part { Body, Trim, Fabric, Cushion, Accent, Metal, Glass, Light, Leaf, Bark, Flower, Fruit, Water, Stone, Dark, Paper }

/// <summary>
/// One look of the furniture: the three variants ("A" classic wood and terracotta, "B" cosy teal with stripes and
/// rounder corners, "C" royal plum and gold with a crest) and the bare slot "D", a grey pencil outline in place.
/// </summary>
internal sealed class FurnitureStyle
{
    private readonly Dictionary<Part, SKColor> _colors;

    private FurnitureStyle(char label, float round, bool stripes, bool crest, bool pencil, Dictionary<Part, SKColor> colors)
    {
        Label = label;
        Round = round;
        Stripes = stripes;
        Crest = crest;
        Pencil = pencil;
        _colors = colors;
    }

    public char Label { get; }
    /// <summary>Corner radii are multiplied by this.</summary>
    public float Round { get; }
    public bool Stripes { get; }
    public bool Crest { get; }
    public bool Pencil { get; }

    public SKColor Color(Part part) => _colors[part];

    private static SKColor C(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    public static readonly FurnitureStyle Classic = new('A', 0.6f, false, false, false, new()
    {
        [Part.Body] = C(0xA86B3F), [Part.Trim] = C(0x6E442A), [Part.Fabric] = C(0xD9674A), [Part.Cushion] = C(0xF3DFC1),
        [Part.Accent] = C(0xE0936B), [Part.Metal] = C(0xC99A4B), [Part.Glass] = C(0xBFE3F0), [Part.Light] = C(0xFCE08E),
        [Part.Leaf] = C(0x5FA35A), [Part.Bark] = C(0x7A5235), [Part.Flower] = C(0xE86A6A), [Part.Fruit] = C(0xD9443A),
        [Part.Water] = C(0x6FB8E0), [Part.Stone] = C(0xC9B8A6), [Part.Dark] = C(0x5A3A2E), [Part.Paper] = C(0xFFF4E0),
    });

    public static readonly FurnitureStyle Cosy = new('B', 1.8f, true, false, false, new()
    {
        [Part.Body] = C(0x2F9C95), [Part.Trim] = C(0x1F716C), [Part.Fabric] = C(0x6CC2B8), [Part.Cushion] = C(0xFBD3B5),
        [Part.Accent] = C(0xF7B58E), [Part.Metal] = C(0xE2C49C), [Part.Glass] = C(0xD7F0EE), [Part.Light] = C(0xFFF1C2),
        [Part.Leaf] = C(0x4DB38A), [Part.Bark] = C(0x8A6A50), [Part.Flower] = C(0xF7A07E), [Part.Fruit] = C(0xF79A6E),
        [Part.Water] = C(0x8FD1C9), [Part.Stone] = C(0xE8DCCB), [Part.Dark] = C(0x1F5C58), [Part.Paper] = C(0xFFF8EC),
    });

    public static readonly FurnitureStyle Royal = new('C', 0.9f, false, true, false, new()
    {
        [Part.Body] = C(0x7A3E6E), [Part.Trim] = C(0x4E2248), [Part.Fabric] = C(0x9C4F8C), [Part.Cushion] = C(0xE9C6E0),
        [Part.Accent] = C(0xF5C04A), [Part.Metal] = C(0xE8B53A), [Part.Glass] = C(0xE6D3F0), [Part.Light] = C(0xFCE08E),
        [Part.Leaf] = C(0x3E8A5A), [Part.Bark] = C(0x5A3A2E), [Part.Flower] = C(0xC94A8A), [Part.Fruit] = C(0xF5C04A),
        [Part.Water] = C(0x9FC6E8), [Part.Stone] = C(0xD8C8E0), [Part.Dark] = C(0x3A1834), [Part.Paper] = C(0xFFF4E0),
    });

    public static readonly FurnitureStyle Sketch = new('D', 0.8f, false, false, true, Classic._colors);

    /// <summary>The style that draws a label ("A" to "D").</summary>
    public static FurnitureStyle ForLabel(char label) => label switch
    {
        'A' => Classic,
        'B' => Cosy,
        'C' => Royal,
        'D' => Sketch,
        _ => throw new BuildException($"no furniture style for label {label}"),
    };

    public static readonly SKColor PencilGrey = new(0x8A, 0x7F, 0x75);
}

/// <summary>
/// Flat shapes with a soft darker outline, or, in the pencil style, grey strokes over a faint paper fill. Every
/// drawing of the rooms goes through here, so one drawing routine gives both the coloured and the sketched look.
/// </summary>
internal sealed class Kit(SKCanvas canvas, FurnitureStyle style)
{
    public SKCanvas Canvas { get; } = canvas;
    public FurnitureStyle Style { get; } = style;

    public float R(float radius) => radius * Style.Round;

    public static SKColor Darker(SKColor c, float f = 0.72f) => new((byte)(c.Red * f), (byte)(c.Green * f), (byte)(c.Blue * f), c.Alpha);

    public static SKColor Lighter(SKColor c, float f = 0.35f) =>
        new((byte)(c.Red + (255 - c.Red) * f), (byte)(c.Green + (255 - c.Green) * f), (byte)(c.Blue + (255 - c.Blue) * f), c.Alpha);

    /// <summary>Fills a path in a colour with its outline; pencil: outline only.</summary>
    public void Shape(SKColor color, SKPath path, bool patterned = false, float outline = 2.5f)
    {
        if (Style.Pencil)
        {
            using var paper = new SKPaint { Color = new SKColor(255, 255, 255, 60), IsAntialias = true, Style = SKPaintStyle.Fill };
            Canvas.DrawPath(path, paper);
            using var pen = new SKPaint
            {
                Color = FurnitureStyle.PencilGrey, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3f,
                StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
            };
            Canvas.DrawPath(path, pen);
            pen.StrokeWidth = 1.2f;
            pen.Color = FurnitureStyle.PencilGrey.WithAlpha(110);
            Canvas.Save();
            Canvas.Translate(1.8f, -1.2f);
            Canvas.DrawPath(path, pen);
            Canvas.Restore();
            return;
        }
        using (var fill = new SKPaint { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill })
            Canvas.DrawPath(path, fill);
        if (patterned && Style.Stripes)
        {
            Canvas.Save();
            Canvas.ClipPath(path, SKClipOperation.Intersect, true);
            var b = path.Bounds;
            using var stripe = new SKPaint { Color = Lighter(color, 0.55f), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7 };
            for (float x = b.Left - b.Height; x < b.Right; x += 22)
                Canvas.DrawLine(x, b.Bottom, x + b.Height * 0.35f, b.Top, stripe);
            Canvas.Restore();
        }
        if (outline > 0)
        {
            using var edge = new SKPaint
            {
                Color = Darker(color), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = outline,
                StrokeJoin = SKStrokeJoin.Round,
            };
            Canvas.DrawPath(path, edge);
        }
    }

    public void Fill(Part part, SKPath path) => Shape(Style.Color(part), path, part is Part.Fabric);

    public void Rect(Part part, float x, float y, float w, float h, float radius = 0)
    {
        using var p = new SKPath();
        float r = Math.Min(R(radius), Math.Min(w, h) / 2);
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        Fill(part, p);
    }

    public void Oval(Part part, float cx, float cy, float rx, float ry)
    {
        using var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        Fill(part, p);
    }

    public void Poly(Part part, params SKPoint[] points)
    {
        using var p = new SKPath();
        p.AddPoly(points, true);
        Fill(part, p);
    }

    public void Line(Part part, float x1, float y1, float x2, float y2, float width)
    {
        using var paint = new SKPaint
        {
            Color = Style.Pencil ? FurnitureStyle.PencilGrey : Style.Color(part), IsAntialias = true,
            Style = SKPaintStyle.Stroke, StrokeWidth = Style.Pencil ? Math.Min(width, 3f) : width, StrokeCap = SKStrokeCap.Round,
        };
        Canvas.DrawLine(x1, y1, x2, y2, paint);
    }

    /// <summary>The royal crest: a gold diamond with a small crown; other styles draw nothing.</summary>
    public void Crest(float cx, float cy, float size)
    {
        if (!Style.Crest) return;
        float s = size / 2;
        Poly(Part.Accent, new(cx, cy - s), new(cx + s * 0.8f, cy), new(cx, cy + s), new(cx - s * 0.8f, cy));
        Poly(Part.Dark, new(cx - s * 0.35f, cy + s * 0.05f), new(cx - s * 0.35f, cy - s * 0.3f), new(cx - s * 0.15f, cy - s * 0.12f),
            new(cx, cy - s * 0.38f), new(cx + s * 0.15f, cy - s * 0.12f), new(cx + s * 0.35f, cy - s * 0.3f), new(cx + s * 0.35f, cy + s * 0.05f));
    }

    /// <summary>Gold edging along the top of royal pieces; nothing in other styles.</summary>
    public void Gilt(float x, float y, float w)
    {
        if (!Style.Crest) return;
        Rect(Part.Accent, x, y - 3, w, 6, 2);
    }
}
