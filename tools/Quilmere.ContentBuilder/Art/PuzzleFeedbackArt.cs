using SkiaSharp;
using static Quilmere.ContentBuilder.Art.Palette;

namespace Quilmere.ContentBuilder.Art;

/// <summary>
/// Pictures of the level screen's feedback: the three strengths of the screen-edge glow (nine-sliced frames with
/// an empty middle), the sparkle ring behind the older praise display, the combo flower and the daily coffee cup.
/// </summary>
internal static class PuzzleFeedbackArt
{
    public const int GlowSize = 128;
    public const int GlowBorder = 56;

    /// <summary>Glow strengths 1..3: colour and how far the glow reaches in from the edge.</summary>
    private static readonly (SKColor Color, float Reach, byte Peak)[] Glows =
    [
        (GoldLight, 30, 0xB0),
        (Gold, 40, 0xD0),
        (Terracotta, 52, 0xF0),
    ];

    public static IEnumerable<SpriteDef> All()
    {
        for (int i = 0; i < Glows.Length; i++)
        {
            var (color, reach, peak) = Glows[i];
            yield return new($"edge_glow_{i + 1}", "ui", GlowSize, GlowSize, p => Glow(p, color, reach, peak),
                [GlowBorder, GlowBorder, GlowBorder, GlowBorder]);
        }
        yield return new("encourage_sparkle_ring", "ui", 256, 256, SparkleRing);
        yield return new("combo_flower", "ui", 64, 64, Flower);
        yield return new("coffee_cup", "ui", 96, 96, CoffeeCup);
    }

    /// <summary>A blurred band along the edge; the middle stays clear so the board shows through.</summary>
    private static void Glow(Painter p, SKColor color, float reach, byte peak)
    {
        using var soft = new SKPaint
        {
            Color = color.WithAlpha(peak), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = reach,
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, reach / 3),
        };
        p.Canvas.DrawRoundRect(new SKRect(0, 0, GlowSize, GlowSize), 28, 28, soft);
        using var rim = new SKPaint
        {
            Color = White.WithAlpha((byte)(peak / 2)), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4,
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f),
        };
        p.Canvas.DrawRoundRect(new SKRect(2, 2, GlowSize - 2, GlowSize - 2), 24, 24, rim);
    }

    private static void SparkleRing(Painter p)
    {
        p.Ring(128, 128, 104, GoldLight.WithAlpha(0x70), 10);
        p.Ring(128, 128, 92, Gold.WithAlpha(0x50), 4);
        var rng = new SeededRandom(5u);
        for (int i = 0; i < 12; i++)
        {
            double a = i * Math.PI * 2 / 12 + rng.Range(-0.12f, 0.12f);
            float r = 104 + rng.Range(-8, 8);
            float size = i % 3 == 0 ? 16 : 10;
            float x = 128 + (float)Math.Cos(a) * r, y = 128 + (float)Math.Sin(a) * r;
            p.SoftPolygon(Painter.StarPoints(x, y, size, size * 0.3f, 4), i % 2 == 0 ? White : GoldLight, 2);
        }
    }

    private static void Flower(Painter p)
    {
        for (int i = 0; i < 5; i++)
        {
            double a = -Math.PI / 2 + i * Math.PI * 2 / 5;
            p.Circle(32 + (float)Math.Cos(a) * 15, 32 + (float)Math.Sin(a) * 15, 12, i % 2 == 0 ? Peach : PeachLight);
        }
        p.Circle(32, 32, 10, Gold);
        p.Circle(29, 29, 3, GoldLight);
    }

    private static void CoffeeCup(Painter p)
    {
        // Saucer, cup body with its handle, coffee and a curl of steam.
        p.RoundRect(10, 74, 76, 14, 7, TealDeep);
        p.RoundRect(12, 72, 72, 10, 5, Teal);
        p.Ring(72, 52, 11, CreamEdge, 7);
        p.RoundRect(18, 36, 54, 42, 18, CreamEdge);
        p.RoundRect(18, 34, 54, 40, 18, Cream);
        p.RoundRect(18, 34, 54, 14, 7, new SKColor(0x7A, 0x4A, 0x32));
        p.RoundRect(22, 36, 46, 6, 3, new SKColor(0x9C, 0x66, 0x46));
        p.RoundRect(26, 54, 38, 6, 3, Terracotta);
        using var steam = Painter.Stroke(White.WithAlpha(0xC0), 4);
        using var path = new SKPath();
        path.MoveTo(38, 28);
        path.CubicTo(30, 20, 46, 16, 38, 6);
        path.MoveTo(52, 28);
        path.CubicTo(44, 20, 60, 16, 52, 8);
        p.Canvas.DrawPath(path, steam);
    }
}
