/*
 * Defines the scene animations as data: each entry in All pairs one still picture, painted by Door
 * or Sparkle, with a clip whose curves fade, turn and scale it. Nothing moves here; StoryStep
 * renders the picture once and writes the curves out as JSON. The curves address the picture by
 * the path "Image", the same key under which StoryStep stores the picture's name.
 */
using Quilmere.ContentBuilder.Art;
using static Quilmere.ContentBuilder.Story.Ink;

namespace Quilmere.ContentBuilder.Story;

/// <summary>One animated curve of a clip: the object below the template, a clip property name, [time, value] keys.</summary>
internal sealed record Curve(string Path, string Property, (double Time, double Value)[] Keys);

/// <summary>
/// Length is the clip's full time, and key times stay within it; a curve may end earlier, as the
/// door's rotation does at 1.4 of 2.0.
/// </summary>
internal sealed record Clip(string Name, double Length, string Wrap, Curve[] Curves);

/// <summary>A full-screen story animation: one picture (child "Image") and the key-frame clip that moves it.</summary>
internal sealed record SceneAnimation(string Name, int Width, int Height, Action<Painter> Draw, Clip Clip);

internal static class SceneAnimations
{
    /// <summary>
    /// An entry's name is what the story table refers to and is repeated as the clip name. The
    /// door's knocks start at 0.4, 0.8 and 1.2, and its rotation and both scale curves share the
    /// jolt times 0.45, 0.85 and 1.25, so retiming a knock means editing all three.
    /// </summary>
    public static readonly IReadOnlyList<SceneAnimation> All =
    [
        new("anim_door_knock", 420, 640, Door, new Clip("anim_door_knock", 2.0, "Once",
        [
            new("Image", "Alpha", [(0, 0), (0.2, 1), (1.7, 1), (2.0, 0)]),
            // Three knocks: the door jolts and springs back.
            new("Image", "RotationZ", [(0, 0), (0.4, 0), (0.45, -2.5), (0.52, 1.5), (0.6, 0), (0.8, 0), (0.85, -2.5), (0.92, 1.5), (1.0, 0), (1.2, 0), (1.25, -2.5), (1.32, 1.5), (1.4, 0)]),
            new("Image", "ScaleX", [(0, 0.92), (0.2, 1), (0.45, 0.97), (0.6, 1), (0.85, 0.97), (1.0, 1), (1.25, 0.97), (1.4, 1), (2.0, 1)]),
            new("Image", "ScaleY", [(0, 0.92), (0.2, 1), (0.45, 1.02), (0.6, 1), (0.85, 1.02), (1.0, 1), (1.25, 1.02), (1.4, 1), (2.0, 1)]),
        ])),
        new("anim_sparkle", 520, 520, Sparkle, new Clip("anim_sparkle", 2.2, "Once",
        [
            new("Image", "Alpha", [(0, 0), (0.3, 1), (1.8, 1), (2.2, 0)]),
            new("Image", "ScaleX", [(0, 0.3), (0.5, 1.1), (0.8, 1), (2.2, 1.05)]),
            new("Image", "ScaleY", [(0, 0.3), (0.5, 1.1), (0.8, 1), (2.2, 1.05)]),
            new("Image", "RotationZ", [(0, 0), (2.2, 25)]),
        ])),
    ];

    static void Door(Painter p)
    {
        var wood = C(0xA86B3F);
        using (var door = new SkiaSharp.SKPath())
        {
            door.MoveTo(40, 640);
            door.LineTo(40, 200);
            // The half ellipse starts at the left middle of its rectangle, (40, 200), exactly
            // where the line before it ended, and sweeps over the top to (380, 200).
            door.ArcTo(new SkiaSharp.SKRect(40, 40, 380, 360), 180, 180, false);
            door.LineTo(380, 640);
            door.Close();
            p.Shape(door, C(0x6E442A), 6);
        }
        using (var leaf = new SkiaSharp.SKPath())
        {
            // The leaf is inset 24 pixels at the sides and top, which leaves the darker shape
            // visible as a frame.
            leaf.MoveTo(64, 640);
            leaf.LineTo(64, 210);
            leaf.ArcTo(new SkiaSharp.SKRect(64, 64, 356, 356), 180, 180, false);
            leaf.LineTo(356, 640);
            leaf.Close();
            p.Shape(leaf, wood, 5);
        }
        for (int i = 0; i < 3; i++) p.Line(134 + i * 76, 120, 134 + i * 76, 640, Darker(wood, 0.8f), 4);
        // The panels are painted after the plank lines so that they interrupt them.
        p.Box(110, 250, 200, 130, 12, Lighter(wood, 0.12f), 4);
        p.Box(110, 430, 200, 150, 12, Lighter(wood, 0.12f), 4);
        // Knocker and knob.
        p.Oval(210, 300, 16, 16, C(0xE8B53A), 4);
        using (var ring = Painter.Stroke(C(0xC98D1E), 9)) p.Canvas.DrawCircle(210, 336, 30, ring);
        p.Oval(320, 420, 16, 16, C(0xE8B53A), 4);
        // Knock marks.
        p.Curve(18, 290, 8, 320, 18, 350, C(0xFFF4E0), 8);
        p.Curve(402, 290, 412, 320, 402, 350, C(0xFFF4E0), 8);
    }

    static void Sparkle(Painter p)
    {
        // The fixed seed keeps the scatter the same between builds, and a local generator keeps
        // parallel rendering from disturbing it. An extra draw shifts the twinkles that follow.
        var rng = new SeededRandom(451);
        p.Oval(260, 260, 120, 120, C(0xFCE08E, 90), 0);
        p.Oval(260, 260, 70, 70, C(0xFFF1C2, 160), 0);
        p.Star(260, 260, 80, C(0xF5C04A), 5);
        for (int i = 0; i < 8; i++)
        {
            // Eight stars 45 degrees apart, turned by 0.3 radians, alternate between a large outer
            // and a small inner ring. For i = 0 the star lies at about (441.5, 316.1).
            double a = i * Math.PI / 4 + 0.3;
            float r = i % 2 == 0 ? 190 : 150;
            p.Star(260 + (float)(Math.Cos(a) * r), 260 + (float)(Math.Sin(a) * r), i % 2 == 0 ? 34 : 24, i % 3 == 0 ? C(0xF7B58E) : C(0xFCE08E), 3, i * 11);
        }
        for (int i = 0; i < 18; i++)
            p.Twinkle(rng.Range(40, 480), rng.Range(40, 480), rng.Range(8, 18), C(0xFFFFFF, 230));
    }
}
