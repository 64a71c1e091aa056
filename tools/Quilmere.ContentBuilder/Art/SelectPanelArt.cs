/*
 * Yields the definitions of the furniture choice panel's pictures; nothing is painted until a
 * caller runs a definition's Draw callback on a Painter. UiKit.All passes this sequence on among
 * its own sprites. Inside a callback later shapes cover earlier ones, so the dark lips come first,
 * then the faces, then the marks. The idle and selected items share one geometry and differ only
 * in colour, so one can replace the other without a shift.
 */
using SkiaSharp;
using static Quilmere.ContentBuilder.Art.Palette;

namespace Quilmere.ContentBuilder.Art;

/// <summary>The furniture choice panel: the variant item in its idle and selected looks, its frame, the tick, the premium badges and the slot sparkle.</summary>
internal static class SelectPanelArt
{
    private const int Item = 140;

    public static IEnumerable<SpriteDef> All()
    {
        yield return new("select_item_idle", "ui/select", Item, Item, p =>
        {
            p.RoundRect(6, 10, 128, 126, 26, CreamEdge);
            p.RoundRect(6, 6, 128, 126, 26, Cream);
        });
        yield return new("select_item_active", "ui/select", Item, Item, p =>
        {
            p.RoundRect(6, 10, 128, 126, 26, TealDeep);
            p.RoundRect(6, 6, 128, 126, 26, TealLight);
        });
        yield return new("select_item_active_bg", "ui/select", 116, 116, p =>
        {
            // Ten white discs shrink from radius 56 to 20 while their alpha climbs from 14 to 104.
            // Each lies on top of the larger ones, so the centre collects all ten layers and the
            // glow fades outward.
            for (int i = 0; i < 10; i++)
                p.Circle(58, 58, 56 - i * 4f, new SKColor(0xFF, 0xFF, 0xFF, (byte)(14 + i * 10)));
        });
        yield return new("select_item_frame", "ui/select", Item, Item, p =>
            p.RoundRectOutline(8, 8, 124, 122, 24, new SKColor(0x5A, 0x3A, 0x2E, 0xB0), 5));
        yield return new("select_confirm", "ui/select", 130, 130, p =>
        {
            p.Circle(65, 69, 60, TealDeep);
            p.Circle(65, 63, 60, Teal);
            p.Ring(65, 63, 56, new SKColor(0xFF, 0xFF, 0xFF, 0x60), 3);
            // Round caps and a round join keep the 14 px tick soft at both ends and at its corner
            // (57, 83).
            using var pen = Painter.Stroke(White, 14);
            pen.StrokeCap = SKStrokeCap.Round;
            pen.StrokeJoin = SKStrokeJoin.Round;
            using var tick = new SKPath();
            tick.MoveTo(38, 64);
            tick.LineTo(57, 83);
            tick.LineTo(93, 44);
            p.Canvas.DrawPath(tick, pen);
        });
        yield return new("select_badge_ad", "ui/select", 56, 56, p =>
        {
            p.Circle(28, 30, 25, TerracottaDeep);
            p.Circle(28, 28, 25, Terracotta);
            p.RoundRect(13, 18, 22, 20, 4, White);
            p.SoftPolygon([new(35, 24), new(44, 18), new(44, 38), new(35, 32)], White, 1);
        });
        yield return new("select_badge_diamond", "ui/select", 110, 44, p =>
        {
            p.RoundRect(2, 4, 106, 38, 19, new SKColor(0x24, 0x3A, 0x5C));
            p.RoundRect(2, 2, 106, 38, 19, SkyDeep);
            p.SoftPolygon([new(12, 16), new(18, 9), new(30, 9), new(36, 16), new(24, 33)], Sky, 1);
            p.SoftPolygon([new(16, 16), new(24, 11), new(32, 16), new(24, 29)], White, 1);
        });
        yield return new("slot_sparkle", "ui/select", 32, 32, p =>
        {
            p.SoftPolygon(Painter.StarPoints(16, 16, 15, 4, 4), GoldLight, 1);
            p.Circle(16, 16, 4, White);
        });
    }
}
