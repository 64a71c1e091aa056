/*
 * Drives the coin, diamond and star counters of the HUD and checks their text, label pulse, hit
 * bump, sounds, buy button and taps. Each test makes its own rig, builds counters under the rig's
 * screen or a dialog, sends UIEvents and steps time while sampling a scale. A counter gets its
 * number from two sources: the saved amounts in the rig's User, read at creation and on the
 * immediate refresh, and the number carried by an update event. Current is static and kept per
 * currency, so it is shared by the live counters of one kind.
 */
using System.Numerics;
using common.events;
using Quilmere.Engine;

namespace Quilmere.Tests.Puzzle;

public class HudCounterTests
{
    /// <summary>
    /// The self-referencing constraint lets one helper take a coin, diamond or star counter. It
    /// reads the label's own scale, which the pulse moves; a hit scales the counter's root instead,
    /// so the hit test reads that transform directly.
    /// </summary>
    private static float LabelScale<T>(HudCounterView<T> c) where T : HudCounterView<T> => c.moneyText!.Transform.LocalScale.X;

    [Fact]
    public void The_newest_live_counter_of_each_currency_is_current_and_a_dialogs_counter_gives_it_back_when_destroyed()
    {
        using var r = new PuzzleViewRig();
        // Current is static, so this also shows that no counter from an earlier test is still
        // registered.
        Assert.Null(GameMoneyView.Current);
        var homeCoins = HudCounterTemplate.BuildCoins(r.Screen.Transform, new Vector2(-200, 560));
        var homeDiamonds = HudCounterTemplate.BuildDiamonds(r.Screen.Transform, new Vector2(200, 560));
        var homeStars = HudCounterTemplate.BuildStars(r.Screen.Transform, new Vector2(0, 560));
        Assert.Equal((homeCoins, homeDiamonds, homeStars), (GameMoneyView.Current, GameDiamondView.Current, GameStarView.Current));

        // Counters built under the dialog's transform are destroyed with it, which is what hands
        // Current back to the home screen's counters below.
        var dialog = r.UI.PushDialog<Quilmere.Tests.UI.TestDialog>(Quilmere.Tests.UI.DialogTestKit.Plain)!;
        var coins = HudCounterTemplate.BuildCoins(dialog.Transform, new Vector2(-200, 400));
        var diamonds = HudCounterTemplate.BuildDiamonds(dialog.Transform, new Vector2(200, 400));
        var stars = HudCounterTemplate.BuildStars(dialog.Transform, new Vector2(0, 400));
        // The dialog's counters take over even when hidden; the home screen's stay alive and follow the events.
        coins.SceneObject.SetActive(false);
        Assert.Equal((coins, diamonds, stars), (GameMoneyView.Current, GameDiamondView.Current, GameStarView.Current));
        // The stack runs from oldest to newest, so its last entry is the one Current returns.
        Assert.Equal(new[] { homeCoins, coins }, GameMoneyView.GameMoneyViewStack);
        // One event reaches both coin counters, including the dialog's, whose object is inactive:
        // listening does not depend on being visible or current.
        r.Send(UIEvents.UpdateCoinUI.Create(77, UIEvents.UpdateCoinUI.UpdateType.Immediately));
        Assert.Equal(("77", "77"), (homeCoins.moneyText!.text, coins.moneyText!.text));

        dialog.CloseDialog();
        // The close needs some time before the dialog's objects are gone, and the counters leave
        // the stack only with them.
        r.Seconds(0.2);
        Assert.False(EngineObject.IsAlive(coins));
        Assert.Equal((homeCoins, homeDiamonds, homeStars), (GameMoneyView.Current, GameDiamondView.Current, GameStarView.Current));
        Assert.Equal(new[] { homeCoins }, GameMoneyView.GameMoneyViewStack);

        EngineObject.Destroy(homeCoins.SceneObject);
        // A frame runs so that the destruction is carried out before Current is read; with the
        // last coin counter gone it must fall back to null.
        r.Host.Step();
        Assert.Null(GameMoneyView.Current);
    }

