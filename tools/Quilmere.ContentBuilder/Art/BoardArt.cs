/*
 * Yields sprite definitions that pair a name, folder and pixel size with a delegate that draws the
 * picture. Nothing is painted while All is enumerated; the delegate runs when it is given a
 * Painter of that size. Shapes are laid down back to front, so the order of calls inside a
 * delegate decides what covers what. A trailing array of four numbers gives the 9-slice borders,
 * and sprites without it have none.
 */
using SkiaSharp;
using static Quilmere.ContentBuilder.Art.Palette;

namespace Quilmere.ContentBuilder.Art;

/// <summary>The pieces of the puzzle board beside tiles and cells: the letter shadow, the pick marker, the ad-hint button and the effect sprites.</summary>
internal static class BoardArt
{
    public static IEnumerable<SpriteDef> All()
    {
        yield return new("wheel_letter_shadow", "ui", 112, 112, p =>
        {
            p.Circle(56, 60, 46, new SKColor(0x5A, 0x3A, 0x2E, 0x30));
            p.Circle(56, 56, 44, new SKColor(0xFF, 0xF8, 0xEC, 0xC0));
        });
        // The second hint's marker: a dashed gold frame around a cell it may pick.
        yield return new("cell_pick_marker", "ui", 96, 96, p =>
        {
            // The 7-pixel stroke is centred on a rectangle inset by 5, so it reaches to 1.5 pixels
            // from the picture's edge and is not cut off.
            using var dash = Painter.Stroke(Gold, 7);
            dash.PathEffect = SKPathEffect.CreateDash([14, 8], 0);
            p.Canvas.DrawRoundRect(new SKRect(5, 5, 91, 91), 20, 20, dash);
        }, [30, 30, 30, 30]);
        yield return new("cell_rv_hint", "ui", 64, 64, p =>
        {
            p.Circle(32, 34, 29, TealDeep);
            p.Circle(32, 31, 29, Teal);
            p.SoftPolygon([new(25, 18), new(46, 31), new(25, 44)], White, 2);
        });
        yield return new("fx_hint2_ring", "ui/fx", 128, 128, p =>
        {
            p.Ring(64, 64, 54, new SKColor(0xFC, 0xE0, 0x8E, 0xC0), 10);
            p.Ring(64, 64, 40, new SKColor(0xFF, 0xFF, 0xFF, 0x90), 5);
            for (int i = 0; i < 8; i++)
            {
                // Steps of 45 degrees along the outer ring's radius: i = 2 puts a star at (64,
                // 118), whose 9-pixel points end at 127, just inside the 128-pixel picture.
                float a = i * MathF.PI / 4;
                p.SoftPolygon(Painter.StarPoints(64 + 54 * MathF.Cos(a), 64 + 54 * MathF.Sin(a), 9, 3, 4), GoldLight, 1);
            }
        });
        yield return new("fx_lamp_bulb", "ui/fx", 96, 96, p =>
        {
            p.Circle(48, 40, 28, GoldLight);
            p.Circle(48, 40, 20, new SKColor(0xFF, 0xF6, 0xD0));
            p.RoundRect(36, 62, 24, 18, 5, GreyDeep);
            p.Line(38, 70, 58, 70, Grey, 3);
        });
        yield return new("fx_magic_wand", "ui/fx", 96, 96, p =>
        {
            p.Line(24, 76, 64, 36, Brown, 10);
            // Repaints the first stretch of the brown stick, from the same start point and at the
            // same width, as a white end.
            p.Line(24, 76, 34, 66, White, 10);
            p.SoftPolygon(Painter.StarPoints(68, 30, 20, 8), Gold, 2);
        });
        yield return new("fx_star", "ui/fx", 72, 72, p =>
        {
            p.SoftPolygon(Painter.StarPoints(36, 37, 34, 15), new SKColor(0xFF, 0xF1, 0xB8, 0x90), 4);
            p.SoftPolygon(Painter.StarPoints(36, 37, 29, 13), Gold, 2);
        });
        yield return new("fx_spark", "ui/fx", 32, 32, p =>
        {
            p.SoftPolygon(Painter.StarPoints(16, 16, 15, 4, 4), White, 2);
        });
    }
}
