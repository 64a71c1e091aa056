/*
 * Builds portrait drawings as deferred painting actions: Person and Cat only capture their
 * arguments, and nothing is drawn until the returned action receives a Painter. Both paint from
 * back to front, so the order of calls decides what hides what. Person takes colours and options
 * from a Look, paints hair, body and head, then leaves the features to Face, which uses Eye for
 * the Normal and Sad eyes. StoryStep runs the actions in parallel, so they must not share mutable
 * state. Coordinates are literal pixels with y growing downwards, and the faces are laid out
 * around x = 180.
 */
using SkiaSharp;
using Quilmere.ContentBuilder.Art;
using static Quilmere.ContentBuilder.Story.Ink;

namespace Quilmere.ContentBuilder.Story;

/// <summary>
/// Face has one case per value and no default, so a value added here without a case there gives a
/// person with no eyes, brows or mouth. Cat tests only for Happy.
/// </summary>
internal enum Expression { Normal, Happy, Sad, Surprised }

/// <summary>
/// Short is drawn by the default branch of the cap switch in Person, so a new style without its own
/// case gets the short cap and nothing behind the head.
/// </summary>
internal enum HairStyle { Ponytail, Bun, Short }

/// <summary>How one character looks; every expression of the character shares it.</summary>
internal sealed record Look(SKColor Skin, SKColor Hair, SKColor Cloth, SKColor Trim, HairStyle Style, bool Glasses = false, bool Aged = false);

/// <summary>
/// Character portraits, 360×540 on clear ground, shoulders at the bottom edge (the portrait's pivot), the face
/// in the upper half. Expressions differ in eyes, brows, mouth and cheeks so they read at a glance.
/// </summary>
internal static class Portraits
{
    /// <summary>
    /// StoryStep renders at this size and writes it into the role templates. The drawing
    /// coordinates do not follow these constants, so changing them means redrawing both figures.
    /// </summary>
    public const int Width = 360, Height = 540;

    public static readonly Look Mia = new(C(0xF6CFAE), C(0x8A4B2A), C(0xD9674A), C(0xFFF4E0), HairStyle.Ponytail);
    /// <summary>
    /// Glasses adds the rims; Aged swaps the button for beads, adds lines beside the eyes and
    /// changes the brow factor.
    /// </summary>
    public static readonly Look Rose = new(C(0xF1C8A8), C(0xD9D4CF), C(0x7A3E6E), C(0xF3DFC1), HairStyle.Bun, Glasses: true, Aged: true);
    public static readonly Look Leo = new(C(0xE3B08A), C(0x3E2A20), C(0x2F9C95), C(0xFFF4E0), HairStyle.Short);

