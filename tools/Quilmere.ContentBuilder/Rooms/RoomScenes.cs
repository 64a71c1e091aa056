/*
 * Paints the empty room behind the furniture, picked by name from a table of draw actions. Draw
 * looks the name up and runs its action on the Kit; the three indoor rooms share Indoor with
 * different colours and window, and Garden stands alone. RoomLayout.Check uses the same table
 * through IsKnown and Names, so a scene added here is at once accepted in layouts. Shapes are
 * painted back to front in 720x1280 coordinates, so the order of calls decides what covers what.
 * In pencil style the wall stripes are left out and the thin lines turn grey.
 */
using SkiaSharp;

namespace Quilmere.ContentBuilder.Rooms;

/// <summary>
/// The bare rooms (720x1280): walls, floors, windows and the garden, in the warm flat palette of the furniture.
/// The top and bottom bands stay plain, so the counters and buttons over them read well.
/// </summary>
internal static class RoomScenes
{
    /// <summary>
    /// Keys compare ordinally, so "Living" is not "living".
    /// </summary>
    private static readonly Dictionary<string, Action<Kit>> Scenes = new(StringComparer.Ordinal)
    {
        ["living"] = k => Indoor(k, C(0xF3D9B8), C(0xE9C9A3), C(0xC08A5A), window: new SKRect(440, 225, 670, 555), tiles: false),
        ["kitchen"] = k => Indoor(k, C(0xE8E2C8), C(0xDCD3B0), C(0xB7865C), window: new SKRect(565, 195, 690, 405), tiles: true),
        ["bedroom"] = k => Indoor(k, C(0xF2D4D0), C(0xE8C2BE), C(0xB98D6A), window: new SKRect(440, 225, 670, 555), tiles: false),
        ["garden"] = Garden,
    };

    public static bool IsKnown(string name) => Scenes.ContainsKey(name);
    public static IEnumerable<string> Names => Scenes.Keys;

    public static void Draw(string name, Kit kit)
    {
        if (!Scenes.TryGetValue(name, out var draw)) throw new BuildException($"no bare room \"{name}\"");
        draw(kit);
    }

