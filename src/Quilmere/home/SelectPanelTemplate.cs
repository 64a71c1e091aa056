/*
 * Assembles the furniture choice UI in code and stores its parts in fields of the MainRoomView
 * passed in; the class keeps no state of its own. Build creates the sparkle, mask and panel
 * hidden, then adds the slide clips that refer to the panel by name, the button clips and last the
 * tutorial steps, which need the finished panel. It reads the view's buttons once and skips null
 * ones, so they must be assigned before the call. BuildItem makes the variant items for
 * BuildPanel, and Step makes the guide entries for both tutorial methods. AddFirstBuyStep is
 * called separately, because its buy icon belongs to a built room.
 */
using System.Numerics;
using GameGuide;
using Quilmere.Engine;

/// <summary>
/// The home screen's furniture choice: the panel with its three variant items, badges and confirm button, the mask
/// around it, the slot materials and sparkle, the button clips of painting mode, and the home tutorial's steps.
/// </summary>
public static class SelectPanelTemplate
{
    public static readonly Vector2 PanelSize = new(700, 300);
    public static readonly Vector2 ItemSize = new(140, 140);
    public static readonly Vector2 ConfirmSize = new(130, 130);
    public static readonly Vector2 SparkleSize = new(100, 100);
    /// <summary>
    /// Distance between item centres, not edges: items 140 wide leave 20 between them.
    /// </summary>
    public const float ItemGap = 160;
    /// <summary>
    /// Used twice, for the panel's resting place and for how far it slides out, so changing it
    /// keeps both in step.
    /// </summary>
    public const float PanelBottomInset = 30;
    public const float SlideTime = 0.25f;
    public const float ButtonClipTime = 0.2f;
    public const string GuideTextFormat = "TID_GUIDE_MAIN_{0}";

    /// <summary>Adds the choice panel and what goes with it to a built home screen.</summary>
    public static void Build(MainRoomView view)
    {
        var root = view.Transform;
        // Positions count from the screen's centre, so -halfH is the bottom edge.
        float halfH = Screen.ReferenceHeight / 2f;

        view.blingMat = Shaders.Create(Shaders.Highlight);
        view.fadeMat_NoBg = Shaders.Create(Shaders.FadeNoBackground);
        view.fadeMat_WithBG = Shaders.Create(Shaders.FadeWithBackground);

        // The sparkle sits above the room and below the buttons.
        var fxParent = UIKit.Rect("SlotSelectFX", root, Vector2.Zero, SparkleSize);
        // Taking the UI root's own index pushes that root one place up, which leaves the sparkle
        // drawn directly beneath it.
        fxParent.SetSiblingIndex(view.uiRootGo != null ? view.uiRootGo.Transform.GetSiblingIndex() : root.ChildCount);
        var fxRect = UIKit.Rect("Sparkle", fxParent, Vector2.Zero, SparkleSize);
        var fx = fxRect.SceneObject.AddComponent<ParticleEmitter>();
        fx.Sprite = UIKit.GetSprite("slot_sparkle");
        // With no play on awake, no looping and a zero rate, nothing is emitted until other code
        // asks for it.
        fx.PlayOnAwake = false;
        fx.Looping = false;
        fx.RateOverTime = 0;
        fx.MaxParticles = 400;
        fx.Shape = EmissionShape.Box;
        fx.ShapeSize = SparkleSize;
        fx.StartLifetime = new Vector2(0.5f, 1.1f);
        fx.StartSpeed = new Vector2(20, 70);
        fx.StartSize = new Vector2(14, 30);
        fx.ColorOverLifetime.Add((0f, Color.White));
        fx.ColorOverLifetime.Add((1f, new Color(1, 1, 1, 0)));
        view.slotSelectFX = fx;
        fxParent.SceneObject.SetActive(false);

        // A mask the view already has is reused, image included, so only missing pieces are added.
        var mask = view.selectMask ?? UIKit.Rect("SelectMask", root, Vector2.Zero, Vector2.Zero).SceneObject;
        var maskImage = mask.GetComponent<Image>() ?? mask.AddComponent<Image>();
        // Invisible, yet still a raycast target: while active it catches taps that would otherwise
        // reach what lies beneath.
        maskImage.Color = Color.Clear;
        maskImage.RaycastTarget = true;
        view.selectMask = mask;
        mask.SetActive(false);

        // The centre lies 30 + 150 = 180 above the bottom edge, so the panel's lower side rests 30
        // above it.
        var panel = BuildPanel(root, new Vector2(0, -halfH + PanelBottomInset + PanelSize.Y / 2));
        view.selectPanel = panel;
        panel.SceneObject.SetActive(false);

        var anim = view.SceneObject.GetComponent<KeyframeAnimation>() ?? view.SceneObject.AddComponent<KeyframeAnimation>();
        // Hidden is 330 below shown: from -halfH + 180 to -halfH - 150, where the panel's top edge
        // just touches the bottom of the screen.
        float shown = panel.SceneObject.RectTransform!.AnchoredPosition.Y, hidden = shown - PanelSize.Y - PanelBottomInset;
        // The tracks find the panel by its object name, so renaming it later would break both
        // clips. Opening switches the panel on at time 0, since it starts inactive and the slide
        // would otherwise not be seen.
        anim.AddClip(new KeyframeClip(MainRoomDialog.SelectOpenClip, SlideTime)
            .Active(panel.SceneObject.Name, (0f, true))
            .Curve(panel.SceneObject.Name, ClipProperty.AnchoredPositionY, (0f, hidden), (SlideTime, shown)));
        // The panel stays active until the slide ends and is switched off only at the last key.
        anim.AddClip(new KeyframeClip(MainRoomDialog.SelectCloseClip, SlideTime)
            .Curve(panel.SceneObject.Name, ClipProperty.AnchoredPositionY, (0f, shown), (SlideTime, hidden))
            .Active(panel.SceneObject.Name, (0f, true), (SlideTime, false)));

        foreach (var b in new Component?[] { view.paintButton, view.paintBackButton, view.DayChallengeButton, view.mRoomPrint })
            if (b != null) AddButtonClips(b.SceneObject);

        AddGuideSteps(view, panel);
    }

