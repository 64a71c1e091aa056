/*
 * Tests the daily result dialog by pushing it straight onto the dialog stack with chosen star and
 * element counts, so no puzzle has to be played. Kit builds the level screen, Open pushes the
 * dialog and hands it its numbers through Init, and the tests then step the host's time and look
 * at the view between steps. The waits add up, so changing one step moves the checks that follow
 * it. The cases cover the star markers and buttons, the way back to the calendar, and a retry that
 * needs a watched video.
 */
using Quilmere.Engine;
using UISystem.Panel;

namespace Quilmere.Tests.Puzzle.Daily;

/// <summary>The daily result dialog over a daily level on a four-answer day (thresholds 1, 3, 4; stars pay 10, 20, 30).</summary>
public class DailyClearDialogTests : IDisposable
{
    private const int Day = 20250105;

    public DailyClearDialogTests() => EngineRandom.Seed(3);

    public void Dispose()
    {
        // These two fields are static, so a value left here would carry over into the next test
        // that reads them.
        DailyChallengeGameDialog.LastEnterStarCount = 0;
        DailyChallengeGameDialog.LastCurElementCount = 0;
    }

    internal static LevelScreenKit Kit()
    {
        var k = new LevelScreenKit("cat\ndog\npig\nhen\n", [("105", "abcdefgh", new[] { "cat:0", "dog:0", "pig:0", "hen:0" })]);
        k.Record<SceneEvents.SwitchToDailyChallengeGameDialog>();
        return k;
    }

    private static DailyChallengeClearDialog Open(LevelScreenKit k, int enter, int exit, int count)
    {
        var d = UIManager.Instance!.PushDialog<DailyChallengeClearDialog>(DailyChallengeClearDialog.ResName)!;
        d.Init(Day, 0, new List<string> { "cat" }, enter, exit, count, 4, new[] { 1, 3, 4 });
        return d;
    }

    /// <summary>
    /// A button counts as shown when its parent object is switched on and the button itself takes
    /// presses; a null button counts as not shown.
    /// </summary>
    private static bool Shown(Button? b) => b != null && b.Transform.Parent!.SceneObject.ActiveSelf && b.Interactable;

    [Theory]
    // held before, stored now, result, count; markers presented; which markers show a star at the end
    [InlineData(0, 2, 2, 3, new[] { 0, 1 }, new[] { true, true, false })]
    [InlineData(2, 3, 3, 4, new[] { 2 }, new[] { true, true, true })]
    [InlineData(3, 3, 1, 1, new int[0], new[] { true, true, true })]
    [InlineData(0, 0, 0, 0, new int[0], new[] { false, false, false })]
    public void Markers_present_only_the_newly_earned_stars_and_add_no_coin(int enter, int stored, int exit, int count, int[] presented, bool[] starsAtEnd)
    {
        using var k = Kit();
        // The stars the day holds by now are stored before the dialog opens, because Open passes
        // only the result to show. With 0 the store is left untouched.
        if (stored > 0) k.Data.SetDailyChallengeStarCount(Day, stored);
        int coins = k.Data.Coin;
        var flown = new List<int>();
        k.Listeners.Add(common.events.EventManager.Instance!.Listen<UIEvents.PlayFlyCoinAnim>(e => flown.Add(e.num)));
        // Over the daily level, whose coin counter the coins fly to.
        k.OpenDaily(Day);
        var d = Open(k, enter, exit, count);
        var v = d.View!;
        Assert.Equal(new[] { "10", "20", "30" }, v.starRewardNum.Select(t => t!.text));
        Assert.False(v.mProgressSliderView!.SceneObject.ActiveSelf);
        Assert.False(Shown(v.completeContinueButton) || Shown(v.retryButton) || Shown(v.unCompleteContinueButton));
        k.Host.StepSeconds(0.45);
        Assert.True(v.mProgressSliderView.SceneObject.ActiveSelf);
        var bar = d.mGameProgressSliderViewControl!;
        // The bar starts from the stars held before the run: enter = 2 gives lit, lit, unlit.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < enter), Enumerable.Range(0, 3).Select(bar.GetStarState));
        k.Host.StepSeconds(0.5);
        // The buttons come as the bar starts.
        if (exit == 3)
        {
            Assert.True(Shown(v.completeContinueButton));
            Assert.False(Shown(v.retryButton) || Shown(v.unCompleteContinueButton));
        }
        else
        {
            Assert.True(Shown(v.retryButton));
            Assert.False(Shown(v.unCompleteContinueButton) || Shown(v.completeContinueButton));
            // At 0.95 s only retry is up; the continue button of a result below three stars
            // follows within the next 0.36 s.
            k.Host.StepSeconds(0.36);
            Assert.True(Shown(v.unCompleteContinueButton));
        }
        k.Host.StepSeconds(1.2);
        Assert.Equal(count, bar.value);
        Assert.Equal(presented, d.PresentedStars);
        // Marker i flies (i + 1) * 10 coins, so markers 0 and 1 give 10 and 20, and a replay
        // without a new star gives none.
        Assert.Equal(presented.Select(i => (i + 1) * 10), flown);
        Assert.Equal(starsAtEnd, Enumerable.Range(0, 3).Select(bar.GetStarState));
        // The flights are only shown: the coin total is the same as before the dialog opened.
        Assert.Equal(coins, k.Data.Coin);
    }

