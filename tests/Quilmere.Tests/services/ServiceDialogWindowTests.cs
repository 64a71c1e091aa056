using System.Diagnostics;
using common.events;
using game.controller;
using Quilmere.Engine;
using Quilmere.Tests.UI;
using Xunit.Abstractions;

namespace Quilmere.Tests.Services;

public class ServiceDialogWindowTests(ITestOutputHelper output)
{
    private static void StepFor(double seconds)
    {
        var sw = Stopwatch.StartNew();
        do EngineLoop.Step(); while (sw.Elapsed.TotalSeconds < seconds);
    }

    private static void StepUntil(Func<bool> done, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!done() && sw.Elapsed.TotalSeconds < 30) EngineLoop.Step();
        Assert.True(done(), what + " did not finish");
    }

    [DisplayFact]
    public void Settings_rate_us_agreement_and_a_forced_notice_in_English_and_Chinese()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "quilmere-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Paths.PersistentDataPath = dataDir;
        // Set QUILMERE_UI_SHOT_DIR to a folder to keep the pictures.
        var keep = Environment.GetEnvironmentVariable("QUILMERE_UI_SHOT_DIR");
        var backend = new WindowBackend("Quilmere settings " + Environment.ProcessId, 540, 960);
        EngineLoop.Initialize(backend);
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
            GameSettings.Instance!.Init();
            AudioManager.Instance!.Init();
            TemplateRegistry.Clear();
            UIRootTemplate.Register();
            SystemDialogTemplates.Register();
            ServiceTemplates.Register();
            var ui = TemplateRegistry.Instantiate<UIManager>(UIRootTemplate.Name)!;
            new SceneObject("Platform").AddComponent<Platform>();
            GameRuntime.Instance!.AddLogic<SceneLogic>();
            GameRuntime.Instance.GetAccount().UserId = "a1b2c3d4";
            GameRuntime.Instance.GetUserData().Nickname = "Rosa";
            EngineLoop.Step();

            foreach (var lang in new[] { "EN", "CHS" })
            {
                loc.CurrentLang = lang;
                GameSettings.Instance.MusicEnabled = true;
                EventManager.Instance!.Send(SceneEvents.OpenSettingDialog.Create());
                StepFor(0.6);
                var settings = Assert.IsType<MainSettingDialog>(ui.GetTop(0));
                settings.view!.musicButton!.OnClick.Invoke();
                StepFor(0.2);
                Assert.True(settings.view.musicOffGo!.ActiveSelf);
                CheckLabels(settings.SceneObject);
                Shot(backend, dataDir, keep, $"settings-music-off-{lang}.png");
                ui.ClearAllDialogs();
                EngineLoop.Step();

                EventManager.Instance.Send(SceneEvents.OpenRateUsDialog.Create());
                StepFor(0.6);
                CheckLabels(ui.GetTop(0)!.SceneObject);
                Shot(backend, dataDir, keep, $"rate-us-{lang}.png");
                ui.ClearAllDialogs();
                EngineLoop.Step();

                EventManager.Instance.Send(SceneEvents.OpenUserAgreementDialog.Create(null));
                StepFor(0.6);
                CheckLabels(ui.GetTop(0)!.SceneObject);
                Shot(backend, dataDir, keep, $"agreement-{lang}.png");
                ui.ClearAllDialogs();
                EngineLoop.Step();

                EventManager.Instance.Send(SceneEvents.OpenUpdateNoteDialog.Create(2, loc.Translate("TID_UI_UPDATE_TITLE") + "\\n1.0.21", null));
                StepFor(0.8);
                var note = Assert.IsType<UpdateNoteDialog>(Assert.Single(ui.OverlayDialogs));
                CheckLabels(note.SceneObject);
                Shot(backend, dataDir, keep, $"update-forced-{lang}.png");
                // A forced notice has no way out for the player; the test takes it away itself.
                ui.PopDialog(note);
                StepFor(0.5);
                Assert.Empty(ui.OverlayDialogs);
            }
        }
        finally
        {
            EngineLoop.Shutdown();
            TableManager.ResetForTests();
            try { Directory.Delete(dataDir, true); } catch { }
        }
    }

    private static void CheckLabels(SceneObject root)
    {
        foreach (var label in root.GetComponentsInChildren<Text>())
            Assert.False(label.HasMissingGlyphs, $"\"{label.text}\" lacks glyphs");
    }

    private void Shot(WindowBackend backend, string dir, string? keep, string name)
    {
        string path = Path.Combine(dir, name);
        Assert.True(backend.SaveScreenshot(path));
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, name), true);
        }
        output.WriteLine("screenshot: " + path);
    }
}
