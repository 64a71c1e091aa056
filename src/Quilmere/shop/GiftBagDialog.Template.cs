/*
 * Builds the offer dialog's scene objects in code and stores the ones that change in a
 * GiftBagView. Build lays out the shared frame, then the card, the goods, the limit line and the
 * buttons, from top to bottom. Texts that depend on the offer are created empty, and
 * GiftBagDialog.Init fills them and hides the parts its row does not use.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>The offer dialog's template: the shared frame with a gift card, the goods rows, price, limit and the buy and more buttons.</summary>
public static class GiftBagDialogTemplate
{
    public const string Path = "Dialogs/" + GiftBagDialog.ResName;
    public static readonly Vector2 Size = new(620, 820);
    public static readonly Vector2 ButtonSize = new(260, 96);

    public static SceneObject Build(Transform? parent)
    {
        var view = DialogTemplate.Create<GiftBagView>(GiftBagDialog.ResName, parent);
        var frame = DialogFrame.Build(view, Size, titleWidth: 440);
        var body = frame.Body;
        view.titleText = frame.Title;
        view.closeButton = frame.Close;

        // Lower edge of the title band, in coordinates centred on the body; the card and the goods
        // are placed down from here, so a taller band moves them together.
        float top = Size.Y / 2 - DialogFrame.TitleBandHeight;
        var card = UIKit.NewImage("Card", body, "panel_inner", new Vector2(0, top - 170), new Vector2(Size.X - 80, 300), new Color(1f, 0.9f, 0.78f));
        UIKit.NewImage("Glow", card.Transform, "encourage_sparkle_ring", Vector2.Zero, new Vector2(280, 280));
        UIKit.NewImage("Gift", card.Transform, "gift_box", Vector2.Zero, new Vector2(200, 200));
        // Card children are placed from the card's centre: its half width is (620 - 80) / 2 = 270,
        // so this tag sits at x = -200 and the no-ads badge at x = 210.
        var extra = UIKit.NewImage("ExtraTag", card.Transform, "count_badge", new Vector2(-(Size.X - 80) / 2 + 70, 100), new Vector2(120, 80), UIKit.Terracotta);
        view.extraTag = extra.SceneObject;
        view.extraText = UIKit.NewLabel("ExtraText", extra.Transform, Vector2.Zero, new Vector2(110, 70), "", 30, UIKit.White).BestFit(14, 30);
        var noAds = UIKit.NewImage("RemoveAds", card.Transform, "no_ads", new Vector2((Size.X - 80) / 2 - 60, 100), new Vector2(80, 80));
        view.removeAds = [noAds.SceneObject];

        float rowY = top - 350;
        var goods = UIKit.Rect("Goods", body, new Vector2(0, rowY), new Vector2(Size.X - 80, 80));
        (view.coinItem, view.coinNum) = Row(goods, "CoinItem", "coin", new Vector2(-200, 0));
        (view.diamondItem, view.diamondNum) = Row(goods, "DiamondItem", "diamond", new Vector2(-60, 0));
        (view.hint1Item, view.hint1Num) = Row(goods, "Hint1Item", "hint_1", new Vector2(60, 0));
        (view.hint2Item, view.hint2Num) = Row(goods, "Hint2Item", "hint_2", new Vector2(160, 0));
        (view.hint3Item, view.hint3Num) = Row(goods, "Hint3Item", "hint_3", new Vector2(260, 0));

        view.limitText = UIKit.NewLabel("LimitText", body, new Vector2(0, rowY - 80), new Vector2(400, 40), "", 26, UIKit.InkSoft);
        // Counted up from the bottom edge: -410 + 70 + 48 = -292 for the more button, with the buy
        // button 110 higher at -182.
        float buttonY = -Size.Y / 2 + 70 + ButtonSize.Y / 2;
        view.buyButton = UIKit.NewButton("BuyButton", body, "button_teal", new Vector2(0, buttonY + 110), ButtonSize, "", 40, out view.priceText);
        view.moreButton = UIKit.NewButton("MoreButton", body, "button_grey", new Vector2(0, buttonY), new Vector2(200, 76), Tr("TID_UI_MORE"), 30, out var more);
        UIKit.SetText(more, Tr("TID_UI_MORE"));
        return view.SceneObject;
    }

    /// <summary>
    /// Returns the row as well as its label, because the dialog hides the whole row at a zero
    /// amount and uses its position as the start of the reward flight.
    /// </summary>
    private static (Transform, Text) Row(Transform parent, string name, string sprite, Vector2 pos)
    {
        var row = UIKit.Rect(name, parent, pos, new Vector2(120, 80));
        UIKit.NewImage("Icon", row, sprite, new Vector2(0, 12), new Vector2(56, 56));
        var label = UIKit.NewLabel("Num", row, new Vector2(0, -30), new Vector2(120, 36), "", 28, UIKit.Ink).BestFit(16, 28);
        return (row, label);
    }

    /// <summary>
    /// Without a localization manager the text id itself is shown.
    /// </summary>
    private static string Tr(string id) => LocalizationManager.Instance?.Translate(id) ?? id;
}
