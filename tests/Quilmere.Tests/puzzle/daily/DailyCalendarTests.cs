/*
 * Drives the month calendar dialog from opening to closing: its grid of days, the play button, the
 * star flight after a daily level and the gift chests. Each test makes a LevelScreenKit, sets the
 * device clock, writes user data and then opens the calendar, since the dialog builds its cells
 * from clock and data. Scene switches are recorded as events and followed by hand. BackFrom plays
 * the round trip into a daily level, whose result reaches the calendar through user data and
 * static counts on DailyChallengeGameDialog. Those statics and the clock outlive a test, so
 * Dispose puts them back.
 */
using Quilmere.Engine;
using UISystem.Panel;

namespace Quilmere.Tests.Puzzle.Daily;

/// <summary>The month calendar on the device clock set by each test (June 2025, the 1st a Sunday).</summary>
public class DailyCalendarTests : IDisposable
{
    /// <summary>
    /// A fixed seed makes everything drawn from EngineRandom repeat from run to run.
    /// </summary>
    public DailyCalendarTests() => EngineRandom.Seed(3);

    /// <summary>
    /// xUnit creates and disposes one instance per test, so this runs between tests and keeps one
    /// test's clock and counts from leaking into the next.
    /// </summary>
    public void Dispose()
    {
        DeviceClock.Reset();
        DailyChallengeGameDialog.LastEnterStarCount = 0;
        DailyChallengeGameDialog.LastCurElementCount = 0;
    }

    /// <summary>
    /// UTC with a zero offset makes the local date equal the given June day, whatever the time zone
    /// of the machine.
    /// </summary>
    private static void Now(int day, int hour = 10) => DeviceClock.Set(new DateTime(2025, 6, day, hour, 0, 0, DateTimeKind.Utc), TimeSpan.Zero);

    /// <summary>
    /// Supplies a puzzle for all 30 June days, keyed by month and two-digit day ("601" to "630"),
    /// and records the events the tests count or answer.
    /// </summary>
    private static LevelScreenKit Kit()
    {
        var answers = new[] { "cat:0", "dog:0", "pig:0", "hen:0" };
        var k = new LevelScreenKit("cat\ndog\npig\nhen\n",
            Enumerable.Range(1, 30).Select(d => ("6" + d.ToString("00"), "abcdefgh", answers)).ToArray());
        k.Record<SceneEvents.OpenWaitingDialog>();
        k.Record<SceneEvents.SwitchToDailyChallengeGameDialog>();
        k.Record<SceneEvents.SwitchToLevelGameDialog>();
        k.Record<UIEvents.PlayFlyItemAnim>();
        k.Record<RoomViewEvents.UpdateUI>();
        return k;
    }

    private static DailyChallengeDateDialoge Open() =>
        (DailyChallengeDateDialoge)UIManager.Instance!.PushDialog(DailyChallengeDateDialoge.ResName, typeof(GameDialogBase))!;

    private static int Id(int day) => GameUtils.GetDailyIdByDate(2025, 6, day);

    // June 1st is cell 7: the first row is the end of May.
    private static DateGridControl Cell(DailyChallengeDateDialoge c, int day) => c.mDateGridControls[6 + day];

    [Theory]
    [InlineData(2025, 6, 7)]
    [InlineData(2025, 9, 1)]
    [InlineData(2025, 4, 2)]
    [InlineData(2025, 1, 3)]
    [InlineData(2025, 5, 4)]
    [InlineData(2025, 8, 5)]
    [InlineData(2025, 3, 6)]
    public void Days_start_on_the_Sunday_before_the_first_and_a_Sunday_first_keeps_a_blank_row(int y, int m, int blanks)
    {
        // The 15th is passed to show that the day within the month has no influence. 42 days make
        // six full weeks; 1 September 2025 is a Monday, giving one leading day, while June's
        // Sunday start gives 7 rather than 0.
        var days = DailyChallengeDateDialoge.Days(new DateTime(y, m, 15));
        Assert.Equal(42, days.Count);
        Assert.Equal(DayOfWeek.Sunday, days[0].DayOfWeek);
        Assert.Equal(new DateTime(y, m, 1), days[blanks]);
        Assert.All(days.Take(blanks), d => Assert.NotEqual(m, d.Month));
        Assert.Equal(Enumerable.Range(0, 42).Select(i => days[0].AddDays(i)), days);
    }

