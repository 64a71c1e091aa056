/*
 * Defines the inbox sprites and the two pull-tip pictures as sizes with delegates that paint them
 * later. Envelope works from a given box, so the small letter mark and the large empty-inbox
 * picture share it. The other pictures use coordinates tied to their declared size.
 */
using SkiaSharp;
using static Quilmere.ContentBuilder.Art.Palette;

namespace Quilmere.ContentBuilder.Art;

/// <summary>The inbox: row panel, the two row marks, the empty-inbox picture, the details paper and the pull tip.</summary>
internal static class MailArt
{
    public static IEnumerable<SpriteDef> All()
    {
        yield return new("mail_row", "ui", 96, 96, p =>
        {
            p.RoundRect(0, 4, 96, 92, 22, CreamEdge);
            p.RoundRect(0, 0, 96, 90, 22, White);
            p.RoundRect(3, 3, 90, 84, 19, Cream);
        }, [30, 30, 30, 30]);
        yield return new("mail_mark_letter", "ui", 96, 96, p => Envelope(p, 8, 18, 80, 60, Sky, SkyDeep));
        yield return new("mail_mark_gift", "ui", 96, 96, p =>
        {
            p.RoundRect(12, 38, 72, 50, 8, TerracottaDeep);
            p.RoundRect(12, 36, 72, 48, 8, Terracotta);
            p.RoundRect(8, 26, 80, 18, 6, PeachDeep);
            // Painted after the box and the lid so that the band crosses both, from y = 26 to 88.
            p.RoundRect(42, 26, 12, 62, 3, Gold);
            p.Circle(38, 20, 10, Gold);
            p.Circle(58, 20, 10, Gold);
            p.Circle(48, 24, 6, GoldDeep);
        });
        yield return new("mail_empty", "ui", 260, 220, p =>
        {
            p.Circle(130, 112, 100, new SKColor(0xF3, 0xDF, 0xC1, 0x90));
            Envelope(p, 40, 60, 180, 124, Peach, PeachDeep);
            p.SoftPolygon(Painter.StarPoints(210, 50, 18, 7), GoldLight, 2);
            p.SoftPolygon(Painter.StarPoints(48, 40, 12, 5), GoldLight, 2);
        });
        yield return new("mail_details_paper", "ui", 96, 96, p =>
        {
            p.RoundRect(0, 3, 96, 93, 14, CreamEdge);
            p.RoundRect(0, 0, 96, 92, 14, White);
        }, [24, 24, 24, 24]);
        yield return new("loading_tip_arrow", "ui", 48, 56, p =>
        {
            p.Line(24, 8, 24, 40, TealDeep, 8);
            // The head starts at y = 30, above the shaft's end at 40, so the overlap leaves no gap
            // between them.
            p.SoftPolygon([new(6, 30), new(42, 30), new(24, 52)], Teal, 1);
        });
        yield return new("loading_tip_waiting", "ui", 56, 56, p =>
        {
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4;
                // Each dot is more opaque than the one before, from 60 at i = 0 to 228 at i = 7,
                // which still fits a byte.
                byte alpha = (byte)(60 + i * 24);
                p.Circle(28 + 20 * MathF.Cos(a), 28 + 20 * MathF.Sin(a), 5, new SKColor(Teal.Red, Teal.Green, Teal.Blue, alpha));
            }
        });
    }

    private static void Envelope(Painter p, float x, float y, float w, float h, SKColor body, SKColor edge)
    {
        p.RoundRect(x, y + 3, w, h, 8, edge);
        p.RoundRect(x, y, w, h, 8, body);
        // The flap's tip lies at 58 percent of the height, below the fold lines' ends at 50
        // percent. For the letter mark, with y = 18 and h = 60, that is 52.8 against 48.
        p.SoftPolygon([new(x + 4, y + 4), new(x + w - 4, y + 4), new(x + w / 2, y + h * 0.58f)], White, 1);
        p.Line(x + 6, y + h - 6, x + w * 0.38f, y + h * 0.5f, edge, 3);
        // Mirrors the left fold: 0.62 is 1 - 0.38, so the two lines stay symmetric at any width.
        p.Line(x + w - 6, y + h - 6, x + w * 0.62f, y + h * 0.5f, edge, 3);
    }
}