    [Fact]
    public void A_counter_shows_the_saved_amount_when_created_and_on_the_immediate_refresh_without_a_pulse()
    {
        using var r = new PuzzleViewRig();
        // The amounts are set before the counters are built, because creation is the moment they
        // are first read.
        r.User.Coin = 120;
        r.User.Diamond = 8;
        r.User.Star = 3;
        var coins = HudCounterTemplate.BuildCoins(r.Screen.Transform, new Vector2(-200, 560));
        var diamonds = HudCounterTemplate.BuildDiamonds(r.Screen.Transform, new Vector2(200, 560));
        var stars = HudCounterTemplate.BuildStars(r.Screen.Transform, new Vector2(0, 560));
        Assert.Equal(("120", "8", "3"), (coins.moneyText!.text, diamonds.moneyText!.text, stars.moneyText!.text));

        r.User.Coin = 12345;
        r.User.Diamond = 9;
        r.User.Star = 40;
        // This event carries no number, so the new texts can come only from the saved amounts
        // changed just above.
        r.Send(UIEvents.UpdateUIImmediately.Create());
        // No grouping, whatever the culture.
        Assert.Equal(("12345", "9", "40"), (coins.moneyText.text, diamonds.moneyText.text, stars.moneyText.text));
        Assert.Null(coins.tween);
        Assert.Null(stars.tween);
        Assert.Empty(r.Sounds);
    }

    [Fact]
    public void Coin_updates_write_at_once_or_pulse_to_one_and_a_half_and_a_new_pulse_restarts_the_running_one()
    {
        using var r = new PuzzleViewRig();
        var coins = HudCounterTemplate.BuildCoins(r.Screen.Transform, new Vector2(-200, 560));

        // The test never sets the saved coins, so the 40 on the label is the event's own number.
        r.Send(UIEvents.UpdateCoinUI.Create(40, UIEvents.UpdateCoinUI.UpdateType.Immediately));
        Assert.Equal("40", coins.moneyText!.text);
        Assert.Null(coins.tween);
        // Compared without tolerance: an immediate update must not move the scale in any frame of
        // the 0.2 s.
        Assert.Equal(1f, r.PeakOver(0.2, () => LabelScale(coins)));
        Assert.Empty(r.Sounds);

        r.Send(UIEvents.UpdateCoinUI.Create(45, UIEvents.UpdateCoinUI.UpdateType.ZoomInOut));
        Assert.Equal("45", coins.moneyText.text);
        var first = coins.tween;
        Assert.NotNull(first);
        // Two frames leave the first pulse still running, so the next event meets a live tween and
        // has to kill it.
        r.Host.Step(2);
        r.Send(UIEvents.UpdateCoinUI.Create(50, UIEvents.UpdateCoinUI.UpdateType.ZoomInOut));
        Assert.True(first!.IsKilled);
        Assert.NotSame(first, coins.tween);
        // The peak is sampled from the restart onwards. The new pulse reaches 1.5 within 0.07 s
        // and is back at 1 after another 0.1 s, so a whole pulse fits in 0.17 s.
        Assert.Equal(1.5f, r.PeakOver(0.07, () => LabelScale(coins)), 2);
        r.Seconds(0.1);
        Assert.Equal(1f, LabelScale(coins), 3);
        // The field is cleared when the pulse ends, so a null tween can stand for "no pulse
        // running" in these tests.
        Assert.Null(coins.tween);
        Assert.Empty(r.Sounds);
    }