    [Fact]
    public void On_the_first_one_day_is_playable_tomorrow_is_inactive_and_today_is_selected()
    {
        using var k = Kit();
        Now(1);
        var c = Open();
        var v = c.View!;
        Assert.True(c.mDateGridControls.Take(7).All(g => g.IsBlank && !g.View!.mBtn!.SceneObject.ActiveSelf));
        var today = Cell(c, 1);
        Assert.True(today.IsPlayable && today.IsSelected);
        Assert.Equal(new DateTime(2025, 6, 1), c.dateTime);
        var tomorrow = Cell(c, 2);
        Assert.False(tomorrow.IsPlayable);
        Assert.True(tomorrow.View!.mInActivityDay!.SceneObject.ActiveSelf && !tomorrow.View.mDay!.SceneObject.ActiveSelf);
        Assert.Equal(0, tomorrow.CurStarCount());
        Assert.Equal("2", tomorrow.View.mInActivityDay.text);
        // Clicking a day that lies ahead must change nothing, so the selected date stays on the
        // 1st.
        tomorrow.View.mBtn!.OnPointerClick(null!);
        Assert.Equal(new DateTime(2025, 6, 1), c.dateTime);
        Assert.Equal(1, c.mDateGridControls.Count(g => !g.IsBlank && g.IsPlayable));
        Assert.Equal("1", v.mDayText!.text);
        // 7 blank cells and 30 days fill indexes 0 to 36; the remaining five belong to July and
        // are blank as well.
        Assert.True(c.mDateGridControls.Skip(37).All(g => g.IsBlank));
    }

    [Fact]
    public void A_0_star_pass_shows_the_finished_mark_a_3_star_day_opens_the_level_others_the_daily_level()
    {
        using var k = Kit();
        Now(20);
        // Day 5 is finished without stars, day 6 finished with 3, and day 7 is left untouched as
        // the counterexample for the finished mark.
        k.Data.MarkPassedDailyChallenge(Id(5));
        k.Data.SetDailyChallengeStarCount(Id(6), 3);
        k.Data.MarkPassedDailyChallenge(Id(6));
        var c = Open();
        var v = c.View!;
        Assert.True(Cell(c, 5).View!.mCompleteImage!.SceneObject.ActiveSelf);
        Assert.Equal(0, Cell(c, 5).CurStarCount());
        Assert.False(Cell(c, 7).View!.mCompleteImage!.SceneObject.ActiveSelf);
        Assert.Equal(3, Cell(c, 6).CurStarCount());

        Cell(c, 6).Select();
        Assert.True(v.mLevelText!.SceneObject.ActiveSelf && !v.mPlayText!.SceneObject.ActiveSelf);
        Assert.Equal("LEVEL\n" + k.Data.MaxLevel, v.mLevelText.text);
        v.mLevelBtn!.Press();
        // The button just asks for the waiting dialog, and the switch is sent from that dialog's
        // completion callback. The dialog is recorded, not shown, so the test has to invoke the
        // callback itself.
        k.SentOf<SceneEvents.OpenWaitingDialog>().Last().OnOpenComplete!();
        Assert.Equal(k.Data.MaxLevel, Assert.Single(k.SentOf<SceneEvents.SwitchToLevelGameDialog>()).level);

        Cell(c, 5).Select();
        Assert.True(v.mPlayText.SceneObject.ActiveSelf && !v.mLevelText.SceneObject.ActiveSelf);
        Assert.Equal("5", v.mDayText!.text);
        v.mLevelBtn.Press();
        // Nothing may be sent before the callback has run; the switch follows on the next line.
        Assert.Empty(k.SentOf<SceneEvents.SwitchToDailyChallengeGameDialog>());
        k.SentOf<SceneEvents.OpenWaitingDialog>().Last().OnOpenComplete!();
        var play = Assert.Single(k.SentOf<SceneEvents.SwitchToDailyChallengeGameDialog>());
        Assert.Equal((Id(5), true), (play.level, play.first));
    }

