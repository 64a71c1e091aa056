/*
 * Plays story scenes in a real window on a private display and clicks through them with xdotool,
 * which also covers input, scaling and fonts. The test opens the window, loads tables, layer and
 * bundles, and then runs the same pass in English and in Chinese, taking screenshots on the way.
 * Click turns an object's position into window pixels and keeps the engine stepping while xdotool
 * works; Run is for commands whose output is needed. Display, window id and backend are fields
 * that must be set before the first click.
 */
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

    /// <summary>
    /// Sets DISPLAY only for the child process, so the pointer moves on the private display and the
    /// environment of the test run stays as it is.
    /// </summary>
    private ProcessStartInfo Xdotool(string args)
    {
        var psi = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = _display;
        return psi;
    }

    private string Run(string args)
    {
        using var p = Process.Start(Xdotool(args))!;
        // Reads the output to its end before waiting for the exit, since a full pipe would
        // otherwise block the child.
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10000);
        return stdout.Trim();
    }

    /// <summary>Clicks the middle of an object on screen and keeps frames going until the condition holds.</summary>
    private void Click(Transform t, Func<bool> then, string what)
    {
        var c = t.Position;
        int w = _backend!.WindowWidth, h = _backend.WindowHeight;
        // The 720 x 1280 canvas is scaled to fit and centred, and its y axis points up while the
        // window's points down. In a 450 x 800 window s is 0.625 and there are no bars, so canvas
        // point (360, 100) becomes x = 225 and y = (1280 - 100) * 0.625 = 737.5, cut to 737.
        float s = MathF.Min(w / 720f, h / 1280f);
        float x = (w - 720 * s) / 2 + c.X * s, y = (h - 1280 * s) / 2 + (1280 - c.Y) * s;
        // The pauses keep the move, the press and the release apart, so that the engine can see
        // them in different frames.
        using (var p = Process.Start(Xdotool($"mousemove --window {_window} {(int)x} {(int)y} sleep 0.15 mousedown 1 sleep 0.12 mouseup 1"))!)
        {
            // Frames must go on while xdotool runs, or the press and the release would both wait
            // and arrive together. The loop gives up after 10 seconds.
            var sw = Stopwatch.StartNew();
            while (!p.HasExited && sw.ElapsedMilliseconds < 10000) EngineLoop.Step();
        }
        WindowSession.StepUntil(then, what + " after a click");
    }

    [XvfbFact]
    public void Scenes_play_by_clicks_with_two_speakers_a_thought_choices_the_tip_and_a_prop()
    {
        string title = "Quilmere story";
        using var display = new PrivateDisplay();
        _display = display.Display;
        Paths.BuiltInPath = Path.Combine(AppContext.BaseDirectory, "builtin");
        using var session = new WindowSession(title, output, 450, 800);
        _backend = session.Backend;
        var loc = session.LoadTablesAndTexts();
        var ui = DialogTestKit.Prepare(new List<string>());
        PlotLayerTemplate.Register();
        var runtime = GameRuntime.Instance!;
        var user = runtime.GetUserData();
        user.Init(runtime.GetUserDataFilePath());
        // Enough for the answer that costs 5, which is bought once in each language: 20, then 15,
        // then 10.
        user.Diamond = 20;

        // A room stand-in behind the layer.
        var room = UIFactory.CreateCanvas("Room", 10);
        UIKit.NewImage("Bg", room.Transform, "loading_bg", Vector2.Zero, new Vector2(720, 1280));
        var layer = CommonPlotLayer.Load()!;
        string bundles = Path.Combine(AppContext.BaseDirectory, "contentserver", "bundles");
        layer._roleAsset = new OTAAsset { Bundle = AssetBundle.LoadFromFile(Path.Combine(bundles, "role.bundle")) };
        layer._boosterAsset = new OTAAsset { Bundle = AssetBundle.LoadFromFile(Path.Combine(bundles, "booster.bundle")) };
        EngineLoop.Step();
        // The process id in the title tells this window from those of other runs, and --sync waits
        // until it exists. If several ids come back, the first is taken.
        _window = Run($"search --sync --name \"{title} {Environment.ProcessId}\"").Split('\n')[0].Trim();
        Assert.False(string.IsNullOrEmpty(_window), "window not found by xdotool");

        foreach (var lang in new[] { "EN", "CHS" })
        {
            // The text manager and the runtime each hold a language, so both are set before the
            // story starts.
            loc.CurrentLang = lang;
            runtime.language = lang == "CHS" ? GameLanguageType.Chinese : GameLanguageType.English;
            var text = layer.contentText!;

            // Two speakers: Mia, then Grandma Rose with Mia greyed behind.
            bool closed = false;
            common.events.EventManager.Instance!.Send(PlotEvents.StartPlot.Create("r1_open_1", -1, () => closed = true));
            // Gives the box time to slide in and the portrait to grow, so the screenshot shows a
            // settled scene.
            WindowSession.StepFor(0.9);
            Assert.False(text.HasMissingGlyphs, $"\"{text.text}\" lacks glyphs");
            session.Shot($"story-line-{lang}.png");
            string first = text.text;
            // A changed text is the sign that the click arrived, so the old text is kept first.
            Click(layer.continueButton!.Transform, () => text.text != first, "the second line");
            WindowSession.StepFor(0.7);
            Assert.Equal("rose_normal", StoryKit.Portrait(layer.leftDialogBox!)!.TemplateName);
            Assert.Equal("mia_happy", StoryKit.Portrait(layer.rightDialogBox!)!.TemplateName);
            Assert.False(layer.leftDialogBox!.roleName!.HasMissingGlyphs);
            session.Shot($"story-two-speakers-{lang}.png");
            string second = text.text;
            Click(layer.continueButton.Transform, () => text.text != second, "the third line");
            Click(layer.continueButton.Transform, () => closed, "the scene's end");
            WindowSession.StepFor(0.7);

            // A thought, then the choices with their badges.
            common.events.EventManager.Instance.Send(PlotEvents.StartPlot.Create("r1_t5_1", 3, null));
            WindowSession.StepFor(0.8);
            Click(layer.continueButton.Transform, () => layer.selectBox!.SceneObject.ActiveSelf, "the choices");
            WindowSession.StepFor(0.7);
            foreach (var item in layer.selectBox!.selectItems) Assert.False(item!.describe!.HasMissingGlyphs);
            session.Shot($"story-choices-{lang}.png");
            // Read anew in each pass, because the balance carries over from the first language.
            int diamonds = user.Diamond;
            Click(layer.selectBox.selectItems[2]!.btn!.Transform, () => !layer.selectBox.SceneObject.ActiveSelf, "the paid answer");
            Assert.Equal(diamonds - 5, user.Diamond);
            WindowSession.StepFor(0.4);
            session.Shot($"story-answer-{lang}.png");
            string answer = text.text;
            Click(layer.continueButton.Transform, () => text.text != answer, "the line after the answer");
            Assert.True(layer.mSkieButton!.SceneObject.ActiveSelf);

            // Skip asks first; the tip confirms.
            common.events.EventManager.Instance.Send(PlotEvents.StartPlot.Create("r1_t1_1", 4, null));
            WindowSession.StepFor(0.8);
            Assert.True(layer.leftDialogBox.thinkArrowImg!.SceneObject.ActiveSelf);
            session.Shot($"story-thought-{lang}.png");
            Click(layer.mSkieButton.Transform, () => ui.GetOverlayTop() is TipDialoge, "the skip tip");
            WindowSession.StepFor(0.5);
            var tip = (TipDialoge)ui.GetOverlayTop()!;
            session.Shot($"story-tip-{lang}.png");
            Click(tip.View!.mTrue!.Transform, () => !CommonPlotLayer.Showing, "the skip");
            // The toggle was left off, so the flag must stay false; otherwise the second language
            // would skip without showing the tip.
            Assert.False(user.Skip);
            WindowSession.StepUntil(() => ui.OverlayDialogs.Count == 0, "the tip's close");

            // The story prop before its story.
            string prop = TableManager.Instance.GetTasks().entries.First(t => t.Type == 3).StroyProps;
            bool propDone = false;
            var appear = ui.PushDialog<ItemAppearDialog>(ItemAppearDialog.ResName)!;
            appear.Init(prop, () => propDone = true);
            WindowSession.StepFor(0.8);
            session.Shot($"story-prop-{lang}.png");
            WindowSession.StepUntil(() => propDone, "the prop's two seconds");
            WindowSession.StepFor(0.5);
        }
    }
}
