/*
 * Yields the room button faces and the effects around them. The icons begin with Round, which
 * paints a disc over nearly the whole sprite and so has to come first, and then lay a glyph over
 * it. Arrows serves both change icons, which differ by the crown. The badge, glow and burst have
 * their own sizes and no disc.
 */
using SkiaSharp;
using static Quilmere.ContentBuilder.Art.Palette;

namespace Quilmere.ContentBuilder.Art;

/// <summary>The faces of the room's buttons: a slot's buy, paint, change and locked icons with price badge, glow and burst, and the two story task faces.</summary>
internal static class RoomButtonArt
{
    /// <summary>
    /// The drawing coordinates are literals laid out for 96 pixels, so changing this resizes the
    /// canvas but not the pictures.
    /// </summary>
    private const int Icon = 96;

    public static IEnumerable<SpriteDef> All()
    {
        yield return new("room_icon_add", "ui/room", Icon, Icon, p =>
        {
            Round(p, Teal, TealDeep);
            p.Line(48, 28, 48, 66, White, 10);
            p.Line(29, 47, 67, 47, White, 10);
        });
        yield return new("room_icon_paint", "ui/room", Icon, Icon, p =>
        {
            Round(p, Terracotta, TerracottaDeep);
            Brush(p);
        });
        yield return new("room_icon_change", "ui/room", Icon, Icon, p =>
        {
            Round(p, Sky, SkyDeep);
            Arrows(p, White);
        });
        // The change button of a slot whose premium variant is still to be paid: the arrows with a gold crown.
        yield return new("room_icon_change_t", "ui/room", Icon, Icon, p =>
        {
            Round(p, Sky, SkyDeep);
            Arrows(p, White);
            p.SoftPolygon([new(30, 30), new(36, 16), new(43, 25), new(48, 12), new(53, 25), new(60, 16), new(66, 30)], Gold, 2);
        });
        yield return new("room_icon_locked", "ui/room", Icon, Icon, p =>
        {
            Round(p, Grey, GreyDeep);
            using var shackle = Painter.Stroke(White, 8);
            // The half circle ends at y 36, where the two legs take over; the body is painted
            // after them and hides their lower ends.
            p.Canvas.DrawArc(new SKRect(34, 20, 62, 52), 180, 180, false, shackle);
            p.Line(34, 36, 34, 44, White, 8);
            p.Line(62, 36, 62, 44, White, 8);
            p.RoundRect(26, 42, 44, 32, 8, White);
            p.Circle(48, 56, 5, GreyDeep);
        });
        yield return new("room_price_badge", "ui/room", 92, 42, p =>
        {
            p.RoundRect(2, 4, 88, 36, 18, new SKColor(0x3A, 0x24, 0x1C));
            p.RoundRect(2, 2, 88, 36, 18, Brown);
            p.SoftPolygon(Painter.StarPoints(21, 20, 14, 6), Gold, 2);
        });
        yield return new("room_icon_glow", "ui/room", 156, 156, p =>
        {
            // Twelve discs shrink from radius 76 to 37.5 while alpha climbs from 10 to 76. They
            // overlap, so the colour builds up towards the middle and fades at the rim.
            for (int i = 0; i < 12; i++)
                p.Circle(78, 78, 76 - i * 3.5f, new SKColor(0xFC, 0xE0, 0x8E, (byte)(10 + i * 6)));
        });
        yield return new("room_star_burst", "ui/room", 156, 156, p =>
        {
            for (int i = 0; i < 10; i++)
            {
                // PI / 5 is a tenth of a turn, so the ten small stars spread evenly round a circle
                // of radius 56.
                float a = i * MathF.PI / 5;
                p.SoftPolygon(Painter.StarPoints(78 + 56 * MathF.Cos(a), 78 + 56 * MathF.Sin(a), 11, 4, 4), GoldLight, 1);
            }
            p.SoftPolygon(Painter.StarPoints(78, 78, 30, 13), Gold, 2);
        });
        yield return new("task_button_story", "ui/room", Icon, Icon, p =>
        {
            Round(p, Peach, PeachDeep);
            // A speech bubble with three dots.
            p.RoundRect(22, 24, 52, 38, 14, White);
            // Starts 2 pixels inside the bubble's lower edge at y 62, so tail and bubble join
            // without a seam.
            p.SoftPolygon([new(34, 60), new(46, 60), new(32, 72)], White, 1);
            for (int i = 0; i < 3; i++) p.Circle(36 + i * 12, 43, 4.5f, PeachDeep);
        });
        yield return new("task_button_booster", "ui/room", Icon, Icon, p =>
        {
            Round(p, Gold, GoldDeep);
            // A gift box.
            p.RoundRect(24, 40, 48, 32, 5, Terracotta);
            p.RoundRect(20, 30, 56, 14, 4, TerracottaDeep);
            p.Line(48, 30, 48, 72, GoldLight, 7);
            p.Circle(41, 25, 7, GoldLight);
            p.Circle(55, 25, 7, GoldLight);
        });
    }

    private static void Round(Painter p, SKColor face, SKColor lip)
    {
        // The lip has the face's radius but sits 4 pixels lower, so it shows as a crescent along
        // the bottom, down to y 95.
        p.Circle(48, 51, 44, lip);
        p.Circle(48, 47, 44, face);
        p.Ring(48, 47, 41, new SKColor(0xFF, 0xFF, 0xFF, 0x60), 3);
    }

    private static void Brush(Painter p)
    {
        p.Line(58, 24, 40, 52, Brown, 9);
        p.RoundRect(28, 50, 20, 16, 5, White);
        p.SoftPolygon([new(28, 64), new(48, 64), new(38, 76)], White, 2);
    }

    private static void Arrows(Painter p, SKColor c)
    {
        using var pen = Painter.Stroke(c, 8);
        pen.StrokeCap = SKStrokeCap.Round;
        // The arcs run clockwise from 200 to 330 and from 20 to 150 degrees, leaving two gaps of
        // 50 degrees for the arrowheads.
        p.Canvas.DrawArc(new SKRect(26, 25, 70, 69), 200, 130, false, pen);
        p.Canvas.DrawArc(new SKRect(26, 25, 70, 69), 20, 130, false, pen);
        p.SoftPolygon([new(66, 24), new(70, 42), new(54, 36)], c, 1);
        // The first head turned half round about (48, 47): (66, 24) becomes (30, 70).
        p.SoftPolygon([new(30, 70), new(26, 52), new(42, 58)], c, 1);
    }
}
