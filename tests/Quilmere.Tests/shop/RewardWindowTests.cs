using System.Diagnostics;
using System.Numerics;
using game.controller;
using Quilmere.Engine;
using Quilmere.Tests.UI;
using Xunit.Abstractions;

namespace Quilmere.Tests.Shop;

public class RewardWindowTests(ITestOutputHelper output)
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

    private static void NoMissingGlyphs(SceneObject root)
    {
        foreach (var t in root.GetComponentsInChildren<Text>(false))
            Assert.False(t.HasMissingGlyphs, $"\"{t.text}\" lacks glyphs");
    }

    [DisplayFact]
    public void Reward_box_and_calendar_claim_in_English_and_Chinese()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "quilmere-rewardwin-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Paths.PersistentDataPath = dataDir;
        // Set QUILMERE_UI_SHOT_DIR to a folder to keep the pictures.
        var keep = Environment.GetEnvironmentVariable("QUILMERE_UI_SHOT_DIR");
        var backend = new WindowBackend("Quilmere rewards " + Environment.ProcessId, 540, 960);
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
            var ui = DialogTestKit.Prepare(new List<string>());
            RewardTemplates.Register();
            var runtime = GameRuntime.Instance!;
            runtime.AddLogic<SceneLogic>();
            runtime.AddLogic<UserDataLogic>();
            var user = runtime.GetUserData();
            user.Init(runtime.GetUserDataFilePath());
            user.MaxLevel = 2;
            EngineLoop.Step();
            var ev = common.events.EventManager.Instance!;

            int day = 0;
            foreach (var lang in new[] { "EN", "CHS" })
            {
                loc.CurrentLang = lang;
                // A section chest: granted first, then shown through the box from the lower left.
                user.AddCoin(120);
                user.AddBooster(BoosterType.Hint1, 1);
                var e = SceneEvents.OpenRewardDialog.Create(120, 0, 1, 0, 0, true, null, true);
                e.startPos = new Vector3(120, 200, 0);
                e.startEuler = new Vector3(0, 0, -10);
                e.startScale = new Vector3(0.3f);
                e.duration = 0.5f;
                ev.Send(e);
                var reward = Assert.IsType<RewardDialog>(ui.GetTop(0));
                StepFor(0.3);
                Shot(backend, dataDir, keep, $"box-flying-{lang}.png");
                StepFor(2.2);
                Assert.Equal(RewardDialog.BoxOpenAnimation, reward.View!.skeletonBox!.CurrentAnimation);
                Shot(backend, dataDir, keep, $"box-open-{lang}.png");
                StepUntil(() => reward.isBoxOpened, "box opening");
                StepFor(1.2);
                NoMissingGlyphs(reward.SceneObject);
                Shot(backend, dataDir, keep, $"box-reveal-{lang}.png");
                reward.View.btnMask!.OnClick.Invoke();
                StepUntil(() => ui.GetTop(0) == null, "reward close");

                // Five amounts at once.
                ev.Send(SceneEvents.OpenRewardDialog.Create(500, 20, 1, 2, 3, true, null, false));
                var five = Assert.IsType<RewardDialog>(ui.GetTop(0));
                StepFor(1.2);
                NoMissingGlyphs(five.SceneObject);
                Shot(backend, dataDir, keep, $"reward-five-{lang}.png");
                five.OnTap();
                StepUntil(() => ui.GetTop(0) == null, "five close");

                // The calendar on a new UTC day: framed day, a claim, then collected.
                runtime.SyncServerTime(new DateTimeOffset(2026, 3, 10 + day, 12, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(), true);
                Assert.True(runtime.CanDailyRegister());
                ev.Send(SceneEvents.OpenDailyRegisterDialog.Create());
                var cal = Assert.IsType<DailyRegisterDialog>(ui.GetTop(0));
                StepFor(1.0);
                NoMissingGlyphs(cal.SceneObject);
                Shot(backend, dataDir, keep, $"signin-day{day + 1}-{lang}.png");
                StepFor(1.2);
                cal.View!.buttonRegister!.OnClick.Invoke();
                StepFor(3.4);
                Shot(backend, dataDir, keep, $"signin-flying-{lang}.png");
                StepUntil(() => ui.GetTop(0) == null, "calendar claim");
                Assert.Equal(day, user.LastRegisterRewardIndex);
                ev.Send(SceneEvents.OpenDailyRegisterDialog.Create());
                var again = Assert.IsType<DailyRegisterDialog>(ui.GetTop(0));
                Assert.True(again.hasRegistered);
                StepFor(1.0);
                NoMissingGlyphs(again.SceneObject);
                Shot(backend, dataDir, keep, $"signin-collected-{lang}.png");
                again.View!.buttonClose!.OnClick.Invoke();
                StepUntil(() => ui.GetTop(0) == null, "calendar close");
                day++;
            }
        }
        finally
        {
            EngineLoop.Shutdown();
            TableManager.ResetForTests();
            try { Directory.Delete(dataDir, true); } catch { }
        }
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
