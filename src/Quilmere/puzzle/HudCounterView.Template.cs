/*
 * Assembles a currency counter from sprites, a label and a button, then attaches the
 * HudCounterView subclass that runs it. The three currency methods differ only in type, name, icon
 * and whether a plus is added; Build does the shared work.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>The counters' look: a dark pill with the currency icon, the amount and, for coins and diamonds, a plus to buy more.</summary>
public static class HudCounterTemplate
{
    public static readonly Vector2 Size = new(230, 72);
    public const float IconSize = 64;
    public const float BuySize = 46;

    public static GameMoneyView BuildCoins(Transform parent, Vector2 position) => Build<GameMoneyView>("GameMoneyView", parent, position, "coin", true);

    public static GameDiamondView BuildDiamonds(Transform parent, Vector2 position) => Build<GameDiamondView>("GameDiamondView", parent, position, "diamond", true);

    public static GameStarView BuildStars(Transform parent, Vector2 position) => Build<GameStarView>("GameStarView", parent, position, "star", false);

    /// <summary>A counter under <paramref name="parent"/>; it wakes (and becomes <c>Current</c>) with every part in place.</summary>
    public static T Build<T>(string name, Transform parent, Vector2 position, string iconSprite, bool withBuy) where T : HudCounterView<T>, new()
    {
        var root = UIKit.Rect(name, parent, position, Size);
        // The root stays inactive until the fields are set because HudCounterView.Awake writes the
        // label and hooks the tap button. Awake skips a null field, so waking earlier would leave
        // the counter without its amount and its tap.
        root.SceneObject.SetActive(false);
        var back = UIKit.NewImage("Back", root, "bar_back", Vector2.Zero, Size, new Color(1, 1, 1, 0.9f));
        back.RaycastTarget = true;
        var button = back.SceneObject.AddComponent<Button>();
        button.TargetGraphic = back;
        float left = -Size.X / 2;
        var icon = UIKit.NewImage("Icon", root, iconSprite, new Vector2(left + IconSize / 2 - 4, 0), new Vector2(IconSize, IconSize));
        float textLeft = left + IconSize;
        // The pill spans -115 to 115 and the text starts at -51. With a plus the text ends at 61,
        // just before the plus at 63 to 109; without one it ends at 103.
        float textRight = Size.X / 2 - (withBuy ? BuySize + 8 : 12);
        var label = UIKit.NewLabel("Money", root, new Vector2((textLeft + textRight) / 2, 2), new Vector2(textRight - textLeft, Size.Y - 12), "0", 38, UIKit.White);
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 20;
        label.ResizeTextMaxSize = 38;
        SceneObject? buy = null;
        // The plus is a picture without a handler here; the Button sits on the background.
        if (withBuy) buy = UIKit.NewImage("Buy", root, "icon_plus", new Vector2(Size.X / 2 - BuySize / 2 - 6, 0), new Vector2(BuySize, BuySize)).SceneObject;

        var view = root.SceneObject.AddComponent<T>();
        view.iconTrans = icon.Transform;
        view.coinButton = button;
        view.moneyText = label;
        view.buttonBuy = buy;
        root.SceneObject.SetActive(true);
        return view;
    }
}
