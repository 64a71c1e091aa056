/*
 * Checks the order and the look of what canvases draw, in two ways. Headless tests step a
 * HeadlessHost and search the last frame's recorded draws, where a later index means drawn on top.
 * Display tests run inside WithWindow, which starts the engine on a real window and shuts it down
 * afterwards, and they judge pixels from screenshots or render targets. EffectOverDialog builds
 * the scene for the ordering tests of both kinds. Canvas y points up while picture rows run down,
 * so pixel lookups use 1280 minus y.
 */
using System.Numerics;
using Quilmere.Engine;
using Quilmere.Engine.Tests.Media;
using Raylib_cs;
using Color = Quilmere.Engine.Color;

namespace Quilmere.Engine.Tests.UI;

/// <summary>World drawables inside canvases, the line mesh, subtree drawing and window-scale drawing.</summary>
public class CanvasDrawingTests
{
    /// <summary>
    /// Pure blue against the pure red effects, so a single pixel tells which is on top. The
    /// headless tests also find the panel's draw by this colour.
    /// </summary>
    private static readonly Color Panel = new(0, 0, 1, 1);

    /// <summary>A dialog canvas at 100 covering the screen, and an effects canvas at 0 holding a red sprite and emitter.</summary>
    private static (SpriteRenderer Sprite, ParticleEmitter Emitter) EffectOverDialog(int effectOrder)
    {
        var fx = UiTestKit.Canvas("fx", 0);
        var dialog = UiTestKit.Canvas("dialog", 100);
        // The box is placed by its centre, so (360, 640) with a size of 720 by 1280 fills the
        // whole canvas.
        UiTestKit.Box("panel", dialog.Transform, new Vector2(360, 640), new Vector2(720, 1280), Panel);

        var red = Texture.Solid("fx-red", 8, 8, Color.Red);
        var so = SceneObject.CreateUI("sprite", fx.Transform);
        so.Transform.Position = new Vector3(200, 300, 0);
        var sr = so.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(red, new RectF(0, 0, 8, 8), new Vector2(0.5f), 1f / 20f);
        sr.SortingOrder = effectOrder;

        var eo = SceneObject.CreateUI("emitter", fx.Transform);
        eo.Transform.Position = new Vector3(500, 900, 0);
        var em = eo.AddComponent<ParticleEmitter>();
        em.Sprite = new Sprite(Texture.Solid("fx-dot", 8, 8, Color.Red));
        // Automatic emission is off and Emit(1) below makes the only particle. With no speed and a
        // lifetime of 1000 it stays at the emitter's position, where the pixel test looks for it.
        em.PlayOnAwake = false;
        em.RateOverTime = 0;
        em.StartSpeed = Vector2.Zero;
        em.StartSize = new Vector2(200, 200);
        em.StartLifetime = new Vector2(1000, 1000);
        em.StartColor = Color.Red;
        em.SortingOrder = effectOrder;
        em.Emit(1);
        return (sr, em);
    }

    [Theory]
    [InlineData(500, true)]   // above the dialog's 100
    [InlineData(150, true)]
    [InlineData(50, false)]   // between the effects canvas and the dialog
    [InlineData(0, false)]    // inline with its own canvas at 0
    public void Effects_under_a_canvas_sort_by_their_order_among_canvases_and_draw_once(int order, bool above)
    {
        using var host = new HeadlessHost();
        EffectOverDialog(order);
        host.Step(2);
        var frame = host.Backend.LastFrame.ToList();
        int panel = frame.FindIndex(d => d.Kind == "triangles" && d.Color == Panel);
        // FindIndex gives -1 when no panel was drawn, and then every effect would count as above
        // it.
        Assert.True(panel >= 0);
        foreach (var tex in new[] { "fx-red", "fx-dot" })
        {
            var draws = frame.Select((d, i) => (d, i)).Where(x => x.d.Texture == tex).ToList();
            // A drawable under a canvas could be reached by both the canvas and the world pass; a
            // single draw shows that only one of them took it.
            Assert.Single(draws);
            Assert.Equal(above, draws[0].i > panel);
        }
    }

