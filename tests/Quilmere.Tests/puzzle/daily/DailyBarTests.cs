/*
 * Checks three progress bars of the daily challenge: the element bar of a running level, the
 * result bar with its stars, and the month bar with its three gift chests. The first two are built
 * from templates and read back through their controls. The month tests share MonthKit, which
 * stores passed days, builds the bar and records reward events. They then press chest buttons and
 * compare user data, the goods panel and those events. User data has to be filled before Init,
 * because Init is what turns it into slider value and chest state.
 */
using System.Numerics;
using common.events;
using Quilmere.Engine;
using Quilmere.Tests.Data;

namespace Quilmere.Tests.Puzzle.Daily;

public class DailyBarTests
{
    /// <summary>
    /// Builds the UI root first, since UIManager.Instance supplies the parent for the stage.
    /// Callers create the world before calling this.
    /// </summary>
    private static RectTransform Stage()
    {
        UIRootTemplate.Register();
        UIRootTemplate.Build(null);
        var so = SceneObject.CreateUI("Stage", UIManager.Instance!.Transform);
        return so.RectTransform!;
    }

    [Fact]
    public void Element_bar_places_markers_announces_reached_thresholds_once_per_run_and_shows_the_handle_inside_only()
    {
        using var w = DailyRulesTests.World();
        var view = DailyBarTemplates.BuildElementBar("Bar", Stage(), Vector2.Zero, false);
        var bar = new DailyGameProgressSliderControl(view);
        // Value 5 on a range of 0 to 6 with thresholds 1, 3 and 5. A marker is anchored at
        // threshold divided by maximum, hence 1/6 and 5/6 below.
        bar.Init(5, 0, 6, new List<int> { 1, 3, 5 });
        Assert.Equal(new Vector2(1f / 6, 0.5f), view.mPoints[0].AnchorMin);
        Assert.Equal(new Vector2(5f / 6, 0.5f), view.mPoints[2].AnchorMax);
        Assert.True(Enumerable.Range(0, 3).All(bar.GetStarState));
        var handle = view.mSlider!.HandleRect!.SceneObject;
        Assert.True(handle.ActiveSelf);

        var announced = new List<(int Marker, int Frame)>();
        bool done = false;
        int frame = 0;
        bar.AnimationUpadte(6, 0.2f, i => announced.Add((i, frame)), () => done = true);
        // The counter goes up each time the condition is evaluated, so announcements made in the
        // same step carry the same number and Distinct leaves one.
        Assert.True(w.Host.StepUntil(() => { frame++; return done; }));
        // The bar stood on all three thresholds already: a fresh run announces each on its first step.
        Assert.Equal(new[] { 0, 1, 2 }, announced.Select(a => a.Marker));
        Assert.Single(announced.Select(a => a.Frame).Distinct());
        Assert.Equal(6, bar.value);
        Assert.False(handle.ActiveSelf);
        // Writes to the slider itself, not through the control, so the handle must follow the
        // slider's value: hidden at both ends, 0 and 6, and shown at 2.
        view.mSlider.Value = 0;
        Assert.False(handle.ActiveSelf);
        view.mSlider.Value = 2;
        Assert.True(handle.ActiveSelf);
        Assert.Equal(view.mPoints[1].Position, bar.GetStarPosition(1));
        // Three markers have indexes 0 to 2; an index past them yields the zero vector instead of
        // throwing.
        Assert.Equal(Vector3.Zero, bar.GetStarPosition(3));
    }

    [Fact]
    public void Result_bar_lights_held_stars_and_points_at_the_coin_pictures()
    {
        using var w = DailyRulesTests.World();
        var view = DailyBarTemplates.BuildElementBar("Bar", Stage(), Vector2.Zero, true);
        var bar = new DailyClearProgressSliderControl(view);
        // The value is 0, below every threshold, yet two stars are lit: here the state comes from
        // the star count passed as 2, not from the value.
        bar.Init(0, 0, 4, 2, new List<int> { 1, 3, 4 });
        Assert.Equal(new[] { true, true, false }, Enumerable.Range(0, 3).Select(bar.GetStarState));
        var third = bar.Marker(2)!;
        Assert.True(third.mRewardImage!.SceneObject.ActiveSelf && third.mNumText!.SceneObject.ActiveSelf);
        Assert.False(bar.Marker(0)!.mRewardImage!.SceneObject.ActiveSelf);
        Assert.Equal(third.mRewardImage.Transform.Position, bar.GetStarPosition(2));
        Assert.Equal(Vector3.Zero, bar.GetStarPosition(3));
    }

