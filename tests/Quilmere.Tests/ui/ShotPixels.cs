using Quilmere.Engine;
using Raylib_cs;
using Color = Quilmere.Engine.Color;

namespace Quilmere.Tests.UI;

/// <summary>Reading a window screenshot in canvas coordinates, for the tests that check what was drawn.</summary>
public static class ShotPixels
{
    public static void WithImage(string path, Action<Raylib_cs.Image> check)
    {
        var img = Raylib.LoadImage(path);
        try { check(img); }
        finally { Raylib.UnloadImage(img); }
    }

    // Canvas coordinates are y-up; the picture's rows run down.
    public static Color Pixel(Raylib_cs.Image img, float x, float y)
    {
        var c = Raylib.GetImageColor(img, (int)x, img.Height - 1 - (int)y);
        return new Color(c.R / 255f, c.G / 255f, c.B / 255f, 1);
    }

    public static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    /// <summary>Pixels of the rectangle that differ clearly from its background colour.</summary>
    public static int Ink(Raylib_cs.Image img, RectF r, Color background)
    {
        int count = 0;
        for (int y = (int)r.Y; y < (int)r.YMax; y++)
            for (int x = (int)r.X; x < (int)r.XMax; x++)
                if (Distance(Pixel(img, x, y), background) > 0.5f) count++;
        return count;
    }
}
