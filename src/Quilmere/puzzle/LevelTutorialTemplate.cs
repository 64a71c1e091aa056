using GameGuide;
using Quilmere.Engine;

/// <summary>
/// The level screen's tutorial steps: "1".."4" (levels 2, 3, 6 and 12) circle a hint button or shuffle and grant
/// the level_guide row's boosters; "ExtraWord" points at the extra-word box the first time an extra word is found.
/// </summary>
public static class LevelTutorialTemplate
{
    public static void AddSteps(LevelGameView view, Transform parent)
    {
        var guides = SceneObject.CreateUI("Guides", parent);
        // Steps register when they wake, so their fields are set while the holder is inactive.
        guides.SetActive(false);
        for (int id = 1; id <= 4; id++)
        {
            var button = id switch { 1 => view.hint1Button, 2 => view.hint2Button, 3 => view.hint3Button, _ => view.shuffleButton };
            if (button == null) continue;
            var step = Step(guides.Transform, "LevelGuide" + id, id.ToString(System.Globalization.CultureInfo.InvariantCulture), GuideType.LevelGuide, button);
            step.dialogAnchor = BubbleAnchor(button);
        }
        if (view.extraButton != null)
        {
            var extra = Step(guides.Transform, "ExtraWordGuide", GameGuideID.ExtraWordGuideID, GuideType.MainRoomGuide, view.extraButton);
            extra.dialogContentID = "TID_GUIDE_EXTRA_WORD";
            extra.dialogAnchor = BubbleAnchor(view.extraButton);
        }
        guides.SetActive(true);
    }

    // The centred bubble stands just under the middle of the screen; a button beside the wheel would sit under it
    // and could not be tapped, so those steps put the bubble at the top, over the board.
    private static TextAnchor BubbleAnchor(Button button) =>
        button.RectTransform.AnchoredPosition.Y > LevelGameDialogTemplate.HintRowY + 100 ? TextAnchor.UpperCenter : TextAnchor.MiddleCenter;

    private static GuideInfoCollect Step(Transform guides, string name, string id, GuideType type, Button button)
    {
        var c = SceneObject.CreateUI(name, guides).AddComponent<GuideInfoCollect>();
        c.Id = id;
        c.guideStep = 1;
        c.guideType = type;
        c.maskType = MaskType.CircilButton;
        c.showArea = button.RectTransform;
        c.maskTime = 0.3f;
        c.dialogShowDelay = 0.3f;
        c.dialogShowTime = 0.25f;
        c.triggers =
        [
            new MaskButtonInfo
            {
                area = button.RectTransform,
                target = button,
                isNext = true,
                arrowInfo = new ArrowInfo { arrowType = ArrowType.Point, dir = ArrowDir.Right, target = button.RectTransform, arrowState = ArrowState.SimpleShow },
            },
        ];
        return c;
    }
}
