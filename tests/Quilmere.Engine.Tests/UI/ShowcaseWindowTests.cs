/*
 * Draws text in two scripts and a nine-sliced panel in a real window, and checks that glyphs are
 * rasterised at the size they are shown. Build lays out the scene on a canvas, with PanelTexture
 * painting the panel's picture in code. The test runs the whole engine cycle once per window size:
 * start, build, three frames, checks, screenshot, shutdown. The font is loaded once and shared by
 * both runs. When a picture folder is set, Crop also writes enlarged cut-outs. Canvas units are
 * 720x1280 with y upwards, while the screenshot's y runs downwards.
 */
using System.Numerics;
using Quilmere.Engine;
using Quilmere.Engine.Tests.Media;
using Raylib_cs;
using Color = Quilmere.Engine.Color;

namespace Quilmere.Engine.Tests.UI;

/// <summary>
/// Latin and Chinese text at 24, 44, 84 and 120 px and a nine-sliced panel, drawn in a real window at 540x960 and at
/// 1080x1920. Set QUILMERE_SHOT_DIR to keep the pictures (full size, plus zoomed crops).
/// </summary>
public class ShowcaseWindowTests
{
    private static readonly int[] Sizes = [24, 44, 84, 120];
    private static readonly Color Ink = new(0.2f, 0.12f, 0.08f);
    private static readonly Color Paper = new(0.98f, 0.95f, 0.88f);

