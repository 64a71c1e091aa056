/*
 * Yields the sprites around the piggy banks, with UiKit drawing the pigs, coins and diamonds. The
 * big pigs are laid out in 128 by 112 units and doubled by a canvas scale to fill 256 by 224
 * pixels. Broken paints the pig twice, clipped to a left and a right part, then adds the crack and
 * the spill. The bar sprites share BarWidth and BarHeight so that back and fill line up.
 */
using SkiaSharp;
using static Quilmere.ContentBuilder.Art.Palette;

namespace Quilmere.ContentBuilder.Art;

/// <summary>
/// The piggy banks' pictures beyond the two pig faces: the big pigs of the bank dialogs, the broken pig and the
/// hammer of the purchase, the fill bar with its markers and the "full" tip of the level's button.
/// </summary>
internal static class PiggyArt
{
    public const int BarWidth = 540, BarHeight = 40;

    public static IEnumerable<SpriteDef> All()
    {
        yield return new("piggy_big_coin", "ui", 256, 224, p => { p.Canvas.Scale(2); UiKit.Piggy(p, Peach, PeachDeep); UiKit.Coin(p, 64, 24, 14); });
        yield return new("piggy_big_diamond", "ui", 256, 224, p => { p.Canvas.Scale(2); UiKit.Piggy(p, TealLight, Teal); UiKit.Diamond(p, 64, 22, 14); });
        yield return new("piggy_broken", "ui", 256, 224, p => Broken(p, Peach, PeachDeep, false));
        yield return new("piggy_broken_diamond", "ui", 256, 224, p => Broken(p, TealLight, Teal, true));
        yield return new("piggy_hammer", "ui", 160, 160, Hammer);
        yield return new("piggy_bar_back", "ui", BarWidth, BarHeight, p =>
        {
            p.RoundRect(0, 2, BarWidth, BarHeight - 2, BarHeight / 2f, CreamEdge);
            p.RoundRect(2, 0, BarWidth - 4, BarHeight - 4, BarHeight / 2f - 2, CreamDeep);
        });
        yield return new("piggy_bar_fill", "ui", BarWidth, BarHeight, p =>
        {
            // The same rectangle and radius as the light face of piggy_bar_back, so the fill lies
            // exactly on it; change both together. Radius 18 is half of the 36 pixel height and
            // gives round ends.
            p.RoundRect(2, 0, BarWidth - 4, BarHeight - 4, BarHeight / 2f - 2, Gold);
            p.RoundRect(14, 5, BarWidth - 28, 8, 4, new SKColor(0xFF, 0xFF, 0xFF, 0x60));
        });
        yield return new("piggy_marker", "ui", 36, 48, p =>
        {
            p.SoftPolygon([new(4, 6), new(32, 6), new(18, 44)], TerracottaDeep, 4);
            p.SoftPolygon([new(6, 4), new(30, 4), new(18, 40)], Terracotta, 4);
        });
        yield return new("piggy_full_tip", "ui", 112, 52, p =>
        {
            p.RoundRect(0, 4, 112, 48, 22, TerracottaDeep);
            p.RoundRect(0, 0, 112, 46, 22, Terracotta);
            p.RoundRect(14, 6, 84, 8, 4, new SKColor(0xFF, 0xFF, 0xFF, 0x50));
        });
    }

    /// <summary>A pig in two halves with a crack between them and its coins or diamonds spilling out.</summary>
    private static void Broken(Painter p, SKColor body, SKColor deep, bool diamonds)
    {
        var c = p.Canvas;
        c.Save();
        c.Scale(2);
        c.Save();
        // The clip is set before the rotation, so its edge stays upright at x 62 while the pig
        // turns; the other half starts at 66.
        c.ClipRect(new SKRect(0, 0, 62, 112));
        // Transforms reach the drawing last to first: the pig moves 6 units left, then turns 8
        // degrees anticlockwise about (40, 90), so its top leans outwards.
        c.RotateDegrees(-8, 40, 90);
        c.Translate(-6, 0);
        UiKit.Piggy(p, body, deep);
        // Drops the left clip before the right one is set; clips intersect, and these two have no
        // area in common.
        c.Restore();
        c.Save();
        c.ClipRect(new SKRect(66, 0, 128, 112));
        c.RotateDegrees(8, 88, 90);
        c.Translate(6, 0);
        UiKit.Piggy(p, body, deep);
        c.Restore();
        SKPoint[] crack = [new(62, 14), new(70, 34), new(58, 52), new(70, 72), new(62, 100)];
        for (int i = 1; i < crack.Length; i++) p.Line(crack[i - 1].X, crack[i - 1].Y, crack[i].X, crack[i].Y, Brown, 2.5f);
        // Ends the doubling, so the coins and diamonds below are placed in plain pixels.
        c.Restore();
        if (diamonds)
        {
            UiKit.Diamond(p, 112, 196, 20);
            UiKit.Diamond(p, 144, 200, 18);
            UiKit.Diamond(p, 128, 176, 16);
        }
        else
        {
            UiKit.Coin(p, 112, 196, 20);
            UiKit.Coin(p, 144, 200, 18);
            UiKit.Coin(p, 128, 176, 16);
        }
    }

    private static void Hammer(Painter p)
    {
        var c = p.Canvas;
        c.Save();
        // The hammer is drawn upright and tilted as a whole about the middle of the 160 pixel
        // sprite, its top leaning left.
        c.RotateDegrees(-35, 80, 80);
        p.RoundRect(72, 56, 16, 100, 6, Brown);
        p.RoundRect(74, 58, 6, 96, 3, new SKColor(0x8A, 0x5F, 0x47));
        p.RoundRect(30, 18, 100, 48, 10, GreyDeep);
        p.RoundRect(30, 14, 100, 46, 10, Grey);
        p.RoundRect(36, 20, 88, 8, 4, new SKColor(0xFF, 0xFF, 0xFF, 0x70));
        c.Restore();
    }
}
