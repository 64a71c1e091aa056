/*
 * Covers the gift bag offers: which catalogue rows a rule pops, how purchase limits and refresh
 * periods act on them, and how an offer leads on to the shop. Each test builds a ShopWorld from
 * its own rows, triggers a rule through GiftBagManager or a sent event, and then reads the open
 * offers, the user's counts and the shop's list. A purchase takes two steps, a tap on the buy
 * button and then an answer on the store sheet. Showing an offer also marks its row as popped on
 * the user, and the shop's listing depends on that mark.
 */
using Quilmere.Engine;
using static Quilmere.Tests.Shop.ShopWorld;

namespace Quilmere.Tests.Shop;

public class GiftBagTests
{
    /// <summary>
    /// Ids come in the order of the dialog list, so stacked offers can be compared as a sequence.
    /// Offers already destroyed are left out even if the list still holds them.
    /// </summary>
    private static List<int> OfferIds(ShopWorld w) =>
        w.UI.Dialogs.OfType<GiftBagDialog>().Where(EngineObject.IsAlive).Select(d => d.entry!.Id).ToList();

    [Fact]
    public void Short_of_diamonds_pops_the_first_no_diamond_row_under_its_limit_until_bought_out_then_the_next_then_none()
    {
        // Row 1 has a limit of 0 and is passed over. Row 2 may be bought twice and row 3 once,
        // which gives 2, 2, 3 and then no offer.
        using var w = new ShopWorld(
            Row(1, "bundle", ("no_diamond", 1), ("is_limited_number", 0)),
            Row(2, "bundle", ("no_diamond", 1), ("is_limited_number", 2), ("diamond_num", 30)),
            Row(3, "bundle", ("no_diamond", 1), ("is_limited_number", 1)));
        var gifts = GiftBagManager.Instance!;
        var popped = new List<int>();
        // Three purchases and one refusal need four rounds. The fixed bound also ends the loop if
        // a limit is not respected.
        for (int round = 0; round < 4; round++)
        {
            bool answered = gifts.CheckPopNoDiamondGiftBag();
            var top = w.UI.GetTop(0) as GiftBagDialog;
            if (!answered)
            {
                // Zero marks the round in which nothing popped, as no row here has that id.
                popped.Add(0);
                break;
            }
            popped.Add(top!.entry!.Id);
            w.Seconds(0.5);
            w.Tap(top.View!.buyButton!.Transform);
            Assert.True(w.Sheet.Desktop.Answer(true));
            w.Seconds(1);
        }
        Assert.Equal(new[] { 2, 2, 3, 0 }, popped);
        // Two purchases of row 2 at 30 diamonds each; row 3 carries none.
        Assert.Equal(60, w.User.Diamond);
        // The limit-0 row never popped; offered another way it stays in the shop.
        w.User.AddPoppedIap(1);
        var shop = w.OpenShop();
        Assert.True(shop.Lists(1));
        // Row 2 was popped, but it has been bought up to its limit of 2 and is no longer listed.
        Assert.False(shop.Lists(2));
    }

    [Fact]
    public void First_ads_rows_pop_stacked_once_a_run_and_sign_in_rows_wait_for_room_two_and_pop_once()
    {
        using var w = new ShopWorld(
            Row(1, "bundle", ("first_ads", 1)),
            Row(2, "bundle", ("sign_in", 1)),
            Row(3, "bundle", ("first_ads", 1), ("is_limited_number", 1)),
            Row(4, "bundle", ("no_coin", 1)));
        w.User.AddIapBuyCount(3);   // limits do not stop a rule pop
        var gifts = GiftBagManager.Instance!;
        gifts.Init();
        gifts.CheckPopFirstAdsGiftBag();
        Assert.Equal(new[] { 1, 3 }, OfferIds(w));
        // A second call in the same run adds nothing, so the count stays at 2.
        gifts.CheckPopFirstAdsGiftBag();
        Assert.Equal(2, OfferIds(w).Count);

        w.Send(AccountEvents.SyncAccountSuccess.Create());
        w.Send(PlotEvents.OnStoryClose.Create());
        w.Seconds(1);
        Assert.Equal(2, OfferIds(w).Count);   // no room 2 yet
        // The sign-in rule looks for data of room 2, and an empty RoomData is enough. The
        // story-close event has to be sent again afterwards, since the earlier one found no room.
        w.User.RoomDatas[2] = new RoomData();
        w.Send(PlotEvents.OnStoryClose.Create());
        // The two waits bracket the pop, which comes between 0.4 s and 0.6 s after the event.
        w.Seconds(0.4);
        Assert.Equal(2, OfferIds(w).Count);
        w.Seconds(0.2);
        Assert.Equal(new[] { 1, 3, 2 }, OfferIds(w));
        w.Send(AccountEvents.SyncAccountSuccess.Create());
        w.Seconds(1);
        Assert.Equal(3, OfferIds(w).Count);
        // Shown offers are offered: the shop lists them (not the no-coin row, which no rule pops).
        Assert.True(w.User.IsIapPopped(2));
        Assert.False(w.User.IsIapPopped(4));
    }

