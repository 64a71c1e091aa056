/*
 * Draws the pictures of the opening story, each as a method that paints one 720x1280 canvas from
 * back to front. All pairs each asset name with its method, so a caller can walk the list without
 * knowing the scenes. The shapes come from the Painter extensions in Ink; Rain and Cottage are
 * pieces shared by two scenes each. Scattered details use a generator with a constant seed per
 * scene, so adding or reordering draws from it moves everything scattered later in that scene.
 * Tilted or clipped groups sit between Canvas.Save and Restore, which must stay paired.
 */
using SkiaSharp;
using Quilmere.ContentBuilder.Art;
using static Quilmere.ContentBuilder.Story.Ink;

namespace Quilmere.ContentBuilder.Story;

/// <summary>
/// The opening story's pictures, 720×1280 each: four panels (a letter on a rainy morning, Grandma's letter, the
/// dusty cottage, the cottage in sunlight), the background of panel 2 that pans under it, and the cut shown
/// between panels. The bottom third stays calm: the subtitles sit there.
/// </summary>
internal static class CutscenePanels
{
    public const int Width = 720, Height = 1280;

    /// <summary>
    /// A new picture needs an entry here as well as its method. The names are asset names, so
    /// renaming a method does not alter them.
    /// </summary>
    public static readonly IReadOnlyList<(string Name, Action<Painter> Draw)> All =
    [
        ("op_panel_1", RainyMorning),
        ("op_panel_2", LetterFrame),
        ("op2_bg", LetterDesk),
        ("op_panel_3", DustyCottage),
        ("op_panel_4", SunnyCottage),
        ("op_cut", Cut),
    ];

    /// <summary>
    /// Each drop falls down and slightly left: a length of 30 ends 6 px to the left and 30 px
    /// lower. Only the starting point is kept inside the area, so a drop can run up to 40 px below
    /// it; clip the canvas where that matters.
    /// </summary>
    static void Rain(Painter p, SKRect area, uint seed, int drops)
    {
        var rng = new SeededRandom(seed);
        using var s = Painter.Stroke(C(0xE6F2FA, 150), 3);
        s.StrokeCap = SKStrokeCap.Round;
        for (int i = 0; i < drops; i++)
        {
            float x = rng.Range(area.Left, area.Right), y = rng.Range(area.Top, area.Bottom), l = rng.Range(18, 40);
            p.Canvas.DrawLine(x, y, x - l * 0.2f, y + l, s);
        }
    }

    static void RainyMorning(Painter p)
    {
        p.VerticalGradient(0, 0, Width, Height, C(0xC9C3BC), C(0xA89F96));
        // Window with a grey sky and rain.
        p.Box(110, 90, 500, 520, 18, C(0xFFF4E0), 6);
        p.VerticalGradient(140, 120, 440, 460, C(0x7F93A8), C(0xA9B8C6));
        p.Canvas.Save();
        // The pane spans 140 to 580 across and 120 to 580 down. Without the clip, the oval of
        // greenery centred at y 600 and the rain would spill over the frame and sill.
        p.Canvas.ClipRect(new SKRect(140, 120, 580, 580));
        p.Oval(250, 200, 140, 60, C(0x8E9BAA), 0);
        p.Oval(460, 240, 160, 70, C(0x8897A6), 0);
        p.Oval(330, 600, 260, 90, C(0x6F8A6A), 0);
        // The area reaches 20 px past the right edge of the pane, so drops slanting in from there
        // fill that side too.
        Rain(p, new SKRect(140, 120, 600, 580), 11, 90);
        p.Canvas.Restore();
        // The glazing bars come after Restore and over the rain, so the rain seems to be outside.
        p.Box(352, 120, 16, 460, 0, C(0xFFF4E0), 0);
        p.Box(140, 340, 440, 16, 0, C(0xFFF4E0), 0);
        // Sill with a plant, table below.
        p.Box(80, 600, 560, 36, 8, C(0xE2C49C), 5);
        p.Box(470, 520, 70, 84, 10, C(0xD9674A), 4);
        p.Oval(488, 500, 30, 40, C(0x5FA35A), 4);
        p.Oval(526, 490, 26, 44, C(0x6DB067), 4);
        p.Box(0, 700, Width, 580, 0, C(0x8A5A3A), 0);
        // A lighter strip from 690 to 720 laid over the top of the table forms its edge.
        p.Box(0, 690, Width, 30, 0, C(0xA86B3F), 0);
        // The letter on the table, in the light from the window, above the subtitles.
        p.Oval(340, 790, 240, 56, C(0xFFF4E0, 60), 0);
        p.Canvas.Save();
        // Turns the canvas about a point in the letter, so the sheet, flap, seal and stamp are
        // given in upright coordinates and tilt as one.
        p.Canvas.RotateDegrees(-7, 340, 790);
        p.Box(220, 730, 240, 150, 8, C(0xFFF8EC), 5);
        p.Poly(C(0xF3DFC1), 4, 224, 734, 340, 815, 456, 734);
        // Centred on the tip of the flap at (340, 815), so it must follow the flap.
        p.Oval(340, 815, 22, 22, C(0xC0392B), 3);
        p.Box(400, 748, 40, 46, 4, C(0x6FB8E0), 3);
        p.Canvas.Restore();
        // A cup of tea beside it.
        p.Box(540, 760, 70, 80, 14, C(0xF3DFC1), 4);
        p.Curve(610, 780, 640, 800, 610, 820, C(0xE2C49C), 8);
        p.Curve(560, 740, 570, 710, 560, 690, C(0xFFFFFF, 150), 5);
    }

