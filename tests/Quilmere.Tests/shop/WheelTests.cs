/*
 * Exercises the prize wheel at three depths: the draw by weight, the turning of the round view,
 * and the whole dialog from its opening message to the reward. The dialog tests set a table with
 * SetWheel, open the dialog through Open, click spin or skip, then step the world's time and read
 * the user, sounds, events and coin flights it recorded. The table must be set before the dialog
 * opens. Where a prize is expected, exactly one row has a weight above zero, so the draw has a
 * single possible result.
 */
using Quilmere.Engine;
using static Quilmere.Tests.Shop.AdWorld;

namespace Quilmere.Tests.Shop;

public class WheelTests
{
    /// <summary>
    /// A row is kind, amount and weight. The weights here are zero, so this table alone can draw
    /// nothing. Tests that need a prize take a copy with ToArray and give one row weight 5; writing
    /// into the shared array would leak that weight into the other tests.
    /// </summary>
    private static readonly (int, int, int)[] EightCoins =
        [(0, 25, 0), (0, 50, 0), (0, 75, 0), (0, 100, 0), (0, 25, 0), (0, 50, 0), (0, 75, 0), (0, 100, 0)];

    /// <summary>
    /// Columns are the weights, the numbers drawn and the sectors expected. With weights 1, 1, 0, 2
    /// the total is 4: 0 falls in sector 0, 1 in sector 1, and both 2 and 3 in sector 3, because
    /// sector 2 has no width. Negative weights count as zero, so -4, 1, -1, 2 starts at sector 1. A
    /// table without any weight gives -1.
    /// </summary>
    public static TheoryData<int[], long[], int[]> Draws => new()
    {
        { [10, 0, 0, 0, 0, 0, 0, 0], [0, 5, 9], [0, 0, 0] },
        { [1, 1, 0, 2, 0, 0, 0, 0], [0, 1, 2, 3], [0, 1, 3, 3] },
        { [-4, 1, -1, 2, 0, 0, 0, 0], [0, 1, 2], [1, 3, 3] },
        { [0, 0, 0, 0, 0, 0, 0, 0], [0], [-1] },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void The_draw_walks_the_rows_skipping_zero_and_negative_weights(int[] weights, long[] rs, int[] sectors)
    {
        Assert.Equal(weights.Sum(w => Math.Max(0, w)), WheelDialog.TotalWeight(weights));
        Assert.Equal(sectors, rs.Select(r => WheelDialog.PickByWeight(weights, r)));
    }

    /// <summary>
    /// Five turns are 1800 degrees, and sector 3 of 8 begins at 3 * 45 = 135, so the way to go is
    /// 1800 - 135 = 1665.
    /// </summary>
    [Fact]
    public void A_spin_to_sector_3_with_five_turns_goes_1665_degrees_and_stops_at_135_ticking_once_per_sector_at_most()
    {
        using var w = new AdWorld(dialogs: false);
        var root = new SceneObject("Round").AddComponent<RoundView>();
        var ticks = new List<double>();
        AudioManager.Instance!.SoundPlayed += s => { if (s == RoundView.TickSound) ticks.Add(Time.RealtimeSinceStartup); };
        bool done = false;
        root.BeginSpinAnim(3, 8, () => done = true, 5);
        Assert.Equal(1665f, root.leftAngle);
        w.Host.Step();
        Assert.Equal(0f, root.currentAngle);   // the first frame does not move
        Assert.True(w.Host.StepUntil(() => done, 60 * 10));
        Assert.Equal(1665f, root.currentAngle, 3);
        // The angle may be negative or beyond one turn, so it is brought into 0 to 360 before
        // comparing. The wheel turns towards negative z: -1665 plus five turns of 360 is 135.
        float z = root.transform.LocalEulerAngles.Z;
        Assert.Equal(135f, ((z % 360) + 360) % 360, 1);
        // 1665 / 45 is 37 sector borders, with one extra tick allowed. Fewer are fine, since ticks
        // closer together than TickGap are left out.
        Assert.InRange(ticks.Count, 1, 1665 / 45 + 1);
        for (int i = 1; i < ticks.Count; i++) Assert.True(ticks[i] - ticks[i - 1] > RoundView.TickGap, $"ticks {ticks[i - 1]} and {ticks[i]}");
    }

    /// <summary>
    /// Drives the view by calling Step directly, so each speed can be checked between two steps.
    /// Sector 0 with seven turns leaves exactly 7 * 360 = 2520 degrees.
    /// </summary>
    [Fact]
    public void The_speed_builds_up_is_capped_and_never_drops_below_the_minimum()
    {
        using var w = new AdWorld(dialogs: false);
        var r = new SceneObject("Round").AddComponent<RoundView>();
        r.BeginSpinAnim(0, 8, null, 7);
        float peak = 0, lastLeft = r.leftAngle;
        while (r.isRotating)
        {
            r.Step(1 / 60f);
            peak = Math.Max(peak, r.speed);
            Assert.InRange(r.speed, RoundView.MinSpeed, RoundView.MaxSpeed);
            // The angle left may stand still for a step but must not grow, otherwise the wheel
            // would run backwards.
            Assert.True(r.leftAngle <= lastLeft);
            lastLeft = r.leftAngle;
        }
        Assert.Equal(RoundView.MaxSpeed, peak);
        Assert.Equal(2520f, r.currentAngle, 3);
    }

    /// <summary>
    /// Opens the home wheel (fromMain true) or the level wheel through the same message the game
    /// uses. The turns are fixed before any click so that the length of a spin does not vary, and
    /// half a second passes before the caller gets the dialog.
    /// </summary>
    private static WheelDialog Open(AdWorld w, bool fromMain)
    {
        w.Send(SceneEvents.OpenWheelDialog.Create(fromMain));
        var d = Assert.IsType<WheelDialog>(w.UI.GetTop(0));
        d.fixedTurns = 4;
        w.Seconds(0.5);
        return d;
    }

    [Fact]
    public void Sector_pictures_come_from_the_table_a_coin_amount_without_a_picture_keeps_the_template_and_home_hints_are_faded()
    {
        using var w = new AdWorld();
        // The fifth row pays 60 coins, an amount with no picture of its own, so its slot has to
        // keep the default sprite. Kinds 1, 2 and 4 show the diamond, the first hint and the third
        // hint.
        AdWorld.SetWheel(true, (0, 25, 1), (0, 50, 1), (0, 75, 1), (0, 100, 1), (0, 60, 1), (1, 2, 1), (2, 1, 1), (4, 1, 1));
        var d = Open(w, true);
        var v = d.View!;
        Assert.Same(v.coin1Sprite, v.slots[0]!.Sprite);
        Assert.Same(v.coin4Sprite, v.slots[3]!.Sprite);
        Assert.Same(UIKit.GetSprite(WheelDialogTemplate.DefaultSectorSprite), v.slots[4]!.Sprite);
        Assert.Same(v.diamondSprite, v.slots[5]!.Sprite);
        Assert.Same(v.hint1Sprite, v.slots[6]!.Sprite);
        Assert.Same(v.hint3Sprite, v.slots[7]!.Sprite);
        Assert.Equal(WheelDialog.FadedHint, v.slots[6]!.Color);
        Assert.Equal(Color.White, v.slots[5]!.Color);
        Assert.Contains("wheel_appear", w.Sounds);

        AdWorld.SetWheel(false, (2, 1, 1), (0, 25, 1), (0, 25, 1), (0, 25, 1), (0, 25, 1), (0, 25, 1), (0, 25, 1), (0, 25, 1));
        // The home dialog must be gone before the next Open, which takes whatever WheelDialog is
        // on top.
        d.CloseDialog();
        w.Seconds(1);
        var level = Open(w, false);
        Assert.Equal(Color.White, level.View!.slots[0]!.Color);
    }

    [Fact]
    public void Home_wheel_coins_are_saved_at_the_draw_and_fly_with_the_grant_then_the_popup_goes_after_2_s()
    {
        using var w = new AdWorld();
        var rows = EightCoins.ToArray();
        // Only sector 2 has a weight, so the draw must give index 2 and 75 coins.
        rows[2] = (0, 75, 5);
        AdWorld.SetWheel(true, rows);
        var d = Open(w, true);
        int coins = w.User.Coin;
        d.View!.spinButton!.OnClick.Invoke();
        Assert.False(d.View.spinButton.SceneObject.ActiveSelf);
        Assert.Equal(2, d.drawnIndex);
        Assert.Equal(coins + 75, w.User.Coin);   // written at the draw, before the wheel turns
        Assert.Empty(w.CoinFlights);
        Assert.Equal("75", d.View.rewardItemCount!.text);
        Assert.Same(d.View.slots[2]!.Sprite, d.View.rewarditemLogo!.Sprite);
        var popup = d.View.rewardItemGo!;
        Assert.False(popup.ActiveSelf);
        // The popup hangs under the prompt layer and not under the dialog, so its end has to be
        // checked separately from the dialog's.
        Assert.Same(CommonPromptLayer.Instance!.effect, popup.Transform.Parent);

        double? grantAt = null;
        // The popup becoming active marks the grant. Its time is taken in the same step, to
        // compare with the start of the coin flight.
        Assert.True(w.Host.StepUntil(() => { if (popup.ActiveSelf) grantAt = Time.GameTime; return popup.ActiveSelf; }, 60 * 10));
        Assert.Equal(new[] { (75, 10) }, w.CoinFlights.Select(f => (f.Num, f.Sprites)));
        Assert.Equal(grantAt!.Value, w.CoinFlights[0].At, 2);
        Assert.Equal(coins + 75, w.User.Coin);   // the flight only shows them
        Assert.Equal(new[] { "coin get 75 RV_WHEEL" }, w.Events);
        Assert.Contains("e_item_appear", w.Sounds);
        // 1.9 s after the grant popup and dialog are still there; at 2.4 s both are gone, which
        // brackets the 2 s delay.
        w.Seconds(1.9);
        Assert.True(EngineObject.IsAlive(popup));
        Assert.NotNull(w.UI.GetTop(0));
        w.Seconds(0.5);
        Assert.False(EngineObject.IsAlive(popup));
        Assert.Null(w.UI.GetTop(0));
        Assert.Single(Tracked("wheel_reward"));
        Assert.Single(Tracked("spin_wheel"));
    }

    [Fact]
    public void Level_wheel_coins_fly_1_s_after_the_grant_and_level_hints_use_a_free_hint()
    {
        using var w = new AdWorld();
        var rows = EightCoins.ToArray();
        rows[1] = (0, 50, 5);
        AdWorld.SetWheel(false, rows);
        var d = Open(w, false);
        d.View!.spinButton!.OnClick.Invoke();
        var popup = d.View.rewardItemGo!;
        double grantAt = 0;
        // The time is overwritten on each check, so it ends as the time of the step in which the
        // popup appeared.
        Assert.True(w.Host.StepUntil(() => { grantAt = Time.GameTime; return popup.ActiveSelf; }, 60 * 10));
        Assert.Empty(w.CoinFlights);
        w.Seconds(1.2);
        Assert.Single(w.CoinFlights);
        Assert.Equal(grantAt + 1, w.CoinFlights[0].At, 1);
        // Gives the first dialog time to close before the second wheel is opened in the same
        // world.
        w.Seconds(2);

        rows = EightCoins.ToArray();
        rows[7] = (4, 1, 5);
        AdWorld.SetWheel(false, rows);
        d = Open(w, false);
        d.View!.spinButton!.OnClick.Invoke();
        w.Seconds(8);
        Assert.Contains("hint3", w.Events);
    }

    /// <summary>
    /// The diamonds are already saved at the click on spin, so neither the skip nor the end of the
    /// turn may add them again. The second skip click checks that a repeated press grants nothing
    /// more.
    /// </summary>
    [Fact]
    public void A_home_wheel_hint_or_diamonds_and_a_skip_while_turning_grant_exactly_once()
    {
        using var w = new AdWorld();
        var rows = EightCoins.ToArray();
        rows[5] = (1, 2, 5);
        AdWorld.SetWheel(true, rows);
        var d = Open(w, true);
        int diamonds = w.User.Diamond;
        d.View!.spinButton!.OnClick.Invoke();
        Assert.Equal(diamonds + 2, w.User.Diamond);
        w.Seconds(0.5);
        Assert.True(d.View.roundView!.isRotating);
        d.View.skipButton!.OnClick.Invoke();
        d.View.skipButton.OnClick.Invoke();
        w.Seconds(8);
        Assert.Equal(diamonds + 2, w.User.Diamond);
        Assert.Single(Tracked("wheel_reward"));
        Assert.Single(Tracked("diamond_get"));
        Assert.Null(w.UI.GetTop(0));

        rows = EightCoins.ToArray();
        rows[0] = (2, 1, 5);
        AdWorld.SetWheel(true, rows);
        d = Open(w, true);
        d.View!.spinButton!.OnClick.Invoke();
        w.Seconds(8);
        Assert.DoesNotContain("hint1", w.Events);   // nothing on the home screen uses it
        // Tracked events add up over both spins in this world: one for the diamonds and one for
        // the hint.
        Assert.Equal(2, Tracked("wheel_reward").Count);
        Assert.Null(w.UI.GetTop(0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Skip_before_spinning_or_a_table_without_weights_closes_the_dialog_and_grants_nothing(bool spinWithZeroWeights)
    {
        using var w = new AdWorld();
        AdWorld.SetWheel(true, EightCoins);
        var d = Open(w, true);
        int coins = w.User.Coin, diamonds = w.User.Diamond;
        // Both cases use the table without weights. Spinning reaches the draw and logs that there
        // is nothing to draw; skipping closes before any draw, so that line must be missing.
        if (spinWithZeroWeights) d.View!.spinButton!.OnClick.Invoke();
        else d.View!.skipButton!.OnClick.Invoke();
        w.Seconds(1);
        Assert.Null(w.UI.GetTop(0));
        Assert.False(EngineObject.IsAlive(d));
        Assert.Equal((coins, diamonds), (w.User.Coin, w.User.Diamond));
        Assert.Empty(Tracked("wheel_reward"));
        Assert.Equal(spinWithZeroWeights, w.Host.Logs.Lines.Any(l => l.Message.Contains("nothing to draw")));
    }
}