    /// <summary>
    /// Sets up a 2025 month with its bar and collects the reward events. The world is a field
    /// initializer, so it exists before the constructor body touches user data or the stage.
    /// </summary>
    private sealed class MonthKit : IDisposable
    {
        public readonly PuzzleWorld World = DailyRulesTests.World();
        public readonly ProgressSliderView View;
        public readonly ProgressSliderControl Bar;
        public readonly List<SceneEvents.OpenRewardDialog> Rewards = new();
        private readonly EventListener? _listener;
        public UserData Data => GameRuntime.Instance!.GetUserData();

        /// <summary>
        /// Marks days 1 to passedDays as finished, so the count equals the expected bar value. With
        /// 31 the day that is given stars below is also a finished one.
        /// </summary>
        public MonthKit(int passedDays, int month = 1)
        {
            for (int d = 1; d <= passedDays; d++) Data.MarkPassedDailyChallenge(GameUtils.GetDailyIdByDate(2025, month, d));
            // A day with stars but no finish does not count.
            Data.SetDailyChallengeStarCount(GameUtils.GetDailyIdByDate(2025, month, 31), 2);
            View = DailyBarTemplates.BuildMonthBar(Stage(), Vector2.Zero);
            Bar = new ProgressSliderControl(View);
            Bar.Init(new DateTime(2025, month, 10));
            _listener = EventManager.Instance!.Listen<SceneEvents.OpenRewardDialog>(Rewards.Add);
        }

        public void Dispose()
        {
            // Detaches the listener before the world it belongs to is torn down.
            _listener?.MarkDeleted();
            World.Dispose();
        }
    }

    [Theory]
    // passed days, bar value, effect shown, chests that animate (s = 5, 15, 25)
    [InlineData(0, 0f, false, new bool[] { false, false, false })]
    [InlineData(5, 5f, true, new bool[] { true, false, false })]
    [InlineData(25, 25f, false, new bool[] { true, true, true })]
    public void Month_bar_shows_passed_days_and_animates_claimable_chests(int passed, float value, bool fx, bool[] claimable)
    {
        using var k = new MonthKit(passed);
        Assert.Equal(25f, k.View.mSlider!.MaxValue);
        Assert.Equal(value, k.View.mSlider.Value);
        // The slider effect shows for a partly filled bar, here 5 of 25, and is off at 0 and at
        // the full 25.
        Assert.Equal(fx, k.View.mSliderFX!.ActiveSelf);
        Assert.Equal(claimable, new[] { k.View.mTreasure1FX!, k.View.mTreasure2FX!, k.View.mTreasure3FX! }.Select(f => f.ActiveSelf));
        Assert.Equal(claimable[0], k.View.mTreasure1Anim!.IsPlaying);
        // Chest 1 sits at 5/25 = 0.2. Chest 3 would come to 25/25 = 1 but is held at 0.95, so it
        // doesn't follow the plain ratio.
        Assert.Equal(new Vector2(0.2f, 0.5f), k.View.mTreasure1Btn!.RectTransform.AnchorMin);
        Assert.Equal(new Vector2(0.95f, 0.5f), k.View.mTreasure3Btn!.RectTransform.AnchorMin);
        Assert.Equal(("5", "15", "25"), (k.View.mTreasure1DayText!.text, k.View.mTreasure2DayText!.text, k.View.mTreasure3DayText!.text));
    }

    [Fact]
    public void Out_of_reach_chest_only_toggles_the_panel_with_its_goods()
    {
        // Six days are enough for chest 1 (5) but not for chest 2 (15), so this press must leave
        // coins, claim bit and events untouched.
        using var k = new MonthKit(6);
        int coins = k.Data.Coin;
        k.View.mTreasure2Btn!.Press();
        Assert.True(k.Bar.IsPanelOpen);
        Assert.Empty(k.Rewards);
        Assert.Equal(coins, k.Data.Coin);
        Assert.False(k.Data.GetMonthRewardedState(202501, 2));
        // Row 2: 200 coins, 5 diamonds, one Hint1; Hint2 and Hint3 are -1.
        Assert.Equal(new[] { true, true, true, false, false }, Goods(k.View));
        Assert.Equal("200", k.View.mCoinText!.text);
        // The panel is placed under the chest by its threshold, 15/25 = 0.6.
        Assert.Equal(new Vector2(15f / 25, 0.5f), k.View.mTreasurePanel!.AnchorMin);
        k.View.mTreasure2Btn.Press();
        Assert.False(k.Bar.IsPanelOpen);
    }

