/*
 * Yields the renovation bar, gift, pop-up and spark sprites, painted from the lower shade up to
 * the highlight. Gift paints both states of the box, choosing colours and lid from the open flag.
 * The bars and the pop-up also pass four slice borders, whose 18, 14 and 40 pixel sides span the
 * rounded ends so that stretching leaves those alone.
 */
using SkiaSharp;
using static Quilmere.ContentBuilder.Art.Palette;

namespace Quilmere.ContentBuilder.Art;

/// <summary>The home screen's renovation progress: bar back and fill, the gift (unpaid and paid), the pop-up panel and the bar-end spark.</summary>
internal static class RenovationArt
{
    public static IEnumerable<SpriteDef> All()
    {
        yield return new("renovation_bar_back", "ui/room", 128, 36, p =>
        {
            p.RoundRect(0, 2, 128, 34, 17, BrownSoft);
            p.RoundRect(0, 0, 128, 32, 16, new SKColor(0x7A, 0x52, 0x40));
            p.RoundRect(3, 3, 122, 26, 13, new SKColor(0x5E, 0x3E, 0x31));
        }, [18, 16, 18, 18]);
        yield return new("renovation_bar_fill", "ui/room", 128, 28, p =>
        {
            p.RoundRect(0, 0, 128, 28, 14, GoldDeep);
            p.RoundRect(0, 0, 128, 24, 12, Gold);
            p.RoundRect(10, 4, 108, 6, 3, new SKColor(0xFF, 0xFF, 0xFF, 0x70));
        }, [14, 13, 14, 13]);
        yield return new("renovation_gift", "ui/room", 96, 96, p =>
        {
            p.Circle(48, 50, 44, new SKColor(0xFF, 0xF1, 0xB8, 0x90));
            Gift(p, open: false);
        });
        // Passing open: true gives the grey box with its lid tilted, without the glow circle
        // behind the other gift.
        yield return new("renovation_gift_locked", "ui/room", 96, 96, p => Gift(p, open: true));
        yield return new("renovation_popup", "ui/room", 128, 96, p =>
        {
            p.RoundRect(0, 6, 128, 90, 30, TerracottaDeep);
            p.RoundRect(0, 0, 128, 88, 30, Cream);
            p.RoundRect(6, 6, 116, 76, 24, new SKColor(0xFB, 0xEA, 0xD0));
        }, [40, 40, 40, 44]);
        yield return new("renovation_spark", "ui/room", 32, 32, p =>
        {
            p.Circle(16, 16, 10, new SKColor(0xFF, 0xF1, 0xB8, 0x80));
            // Outer radius 15 plus half the softness of 2 reaches 16, just the sprite's edge.
            p.SoftPolygon(Painter.StarPoints(16, 16, 15, 4, 4), White, 2);
        });
    }

    /// <summary>
    /// Alpha 0x60 is about 38 percent, a soft shadow; the opaque bar covers it down to y 32,
    /// leaving a 4 pixel strip below.
    /// </summary>
    private static readonly SKColor BrownSoft = new(0x3A, 0x24, 0x1C, 0x60);

    // A wrapped box; once paid the lid sits open and tilted, the box empty.
    private static void Gift(Painter p, bool open)
    {
        SKColor box = open ? Grey : Terracotta, deep = open ? GreyDeep : TerracottaDeep, ribbon = open ? Cream : Gold;
        p.RoundRect(20, 44, 56, 42, 8, deep);
        p.RoundRect(20, 40, 56, 42, 8, box);
        p.RoundRect(42, 40, 12, 42, 3, ribbon);
        if (open)
        {
            p.Canvas.Save();
            // Turning anticlockwise about (30, 30) lifts the lid's right end: its middle at (78,
            // 30) goes to about (74, 10).
            p.Canvas.RotateDegrees(-24, 30, 30);
            p.RoundRect(14, 22, 64, 16, 7, box);
            p.RoundRect(40, 22, 12, 16, 3, ribbon);
            p.Canvas.Restore();
            return;
        }
        // The closed lid overhangs the box by 5 pixels on both sides and covers its top 4 rows, so
        // it comes after the box.
        p.RoundRect(15, 28, 66, 16, 7, box);
        p.RoundRect(42, 28, 12, 16, 3, ribbon);
        p.Circle(38, 22, 9, ribbon);
        p.Circle(58, 22, 9, ribbon);
        p.Circle(48, 25, 5, GoldDeep);
    }
}
