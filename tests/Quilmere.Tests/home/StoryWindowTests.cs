using System.Diagnostics;
using System.Numerics;
using game.OTA;
using Quilmere.Engine;
using Quilmere.Tests.UI;
using Xunit.Abstractions;

namespace Quilmere.Tests.Home;

/// <summary>Real story scenes in a window, driven by pointer clicks through xdotool, in English and Chinese.</summary>
public class StoryWindowTests(ITestOutputHelper output)
{
    private string _display = "";
    private string _window = "";
    private WindowBackend? _backend;

    private ProcessStartInfo Xdotool(string args)
    {
        var psi = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = _display;
        return psi;
    }

    private string Run(string args)
    {
        using var p = Process.Start(Xdotool(args))!;
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10000);
        return stdout.Trim();
    }

    private static void StepFor(double seconds)
    {
        var sw = Stopwatch.StartNew();
        do EngineLoop.Step(); while (sw.Elapsed.TotalSeconds < seconds);
    }

    private static void StepUntil(Func<bool> done, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!done() && sw.Elapsed.TotalSeconds < 20) EngineLoop.Step();
        Assert.True(done(), what);
    }

    /// <summary>Clicks the middle of an object on screen and keeps frames going until the condition holds.</summary>
    private void Click(Transform t, Func<bool> then, string what)
    {
        var c = t.Position;
        int w = _backend!.WindowWidth, h = _backend.WindowHeight;
        float s = MathF.Min(w / 720f, h / 1280f);
        float x = (w - 720 * s) / 2 + c.X * s, y = (h - 1280 * s) / 2 + (1280 - c.Y) * s;
        using (var p = Process.Start(Xdotool($"mousemove --window {_window} {(int)x} {(int)y} sleep 0.15 mousedown 1 sleep 0.12 mouseup 1"))!)
        {
            var sw = Stopwatch.StartNew();
            while (!p.HasExited && sw.ElapsedMilliseconds < 10000) EngineLoop.Step();
        }
        StepUntil(then, what + " after a click");
    }

    private void Shot(string dir, string name)
    {
        string path = Path.Combine(dir, name);
        Assert.True(_backend!.SaveScreenshot(path));
        output.WriteLine("screenshot: " + path);
        var keep = Environment.GetEnvironmentVariable("QUILMERE_STORY_SHOT");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, name), true);
        }
    }

    [XvfbFact]
    public void Scenes_play_by_clicks_with_two_speakers_a_thought_choices_the_tip_and_a_prop()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "quilmere-story-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Paths.PersistentDataPath = dataDir;
        Paths.BuiltInPath = Path.Combine(AppContext.BaseDirectory, "builtin");
        string title = "Quilmere story " + Environment.ProcessId;
        using var display = new PrivateDisplay();
        _display = display.Display;
        _backend = new WindowBackend(title, 450, 800);
        EngineLoop.Initialize(_backend);
        try
        {
            TableManager.ResetForTests();
            LoadTableManager.CurrentGroupId = () => 0;
            var loader = LoadTableManager.Instance!;
            loader.LoadTableFile();
            bool parsed = false;
            loader.AnalysisTable(() => parsed = true);
            StepUntil(() => parsed, "table parse");
            var loc = LocalizationManager.Instance!;
            bool ready = false;
            loc.Init(() => ready = true);
            StepUntil(() => ready, "text preparation");
            var ui = DialogTestKit.Prepare(new List<string>());
            PlotLayerTemplate.Register();
            var runtime = GameRuntime.Instance!;
            var user = runtime.GetUserData();
            user.Init(runtime.GetUserDataFilePath());
            user.Diamond = 20;

            // A room stand-in behind the layer.
            var room = UIFactory.CreateCanvas("Room", 10);
            UIKit.NewImage("Bg", room.Transform, "loading_bg", Vector2.Zero, new Vector2(720, 1280));
            var layer = CommonPlotLayer.Load()!;
            string bundles = Path.Combine(AppContext.BaseDirectory, "contentserver", "bundles");
            layer._roleAsset = new OTAAsset { Bundle = AssetBundle.LoadFromFile(Path.Combine(bundles, "role.bundle")) };
            layer._boosterAsset = new OTAAsset { Bundle = AssetBundle.LoadFromFile(Path.Combine(bundles, "booster.bundle")) };
            EngineLoop.Step();
            _window = Run($"search --sync --name \"{title}\"").Split('\n')[0].Trim();
            Assert.False(string.IsNullOrEmpty(_window), "window not found by xdotool");

            foreach (var lang in new[] { "EN", "CHS" })
            {
                loc.CurrentLang = lang;
                runtime.language = lang == "CHS" ? GameLanguageType.Chinese : GameLanguageType.English;
                var text = layer.contentText!;

                // Two speakers: Mia, then Grandma Rose with Mia greyed behind.
                bool closed = false;
                common.events.EventManager.Instance!.Send(PlotEvents.StartPlot.Create("r1_open_1", -1, () => closed = true));
                StepFor(0.9);
                Assert.False(text.HasMissingGlyphs, $"\"{text.text}\" lacks glyphs");
                Shot(dataDir, $"story-line-{lang}.png");
                string first = text.text;
                Click(layer.continueButton!.Transform, () => text.text != first, "the second line");
                StepFor(0.7);
                Assert.Equal("rose_normal", StoryKit.Portrait(layer.leftDialogBox!)!.TemplateName);
                Assert.Equal("mia_happy", StoryKit.Portrait(layer.rightDialogBox!)!.TemplateName);
                Assert.False(layer.leftDialogBox!.roleName!.HasMissingGlyphs);
                Shot(dataDir, $"story-two-speakers-{lang}.png");
                string second = text.text;
                Click(layer.continueButton.Transform, () => text.text != second, "the third line");
                Click(layer.continueButton.Transform, () => closed, "the scene's end");
                StepFor(0.7);

                // A thought, then the choices with their badges.
                common.events.EventManager.Instance.Send(PlotEvents.StartPlot.Create("r1_t5_1", 3, null));
                StepFor(0.8);
                Click(layer.continueButton.Transform, () => layer.selectBox!.SceneObject.ActiveSelf, "the choices");
                StepFor(0.7);
                foreach (var item in layer.selectBox!.selectItems) Assert.False(item!.describe!.HasMissingGlyphs);
                Shot(dataDir, $"story-choices-{lang}.png");
                int diamonds = user.Diamond;
                Click(layer.selectBox.selectItems[2]!.btn!.Transform, () => !layer.selectBox.SceneObject.ActiveSelf, "the paid answer");
                Assert.Equal(diamonds - 5, user.Diamond);
                StepFor(0.4);
                Shot(dataDir, $"story-answer-{lang}.png");
                string answer = text.text;
                Click(layer.continueButton.Transform, () => text.text != answer, "the line after the answer");
                Assert.True(layer.mSkieButton!.SceneObject.ActiveSelf);

                // Skip asks first; the tip confirms.
                common.events.EventManager.Instance.Send(PlotEvents.StartPlot.Create("r1_t1_1", 4, null));
                StepFor(0.8);
                Assert.True(layer.leftDialogBox.thinkArrowImg!.SceneObject.ActiveSelf);
                Shot(dataDir, $"story-thought-{lang}.png");
                Click(layer.mSkieButton.Transform, () => ui.GetOverlayTop() is TipDialoge, "the skip tip");
                StepFor(0.5);
                var tip = (TipDialoge)ui.GetOverlayTop()!;
                Shot(dataDir, $"story-tip-{lang}.png");
                Click(tip.View!.mTrue!.Transform, () => !CommonPlotLayer.Showing, "the skip");
                Assert.False(user.Skip);
                StepUntil(() => ui.OverlayDialogs.Count == 0, "the tip's close");

                // The story prop before its story.
                string prop = TableManager.Instance.GetTasks().entries.First(t => t.Type == 3).StroyProps;
                bool propDone = false;
                var appear = ui.PushDialog<ItemAppearDialog>(ItemAppearDialog.ResName)!;
                appear.Init(prop, () => propDone = true);
                StepFor(0.8);
                Shot(dataDir, $"story-prop-{lang}.png");
                StepUntil(() => propDone, "the prop's two seconds");
                StepFor(0.5);
            }
        }
        finally
        {
            EngineLoop.Shutdown();
            TableManager.ResetForTests();
            try { Directory.Delete(dataDir, true); } catch { }
        }
    }
}
