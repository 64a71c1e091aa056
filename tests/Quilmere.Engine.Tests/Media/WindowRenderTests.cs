/*
 * Checks the engine's drawing by reading pixels back from the graphics card. A test runs its body
 * inside WithWindow, which starts the engine on a real window and shuts it down afterwards. The
 * body builds textures, materials and render targets, registers a DrawSystem that draws into a
 * target, and calls EngineLoop.Step once so that the drawing happens in the Render phase of a
 * frame. Only after that step do ReadPixels and Px give something to compare. Drawing uses y up
 * while the rows read back run from the top, so expected positions are flipped between the two.
 */
using System.Numerics;
using Quilmere.Engine;

namespace Quilmere.Engine.Tests.Media;

/// <summary>A test that needs an X display; skipped with a clear reason without one.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        // A Skip text that is not null makes xunit report the test as skipped; left null, the test
        // runs. The check happens when the attribute is constructed, before any window is opened.
        if (!WindowBackend.DisplayAvailable) Skip = "no DISPLAY: run the tests under xvfb-run (run-tests.sh does) to check real drawing";
    }
}

/// <summary>
/// Real drawing through raylib. The window is made, used and closed on the test's own thread, because
/// raylib only draws from the thread that created its window.
/// </summary>
public class WindowRenderTests
{
    /// <summary>
    /// Turns a callback into a frame system, so that the drawing runs inside a frame. The renderer
    /// is looked up at each tick, and the system must therefore tick only while the engine is
    /// initialized with a backend that draws.
    /// </summary>
    private sealed class DrawSystem(Action<IRenderer> draw) : IFrameSystem
    {
        public FramePhase Phase => FramePhase.Render;
        public int Order => 0;
        public void Tick() => draw(EngineLoop.Renderer!);
    }