    [Fact]
    public void An_excluded_drawable_is_drawn_neither_by_its_canvas_nor_by_the_world_pass_until_included()
    {
        using var host = new HeadlessHost();
        var (sprite, _) = EffectOverDialog(500);
        WorldRenderer.Exclude(sprite);
        sprite.Enabled = false;
        sprite.Enabled = true; // enabling again does not bring it back
        host.Step();
        Assert.DoesNotContain(host.Backend.LastFrame, d => d.Texture == "fx-red");
        // Include alone brings the sprite back, with no change to Enabled.
        WorldRenderer.Include(sprite);
        host.Step();
        Assert.Single(host.Backend.LastFrame, d => d.Texture == "fx-red");
    }

    [Fact]
    public void A_world_drawable_outside_every_canvas_still_draws_under_the_ui()
    {
        using var host = new HeadlessHost();
        var dialog = UiTestKit.Canvas("dialog", 100);
        UiTestKit.Box("panel", dialog.Transform, new Vector2(360, 640), new Vector2(720, 1280), Panel);
        var so = new SceneObject("loose");
        var sr = so.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(Texture.Solid("loose-tex", 4, 4, Color.Red));
        // Far above the dialog's 100, yet the sprite must come first in the frame: the order
        // competes with canvases only for drawables that sit under one.
        sr.SortingOrder = 900;
        host.Step(2);
        var frame = host.Backend.LastFrame.ToList();
        Assert.Single(frame, d => d.Texture == "loose-tex");
        Assert.True(frame.FindIndex(d => d.Texture == "loose-tex") < frame.FindIndex(d => d.Color == Panel));
    }

    /// <summary>
    /// Turns the picture's bytes into the engine's colour, whose channels run from 0 to 1, so that
    /// limits such as 0.9 apply.
    /// </summary>
    private static Color Px(Raylib_cs.Image img, int x, int y)
    {
        var c = Raylib.GetImageColor(img, x, y);
        return Color.FromBytes(c.R, c.G, c.B, c.A);
    }