    // Plays day 10 from the calendar: the daily level opens over it, then closes with the given result.
    private static DailyChallengeDateDialoge BackFrom(LevelScreenKit k, int before, int after, int collected)
    {
        // The order matters. The old star count has to be stored before the calendar opens, and
        // the new one while the daily level covers it, so the calendar still holds the old number
        // when the level closes. The collected count is set last, just before the pop that
        // triggers the return animation. Zero for before or after leaves the stored stars alone.
        if (before > 0) k.Data.SetDailyChallengeStarCount(Id(10), before);
        var c = Open();
        c.View!.mLevelBtn!.Press();
        var daily = k.OpenDaily(Id(10));
        if (after > 0) k.Data.SetDailyChallengeStarCount(Id(10), after);
        k.Data.MarkPassedDailyChallenge(Id(10));
        DailyChallengeGameDialog.LastCurElementCount = collected;
        UIManager.Instance!.PopDialog(daily);
        return c;
    }

    [Fact]
    public void Back_from_a_level_that_raised_1_to_3_flies_stars_to_slots_2_then_3_and_moves_the_selection()
    {
        using var k = Kit();
        Now(10);
        // With day 10 raised to 3 and day 9 already at 3, day 8 with its single star is the latest
        // day left to improve.
        k.Data.SetDailyChallengeStarCount(Id(9), 3);
        k.Data.SetDailyChallengeStarCount(Id(8), 1);
        var flights = new List<(ReusableObjectType Type, float Duration, float MaxScale, float Round, System.Numerics.Vector3 From, System.Numerics.Vector3 To)>();
        k.Listeners.Add(EventManager().Listen<UIEvents.PlayFlyItemAnim>(e => flights.Add((e.type, e.duration, e.maxScale, e.round, e.from, e.to))));
        var c = BackFrom(k, 1, 3, 4);
        var cell = Cell(c, 10);
        // The stored count is 3 by now, but the cell keeps showing 1 until the flying stars have
        // arrived.
        Assert.Equal(1, cell.CurStarCount());
        Assert.True(k.Host.StepUntil(() => c.mGameProgressSliderViewControl!.View!.mCanvasGroup!.Alpha > 0, 120));
        var bar = c.mGameProgressSliderViewControl!;
        // The two stars won in this round read true, while the one held before, at index 0, reads
        // false.
        Assert.Equal(new[] { false, true, true }, Enumerable.Range(0, 3).Select(bar.GetStarState));
        Assert.Equal(0, DailyChallengeGameDialog.LastEnterStarCount);
        // The selection moved at once to the latest playable day under 3 stars.
        Assert.True(Cell(c, 8).IsSelected);
        Assert.Equal(new DateTime(2025, 6, 8), c.dateTime);

        Assert.True(k.Host.StepUntil(() => cell.CurStarCount() == 3, 400));
        Assert.Equal(2, flights.Count);
        Assert.All(flights, f => Assert.Equal((ReusableObjectType.GoldStarFly, 1f, 1.2f, -1.5f), (f.Type, f.Duration, f.MaxScale, f.Round)));
        // The cell numbers its star slots from 1 and the bar numbers its markers from 0, so slots
        // 2 and 3 pair with markers 1 and 2.
        Assert.Equal(new[] { cell.GetStarPosition(2), cell.GetStarPosition(3) }, flights.Select(f => f.To));
        Assert.Equal(new[] { bar.GetStarPosition(1), bar.GetStarPosition(2) }, flights.Select(f => f.From));
        // After the flights the bar has faded out and the collected count is back to 0, so a later
        // dialog closing can't replay the result.
        k.Host.StepSeconds(2);
        Assert.Equal(0f, bar.View!.mCanvasGroup!.Alpha, 3);
        Assert.Equal(0, DailyChallengeGameDialog.LastCurElementCount);
    }

