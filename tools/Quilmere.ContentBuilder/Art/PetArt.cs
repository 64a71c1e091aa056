/*
 * Describes the pet's sprites as a lazy sequence: All yields a SpriteDef with a name, a size and a
 * callback that paints on a Painter. The callbacks paint back to front, often a deep tone first
 * and a lighter one slightly higher, so the deep one shows as a lower rim. The parts share the fur
 * colours below, and pet_eyes_shut has to match the eye spacing of pet_head.
 */
using SkiaSharp;
using static Quilmere.ContentBuilder.Art.Palette;

namespace Quilmere.ContentBuilder.Art;

/// <summary>
/// The level screen's pet, drawn as separate parts (body, head, tail, shut eyes, a heart) that the game's
/// skeletal stand-in moves, and the cushion it sits on.
/// </summary>
internal static class PetArt
{
    private static readonly SKColor Fur = new(0xF2, 0xA6, 0x6A);
    private static readonly SKColor FurDeep = new(0xC9, 0x78, 0x42);
    private static readonly SKColor FurLight = new(0xFF, 0xE2, 0xC4);
    private static readonly SKColor Nose = new(0xE0, 0x6A, 0x6A);

    public static IEnumerable<SpriteDef> All()
    {
        yield return new("pet_cushion", "ui/pet", 120, 56, p =>
        {
            p.RoundRect(0, 14, 120, 42, 21, TealDeep);
            p.RoundRect(0, 8, 120, 40, 20, Teal);
            p.RoundRect(16, 14, 88, 8, 4, new SKColor(0xFF, 0xFF, 0xFF, 0x50));
        });
        yield return new("pet_body", "ui/pet", 96, 72, p =>
        {
            p.RoundRect(4, 6, 88, 66, 32, FurDeep);
            p.RoundRect(6, 2, 84, 64, 30, Fur);
            p.RoundRect(30, 14, 36, 46, 18, FurLight);
            // Front paws.
            p.RoundRect(18, 54, 22, 16, 8, FurLight);
            p.RoundRect(56, 54, 22, 16, 8, FurLight);
        });
        yield return new("pet_head", "ui/pet", 100, 88, p =>
        {
            // Ears go first so that the head circles cover their lower ends.
            Ear(p, 1);
            Ear(p, -1);
            p.Circle(50, 52, 36, FurDeep);
            p.Circle(50, 49, 35, Fur);
            p.RoundRect(28, 52, 44, 28, 14, FurLight);
            p.Circle(36, 44, 6, Brown);
            p.Circle(64, 44, 6, Brown);
            p.Circle(38, 42, 2, White);
            p.Circle(66, 42, 2, White);
            p.Circle(50, 58, 4.5f, Nose);
            p.Line(50, 62, 44, 68, Brown, 2.5f);
            p.Line(50, 62, 56, 68, Brown, 2.5f);
            p.Circle(24, 58, 6, new SKColor(0xF5, 0x8E, 0x8E, 0x70));
            p.Circle(76, 58, 6, new SKColor(0xF5, 0x8E, 0x8E, 0x70));
        });
        // With its centre over x 50 of the head, the patches cover x 26 to 44 and 56 to 74, enough
        // to hide the open eyes at 30 to 42 and 58 to 70.
        yield return new("pet_eyes_shut", "ui/pet", 48, 16, p =>
        {
            // Happy closed eyes laid over the open ones: fur patch, then two arcs.
            p.RoundRect(0, 0, 18, 16, 8, Fur);
            p.RoundRect(30, 0, 18, 16, 8, Fur);
            using var stroke = Painter.Stroke(Brown, 3);
            // Starting at 180 degrees and sweeping 180 clockwise traces the upper half of the
            // oval, an arch.
            p.Canvas.DrawArc(new SKRect(2, 3, 16, 15), 180, 180, false, stroke);
            p.Canvas.DrawArc(new SKRect(32, 3, 46, 15), 180, 180, false, stroke);
        });
        yield return new("pet_tail", "ui/pet", 64, 28, p =>
        {
            p.Line(6, 18, 40, 14, FurDeep, 14);
            p.Line(40, 14, 56, 6, FurDeep, 12);
            p.Line(6, 16, 40, 12, Fur, 10);
            p.Line(40, 12, 56, 5, FurLight, 9);
        });
        yield return new("pet_heart", "ui/pet", 40, 36, p =>
        {
            using var path = new SKPath();
            path.MoveTo(20, 34);
            // Some control points lie outside the sprite, but the curve stays inside, reaching
            // about x 4 on the left. The second curve mirrors the first about x 20.
            path.CubicTo(-6, 16, 4, -4, 20, 9);
            path.CubicTo(36, -4, 46, 16, 20, 34);
            path.Close();
            p.Path(path, Terracotta);
            p.Circle(12, 11, 3, new SKColor(0xFF, 0xFF, 0xFF, 0xA0));
        });
    }

    // An ear on the left (side 1) or mirrored on the right (side -1).
    private static void Ear(Painter p, int side)
    {
        // 100 is the width of pet_head, so side -1 turns x 14 into 86; a new head width needs a
        // new number here.
        float X(float x) => side > 0 ? x : 100 - x;
        p.SoftPolygon([new(X(14), 46), new(X(20), 4), new(X(48), 24)], FurDeep, 6);
        p.SoftPolygon([new(X(22), 38), new(X(24), 14), new(X(40), 26)], PeachLight, 3);
    }
}
