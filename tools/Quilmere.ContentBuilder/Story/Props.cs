/*
 * Paints the four story items, each by a method that StoryStep looks up by name in All and runs
 * with a fresh job of its own. Most of a picture is painted upright inside a Save, RotateDegrees
 * and Restore block that tilts it about the centre (150, 150). Each Save needs its Restore, or the
 * tilt carries over to what is painted next.
 */
using SkiaSharp;
using Quilmere.ContentBuilder.Art;
using static Quilmere.ContentBuilder.Story.Ink;

namespace Quilmere.ContentBuilder.Story;

/// <summary>The story items that type-3 tasks show before their scene, 300×300 on clear ground.</summary>
internal static class Props
{
    public const int Size = 300;

    /// <summary>
    /// The keys must match the names in the tasks table exactly, including case. They also become
    /// picture names, so they must differ from portrait, animation and panel names.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Action<Painter>> All = new Dictionary<string, Action<Painter>>(StringComparer.Ordinal)
    {
        ["prop_photo"] = Photo,
        ["prop_recipe"] = Recipe,
        ["prop_key"] = Key,
        ["prop_letter"] = Letter,
    };

    static void Photo(Painter p)
    {
        p.Canvas.Save();
        p.Canvas.RotateDegrees(-8, 150, 150);
        p.Box(40, 50, 220, 200, 14, C(0xA86B3F), 5);
        p.Box(60, 70, 180, 160, 6, C(0x9FD3EE), 3);
        p.Canvas.Save();
        // The clip equals the inner picture box, 60 + 180 = 240 and 70 + 160 = 230. Without it the
        // hill, which reaches y 300, would spill over the frame.
        p.Canvas.ClipRect(new SKRect(60, 70, 240, 230));
        p.Oval(150, 250, 130, 50, C(0x7CC06A), 0);
        p.Box(104, 140, 80, 62, 4, C(0xF3DFC1), 3);
        p.Poly(C(0xD9674A), 3, 96, 144, 144, 104, 192, 144);
        p.Box(134, 166, 20, 36, 3, C(0x8A5A3A), 2);
        // Two small figures in front of the cottage.
        p.Oval(200, 168, 9, 9, C(0xF6CFAE), 2);
        p.Box(191, 178, 18, 30, 8, C(0xD9674A), 2);
        p.Oval(222, 166, 9, 9, C(0xF1C8A8), 2);
        p.Box(213, 176, 18, 32, 8, C(0x7A3E6E), 2);
        // The first Restore lifts the clip, the second the tilt; the tape then gets a rotation of
        // its own.
        p.Canvas.Restore();
        p.Canvas.Restore();
        // Corner tape.
        p.Canvas.Save();
        p.Canvas.RotateDegrees(30, 70, 60);
        p.Box(40, 48, 64, 22, 3, C(0xFCE08E, 220), 0);
        p.Canvas.Restore();
    }

    static void Recipe(Painter p)
    {
        p.Canvas.Save();
        p.Canvas.RotateDegrees(5, 150, 150);
        p.Box(50, 30, 200, 240, 12, C(0xFFF4E0), 5);
        p.Box(50, 30, 200, 44, 12, C(0xD9674A), 0);
        // Square box over the lower part of the rounded band, so the header ends in a straight
        // edge at y 74.
        p.Box(50, 56, 200, 18, 0, C(0xD9674A), 0);
        for (int i = 0; i < 4; i++) p.Line(76, 96 + i * 22, i % 2 == 0 ? 224 : 190, 96 + i * 22, C(0xB9AEA3), 5);
        // A pie.
        p.Oval(150, 222, 66, 26, C(0xC98D1E), 4);
        p.Oval(150, 212, 60, 20, C(0xF5C04A), 4);
        for (int i = -2; i <= 2; i++) p.Line(150 + i * 20, 198, 150 + i * 20 + 8, 226, C(0xC98D1E), 4);
        p.Canvas.Restore();
    }

    static void Key(Painter p)
    {
        p.Canvas.Save();
        p.Canvas.RotateDegrees(-35, 150, 150);
        var gold = C(0xF5C04A);
        using (var bow = new SKPath())
        {
            bow.AddCircle(150, 78, 54);
            bow.AddCircle(150, 78, 26);
            // Even-odd filling leaves the inner circle open; with the default winding rule both
            // circles, drawn in the same direction, would fill as one disc.
            bow.FillType = SKPathFillType.EvenOdd;
            p.Shape(bow, gold, 5);
        }
        p.Box(138, 124, 24, 150, 8, gold, 5);
        p.Box(160, 226, 40, 16, 4, gold, 4);
        p.Box(160, 252, 30, 16, 4, gold, 4);
        p.Box(134, 132, 32, 12, 5, C(0xC98D1E), 0);
        // The ribbon and the twinkle below are placed in untilted picture coordinates.
        p.Canvas.Restore();
        // A ribbon through the bow.
        p.Curve(90, 80, 60, 150, 100, 200, C(0xE86A6A), 8);
        p.Twinkle(236, 60, 20, C(0xFFF1C2));
    }

    static void Letter(Painter p)
    {
        p.Canvas.Save();
        p.Canvas.RotateDegrees(-6, 150, 150);
        p.Box(30, 70, 240, 160, 10, C(0xF3DFC1), 5);
        p.Poly(C(0xE9D2AE), 4, 34, 74, 150, 160, 266, 74);
        p.Curve(34, 226, 110, 160, 130, 150, C(0xE2C49C), 4);
        p.Curve(266, 226, 190, 160, 170, 150, C(0xE2C49C), 4);
        // The seal is centred on the flap's tip at (150, 160) and painted later, so it hides the
        // tip and the inner ends of both folds.
        p.Oval(150, 160, 26, 26, C(0xC0392B), 4);
        using var heart = new SKPath();
        heart.MoveTo(150, 158);
        heart.CubicTo(140, 146, 126, 160, 150, 174);
        heart.CubicTo(174, 160, 160, 146, 150, 158);
        heart.Close();
        p.Shape(heart, C(0xF08A7A), 0);
        p.Canvas.Restore();
    }
}
