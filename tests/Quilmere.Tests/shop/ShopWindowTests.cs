/*
 * Walks through the shop in a window session, once per language: the list, a coin pack, a
 * cancelled purchase, ad removal and an offer on top, with screenshots on the way. Buttons are
 * pressed by invoking their click handlers, and the purchase sheet is answered in code. Both
 * passes share one user and one dialog stack, so each must close the shop and turn ads back on
 * before the next begins.
 */
using System.Diagnostics;
using System.Numerics;
using game.controller;
using Quilmere.Engine;
using Quilmere.Tests.UI;
using Xunit.Abstractions;

namespace Quilmere.Tests.Shop;

public class ShopWindowTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void Shop_sheet_flight_ad_removal_and_offer_in_English_and_Chinese()
    {
        using var window = new WindowSession("Quilmere shop", output);
        var backend = window.Backend;
        var loc = window.LoadTablesAndTexts();
        var ui = DialogTestKit.Prepare(new List<string>());
        ShopTemplates.Register();
        DialogTestKit.LoadPromptLayer();
        ShopWorld.StartRouterAndPurchases();
        var runtime = GameRuntime.Instance!;
        var user = runtime.GetUserData();
        // Ads must be on, or the shop would not list the ad-removal item used below.
        user.HasAds = true;
        user.Coin = 200;
        EngineLoop.Step();
        var ev = common.events.EventManager.Instance!;

        foreach (var lang in new[] { "EN", "CHS" })
        {
            loc.CurrentLang = lang;
            ev.Send(SceneEvents.OpenShopDialog.Create("", true, -1));
            var shop = ShopDialog.Instance!;
            WindowSession.StepFor(1.2);
            WindowSession.AssertNoMissingGlyphs(shop.SceneObject);
            window.Shot($"shop-{lang}.png");

            // A coin pack: the sheet, then Buy and the coins fly.
            var pack = shop.items.Select(i => i.GetComponent<ShopOtherItemView>()).First(i => i != null && i.Num!.text == "+3000")!;
            pack.PayButton!.OnClick.Invoke();
            WindowSession.StepFor(0.3);
            Assert.True(PurchaseSheet.Instance.IsShowing);
            window.Shot($"sheet-{lang}.png");
            int coins = user.Coin;
            Assert.True(PurchaseSheet.Instance.Desktop.Answer(true));
            // The coins are added as soon as the sheet is answered; the flight that follows is
            // only shown.
            Assert.Equal(coins + 3000, user.Coin);
            WindowSession.StepFor(1.0);
            window.Shot($"coins-flying-{lang}.png");
            // Together with the 1.0 s above, this gives the flight time to end before the next
            // purchase.
            WindowSession.StepFor(2.5);

            // Cancel changes nothing.
            coins = user.Coin;
            pack.PayButton.OnClick.Invoke();
            EngineLoop.Step();
            Assert.True(PurchaseSheet.Instance.Desktop.Answer(false));
            WindowSession.StepFor(0.5);
            Assert.Equal(coins, user.Coin);

            // No Ads: the item leaves, the confirmation stays until OK.
            shop.removeAdsItem!.GetComponent<ShopOtherItemView>()!.PayButton!.OnClick.Invoke();
            EngineLoop.Step();
            Assert.True(PurchaseSheet.Instance.Desktop.Answer(true));
            WindowSession.StepFor(1.0);
            var confirm = Assert.IsType<RemoveAdsDialog>(ui.GetTop(0));
            WindowSession.AssertNoMissingGlyphs(confirm.SceneObject);
            window.Shot($"remove-ads-{lang}.png");
            // Buying alone leaves ads on; the flag changes when OK is pressed, as the next lines
            // check.
            Assert.True(user.HasAds);
            confirm.View!.okButton!.OnClick.Invoke();
            Assert.False(user.HasAds);
            WindowSession.StepFor(0.8);

            // An offer over the shop.
            ev.Send(SceneEvents.OpenGiftBagDialog.Create(TableManager.Instance.GetIapStoreByID(8)));
            WindowSession.StepFor(1.0);
            var offer = Assert.IsType<GiftBagDialog>(ui.GetTop(0));
            WindowSession.AssertNoMissingGlyphs(offer.SceneObject);
            window.Shot($"offer-{lang}.png");
            // The offer is closed first, so that the shop is on top again when its back button is
            // used.
            offer.OnCloseButtonClick();
            WindowSession.StepFor(0.6);
            shop.OnBackButtonClick();
            WindowSession.StepFor(1.0);
            // The shop must be gone here, since a request to open it while one is still up is
            // dropped and the next pass would then reuse the old language's dialog.
            Assert.Null(ShopDialog.Instance);
            // Undoes the ad removal for the next language.
            user.HasAds = true;
        }
    }
}