    private static SelectPanelView BuildPanel(Transform parent, Vector2 position)
    {
        var bg = UIKit.NewImage("SelectPanel", parent, "panel", position, PanelSize);
        bg.RaycastTarget = true;
        var view = bg.SceneObject.AddComponent<SelectPanelView>();
        view.furnatureName = UIKit.NewLabel("FurnitureName", bg.Transform, new Vector2(0, PanelSize.Y / 2 - 44), new Vector2(PanelSize.X - 80, 50), "", 34, UIKit.Ink);
        float itemY = -20;
        // Gives a 40 margin on the left: -350 + 40 + 70 = -240, so the items centre on -240, -80
        // and 80, and the confirm button, with the same margin on the right, on 245.
        float firstX = -PanelSize.X / 2 + 40 + ItemSize.X / 2;
        var items = new SelectItemView[3];
        // The order is binding: SelectPanelView turns index 0, 1, 2 into the labels A, B, C for
        // taps, icons and selection.
        for (int i = 0; i < 3; i++) items[i] = BuildItem(bg.Transform, "Item" + (char)('A' + i), new Vector2(firstX + i * ItemGap, itemY));
        view.items = items;

        // The premium variant's badges sit on its item.
        var c = items[2].Transform;
        view.adImg = UIKit.NewImage("AdBadge", c, "select_badge_ad", new Vector2(ItemSize.X / 2 - 12, ItemSize.Y / 2 - 12), new Vector2(56, 56)).SceneObject;
        var diamond = UIKit.NewImage("DiamondBadge", c, "select_badge_diamond", new Vector2(0, -ItemSize.Y / 2 - 6), new Vector2(110, 44));
        view.diamondRoot = diamond.SceneObject;
        view.diamondCount = UIKit.NewLabel("DiamondCount", diamond.Transform, new Vector2(16, 1), new Vector2(64, 36), "0", 28, Color.White);
        // Both badges start hidden; SelectPanelView.SetFurnitureIcon shows the one that fits the
        // slot's unlock mode.
        view.adImg.SetActive(false);
        view.diamondRoot.SetActive(false);

        view.confirmbtn = UIKit.IconButton("ConfirmButton", bg.Transform, "select_confirm", new Vector2(PanelSize.X / 2 - 40 - ConfirmSize.X / 2, itemY), ConfirmSize);
        return view;
    }

    private static SelectItemView BuildItem(Transform parent, string name, Vector2 position)
    {
        var rt = UIKit.Rect(name, parent, position, ItemSize);
        var item = rt.SceneObject.AddComponent<SelectItemView>();
        // Selection scales only this root, so the frame and both looks grow from 140 to 168 while
        // the icon holder beside it keeps its size. That adds 14 on each side and leaves 6 of the
        // 20 gap to a neighbour.
        var round = UIKit.Rect("RoundRoot", rt, Vector2.Zero, ItemSize);
        item.roundRoot = round;
        var idle = UIKit.NewImage("IdleImg", round, "select_item_idle", Vector2.Zero, ItemSize);
        idle.RaycastTarget = true;
        item.idleImg = idle.SceneObject;
        item.activeImg = UIKit.NewImage("ActiveImg", round, "select_item_active", Vector2.Zero, ItemSize).SceneObject;
        UIKit.NewImage("Frame", round, "select_item_frame", Vector2.Zero, ItemSize);
        item.activeImgBg = UIKit.NewImage("ActiveImgBg", rt, "select_item_active_bg", Vector2.Zero, ItemSize - new Vector2(24, 24)).SceneObject;
        item.furnitureIconRoot = UIKit.Rect("FurnitureIconRoot", rt, Vector2.Zero, ItemSize - new Vector2(30, 30));
        // The whole item takes the tap, whichever look shows.
        var hit = rt.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        hit.RaycastTarget = true;
        item.button = rt.SceneObject.AddComponent<Button>();
        item.button.TargetGraphic = hit;
        // Must follow the assignments above, because SetSelectState silently skips parts that are
        // still null and the active looks would stay on.
        item.SetSelectState(false);
        return item;
    }

