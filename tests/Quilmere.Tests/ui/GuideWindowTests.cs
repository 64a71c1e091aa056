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
        if (!WindowBackend.DisplayAvailable) Skip = "no DISPLAY: window tests run under xvfb-run, as run-tests.sh does";
    }
}

/// <summary>
/// The guide dialog drawn by raylib. Everything runs on the test's own thread, which makes the window, because
/// raylib draws only from that thread.
/// </summary>
public class GuideWindowTests(ITestOutputHelper output)
{
    private static void StepFor(double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) EngineLoop.Step();
    }

    [GuideWindowFact]
    public void CircleMaskAroundAButtonWithArrowAndBubbleInAWindow()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "quilmere-guide-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Paths.PersistentDataPath = dataDir;
        var backend = new WindowBackend("Quilmere guide " + Environment.ProcessId, 540, 960);
        EngineLoop.Initialize(backend);
        try
        {
            GameSettings.ResetForTests();
            GameSettings.Instance!.Init();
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
            for (int i = 0; i < 300 && !ready; i++) EngineLoop.Step();
            Assert.True(ready);

            string text = LocalizationManager.Instance.Translate("TID_GUIDE_MAIN_1");
            var fontFile = Path.Combine(Paths.BuiltInPath, "fonts", "Quicksand-Bold.ttf");
            Text.DefaultFont = Font.Load(fontFile, 40, Font.CodepointsOf(text, "Slot Style OK Collect"), "guide");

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
            if (!string.IsNullOrEmpty(keep)) File.Copy(shot, keep, true);
            output.WriteLine("screenshot: " + (keep ?? shot));

            var img = ImageLoader.LoadFile(shot)!;
            Assert.Equal(720, img.Width);
            Color At(Vector2 canvas) => img.GetPixel((int)canvas.X, 1279 - (int)canvas.Y);

            var home = ui.Dialogs.First(d => d.DialogName == GuideTestKit.HomeScreen);
            var slot = (RectTransform)home.Transform.Find("SlotButton")!;
            var slotMiddle = GuideTestKit.Middle(slot);
            // Inside the hole the button shows at full strength; away from it the screen is darkened by half.
            var inside = At(slotMiddle + new Vector2(-70, 40));
            Assert.InRange(inside.G, 0.55f, 0.68f);
            var bg = new Color(0.93f, 0.86f, 0.74f, 1);
            var far = At(new Vector2(620, 1220));
            Assert.InRange(far.R, bg.R * 0.4f, bg.R * 0.6f);

            // The arrow stands one width to the right of the slot: its orange shows there.
            var arrow = (RectTransform)guide!.View!.mutleMaskButtonManager!.SceneObject.GetComponentInChildren<ArrowControllerView>()!.Transform;
            var arrowRect = arrow.WorldRect;
            int orange = 0;
            for (int y = (int)arrowRect.Y; y < (int)arrowRect.YMax; y += 2)
                for (int x = (int)arrowRect.X; x < (int)arrowRect.XMax; x += 2)
                {
                    var c = At(new Vector2(x, y));
                    if (c.R > 0.8f && c.G > 0.45f && c.G < 0.75f && c.B < 0.4f) orange++;
                }
            output.WriteLine($"arrow at {arrowRect}: {orange} orange samples");
            Assert.True(orange > 200, $"the arrow shows only {orange} orange samples");

            // The bubble with its character stands at the bottom half, light and not darkened.
            var bubble = (RectTransform)guide.View.roleDialoge!.Transform;
            Assert.Equal(1f, bubble.LocalScale.X, 2);
            var bubbleRect = bubble.WorldRect;
            var paper = At(new Vector2(bubbleRect.XMax - 40, bubbleRect.Y + bubbleRect.Height / 2));
            output.WriteLine($"bubble at {bubbleRect}: paper {paper}");
            Assert.True(paper.R > 0.8f && paper.G > 0.75f, $"bubble paper is {paper}");
            Assert.False(Text.DefaultFont.Name.Length == 0);
        }
        finally
        {
            Text.DefaultFont = null;
            TableManager.ResetForTests();
            TemplateRegistry.Clear();
            EngineLoop.Shutdown();
            try { Directory.Delete(dataDir, true); } catch { }
        }
    }
}