    public static Action<Painter> Person(Look look, Expression e) => p =>
    {
        float cx = 180, cy = 215;
        // Hair behind the head.
        if (look.Style == HairStyle.Ponytail)
        {
            // SKPath holds native memory, so each path here is disposed as soon as its shape is
            // painted.
            using var tail = new SKPath();
            tail.MoveTo(250, 150);
            tail.CubicTo(330, 150, 340, 300, 300, 370);
            tail.CubicTo(290, 330, 270, 260, 240, 200);
            tail.Close();
            p.Shape(tail, look.Hair);
        }
        // The bun spans y 44 to 132 while the head starts at y 103, so the head and cap painted
        // later hide its lower part and it seems to sit behind.
        if (look.Style == HairStyle.Bun) p.Oval(cx, 88, 52, 44, look.Hair);

        // Shoulders and neck.
        using (var body = new SKPath())
        {
            // The path starts and ends at y 560, 20 pixels below the picture, so the outline along
            // its bottom edge is cut off and the shoulders run out of the frame.
            body.MoveTo(20, 560);
            body.CubicTo(20, 430, 90, 392, 180, 392);
            body.CubicTo(270, 392, 340, 430, 340, 560);
            body.Close();
            p.Shape(body, look.Cloth);
        }
        // The neck covers y 300 to 410: it overlaps the top of the shoulders at 392, and the head,
        // which reaches down to 327, later hides its upper end.
        p.Box(150, 300, 60, 110, 24, Darker(look.Skin, 0.92f), 3);
        // Collar.
        p.Poly(look.Trim, 3, 130, 398, 180, 452, 160, 470, 112, 412);
        // Mirror image of the left collar piece about x = 180, for example 130 becomes 230 and 112
        // becomes 248; change both together.
        p.Poly(look.Trim, 3, 230, 398, 180, 452, 200, 470, 248, 412);
        if (look.Aged)
            for (int i = 0; i < 7; i++) p.Oval(132 + i * 16, 432 + (i - 3) * (i - 3) * 2.2f, 7, 7, C(0xFFF8EC), 2);
        else p.Oval(180, 500, 12, 12, look.Trim, 3);

        // Ears, head.
        p.Oval(82, 232, 18, 24, look.Skin, 3);
        p.Oval(278, 232, 18, 24, look.Skin, 3);
        // Painted after the ears, which start at x 64, while the head starts at x 80, so only
        // their outer parts stay visible.
        p.Oval(cx, cy, 100, 112, look.Skin);

        // Hair over the head.
        using (var cap = new SKPath())
        {
            // Each cap runs up one side, over the crown and down the other side, then returns
            // along the fringe. The closed shape is therefore a band that leaves the face clear.
            switch (look.Style)
            {
                case HairStyle.Ponytail:
                    cap.MoveTo(78, 250);
                    cap.CubicTo(60, 110, 150, 88, 190, 96);
                    cap.CubicTo(260, 96, 300, 150, 284, 250);
                    cap.CubicTo(270, 190, 240, 160, 200, 150);
                    cap.CubicTo(180, 175, 130, 180, 100, 168);
                    cap.CubicTo(92, 190, 88, 220, 78, 250);
                    break;
                case HairStyle.Bun:
                    cap.MoveTo(80, 230);
                    cap.CubicTo(70, 120, 140, 100, 180, 100);
                    cap.CubicTo(220, 100, 290, 120, 280, 230);
                    cap.CubicTo(270, 170, 230, 145, 180, 150);
                    cap.CubicTo(130, 145, 90, 170, 80, 230);
                    break;
                default:
                    cap.MoveTo(80, 220);
                    cap.CubicTo(66, 130, 110, 92, 150, 96);
                    // Straight segments through the peaks at y 76 and 74, with a dip to 94 between
                    // them, make the two tufts on the crown.
                    cap.LineTo(160, 76);
                    cap.LineTo(184, 94);
                    cap.LineTo(206, 74);
                    cap.LineTo(222, 98);
                    cap.CubicTo(270, 100, 296, 140, 280, 220);
                    cap.CubicTo(268, 170, 240, 150, 200, 160);
                    cap.CubicTo(160, 150, 110, 160, 80, 220);
                    break;
            }
            cap.Close();
            p.Shape(cap, look.Hair);
        }
        // Painted after the cap so that it covers the place where the tail leaves the head, near
        // (250, 150).
        if (look.Style == HairStyle.Ponytail) p.Box(230, 142, 34, 22, 10, look.Cloth, 3); // hair tie

        // The features follow the cap because the brows come close to the fringe and have to stay
        // on top of it.
        Face(p, look, e, cx, cy);
        if (look.Glasses)
        {
            // The rims go over the finished eyes. Their centres repeat the eye positions 140 and
            // 220 from Face, and the bridge joins their inner edges: 140 + 30 = 170 and 220 - 30 =
            // 190. Moving the eyes means moving these too.
            using var rim = Painter.Stroke(C(0x7A5235), 5);
            p.Canvas.DrawCircle(140, 228, 30, rim);
            p.Canvas.DrawCircle(220, 228, 30, rim);
            p.Canvas.DrawLine(170, 226, 190, 226, rim);
        }
    };

