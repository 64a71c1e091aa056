/*
 * Yields the wheel screen's sprites as definitions that pair a name, a folder and a pixel size
 * with a painting callback. Nothing is drawn while the sequence is enumerated; a callback paints
 * only when it is invoked with a Painter. The callbacks work in absolute pixel coordinates of
 * their own canvas, so a changed sprite size needs its coordinates changed too, except for the
 * disk, which derives them from one constant. Within a picture, later shapes cover earlier ones,
 * so call order is layer order.
 */
using SkiaSharp;
using static Quilmere.ContentBuilder.Art.Palette;

namespace Quilmere.ContentBuilder.Art;

/// <summary>
/// The lucky wheel's pictures: the eight-sector disk, its hub and pointer, the prize pictures (a plain coin, four
/// growing coin piles, a diamond heap) and the loading sign of the video buttons.
/// </summary>
internal static class WheelArt
{
    public const int DiskSize = 480;

    public static IEnumerable<SpriteDef> All()
    {
        yield return new("lucky_wheel", "ui", DiskSize, DiskSize, Disk);
        yield return new("wheel_hub", "ui", 112, 112, p =>
        {
            p.Circle(56, 59, 50, GoldDeep);
            p.Circle(56, 56, 48, Gold);
            p.SoftPolygon(Painter.StarPoints(56, 56, 30, 13), GoldLight, 2);
        });
        yield return new("wheel_pointer", "ui", 72, 92, Pointer);
        for (int n = 0; n <= 4; n++)
        {
            // The callback must capture a copy, because the loop variable is shared by all passes:
            // callbacks run after the loop would see n = 5 and all paint the largest heap.
            int coins = n;
            yield return new($"wheel_coin_{coins}", "ui", 96, 96, p => CoinHeap(p, coins));
        }
        yield return new("wheel_diamond", "ui", 96, 96, p =>
        {
            Diamond(p, 34, 56, 20);
            Diamond(p, 62, 56, 20);
            // The large stone goes last so that it overlaps the two lower ones.
            Diamond(p, 48, 36, 24);
        });
        yield return new("ad_loading", "ui", 64, 64, Loading);
    }

    private static void Disk(Painter p)
    {
        // With a size of 480, c is 240 and r is 232, so the rim of radius r + 6 = 238 stays 2
        // pixels inside the canvas.
        float c = DiskSize / 2f, r = c - 8;
        p.Circle(c, c + 5, r + 6, TerracottaDeep);
        p.Circle(c, c, r + 6, Terracotta);
        SKColor[] faces = [Cream, PeachLight, Cream, TealLight, Cream, PeachLight, Cream, GoldLight];
        for (int i = 0; i < 8; i++)
        {
            // Sector i is centred i * 45 degrees clockwise from the top.
            float start = -90 - 22.5f + i * 45;
            using var wedge = new SKPath();
            wedge.MoveTo(c, c);
            // Passing false joins the centre to the arc's start with a straight line, so Close
            // completes a pie slice of radius r - 10 = 222.
            wedge.ArcTo(new SKRect(c - r + 10, c - r + 10, c + r - 10, c + r - 10), start, 45, false);
            wedge.Close();
            p.Path(wedge, faces[i]);
        }
        for (int i = 0; i < 8; i++)
        {
            // The same half-sector offset as the wedges puts each line on a border between two
            // sectors. A separate loop keeps later wedges from covering half of a line.
            double a = (-90 - 22.5 + i * 45) * Math.PI / 180;
            p.Line(c, c, c + (float)Math.Cos(a) * (r - 10), c + (float)Math.Sin(a) * (r - 10), CreamEdge, 4);
        }
        for (int i = 0; i < 16; i++)
        {
            // Sixteen bulbs stand 22.5 degrees apart, so the even, gold ones mark sector centres
            // and the odd, white ones mark borders; i = 12 is the top.
            double a = i * Math.PI / 8;
            p.Circle(c + (float)Math.Cos(a) * (r - 2), c + (float)Math.Sin(a) * (r - 2), 5, i % 2 == 0 ? GoldLight : White);
        }
    }

    private static void Pointer(Painter p)
    {
        SKPoint[] shadow = [new(8, 10), new(64, 10), new(36, 90)];
        SKPoint[] face = [new(8, 6), new(64, 6), new(36, 86)];
        p.SoftPolygon(shadow, TerracottaDeep, 6);
        p.SoftPolygon(face, Terracotta, 6);
        p.Circle(36, 26, 11, GoldLight);
    }

    private static void Coin(Painter p, float cx, float cy, float r)
    {
        p.Circle(cx, cy + r * 0.1f, r, GoldDeep);
        p.Circle(cx, cy, r * 0.96f, Gold);
        // The 1.5 pixel floor takes effect below a radius of 15; the smallest coin in the heaps,
        // 17, gets a 1.7 pixel ring.
        p.Ring(cx, cy, r * 0.66f, GoldDeep, Math.Max(1.5f, r * 0.1f));
        p.SoftPolygon(Painter.StarPoints(cx, cy, r * 0.42f, r * 0.18f), GoldLight, r * 0.06f);
    }

    /// <summary>0: one coin (the template picture); 1..4: heaps that grow with the amount.</summary>
    private static void CoinHeap(Painter p, int size)
    {
        (float X, float Y, float R)[] coins = size switch
        {
            0 => [(48, 48, 30)],
            1 => [(36, 56, 22), (60, 50, 22)],
            2 => [(30, 62, 20), (66, 62, 20), (48, 42, 22)],
            3 => [(26, 66, 18), (50, 68, 18), (72, 64, 18), (38, 46, 19), (60, 44, 19)],
            _ => [(22, 70, 17), (46, 72, 17), (70, 70, 17), (32, 52, 18), (58, 52, 18), (46, 32, 19)],
        };
        // Coins are painted in list order, lower rows first, so the upper ones rest in front.
        foreach (var (x, y, r) in coins) Coin(p, x, y, r);
    }

    private static void Diamond(Painter p, float cx, float cy, float r)
    {
        float top = cy - r * 0.62f, mid = cy - r * 0.18f, bottom = cy + r * 0.9f;
        p.SoftPolygon([new(cx - r * 0.55f, top), new(cx + r * 0.55f, top), new(cx + r, mid), new(cx, bottom), new(cx - r, mid)], SkyDeep, r * 0.12f);
        p.SoftPolygon([new(cx - r * 0.55f, top), new(cx + r * 0.55f, top), new(cx + r, mid), new(cx - r, mid)], Sky, 0);
        p.SoftPolygon([new(cx - r * 0.3f, mid), new(cx + r * 0.3f, mid), new(cx, bottom)], new SKColor(0x58, 0xA3, 0xD2), 0);
    }

    /// <summary>Eight dots fading round a circle; the button turns it.</summary>
    private static void Loading(Painter p)
    {
        for (int i = 0; i < 8; i++)
        {
            double a = i * Math.PI / 4 - Math.PI / 2;
            // Falls from 255 to 73 at i = 7, so the cast cannot wrap; more than ten dots would.
            byte alpha = (byte)(255 - i * 26);
            p.Circle(32 + (float)Math.Cos(a) * 22, 32 + (float)Math.Sin(a) * 22, 6 - i * 0.4f, White.WithAlpha(alpha));
        }
    }
}
