/*
 * Draws the guide dialog in a real window and judges it by pixels read back from screenshots. The
 * single test starts the engine by hand, pushes the home screen, requests step 1 and checks the
 * round hole, the arrow and the speech bubble. It then finishes that step, requests step 2 and
 * checks the rectangular hole and the mirrored arrow. Engine, templates, tables and default font
 * are static state, so a finally block puts them back even when an assertion fails.
 */
using System.Diagnostics;
using System.Numerics;
using common.events;
using GameGuide;
using Quilmere.Engine;
using Quilmere.Tests.Data;
using Xunit.Abstractions;

namespace Quilmere.Tests.UI;

/// <summary>A test that needs an X display; skipped with the reason without one.</summary>
public sealed class GuideWindowFactAttribute : FactAttribute
{
    public GuideWindowFactAttribute()
    {
        // A non-empty Skip makes xUnit report the test as skipped with this text instead of
        // running it.
        if (!WindowBackend.DisplayAvailable) Skip = "no DISPLAY: window tests run under xvfb-run, as run-tests.sh does";
    }
}

/// <summary>
/// The guide dialog drawn by raylib. Everything runs on the test's own thread, which makes the window, because
/// raylib draws only from that thread.
/// </summary>
public class GuideWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Runs on real elapsed time, not a fixed number of steps, so the animations get their full
    /// duration whatever the frame rate. It can overshoot by one step.
    /// </summary>
    private static void StepFor(double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) EngineLoop.Step();
    }

    /// <summary>
    /// Looks at every second pixel in both directions, so a 100 by 100 rect gives 2500 samples and
    /// 200 hits stand for roughly 800 pixels.
    /// </summary>
    private static int OrangeSamples(Func<Vector2, Color> at, RectF rect)
    {
        int n = 0;
        for (int y = (int)rect.Y; y < (int)rect.YMax; y += 2)
            for (int x = (int)rect.X; x < (int)rect.XMax; x += 2)
            {
                var c = at(new Vector2(x, y));
                // The screen's own background (0.93, 0.86, 0.74) is red enough, but its green is
                // above 0.75, so it does not count as orange.
                if (c.R > 0.8f && c.G > 0.45f && c.G < 0.75f && c.B < 0.4f) n++;
            }
        return n;
    }

    [GuideWindowFact]
    public void CircleMaskAroundAButtonWithArrowAndBubbleInAWindow()
    {
        // A fresh folder per run means no earlier save can mark the guide steps as done.
        var dataDir = Path.Combine(Path.GetTempPath(), "quilmere-guide-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Paths.PersistentDataPath = dataDir;
        var backend = new WindowBackend("Quilmere guide " + Environment.ProcessId, 540, 960);
        EngineLoop.Initialize(backend);
        try
        {
            GameSettings.Instance!.Init();
            // Templates registered by earlier tests in the same process must not be mixed with the
            // ones registered here.
            TemplateRegistry.Clear();
            UIRootTemplate.Register();
            GuideTemplates.Register();
            var clicks = new Dictionary<string, int>();
            GuideTestKit.RegisterHome(clicks);
            AudioManager.Instance!.Init();
            TableManager.ResetForTests();
            TableManager.Instance.LoadAll(TableFixtures.BuiltIn());
            bool ready = false;
            LocalizationManager.Instance!.Init(() => ready = true);
            // The limit of 300 steps makes a load that does not finish fail at the assertion below
            // instead of hanging the run.
            for (int i = 0; i < 300 && !ready; i++) EngineLoop.Step();
            Assert.True(ready);

            var fontFile = Path.Combine(Paths.BuiltInPath, "fonts", "Quicksand-Bold.ttf");
            Text.DefaultFont = Font.Load(fontFile, 40, Font.AsciiRange(), "guide");

            var ui = TemplateRegistry.Instantiate<UIManager>(UIRootTemplate.Name)!;
            GameRuntime.Instance!.GetUserData().Init(GameRuntime.Instance.GetUserDataFilePath());
            GameGuideManager.Instance!.RejesterEvent();
            ui.PushDialog<TestDialog>(GuideTestKit.HomeScreen, true);
            EngineLoop.Step();
            EventManager.Instance!.Send(PlayGuideEvt.Create("", 1));
            var guide = ui.FindDialog<PuGameGuideDialog>();
            Assert.NotNull(guide);
            StepFor(2.0);

            string shot = Path.Combine(dataDir, "guide.png");
            Assert.True(backend.SaveScreenshot(shot));
            var keep = Environment.GetEnvironmentVariable("QUILMERE_GUIDE_SHOT");
            // The data folder is deleted at the end, so a copy elsewhere is the only way to keep
            // the picture for inspection.
            if (!string.IsNullOrEmpty(keep)) File.Copy(shot, keep, true);
            output.WriteLine("screenshot: " + (keep ?? shot));

            var img = ImageLoader.LoadFile(shot)!;
            Assert.Equal(720, img.Width);
            // Canvas y grows upward but image rows grow downward: canvas y 1220 is read from row
            // 59. This works only while one canvas unit is one pixel, which the width check above
            // guards.
            Color At(Vector2 canvas) => img.GetPixel((int)canvas.X, 1279 - (int)canvas.Y);

            var home = ui.Dialogs.First(d => d.DialogName == GuideTestKit.HomeScreen);
            var slot = (RectTransform)home.Transform.Find("SlotButton")!;
            var slotMiddle = GuideTestKit.Middle(slot);
            // Inside the hole the button shows at full strength; away from it the screen is darkened by half.
            var inside = At(slotMiddle + new Vector2(-70, 40));
            Assert.InRange(inside.G, 0.55f, 0.68f);
            var bg = new Color(0.93f, 0.86f, 0.74f, 1);
            var far = At(new Vector2(620, 1220));
            // For a red of 0.93 the range is about 0.37 to 0.56, so both an undimmed and a fully
            // black screen fail.
            Assert.InRange(far.R, bg.R * 0.4f, bg.R * 0.6f);

            // The arrow stands one width to the right of the slot: its orange shows there.
            var arrow = (RectTransform)guide!.View!.mutleMaskButtonManager!.SceneObject.GetComponentInChildren<ArrowControllerView>()!.Transform;
            var arrowRect = arrow.WorldRect;
            int orange = OrangeSamples(At, arrowRect);
            Assert.True(orange > 200, $"the arrow shows only {orange} orange samples");

            // The bubble with its character stands at the bottom half, light and not darkened.
            var bubble = (RectTransform)guide.View.roleDialoge!.Transform;
            // Full scale shows that the bubble has finished opening; sampling it earlier could hit
            // the screen behind it.
            Assert.Equal(1f, bubble.LocalScale.X, 2);
            var bubbleRect = bubble.WorldRect;
            var paper = At(new Vector2(bubbleRect.XMax - 40, bubbleRect.Y + bubbleRect.Height / 2));
            output.WriteLine($"bubble at {bubbleRect}: paper {paper}");
            Assert.True(paper.R > 0.8f && paper.G > 0.75f, $"bubble paper is {paper}");

            // Finishing step 1 and asking for step 2 shows the rectangular hole over the style button.
            guide.OnClick();
            StepFor(1.0);
            EventManager.Instance.Send(PlayGuideEvt.Create("", 2));
            StepFor(2.0);
            string shot2 = Path.Combine(dataDir, "guide-box.png");
            Assert.True(backend.SaveScreenshot(shot2));
            if (!string.IsNullOrEmpty(keep)) File.Copy(shot2, Path.ChangeExtension(keep, null) + "-box.png", true);
            var img2 = ImageLoader.LoadFile(shot2)!;
            Color At2(Vector2 canvas) => img2.GetPixel((int)canvas.X, 1279 - (int)canvas.Y);
            var panel = (RectTransform)home.Transform.Find("PanelButton")!;
            var pr = panel.WorldRect;
            // Six units inside the corner and eight outside it: a round hole would miss the
            // corner, and a hole that is too large would light the outer point. The panel's red is
            // 0.80, the darkened background's at most 0.56.
            var inBox = At2(new Vector2(pr.X + 6, pr.Y + 6));
            var outBox = At2(new Vector2(pr.X - 8, pr.Y + 6));
            output.WriteLine($"box corner inside {inBox}, just outside {outBox}");
            Assert.InRange(inBox.R, 0.72f, 0.88f);
            Assert.InRange(outBox.R, bg.R * 0.4f, bg.R * 0.6f);

            // The cat arrow on the left of the OK button is mirrored (scale x -1) and must still be drawn.
            var guide2 = ui.FindDialog<PuGameGuideDialog>()!;
            var mirrored = guide2.View!.mutleMaskButtonManager!.SceneObject.GetComponentInChildren<ArrowControllerView>()!;
            Assert.Equal(-1f, mirrored.Transform.LocalScale.X);
            int mirroredOrange = OrangeSamples(At2, ((RectTransform)mirrored.Transform).WorldRect);
            output.WriteLine($"mirrored arrow: {mirroredOrange} orange samples");
            Assert.True(mirroredOrange > 200, $"the mirrored arrow shows only {mirroredOrange} orange samples");
        }
        finally
        {
            Text.DefaultFont = null;
            TableManager.ResetForTests();
            TemplateRegistry.Clear();
            EngineLoop.Shutdown();
            // Clean-up is best effort: a folder that cannot be deleted must not turn a passing
            // test into a failure or hide the real one.
            try { Directory.Delete(dataDir, true); } catch { }
        }
    }
}
