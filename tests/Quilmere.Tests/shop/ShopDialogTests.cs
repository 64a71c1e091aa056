/*
 * Checks the shop dialog without a display: what it lists, how items look, who pays for a purchase
 * and what happens on leaving. Each test builds its own ShopWorld, usually with a small fixture
 * catalogue, and sets the user's state before opening the shop where the list depends on it.
 * Purchases go as events to the purchase sheet, which the test answers; the grants are then read
 * from the user and the reports from product analytics. Time moves only when a test steps the
 * host, so delays can be checked from both sides.
 */
using Quilmere.Engine;
using static Quilmere.Tests.Shop.ShopWorld;

namespace Quilmere.Tests.Shop;

public class ShopDialogTests
{
    // A catalogue with one row of every kind that matters to the list.
    private static readonly object[][] Catalogue =
    [
        Row(1, "coin", ("order", 5), ("extra_tag", 0), ("coin_num", 500)),
        Row(2, "diamond", ("order", -3), ("diamond_num", 20)),
        Row(3, "remove_ads", ("order", 2), ("price_dollar", 3.99)),
        Row(4, "inner_bank_coin", ("order", 1)),
        Row(5, "bundle", ("order", 3), ("extra_tag", 0), ("price_dollar", 5.0), ("coin_num", 1000), ("hint2_num", 3)),
        Row(6, "bundle", ("order", 4), ("no_diamond", 1), ("is_limited_number", 2)),
        Row(7, "diamond", ("order", 0), ("extra_tag", 20), ("diamond_num", 40)),
    ];

    /// <summary>
    /// Leaves out destroyed items that the shop's list may still hold, and keeps the order on
    /// screen.
    /// </summary>
    private static List<string> Listed(ShopDialog shop) =>
        shop.items.Where(EngineObject.IsAlive).Select(i => i.Name).ToList();

    /// <summary>
    /// Sorted by order, the rows run 7 (0), 4 (1), 3 (2), 5 (3), 6 (4), 1 (5). Row 4 is a bank row
    /// and row 2 has order -3, so both drop out. With ads on and the offer shown, that leaves
    /// PackItem, RemoveAdsItem, BundleItem, GiftBagItem, PackItem.
    /// </summary>
    [Theory]
    // ads on, offer never shown
    [InlineData(true, false, 0, "PackItem RemoveAdsItem BundleItem PackItem")]
    // ads off: no ad-removal item
    [InlineData(false, false, 0, "PackItem BundleItem PackItem")]
    // offer shown and under its limit: listed in the offer look, by order
    [InlineData(true, true, 1, "PackItem RemoveAdsItem BundleItem GiftBagItem PackItem")]
    // offer at its limit
    [InlineData(true, true, 2, "PackItem RemoveAdsItem BundleItem PackItem")]
    public void The_list_skips_negative_orders_bank_rows_ads_removal_without_ads_and_offers_not_shown_or_at_their_limit(
        bool hasAds, bool offerShown, int offerBought, string expected)
    {
        using var w = new ShopWorld(Catalogue);
        w.User.HasAds = hasAds;
        // Row 6 counts as an offer and needs this mark to be listed. Its limit is 2, so one
        // purchase keeps it in the list and two take it out.
        if (offerShown) w.User.AddPoppedIap(6);
        for (int i = 0; i < offerBought; i++) w.User.AddIapBuyCount(6);
        var shop = w.OpenShop();
        Assert.Equal(expected, string.Join(" ", Listed(shop)));
    }

