using System.Diagnostics;
using System.Numerics;
using game.controller;
using Quilmere.Engine;
using Quilmere.Tests.UI;
using Xunit.Abstractions;

namespace Quilmere.Tests.Shop;

public class ShopWindowTests(ITestOutputHelper output)
{
    private static void StepFor(double seconds)
    {
        var sw = Stopwatch.StartNew();
        do EngineLoop.Step(); while (sw.Elapsed.TotalSeconds < seconds);
    }

    private static void StepUntil(Func<bool> done, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!done() && sw.Elapsed.TotalSeconds < 30) EngineLoop.Step();
        Assert.True(done(), what + " did not finish");
    }

    private static void NoMissingGlyphs(SceneObject root)
    {
        foreach (var t in root.GetComponentsInChildren<Text>(false))
            Assert.False(t.HasMissingGlyphs, $"\"{t.text}\" lacks glyphs");
    }

    [DisplayFact]
    public void Shop_sheet_flight_ad_removal_and_offer_in_English_and_Chinese()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "quilmere-shopwin-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Paths.PersistentDataPath = dataDir;
        // Set QUILMERE_UI_SHOT_DIR to a folder to keep the pictures.
        var keep = Environment.GetEnvironmentVariable("QUILMERE_UI_SHOT_DIR");
        var backend = new WindowBackend("Quilmere shop " + Environment.ProcessId, 540, 960);
        EngineLoop.Initialize(backend);
        try
        {
            TableManager.ResetForTests();
            LoadTableManager.CurrentGroupId = () => 0;
            var loader = LoadTableManager.Instance!;
            loader.LoadTableFile();
            bool parsed = false;
            loader.AnalysisTable(() => parsed = true);
            StepUntil(() => parsed, "table parse");
            var loc = LocalizationManager.Instance!;
            bool ready = false;
            loc.Init(() => ready = true);
            StepUntil(() => ready, "text preparation");
            var ui = DialogTestKit.Prepare(new List<string>());
            ShopTemplates.Register();
            PromptLayerTemplate.Register();
            var pools = ReusableObjectManager.Instance!;
            pools.reusablePool = PromptLayerTemplate.FlyPools(pools.Transform);
            bool filled = false;
            pools.Init(() => filled = true);
            StepUntil(() => filled, "pools");
            CommonPromptLayer.Load();
            var runtime = GameRuntime.Instance!;
            runtime.AddLogic<SceneLogic>();
            runtime.AddLogic<PurchaseLogic>();
            runtime.ListenToPurchases();
            var user = runtime.GetUserData();
            user.HasAds = true;
            user.Coin = 200;
            EngineLoop.Step();
            var ev = common.events.EventManager.Instance!;

            foreach (var lang in new[] { "EN", "CHS" })
            {
                loc.CurrentLang = lang;
                ev.Send(SceneEvents.OpenShopDialog.Create("", true, -1));
                var shop = ShopDialog.Instance!;
                StepFor(1.2);
                NoMissingGlyphs(shop.SceneObject);
                Shot(backend, dataDir, keep, $"shop-{lang}.png");

                // A coin pack: the sheet, then Buy and the coins fly.
                var pack = shop.items.Select(i => i.GetComponent<ShopOtherItemView>()).First(i => i != null && i.Num!.text == "+3000")!;
                pack.PayButton!.OnClick.Invoke();
                StepFor(0.3);
                Assert.True(PurchaseSheet.Instance.IsShowing);
                Shot(backend, dataDir, keep, $"sheet-{lang}.png");
                int coins = user.Coin;
                Assert.True(PurchaseSheet.Instance.Desktop.Answer(true));
                Assert.Equal(coins + 3000, user.Coin);
                StepFor(1.0);
                Shot(backend, dataDir, keep, $"coins-flying-{lang}.png");
                StepFor(2.5);

                // Cancel changes nothing.
                coins = user.Coin;
                pack.PayButton.OnClick.Invoke();
                EngineLoop.Step();
                Assert.True(PurchaseSheet.Instance.Desktop.Answer(false));
                StepFor(0.5);
                Assert.Equal(coins, user.Coin);

                // No Ads: the item leaves, the confirmation stays until OK.
                shop.removeAdsItem!.GetComponent<ShopOtherItemView>()!.PayButton!.OnClick.Invoke();
                EngineLoop.Step();
                Assert.True(PurchaseSheet.Instance.Desktop.Answer(true));
                StepFor(1.0);
                var confirm = Assert.IsType<RemoveAdsDialog>(ui.GetTop(0));
                NoMissingGlyphs(confirm.SceneObject);
                Shot(backend, dataDir, keep, $"remove-ads-{lang}.png");
                Assert.True(user.HasAds);
                confirm.View!.okButton!.OnClick.Invoke();
                Assert.False(user.HasAds);
                StepFor(0.8);

                // An offer over the shop.
                ev.Send(SceneEvents.OpenGiftBagDialog.Create(TableManager.Instance.GetIapStoreByID(8)));
                StepFor(1.0);
                var offer = Assert.IsType<GiftBagDialog>(ui.GetTop(0));
                NoMissingGlyphs(offer.SceneObject);
                Shot(backend, dataDir, keep, $"offer-{lang}.png");
                offer.OnCloseButtonClick();
                StepFor(0.6);
                shop.OnBackButtonClick();
                StepFor(1.0);
                Assert.Null(ShopDialog.Instance);
                user.HasAds = true;
            }
        }
        finally
        {
            EngineLoop.Shutdown();
            TableManager.ResetForTests();
            try { Directory.Delete(dataDir, true); } catch { }
        }
    }

    private void Shot(WindowBackend backend, string dir, string? keep, string name)
    {
        string path = Path.Combine(dir, name);
        Assert.True(backend.SaveScreenshot(path));
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, name), true);
        }
        output.WriteLine("screenshot: " + path);
    }
}