    [Fact]
    public void A_sign_in_pop_under_the_loading_screen_waits_until_it_has_gone()
    {
        using var w = new ShopWorld(Row(2, "bundle", ("sign_in", 1)));
        Quilmere.Tests.UI.DialogTestKit.RegisterDialog(GameRuntime.LOADING_DIALOG_NAME, 0, 0, Color.White, Vector2Zero);
        var loading = w.UI.PushDialog<MainLoadingDialog>(GameRuntime.LOADING_DIALOG_NAME)!;
        // Room 2 is in place before the sync event, so the loading dialog is the one thing left
        // that can hold the offer back.
        w.User.RoomDatas[2] = new RoomData();
        GiftBagManager.Instance!.Init();
        w.Send(AccountEvents.SyncAccountSuccess.Create());
        w.Seconds(0.5);
        Assert.Empty(OfferIds(w));
        w.UI.PopDialog(loading);
        w.Seconds(0.5);
        Assert.Equal(new[] { 2 }, OfferIds(w));
        Assert.True(GiftBagManager.Instance.poppedSignInGiftBag);
    }

    private static readonly System.Numerics.Vector2 Vector2Zero = System.Numerics.Vector2.Zero;

    [Fact]
    public void A_refresh_period_counts_from_the_first_showing_and_forgets_count_and_mark_at_the_first_check_after_it()
    {
        // The period is 60 minutes and starts at the first showing at 10:00. Neither the purchase
        // at 10:10 nor the second showing at 10:30 moves it, so it is still running at 11:00 and
        // over at 11:01.
        using var w = new ShopWorld(Row(8, "bundle", ("sign_in", 1), ("is_limited_number", 1), ("refresh", 60)), Row(1, "coin"));
        try
        {
            var day = new DateTime(2026, 5, 4, 10, 0, 0);
            // A zero offset makes local time and UTC agree on any machine. The clock is static, so
            // it is reset in the finally block even when an assertion fails.
            void At(int h, int m) => DeviceClock.Set(DateTime.SpecifyKind(day.Date.AddHours(h).AddMinutes(m), DateTimeKind.Utc), TimeSpan.Zero);
            At(10, 0);
            var offer = w.OpenOffer(8);
            Assert.True(w.User.GetIapRefreshTime(8, out var start));
            At(10, 10);
            w.Tap(offer.View!.buyButton!.Transform);
            Assert.True(w.Sheet.Desktop.Answer(true));
            w.Seconds(1);
            At(10, 30);
            offer = w.OpenOffer(8);
            offer.CloseDialog();
            w.Seconds(0.5);
            Assert.True(w.User.GetIapRefreshTime(8, out var again));
            Assert.Equal(start, again);
            var shop = w.OpenShop();
            Assert.False(shop.Lists(8));   // bought out
            shop.OnBackButtonClick();
            w.Seconds(1);

            At(11, 0);
            LimitIAPManager.Instance!.UpdateIapState();
            Assert.Equal(1, w.User.GetIapBuyCount(8));   // exactly 60 minutes: not yet
            At(11, 1);
            // Opening the shop runs the state check by itself, so no call to UpdateIapState is
            // needed here.
            shop = w.OpenShop();
            Assert.Equal((0, false, false), (w.User.GetIapBuyCount(8), w.User.IsIapPopped(8), w.User.GetIapRefreshTime(8, out _)));
            Assert.False(shop.Lists(8));   // forgotten: out until a rule offers it again
        }
        finally { DeviceClock.Reset(); }
    }

    [Fact]
    public void A_stored_time_of_a_row_gone_from_the_catalogue_is_skipped()
    {
        // Item 99 has a stored time and count but no row to take a period from. The update must
        // neither throw nor drop the count.
        using var w = new ShopWorld(Row(1, "coin"));
        w.User.UpadteIapRefreshTime(99);
        w.User.AddIapBuyCount(99);
        LimitIAPManager.Instance!.UpdateIapState();
        Assert.Equal(1, w.User.GetIapBuyCount(99));
    }

    [Fact]
    public void The_offer_shows_its_row_stands_above_a_story_and_more_opens_the_shop_half_a_second_later()
    {
        using var w = new ShopWorld(Row(8, "bundle", ("first_ads", 1), ("name", "Welcome"), ("coin_num", 1000), ("hint1_num", 2),
            ("no_ads", 1), ("extra_tag", 0), ("price_dollar", 1.99), ("is_limited_number", 2)));
        // The flag is static and is put back in the finally block. The sorting order is read after
        // that, so it has to be settled while the offer opens.
        CommonPlotLayer.Showing = true;
        GiftBagDialog offer;
        try { offer = w.OpenOffer(8); }
        finally { CommonPlotLayer.Showing = false; }
        var v = offer.View!;
        Assert.Equal((10003, 10002), (offer.SortingOrder, w.UI.blackMask!.SortingOrder));
        Assert.Equal(("Welcome", "+1000", "$ 1.99"), (v.titleText!.text, v.coinNum!.text, v.priceText!.text));
        // Each part follows its column: hints and ad removal were given, diamonds were not, and
        // extra_tag is 0.
        Assert.Equal((true, false, true, false), (v.hint1Item!.SceneObject.ActiveSelf, v.diamondItem!.SceneObject.ActiveSelf,
            v.removeAds[0].ActiveSelf, v.extraTag!.ActiveSelf));
        Assert.True(v.limitText!.SceneObject.ActiveSelf);
        // The reported reason is the rule column set on the row, even though the test opened the
        // offer itself.
        Assert.Equal("first_ads", Assert.Single(Reports("coupon_package"))["reason"]);

        w.Tap(v.moreButton!.Transform);
        w.Seconds(0.4);
        Assert.Null(ShopDialog.Instance);
        w.Seconds(0.2);
        Assert.NotNull(ShopDialog.Instance);
        Assert.False(EngineObject.IsAlive(offer));
    }
}
