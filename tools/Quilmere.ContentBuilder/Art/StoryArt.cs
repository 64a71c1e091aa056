/*
 * Yields the definitions of the story layer's pictures, which UiKit.All passes on with its own
 * sprites. Each callback paints from back to front on a Painter, lip first and symbol last. The
 * pieces that must fit text of varying size carry 9-slice borders wide enough to hold their
 * rounded corners; pointers, badges and buttons have none and keep fixed proportions.
 */
using SkiaSharp;
using static Quilmere.ContentBuilder.Art.Palette;

namespace Quilmere.ContentBuilder.Art;

/// <summary>
/// The story layer's pieces: the text box, the name plate, the three bubble pointers (speech, thought, telephone),
/// the answer card with its ad and diamond badges, the skip and continue buttons and the skip tip's panel.
/// </summary>
internal static class StoryArt
{
    public static IEnumerable<SpriteDef> All()
    {
        // Borders of 44 px hold the 36 px corners and leave a 40 by 40 centre to stretch. The
        // bottom border also holds the 4 px lip.
        yield return new("story_box", "ui", 128, 128, p =>
        {
            p.RoundRect(0, 4, 128, 124, 36, CreamEdge);
            p.RoundRect(0, 0, 128, 120, 36, Cream);
            p.RoundRectOutline(6, 6, 116, 108, 30, CreamDeep, 3);
        }, [44, 44, 44, 44]);
        yield return new("story_name_plate", "ui", 160, 64, p =>
        {
            p.RoundRect(0, 4, 160, 60, 26, TealDeep);
            p.RoundRect(0, 0, 160, 56, 26, Teal);
            p.RoundRect(16, 8, 128, 8, 4, new SKColor(0xFF, 0xFF, 0xFF, 0x40));
        }, [30, 28, 30, 28]);
        // Pointers sit on the box's top edge and point up to the speaker (drawn for the left side; the right is mirrored).
        yield return new("story_arrow_chat", "ui", 64, 52, p =>
        {
            // Both triangles stand on y 52, the canvas's bottom edge. The cream one is narrower
            // but just as low, so the dark edge shows on the two slopes and not across the base,
            // where the pointer meets the box.
            p.SoftPolygon([new(8, 52), new(44, 52), new(20, 2)], CreamEdge, 2);
            p.SoftPolygon([new(11, 52), new(40, 52), new(21, 8)], Cream, 1);
        });
        yield return new("story_arrow_think", "ui", 64, 52, p =>
        {
            // The bubbles shrink from radius 11 to 8 to 5 as they rise towards the speaker.
            p.Circle(34, 40, 11, CreamEdge);
            p.Circle(34, 39, 9, Cream);
            p.Circle(22, 20, 8, CreamEdge);
            p.Circle(22, 19, 6.5f, Cream);
            p.Circle(14, 6, 5, CreamEdge);
            p.Circle(14, 6, 3.5f, Cream);
        });
        yield return new("story_arrow_tel", "ui", 64, 52, p =>
        {
            using var path = new SKPath();
            path.MoveTo(36, 52);
            path.LineTo(26, 36);
            path.LineTo(40, 28);
            path.LineTo(22, 4);
            // One zigzag is stroked twice, 9 px wide and then 5 px, which leaves a 2 px dark edge
            // on both sides.
            p.Canvas.DrawPath(path, Painter.Stroke(SkyDeep, 9));
            p.Canvas.DrawPath(path, Painter.Stroke(Sky, 5));
        });
        yield return new("story_choice", "ui", 160, 96, p =>
        {
            p.RoundRect(0, 6, 160, 90, 30, PeachDeep);
            p.RoundRect(0, 0, 160, 88, 30, White);
            p.RoundRectOutline(3, 3, 154, 82, 27, Peach, 4);
        }, [40, 36, 40, 40]);
        yield return new("story_badge_ad", "ui", 84, 60, p =>
        {
            p.RoundRect(0, 0, 84, 60, 18, Terracotta);
            p.RoundRect(14, 14, 40, 32, 6, White);
            p.SoftPolygon([new(56, 22), new(72, 14), new(72, 46), new(56, 38)], White, 1);
            p.SoftPolygon([new(28, 22), new(42, 30), new(28, 38)], Terracotta, 1);
        });
        yield return new("story_badge_diamond", "ui", 104, 60, p =>
        {
            p.RoundRect(0, 0, 104, 60, 18, SkyDeep);
            // The gem spans x 6 to 42, which leaves the right part of the 104 px badge empty.
            UiKit.Diamond(p, 24, 30, 18);
        });
        yield return new("story_skip", "ui", 132, 64, p =>
        {
            p.RoundRect(0, 4, 132, 60, 30, new SKColor(0x3A, 0x24, 0x1C, 0x90));
            // Both layers are translucent and add up: 0x90 under 0xB0 gives about 87 per cent
            // cover, while the lower strip from y 58 to 64 has only the first layer's 56 per cent.
            p.RoundRect(0, 0, 132, 58, 30, new SKColor(0x5A, 0x3A, 0x2E, 0xB0));
            p.SoftPolygon([new(38, 14), new(62, 29), new(38, 44)], White, 1);
            p.SoftPolygon([new(62, 14), new(86, 29), new(62, 44)], White, 1);
            p.RoundRect(90, 14, 7, 30, 3, White);
        });
        yield return new("story_continue", "ui", 64, 64, p =>
        {
            p.Circle(32, 34, 29, TerracottaDeep);
            p.Circle(32, 31, 29, Terracotta);
            p.SoftPolygon([new(20, 24), new(44, 24), new(32, 40)], White, 1);
        });
        yield return new("story_tip_panel", "ui", 128, 128, p =>
        {
            p.RoundRect(0, 6, 128, 122, 40, CreamEdge);
            p.RoundRect(0, 0, 128, 120, 40, Cream);
            p.RoundRect(10, 10, 108, 24, 12, new SKColor(0xFF, 0xFF, 0xFF, 0x70));
        }, [44, 44, 44, 44]);
    }
}
