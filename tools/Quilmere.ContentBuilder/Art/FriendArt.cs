/*
 * Defines the sprites of the friends screens, each as a size plus a delegate that paints it when a
 * Painter is supplied. Looks that differ only in colour, direction or amount share a private
 * helper: Tab, Medal, Person, Arrow and Dirt take those differences as arguments. The helpers use
 * fixed coordinates that fit the sizes declared in All, except Person, which scales with its
 * radius. A changed sprite size therefore needs matching changes in its helper.
 */
using SkiaSharp;
using static Quilmere.ContentBuilder.Art.Palette;

namespace Quilmere.ContentBuilder.Art;

/// <summary>The friends screens: tab faces, the friend-count bar, the empty picture, rows, medals, marks and the red dot.</summary>
internal static class FriendArt
{
    public static IEnumerable<SpriteDef> All()
    {
        // One tab face in three states: normal, pressed (the current tab) and disabled (the others).
        yield return new("friend_tab", "ui", 96, 64, p => Tab(p, Peach, PeachDeep), [30, 24, 30, 24]);
        yield return new("friend_tab_pressed", "ui", 96, 64, p => Tab(p, Terracotta, TerracottaDeep), [30, 24, 30, 24]);
        yield return new("friend_tab_disabled", "ui", 96, 64, p => Tab(p, Grey, GreyDeep), [30, 24, 30, 24]);
        yield return new("friend_count_bar", "ui", 96, 48, p =>
        {
            p.RoundRect(0, 3, 96, 45, 20, TealDeep);
            p.RoundRect(0, 0, 96, 42, 20, Teal);
            p.RoundRect(10, 6, 76, 8, 4, new SKColor(0xFF, 0xFF, 0xFF, 0x40));
        }, [30, 20, 30, 20]);
        yield return new("friend_row", "ui", 96, 96, p =>
        {
            p.RoundRect(0, 4, 96, 92, 24, CreamEdge);
            p.RoundRect(0, 0, 96, 90, 24, White);
            // The corners are rounded by 24 pixels at most, inside the 32-pixel borders, so
            // stretching the row does not distort them.
            p.RoundRect(4, 4, 88, 82, 20, new SKColor(0xFF, 0xF9, 0xEF));
        }, [32, 32, 32, 32]);
        yield return new("friend_empty", "ui", 260, 220, p =>
        {
            p.Circle(130, 114, 100, new SKColor(0xF3, 0xDF, 0xC1, 0x90));
            Person(p, 96, 120, 40, Peach, PeachDeep);
            Person(p, 164, 120, 40, TealLight, Teal);
            p.SoftPolygon(Painter.StarPoints(130, 46, 20, 8), GoldLight, 2);
        });
        // Each pass has its own name, face and edge, so a delegate that runs after the loop has
        // ended still paints its own medal's colours.
        foreach (var (name, face, edge) in new[] { ("medal_gold", Gold, GoldDeep), ("medal_silver", new SKColor(0xD8, 0xDD, 0xE2), new SKColor(0x9A, 0xA4, 0xAE)), ("medal_copper", new SKColor(0xE0, 0x9A, 0x62), new SKColor(0xA8, 0x63, 0x35)) })
            yield return new(name, "ui", 64, 72, p => Medal(p, face, edge));
        yield return new("friend_mark_clean", "ui", 96, 96, p =>
        {
            p.Circle(48, 48, 44, TealLight);
            p.Line(62, 14, 40, 56, Brown, 7);
            // The brush head covers the lower end of the handle, and the three bristle lines then
            // go on top of the head.
            p.SoftPolygon([new(26, 50), new(52, 62), new(44, 86), new(14, 74)], Gold, 1);
            p.Line(22, 64, 18, 76, GoldDeep, 3);
            p.Line(32, 68, 28, 82, GoldDeep, 3);
            p.Line(42, 72, 38, 84, GoldDeep, 3);
            p.SoftPolygon(Painter.StarPoints(72, 66, 10, 4), White, 1);
        });
        // Dirt in three amounts, the sparkle of a clean, the tip panel, the id box and the step arrows of a visit.
        yield return new("dirt_little", "ui", 128, 104, p => Dirt(p, 5, 7));
        // Each amount has its own seed, so the three pictures differ in layout as well as in the
        // number of blobs.
        yield return new("dirt_mid", "ui", 128, 104, p => Dirt(p, 9, 11));
        yield return new("dirt_large", "ui", 128, 104, p => Dirt(p, 14, 13));
        yield return new("clean_sparkle", "ui", 96, 96, p =>
        {
            p.Circle(48, 48, 30, new SKColor(0xFF, 0xF6, 0xC8, 0x60));
            p.SoftPolygon(Painter.StarPoints(48, 48, 44, 9, 4), White, 2);
            p.SoftPolygon(Painter.StarPoints(48, 48, 26, 7, 4, -45f), GoldLight, 2);
        });
        yield return new("friend_tip_panel", "ui", 96, 96, p =>
        {
            p.RoundRect(0, 3, 96, 93, 18, CreamEdge);
            p.RoundRect(0, 0, 96, 92, 18, new SKColor(0xFF, 0xF9, 0xEF));
        }, [28, 28, 28, 28]);
        yield return new("friend_input", "ui", 96, 64, p =>
        {
            p.RoundRect(0, 0, 96, 64, 16, CreamEdge);
            p.RoundRect(3, 3, 90, 58, 14, White);
        }, [24, 24, 24, 24]);
        yield return new("friend_arrow_left", "ui", 84, 110, p => Arrow(p, true));
        yield return new("friend_arrow_right", "ui", 84, 110, p => Arrow(p, false));
        yield return new("red_dot", "ui", 32, 32, p =>
        {
            p.Circle(16, 17, 14, new SKColor(0xB0, 0x1E, 0x1E));
            p.Circle(16, 15, 14, new SKColor(0xE8, 0x3A, 0x3A));
            p.Circle(12, 10, 4, new SKColor(0xFF, 0xFF, 0xFF, 0x70));
        });
    }

