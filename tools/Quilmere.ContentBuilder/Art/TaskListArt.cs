/*
 * Yields the definitions of the task list's pictures, which UiKit.All passes on with its own
 * sprites. Sheet, header and row have 9-slice borders so that they can grow around their content,
 * while the round marks and the pen line have none. Callbacks paint from back to front when a
 * caller runs them.
 */
using SkiaSharp;
using static Quilmere.ContentBuilder.Art.Palette;

namespace Quilmere.ContentBuilder.Art;

/// <summary>The task list: its sheet and header band, a row, the free story and free gift marks, the done tick and the pen line.</summary>
internal static class TaskListArt
{
    public static IEnumerable<SpriteDef> All()
    {
        yield return new("task_sheet", "ui", 128, 128, p =>
        {
            // The dark edge shows 6 px at the top and 4 px at each side but not at the bottom,
            // because the cream face also ends at y 128 (6 + 122).
            p.RoundRect(0, 0, 128, 128, 40, CreamEdge);
            p.RoundRect(4, 6, 120, 122, 36, Cream);
        }, [44, 44, 44, 44]);
        yield return new("task_header", "ui", 128, 96, p =>
        {
            p.RoundRect(0, 4, 128, 92, 40, TerracottaDeep);
            p.RoundRect(0, 0, 128, 88, 40, Terracotta);
        }, [44, 40, 44, 40]);
        yield return new("task_row", "ui", 96, 96, p =>
        {
            p.RoundRect(0, 4, 96, 92, 20, CreamDeep);
            p.RoundRect(0, 0, 96, 90, 20, White);
        }, [28, 28, 28, 30]);
        yield return new("task_mark_story", "ui", 72, 72, p =>
        {
            p.Circle(36, 38, 33, PeachDeep);
            p.Circle(36, 35, 33, Peach);
            p.RoundRect(16, 18, 40, 28, 10, White);
            p.SoftPolygon([new(24, 44), new(34, 44), new(22, 54)], White, 1);
            // Dots at x 27, 36 and 45, centred on the bubble.
            for (int i = 0; i < 3; i++) p.Circle(27 + i * 9, 32, 3.5f, PeachDeep);
        });
        yield return new("task_mark_gift", "ui", 72, 72, p =>
        {
            p.Circle(36, 38, 33, GoldDeep);
            p.Circle(36, 35, 33, Gold);
            p.RoundRect(18, 30, 36, 24, 4, Terracotta);
            p.RoundRect(15, 22, 42, 11, 3, TerracottaDeep);
            p.Line(36, 22, 36, 54, GoldLight, 5);
            p.Circle(31, 18, 5, GoldLight);
            p.Circle(41, 18, 5, GoldLight);
        });
        yield return new("task_tick", "ui", 72, 72, p =>
        {
            p.Circle(36, 38, 32, TealDeep);
            p.Circle(36, 35, 32, Teal);
            using var pen = Painter.Stroke(White, 8);
            pen.StrokeCap = SKStrokeCap.Round;
            pen.StrokeJoin = SKStrokeJoin.Round;
            using var path = new SKPath();
            path.MoveTo(22, 36);
            path.LineTo(32, 46);
            path.LineTo(51, 26);
            p.Canvas.DrawPath(path, pen);
        });
        // A hand-drawn stroke, stretched over the row's text: thicker in the middle, a little uneven.
        yield return new("task_pen_line", "ui", 256, 24, p =>
        {
            // The pen stays 6 px wide along the whole stroke; the uneven look comes from the two
            // control points, at y 8 and y 17, which pull the curve in opposite directions. The
            // round caps add 3 px at each end, so the ink runs from x 3 to 253 of 256.
            using var pen = Painter.Stroke(Brown, 6);
            pen.StrokeCap = SKStrokeCap.Round;
            using var path = new SKPath();
            path.MoveTo(6, 14);
            path.CubicTo(70, 8, 150, 17, 250, 10);
            p.Canvas.DrawPath(path, pen);
        });
    }
}