    [Fact]
    public void Two_star_updates_within_a_tenth_of_a_second_write_both_sound_twice_and_pulse_once()
    {
        using var r = new PuzzleViewRig();
        var stars = HudCounterTemplate.BuildStars(r.Screen.Transform, new Vector2(0, 560));
        r.Send(UIEvents.UpdateStarUI.Create(5, UIEvents.UpdateStarUI.UpdateType.ZoomInOut));
        var pulse = stars.tween;
        Assert.NotNull(pulse);
        r.Host.Step(3);
        r.Send(UIEvents.UpdateStarUI.Create(6, UIEvents.UpdateStarUI.UpdateType.ZoomInOut));
        Assert.Equal("6", stars.moneyText!.text);
        // Unlike coins, a star counter keeps the pulse already running. The second update still
        // writes its text and plays its sound.
        Assert.Same(pulse, stars.tween);
        Assert.Equal(new[] { "e_ui_fly_star", "e_ui_fly_star" }, r.Sounds);
        // The star pulse is gentler, 1.1 at most, with 0.0001 left for float rounding. It has
        // ended by the close of this window, so the second update did not prolong it.
        Assert.InRange(r.PeakOver(0.1, () => LabelScale(stars)), 1f, 1.1001f);
        Assert.Null(stars.tween);

        r.Send(UIEvents.UpdateStarUI.Create(7, UIEvents.UpdateStarUI.UpdateType.Immediately));
        Assert.Equal("7", stars.moneyText.text);
        Assert.Null(stars.tween);
        // Still two sounds: an immediate star update is silent as well as still.
        Assert.Equal(2, r.Sounds.Count);
    }

    /// <summary>
    /// The result is the shown number plus the addition, capped at the saved amount: 12 + 5 = 17
    /// becomes 15, while 12 + 2 = 14 stays. Blank or unreadable text counts as 0, giving 5. In the
    /// last case 2147483647 + 5 does not fit an int and must end at the cap, not wrap to a negative
    /// number.
    /// </summary>
    [Theory]
    [InlineData("12", 5, 15, "15")]
    [InlineData("12", 2, 15, "14")]
    [InlineData("", 5, 15, "5")]
    [InlineData("  ", 5, 15, "5")]
    [InlineData("x", 5, 15, "5")]
    [InlineData("2147483647", 5, 2147483647, "2147483647")]
    public void A_landing_diamond_adds_to_what_is_shown_never_past_the_saved_amount(string shown, int add, int saved, string expected)
    {
        using var r = new PuzzleViewRig();
        var diamonds = HudCounterTemplate.BuildDiamonds(r.Screen.Transform, new Vector2(200, 560));
        // Saved after the counter was built and with no refresh sent, so the label does not follow
        // it and can be given any text by hand.
        r.User.Diamond = saved;
        diamonds.moneyText!.text = shown;
        // Whatever the update type: an addition always pulses.
        r.Send(UIEvents.UpdateDiamondUI.Create(add, UIEvents.UpdateDiamondUI.UpdateType.Immediately, UIEvents.UpdateDiamondUI.EffectType.Add));
        Assert.Equal(expected, diamonds.moneyText.text);
        Assert.NotNull(diamonds.tween);

        // With EffectType.Update the event's number replaces the text, so 3 is shown whatever the
        // addition left there.
        r.Send(UIEvents.UpdateDiamondUI.Create(3, UIEvents.UpdateDiamondUI.UpdateType.Immediately, UIEvents.UpdateDiamondUI.EffectType.Update));
        Assert.Equal("3", diamonds.moneyText.text);
    }

    [Fact]
    public void A_hit_bumps_the_whole_counter_to_nine_tenths_with_the_hit_sound()
    {
        using var r = new PuzzleViewRig();
        var coins = HudCounterTemplate.BuildCoins(r.Screen.Transform, new Vector2(-200, 560));
        var diamonds = HudCounterTemplate.BuildDiamonds(r.Screen.Transform, new Vector2(200, 560));
        r.Send(UIEvents.HitCoinUI.Create());
        Assert.Equal(new[] { "hit_coin_ui" }, r.Sounds);
        Assert.Equal(0.9f, r.LowOver(0.07, () => coins.Transform.LocalScale.X), 2);
        // Exactly 1, because the coin hit must not start any movement on the diamond counter.
        Assert.Equal(1f, diamonds.Transform.LocalScale.X);
        r.Seconds(0.1);
        Assert.Equal(1f, coins.Transform.LocalScale.X, 3);
        Assert.Null(coins.hitTween);

        r.Send(UIEvents.HitDiamondUI.Create());
        Assert.NotNull(diamonds.hitTween);
        Assert.Null(coins.hitTween);
        Assert.Equal(2, r.Sounds.Count);
    }