    [Fact]
    public void Badges_prices_and_counts_follow_the_row_and_items_scale_in_one_after_another()
    {
        using var w = new ShopWorld(Catalogue);
        // Sent directly because OpenShop steps half a second, which would run past the start of
        // the animation.
        w.Send(SceneEvents.OpenShopDialog.Create("", true, -1));
        var shop = ShopDialog.Instance!;
        // Scale in over 0.3 s after i × 0.1 s: at 0.25 s the first is growing and the fourth has not started.
        Assert.All(shop.items, i => Assert.Equal(0f, i.Transform.LocalScale.X));
        w.Seconds(0.25);
        // The first item is 0.25 s into its 0.3 s growth; the upper bound of 1.2 leaves room for a
        // scale above 1.
        Assert.InRange(shop.items[0].Transform.LocalScale.X, 0.5f, 1.2f);
        Assert.Equal(0f, shop.items[3].Transform.LocalScale.X);
        // This makes 0.95 s in all, while the fourth and last item is done at 0.6 s (0.3 s wait +
        // 0.3 s growth).
        w.Seconds(0.7);
        Assert.All(shop.items, i => Assert.Equal(1f, i.Transform.LocalScale.X, 3));

        var diamondPack = shop.items[0].GetComponent<ShopOtherItemView>()!;   // order 0, extra 20
        var coinPack = shop.items[3].GetComponent<ShopOtherItemView>()!;      // order 5, extra 0
        var bundle = shop.items[2].GetComponent<ShopBundleItemView>()!;       // extra 0, price 5
        Assert.Equal(("+40", "$ 0.99", true, "+20%\nValue"), (diamondPack.Num!.text, diamondPack.PayButtonText!.text,
            diamondPack.extraTag!.ActiveSelf, diamondPack.extraText!.text));
        // An extra of 0 hides the tag on a pack, while the bundle below still shows its badge with
        // "+0%".
        Assert.Equal(("+500", false), (coinPack.Num!.text, coinPack.extraTag!.ActiveSelf));
        Assert.Equal(("$ 5", true, "+0%\nValue"), (bundle.priceText!.text, bundle.extraBg!.ActiveSelf, bundle.extraText!.text));
        Assert.Equal(("+1000", "+3"), (bundle.coinNum!.text, bundle.hint2Num!.text));
        // Row 5 has no Hint1, so the whole parent object of that count is hidden, not just its
        // text; without a purchase limit the limit text is hidden too.
        Assert.Equal((false, true, false), (bundle.hint1Num!.Transform.Parent!.SceneObject.ActiveSelf,
            bundle.hint2Num.Transform.Parent!.SceneObject.ActiveSelf, bundle.limitText!.SceneObject.ActiveSelf));
        Assert.Equal("$ 3.99", shop.removeAdsItem!.GetComponent<ShopOtherItemView>()!.PayButtonText!.text);
    }

    [Fact]
    public void A_second_request_is_dropped_and_the_shop_stands_above_a_story()
    {
        using var w = new ShopWorld(Catalogue);
        // The flag is static and would outlive this test, so the finally block must clear it even
        // when a check fails.
        CommonPlotLayer.Showing = true;
        try
        {
            var shop = w.OpenShop();
            int count = w.UI.Dialogs.Count;
            w.Send(SceneEvents.OpenShopDialog.Create("", true, -1));
            Assert.Equal(count, w.UI.Dialogs.Count);
            Assert.Equal(ShopDialog.StorySortingOrder, shop.SortingOrder);
            // Pins the number as well as the constant, so changing the constant alone also fails
            // here.
            Assert.Equal(10004, shop.SortingOrder);
        }
        finally { CommonPlotLayer.Showing = false; }
    }

    [Fact]
    public void A_cancelled_sheet_changes_nothing_and_only_one_sheet_shows_at_a_time()
    {
        using var w = new ShopWorld(Catalogue);
        var shop = w.OpenShop();
        int coins = w.User.Coin;
        w.Send(IapEvents.IapBuyProduct.Create(1, ""));
        w.Send(IapEvents.IapBuyProduct.Create(7, ""));   // refused: the first sheet is still up
        // Product 1 still showing proves that the second request neither replaced the first sheet
        // nor queued over it.
        Assert.Equal("1", w.Sheet.Desktop.ShowingProduct);
        w.Tap(w.Sheet.Desktop.CancelButton!.Transform);
        Assert.False(w.Sheet.IsShowing);
        w.Seconds(1);
        Assert.Equal((coins, 0, false), (w.User.Coin, w.User.GetIapBuyCount(1), shop.bought));
        var names = w.Sheet.Journal.Calls.Select(c => c.Name).ToList();
        Assert.Contains("\"call\":\"cancelled\"", File.ReadAllText(w.Sheet.Journal.FilePath));
        // One entry per step, in order: the request for 1, the refusal of 7, the cancelling of 1.
        Assert.Equal(new[] { "purchase", "refused", "cancelled" }, names);
    }