    /// <summary>
    /// The body runs synchronously on the calling thread, between Initialize and Shutdown. The data
    /// path is pointed at a fresh folder and the loaded preferences are dropped before the engine
    /// starts, so neither user data nor another test's settings reach the body. The GUID keeps
    /// folders of parallel runs apart.
    /// </summary>
    private static void WithWindow(Action body)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quilmere-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Paths.PersistentDataPath = dir;
        Preferences.Unload();
        EngineLoop.Initialize(new WindowBackend("quilmere test", 360, 640));
        try { body(); }
        finally
        {
            // Runs even when an assertion in the body throws, so the next test can open its own
            // window. A failed delete is swallowed because an exception thrown here would replace
            // the one from the body.
            EngineLoop.Shutdown();
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    /// <summary>
    /// Corners go bottom-left, top-left, top-right, bottom-right, given x0 &lt; x1 and y0 &lt; y1.
    /// No texture is passed, so the quad is filled with the plain colour.
    /// </summary>
    private static void Quad(IRenderer r, float x0, float y0, float x1, float y1, Color c) =>
        r.DrawQuad(null, new Vector2(x0, y0), new Vector2(x0, y1), new Vector2(x1, y1), new Vector2(x1, y0), new RectF(0, 0, 1, 1), c);

    /// <summary>
    /// Pixels are four bytes each in R, G, B, A order, stored row by row. With width 64, x 2 and
    /// row 30 the index is (30 * 64 + 2) * 4 = 7688. The width must be that of the target the bytes
    /// came from, or the rows shear.
    /// </summary>
    private static Color Px(byte[] rgba, int width, int x, int row)
    {
        int i = (row * width + x) * 4;
        return Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    [DisplayFact]
    public void Render_target_read_back_matches_what_was_drawn_the_right_way_up()
    {
        WithWindow(() =>
        {
            var rt = new RenderTarget(64, 32);
            // Canvas space is y up: the top half red, the bottom half blue, a green square at the bottom-left.
            EngineLoop.AddSystem(new DrawSystem(r =>
            {
                r.BeginTarget(rt, Color.Black);
                Quad(r, 0, 16, 64, 32, Color.Red);
                Quad(r, 0, 0, 64, 16, Color.Blue);
                // Drawn last so that it covers the blue. Being in one corner only, it tells an
                // upside-down or mirrored read-back from a right one, which the two bands alone
                // could not do for left and right.
                Quad(r, 0, 0, 8, 8, Color.Green);
                r.EndTarget();
            }));
            EngineLoop.Step();
            var px = rt.ReadPixels();
            Assert.Equal(64 * 32 * 4, px.Length);
            // Row r of this 32-high target lies at about y = 31.5 - r: row 2 is y 29.5 in the red
            // half, row 20 is y 11.5 in the blue, and row 30 is y 1.5, inside the green square for
            // x 2 but not for x 60.
            Assert.Equal(Color.Red, Px(px, 64, 32, 2));        // first rows are the top
            Assert.Equal(Color.Blue, Px(px, 64, 32, 20));
            Assert.Equal(Color.Green, Px(px, 64, 2, 30));      // bottom-left corner
            Assert.Equal(Color.Blue, Px(px, 64, 60, 30));
            var tex = rt.ToTexture("copy");
            // The copied texture counts rows from the top as well: row 29 is y 2.5, inside the
            // green square. Had the copy been flipped, this pixel would be red.
            Assert.Equal(Color.Green, tex.GetPixel(3, 29));
            Assert.NotNull(tex.Handle);
            rt.Release();
        });
    }

    [DisplayFact]
    public void Pictures_decoded_on_first_draw_or_uploaded_from_native_pixels_draw_like_pictures_uploaded_at_once()
    {
        WithWindow(() =>
        {
            string dir = Path.Combine(AppContext.BaseDirectory, "Media", "Fixtures");
            byte[] pngFile = File.ReadAllBytes(Path.Combine(dir, "pixels.png")), jpgFile = File.ReadAllBytes(Path.Combine(dir, "photo.jpg"));
            // Builds the reference picture: it decodes the whole file at once and hands the RGBA
            // bytes to the plain Texture constructor, with no deferral. A file that fails to
            // decode throws here.
            Texture Eager(string name, byte[] file)
            {
                var d = ImageLoader.Decode(file, name)!.Value;
                return new Texture(name, d.Width, d.Height, d.Rgba);
            }
            var png = ImageLoader.LoadFromBytes("pixels", pngFile)!;
            var read = ImageLoader.LoadFromBytes("pixels-read", pngFile)!;
            var jpg = ImageLoader.LoadFromBytes("photo", jpgFile)!;
            // Has to be checked before the step below, because drawing the picture ends the
            // deferral.
            Assert.True(png.IsDeferred);
            Assert.Equal(Color.FromBytes(230, 41, 55), read.GetPixel(0, 0)); // read before its first draw
            Assert.False(jpg.IsDeferred);
            Assert.False(jpg.HasCpuCopy); // uploaded from the decoder's buffer, no managed copy kept
            // Each picture fills a 40x20 band beside the same picture uploaded the ordinary way.
            var pairs = new[] { (png, Eager("p", pngFile)), (read, Eager("r", pngFile)), (jpg, Eager("j", jpgFile)) };
            // Three bands of 20 rows make the height of 60, and two columns of 40 make the width
            // of 80: the picture under test on the left, its reference on the right.
            var rt = new RenderTarget(80, 60);
            EngineLoop.AddSystem(new DrawSystem(r =>
            {
                r.BeginTarget(rt, Color.Black);
                for (int i = 0; i < pairs.Length; i++)
                {
                    float y0 = i * 20, y1 = y0 + 20;
                    r.DrawQuad(pairs[i].Item1, new Vector2(0, y0), new Vector2(0, y1), new Vector2(40, y1), new Vector2(40, y0), new RectF(0, 0, 1, 1), Color.White);
                    r.DrawQuad(pairs[i].Item2, new Vector2(40, y0), new Vector2(40, y1), new Vector2(80, y1), new Vector2(80, y0), new RectF(0, 0, 1, 1), Color.White);
                }
                r.EndTarget();
            }));
            EngineLoop.Step();
            Assert.False(png.IsDeferred);
            var px = rt.ReadPixels();
            // Compares every left pixel with the one 40 columns to its right. Two blank halves
            // would also be equal, so each row must hold at least one pixel that differs from the
            // black background.
            for (int row = 0; row < 60; row++)
            {
                bool lit = false;
                for (int x = 0; x < 40; x++)
                {
                    Assert.Equal(Px(px, 80, x + 40, row), Px(px, 80, x, row));
                    lit |= Px(px, 80, x, row) != Color.Black;
                }
                Assert.True(lit, $"row {row} drawn blank");
            }
            Assert.Equal(Eager("j2", jpgFile).GetPixel(8, 2), jpg.GetPixel(8, 2)); // read back from the GPU
            rt.Release();
        });
    }

    [DisplayFact]
    public void Hole_mask_shaders_darken_outside_the_hole_only()
    {
        WithWindow(() =>
        {
            var circle = new RenderTarget(100, 100);
            var rect = new RenderTarget(100, 100);
            var circleMat = Shaders.Create(Shaders.HoleMaskCircle);
            circleMat.SetVector("_Center", new Vector4(30, 70, 0, 0)); // upper-left quarter (y up)
            // The slider acts as the hole's radius, in the same units as the centre: the pixel 12
            // away from the centre stays white and the one 18 away is darkened.
            circleMat.SetFloat("_Slider", 15);
            var rectMat = Shaders.Create(Shaders.HoleMaskRect);
            rectMat.SetVector("_Center", new Vector4(50, 50, 0, 0));
            rectMat.SetFloat("_SliderX", 30);
            rectMat.SetFloat("_SliderY", 10);
            // Black at alpha 0.8 over white leaves 255 * 0.2 = 51, the middle of the 40 to 60
            // range expected outside a hole. Inside the hole the white background stays at 255.
            var dim = new Color(0, 0, 0, 0.8f);
            EngineLoop.AddSystem(new DrawSystem(r =>
            {
                foreach (var (target, mat) in new[] { (circle, circleMat), (rect, rectMat) })
                {
                    r.BeginTarget(target, Color.White);
                    r.SetMaterial(mat);
                    Quad(r, 0, 0, 100, 100, dim);
                    r.SetMaterial(null);
                    Quad(r, 90, 0, 100, 10, Color.Red); // drawn after: the shader is off again
                    r.EndTarget();
                }
            }));
            EngineLoop.Step();
            var c = circle.ReadPixels();
            Assert.Equal(255, Px(c, 100, 30, 30).R8);          // hole centre: row 30 from the top is y 70
            Assert.Equal(255, Px(c, 100, 30 + 12, 30).R8);     // inside the radius
            Assert.InRange(Px(c, 100, 30 + 18, 30).R8, 40, 60); // just outside: 20 % of white shows
            // The hole is placed off centre vertically for this check: if y were flipped in the
            // shader, the hole would appear here and this pixel would be white.
            Assert.InRange(Px(c, 100, 30, 70).R8, 40, 60);     // the mirrored place (y 30) is dark
            Assert.InRange(Px(c, 100, 90, 50).R8, 40, 60);
            Assert.Equal(Color.Red, Px(c, 100, 95, 95));

            var q = rect.ReadPixels();
            Assert.Equal(255, Px(q, 100, 50, 50).R8);
            // This pixel is 25 across and about 5 down from the centre, within both half sizes.
            // The next two step outside one axis at a time: 35 across against 30, then 15 up
            // against 10.
            Assert.Equal(255, Px(q, 100, 75, 55).R8);          // inside the half width 30
            Assert.InRange(Px(q, 100, 85, 50).R8, 40, 60);     // beyond it
            Assert.InRange(Px(q, 100, 50, 35).R8, 40, 60);     // beyond the half height 10
        });
    }

    [DisplayFact]
    public void Every_named_shader_compiles_and_cross_fade_mixes_its_two_textures()
    {
        WithWindow(() =>
        {
            var front = Texture.Solid("front", 4, 4, Color.Red);
            var back = Texture.Solid("back", 4, 4, Color.Blue);
            var fade = Shaders.Create(Shaders.FadeWithBackground);
            fade.SetTexture("_BackTex", back);
            // The fade is the weight of the drawn texture, and the rest goes to _BackTex. At 0.25
            // that gives red 255 * 0.25 = 64 and blue 255 * 0.75 = 191, with some room for
            // rounding in the ranges below.
            fade.SetFloat("_Fade", 0.25f);
            var rt = new RenderTarget(16, 16);
            // The sink must exist before the step, since the shaders are created and used inside
            // the frame and their compile messages are logged there.
            var logs = new CaptureLogSink();
            EngineLoop.AddSystem(new DrawSystem(r =>
            {
                r.BeginTarget(rt, Color.Black);
                foreach (var name in Shaders.Names)
                {
                    r.SetMaterial(Shaders.Create(name));
                    // A one-unit quad is enough to put each shader to use. The full-size fade quad
                    // is drawn afterwards and covers it, so these draws do not affect the pixel
                    // checked at the end.
                    Quad(r, 0, 0, 1, 1, Color.White);
                }
                r.SetMaterial(fade);
                r.DrawQuad(front, new Vector2(0, 0), new Vector2(0, 16), new Vector2(16, 16), new Vector2(16, 0), new RectF(0, 0, 1, 1), Color.White);
                r.SetMaterial(null);
                r.EndTarget();
            }));
            EngineLoop.Step();
            Assert.DoesNotContain(logs.Lines, l => l.Message.Contains("did not compile"));
            var p = Px(rt.ReadPixels(), 16, 8, 8);
            Assert.InRange(p.R8, 55, 72);   // a quarter of the front
            Assert.InRange(p.B8, 183, 200); // three quarters of the back
            logs.Dispose();
        });
    }
    [DisplayFact]
    public void A_picture_drawn_at_an_eighth_of_its_size_samples_its_uploaded_levels()
    {
        WithWindow(() =>
        {
            // One-pixel stripes of red and blue: only the averaged levels give purple when drawn small; a level
            // missing from the upload would leave the texture incomplete (black).
            var px = new byte[64 * 64 * 4];
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++)
                {
                    int i = (y * 64 + x) * 4;
                    // Even columns are red and odd ones blue. Green stays 0 from the array's
                    // initial state, and alpha is set to opaque.
                    px[i] = (byte)(x % 2 == 0 ? 255 : 0);
                    px[i + 2] = (byte)(x % 2 == 0 ? 0 : 255);
                    px[i + 3] = 255;
                }
            var stripes = new Texture("stripes", 64, 64, px);
            var rt = new RenderTarget(16, 16);
            EngineLoop.AddSystem(new DrawSystem(r =>
            {
                r.BeginTarget(rt, Color.Black);
                // 64 texels shrink to 8 units, so one target pixel spans 8 columns, 4 red and 4
                // blue. Their average is about 127 in both channels, whereas sampling the
                // full-size level would give pure red or pure blue.
                r.DrawQuad(stripes, new Vector2(0, 0), new Vector2(0, 8), new Vector2(8, 8), new Vector2(8, 0), new RectF(0, 0, 1, 1), Color.White);
                r.EndTarget();
            }));
            EngineLoop.Step();
            var p = Px(rt.ReadPixels(), 16, 4, 12);
            Assert.InRange(p.R8, 100, 155);
            Assert.InRange(p.B8, 100, 155);
            // This pixel lies at y 11.5, outside the 8 by 8 quad, and keeps the cleared black.
            Assert.Equal(0, Px(rt.ReadPixels(), 16, 12, 4).R8);
        });
    }
    [DisplayFact]
    public void A_picture_that_waits_for_its_first_use_uploads_when_drawn_and_not_before()
    {
        WithWindow(() =>
        {
            var red = new byte[8 * 8 * 4];
            for (int i = 0; i < red.Length; i += 4) { red[i] = 255; red[i + 3] = 255; }
            var chain = new byte[MipChain.ByteLength(8, 8)];
            // Build fills the chain while the arguments are evaluated, so the picture is
            // constructed over a finished buffer. The same bytes then serve as the reference for
            // the pictures made by WithLevels.
            var managed = new DecodedPicture(8, 8, chain, MipChain.Build(red, 8, 8, chain));
            // Pictures decoded ahead keep their levels in the C heap until the texture has uploaded them.
            var shownPicture = DecodedPicture.WithLevels(red, 8, 8);
            var neverPicture = DecodedPicture.WithLevels(red, 8, 8);
            Assert.Equal(chain, shownPicture.Span.ToArray());
            var shown = new Texture("shown", shownPicture, uploadOnFirstUse: true);
            var never = new Texture("never", neverPicture, uploadOnFirstUse: true);
            var eager = new Texture("eager", managed);
            Assert.True(shown.IsUploadPending);
            Assert.True(shown.HasCpuCopy);
            var rt = new RenderTarget(16, 16);
            EngineLoop.AddSystem(new DrawSystem(r =>
            {
                r.BeginTarget(rt, Color.Black);
                r.DrawQuad(shown, new Vector2(0, 0), new Vector2(0, 16), new Vector2(8, 16), new Vector2(8, 0), new RectF(0, 0, 1, 1), Color.White);
                r.DrawQuad(eager, new Vector2(8, 0), new Vector2(8, 16), new Vector2(16, 16), new Vector2(16, 0), new RectF(0, 0, 1, 1), Color.White);
                r.EndTarget();
            }));
            EngineLoop.Step();
            Assert.False(shown.IsUploadPending);
            Assert.Equal(Color.Red, Px(rt.ReadPixels(), 16, 4, 8));
            Assert.Equal(Color.Red, Px(rt.ReadPixels(), 16, 12, 8));
            // The texture owns the picture it was given: once the upload is done it disposes it,
            // and reading its span throws.
            Assert.Throws<ObjectDisposedException>(() => shownPicture.Span.Length);
            // This texture was never drawn, so the same frame left it pending with its full set of
            // levels still in memory. Releasing it must free those levels too, without creating a
            // handle on the way.
            Assert.True(never.IsUploadPending);
            Assert.Equal(chain.Length, never.CpuBytes);
            never.Release();
            Assert.False(never.IsUploadPending);
            Assert.Null(never.Handle);
            Assert.Throws<ObjectDisposedException>(() => neverPicture.Span.Length);
        });
    }
}
