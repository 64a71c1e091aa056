/*
 * Drives three social dialogs end to end: the login result panel, the Facebook like dialog and the
 * connect prompt. Each test sets the save record, opens a dialog through its open message, taps
 * buttons on the live view and steps the engine until the dialog is gone. Coins, diamonds and the
 * save's flags are read before and after, so a test sees both what a panel shows and what it pays.
 * The world field is built first and the constructor then registers the templates, so both exist
 * before a test opens anything.
 */
using Quilmere.Engine;
using Quilmere.Tests.Data;
using Quilmere.Tests.Services;
using Quilmere.Tests.UI;
using SceneEvents;

namespace Quilmere.Tests.Social;

/// <summary>The connection result panel, the like dialog and the connect prompt with their real templates.</summary>
public sealed class SocialDialogTests : IDisposable
{
    private readonly ServiceDialogWorld _w = new();

    public SocialDialogTests() => SocialTemplates.Register();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looks the row up at each use, so a test that reloads the tables gets the new amounts.
    /// </summary>
    private static TableGameConfig.Entry Config => TableManager.Instance.GetGameConfigByID(1)!;

    private List<TrackedEvent> Tracked(string name) => ProductAnalytics.Instance.Events.Where(e => e.Name == name).ToList();

    [Fact]
    public void The_first_connection_reward_is_paid_once_per_save_and_a_later_reward_panel_only_shows()
    {
        // This flag decides whether the Reward panel pays. The balances are read before opening
        // because the payment happens during opening, not on the collect tap.
        _w.User.IsFirstFBLogin = true;
        int coins = _w.User.Coin, diamonds = _w.User.Diamond;
        var d = _w.Open<SocailLoginDialog>(OpenSocailLoginDialog.Create(LoginResult.Reward));
        var v = d.View!;
        Assert.Equal((true, false, false), (v.rewardGo!.ActiveSelf, v.connectedGo!.ActiveSelf, v.connectFailedGo!.ActiveSelf));
        Assert.False(v.okButton!.SceneObject.ActiveSelf);
        Assert.Equal(("+" + Config.FacebookLoginCoinReward, "+" + Config.FacebookLoginDiamondReward), (v.CoinNum!.text, v.diamondNum!.text));
        Assert.Equal((coins + Config.FacebookLoginCoinReward, diamonds + Config.FacebookLoginDiamondReward), (_w.User.Coin, _w.User.Diamond));
        // The flag is already cleared while the panel is still up, so leaving without collecting
        // could not earn a second payment.
        Assert.False(_w.User.IsFirstFBLogin);
        Assert.True(d.Paid);

        _w.Tap(v.collectButton!);
        _w.Kit.Seconds(0.5);
        Assert.Null(_w.UI.GetTop(0));

        // The caller opens Reward again (a second road, or a mark cleared late): the amounts show, nothing is paid.
        var again = _w.Open<SocailLoginDialog>(OpenSocailLoginDialog.Create(LoginResult.Reward));
        Assert.False(again.Paid);
        Assert.Equal("+" + Config.FacebookLoginCoinReward, again.View!.CoinNum!.text);
        Assert.Equal((coins + Config.FacebookLoginCoinReward, diamonds + Config.FacebookLoginDiamondReward), (_w.User.Coin, _w.User.Diamond));
    }

    [Fact]
    public void A_zero_reward_shows_plus_zero_and_adds_nothing()
    {
        // The tables must be replaced before the dialog opens, since both the texts and the
        // payment come from the row in force then.
        TableManager.Instance.LoadAll(TableFixtures.With(null, ("game_config",
            TableFixtures.Like("game_config", [("", 1), ("facebook_login_coin_reward", 0), ("facebook_login_diamond_reward", 0)]))));
        _w.User.IsFirstFBLogin = true;
        int coins = _w.User.Coin, diamonds = _w.User.Diamond;
        var v = _w.Open<SocailLoginDialog>(OpenSocailLoginDialog.Create(LoginResult.Reward)).View!;
        Assert.Equal(("+0", "+0"), (v.CoinNum!.text, v.diamondNum!.text));
        Assert.Equal((coins, diamonds), (_w.User.Coin, _w.User.Diamond));
    }

    [Theory]
    [InlineData(LoginResult.Connect)]
    [InlineData(LoginResult.Failed)]
    public void Connect_and_failed_panels_show_their_face_pay_nothing_and_close_by_ok(LoginResult result)
    {
        _w.User.IsFirstFBLogin = true;
        int coins = _w.User.Coin;
        var v = _w.Open<SocailLoginDialog>(OpenSocailLoginDialog.Create(result)).View!;
        // Just one of the three faces may be active: Connect gives (false, true, false) and Failed
        // gives (false, false, true).
        Assert.Equal((false, result == LoginResult.Connect, result == LoginResult.Failed),
            (v.rewardGo!.ActiveSelf, v.connectedGo!.ActiveSelf, v.connectFailedGo!.ActiveSelf));
        Assert.Equal(coins, _w.User.Coin);
        // The flag survives these panels, so a later Reward panel can still pay.
        Assert.True(_w.User.IsFirstFBLogin);
        _w.Tap(v.okButton!);
        _w.Kit.Seconds(0.5);
        Assert.Null(_w.UI.GetTop(0));
    }