    [Fact]
    public void Each_type_is_granted_by_the_shop_and_reported_as_finished()
    {
        using var w = new ShopWorld(
            Row(1, "coin", ("coin_num", 500), ("no_ads", 1)),
            Row(2, "diamond", ("diamond_num", 20)),
            Row(3, "bundle", ("coin_num", 1000), ("diamond_num", 5), ("hint1_num", 1), ("hint2_num", 2), ("hint3_num", 3), ("no_ads", 1)),
            Row(4, "remove_ads"));
        var shop = w.OpenShop();
        int coins = w.User.Coin;

        // A coin pack that also removes ads: coins at once, ads off only when the flight has landed.
        w.Tap(shop.items[0].GetComponent<ShopOtherItemView>()!.PayButton!.Transform);
        Assert.True(w.Sheet.Desktop.Answer(true));
        // Checked before any time passes: the coins and the count are there at once, but ads are
        // still on.
        Assert.Equal((coins + 500, true, 1), (w.User.Coin, w.User.HasAds, w.User.GetIapBuyCount(1)));
        w.Seconds(4);
        Assert.False(w.User.HasAds);
        Assert.Single(w.Prompts);

        // Ads go back on so that the bundle below has something to switch off.
        w.User.HasAds = true;
        w.Buy(2);
        // A diamond pack does not set HasIAP; the bundle bought next does.
        Assert.Equal((20, false), (w.User.Diamond, w.User.HasIAP));

        w.Prompts.Clear();
        w.Buy(3);
        // Coins rise by 500 + 1000 only: the diamond row also carries the default coin_num of 100,
        // which must not be paid. Diamonds are 20 + 5. Unlike the coin pack, the bundle switches
        // ads off without waiting for a flight.
        Assert.Equal((coins + 1500, 25, true, false), (w.User.Coin, w.User.Diamond, w.User.HasIAP, w.User.HasAds));
        Assert.Equal((1, 2, 3), (w.User.BoosterCount(BoosterType.Hint1), w.User.BoosterCount(BoosterType.Hint2), w.User.BoosterCount(BoosterType.Hint3)));
        Assert.Single(w.Prompts);   // "ads removed" once
        Assert.Equal(3, Reports("iap_finish").Count);
        Assert.Empty(Reports("iap_budan"));
        Assert.True(shop.bought);
    }

    [Fact]
    public void The_ad_removal_item_leaves_at_once_and_ads_stay_on_until_ok_whatever_the_back_key_or_mask()
    {
        using var w = new ShopWorld(Row(4, "remove_ads"));
        var shop = w.OpenShop();
        var item = shop.removeAdsItem!;
        w.Buy(4);
        w.Host.Step();
        // One engine step after the purchase is enough for the item to be gone, well before the
        // confirmation is answered.
        Assert.False(EngineObject.IsAlive(item));
        w.Seconds(0.6);
        var dialog = Assert.IsType<RemoveAdsDialog>(w.UI.GetTop(0));
        Assert.Equal("RemoveAds_Dialog", dialog.DialogName);
        w.Host.Backend.PressKey(Key.Escape);
        w.Seconds(0.3);
        w.UI.OnClickMask();
        w.Seconds(0.3);
        // Neither the back key nor a tap on the mask may close this dialog, since only OK switches
        // the ads off.
        Assert.Same(dialog, w.UI.GetTop(0));
        Assert.True(w.User.HasAds);
        w.Tap(dialog.View!.okButton!.Transform);
        Assert.False(w.User.HasAds);
        w.Seconds(0.5);
        Assert.Same(shop, w.UI.GetTop(0));
    }