    [Fact]
    public void Continue_pops_the_result_and_the_daily_level_leaving_the_calendar_on_top()
    {
        using var k = Kit();
        // Pushed before the daily level, so it lies beneath both and is what remains once the
        // result and the level are popped.
        var calendar = (DailyChallengeDateDialoge)UIManager.Instance!.PushDialog(DailyChallengeDateDialoge.ResName, typeof(GameDialogBase))!;
        k.OpenDaily(Day);
        var d = Open(k, 0, 1, 1);
        k.Host.StepSeconds(1.5);
        d.View!.unCompleteContinueButton!.Press();
        k.Host.StepSeconds(1);
        Assert.Same(calendar, UIManager.Instance.GetTop(0));
        Assert.Null(UIManager.Instance.FindDialog<DailyChallengeGameDialog>());
    }

    [Fact]
    public void Retry_without_a_video_prompts_and_stays_with_a_watched_one_replays_the_day_behind_the_curtain()
    {
        using var k = Kit();
        // The ad stand-in loads nothing by itself here: each video is made ready by the test.
        AdMediation.Instance.Desktop.LoadDelaySeconds = 1e6f;
        k.OpenDaily(Day);
        var d = Open(k, 0, 1, 1);
        k.Host.StepSeconds(1.5);
        d.View!.retryButton!.Press();
        var prompt = Assert.Single(k.SentOf<UIEvents.ShowPromptText>());
        // Without a localization manager the expected text falls back to the bare key.
        Assert.Equal(LocalizationManager.Instance?.Translate("TID_NO_ADS") ?? "TID_NO_ADS", prompt.text);
        Assert.Same(d, UIManager.Instance!.GetTop(0));

        Assert.True(k.Host.StepUntil(() => AdMediation.Instance.IsInitialized));

        // A video closed early changes nothing.
        AdMediation.Instance.Desktop.MakeReady(MaxAds.RewardedUnitId, AdFormat.Rewarded);
        d.View.retryButton.Press();
        Assert.True(k.Host.StepUntil(() => AdMediation.Instance.Desktop.ShowingUnit != null, 120));
        // Closing without FinishCountdown leaves the video unwatched, so no switch event is sent
        // and the dialog stays on top.
        AdMediation.Instance.Desktop.Close();
        k.Host.StepSeconds(1);
        Assert.Same(d, UIManager.Instance.GetTop(0));
        Assert.Empty(k.SentOf<SceneEvents.SwitchToDailyChallengeGameDialog>());

        AdMediation.Instance.Desktop.MakeReady(MaxAds.RewardedUnitId, AdFormat.Rewarded);
        d.View.retryButton.Press();
        Assert.True(k.Host.StepUntil(() => AdMediation.Instance.Desktop.ShowingUnit != null, 120));
        // Finishing the countdown before closing is the one difference from the attempt above, and
        // it is what lets the replay go ahead.
        AdMediation.Instance.Desktop.FinishCountdown();
        AdMediation.Instance.Desktop.Close();
        Assert.True(k.Host.StepUntil(() => k.SentOf<SceneEvents.SwitchToDailyChallengeGameDialog>().Any(), 600));
        var again = Assert.Single(k.SentOf<SceneEvents.SwitchToDailyChallengeGameDialog>());
        Assert.Equal((Day, true), (again.level, again.first));
        k.Host.StepSeconds(1);
        Assert.Null(UIManager.Instance.FindDialog<DailyChallengeClearDialog>());
    }
}
