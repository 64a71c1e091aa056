/*
 * Assembles three UI templates in code, with no layout file, and hands their builders to the
 * template registry under string keys. Register passes only the methods, so nothing is created
 * until one of them is invoked with a parent. The story layer's builder draws on two helpers, one
 * for panels fixed to the bottom edge and one for a speaker's side, then assigns the finished
 * pieces to the layer component. The two dialog builders start from the shared dialog template and
 * fill in its view instead. Creation order matters throughout, because later siblings are drawn
 * over earlier ones.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// Builds the story layer "Dialogs/Common_Plot_Layer", the item-appear dialog and the skip tip in code, on the UI
/// kit's story sprites.
/// </summary>
public static class PlotLayerTemplate
{
    /// <summary>
    /// Sizes that the panel layouts derive their positions from. The area is the whole panel and
    /// the box sits inside it, leaving room above for name plates and pointers.
    /// </summary>
    public static readonly Vector2 BoxArea = new(720, 380);
    public static readonly Vector2 BoxSize = new(680, 300);
    public static readonly Vector2 ChoiceArea = new(720, 560);
    public static readonly Vector2 ChoiceSize = new(640, 100);
    /// <summary>
    /// Distance of a portrait root from the panel's centre; Speaker multiplies it by the side,
    /// giving -170 on the left and 170 on the right.
    /// </summary>
    public const float RoleX = 170f;
    public const string SkipTextId = "TID_UI_SKIP_STORY";

    /// <summary>
    /// The dialog keys must keep the "Dialogs/" prefix plus the same ResName that the builders pass
    /// to DialogTemplate.Create.
    /// </summary>
    public static void Register()
    {
        TemplateRegistry.Register(CommonPlotLayer.TemplateName, Build);
        TemplateRegistry.Register("Dialogs/" + ItemAppearDialog.ResName, BuildItemAppear);
        TemplateRegistry.Register("Dialogs/" + TipDialoge.ResName, BuildTip);
    }

    /// <summary>
    /// Anchors and pivot both sit at bottom centre, so the anchored y is the height of the panel's
    /// lower edge above the parent's. The panel starts at HiddenY, and this class never moves it
    /// from there.
    /// </summary>
    private static RectTransform BottomPanel(string name, RectTransform parent, Vector2 size)
    {
        var rt = UIFactory.Rect(name, parent, Vector2.Zero, size);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.AnchoredPosition = new Vector2(0, CommonPlotLayer.HiddenY);
        return rt;
    }

    /// <summary>A speaker side: portrait root, the three pointers and the name plate; mirrored on the right.</summary>
    private static DialogPerformance Speaker(string name, RectTransform parent, float side, float boxTop, bool withRole)
    {
        // Side is -1 for left and 1 for right; it multiplies each x offset. Without withRole,
        // roleRoot and roleName stay null, so code using the choice panel's speakers must allow
        // for that.
        var rt = UIFactory.Rect(name, parent, Vector2.Zero, Vector2.Zero);
        rt.StretchToParent();
        var perf = rt.SceneObject.AddComponent<DialogPerformance>();
        if (withRole)
        {
            perf.roleRoot = UIFactory.Rect("RoleRoot", rt, new Vector2(side * RoleX, boxTop - 40), Vector2.Zero);
        }
        // Pointers are drawn for the left speaker and mirrored for the right; they sit inside the name plate's end.
        Vector2 arrowAt = new(side * 80, boxTop + 20);
        // Negating the side gives scale 1 on the left and -1 on the right, which mirrors the
        // picture horizontally.
        var flip = new Vector3(-side, 1, 1);
        perf.chatArrowImg = UIKit.NewImage("ChatArrow", rt, "story_arrow_chat", arrowAt, new Vector2(64, 52));
        perf.thinkArrowImg = UIKit.NewImage("ThinkArrow", rt, "story_arrow_think", arrowAt, new Vector2(64, 52));
        perf.telArrowImg = UIKit.NewImage("TelArrow", rt, "story_arrow_tel", arrowAt, new Vector2(64, 52));
        foreach (var img in new[] { perf.chatArrowImg, perf.thinkArrowImg, perf.telArrowImg }) img.Transform.LocalScale = flip;
        if (withRole)
        {
            var plate = UIKit.NewImage("NamePlate", rt, "story_name_plate", new Vector2(side * 236, boxTop + 30), new Vector2(220, 66));
            perf.roleName = UIKit.NewLabel("Name", plate.Transform, new Vector2(0, 2), new Vector2(196, 56), "", 34, UIKit.White).BestFit(20, 34);
        }
        // Aside matches none of the three pointer kinds, so all three start hidden until a line's
        // type is set.
        perf.SetType(PlotType.Aside);
        return perf;
    }

    public static SceneObject Build(Transform? parent)
    {
        var canvas = UIFactory.CreateCanvas("Common_Plot_Layer", CommonPlotLayer.SortOrder, parent);
        var root = canvas.SceneObject;
        // Kept inactive while it is built, so the layer component added near the end does not
        // become active before its references are assigned.
        root.SetActive(false);
        var rt = root.RectTransform!;
        rt.StretchToParent();

        // Fully transparent but still a raycast target, so it catches taps across the whole layer.
        // It is created first so that the panels and buttons lie above it.
        var block = UIFactory.CreateImage("TouchBlock", rt, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0));
        block.RectTransform.StretchToParent();
        block.RaycastTarget = true;
        var blockButton = block.SceneObject.AddComponent<Button>();
        blockButton.TargetGraphic = block;

        var anim = UIFactory.Rect("AnimRoot", rt, Vector2.Zero, Vector2.Zero);
        anim.StretchToParent();
        anim.SceneObject.SetActive(false);

        // The dialog box: speakers behind it, then the box, the text and continue.
        var box = BottomPanel("DialogBox", rt, BoxArea);
        // Measured from the panel's centre: -190 + 15 + 300 = 125. The box therefore spans -175 to
        // 125, and the name plate, centred at 155 and 66 high, ends at 188, just inside the
        // panel's top at 190.
        float boxTop = -BoxArea.Y / 2 + 15 + BoxSize.Y;
        var left = Speaker("LeftBox", box, -1, boxTop, true);
        var right = Speaker("RightBox", box, 1, boxTop, true);
        var boxImage = UIKit.NewImage("Box", box, "story_box", new Vector2(0, -BoxArea.Y / 2 + 15 + BoxSize.Y / 2), BoxSize);
        // A tap on the box goes on like a tap anywhere else: it falls through to the touch block.
        boxImage.RaycastTarget = false;
        var text = UIKit.NewLabel("Content", box, boxImage.RectTransform.AnchoredPosition + new Vector2(0, 10), BoxSize - new Vector2(90, 80), "", 34,
            UIKit.Ink, TextAnchor.UpperLeft);
        text.LineSpacing = 1.15f;
        var cont = UIKit.IconButton("ContinueButton", box, "story_continue", boxImage.RectTransform.AnchoredPosition + new Vector2(BoxSize.X / 2 - 56, -BoxSize.Y / 2 + 50),
            new Vector2(64, 64));

        // The choice panel: its bubble, then three answers.
        var choices = BottomPanel("SelectBox", rt, ChoiceArea);
        var select = choices.SceneObject.AddComponent<SelectBox>();
        // Three answers of 100 with gaps of 24, plus 40 of headroom: -280 + 15 + 372 + 40 = 147.
        // The literal 3 has to agree with OptionData.MaxOptions, which sizes the loop below.
        float panelTop = -ChoiceArea.Y / 2 + 15 + 3 * (ChoiceSize.Y + 24) + 40;
        var bubble = UIKit.NewImage("Bubble", choices, "story_box", new Vector2(0, (panelTop + (-ChoiceArea.Y / 2 + 15)) / 2),
            new Vector2(BoxSize.X, panelTop - (-ChoiceArea.Y / 2 + 15)));
        // Unlike the dialog box, this bubble takes taps itself, so one that lands between answers
        // does not reach the touch block.
        bubble.RaycastTarget = true;
        select.leftPerf = Speaker("LeftPerf", choices, -1, panelTop, false);
        select.rightPerf = Speaker("RightPerf", choices, 1, panelTop, false);
        select.leftPerf.SceneObject.SetActive(false);
        select.rightPerf.SceneObject.SetActive(false);
        var items = new SelectItem[OptionData.MaxOptions];
        for (int i = 0; i < items.Length; i++)
        {
            // Centres run downwards at 45, -79 and -203. The last answer ends at -253, 12 above
            // the bubble's lower edge at -265.
            float y = panelTop - 40 - (ChoiceSize.Y + 24) * i - ChoiceSize.Y / 2 - 12;
            var img = UIKit.NewImage("Item" + (i + 1), choices, "story_choice", new Vector2(0, y), ChoiceSize);
            img.RaycastTarget = true;
            var b = img.SceneObject.AddComponent<Button>();
            b.TargetGraphic = img;
            var item = img.SceneObject.AddComponent<SelectItem>();
            item.btn = b;
            // Spans -290 to 190 across the answer, so even a long text stops short of the wider
            // badge, which begins at 204.
            item.describe = UIKit.NewLabel("Describe", img.Transform, new Vector2(-50, 2), new Vector2(ChoiceSize.X - 160, ChoiceSize.Y - 16), "", 32, UIKit.Ink)
                .BestFit(20, 32);
            item.adRoot = UIKit.NewImage("AdBadge", img.Transform, "story_badge_ad", new Vector2(ChoiceSize.X / 2 - 56, 0), new Vector2(84, 60)).RectTransform;
            var gem = UIKit.NewImage("DiamondBadge", img.Transform, "story_badge_diamond", new Vector2(ChoiceSize.X / 2 - 64, 0), new Vector2(104, 60));
            item.diamondRoot = gem.RectTransform;
            item.diamondCount = UIKit.NewLabel("Count", gem.Transform, new Vector2(16, 2), new Vector2(60, 48), "", 30, UIKit.White).BestFit(16, 30);
            // Both badges occupy the same end of the answer and would overlap, so they start
            // hidden and at most one should be shown.
            item.adRoot.SceneObject.SetActive(false);
            item.diamondRoot.SceneObject.SetActive(false);
            items[i] = item;
        }
        select.selectItems = items;
        choices.SceneObject.SetActive(false);

        var skip = UIKit.IconButton("SkipButton", rt, "story_skip", Vector2.Zero, new Vector2(132, 64));
        var srt = skip.RectTransform!;
        // Anchored to the top right corner, so the offset below holds at any screen size.
        srt.AnchorMin = srt.AnchorMax = new Vector2(1, 1);
        srt.AnchoredPosition = new Vector2(-96, -150);
        skip.SceneObject.SetActive(false);

        var layer = root.AddComponent<CommonPlotLayer>();
        layer.mDiologBox = box;
        layer.leftDialogBox = left;
        layer.rightDialogBox = right;
        layer.selectBox = select;
        layer.contentText = text;
        layer.continueButton = cont;
        layer.animRoot = anim;
        layer.touchBlock = block.RectTransform;
        layer.mSkieButton = skip;
        // Activated only now that the layer's references are all set; this must stay after the
        // assignments.
        root.SetActive(true);
        return root;
    }

    public static SceneObject BuildItemAppear(Transform? parent)
    {
        var view = DialogTemplate.Create<ItemAppearDialogView>(ItemAppearDialog.ResName, parent);
        var item = UIFactory.Rect("Item", view.Transform, new Vector2(0, 60), new Vector2(420, 420));
        // A sibling of ItemRoot, not a child: ItemAppearDialog.Init destroys everything under
        // itemRoot before placing the prop. Being created first, the glow lies behind it.
        UIKit.NewImage("Glow", item, "encourage_sparkle_ring", Vector2.Zero, new Vector2(460, 460));
        view.itemRoot = UIFactory.Rect("ItemRoot", item, Vector2.Zero, new Vector2(300, 300));
        // The clips target "Item", the common parent, so glow and prop scale together; the path
        // must match that object's name.
        DialogTemplate.AddScaleClips(view, "Item", "item_appear", 0.3f, "item_disappear", 0.2f);
        return view.SceneObject;
    }

    public static SceneObject BuildTip(Transform? parent)
    {
        var view = DialogTemplate.Create<TipView>(TipDialoge.ResName, parent);
        // Overlays get no stack mask: the tip dims the scene itself and keeps taps off the layer under it.
        var dim = UIKit.NewImage("Dim", view.Transform, "dim", Vector2.Zero, Vector2.Zero);
        dim.RectTransform.StretchToParent();
        dim.RaycastTarget = true;
        var frame = DialogFrame.Build(view, new Vector2(600, 440), titleWidth: 300);
        frame.TitleBand.SceneObject.SetActive(false);
        // Keeps the frame's own panel sprite when the story one is not available.
        frame.Panel.Sprite = UIKit.GetSprite("story_tip_panel") ?? frame.Panel.Sprite;
        view.bg = frame.Panel.RectTransform;
        view.mClose = frame.Close;
        var b = frame.Body;
        view.mInfo = UIKit.NewLabel("Info", b, new Vector2(0, 90), new Vector2(500, 120), "", 40, UIKit.Ink).BestFit(24, 40);
        view.mShowAgain = UIFactory.CreateToggle("ShowAgain", b, new Vector2(-150, -10), 48, UIKit.Sand, UIKit.Teal);
        // Sets the starting state without raising the toggle's change event.
        view.mShowAgain.SetIsOnWithoutNotify(false);
        view.mToggleText = UIKit.NewLabel("ToggleText", b, new Vector2(50, -10), new Vector2(320, 56), "", 30, UIKit.InkSoft, TextAnchor.MiddleLeft);
        view.mTrue = UIKit.NewButton("TrueButton", b, "button_teal", new Vector2(130, -140), new Vector2(220, 92), Tr("TID_UI_YES"), 38, out var yes);
        view.mTureText = yes;
        view.mCancle = UIKit.NewButton("CancelButton", b, "button_terracotta", new Vector2(-130, -140), new Vector2(220, 92), Tr("TID_UI_NO"), 38, out var no);
        view.mCancleText = no;
        return view.SceneObject;
    }

    /// <summary>
    /// A null result or the id echoed back counts as untranslated. The fallback is "Yes" for
    /// TID_UI_YES and "No" for any other id, so this suits only the two button captions.
    /// </summary>
    private static string Tr(string id)
    {
        var t = LocalizationManager.IsInited ? LocalizationManager.Instance?.Translate(id) : null;
        return t == null || t == id ? id == "TID_UI_YES" ? "Yes" : "No" : t;
    }
}