    [Fact]
    public void A_claim_sets_the_bit_pays_once_opens_the_reward_from_chest_1_and_logs()
    {
        using var k = new MonthKit(25);
        int coins = k.Data.Coin, diamonds = k.Data.Diamond, hint3 = k.Data.BoosterCount(BoosterType.Hint3);
        k.View.mTreasure3Btn!.Press();
        // Gift states are kept per month under year * 100 + month, 202501 for January 2025, with
        // gifts numbered from 1.
        Assert.True(k.Data.GetMonthRewardedState(202501, 3));
        // The goods are already in the user data right after the press; the reward dialog is asked
        // to show them, not to pay them.
        Assert.Equal((coins + 300, diamonds + 10, hint3 + 1), (k.Data.Coin, k.Data.Diamond, k.Data.BoosterCount(BoosterType.Hint3)));
        var r = Assert.Single(k.Rewards);
        Assert.Equal((300, 10, 1, 1, 1, true, true, 0.5f), (r.coin, r.diamond, r.hint1, r.hint2, r.hint3, r.useTips, r.needBoxAnim, r.duration));
        Assert.Equal(k.View.mTreasure1Btn!.Transform.Position, r.startPos);
        Assert.Equal((new Vector3(0, 0, -10), new Vector3(0.3f)), (r.startEuler, r.startScale));
        Assert.True(k.World.Logs.Contains("month gift 3 of 202501 claimed"));
        // The panel sits at 0.9 for the full bar and shuts by itself after 2 s.
        Assert.Equal(new Vector2(0.9f, 0.5f), k.View.mTreasurePanel!.AnchorMin);
        Assert.True(k.Bar.IsPanelOpen);
        // 1.9 s and then 0.2 s more bracket the 2 s limit: still open at 1.9, shut by 2.1.
        k.World.Host.StepSeconds(1.9);
        Assert.True(k.Bar.IsPanelOpen);
        k.World.Host.StepSeconds(0.2);
        Assert.False(k.Bar.IsPanelOpen);

        // Pressing a claimed chest falls back to toggling the panel: no second event and no more
        // coins.
        k.View.mTreasure3Btn.Press();
        Assert.Single(k.Rewards);
        Assert.Equal(coins + 300, k.Data.Coin);
        Assert.True(k.Bar.IsPanelOpen);
        // Claimed chests show their open picture and stop once the bar refreshes.
        k.Bar.Init();
        Assert.False(k.View.mTreasure3FX!.ActiveSelf);
        Assert.Same(k.View.mLock3Sprite, ((Image)k.View.mTreasure3Btn.TargetGraphic!).Sprite);
    }

    [Fact]
    public void A_gift_asking_more_days_than_the_month_has_never_opens_and_other_months_start_empty()
    {
        // January is used because all 31 of its days can be passed, which still leaves gift 3 one
        // day short of the 32 set below.
        using var k = new MonthKit(31);
        // The document's month table with gift 3 asking 32 days.
        var doc = DailyRulesTests.RealTables();
        doc["daily_challenge_month"] = TableFixtures.Table(["id", "name", "star_count", "coin_num", "diamond_num", "hint1_num", "hint2_num", "hint3_num"],
            [1, "c1", 5, 100, -1, -1, -1, -1], [2, "c2", 15, 200, 5, 1, -1, -1], [3, "c3", 32, 300, 10, 1, 1, 1]);
        TableManager.Instance.LoadAll(doc);
        // A new control is built after the tables are loaded, so that its Init works with the
        // changed thresholds. Gift 2 still asks 15 days and stays claimable.
        var bar = new ProgressSliderControl(k.View);
        bar.Init(new DateTime(2025, 1, 31));
        Assert.True(bar.IsClaimable(2));
        Assert.False(bar.IsClaimable(3));
        k.View.mTreasure3Btn!.Press();
        Assert.Empty(k.Rewards);
        Assert.False(k.Data.GetMonthRewardedState(202501, 3));
        // Moving to February must drop the 31 passed days, since they belong to January.
        bar.Init(new DateTime(2025, 2, 1));
        Assert.Equal(0f, k.View.mSlider!.Value);
        Assert.False(bar.IsClaimable(1));
    }

    /// <summary>
    /// Fixed order: coins, diamonds, Hint1, Hint2, Hint3. An amount of -1 in the month table is
    /// expected to hide its item.
    /// </summary>
    private static bool[] Goods(ProgressSliderView v) =>
        new[] { v.mCoinItem!, v.mDiamondItem!, v.mHint1Item!, v.mHint2tem!, v.mHint3tem! }.Select(g => g.ActiveSelf).ToArray();
}
