/*
 * Checks the dialog that pays coins for watching a rewarded ad, from the tap on its ad button to
 * the payout. Each test builds its own AdWorld, opens the dialog by event and steps game time by
 * hand, so waits and animations need no real delay. Ads are readied, finished and closed through
 * the scripted Sdk.Desktop, and results are read from the user's coins, the dialog stack and the
 * lists that AdWorld records.
 */
using Quilmere.Engine;
using static Quilmere.Tests.Shop.AdWorld;

namespace Quilmere.Tests.Shop;

public class AdDialogTests
{
    /// <summary>
    /// Steps half a second after the event so that the dialog has had time to open before a test
    /// taps it; the type check fails first if something else is on top.
    /// </summary>
    private static RewardedAdToCoinDialog OpenCoins(AdWorld w)
    {
        w.Send(SceneEvents.OpenRewardedAdToCoinDialog.Create());
        var d = Assert.IsType<RewardedAdToCoinDialog>(w.UI.GetTop(0));
        w.Seconds(0.5);
        return d;
    }

    [Fact]
    public void The_ad_button_shows_a_ready_ad_in_the_same_frame_and_waits_10_s_before_saying_no_video()
    {
        // Loads take 10 000 s here, so an ad becomes ready only when the test calls ReadyRewarded.
        using var w = new AdWorld(loadDelay: 10_000);
        var d = OpenCoins(w);
        var ads = d.View!.adsButton!;
        var button = ads.SceneObject.GetComponent<Button>()!;

        // Nothing to show: the loading sign for 10 s of game time, taps meanwhile only log.
        button.OnClick.Invoke();
        Assert.True(ads.IsWaiting);
        Assert.True(ads.loadingObj!.ActiveSelf);
        Assert.False(ads.textObj!.ActiveSelf);
        w.Seconds(5);
        button.OnClick.Invoke();
        // 5 s plus 4.8 s is 9.8 s, just short of the limit, and the next 0.4 s passes it at 10.2
        // s. The tap at 5 s must therefore not restart the wait, or the prompt would come at about
        // 15 s.
        w.Seconds(4.8);
        Assert.Empty(w.Prompts);
        w.Seconds(0.4);
        Assert.Equal(new[] { "No video is available right now. Please try again later." }, w.Prompts);
        Assert.False(ads.IsWaiting);
        Assert.False(ads.loadingObj.ActiveSelf);
        Assert.True(ads.textObj.ActiveSelf);
        Assert.Equal(2, Tracked("tap_rv_ad").Count);
        Assert.Equal(new[] { "tap rv coin", "tap rv coin" }, w.Events);
        Assert.Equal(0, Sdk.Journal.Count("showRewardedAd"));

        // A ready ad is asked for in the frame of the tap.
        w.ReadyRewarded();
        button.OnClick.Invoke();
        Assert.Equal(1, Sdk.Journal.Count("showRewardedAd"));
        Assert.False(ads.IsWaiting);
        Assert.True(ads.textObj.ActiveSelf);

        // An ad that turns up during the wait ends it at once.
        Sdk.Desktop.Close();
        w.Host.Step(2);
        button.OnClick.Invoke();
        w.Seconds(2);
        w.ReadyRewarded();
        w.Host.Step(2);
        Assert.Equal(2, Sdk.Journal.Count("showRewardedAd"));
        // The wait that the ad cut short must not add a no-video prompt to the one from the first
        // wait.
        Assert.Single(w.Prompts);
    }

    [Fact]
    public void Coins_for_a_video_pay_only_after_a_watched_through_ad_and_pop_before_the_coins_fly()
    {
        using var w = new AdWorld();
        var d = OpenCoins(w);
        Assert.Equal(50, d.coin);
        Assert.Equal("+50", d.View!.coinText!.text);
        int coins = w.User.Coin;
        var button = d.View.adsButton!.SceneObject.GetComponent<Button>()!;

        // Closed early: nothing paid, the dialog stays.
        w.ReadyRewarded();
        button.OnClick.Invoke();
        w.UntilShowing();
        Sdk.Desktop.Close();
        w.Seconds(0.5);
        Assert.Equal(coins, w.User.Coin);
        Assert.Same(d, w.UI.GetTop(0));
        Assert.Empty(w.CoinFlights);

        // Watched through: popped, +50 with ten sprites.
        w.ReadyRewarded();
        button.OnClick.Invoke();
        w.UntilShowing();
        // FinishCountdown before Close is what makes the ad count as watched through; the early
        // close above skips it and pays nothing.
        Sdk.Desktop.FinishCountdown();
        Sdk.Desktop.Close();
        Assert.Equal(coins + 50, w.User.Coin);
        Assert.Equal(new[] { (50, 10) }, w.CoinFlights.Select(f => (f.Num, f.Sprites)));
        w.Seconds(1);
        Assert.Null(w.UI.GetTop(0));
        Assert.Equal(new[] { "tap rv coin", "tap rv coin" }, w.Events);
    }

    [Fact]
    public void Back_key_and_mask_close_the_coins_dialog_unpaid_and_zero_coins_grant_nothing()
    {
        using var w = new AdWorld();
        int coins = w.User.Coin;
        OpenCoins(w);
        w.Host.Backend.PressKey(Key.Escape);
        w.Host.Step();
        w.Seconds(0.5);
        Assert.Null(w.UI.GetTop(0));

        OpenCoins(w);
        w.Host.Tap(new System.Numerics.Vector2(10, 10));   // the mask, outside the panel
        w.Seconds(0.5);
        Assert.Null(w.UI.GetTop(0));
        Assert.Equal(coins, w.User.Coin);

        var d = OpenCoins(w);
        // Collect is called directly, without an ad, to reach the zero amount: neither the balance
        // nor the flight list may change.
        d.coin = 0;
        d.Collect();
        w.Seconds(0.5);
        Assert.Equal(coins, w.User.Coin);
        Assert.Empty(w.CoinFlights);
    }
}