    /// <summary>
    /// Runs the body with a fresh engine and a data folder of its own. The folder is set and loaded
    /// preferences are dropped before Initialize, so that nothing from an earlier test is carried
    /// in. The engine is shut down even when an assertion fails, and before the folder is deleted;
    /// a failed deletion is ignored.
    /// </summary>
    private static void WithWindow(int w, int h, Action<WindowBackend, string> body)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quilmere-draw-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Paths.PersistentDataPath = dir;
        Preferences.Unload();
        var backend = new WindowBackend("quilmere drawing test", w, h);
        EngineLoop.Initialize(backend);
        try { body(backend, dir); }
        finally
        {
            EngineLoop.Shutdown();
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    [DisplayFact]
    public void On_screen_an_effect_above_the_dialog_shows_and_one_below_is_covered()
    {
        foreach (var (order, above) in new[] { (500, true), (50, false) })
        {
            WithWindow(360, 640, (backend, dir) =>
            {
                EffectOverDialog(order);
                for (int i = 0; i < 3; i++) EngineLoop.Step();
                string shot = Path.Combine(dir, "order.png");
                Assert.True(backend.SaveScreenshot(shot));
                var img = Raylib.LoadImage(shot);
                try
                {
                    // The window is only 360 wide but the screenshot is 720, the canvas's own
                    // width, so canvas coordinates can serve as pixel columns.
                    Assert.Equal(720, img.Width);
                    // Canvas y is up; the picture's rows go down.
                    var sprite = Px(img, 200, 1280 - 300);
                    var particle = Px(img, 500, 1280 - 900);
                    // A control point clear of both effects, proving that the dialog was drawn at
                    // all.
                    var elsewhere = Px(img, 650, 1280 - 100);
                    Assert.True(elsewhere.B > 0.9f && elsewhere.R < 0.1f, $"panel colour {elsewhere}");
                    foreach (var c in new[] { sprite, particle })
                    {
                        if (above) Assert.True(c.R > 0.9f && c.B < 0.1f, $"order {order}: expected red over the dialog, got {c}");
                        else Assert.True(c.B > 0.9f && c.R < 0.1f, $"order {order}: expected the dialog on top, got {c}");
                    }
                }
                finally { Raylib.UnloadImage(img); }
            });
        }
    }

    [DisplayFact]
    public void A_see_through_line_has_even_alpha_at_its_joins_and_soft_edges()
    {
        WithWindow(360, 640, (backend, dir) =>
        {
            var canvas = UiTestKit.Canvas("lines", 0);
            var rt = UIFactory.Rect("line", canvas.Transform, Vector2.Zero, new Vector2(720, 1280));
            var line = rt.SceneObject.AddComponent<UIPolyline>();
            line.Color = new Color(1, 1, 1, 0.5f);
            line.LineWidth = 24;
            // Local space of a centred 720x1280 rectangle: three segments with a sharp and a wide turn.
            Vector2 a = new(-250, -300), b = new(0, 200), c = new(150, -250), d = new(300, 100);
            line.SetPoints([a, b, c, d]);
            // A second rectangle on layer 3 that the culling mask leaves out of the target.
            var hidden = UiTestKit.Box("hidden", canvas.Transform, new Vector2(60, 60), new Vector2(80, 80), Color.Red);
            hidden.SceneObject.Layer = 3;

            var target = new RenderTarget(720, 1280);
            // This only asks for the drawing; the target is filled during the next frame, so its
            // pixels are read after the step. The mask has every bit set but bit 3, which leaves
            // out the hidden box's layer.
            UISystem.Instance.DrawSubtree(canvas.Transform, target, Color.Black, ~(1 << 3));
            EngineLoop.Step();
            var px = target.ReadPixels();
            int R(Vector2 local) // local line space to a row-major pixel (row 0 at the top)
            {
                // The point b at (0, 200) becomes column 360 and row 1280 - 840 = 440. The red
                // byte alone is enough, as the line is white on black.
                int x = (int)MathF.Round(local.X + 360), y = (int)MathF.Round(1280 - (local.Y + 640));
                return px[(y * 720 + x) * 4];
            }
            var samples = new List<int>();
            Vector2[] pts = [a, b, c, d];
            // Each segment is sampled at 21 points with both ends included, so the joins are
            // covered. If two segments overlapped at a join, half alpha would be laid on half
            // alpha and give about 191 instead of 128, far beyond the allowed spread of 4.
            for (int s = 0; s < 3; s++)
                for (int k = 0; k <= 20; k++) samples.Add(R(Vector2.Lerp(pts[s], pts[s + 1], k / 20f)));
            Assert.True(samples.Max() - samples.Min() <= 4, $"alpha along the line {string.Join(",", samples)}");
            // White at half alpha over black is 127.5.
            Assert.InRange(samples.Average(), 120, 136);
            // Across the middle of the first segment the edge fades through in-between values.
            var mid = Vector2.Lerp(a, b, 0.5f);
            // The walk goes sideways from the line's middle in half-pixel steps up to 19.5. Half
            // the line width is 12, so the edge lies within it.
            var normal = Vector2.Normalize(new Vector2(-(b - a).Y, (b - a).X));
            var across = Enumerable.Range(0, 40).Select(i => R(mid + normal * (i * 0.5f))).ToList();
            // A hard edge would jump from about 128 straight to 0 and leave nothing in this range.
            Assert.Contains(across, v => v > 15 && v < 110);
            Assert.Equal(0, px[((1280 - 60) * 720 + 60) * 4]); // culled

            // Outside the frame, a half-size thumbnail of the whole canvas: the line's middle lands at half the coordinates.
            var thumb = new RenderTarget(360, 640);
            // No step follows this call: outside a frame the drawing is done at once and the
            // pixels can be read straight away.
            Assert.True(UISystem.Instance.DrawSubtree(canvas.Transform, thumb, Color.Black, ~(1 << 3), new RectF(0, 0, 720, 1280)));
            var tp = thumb.ReadPixels();
            var m = Vector2.Lerp(c, d, 0.5f);
            // The middle of c and d is (225, -75), which is (585, 715) in the full picture and
            // (292.5, 357.5) in the thumbnail; Round takes the even neighbours, 292 and 358.
            int tx = (int)MathF.Round((m.X + 360) / 2), ty = (int)MathF.Round((1280 - (m.Y + 640)) / 2);
            Assert.InRange(tp[(ty * 360 + tx) * 4], 120, 136);
            Assert.Equal(0, tp[(10 * 360 + 10) * 4]);
            thumb.Release();
            SaveLineCrop(px, b);
            target.Release();
        });
    }

    /// <summary>Keeps a zoomed crop of the first join when QUILMERE_SHOT_DIR is set (for a person to look at).</summary>
    private static void SaveLineCrop(byte[] rgba, Vector2 b)
    {
        var dir = Environment.GetEnvironmentVariable("QUILMERE_SHOT_DIR");
        if (string.IsNullOrEmpty(dir)) return;
        // The crop starts 40 pixels left of the join and 30 above it and is not clamped, so the
        // join needs that much room, plus 40 to the right and 50 below. For b at (0, 200) it
        // covers columns 320 to 399 and rows 410 to 489.
        int cx = (int)(b.X + 360), cy = (int)(1280 - (b.Y + 640));
        var img = Raylib.GenImageColor(80, 80, new Raylib_cs.Color(0, 0, 0, 255));
        for (int y = 0; y < 80; y++)
            for (int x = 0; x < 80; x++)
            {
                int i = ((cy - 30 + y) * 720 + cx - 40 + x) * 4;
                Raylib.ImageDrawPixel(ref img, x, y, new Raylib_cs.Color(rgba[i], rgba[i + 1], rgba[i + 2], (byte)255));
            }
        // Nearest-neighbour scaling by 8 keeps each pixel a sharp square, so blending at the join
        // stays visible.
        Raylib.ImageResizeNN(ref img, 640, 640);
        Raylib.ExportImage(img, Path.Combine(dir, "line-join-zoom.png"));
        Raylib.UnloadImage(img);
    }

    [DisplayFact]
    public void The_window_draws_at_its_own_scale_and_pictures_drop_their_cpu_copy()
    {
        WithWindow(1080, 1920, (backend, dir) =>
        {
            var canvas = UiTestKit.Canvas("c", 0);
            // 0.2, 0.4 and 0.6 of 255 are 51, 102 and 153, the bytes GetPixel has to return below.
            var tex = Texture.Solid("pic", 64, 64, new Color(0.2f, 0.4f, 0.6f, 1));
            Assert.False(tex.HasCpuCopy);
            // A hit test reads the pixels back once.
            Assert.Equal(Color.FromBytes(51, 102, 153, 255), tex.GetPixel(10, 10));
            Assert.True(tex.HasCpuCopy);
            var label = UIFactory.CreateText("t", canvas.Transform, Vector2.Zero, new Vector2(600, 200), "Sharp", 44, TextAnchor.MiddleCenter, UiTestKit.Mixed, Color.White);
            EngineLoop.Step();
            EngineLoop.Step();
            Assert.Equal(1.5f, EngineLoop.Backend!.WindowWidth / 720f);
            // The window is 1.5 times the canvas width, so size 44 needs 66 pixels; an atlas of 72
            // is scaled down to that, never stretched.
            Assert.Equal(72, label.DrawAtlas!.PixelSize); // 44 shown at 66 device pixels
            string shot = Path.Combine(dir, "full.png");
            // With windowSize set the picture has the window's own size, unlike the 720 wide one
            // that the ordering test gets by default.
            Assert.True(backend.SaveScreenshot(shot, windowSize: true));
            var img = Raylib.LoadImage(shot);
            try { Assert.Equal((1080, 1920), (img.Width, img.Height)); }
            finally { Raylib.UnloadImage(img); }
        });
    }
}