    static void Face(Painter p, Look look, Expression e, float cx, float cy)
    {
        var ink = C(0x4A2C22);
        // Brows derive from the hair colour, so a new hair colour in a Look carries over to them.
        var brow = Darker(look.Hair, look.Aged ? 0.7f : 0.8f);
        float ly = 230, lx = 140, rx = 220;
        // Cheeks: rosy, fuller when happy.
        byte cheekAlpha = e == Expression.Happy ? (byte)150 : (byte)80;
        // The offsets of 18 put the cheeks at x 122 and 238, outside the eyes and at equal
        // distance from the centre line.
        p.Oval(lx - 18, 272, e == Expression.Happy ? 24 : 18, 12, C(0xF08A7A, cheekAlpha), 0);
        p.Oval(rx + 18, 272, e == Expression.Happy ? 24 : 18, 12, C(0xF08A7A, cheekAlpha), 0);

        switch (e)
        {
            case Expression.Normal:
                Eye(p, lx, ly, 11, 15, ink);
                Eye(p, rx, ly, 11, 15, ink);
                // The brows mirror each other: the left runs from x 118 to 160, the right from 200
                // to 242, each with its longer half on the outside.
                p.Curve(lx - 22, 196, lx, 188, lx + 20, 194, brow, 7);
                p.Curve(rx - 20, 194, rx, 188, rx + 22, 196, brow, 7);
                // The middle point at y 300 lies below the ends at 286, which bends the line into
                // a smile; Sad reverses this with 284 between ends at 300.
                p.Curve(160, 286, 180, 300, 200, 286, ink, 6);
                break;
            case Expression.Happy:
                // Closed, smiling eyes: the middle point at y 214 lies above the ends at 234, so
                // each line arches upwards and Eye is not needed.
                p.Curve(lx - 18, ly + 4, lx, ly - 16, lx + 18, ly + 4, ink, 7);
                p.Curve(rx - 18, ly + 4, rx, ly - 16, rx + 18, ly + 4, ink, 7);
                p.Curve(lx - 22, 188, lx, 176, lx + 20, 186, brow, 7);
                p.Curve(rx - 20, 186, rx, 176, rx + 22, 188, brow, 7);
                using (var mouth = new SKPath())
                {
                    mouth.MoveTo(148, 280);
                    mouth.QuadTo(180, 282, 212, 280);
                    mouth.QuadTo(206, 326, 180, 326);
                    mouth.QuadTo(154, 326, 148, 280);
                    mouth.Close();
                    p.Shape(mouth, C(0xA8443A), 4);
                }
                // Tongue and teeth lie inside the mouth shape, which spans y 280 to 326, so they
                // have to be painted after it.
                p.Oval(180, 314, 16, 8, C(0xF08A7A), 0);
                p.Box(156, 280, 48, 9, 4, C(0xFFFFFF), 0);
                break;
            case Expression.Sad:
                Eye(p, lx, ly + 6, 10, 12, ink, lookDown: true);
                Eye(p, rx, ly + 6, 10, 12, ink, lookDown: true);
                // The inner ends at y 184 are higher than the outer ends at 204, which gives the
                // worried slant.
                p.Curve(lx - 22, 204, lx - 2, 196, lx + 18, 184, brow, 7);
                p.Curve(rx - 18, 184, rx + 2, 196, rx + 22, 204, brow, 7);
                p.Curve(158, 300, 180, 284, 202, 300, ink, 6);
                using (var tear = new SKPath())
                {
                    // A single drop under the right eye: both curves meet at its tip, (230, 252),
                    // just below the eye's lower edge at 248.
                    tear.MoveTo(rx + 10, ly + 22);
                    tear.QuadTo(rx + 22, ly + 44, rx + 10, ly + 50);
                    tear.QuadTo(rx - 2, ly + 44, rx + 10, ly + 22);
                    tear.Close();
                    p.Shape(tear, C(0x8FD1F0), 3);
                }
                break;
            case Expression.Surprised:
                // White first, then the pupil 2 pixels lower; the wide white ring around the small
                // pupil makes the stare.
                p.Oval(lx, ly, 18, 21, C(0xFFFFFF), 4);
                p.Oval(rx, ly, 18, 21, C(0xFFFFFF), 4);
                p.Oval(lx, ly + 2, 8, 9, ink, 0);
                p.Oval(rx, ly + 2, 8, 9, ink, 0);
                p.Curve(lx - 22, 186, lx, 164, lx + 20, 180, brow, 7);
                p.Curve(rx - 20, 180, rx, 164, rx + 22, 186, brow, 7);
                p.Oval(180, 300, 16, 20, C(0x8A3A30), 4);
                break;
        }
        if (look.Aged)
        {
            // The lines start at x 102 and 258, just outside the rims, which end at 110 and 250,
            // so glasses do not cover them.
            p.Curve(lx - 38, ly - 4, lx - 44, ly + 4, lx - 38, ly + 12, Darker(look.Skin, 0.8f), 3);
            p.Curve(rx + 38, ly - 4, rx + 44, ly + 4, rx + 38, ly + 12, Darker(look.Skin, 0.8f), 3);
        }
        // Nose.
        p.Curve(176, 250, 170, 266, 182, 268, Darker(look.Skin, 0.8f), 4);
    }

    /// <summary>
    /// Paints a filled oval with a round white glint up and to the right. The glint takes both
    /// radii from rx, so it stays round in a tall eye: for (140, 230) with radii 11 and 15 it sits
    /// at about (143.9, 224). With lookDown it drops almost to the middle.
    /// </summary>
    static void Eye(Painter p, float x, float y, float rx, float ry, SKColor ink, bool lookDown = false)
    {
        p.Oval(x, y, rx, ry, ink, 0);
        p.Oval(x + rx * 0.35f, y - ry * (lookDown ? 0.1f : 0.4f), rx * 0.38f, rx * 0.38f, C(0xFFFFFF), 0);
    }