    private static Texture PanelTexture()
    {
        // 48x48: a 3 px dark rim round a light fill, corners rounded with a 12 px radius (soft by one pixel).
        var px = new byte[48 * 48 * 4];
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 48; x++)
            {
                // The nearest point of the inner square 12..36. Along a straight side it differs
                // from the pixel centre on one axis only, so the distance taken from it rounds the
                // corners and nothing else.
                float cx = Math.Clamp(x + 0.5f, 12, 36), cy = Math.Clamp(y + 0.5f, 12, 36);
                // Depth inside the rounded outline, negative outside it. Corner pixel (0, 0) is
                // 16.3 from (12, 12), which gives -4.3 and so alpha 0; pixel (0, 24) gives 0.5 and
                // is fully opaque.
                float d = 12 - MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                float edge = Math.Clamp(MathF.Min(MathF.Min(x + 0.5f, 47.5f - x), MathF.Min(y + 0.5f, 47.5f - y)), 0, 12);
                float inside = Math.Clamp(MathF.Min(d, edge) + 0.5f, 0, 1);
                // Depths run 0.5, 1.5, 2.5, 3.5 inwards from a side, so exactly three pixels fall
                // under 3.
                bool rim = MathF.Min(d, edge) < 3;
                // Four bytes per pixel in the order red, green, blue, alpha, row by row. The
                // picture is symmetric, so it looks the same whichever row comes first.
                int o = (y * 48 + x) * 4;
                px[o] = (byte)(rim ? 70 : 255); px[o + 1] = (byte)(rim ? 120 : 236); px[o + 2] = (byte)(rim ? 110 : 200);
                px[o + 3] = (byte)(inside * 255);
            }
        return new Texture("panel9", 48, 48, px);
    }

    private static List<Text> Build(Font font)
    {
        var canvas = UIFactory.CreateCanvas("Showcase", 0);
        var bg = UIFactory.CreateImage("Paper", canvas.Transform, Vector2.Zero, Vector2.Zero, Paper);
        bg.RectTransform.StretchToParent();
        // The 16 px border is wider than the 12 px corner radius, so each rounded corner lies
        // whole inside a corner slice and is not stretched.
        var panel = UIFactory.CreateImage("Panel", canvas.Transform, new Vector2(0, -470), new Vector2(600, 260), Color.White,
            new Sprite(PanelTexture(), border: new Vector4(16, 16, 16, 16)));
        panel.Type = Image.ImageType.Sliced;
        var labels = new List<Text>();
        // Labels run downwards from 600 above the centre. Each takes 1.3 times its size plus 4:
        // the first, at 24, moves y from 600 to 564.8. All eight end near -139, clear of the
        // panel's top at -470 + 130 = -340.
        float y = 600;
        foreach (int size in Sizes)
        {
            foreach (var s in new[] { "Crème Straße Ça", "你好金币" })
            {
                var t = UIFactory.CreateText("L" + size, canvas.Transform, new Vector2(0, y - size * 0.6f), new Vector2(700, size * 1.3f), s, size, TextAnchor.MiddleCenter, font, Ink);
                labels.Add(t);
                y -= size * 1.3f + 4;
            }
        }
        labels.Add(UIFactory.CreateText("PanelText", panel.Transform, Vector2.Zero, new Vector2(560, 80), "Nine-slice 面板", 44, TextAnchor.MiddleCenter, font, Ink));
        return labels;
    }

    [DisplayFact]
    public void Text_and_a_sliced_panel_are_drawn_at_the_window_scale()
    {
        // Only ASCII is loaded up front, so the accented and Chinese characters have to be
        // rasterised when the labels need them.
        var font = Font.LoadChain([Path.Combine(AppContext.BaseDirectory, "shipped-fonts", "Quicksand-Bold.ttf"),
            Path.Combine(AppContext.BaseDirectory, "shipped-fonts", "NotoSansCJKsc-Regular.ttf")], 44, Font.AsciiRange(), "showcase");
        var keep = Environment.GetEnvironmentVariable("QUILMERE_SHOT_DIR");
        foreach (var (w, h) in new[] { (540, 960), (1080, 1920) })
        {
            // A folder of its own for each run keeps saved data and pictures apart. The path is
            // set before the engine is started.
            var dir = Path.Combine(Path.GetTempPath(), "quilmere-show-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            Paths.PersistentDataPath = dir;
            Preferences.Unload();
            var backend = new WindowBackend("quilmere showcase", w, h);
            EngineLoop.Initialize(backend);
            try
            {
                var labels = Build(font);
                // The labels must have been drawn before the checks, which read DrawAtlas without
                // a null test.
                for (int i = 0; i < 3; i++) EngineLoop.Step();
                // 540 / 720 = 0.75 and 1080 / 720 = 1.5. Both windows have the canvas's 9:16
                // shape, so the one factor holds for height as well.
                float scale = w / 720f;
                // The 120 label needs an atlas of at least 90 px in the small window and 180 px in
                // the large one; the cap of 256 is not reached at these sizes.
                foreach (var t in labels)
                {
                    Assert.False(t.HasMissingGlyphs, t.text);
                    // Rasterised at (at least) the device size it is shown at, never scaled up from a smaller one.
                    Assert.True(t.DrawAtlas!.PixelSize >= Math.Min(256, t.FontSize * scale) - 0.01f, $"{t.text} at {t.FontSize}: bucket {t.DrawAtlas.PixelSize}");
                }
                string shot = Path.Combine(dir, "shot.png");
                Assert.True(backend.SaveScreenshot(shot, windowSize: true));
                var img = Raylib.LoadImage(shot);
                try
                {
                    Assert.Equal((w, h), (img.Width, img.Height));
                    if (!string.IsNullOrEmpty(keep))
                    {
                        Directory.CreateDirectory(keep);
                        Raylib.ExportImage(img, Path.Combine(keep, $"showcase-{w}x{h}.png"));
                        // Zoomed crops: the 120 px Latin line and the panel's corner, each 4x with no filtering.
                        Crop(img, Path.Combine(keep, $"zoom-text-{w}x{h}.png"), labels.First(l => l.FontSize == 120).RectTransform.WorldRect, scale);
                        // The panel's lower left corner: its left edge is 360 - 300 = 60 and its
                        // bottom 640 - 470 - 130 = 40.
                        Crop(img, Path.Combine(keep, $"zoom-panel-{w}x{h}.png"), new RectF(60, 640 - 470 - 130, 120, 90), scale);
                    }
                }
                finally { Raylib.UnloadImage(img); }
            }
            finally
            {
                // The engine is shut down before its data folder is removed. A failed delete is
                // ignored, so leftover files do not fail the test.
                EngineLoop.Shutdown();
                try { Directory.Delete(dir, true); } catch { }
            }
        }
    }

    private static void Crop(Raylib_cs.Image img, string path, RectF canvasRect, float scale)
    {
        // Flips y, since image rows count from the top. The panel crop's top at canvas y 130
        // becomes row (1280 - 130) * 0.75 = 862 in the small window.
        int x0 = (int)(canvasRect.X * scale), y0 = (int)((1280 - canvasRect.YMax) * scale);
        int cw = (int)MathF.Min(canvasRect.Width * scale, 200 * scale), ch = (int)MathF.Min(canvasRect.Height * scale, 120 * scale);
        // Trims the right and bottom to the image. The left and top are not limited, so the
        // rectangle has to start inside the canvas.
        cw = Math.Min(cw, img.Width - x0);
        ch = Math.Min(ch, img.Height - y0);
        const int zoom = 4;
        var outImg = Raylib.GenImageColor(cw * zoom, ch * zoom, new Raylib_cs.Color(0, 0, 0, 255));
        // Each source pixel becomes a solid 4x4 block, which keeps edges exact for judging the
        // rasterising.
        for (int y = 0; y < ch; y++)
            for (int x = 0; x < cw; x++)
                Raylib.ImageDrawRectangle(ref outImg, x * zoom, y * zoom, zoom, zoom, Raylib.GetImageColor(img, x0 + x, y0 + y));
        Raylib.ExportImage(outImg, path);
        // Only the enlarged copy is released here; the source image stays with the caller, which
        // unloads it.
        Raylib.UnloadImage(outImg);
    }
}