    /// <summary>
    /// Splits 0xRRGGBB into bytes: 0xF3D9B8 gives red F3, green D9 and blue B8. The byte casts drop
    /// the higher bits, and the colour is opaque.
    /// </summary>
    private static SKColor C(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    private static SKPath RectPath(float l, float t, float r, float b, float radius = 0)
    {
        var p = new SKPath();
        if (radius > 0) p.AddRoundRect(new SKRect(l, t, r, b), radius, radius);
        else p.AddRect(new SKRect(l, t, r, b));
        return p;
    }

    /// <summary>
    /// Takes the four edges, not a corner and a size as Ink.Box does: 0, 126, 720, 138 is a strip
    /// 12 px high. The path is disposed on return.
    /// </summary>
    private static void Box(Kit k, SKColor c, float l, float t, float r, float b, float radius = 0, float outline = 0)
    {
        using var p = RectPath(l, t, r, b, radius);
        k.Shape(c, p, outline: outline);
    }

    private static void Indoor(Kit k, SKColor wall, SKColor stripe, SKColor floor, SKRect window, bool tiles)
    {
        // The wall ends and the floor begins at this y; boards and skirting are placed from it.
        const float floorTop = 800;
        Box(k, wall, 0, 0, 720, floorTop);
        // Ten stripes, 22 px wide, starting at 18, 90 and so on up to 666.
        if (!k.Style.Pencil)
            for (float x = 18; x < 720; x += 72) Box(k, stripe, x, 0, x + 22, floorTop);
        // Painted after the stripes to hide their upper ends, which keeps the top band plain.
        Box(k, Kit.Darker(wall, 0.9f), 0, 0, 720, 130);
        Box(k, Kit.Darker(wall, 0.8f), 0, 126, 720, 138);
        if (tiles)
        {
            Box(k, C(0xF7F1E3), 0, 470, 720, 610, outline: 0);
            // 18 columns by 4 rows fill the strip from 470 to 610. Each tile is inset 2 px, so the
            // base colour shows as 4 px joints. Column plus row picks the colour: column 1, row 0
            // is odd and gets the cream of the base.
            for (float x = 0; x < 720; x += 40)
                for (float y = 470; y < 610; y += 35)
                    Box(k, (((int)(x / 40) + (int)((y - 470) / 35)) % 2 == 0) ? C(0xD7EDE9) : C(0xF7F1E3), x + 2, y + 2, x + 38, y + 33, 3);
        }
        // Window with sky, sill and panes.
        Box(k, C(0xFFF8EC), window.Left - 12, window.Top - 12, window.Right + 12, window.Bottom + 12, 6, 2.5f);
        // Covers all but the outer 12 px of the pale box beneath, which is left as the window
        // frame.
        Box(k, C(0xA9D8EE), window.Left, window.Top, window.Right, window.Bottom, 2);
        using (var hill = new SKPath())
        {
            hill.MoveTo(window.Left, window.Bottom);
            // Heights are fractions of the window, so the hill fits either window size. For a
            // window from 225 to 555 the left edge of the hill is at 555 - 330 * 0.3 = 456.
            hill.LineTo(window.Left, window.Bottom - window.Height * 0.3f);
            hill.QuadTo(window.MidX, window.Bottom - window.Height * 0.5f, window.Right, window.Bottom - window.Height * 0.25f);
            hill.LineTo(window.Right, window.Bottom);
            hill.Close();
            k.Shape(C(0x9ACD8A), hill, outline: 0);
        }
        using (var cloud = new SKPath())
        {
            cloud.AddOval(new SKRect(window.Left + 20, window.Top + 30, window.Left + 90, window.Top + 60));
            cloud.AddOval(new SKRect(window.Left + 50, window.Top + 18, window.Left + 110, window.Top + 56));
            k.Shape(C(0xFFFFFF), cloud, outline: 0);
        }
        Box(k, C(0xFFF8EC), window.MidX - 5, window.Top, window.MidX + 5, window.Bottom);
        Box(k, C(0xFFF8EC), window.Left, window.MidY - 5, window.Right, window.MidY + 5);
        Box(k, C(0xE2C49C), window.Left - 22, window.Bottom + 6, window.Right + 22, window.Bottom + 22, 4, 2.5f);
        // Floor boards, skirting and a soft shade where wall meets floor.
        Box(k, floor, 0, floorTop, 720, 1280);
        for (float y = floorTop + 46; y < 1280; y += 46)
        {
            using var line = new SKPaint { Color = k.Style.Pencil ? FurnitureStyle.PencilGrey : Kit.Darker(floor, 0.86f), IsAntialias = true, StrokeWidth = 2.5f, Style = SKPaintStyle.Stroke };
            k.Canvas.DrawLine(0, y, 720, y, line);
            // Shifts the board joints by 90 px, half their spacing, on every other row. The
            // division is in floats: y 846 gives 18.39 % 2 = 0.39 and an offset of about 35, y 892
            // gives 1.39 and about 125.
            float offset = (y / 46 % 2) * 90;
            for (float x = 60 + offset; x < 720; x += 180) k.Canvas.DrawLine(x, y - 46, x, y, line);
        }
        // The skirting overlaps the floor by 4 px and must follow the boards to hide the seam at
        // floorTop.
        Box(k, Kit.Darker(wall, 0.7f), 0, floorTop - 18, 720, floorTop + 4, 0, 2);
        // Painted last so that it covers the board lines from 1150 down and leaves the bottom band
        // plain.
        Box(k, Kit.Darker(floor, 0.8f), 0, 1150, 720, 1280);
    }

    private static void Garden(Kit k)
    {
        Box(k, C(0xA9D8EE), 0, 0, 720, 660);
        Box(k, C(0xC6E6F2), 0, 0, 720, 260);
        using (var sun = new SKPath())
        {
            sun.AddCircle(110, 210, 48);
            k.Shape(C(0xFCE08E), sun, outline: 0);
        }
        foreach (var (x, y) in new[] { (230f, 190f), (520f, 160f) })
        {
            using var cloud = new SKPath();
            cloud.AddOval(new SKRect(x, y, x + 110, y + 44));
            cloud.AddOval(new SKRect(x + 40, y - 20, x + 120, y + 36));
            k.Shape(C(0xFFFFFF), cloud, outline: 0);
        }
        using (var hills = new SKPath())
        {
            hills.MoveTo(0, 660);
            hills.LineTo(0, 470);
            hills.QuadTo(180, 380, 360, 470);
            hills.QuadTo(540, 400, 720, 450);
            hills.LineTo(720, 660);
            hills.Close();
            k.Shape(C(0x9ACD8A), hills, outline: 2);
        }
        // The cottage wall on the left edge, with a door.
        Box(k, C(0xF3D9B8), 0, 250, 60, 700, 0, 2.5f);
        Box(k, C(0xD9674A), 0, 230, 80, 262, 6, 2.5f);
        Box(k, C(0xA86B3F), 0, 560, 44, 700, 6, 2.5f);
        // The lawn starts at 640 and hides the feet of the hills, wall and door, which reach 660
        // and 700, so they seem to stand in the grass.
        Box(k, C(0x8BC17A), 0, 640, 720, 1280);
        using (var path = new SKPath())
        {
            path.MoveTo(300, 1280);
            path.CubicTo(330, 1060, 250, 900, 340, 700);
            path.LineTo(400, 700);
            path.CubicTo(330, 900, 430, 1060, 460, 1280);
            path.Close();
            k.Shape(C(0xE9D6B5), path, outline: 2);
        }
        // The constant seed keeps the tufts in the same places from one build to the next.
        var rnd = new Art.SeededRandom(7);
        using var tuft = new SKPaint { Color = k.Style.Pencil ? FurnitureStyle.PencilGrey : C(0x6FAE61), IsAntialias = true, StrokeWidth = 3, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
        for (int i = 0; i < 60; i++)
        {
            float x = rnd.Range(10, 710), y = rnd.Range(720, 1140);
            // Keeps tufts off the path. Both coordinates are drawn before the test, so a skipped
            // tuft does not shift the later ones, but fewer than 60 may appear.
            if (x > 280 && x < 470) continue;
            k.Canvas.DrawLine(x, y, x - 5, y - 14, tuft);
            k.Canvas.DrawLine(x, y, x + 5, y - 14, tuft);
        }
        Box(k, C(0x76AC67), 0, 1150, 720, 1280);
    }
}
