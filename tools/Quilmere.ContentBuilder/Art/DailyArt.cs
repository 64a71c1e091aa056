using SkiaSharp;
using static Quilmere.ContentBuilder.Art.Palette;

namespace Quilmere.ContentBuilder.Art;

/// <summary>
/// Pictures of the daily challenge: the progress bars with their handle and star markers, the three month chests
/// (closed while their gift waits, open once claimed) and the calendar's cells, star slots and finished mark.
/// </summary>
internal static class DailyArt
{
    public static IEnumerable<SpriteDef> All()
    {
        yield return new("dc_bar_back", "ui", 96, 36, p => { p.RoundRect(0, 0, 96, 36, 16, TerracottaDeep); p.RoundRect(3, 3, 90, 30, 14, CreamDeep); }, [16, 14, 16, 14]);
        yield return new("dc_bar_fill", "ui", 64, 28, p => { p.RoundRect(0, 0, 64, 28, 12, Teal); p.RoundRect(4, 3, 56, 8, 4, TealLight); }, [12, 10, 12, 10]);
        yield return new("dc_bar_handle", "ui", 34, 44, p => { p.RoundRect(4, 0, 26, 44, 13, White); p.RoundRect(9, 6, 16, 32, 8, GoldLight); });
        yield return new("dc_marker", "ui", 64, 64, p => { p.Circle(32, 32, 30, TerracottaDeep); p.Circle(32, 32, 26, Cream); });
        SKColor[] lids = [Teal, Terracotta, Gold];
        for (int n = 1; n <= 3; n++)
        {
            var lid = lids[n - 1];
            int k = n;
            yield return new($"dc_chest_{k}", "ui", 96, 96, p => Chest(p, lid, false, k));
            yield return new($"dc_chest_{k}_open", "ui", 96, 96, p => Chest(p, lid, true, k));
        }
        yield return new("dc_cell_active", "ui", 84, 84, p => { p.RoundRect(2, 4, 80, 78, 16, CreamEdge); p.RoundRect(2, 2, 80, 76, 16, Cream); });
        yield return new("dc_cell_inactive", "ui", 84, 84, p => { p.RoundRect(2, 2, 80, 80, 16, Grey.WithAlpha(0x70)); });
        yield return new("dc_cell_selected", "ui", 84, 84, p => { p.RoundRect(2, 2, 80, 80, 16, Teal); p.RoundRect(7, 7, 70, 70, 12, TealLight); });
        yield return new("dc_star_slot", "ui", 32, 32, p => p.SoftPolygon(Painter.StarPoints(16, 16, 15, 6.5f), GreyDeep.WithAlpha(0x90), 1));
        yield return new("dc_finished", "ui", 40, 40, p =>
        {
            p.Circle(20, 20, 18, Teal);
            using var tick = Painter.Stroke(White, 5);
            using var path = new SKPath();
            path.MoveTo(11, 21);
            path.LineTo(18, 28);
            path.LineTo(30, 13);
            p.Canvas.DrawPath(path, tick);
        });
    }

    // A box with a band and a lock plate; open, the lid stands up behind and gold shows inside.
    private static void Chest(Painter p, SKColor lid, bool open, int n)
    {
        float grow = (n - 1) * 4;
        float x = 14 - grow / 2, w = 68 + grow;
        if (open)
        {
            p.RoundRect(x, 14, w, 26, 8, lid);
            p.RoundRect(x + 6, 36, w - 12, 14, 5, GoldLight);
            p.Circle(38, 40, 6, Gold);
            p.Circle(54, 42, 5, Gold);
        }
        p.RoundRect(x, 46, w, 40, 8, TerracottaDeep);
        p.RoundRect(x + 3, 48, w - 6, 35, 6, PeachDeep);
        if (!open) p.RoundRect(x - 2, 30, w + 4, 22, 8, lid);
        p.RoundRect(44, 30, 8, 56, 3, GoldDeep);
        p.RoundRect(40, open ? 52 : 44, 16, 16, 4, Gold);
    }
}