    /// <summary>A frame of rain on glass round the letter; the middle stays clear for the background below.</summary>
    static void LetterFrame(Painter p)
    {
        using (var frame = new SKPath())
        {
            frame.AddRect(new SKRect(0, 0, Width, Height));
            frame.AddRoundRect(new SKRect(36, 36, Width - 36, Height - 36), 40, 40);
            // Under the even-odd rule the rounded inside lies within both outlines and stays
            // empty, leaving a border 36 px wide. With the default winding fill the middle would
            // be painted too and hide the background.
            frame.FillType = SKPathFillType.EvenOdd;
            using var paint = Painter.Fill(C(0x3A3340, 200));
            p.Canvas.DrawPath(frame, paint);
        }
        Rain(p, new SKRect(40, 40, Width - 40, 420), 23, 40);
    }

    static void LetterDesk(Painter p)
    {
        p.VerticalGradient(0, 0, Width, Height, C(0x9C6B45), C(0x6E442A));
        // Nine wood-grain lines, 140 px apart, each rising 20 px from left to right.
        for (int i = 0; i < 9; i++) p.Line(0, 120 + i * 140, Width, 100 + i * 140, C(0x5A3A2E, 90), 4);
        // The photo of the cottage pinned at the top.
        p.Canvas.Save();
        p.Canvas.RotateDegrees(8, 520, 230);
        p.Box(410, 120, 220, 200, 8, C(0xFFF8EC), 4);
        p.Box(426, 136, 188, 150, 4, C(0x9FD3EE), 0);
        p.Box(470, 200, 96, 70, 4, C(0xF3DFC1), 3);
        p.Poly(C(0xD9674A), 3, 460, 204, 518, 160, 576, 204);
        p.Canvas.Restore();
        // The open letter.
        p.Canvas.Save();
        p.Canvas.RotateDegrees(-4, 340, 700);
        p.Box(110, 330, 470, 700, 12, C(0xFFF8EC), 6);
        var hand = C(0x3E4A7A);
        p.Curve(160, 410, 200, 396, 250, 410, hand, 6);
        p.Curve(260, 410, 300, 396, 330, 408, hand, 6);
        var rng = new SeededRandom(71);
        for (int line = 0; line < 10; line++)
        {
            float y = 480 + line * 48, x = 160;
            // The tenth line stops at 320 instead of 530, like the last line of a paragraph.
            float end = line == 9 ? 320 : 530;
            // Lays word-like strokes with 16 px gaps. A word starts only with more than 30 px
            // left, which prevents tiny stubs, and its end is cut at the margin: x 470 with w 80
            // ends at 530, then x becomes 566 and the line is done.
            while (x < end - 30)
            {
                float w = rng.Range(36, 90);
                p.Curve(x, y, x + w / 2, y - rng.Range(4, 12), Math.Min(x + w, end), y, hand, 4);
                x += w + 16;
            }
        }
        // Signature and a pressed flower.
        p.Curve(380, 960, 430, 930, 500, 966, hand, 6);
        p.Oval(190, 950, 30, 30, C(0xE86A6A), 3);
        p.Oval(190, 950, 10, 10, C(0xFCE08E), 0);
        p.Line(190, 980, 200, 1020, C(0x5FA35A), 5);
        p.Canvas.Restore();
        // Drawn after Restore, so it lies level rather than tilted with the letter; it runs 20 px
        // past the right edge of the canvas.
        p.Box(560, 1040, 180, 20, 10, C(0x3E4A7A), 3); // a pen
    }

