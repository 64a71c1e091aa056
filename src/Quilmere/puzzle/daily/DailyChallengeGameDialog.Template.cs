using System.Numerics;
using Quilmere.Engine;

/// <summary>The daily screen's template: the level screen with the element bar and its count under the top bar, and the element layer over the board.</summary>
public static class DailyChallengeGameDialogTemplate
{
    public const string Path = "Dialogs/" + DailyChallengeGameDialog.ResName;
    public const float ElementBarY = 500;
    public const float BoardCentreY = 250;
    public static readonly Vector2 BoardSize = new(680, 420);

    public static SceneObject Build(Transform? parent)
    {
        var view = LevelGameDialogTemplate.BuildView<DailyChallengeGameView>(DailyChallengeGameDialog.ResName, parent);
        var ui = view.uiRoot!.RectTransform!;
        // The board gives up its top strip to the element bar.
        if (view.targetAreaTrans != null)
        {
            view.targetAreaTrans.AnchoredPosition = new Vector2(0, BoardCentreY);
            view.targetAreaTrans.SizeDelta = BoardSize;
            view.targetAreaContentTrans!.SizeDelta = BoardSize;
        }
        view.mAnimProgressSliderView = DailyBarTemplates.BuildElementBar("ElementBar", ui, new Vector2(-30, ElementBarY), false);
        var icon = UIKit.NewImage("ElementIcon", ui, "coffee_cup", new Vector2(-30 - DailyBarTemplates.ElementBarSize.X / 2 - 36, ElementBarY), new Vector2(56, 56));
        icon.RaycastTarget = false;
        view.elementNumText = UIKit.NewLabel("ElementNum", ui, new Vector2(-30 + DailyBarTemplates.ElementBarSize.X / 2 + 62, ElementBarY), new Vector2(100, 44), "0/0", 30, UIKit.Ink);
        var root = UIKit.Rect("ElementRoot", view.targetAreaTrans!, Vector2.Zero, BoardSize);
        view.elementRoot = root;
        return view.SceneObject;
    }
}
