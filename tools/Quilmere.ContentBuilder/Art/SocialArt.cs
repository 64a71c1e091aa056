using SkiaSharp;
using static Quilmere.ContentBuilder.Art.Palette;

namespace Quilmere.ContentBuilder.Art;

/// <summary>
/// Pictures of the social dialogs: the three faces of the connection result panel, the connect prompt's badge and
/// the selection frame of the portrait grid.
/// </summary>
internal static class SocialArt
{
    private static readonly SKColor FacebookBlue = new(0x3B, 0x5B, 0x98);
    private static readonly SKColor FacebookDeep = new(0x2A, 0x43, 0x72);

    public static IEnumerable<SpriteDef> All()
    {
        // First connection: an open gift with a coin and a diamond over it.
        yield return new("social_reward", "ui/social", 200, 200, p =>
        {
            p.Circle(100, 100, 96, new SKColor(0xFF, 0xF1, 0xC4));
            p.RoundRect(40, 104, 120, 80, 10, Terracotta);
            p.RoundRect(32, 88, 136, 28, 8, TerracottaDeep);
            p.RoundRect(90, 88, 20, 96, 4, Gold);
            p.Circle(70, 58, 26, GoldDeep);
            p.Circle(70, 56, 24, Gold);
            p.Ring(70, 56, 15, GoldLight, 4);
            using var gem = new SKPath();
            gem.MoveTo(120, 40); gem.LineTo(156, 40); gem.LineTo(166, 54); gem.LineTo(138, 86); gem.LineTo(110, 54);
            gem.Close();
            p.Path(gem, Sky);
            p.Line(110, 54, 166, 54, SkyDeep, 3);
        });
        // Connected: a blue round badge with a white check.
        yield return new("social_connected", "ui/social", 200, 200, p =>
        {
            p.Circle(100, 104, 90, FacebookDeep);
            p.Circle(100, 98, 90, FacebookBlue);
            p.Line(58, 100, 88, 130, White, 18);
            p.Line(88, 130, 144, 70, White, 18);
        });
        // Failed: a grey round badge with a red cross.
        yield return new("social_failed", "ui/social", 200, 200, p =>
        {
            p.Circle(100, 104, 90, GreyDeep);
            p.Circle(100, 98, 90, Grey);
            p.Line(66, 64, 134, 132, Terracotta, 18);
            p.Line(134, 64, 66, 132, Terracotta, 18);
        });
        // The connect prompt's Facebook badge: a rounded square with a lower-case f.
        yield return new("social_facebook", "ui/social", 120, 120, p =>
        {
            p.RoundRect(4, 8, 112, 112, 24, FacebookDeep);
            p.RoundRect(4, 4, 112, 110, 24, FacebookBlue);
            p.Line(70, 100, 70, 46, White, 16);
            p.Line(52, 62, 88, 62, White, 12);
            using var hook = new SKPath();
            hook.MoveTo(62, 48); hook.QuadTo(62, 24, 92, 26);
            using var pen = Painter.Stroke(White, 14);
            p.Canvas.DrawPath(hook, pen);
        });
        // The chosen cell of the portrait grid.
        yield return new("portrait_mark", "ui/social", 140, 140, p =>
        {
            p.RoundRectOutline(6, 6, 128, 128, 22, Gold, 10);
            p.Circle(116, 116, 18, Teal);
            p.Line(106, 116, 114, 124, White, 5);
            p.Line(114, 124, 127, 108, White, 5);
        });
    }
}
