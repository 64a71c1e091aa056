/*
 * Builds the shop's object tree in code and fills in the ShopView that ShopDialog works from.
 * Build lays out the sheet, then calls BuildBundle and BuildPack twice each for the four row
 * templates, parked under an inactive holder. ShopDialog copies those templates into the scroll
 * content, fills in the texts and stacks the copies by their heights, using ListPadding and
 * ListGap from here. Texts left empty here are the ones the dialog writes for each row.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// The shop's template: a full-screen sheet with the title band, the coin and diamond counters, a back button, a
/// scrolled list and the four hidden item templates the dialog copies into it.
/// </summary>
public static class ShopDialogTemplate
{
    public const string Path = "Dialogs/" + ShopDialog.ResName;
    public const float ListPadding = 16;
    public const float ListGap = 14;
    public const float TopBar = 150;
    /// <summary>
    /// The heights of BundleSize and PackSize also set the spacing of the list, because
    /// ShopDialog.LayoutItems reads each copy's own height.
    /// </summary>
    public static readonly Vector2 BundleSize = new(660, 290);
    public static readonly Vector2 PackSize = new(660, 150);
    public static readonly Vector2 PayButtonSize = new(200, 84);

    private static float W => Screen.ReferenceWidth;
    private static float H => Screen.ReferenceHeight;

    public static SceneObject Build(Transform? parent)
    {
        var view = DialogTemplate.Create<ShopView>(ShopDialog.ResName, parent);
        var root = view.Transform;
        var sheet = UIKit.NewImage("Panel", root, "panel", Vector2.Zero, new Vector2(W, H));
        sheet.RaycastTarget = true;
        var p = sheet.Transform;

        // Positions count from the middle of the sheet, so half the height is its top edge and the
        // header parts hang down from there.
        float top = H / 2;
        var band = UIKit.NewImage("TitleBand", p, "panel_title", new Vector2(0, top - 60), new Vector2(320, DialogFrame.TitleBandHeight));
        UIKit.NewLabel("Title", band.Transform, new Vector2(0, 4), new Vector2(280, 80), Tr("TID_UI_SHOP"), 40, UIKit.White).BestFit(24, 40);
        view.backButton = UIKit.IconButton("BackButton", p, "icon_back", new Vector2(-W / 2 + 60, top - 60), new Vector2(76, 76));
        HudCounterTemplate.BuildCoins(p, new Vector2(-W / 2 + 230, top - 120 - 10));
        HudCounterTemplate.BuildDiamonds(p, new Vector2(W / 2 - 170, top - 120 - 10));
        // One picture shared by the diamond packs; ShopDialog prefers it to the icon a row names.
        view.diamondSprite = UIKit.GetSprite("shop_diamond_2");

        // With its centre at -85 and a height of H - 190, the list runs from 180 below the top
        // edge, clear of the title and counters, to 10 above the bottom edge.
        float listH = H - TopBar - 40;
        var scroll = UIFactory.CreateScrollView("ScrollView", p, new Vector2(0, -TopBar / 2 - 10), new Vector2(W - 20, listH), new Color(0, 0, 0, 0));
        scroll.MovementType = ScrollRect.MovementTypes.Elastic;
        view.scrollRect = scroll;
        view.itemRoot = scroll.Content;
        // The inactive parent keeps the templates out of sight; a copy shows because ShopDialog
        // moves it under the scroll content and activates it.
        var holder = UIKit.Rect("Templates", p, Vector2.Zero, Vector2.Zero);
        holder.SceneObject.SetActive(false);

        view.bundleItemView = BuildBundle(holder, "BundleItem", false);
        view.giftBagItemView = BuildBundle(holder, "GiftBagItem", true);
        view.otherItemView = BuildPack(holder, "PackItem", false);
        view.removeAdsItemView = BuildPack(holder, "RemoveAdsItem", true);
        return view.SceneObject;
    }

    /// <summary>
    /// Both bundle looks share this layout and differ only in the tint of the card and the colour
    /// of the title, so a moved part moves in both.
    /// </summary>
    private static ShopBundleItemView BuildBundle(Transform parent, string name, bool offer)
    {
        var bg = UIKit.NewImage(name, parent, offer ? "panel_inner" : "panel_inner", Vector2.Zero, BundleSize, offer ? new Color(1f, 0.9f, 0.78f) : null);
        var t = bg.Transform;
        var item = bg.SceneObject.AddComponent<ShopBundleItemView>();
        float left = -BundleSize.X / 2, topY = BundleSize.Y / 2;
        item.titleText = UIKit.NewLabel("Title", t, new Vector2(-60, topY - 36), new Vector2(420, 46), "", 34, offer ? UIKit.Terracotta : UIKit.Ink).BestFit(20, 34);
        // This picture stays on a copy when the row's own icon cannot be loaded.
        item.icon = UIKit.NewImage("Icon", t, "gift_box", new Vector2(left + 110, -10), new Vector2(170, 170));
        item.coinIcon = UIKit.NewImage("CoinIcon", t, "coin", new Vector2(-40, 50), new Vector2(44, 44)).Transform;
        item.coinNum = UIKit.NewLabel("CoinNum", t, new Vector2(60, 50), new Vector2(140, 44), "", 30, UIKit.Ink, TextAnchor.MiddleLeft);
        item.diamondIcon = UIKit.NewImage("DiamondIcon", t, "diamond", new Vector2(150, 50), new Vector2(44, 44)).Transform;
        item.diamondNum = UIKit.NewLabel("DiamondNum", t, new Vector2(240, 50), new Vector2(120, 44), "", 30, UIKit.Ink, TextAnchor.MiddleLeft);
        // Each hint field holds the number label, not the row around it; the dialog reaches the
        // row through the label's parent.
        item.hint1Num = HintRow(t, "Hint1", "hint_1", new Vector2(-40, -10));
        item.hint2Num = HintRow(t, "Hint2", "hint_2", new Vector2(80, -10));
        item.hint3Num = HintRow(t, "Hint3", "hint_3", new Vector2(200, -10));
        item.limitText = UIKit.NewLabel("LimitText", t, new Vector2(-20, -topY + 50), new Vector2(200, 40), "", 24, UIKit.InkSoft);
        item.payButton = UIKit.NewButton("PayButton", t, "button_teal", new Vector2(BundleSize.X / 2 - 130, -topY + 60), PayButtonSize, "", 34, out item.priceText);

        // The text is a child of the badge, so switching extraBg off hides both.
        var extra = UIKit.NewImage("ExtraBg", t, "count_badge", new Vector2(left + 60, topY - 40), new Vector2(110, 80), UIKit.Terracotta);
        item.extraBg = extra.SceneObject;
        item.extraText = UIKit.NewLabel("ExtraText", extra.Transform, Vector2.Zero, new Vector2(100, 70), "", 22, UIKit.White).BestFit(12, 22);
        // The two badges share one spot. The dialog shows this one for Tag 1 and the other for Tag
        // 2, so they cannot overlap.
        item.bastTag = Badge(t, "BestTag", "TID_UI_BEST_OFFER", UIKit.Teal, new Vector2(BundleSize.X / 2 - 70, topY - 30));
        item.hotTag = Badge(t, "HotTag", "TID_UI_HOT_OFFER", UIKit.Terracotta, new Vector2(BundleSize.X / 2 - 70, topY - 30));
        var noAds = UIKit.NewImage("RemoveAds", t, "no_ads", new Vector2(left + 180, -topY + 60), new Vector2(64, 64));
        item.removeAds = noAds.SceneObject;
        return item;
    }

    /// <summary>
    /// Returns the label as a direct child of the row that also holds the icon. ShopDialog.SetCount
    /// switches that parent off for a count of zero, so putting another object between them would
    /// leave the icon showing.
    /// </summary>
    private static Text HintRow(Transform parent, string name, string sprite, Vector2 pos)
    {
        var row = UIKit.Rect(name, parent, pos, new Vector2(110, 50));
        UIKit.NewImage("Icon", row, sprite, new Vector2(-30, 0), new Vector2(46, 46));
        return UIKit.NewLabel("Num", row, new Vector2(25, 0), new Vector2(70, 44), "", 28, UIKit.Ink, TextAnchor.MiddleLeft);
    }

    private static SceneObject Badge(Transform parent, string name, string textId, Color color, Vector2 pos)
    {
        var img = UIKit.NewImage(name, parent, "button_gold", pos, new Vector2(110, 50), color);
        UIKit.NewLabel("Text", img.Transform, new Vector2(0, 2), new Vector2(100, 44), Tr(textId), 26, UIKit.White).BestFit(14, 26);
        return img.SceneObject;
    }

    /// <summary>
    /// Serves coin and diamond packs as well as the ad-removal row. The ad-removal form gets its
    /// fixed wording here, since the dialog writes only its price.
    /// </summary>
    private static ShopOtherItemView BuildPack(Transform parent, string name, bool removeAds)
    {
        var bg = UIKit.NewImage(name, parent, "panel_inner", Vector2.Zero, PackSize);
        var t = bg.Transform;
        var item = bg.SceneObject.AddComponent<ShopOtherItemView>();
        float left = -PackSize.X / 2;
        item.icon = UIKit.NewImage("Icon", t, removeAds ? "no_ads" : "shop_coin_2", new Vector2(left + 90, 0), new Vector2(120, 100));
        item.Num = UIKit.NewLabel("Num", t, new Vector2(-40, 0), new Vector2(260, 60), removeAds ? Tr("TID_UI_REMOVE_ADS") : "", 38,
            UIKit.Ink, TextAnchor.MiddleLeft).BestFit(20, 38);
        item.PayButton = UIKit.NewButton("PayButton", t, "button_teal", new Vector2(PackSize.X / 2 - 130, 0), PayButtonSize, "", 34, out item.PayButtonText);
        // On the ad-removal row extraTag and extraText stay null, so code that handles both forms
        // must allow for that.
        if (!removeAds)
        {
            var extra = UIKit.NewImage("ExtraTag", t, "count_badge", new Vector2(left + 40, PackSize.Y / 2 - 30), new Vector2(100, 70), UIKit.Terracotta);
            item.extraTag = extra.SceneObject;
            item.extraText = UIKit.NewLabel("ExtraText", extra.Transform, Vector2.Zero, new Vector2(90, 60), "", 20, UIKit.White).BestFit(12, 20);
        }
        return item;
    }

    /// <summary>
    /// Falls back to the text id itself, so a label shows the id instead of nothing when no
    /// translation is available.
    /// </summary>
    private static string Tr(string id) => LocalizationManager.Instance?.Translate(id) ?? id;
}