    /// <summary>
    /// Scatters blobs and then streaks from one seeded sequence. The values are used in the order
    /// they are drawn, so adding, removing or moving a Range call changes all the dirt that follows
    /// it.
    /// </summary>
    private static void Dirt(Painter p, int blobs, uint seed)
    {
        var rng = new SeededRandom(seed);
        for (int i = 0; i < blobs; i++)
        {
            // A blob may run a little over the edge and be cut there: x up to 110 with a radius up
            // to 22 reaches 132 in a picture 128 wide.
            float x = rng.Range(18, 110), y = rng.Range(18, 86), r = rng.Range(8, 22);
            byte a = (byte)rng.Range(110, 200);
            p.Circle(x, y, r, new SKColor(0x7A, 0x5C, 0x3E, a));
            // A lighter, smaller spot set up and to the right, with the same alpha as its blob so
            // that both fade alike.
            p.Circle(x + r * 0.3f, y - r * 0.2f, r * 0.55f, new SKColor(0x9C, 0x7A, 0x55, a));
        }
        // Integer division gives 2, 4 and 7 streaks for 5, 9 and 14 blobs.
        for (int i = 0; i < blobs / 2; i++)
            p.Line(rng.Range(10, 118), rng.Range(10, 94), rng.Range(10, 118), rng.Range(10, 94), new SKColor(0x6B, 0x50, 0x36, 0x70), 3);
    }

    private static void Arrow(Painter p, bool left)
    {
        p.RoundRect(4, 6, 76, 100, 26, TealDeep);
        p.RoundRect(4, 2, 76, 100, 26, Teal);
        // The two tips mirror each other about the middle of the 84-pixel width: x = 54 becomes 30
        // and x = 22 becomes 62.
        SKPoint[] tip = left ? [new(54, 24), new(54, 80), new(22, 52)] : [new(30, 24), new(30, 80), new(62, 52)];
        p.SoftPolygon(tip, White, 1);
    }

    private static void Tab(Painter p, SKColor face, SKColor edge)
    {
        // The edge reaches down to 64 and the face only to 56, which leaves an 8-pixel lip at the
        // bottom.
        p.RoundRect(0, 4, 96, 60, 22, edge);
        p.RoundRect(0, 0, 96, 56, 22, face);
        p.RoundRect(10, 6, 76, 8, 4, new SKColor(0xFF, 0xFF, 0xFF, 0x40));
    }

    /// <summary>
    /// Here cy is the top of the shoulders, not the middle of the figure. With r = 40 and cy = 120
    /// the head is centred at 98 with radius 20, so it ends at 118, just above the body.
    /// </summary>
    private static void Person(Painter p, float cx, float cy, float r, SKColor face, SKColor edge)
    {
        p.Circle(cx, cy - r * 0.55f, r * 0.5f, face);
        p.RoundRect(cx - r * 0.8f, cy, r * 1.6f, r * 1.1f, r * 0.5f, edge);
        p.RoundRect(cx - r * 0.75f, cy + 2, r * 1.5f, r * 1.0f, r * 0.5f, face);
    }

    private static void Medal(Painter p, SKColor face, SKColor edge)
    {
        p.SoftPolygon([new(18, 0), new(30, 0), new(34, 28), new(22, 28)], Terracotta, 1);
        p.SoftPolygon([new(34, 0), new(46, 0), new(42, 28), new(30, 28)], Sky, 1);
        // The disc comes after the ribbons to hide their ends: it starts at y = 22 and they run
        // down to 28.
        p.Circle(32, 46, 24, edge);
        p.Circle(32, 44, 22, face);
        p.SoftPolygon(Painter.StarPoints(32, 44, 12, 5), White, 1);
    }
}
