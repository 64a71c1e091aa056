/*
 * Yields the sprites of the room cards, their download bar and arrows, the title band and the
 * paper page. Shapes are layered back to front, with a darker copy set lower as a rim under
 * several of them. Arrow paints all four arrow sprites from a direction and an on flag. Sprites
 * that end in four numbers pass slice borders wide enough to hold their corner shapes.
 */
using SkiaSharp;
using static Quilmere.ContentBuilder.Art.Palette;

namespace Quilmere.ContentBuilder.Art;

/// <summary>
/// The room chooser and the two drawing pages: card frame, lock, new tag, download bar, arrows in their on and off
/// looks, the next-room title band, the mask sparkle, and the manuscript paper of the page turn and the blueprint.
/// </summary>
internal static class RoomChooserArt
{
    public static IEnumerable<SpriteDef> All()
    {
        yield return new("room_card_frame", "ui/rooms", 128, 128, p =>
        {
            p.RoundRect(0, 6, 128, 122, 36, CreamEdge);
            p.RoundRect(0, 0, 128, 120, 36, White);
            // Inset by 8 with radius 28, so its corners run parallel to the face's radius of 36.
            p.RoundRectOutline(8, 8, 112, 104, 28, CreamDeep, 4);
        }, [44, 44, 44, 44]);
        yield return new("room_card_lock", "ui/rooms", 128, 128, p =>
        {
            p.Circle(64, 68, 60, new SKColor(0x3A, 0x24, 0x1C, 0x60));
            using var shackle = Painter.Stroke(Gold, 12);
            p.Canvas.DrawArc(new SKRect(40, 22, 88, 70), 180, 180, false, shackle);
            // The legs carry on from the arc's ends at y 46 and are painted before the body, which
            // starts at y 52 and covers their round caps.
            p.Line(40, 46, 40, 58, Gold, 12);
            p.Line(88, 46, 88, 58, Gold, 12);
            p.RoundRect(28, 56, 72, 52, 12, GoldDeep);
            p.RoundRect(28, 52, 72, 52, 12, Gold);
            p.Circle(64, 74, 8, Brown);
            p.Line(64, 78, 64, 92, Brown, 6);
        });
        yield return new("room_card_new", "ui/rooms", 120, 56, p =>
        {
            p.RoundRect(0, 4, 120, 52, 26, TerracottaDeep);
            p.RoundRect(0, 0, 120, 50, 26, Terracotta);
            // Centred on y 25, the middle of the 50 pixel face, not of the 56 pixel sprite with
            // its lower rim.
            p.CenteredText("NEW", 60, 25, 28, White);
        });
        yield return new("room_card_empty", "ui/rooms", 128, 128, p =>
        {
            p.RoundRect(0, 0, 128, 128, 24, CreamDeep);
            p.SoftPolygon([new(24, 70), new(64, 34), new(104, 70)], CreamEdge, 2);
            p.RoundRect(36, 68, 56, 40, 4, CreamEdge);
        });
        yield return new("room_bar_back", "ui/rooms", 96, 36, p => p.RoundRect(0, 0, 96, 36, 18, new SKColor(0x5A, 0x3A, 0x2E, 0x80)), [18, 17, 18, 17]);
        yield return new("room_bar_fill", "ui/rooms", 96, 28, p =>
        {
            p.RoundRect(0, 0, 96, 28, 14, Teal);
            p.RoundRect(6, 4, 84, 8, 4, TealLight);
        });
        // The loop variables are new on every pass, so a callback run later still sees its own
        // direction and state.
        foreach (var (name, right, on) in new[] { ("room_arrow_left_on", false, true), ("room_arrow_left_off", false, false),
                     ("room_arrow_right_on", true, true), ("room_arrow_right_off", true, false) })
            yield return new(name, "ui/rooms", 96, 96, p => Arrow(p, right, on));
        yield return new("next_room_title", "ui/rooms", 256, 96, p =>
        {
            // The notched tails mirror each other about x 128 and are painted first, so the band
            // covers their inner ends from x 24 inwards. The 60 pixel side borders keep them
            // unstretched.
            p.SoftPolygon([new(0, 20), new(28, 48), new(0, 76), new(40, 76), new(40, 20)], TerracottaDeep, 1);
            p.SoftPolygon([new(256, 20), new(228, 48), new(256, 76), new(216, 76), new(216, 20)], TerracottaDeep, 1);
            p.RoundRect(24, 8, 208, 72, 16, Terracotta);
            p.RoundRect(32, 14, 192, 8, 4, PeachLight);
        }, [60, 30, 60, 30]);
        yield return new("next_room_sparkle", "ui/rooms", 48, 48, p =>
        {
            p.SoftPolygon(Painter.StarPoints(24, 24, 22, 6, 4), GoldLight, 2);
            p.Circle(24, 24, 5, White);
        });
        // Old paper with a drawn border: the page of the turn and of the blueprint.
        yield return new("manuscript_page", "ui/rooms", 160, 200, p =>
        {
            p.RoundRect(0, 6, 160, 194, 12, new SKColor(0xC9, 0xA8, 0x7A));
            p.RoundRect(0, 0, 160, 192, 12, new SKColor(0xF6, 0xE7, 0xC8));
            // 136 by 168 leaves the same 12 pixel margin on all four sides of the 160 by 192
            // sheet.
            p.RoundRectOutline(12, 12, 136, 168, 6, new SKColor(0xB8, 0x93, 0x62), 3);
        }, [40, 40, 40, 40]);
    }

    private static void Arrow(Painter p, bool right, bool on)
    {
        var face = on ? Gold : Grey;
        var lip = on ? GoldDeep : GreyDeep;
        p.Circle(48, 51, 42, lip);
        p.Circle(48, 47, 42, face);
        // The two triangles mirror each other about x 48: the point sits at x 66 for right and 30
        // for left.
        SKPoint[] tip = right ? [new(38, 26), new(66, 47), new(38, 68)] : [new(58, 26), new(30, 47), new(58, 68)];
        p.SoftPolygon(tip, White, 2);
    }
}
