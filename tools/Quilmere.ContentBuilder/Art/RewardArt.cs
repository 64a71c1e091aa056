using SkiaSharp;
using static Quilmere.ContentBuilder.Art.Palette;

namespace Quilmere.ContentBuilder.Art;

/// <summary>
/// Pictures of the reward presentation and the sign-in calendar: the gift box in two parts (body and lid, moved by
/// the box's opening clip), the halo behind it, and the day cards (open, collected, the frame of the day to claim
/// and the check mark).
/// </summary>
internal static class RewardArt
{
    public static IEnumerable<SpriteDef> All()
    {
        yield return new("reward_box_body", "ui/reward", 200, 160, BoxBody);
        yield return new("reward_box_lid", "ui/reward", 220, 90, BoxLid);
        yield return new("reward_halo", "ui/reward", 256, 256, Halo);
        yield return new("day_open", "ui/reward", 128, 150, p => DayCard(p, Cream, CreamEdge), [30, 30, 30, 30]);
        yield return new("day_done", "ui/reward", 128, 150, p => DayCard(p, new SKColor(0xE6, 0xD9, 0xC6), GreyDeep), [30, 30, 30, 30]);
        yield return new("day_frame", "ui/reward", 128, 150, DayFrame, [34, 34, 34, 34]);
        yield return new("day_check", "ui/reward", 64, 64, Check);
    }

    private static void BoxBody(Painter p)
    {
        p.RoundRect(10, 8, 180, 148, 16, TerracottaDeep);
        p.RoundRect(10, 0, 180, 146, 16, Terracotta);
        p.Canvas.DrawRect(new SKRect(84, 0, 116, 146), Painter.Fill(Gold));
        p.Canvas.DrawRect(new SKRect(84, 0, 90, 146), Painter.Fill(GoldLight));
    }

    private static void BoxLid(Painter p)
    {
        // Bow on top, lid band under it.
        p.Circle(84, 26, 24, GoldDeep);
        p.Circle(136, 26, 24, GoldDeep);
        p.Circle(84, 24, 20, Gold);
        p.Circle(136, 24, 20, Gold);
        p.Circle(110, 30, 14, GoldLight);
        // Two clear rows at the bottom: the edge would otherwise bleed into the top row when sampled.
        p.RoundRect(2, 44, 216, 43, 14, TerracottaDeep);
        p.RoundRect(2, 40, 216, 42, 14, Terracotta);
        p.Canvas.DrawRect(new SKRect(94, 40, 126, 82), Painter.Fill(Gold));
    }

    private static void Halo(Painter p)
    {
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(128, 128), 128,
                [GoldLight.WithAlpha(0xD0), Gold.WithAlpha(0x60), Gold.WithAlpha(0)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp),
        };
        p.Canvas.DrawCircle(128, 128, 128, paint);
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI * 2 / 12;
            var tip = new SKPoint(128 + 124 * MathF.Cos(a), 128 + 124 * MathF.Sin(a));
            var l = new SKPoint(128 + 40 * MathF.Cos(a - 0.12f), 128 + 40 * MathF.Sin(a - 0.12f));
            var r = new SKPoint(128 + 40 * MathF.Cos(a + 0.12f), 128 + 40 * MathF.Sin(a + 0.12f));
            p.SoftPolygon([l, tip, r], White.WithAlpha(0x50), 3);
        }
    }

    private static void DayCard(Painter p, SKColor face, SKColor edge)
    {
        p.RoundRect(0, 4, 128, 146, 26, edge);
        p.RoundRect(0, 0, 128, 142, 26, face);
        p.RoundRect(8, 8, 112, 28, 14, face.WithAlpha(0x00));
    }

    private static void DayFrame(Painter p)
    {
        p.RoundRectOutline(3, 3, 122, 144, 28, Gold, 6);
        p.RoundRectOutline(8, 8, 112, 134, 24, GoldLight.WithAlpha(0xB0), 3);
    }

    private static void Check(Painter p)
    {
        p.Circle(32, 32, 30, Teal);
        using var path = new SKPath();
        path.MoveTo(17, 33);
        path.LineTo(28, 44);
        path.LineTo(47, 22);
        p.Canvas.DrawPath(path, Painter.Stroke(White, 8));
    }
}
