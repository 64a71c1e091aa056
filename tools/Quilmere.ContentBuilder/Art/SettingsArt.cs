/*
 * Yields the definitions of the settings pictures, each with a callback that paints it later on a
 * Painter of the stated size. UiKit.All includes this sequence in its own. The 88 px link icons
 * start with Round, which lays down the coloured disc, and then put their white symbol on it; the
 * two switch faces come from Switch, which differs only by its flag. Coordinates are fixed pixels,
 * so changing a sprite's size means redrawing its shapes.
 */
using SkiaSharp;
using static Quilmere.ContentBuilder.Art.Palette;

namespace Quilmere.ContentBuilder.Art;

/// <summary>
/// Pictures of the settings screen and its small dialogs: the two switch faces, the round link icons, the copy
/// icon, the Facebook button, the rating stars and the update badge.
/// </summary>
internal static class SettingsArt
{
    private static readonly SKColor FacebookBlue = new(0x3B, 0x5B, 0x98);
    private static readonly SKColor FacebookDeep = new(0x2A, 0x43, 0x72);

    public static IEnumerable<SpriteDef> All()
    {
        yield return new("switch_on", "ui/settings", 112, 56, p => Switch(p, true));
        yield return new("switch_off", "ui/settings", 112, 56, p => Switch(p, false));
        yield return new("icon_copy", "ui/settings", 56, 56, p =>
        {
            // The rear sheet is only an outline and goes first; the filled front sheet then hides
            // the part of it that lies behind.
            p.RoundRectOutline(8, 14, 28, 34, 6, TealDeep, 5);
            p.RoundRect(20, 6, 28, 34, 6, Teal);
            p.RoundRectOutline(20, 6, 28, 34, 6, White, 3);
        });
        // The slice borders keep the 30 px corners and the 8 px lip from stretching: 112 columns
        // (192 - 40 - 40) and 10 rows (84 - 34 - 40) in the middle are left to grow.
        yield return new("button_facebook", "ui/settings", 192, 84, p =>
        {
            p.RoundRect(0, 6, 192, 78, 30, FacebookDeep);
            p.RoundRect(0, 0, 192, 76, 30, FacebookBlue);
            p.RoundRect(16, 8, 160, 12, 6, new SKColor(0xFF, 0xFF, 0xFF, 0x40));
        }, [40, 34, 40, 40]);
        yield return new("icon_mail", "ui/settings", 88, 88, p =>
        {
            Round(p, Teal, TealDeep);
            p.RoundRect(22, 28, 44, 32, 5, White);
            p.Line(24, 31, 44, 47, Teal, 4);
            p.Line(64, 31, 44, 47, Teal, 4);
        });
        yield return new("icon_privacy", "ui/settings", 88, 88, p =>
        {
            Round(p, Sky, SkyDeep);
            using var path = new SKPath();
            path.MoveTo(44, 18); path.LineTo(66, 26); path.LineTo(64, 48); path.LineTo(44, 68); path.LineTo(24, 48); path.LineTo(22, 26);
            path.Close();
            p.Path(path, White);
            p.Line(34, 42, 42, 50, Sky, 5);
            p.Line(42, 50, 56, 34, Sky, 5);
        });
        yield return new("icon_terms", "ui/settings", 88, 88, p =>
        {
            Round(p, Peach, PeachDeep);
            p.RoundRect(26, 18, 36, 50, 5, White);
            // Four text lines at y 29, 38, 47 and 56, inside the sheet that spans 18 to 68.
            for (int i = 0; i < 4; i++) p.Line(32, 29 + i * 9, 56, 29 + i * 9, PeachDeep, 3);
        });
        yield return new("icon_rate", "ui/settings", 88, 88, p =>
        {
            Round(p, Gold, GoldDeep);
            p.SoftPolygon(Painter.StarPoints(44, 44, 24, 11), White, 2);
        });
        yield return new("icon_help", "ui/settings", 88, 88, p =>
        {
            Round(p, Terracotta, TerracottaDeep);
            p.CenteredText("?", 44, 44, 50, White);
        });
        yield return new("icon_share", "ui/settings", 88, 88, p =>
        {
            Round(p, Teal, TealDeep);
            p.Line(32, 44, 56, 30, White, 4);
            p.Line(32, 44, 56, 58, White, 4);
            p.Circle(32, 44, 8, White);
            p.Circle(56, 30, 8, White);
            p.Circle(56, 58, 8, White);
        });
        yield return new("icon_like", "ui/settings", 88, 88, p =>
        {
            Round(p, FacebookBlue, FacebookDeep);
            p.RoundRect(22, 40, 12, 26, 3, White);
            using var path = new SKPath();
            path.MoveTo(38, 40); path.LineTo(48, 20); path.LineTo(54, 22); path.LineTo(52, 38); path.LineTo(66, 38);
            path.LineTo(64, 66); path.LineTo(38, 66); path.Close();
            p.Path(path, White);
        });
        yield return new("icon_calendar", "ui/settings", 88, 88, p =>
        {
            Round(p, Sky, SkyDeep);
            p.RoundRect(22, 24, 44, 42, 6, White);
            // The band repeats the page's left edge, top, width and corner radius, so its upper
            // corners match the page beneath it exactly.
            p.RoundRect(22, 24, 44, 12, 6, Terracotta);
            for (int r = 0; r < 2; r++)
                for (int c = 0; c < 3; c++) p.Circle(32 + c * 12, 46 + r * 11, 3, SkyDeep);
        });
        yield return new("icon_edit", "ui/settings", 56, 56, p =>
        {
            p.Circle(28, 28, 26, Gold);
            p.Line(18, 38, 36, 20, White, 7);
            p.Line(38, 18, 40, 16, White, 7);
        });
        yield return new("rate_star", "ui/settings", 96, 96, p =>
        {
            // The same star is drawn 4 px lower in the deep colour first, which leaves a lip
            // showing under the gold face.
            p.SoftPolygon(Painter.StarPoints(48, 52, 44, 20), GoldDeep, 4);
            p.SoftPolygon(Painter.StarPoints(48, 48, 44, 20), Gold, 4);
            p.SoftPolygon(Painter.StarPoints(44, 40, 16, 8), GoldLight, 2);
        });
        yield return new("update_badge", "ui/settings", 160, 160, p =>
        {
            p.Circle(80, 84, 74, TealDeep);
            p.Circle(80, 80, 72, Teal);
            using var path = new SKPath();
            path.MoveTo(80, 30); path.LineTo(116, 74); path.LineTo(94, 74); path.LineTo(94, 124); path.LineTo(66, 124);
            path.LineTo(66, 74); path.LineTo(44, 74); path.Close();
            p.Path(path, White);
        });
    }

    /// <summary>
    /// Paints the disc under a link icon and must run before the symbol, which it would otherwise
    /// cover. It is tied to an 88 px canvas: the lip spans y 4 to 88, touching the bottom edge, and
    /// the face spans 2 to 84, so 4 px of lip show below.
    /// </summary>
    private static void Round(Painter p, SKColor face, SKColor lip)
    {
        p.Circle(44, 46, 42, lip);
        p.Circle(44, 43, 41, face);
    }

    /// <summary>
    /// Both states use the same track and knob sizes, so swapping the sprites moves only the knob.
    /// The lip colour also serves as the knob's shadow, 2 px below it.
    /// </summary>
    private static void Switch(Painter p, bool on)
    {
        var face = on ? Teal : Grey;
        var lip = on ? TealDeep : GreyDeep;
        p.RoundRect(0, 4, 112, 52, 26, lip);
        p.RoundRect(0, 0, 112, 50, 26, face);
        // The two knob positions mirror each other about the middle of the 112 px track: 112 - 28
        // = 84.
        float knob = on ? 84 : 28;
        p.Circle(knob, 27, 22, lip);
        p.Circle(knob, 25, 21, White);
    }
}