    [Fact]
    public void The_count_rises_after_every_listener_and_the_shop_list_updates_half_a_second_later()
    {
        using var w = new ShopWorld(
            Row(5, "bundle", ("is_limited_number", 1)),
            Row(6, "bundle", ("first_ads", 1), ("is_limited_number", 3)),
            Row(4, "remove_ads"));
        // Row 6 is an offer and is listed only once it has been shown, so this has to come before
        // the shop opens.
        w.User.AddPoppedIap(6);
        var shop = w.OpenShop();
        var seen = new List<int>();
        common.events.EventManager.Instance!.Listen<IapEvents.IapSuccess>(e => seen.Add(w.User.GetIapBuyCount(e.id)));

        w.Buy(5);
        // The listener read 0 while the purchase was being announced, so the count is raised only
        // after the listeners have run; once Buy returns it is 1.
        Assert.Equal(new[] { 0 }, seen);
        Assert.Equal(1, w.User.GetIapBuyCount(5));
        w.Seconds(0.6);
        // A plain bundle passes the listing whatever its count: it stays.
        Assert.True(shop.Lists(5));

        w.Buy(6);
        // The purchase is checked at 0.4 s and again at 0.6 s, on either side of the half-second
        // delay.
        w.Seconds(0.4);
        Assert.True(shop.Lists(6));
        w.Seconds(0.2);
        // An offer leaves after its purchase, and takes the ad-removal item with it.
        Assert.False(shop.Lists(6));
        Assert.False(shop.Lists(4));
        Assert.Null(shop.removeAdsItem);
    }

    [Fact]
    public void An_offer_bought_over_the_shop_is_paid_once_by_the_offer_and_the_shop_only_notes_it()
    {
        using var w = new ShopWorld(Row(6, "bundle", ("no_diamond", 1), ("is_limited_number", 2), ("coin_num", 300), ("hint3_num", 2)));
        var shop = w.OpenShop();
        var offer = w.OpenOffer(6);
        int coins = w.User.Coin;
        w.Tap(offer.View!.buyButton!.Transform);
        Assert.True(w.Sheet.Desktop.Answer(true));
        // A single payment gives exactly 300 coins and 2 boosters; if the shop underneath paid as
        // well, these amounts would double.
        Assert.Equal((coins + 300, 2, 1), (w.User.Coin, w.User.BoosterCount(BoosterType.Hint3), w.User.GetIapBuyCount(6)));
        Assert.Single(Reports("iap_finish"));
        Assert.Empty(Reports("iap_budan"));
        Assert.True(shop.bought);
        // Touch is off as soon as the purchase succeeds, so the closing offer cannot be tapped
        // again.
        Assert.False(offer.IsTouchEnabled());
        w.Seconds(1);
        Assert.False(EngineObject.IsAlive(offer));
        Assert.Same(shop, w.UI.GetTop(0));
        Assert.False(shop.Lists(6));
    }

    [Fact]
    public void With_no_selling_dialog_on_top_the_app_root_pays_and_reports_an_unattended_purchase()
    {
        using var w = new ShopWorld(Row(3, "bundle", ("coin_num", 1000), ("diamond_num", 4), ("hint2_num", 1)), Row(9, "remove_ads"));
        int coins = w.User.Coin;
        // No shop or offer is open here, so the app root has to grant the row and report it as
        // iap_budan instead of iap_finish.
        w.Buy(3);
        Assert.Equal((coins + 1000, 4, 1, true), (w.User.Coin, w.User.Diamond, w.User.BoosterCount(BoosterType.Hint2), w.User.HasIAP));
        Assert.Single(Reports("iap_budan"));
        Assert.Empty(Reports("iap_finish"));
        w.Buy(9);
        // Ad removal is not applied silently: the app root opens the confirmation dialog for it.
        Assert.Equal("remove_ads", w.Opened[^1]);
        // A purchase whose row left the catalogue grants nothing.
        w.Purchases.AcceptIap(77);
        Assert.Equal(coins + 1000, w.User.Coin);
    }

