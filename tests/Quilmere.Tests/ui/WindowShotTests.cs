/*
 * Draws curved text, flying coins and a flying star in a real window and checks the result by
 * counting pixels in saved screenshots. WithWindow wraps each test: it makes a data folder, starts
 * the engine on a window backend, runs the body and cleans up. Inside, a test builds its scene,
 * steps frames to a chosen moment, saves a picture with Shot and measures rectangles of it with
 * Ink. Those rectangles are in canvas units with y pointing up, the same units as the positions of
 * the flying objects.
 */
using System.Numerics;
using Quilmere.Engine;
using common.events;
using Xunit.Abstractions;

namespace Quilmere.Tests.UI;

/// <summary>A test that needs an X display; skipped with a clear reason without one.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip text is set and shows that text as the reason, so the choice
    /// is made as the attribute is created.
    /// </summary>
    public DisplayFactAttribute()
    {
        if (!WindowBackend.DisplayAvailable) Skip = "no DISPLAY: run the tests under xvfb-run to check real drawing";
    }
}

/// <summary>
/// Real drawing in a window. The window is made, used and closed on the test's own thread, because raylib only
/// draws from the thread that created it. Set QUILMERE_SHOT_DIR to keep the pictures.
/// </summary>
public partial class WindowShotTests(ITestOutputHelper output)
{
    /// <summary>
    /// The finally block closes the window even when a check in the body fails, and shuts the
    /// engine down before the data folder is deleted.
    /// </summary>
    private static void WithWindow(Action<WindowBackend> body)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quilmere-shots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Paths.PersistentDataPath = dir;
        // The process id keeps window titles apart when several test runs share a display.
        var backend = new WindowBackend("quilmere ui shot " + Environment.ProcessId, 360, 640);
        EngineLoop.Initialize(backend);
        try { body(backend); }
        finally
        {
            EngineLoop.Shutdown();
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    /// <summary>
    /// WithWindow deletes the data folder at the end, so a picture outlives the test only as the
    /// copy made in the keep folder.
    /// </summary>
    private string Shot(WindowBackend backend, string name)
    {
        string path = Path.Combine(Paths.PersistentDataPath, name);
        Assert.True(backend.SaveScreenshot(path));
        var keep = Environment.GetEnvironmentVariable("QUILMERE_SHOT_DIR");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, name), true);
        }
        output.WriteLine("screenshot: " + path);
        return path;
    }

    /// <summary>Pixels in a canvas rectangle that differ clearly from the background colour.</summary>
    private static int Ink(string png, RectF canvasRect, Color background)
    {
        var img = Raylib_cs.Raylib.LoadImage(png);
        try
        {
            // Scales canvas units to picture pixels: with a picture 360 wide and a reference width
            // of 720, sx is 0.5 and canvas x 300 to 420 covers columns 150 to 209.
            float sx = img.Width / (float)Screen.ReferenceWidth, sy = img.Height / (float)Screen.ReferenceHeight;
            int count = 0;
            for (int y = (int)(canvasRect.Y * sy); y < (int)(canvasRect.YMax * sy); y++)
                for (int x = (int)(canvasRect.X * sx); x < (int)(canvasRect.XMax * sx); x++)
                {
                    // Canvas y counts up from the bottom and image rows count down from the top,
                    // so row 0 of the canvas is the last row of the image.
                    var c = Raylib_cs.Raylib.GetImageColor(img, x, img.Height - 1 - y);
                    // Adds up the differences of the three channels, each from 0 to 1; a faint
                    // tint at a letter's edge stays under 0.4 and is not counted.
                    if (Math.Abs(c.R / 255f - background.R) + Math.Abs(c.G / 255f - background.G) + Math.Abs(c.B / 255f - background.B) > 0.4f) count++;
                }
            return count;
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    [DisplayFact]
    public void Curved_text_draws_along_its_arcs()
    {
        WithWindow(backend =>
        {
            var canvas = UiKit.Canvas();
            var bg = UIFactory.CreateImage("Bg", canvas.Transform, Vector2.Zero, new Vector2(720, 1280), new Color(0.95f, 0.92f, 0.85f));
            var up = UiKit.Label<CurvedText>(canvas.Transform, "QUILMERE WORD WHEEL", new Vector2(700, 80), new Vector2(0, 300));
            up.curvedRadius = 260;
            up.Color = new Color(0.55f, 0.2f, 0.1f);
            up.FontSize = 48;
            var down = UiKit.Label<CurvedText>(canvas.Transform, "renovate every room", new Vector2(700, 80), new Vector2(0, -450));
            down.curvedRadius = 260;
            down.curvedUp = false;
            down.Color = new Color(0.1f, 0.3f, 0.55f);
            down.FontSize = 40;
            for (int i = 0; i < 10; i++) EngineLoop.Step();
            string png = Shot(backend, "curved-text.png");
            var paper = new Color(0.95f, 0.92f, 0.85f);
            // The upward line hangs from its label's origin (y 940) down to the bottom of its circle (940 - R); its ends rise.
            float low = 640 + 300 - 260;
            // The canvas centre is at x 360, so this band is centred on the lowest point of the
            // arc, at y 680.
            int atMiddle = Ink(png, new RectF(300, low - 30, 120, 60), paper);
            // The end boxes start 40 above that lowest point, at y 720, where letters appear only
            // if the line really rises.
            int leftEnd = Ink(png, new RectF(150, low + 40, 150, 100), paper);
            int rightEnd = Ink(png, new RectF(420, low + 40, 150, 100), paper);
            // Covers the place around y 940 where the line would lie if it were not curved; a
            // single clear pixel there fails the test.
            int flatPlace = Ink(png, new RectF(200, 640 + 300 - 30, 320, 60), paper);
            // The downward line sits on the top of its circle (190 + R) and its ends fall.
            float high = 640 - 450 + 260;
            int top = Ink(png, new RectF(300, high - 30, 120, 60), paper);
            // Both boxes lie below the arc's top, from y 390 to 440. Their ink is added together,
            // so the limit applies to the two ends as a pair.
            int fallen = Ink(png, new RectF(190, high - 60, 80, 50), paper) + Ink(png, new RectF(450, high - 60, 80, 50), paper);
            output.WriteLine($"middle {atMiddle}, raised ends {leftEnd}/{rightEnd}, flat line place {flatPlace}, top {top}, fallen ends {fallen}");
            Assert.True(atMiddle > 200, "nothing drawn at the bottom of the arc");
            Assert.True(leftEnd > 200 && rightEnd > 200, "the ends of the arc are not raised");
            Assert.Equal(0, flatPlace);
            Assert.True(top > 200, "the downward arc is not at the top of its circle");
            Assert.True(fallen > 200, "the ends of the downward arc do not fall");
        });
    }

    /// <summary>
    /// Loads the prompt layer and adds a coin counter to the HUD. The layer is returned because its
    /// effect object is the parent of the flying pieces, and the counter because its icon is where
    /// the coins land.
    /// </summary>
    private static CommonPromptLayer LayerWithPools(Canvas hud, out GameMoneyView coins)
    {
        var layer = DialogTestKit.LoadPromptLayer();
        var rt = UIFactory.Rect("Coins", hud.Transform, new Vector2(-220, 580), new Vector2(200, 70));
        UIFactory.CreateImage("Bg", rt, Vector2.Zero, new Vector2(200, 70), new Color(0.3f, 0.2f, 0.1f));
        var icon = UIFactory.Rect("Icon", rt, new Vector2(-70, 0), new Vector2(60, 60));
        coins = rt.SceneObject.AddComponent<GameMoneyView>();
        coins.iconTrans = icon;
        return layer;
    }

    /// <summary>
    /// Used both to paint the backdrop and as Ink's background, so that only things drawn over the
    /// backdrop are counted.
    /// </summary>
    private static readonly Color Sky = new(0.25f, 0.45f, 0.6f);

    private static Canvas Backdrop()
    {
        var hud = UiKit.Canvas("Hud", 100);
        UIFactory.CreateImage("Bg", hud.Transform, Vector2.Zero, new Vector2(720, 1280), Sky);
        return hud;
    }

    [DisplayFact]
    public void Ten_coins_mid_flight_to_the_coin_counter()
    {
        WithWindow(backend =>
        {
            var hud = Backdrop();
            var layer = LayerWithPools(hud, out var coins);
            int landed = 0;
            // The callback runs once for each coin that lands, so the counter must reach 10 by the
            // end.
            EventManager.Instance!.Send(UIEvents.PlayFlyCoinAnim.Create(100, new Vector3(360, 420, 0), coins.iconTrans!.Position, 0.6f, _ => landed++, null, 10, true));
            // All ten launched by 0.8 s; at 1.45 s seven are on their way and none has landed.
            while (Time.GameTime < 1.45) EngineLoop.Step();
            // Only active children are in flight; the inactive ones are left out of the count.
            var flying = layer.effect!.Children.Where(c => c.SceneObject.ActiveSelf).ToList();
            output.WriteLine($"in the air: {flying.Count}, landed: {landed}");
            // Accepts six where seven are expected, as a frame that ends a little late can shift
            // the count.
            Assert.True(flying.Count >= 6, $"only {flying.Count} coins in the air");
            string png = Shot(backend, "coins-mid-flight.png");
            // No frame is stepped after the screenshot, so the positions still match the picture.
            // Each coin is looked for in a 24-unit square around its centre.
            int seen = flying.Count(c => Ink(png, new RectF(c.Position.X - 12, c.Position.Y - 12, 24, 24), Sky) > 20);
            output.WriteLine($"coins visible in the picture: {seen}");
            // Coins spin about the up axis, so one seen edge-on is a thin line: most, not all, show clearly.
            Assert.True(seen * 2 >= flying.Count, $"only {seen} of {flying.Count} flying coins show");
            while (Time.GameTime < 3) EngineLoop.Step();
            Assert.Equal(10, landed);
        });
    }

    [DisplayFact]
    public void Spinning_star_mid_flight()
    {
        WithWindow(backend =>
        {
            var hud = Backdrop();
            var layer = LayerWithPools(hud, out _);
            bool done = false;
            EventManager.Instance!.Send(UIEvents.PlayFlyStarAnim.Create(new Vector3(200, 300, 0), new Vector3(600, 1180, 0), 2f, () => done = true, 0f, 1f, 0.6f, 1.6f, -1.5f, true));
            while (Time.GameTime < 1.25) EngineLoop.Step();
            // Single also checks the count: it throws if no child, or more than one, is active.
            var star = layer.effect!.Children.Single(c => c.SceneObject.ActiveSelf);
            string png = Shot(backend, "star-mid-flight.png");
            // At half scale this square is about 15 by 15 pixels, some 225 in all, so more than
            // 200 asks for an almost solid patch of star.
            int ink = Ink(png, new RectF(star.Position.X - 15, star.Position.Y - 15, 30, 30), Sky);
            output.WriteLine($"star at {star.Position}, {ink} star pixels");
            Assert.True(ink > 200, "the star does not show");
            while (Time.GameTime < 2.2) EngineLoop.Step();
            Assert.True(done);
        });
    }
}