    /// <summary>The clips the home screen plays on its buttons: appear, disappear and the press.</summary>
    public static void AddButtonClips(SceneObject target)
    {
        // Safe to repeat on one object: the animation component is reused and a clip already
        // present under a name is kept, not replaced.
        var anim = target.GetComponent<KeyframeAnimation>() ?? target.AddComponent<KeyframeAnimation>();
        anim.PlayAutomatically = false;
        if (!anim.HasClip(MainRoomDialog.ButtonAppearClip))
            anim.AddClip(new KeyframeClip(MainRoomDialog.ButtonAppearClip, ButtonClipTime).Scale("", Ease.OutBack, (0f, 0f), (ButtonClipTime, 1f)));
        // Ends at scale 0 and leaves the button there, so the appear clip, which starts from 0,
        // has to play before it can be seen again.
        if (!anim.HasClip(MainRoomDialog.ButtonDisappearClip))
            anim.AddClip(new KeyframeClip(MainRoomDialog.ButtonDisappearClip, ButtonClipTime).Scale("", (0f, 1f), (ButtonClipTime, 0f)));
        // Dips to 0.9 at 0.1 s and is back at full size at 0.2 s.
        if (!anim.HasClip(IconButton.ButtonDownClip))
            anim.AddClip(new KeyframeClip(IconButton.ButtonDownClip, ButtonClipTime).Scale("", (0f, 1f), (ButtonClipTime / 2, 0.9f), (ButtonClipTime, 1f)));
    }

    // Steps 2 to 4 of the home tutorial: a variant, the confirm button (chained from 2), the level button.
    private static void AddGuideSteps(MainRoomView view, SelectPanelView panel)
    {
        var guides = SceneObject.CreateUI("HomeGuides", view.Transform);
        // The steps are filled in under an inactive parent and go live together at the end, when
        // their fields are complete.
        guides.SetActive(false);
        if (panel.items.Length > 1 && panel.items[1].button != null)
        {
            // Points at variant B, so the player tries something other than the A that a bare slot
            // opens on.
            var step = Step(guides.Transform, 2, panel.items[1].button!, MaskType.CircilButton);
            step.nextGuideStep = 3;
            // The bubble stays clear of the room, where the variant shows.
            step.dialogAnchor = TextAnchor.UpperCenter;
        }
        // No next step is chained here: SelectPanelView asks for step 4 itself, once the
        // purchase's effect and any story are over.
        if (panel.confirmbtn != null) Step(guides.Transform, 3, panel.confirmbtn, MaskType.CircilButton).dialogAnchor = TextAnchor.UpperCenter;
        if (view.levelButton != null) Step(guides.Transform, 4, view.levelButton, MaskType.BoxButton);
        guides.SetActive(true);
    }

    /// <summary>Step 1 of the home tutorial on the room's first buy icon; registered once the room is built.</summary>
    public static void AddFirstBuyStep(Transform holder, RectTransform area, Button buyIcon)
    {
        var guides = SceneObject.CreateUI("HomeGuideBuy", holder);
        guides.SetActive(false);
        // The highlight and arrow use the given area, while the button to be tapped remains the
        // buy icon.
        var step = Step(guides.Transform, 1, buyIcon, MaskType.CircilButton, area);
        step.dialogAnchor = TextAnchor.UpperCenter;
        guides.SetActive(true);
    }

    /// <summary>
    /// Creates one guide entry with the shared timings and returns it, so callers can override
    /// defaults such as the centred dialog. Without an area, the button's own rectangle is
    /// highlighted.
    /// </summary>
    private static GuideInfoCollect Step(Transform guides, int number, Button button, MaskType mask, RectTransform? area = null)
    {
        area ??= button.RectTransform;
        var c = SceneObject.CreateUI("HomeGuide" + number, guides).AddComponent<GuideInfoCollect>();
        c.Id = GameGuideID.MainRoomGuideID;
        c.guideStep = number;
        c.guideType = GuideType.MainRoomGuide;
        c.maskType = mask;
        c.showArea = area;
        c.maskTime = 0.3f;
        c.dialogShowDelay = 0.3f;
        c.dialogShowTime = 0.25f;
        c.dialogAnchor = TextAnchor.MiddleCenter;
        // The text id follows from the step number: step 2 gives TID_GUIDE_MAIN_2, so a new step
        // needs a text under its own number.
        c.dialogContentID = string.Format(System.Globalization.CultureInfo.InvariantCulture, GuideTextFormat, number);
        c.triggers =
        [
            new MaskButtonInfo
            {
                area = area,
                target = button,
                isNext = true,
                arrowInfo = new ArrowInfo { arrowType = ArrowType.Point, dir = ArrowDir.Right, target = area, arrowState = ArrowState.SimpleShow },
            },
        ];
        return c;
    }
}