    /// <summary>
    /// Draws the same house for both scenes, so its outline matches between the pictures; sunny
    /// changes only the colours and what hangs on the windows. The walls reach down to 900, and the
    /// callers paint their ground from 860 first, so the house stands on it instead of being
    /// covered.
    /// </summary>
    static void Cottage(Painter p, bool sunny)
    {
        var wall = sunny ? C(0xFFF4E0) : C(0xCBBFB0);
        var roof = sunny ? C(0xD9674A) : C(0x8E6A5A);
        var wood = sunny ? C(0xA86B3F) : C(0x7A6454);
        p.Box(140, 560, 440, 340, 10, wall, 6);
        p.Poly(roof, 6, 110, 580, 360, 360, 610, 580);
        p.Box(470, 380, 50, 120, 6, sunny ? C(0xC9B8A6) : C(0x9A8E84), 5);
        p.Box(310, 720, 100, 180, 10, wood, 5);
        p.Oval(390, 810, 8, 8, C(0xE8B53A), 2);
        // Left edges of the two 90 px windows; their middles, 225 and 495, lie 135 px either side
        // of the door's middle at 360.
        foreach (float x in new[] { 180f, 450f })
        {
            p.Box(x, 640, 90, 90, 6, sunny ? C(0xBFE3F0) : C(0x7F8A94), 5);
            if (!sunny)
            {
                p.Canvas.Save();
                // Tilts the board about the middle of its window, so it stays centred on the pane
                // for either x.
                p.Canvas.RotateDegrees(-12, x + 45, 685);
                p.Box(x - 10, 672, 110, 24, 3, C(0x8A7060), 3);
                p.Canvas.Restore();
            }
            else
            {
                p.Line(x + 45, 640, x + 45, 730, C(0xFFF4E0), 6);
                p.Box(x - 6, 726, 102, 20, 6, C(0xD9674A), 3);
                // Flowers sit 25 px apart at x + 8, 33, 58 and 83, red and yellow by turns, over
                // the top edge of the box.
                for (int i = 0; i < 4; i++) p.Oval(x + 8 + i * 25, 722, 11, 11, i % 2 == 0 ? C(0xE86A6A) : C(0xF5C04A), 2);
            }
        }
    }

    static void DustyCottage(Painter p)
    {
        p.VerticalGradient(0, 0, Width, Height, C(0x9AA3AD), C(0xC4BDB3));
        p.Oval(200, 200, 180, 70, C(0x8C949E), 0);
        p.Oval(540, 280, 200, 80, C(0x858D97), 0);
        p.Box(0, 860, Width, 420, 0, C(0x7E8460), 0);
        Cottage(p, sunny: false);
        // Weeds and dust share this generator: changing the number of weeds also moves every speck
        // of dust.
        var rng = new SeededRandom(301);
        // Overgrown weeds and cobwebs, dust in the air.
        for (int i = 0; i < 30; i++)
        {
            float x = rng.Range(40, 690), h = rng.Range(30, 90);
            // Rooted at 900, the foot of the wall; the middle and the tip sway by separate random
            // amounts, so the stalks bend differently.
            p.Curve(x, 900, x + rng.Range(-16, 16), 900 - h / 2, x + rng.Range(-20, 20), 900 - h, C(0x5E6A40), 5);
        }
        using (var web = Painter.Stroke(C(0xEEEEEE, 170), 2))
        {
            // Quarter rings of radius 24, 48 and 72 about the wall's top left corner (140, 560).
            // With y pointing down, the sweep from 0 to 90 degrees runs from right to down, so the
            // web lies on the wall.
            for (int i = 1; i <= 3; i++) p.Canvas.DrawArc(new SKRect(140 - i * 24, 560 - i * 24, 140 + i * 24, 560 + i * 24), 0, 90, false, web);
            // Spokes at 0, 30, 60 and 90 degrees, 76 px long, so they pass the outer ring by 4 px.
            for (int i = 0; i < 4; i++) p.Canvas.DrawLine(140, 560, 140 + (float)Math.Cos(i * Math.PI / 6) * 76, 560 + (float)Math.Sin(i * Math.PI / 6) * 76, web);
        }
        for (int i = 0; i < 60; i++) p.Oval(rng.Range(0, Width), rng.Range(300, 1000), rng.Range(2, 5), rng.Range(2, 5), C(0xFFF4E0, 120), 0);
    }