    [Fact]
    public void The_back_key_closes_the_result_panel()
    {
        var d = _w.Open<SocailLoginDialog>(OpenSocailLoginDialog.Create(LoginResult.Connect));
        d.OnBackKey();
        _w.Kit.Seconds(0.5);
        Assert.Null(_w.UI.GetTop(0));
    }

    [Fact]
    public void Like_go_disables_itself_and_the_dialog_pops_once_the_reward_is_paid()
    {
        // The coins are paid on the change from 0 to 1, so the record must start as not liked.
        _w.User.FacebookLiked = 0;
        int coins = _w.User.Coin;
        var d = _w.Open<FacebookLikeDialog>(OpenFacebookLikeDialog.Create());
        var v = d.View!;
        Assert.Equal(Config.FacebookLikeRewardCoin.ToString(System.Globalization.CultureInfo.InvariantCulture), v.textReward!.text);
        Assert.Equal(("Like Us", "Go"), (v.textTitle!.text, v.textButtonGo!.text));
        _w.Tap(v.buttonGo!);
        // The button locks in the tap itself, before the reward arrives, which keeps a second tap
        // from starting another like.
        Assert.False(v.buttonGo!.Interactable);
        Assert.Single(Browser.Opened);
        Assert.Single(Tracked("fb_like"));
        // Nobody taps close here: the dialog leaves by itself after the payment, within 600
        // frames.
        Assert.True(_w.Host.StepUntil(() => _w.UI.GetTop(0) == null, 600));
        Assert.Equal(coins + Config.FacebookLikeRewardCoin, _w.User.Coin);
        Assert.Equal(1, _w.User.FacebookLiked);
    }

    [Fact]
    public void Like_on_a_record_that_already_liked_keeps_the_dialog_with_go_disabled_until_closed()
    {
        _w.User.FacebookLiked = 1;
        int coins = _w.User.Coin;
        var d = _w.Open<FacebookLikeDialog>(OpenFacebookLikeDialog.Create());
        _w.Tap(d.View!.buttonGo!);
        _w.Kit.Seconds(2);
        // With the like already on record nothing is paid, so the event that would pop the dialog
        // does not come and the player has to close it.
        Assert.Same(d, _w.UI.GetTop(0));
        Assert.False(d.View.buttonGo!.Interactable);
        Assert.Equal(coins, _w.User.Coin);
        _w.Tap(d.View.buttonClose!);
        _w.Kit.Seconds(0.5);
        Assert.Null(_w.UI.GetTop(0));
        // Two events are counted after both the Go tap and the close tap, while the test above
        // sees one straight after Go.
        Assert.Equal(2, Tracked("fb_like").Count);
        Assert.Contains("e_button", _w.Kit.Sounds);
    }

    [Theory]
    [InlineData(AccountType.Facebook, "Connect with Facebook", true)]
    [InlineData(AccountType.Apple, "Connect with Apple", false)]
    public void The_connect_prompt_titles_by_type_and_connect_closes_then_runs_the_step(AccountType type, string title, bool fbItem)
    {
        int connected = 0;
        // The step adds 1 when no dialog is on top and 100 otherwise. A final value of 1 therefore
        // proves two things at once: it ran a single time, and only after the prompt had closed.
        // Running early would give 100, running twice 2 or more.
        var d = _w.Open<ConnectSocailDialog>(OpenConnectSocialDialog.Create(type, () => connected += _w.UI.GetTop(0) == null ? 1 : 100));
        var v = d.view!;
        Assert.Equal(title, v.title!.text);
        Assert.Equal(fbItem, v.fbItem!.ActiveSelf);
        Assert.Equal("Continue", v.connectButton!.SceneObject.GetComponentInChildren<Text>()!.text);
        _w.Tap(v.connectButton);
        _w.Kit.Seconds(0.5);
        Assert.Equal(1, connected);
    }

    [Fact]
    public void Closing_the_connect_prompt_runs_nothing_and_a_foreign_view_holder_is_not_kept()
    {
        int connected = 0;
        var d = _w.Open<ConnectSocailDialog>(OpenConnectSocialDialog.Create(AccountType.Facebook, () => connected++));
        var held = d.view;
        // A view component from an unrelated object is offered to the open dialog, which must go
        // on using the view it already holds.
        d.SetView(new SceneObject("Other").AddComponent<SocialLoginView>());
        Assert.Same(held, d.view);
        _w.Tap(d.view!.closeButton!);
        _w.Kit.Seconds(0.5);
        Assert.Null(_w.UI.GetTop(0));
        Assert.Equal(0, connected);
    }
}
