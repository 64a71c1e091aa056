/*
 * Assembles a hint button in code and wires its parts into a BoosterView, which later fills and
 * switches them. The count badge and the price plate are children of the button, so they move,
 * turn and scale with it when the reminder clip plays. The button comes back showing neither of
 * them, and the first RefreshView decides which one appears.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>A hint button's face: the booster picture, a count badge at its top right and a coin price below.</summary>
public static class BoosterViewTemplate
{
    public const string RemindClip = "anim_booster_remind";
    public static readonly Vector2 Size = new(112, 112);

    public static BoosterView Build(string name, Transform parent, Vector2 position, string sprite, BoosterType type)
    {
        var button = UIKit.IconButton(name, parent, sprite, position, Size);
        var t = button.Transform;
        var view = button.SceneObject.AddComponent<BoosterView>();
        view.boosterButton = button;
        view.boosterType = type;

        // The centre lands at (42, 42) and the badge is 44 wide, so it reaches 64, 8 units past
        // the button's edge at 56.
        var count = UIKit.NewImage("Count", t, "count_badge", new Vector2(Size.X / 2 - 14, Size.Y / 2 - 14), new Vector2(44, 44));
        view.countRoot = count.SceneObject;
        view.countText = UIKit.NewLabel("Num", count.Transform, new Vector2(0, 2), new Vector2(40, 36), "0", 28, UIKit.White);
        // Best fit lets longer numbers shrink from 28 down to 14 to stay inside the narrow label.
        view.countText.ResizeTextForBestFit = true;
        view.countText.ResizeTextMinSize = 14;
        view.countText.ResizeTextMaxSize = 28;

        var price = UIKit.NewImage("Price", t, "bar_back", new Vector2(0, -Size.Y / 2 - 6), new Vector2(104, 40), new Color(1, 1, 1, 0.95f));
        view.priceRoot = price.SceneObject;
        UIKit.NewImage("Coin", price.Transform, "coin", new Vector2(-34, 0), new Vector2(30, 30));
        view.priceText = UIKit.NewLabel("Num", price.Transform, new Vector2(14, 2), new Vector2(68, 34), "0", 28, UIKit.White);
        view.priceText.ResizeTextForBestFit = true;
        view.priceText.ResizeTextMinSize = 14;
        view.priceText.ResizeTextMaxSize = 28;

        var anim = button.SceneObject.AddComponent<KeyframeAnimation>();
        anim.PlayAutomatically = false;
        // Both curves end on their starting values, rotation 0 and scale 1, so the button is left
        // upright and at normal size.
        anim.AddClip(new KeyframeClip(RemindClip).RotationZ("", (0, 0), (0.1f, 12), (0.2f, -12), (0.3f, 8), (0.4f, -8), (0.5f, 0))
            .Scale("", (0, 1), (0.25f, 1.12f), (0.5f, 1)));
        view.remindAnim = anim;
        view.SetShowType(BoosterView.ShowType.OnlyButton);
        return view;
    }
}