    [Fact]
    public void The_buy_button_state_reaches_every_live_counter_of_its_currency_only()
    {
        using var r = new PuzzleViewRig();
        var a = HudCounterTemplate.BuildCoins(r.Screen.Transform, new Vector2(-200, 560));
        var b = HudCounterTemplate.BuildCoins(r.Screen.Transform, new Vector2(-200, 400));
        var d = HudCounterTemplate.BuildDiamonds(r.Screen.Transform, new Vector2(200, 560));
        var s = HudCounterTemplate.BuildStars(r.Screen.Transform, new Vector2(0, 560));
        // Star counters have no buy button, so only the coin and diamond ones can be compared
        // below.
        Assert.Null(s.buttonBuy);

        r.Send(UIEvents.SetBuyCoinButtonState.Create(false));
        Assert.Equal((false, false, true), (a.buttonBuy!.ActiveSelf, b.buttonBuy!.ActiveSelf, d.buttonBuy!.ActiveSelf));
        r.Send(UIEvents.SetBuyDiamondButtonState.Create(false));
        r.Send(UIEvents.SetBuyCoinButtonState.Create(true));
        // The diamond button stays off while the coin buttons come back, so each currency's state
        // is kept apart.
        Assert.Equal((true, true, false), (a.buttonBuy.ActiveSelf, b.buttonBuy.ActiveSelf, d.buttonBuy.ActiveSelf));
    }

    [Fact]
    public void Taps_open_the_shop_or_the_star_dialog_and_do_nothing_while_clicks_are_off()
    {
        using var r = new PuzzleViewRig();
        var coins = HudCounterTemplate.BuildCoins(r.Screen.Transform, new Vector2(-200, 560));
        var diamonds = HudCounterTemplate.BuildDiamonds(r.Screen.Transform, new Vector2(200, 560));
        var stars = HudCounterTemplate.BuildStars(r.Screen.Transform, new Vector2(0, 400));
        var seen = new List<string>();
        EventManager.Instance!.Listen<SceneEvents.OpenShopDialog>(e => seen.Add($"shop \"{e.reason}\" {e.haveADReward} {e.sortingLayer}"));
        EventManager.Instance.Listen<SceneEvents.OpenStarDesDialog>(_ => seen.Add("stars"));
        r.Host.Step();

        r.Tap(coins.Transform);
        r.Tap(diamonds.Transform);
        r.Tap(stars.Transform);
        // Coins and diamonds send the same shop request; only the star counter asks for a dialog
        // of its own.
        Assert.Equal(new[] { "shop \"\" True -1", "shop \"\" True -1", "stars" }, seen);

        // A screen that is itself the tap's target switches its counter off while it is open.
        coins.canClick = diamonds.canClick = stars.canClick = false;
        r.Tap(coins.Transform);
        r.Tap(diamonds.Transform);
        r.Tap(stars.Transform);
        // The count is still the three from the first round, so none of the later taps sent
        // anything.
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void The_star_dialog_opens_from_the_star_counter_with_its_texts_and_closes_on_continue()
    {
        // With router: true the tap ends in a real dialog on the UI stack, where the test before
        // only recorded the event.
        using var r = new PuzzleViewRig(router: true);
        var stars = HudCounterTemplate.BuildStars(r.Screen.Transform, new Vector2(0, 560));
        r.Host.Step();
        r.Tap(stars.Transform);
        var dialog = Assert.IsType<StarDesDialog>(r.UI.GetTop(0));
        Assert.Equal("Star_Des_Dialog", dialog.DialogName);
        var view = dialog.View!;
        Assert.Equal("Stars", view.titleText!.text);
        Assert.StartsWith("Clear levels to earn stars", view.contentText!.text);
        Assert.Equal("Continue", view.continueButton!.SceneObject.GetComponentInChildren<Text>()!.text);

        // Half a second on each side of the tap leaves time for the dialog to open and then to
        // close.
        r.Seconds(0.5);
        r.Tap(view.continueButton.Transform);
        r.Seconds(0.5);
        Assert.Null(r.UI.GetTop(0));
    }
}
