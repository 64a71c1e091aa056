/*
 * Plays the reward dialog and the daily calendar in a window session, once in English and once in
 * Chinese, taking screenshots at set moments. Events open each dialog, the dialog stack hands it
 * over, and stepping the engine by fixed times runs its animation. Both passes share one session,
 * one user and one day counter. Each step therefore waits for its dialog to close before the next
 * opens, because the checks read the top of the stack.
 */
using System.Numerics;
using game.controller;
using Quilmere.Engine;
using Quilmere.Tests.UI;
using Xunit.Abstractions;

namespace Quilmere.Tests.Shop;

public class RewardWindowTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void Reward_box_and_calendar_claim_in_English_and_Chinese()
    {
        using var session = new WindowSession("Quilmere rewards", output);
        var loc = session.LoadTablesAndTexts();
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

        // Counts language passes from 0; it shifts the server day, names the calendar shots and
        // gives the expected reward index.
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
            // 0.3 s falls inside the 0.5 s flight set on the event, so the shot catches the box on
            // its way.
            WindowSession.StepFor(0.3);
            session.Shot($"box-flying-{lang}.png");
            WindowSession.StepFor(2.2);
            // By now 2.5 s have passed (0.3 + 2.2), so the flight is over and the opening
            // animation must be playing.
            Assert.Equal(RewardDialog.BoxOpenAnimation, reward.View!.skeletonBox!.CurrentAnimation);
            session.Shot($"box-open-{lang}.png");
            WindowSession.StepUntil(() => reward.isBoxOpened, "box opening");
            WindowSession.StepFor(1.2);
            WindowSession.AssertNoMissingGlyphs(reward.SceneObject);
            session.Shot($"box-reveal-{lang}.png");
            reward.View.btnMask!.OnClick.Invoke();
            WindowSession.StepUntil(() => ui.GetTop(0) == null, "reward close");

            // Five amounts at once.
            ev.Send(SceneEvents.OpenRewardDialog.Create(500, 20, 1, 2, 3, true, null, false));
            var five = Assert.IsType<RewardDialog>(ui.GetTop(0));
            WindowSession.StepFor(1.2);
            WindowSession.AssertNoMissingGlyphs(five.SceneObject);
            session.Shot($"reward-five-{lang}.png");
            five.OnTap();
            WindowSession.StepUntil(() => ui.GetTop(0) == null, "five close");

            // The calendar on a new UTC day: framed day, a claim, then collected.
            runtime.SyncServerTime(new DateTimeOffset(2026, 3, 10 + day, 12, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(), true);
            // The server time is noon UTC, one day later in the second pass, so the claim made in
            // the first pass does not block this one.
            Assert.True(runtime.CanDailyRegister());
            ev.Send(SceneEvents.OpenDailyRegisterDialog.Create());
            var cal = Assert.IsType<DailyRegisterDialog>(ui.GetTop(0));
            WindowSession.StepFor(1.0);
            WindowSession.AssertNoMissingGlyphs(cal.SceneObject);
            session.Shot($"signin-day{day + 1}-{lang}.png");
            WindowSession.StepFor(1.2);
            cal.View!.buttonRegister!.OnClick.Invoke();
            WindowSession.StepFor(3.4);
            session.Shot($"signin-flying-{lang}.png");
            WindowSession.StepUntil(() => ui.GetTop(0) == null, "calendar claim");
            // The saved index counts from zero: 0 after the first pass, 1 after the second.
            Assert.Equal(day, user.LastRegisterRewardIndex);
            ev.Send(SceneEvents.OpenDailyRegisterDialog.Create());
            var again = Assert.IsType<DailyRegisterDialog>(ui.GetTop(0));
            // Reopened on the same server day, the calendar must know that the reward is already
            // taken.
            Assert.True(again.hasRegistered);
            WindowSession.StepFor(1.0);
            WindowSession.AssertNoMissingGlyphs(again.SceneObject);
            session.Shot($"signin-collected-{lang}.png");
            again.View!.buttonClose!.OnClick.Invoke();
            WindowSession.StepUntil(() => ui.GetTop(0) == null, "calendar close");
            day++;
        }
    }
}
