using System.Numerics;
using common.events;
using game.controller;
using Quilmere.Engine;
using Quilmere.Tests.Data;
using Quilmere.Tests.UI;

namespace Quilmere.Tests.Shop;

/// <summary>
/// A headless engine with the built-in tables (the catalogue optionally replaced by a fixture), the dialog stack,
/// the router, the purchase controller, the app root listening to purchases, HUD counters and the shop templates.
/// Purchases go through the real purchase sheet, answered by the test.
/// </summary>
internal sealed class ShopWorld : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly UIManager UI;
    public readonly List<string> Sounds = new();
    public readonly List<string> Prompts = new();
    public readonly List<int> Granted = new();
    public readonly List<string> Opened = new();
    public readonly Canvas Screen;
    public readonly PurchaseLogic Purchases;

    public static readonly string[] Columns =
    [
        "id", "gp_prod_id", "ios_prod_id", "name", "order", "one_usd_value", "is_round", "tag", "extra_tag_color", "extra_tag",
        "icon_index", "title", "type", "product_type", "product_identifier_android", "product_identifier_ios", "price_dollar",
        "coin_num", "diamond_num", "hint1_num", "hint2_num", "hint3_num", "no_ads", "is_limited", "limited_time",
        "is_limited_number", "refresh", "sign_in", "first_ads", "no_diamond", "no_coin", "res", "extra_multiple", "item_pack",
    ];

    private static readonly HashSet<string> TextColumns =
        ["gp_prod_id", "ios_prod_id", "name", "icon_index", "title", "type", "product_identifier_android", "product_identifier_ios", "res", "item_pack"];

    /// <summary>A catalogue row; the named cells override plain defaults (a coin pack of 100 coins at 0.99, ordered by id).</summary>
    public static object[] Row(int id, string type, params (string Column, object Value)[] cells)
    {
        var row = Columns.Select(c => TextColumns.Contains(c) ? (object)"" : 0).ToArray();
        void Set(string c, object v) => row[Array.IndexOf(Columns, c)] = v;
        Set("id", id); Set("name", "Item " + id); Set("order", id); Set("extra_tag", -1); Set("icon_index", "bundle1");
        Set("type", type); Set("price_dollar", 0.99); Set("coin_num", 100); Set("item_pack", "-1");
        foreach (var (c, v) in cells) Set(c, v);
        return row;
    }

    public ShopWorld(params object[][] catalogue)
    {
        TableManager.Instance.LoadAll(TableFixtures.BuiltIn());
        if (catalogue.Length > 0) TableManager.Instance.GetIapStore().LoadTable(TableFixtures.Table(Columns, catalogue));
        UI = DialogTestKit.Prepare(Sounds);
        PuzzleTemplates.Register();
        ShopTemplates.Register();
        DialogTestKit.LoadPromptLayer();
        Purchases = StartRouterAndPurchases();
        Screen = UIFactory.CreateCanvas("Screen", 50);
        HudCounterTemplate.BuildCoins(Screen.Transform, new Vector2(-200, 560));
        HudCounterTemplate.BuildDiamonds(Screen.Transform, new Vector2(200, 560));
        var ev = EventManager.Instance!;
        ev.Listen<UIEvents.ShowPromptText>(e => Prompts.Add(e.text ?? ""));
        ev.Listen<SceneEvents.OpenRewardedAdToCoinDialog>(_ => Opened.Add("ad_to_coin"));
        ev.Listen<SceneEvents.OpenRemoveAdsDialog>(_ => Opened.Add("remove_ads"));
        ev.Listen<SceneEvents.OpenShopDialog>(_ => Opened.Add("shop"));
        User.HasAds = true;
        Host.Step();
        Sounds.Clear();
    }

    /// <summary>The router and the purchase controller, with the app root listening to purchases.</summary>
    public static PurchaseLogic StartRouterAndPurchases()
    {
        var runtime = GameRuntime.Instance!;
        runtime.AddLogic<SceneLogic>();
        var purchases = runtime.AddLogic<PurchaseLogic>();
        runtime.ListenToPurchases();
        return purchases;
    }

    public UserData User => GameRuntime.Instance!.GetUserData();
    public PurchaseSheet Sheet => PurchaseSheet.Instance;

    public void Send(GameEvent e) => EventManager.Instance!.Send(e);

    public void Seconds(double s) => Host.StepSeconds(s);

    public ShopDialog OpenShop(bool adReward = true)
    {
        Send(SceneEvents.OpenShopDialog.Create("", adReward, -1));
        var shop = ShopDialog.Instance!;
        Seconds(0.5);
        return shop;
    }

    public GiftBagDialog OpenOffer(int id)
    {
        Send(SceneEvents.OpenGiftBagDialog.Create(TableManager.Instance.GetIapStoreByID(id)));
        var offer = (GiftBagDialog)UI.GetTop(0)!;
        Seconds(0.5);
        return offer;
    }

    /// <summary>Taps the middle of an object on screen.</summary>
    public void Tap(Transform t)
    {
        var p = t.Position;
        Host.Tap(new Vector2(p.X, p.Y));
        Host.Step();
    }

    /// <summary>Buys through the sheet as a player would: asks, then answers Buy (or Cancel).</summary>
    public void Buy(int id, bool answer = true)
    {
        Send(IapEvents.IapBuyProduct.Create(id, ""));
        Assert.Equal(id.ToString(), Sheet.Desktop.ShowingProduct);
        Assert.True(Sheet.Desktop.Answer(answer));
    }

    /// <summary>The product analytics events of that name sent so far.</summary>
    public static List<TrackedEvent> Reports(string name) => ProductAnalytics.Instance.Events.Where(e => e.Name == name).ToList();

    public void Dispose()
    {
        TemplateRegistry.Clear();
        Host.Dispose();
    }
}