    /// <summary>Biscuit, the cottage cat: a ginger tabby sitting up.</summary>
    public static Action<Painter> Cat(Expression e) => p =>
    {
        var fur = C(0xF0A55A);
        var stripe = C(0xC9772E);
        var ink = C(0x4A2C22);
        // Tail curling round the side.
        using (var tail = new SKPath())
        {
            // Painted first because the body oval then hides the root of the tail.
            tail.MoveTo(270, 520);
            tail.CubicTo(360, 510, 350, 400, 320, 360);
            tail.CubicTo(345, 420, 330, 480, 262, 492);
            tail.Close();
            p.Shape(tail, fur);
        }
        // Body.
        p.Oval(180, 448, 120, 110, fur);
        p.Oval(180, 470, 70, 80, C(0xFFF1DC), 0);
        // Three stripes on the left flank, each 34 pixels below the last and shifted slightly
        // right to follow the curve of the body.
        for (int i = 0; i < 3; i++) p.Curve(78 + i * 6, 400 + i * 34, 98, 410 + i * 34, 92 + i * 4, 430 + i * 34, stripe, 8);
        // Paws.
        p.Oval(140, 532, 30, 20, fur);
        p.Oval(220, 532, 30, 20, fur);
        // Ears.
        p.Poly(fur, 4, 92, 200, 100, 90, 170, 150);
        p.Poly(fur, 4, 268, 200, 260, 90, 190, 150);
        // The inner ears go on top of the fur triangles but before the head, whose oval hides the
        // lower corners of both.
        p.Poly(C(0xF7B5A0), 0, 108, 180, 112, 118, 156, 156);
        p.Poly(C(0xF7B5A0), 0, 252, 180, 248, 118, 204, 156);
        // Head.
        p.Oval(180, 240, 118, 100, fur);
        p.Curve(160, 150, 170, 170, 168, 190, stripe, 8);
        p.Curve(180, 146, 180, 168, 180, 192, stripe, 8);
        p.Curve(200, 150, 190, 170, 192, 190, stripe, 8);
        p.Oval(180, 282, 54, 36, C(0xFFF1DC), 0);

        float ly = 236, lx = 128, rx = 232;
        // Sad and Surprised would fall into the else branch and give the normal face.
        if (e == Expression.Happy)
        {
            p.Curve(lx - 20, ly + 6, lx, ly - 16, lx + 20, ly + 6, ink, 8);
            p.Curve(rx - 20, ly + 6, rx, ly - 16, rx + 20, ly + 6, ink, 8);
            p.Oval(lx - 14, 280, 20, 11, C(0xF08A7A, 150), 0);
            p.Oval(rx + 14, 280, 20, 11, C(0xF08A7A, 150), 0);
            using var mouth = new SKPath();
            mouth.MoveTo(160, 290);
            mouth.QuadTo(180, 292, 200, 290);
            mouth.QuadTo(196, 318, 180, 318);
            mouth.QuadTo(164, 318, 160, 290);
            mouth.Close();
            p.Shape(mouth, C(0xA8443A), 3);
            // A small heart floating by.
            using var heart = new SKPath();
            // The outline starts at the notch, runs down to the tip at (300, 150) and returns up
            // the other side.
            heart.MoveTo(300, 120);
            heart.CubicTo(280, 96, 252, 118, 300, 150);
            heart.CubicTo(348, 118, 320, 96, 300, 120);
            heart.Close();
            p.Shape(heart, C(0xE86A6A), 3);
        }
        else
        {
            p.Oval(lx, ly, 20, 22, C(0x8BC34A), 4);
            p.Oval(rx, ly, 20, 22, C(0x8BC34A), 4);
            p.Oval(lx, ly, 6, 18, ink, 0);
            p.Oval(rx, ly, 6, 18, ink, 0);
            p.Oval(lx + 6, ly - 8, 5, 5, C(0xFFFFFF), 0);
            p.Oval(rx + 6, ly - 8, 5, 5, C(0xFFFFFF), 0);
            // The two curves meet at (180, 292), directly under the nose, and form the w-shaped
            // mouth.
            p.Curve(162, 292, 171, 302, 180, 292, ink, 5);
            p.Curve(180, 292, 189, 302, 198, 292, ink, 5);
        }
        p.Poly(C(0xE88A8A), 3, 168, 270, 192, 270, 180, 284);
        // The sign s mirrors the whiskers. Inner ends are 10 pixels apart and outer ends 16, so
        // they fan out: on the right the first runs from (240, 286) to (310, 276), the last from
        // (240, 306) to (310, 308).
        for (int s = -1; s <= 1; s += 2)
            for (int i = 0; i < 3; i++)
                p.Line(180 + s * 60, 286 + i * 10, 180 + s * 130, 276 + i * 16, C(0x6E442A), 3);
    };
}
