/*
 * Defines three stretchable sprites whose 9-slice borders keep the rounded corners unscaled. The
 * button and the cell get their raised look from a darker shape that shows below a shorter face,
 * while the panel is a nearly opaque plate with a thin outline.
 */
using SkiaSharp;
using static Quilmere.ContentBuilder.Art.Palette;

namespace Quilmere.ContentBuilder.Art;

/// <summary>The testers' debug layer: its corner button, the dark panel and the test-button cell.</summary>
internal static class DebugArt
{
    private static readonly SKColor Alarm = new(0xD1, 0x36, 0x36);
    private static readonly SKColor AlarmDeep = new(0x8E, 0x1F, 0x1F);

    public static IEnumerable<SpriteDef> All()
    {
        yield return new("debug_button", "ui/debug", 112, 72, p =>
        {
            p.RoundRect(0, 4, 112, 68, 18, AlarmDeep);
            p.RoundRect(0, 0, 112, 66, 18, Alarm);
            // Hazard stripes along the top edge mark it as a tester's tool.
            p.Canvas.Save();
            using (var clip = new SKPath())
            {
                // The clip repeats the button face's rectangle and radius, so the stripes stop at
                // its rounded corners.
                clip.AddRoundRect(new SKRect(0, 0, 112, 66), 18, 18);
                p.Canvas.ClipPath(clip, antialias: true);
            }
            for (int x = -20; x < 120; x += 20) p.Line(x, 12, x + 12, 0, Gold, 6);
            // Lifts the clip again, so it holds for the stripes alone.
            p.Canvas.Restore();
        }, [24, 20, 24, 20]);
        yield return new("debug_panel", "ui/debug", 96, 96, p =>
        {
            p.RoundRect(0, 0, 96, 96, 20, new SKColor(0x14, 0x16, 0x1A, 0xF2));
            p.RoundRectOutline(0, 0, 96, 96, 20, new SKColor(0x5A, 0xD1, 0xC4, 0x90), 3);
        }, [28, 28, 28, 28]);
        yield return new("debug_cell", "ui/debug", 64, 56, p =>
        {
            p.RoundRect(0, 3, 64, 53, 10, TealDeep);
            p.RoundRect(0, 0, 64, 51, 10, new SKColor(0x23, 0x73, 0x6D));
            p.RoundRect(8, 5, 48, 5, 2.5f, new SKColor(0xFF, 0xFF, 0xFF, 0x30));
        }, [16, 14, 16, 16]);
    }
}