    static void SunnyCottage(Painter p)
    {
        p.VerticalGradient(0, 0, Width, Height, C(0x6FB8E0), C(0xCFEAF6));
        // Sun and rays.
        using (var rays = Painter.Fill(C(0xFFF1C2, 110)))
            for (int i = 0; i < 12; i++)
            {
                using var ray = new SKPath();
                double a = i * Math.PI / 6;
                ray.MoveTo(580, 180);
                ray.LineTo(580 + (float)Math.Cos(a - 0.08) * 900, 180 + (float)Math.Sin(a - 0.08) * 900);
                ray.LineTo(580 + (float)Math.Cos(a + 0.08) * 900, 180 + (float)Math.Sin(a + 0.08) * 900);
                ray.Close();
                p.Canvas.DrawPath(ray, rays);
            }
        // The discs cover the point where the rays meet, and the ground painted next cuts off the
        // rays that pass below 860.
        p.Oval(580, 180, 90, 90, C(0xFCE08E), 0);
        p.Oval(580, 180, 70, 70, C(0xF5C04A), 0);
        p.Oval(160, 260, 110, 40, C(0xFFFFFF), 0);
        p.Box(0, 860, Width, 420, 0, C(0x7CC06A), 0);
        p.Box(300, 900, 120, 380, 0, C(0xE2C49C), 0);
        Cottage(p, sunny: true);
        var rng = new SeededRandom(401);
        for (int i = 0; i < 40; i++)
        {
            float x = rng.Range(20, 700), y = rng.Range(900, 1240);
            // Leaves the path from 300 to 420 free with 20 px to spare on each side, so fewer than
            // 40 flowers may appear.
            if (x > 280 && x < 440) continue;
            // The colour follows the loop index, so a skipped flower still uses up its turn.
            p.Oval(x, y, 10, 10, i % 3 == 0 ? C(0xE86A6A) : i % 3 == 1 ? C(0xF5C04A) : C(0xFFFFFF), 2);
        }
        for (int i = 0; i < 10; i++) p.Twinkle(rng.Range(60, 660), rng.Range(320, 560), rng.Range(10, 18), C(0xFFFFFF, 220));
    }

    static void Cut(Painter p)
    {
        p.Box(0, 0, Width, Height, 0, C(0xFFF4E0), 0);
        using (var ring = Painter.Stroke(C(0xE2C49C), 10)) p.Canvas.DrawCircle(360, 640, 170, ring);
        var rng = new SeededRandom(5);
        for (int i = 0; i < 16; i++)
        {
            // Steps of 22.5 degrees round the ring: i = 4 gives a quarter turn and the point (360,
            // 810), straight below the centre. The ovals themselves are not rotated.
            double a = i * Math.PI / 8;
            p.Oval(360 + (float)Math.Cos(a) * 170, 640 + (float)Math.Sin(a) * 170, 16, 10, i % 2 == 0 ? C(0x5FA35A) : C(0xE86A6A), 2);
        }
        p.Box(290, 640, 140, 100, 8, C(0xF3DFC1), 5);
        p.Poly(C(0xD9674A), 5, 272, 650, 360, 560, 448, 650);
        p.Box(342, 680, 36, 60, 6, C(0xA86B3F), 4);
        for (int i = 0; i < 12; i++) p.Twinkle(rng.Range(60, 660), rng.Range(200, 1080), rng.Range(8, 16), C(0xF5C04A, 200));
    }
}