    /// <summary>
    /// For a user with HasIAP the offer stops at 20000 coins, so 19999 still gets it; without
    /// HasIAP even 900000 coins do not stop it. A purchase in this visit, or a shop opened without
    /// the ad reward, rules it out.
    /// </summary>
    [Theory]
    // bought nothing; HasIAP; coins; shop offers rewarded coins → expected
    [InlineData(false, true, 20000, true, false)]
    [InlineData(false, true, 19999, true, true)]
    [InlineData(false, false, 900000, true, true)]
    [InlineData(true, false, 0, true, false)]
    [InlineData(false, false, 0, false, false)]
    public void Leaving_empty_handed_offers_coins_for_an_ad_half_a_second_later(bool buyDiamonds, bool hasIap, int coins, bool haveRv, bool offered)
    {
        using var w = new ShopWorld(Row(2, "diamond", ("diamond_num", 20)));
        w.User.HasIAP = hasIap;
        w.User.Coin = coins;
        var shop = w.OpenShop(haveRv);
        if (buyDiamonds) w.Buy(2);
        w.Host.Backend.PressKey(Key.Escape);
        // Leaves by the back key, then looks at 0.4 s and 0.7 s, so the offer must come between
        // the two.
        w.Seconds(0.4);
        Assert.DoesNotContain("ad_to_coin", w.Opened);
        w.Seconds(0.3);
        Assert.Equal(offered, w.Opened.Contains("ad_to_coin"));
        Assert.False(EngineObject.IsAlive(shop));
        Assert.Null(ShopDialog.Instance);
        // Fails only if HasIAP went from false to true, which buying diamonds must not cause.
        Assert.False(w.User.HasIAP && !hasIap);
    }

    [Fact]
    public void A_shop_opened_over_the_home_screen_never_makes_the_exit_offer()
    {
        using var w = new ShopWorld(Row(2, "diamond"));
        Assert.True(w.UI.PushDialog<MainRoomDialog>(Quilmere.Tests.UI.DialogTestKit.Plain) != null);
        var shop = w.OpenShop(adReward: true);
        // The request asked for the ad reward, but the home dialog underneath overrides it.
        Assert.False(shop.haveRv);
    }

    [Fact]
    public void Every_catalogue_row_has_its_built_in_picture_and_an_unsafe_index_picks_none()
    {
        // With no rows passed in, the built-in catalogue stays loaded, so this covers the real
        // rows.
        using var w = new ShopWorld();
        // Collects the icon indexes that have no picture, so a failure lists them by name.
        var missing = TableManager.Instance.GetIapStore().entries.Where(r => ShopArt.IapIcon(r.IconIndex) == null).Select(r => r.IconIndex).ToList();
        Assert.Empty(missing);
        Assert.Null(ShopArt.IapIcon("../ui/coin"));
        Assert.Null(ShopArt.IapIcon(""));
    }

    [Fact]
    public void A_bank_bought_with_no_piggy_dialog_open_is_paid_once_by_the_app_root_and_left_empty_even_over_the_shop()
    {
        using var w = new ShopWorld(Row(12, "inner_bank_coin", ("order", -1)), Row(1, "coin"));
        w.User.PiggyBankType = 1;
        w.User.SetPiggyBankValue(900);
        // Reads the value back from the user, so the check compares with what the bank really
        // holds and not with the 900 passed in.
        int paid = w.User.PiggyBankValue, coins = w.User.Coin;
        Assert.True(paid > 0);
        var shop = w.OpenShop();
        w.Buy(12);
        Assert.Equal(coins + paid, w.User.Coin);
        Assert.Equal(0, w.User.PiggyBankValue);
        Assert.True(shop.bought);
        // Although the shop is on top, it only notes the purchase; the app root pays for the bank,
        // hence iap_budan and no iap_finish.
        Assert.Single(Reports("iap_budan"));
        Assert.Empty(Reports("iap_finish"));
    }

    [Fact]
    public void A_tapped_item_gone_before_the_purchase_completes_lets_the_coins_fly_from_the_shop()
    {
        using var w = new ShopWorld(Row(1, "coin", ("coin_num", 50)));
        var shop = w.OpenShop();
        var item = shop.items[0].GetComponent<ShopOtherItemView>()!;
        w.Tap(item.PayButton!.Transform);
        Assert.Equal("1", w.Sheet.Desktop.ShowingProduct);
        // The item goes while its sheet is still waiting for an answer, and the step lets the
        // destruction take effect before the purchase completes.
        EngineObject.Destroy(item.SceneObject);
        w.Host.Step();
        int coins = w.User.Coin;
        Assert.True(w.Sheet.Desktop.Answer(true));
        Assert.Equal(coins + 50, w.User.Coin);
        // The coins alone would not show a failed flight, so the log is searched for exceptions
        // too.
        Assert.DoesNotContain(w.Host.Logs.Messages, m => m.Contains("Exception", StringComparison.Ordinal));
    }
}