    [Fact]
    public void Back_from_a_level_without_a_new_star_fills_and_fades_with_no_flight_and_nothing_while_a_level_is_open()
    {
        using var k = Kit();
        Now(10);
        // Two stars before and none added: the bar still fills to the 2 collected elements, but
        // there is nothing to fly.
        var c = BackFrom(k, 2, 0, 2);
        k.Host.StepSeconds(3);
        Assert.Empty(k.SentOf<UIEvents.PlayFlyItemAnim>());
        Assert.Equal(2, c.mGameProgressSliderViewControl!.value);
        Assert.Equal(0f, c.mGameProgressSliderViewControl.View!.mCanvasGroup!.Alpha, 3);

        // Another dialog closing while a daily level is open does nothing.
        var daily = k.OpenDaily(Id(10));
        // A count of 3 is waiting and a pop event is sent by hand; the bar must stay invisible and
        // keep its former 2 because a daily level is still open.
        DailyChallengeGameDialog.LastCurElementCount = 3;
        EventManager().Send(UIEvents.DialogPopFinish.Create(DailyChallengeGameDialog.ResName));
        k.Host.StepSeconds(1);
        Assert.Equal(0f, c.mGameProgressSliderViewControl.View.mCanvasGroup.Alpha, 3);
        Assert.Equal(2, c.mGameProgressSliderViewControl.value);
        _ = daily;
    }

    /// <summary>
    /// The method shares its name with the type, so inside this class the type has to be written
    /// with its namespace.
    /// </summary>
    private static common.events.EventManager EventManager() => common.events.EventManager.Instance!;

    [Fact]
    public void A_claimed_chest_shows_claimed_after_its_reward_closes_back_closes_the_panel_and_return_closes()
    {
        using var k = Kit();
        Now(20);
        // Five passed days are exactly what the first chest asks for.
        for (int d = 1; d <= 5; d++) k.Data.MarkPassedDailyChallenge(Id(d));
        var c = Open();
        var month = c.View!.mProgressSliderView!;
        var chest = (Image)month.mTreasure1Btn!.TargetGraphic!;
        // Sprite names run against the expected state: an unclaimed chest shows mUnLock1Sprite and
        // a claimed one mLock1Sprite.
        Assert.Same(month.mUnLock1Sprite, chest.Sprite);
        month.mTreasure1Btn.Press();
        Assert.True(k.Data.GetMonthRewardedState(202506, 1));
        // The claim is stored at the press, yet the picture stays as it was until the reward
        // dialog reports that it has closed.
        Assert.Same(month.mUnLock1Sprite, chest.Sprite);
        EventManager().Send(UIEvents.DialogPopFinish.Create("Reward_Dialog"));
        Assert.Same(month.mLock1Sprite, chest.Sprite);

        Assert.True(c.mProgressSliderControl!.IsPanelOpen);
        // The back key is used up by the open panel: it closes that and leaves the calendar on
        // top.
        c.OnBackKey();
        Assert.False(c.mProgressSliderControl.IsPanelOpen);
        Assert.Same(c, UIManager.Instance!.GetTop(0));

        c.View.mReturnBtn!.Press();
        Assert.Single(k.SentOf<RoomViewEvents.UpdateUI>());
        // Closing takes some time, so the dialog is looked up after a second of steps instead of
        // right after the press.
        k.Host.StepSeconds(1);
        Assert.Null(UIManager.Instance.FindDialog<DailyChallengeDateDialoge>());
    }
}
