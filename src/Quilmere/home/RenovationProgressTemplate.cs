/*
 * Builds the home screen's renovation widgets in code and stores their parts in the fields of the
 * view components that drive them later. AddTo is the entry: it places the bar and the pop-up and
 * hands both views to the MainRoomView. Both go through the same helpers, NewSlider for the bar,
 * Handle for the spark at its end and Preview for the reward row, so a change in a helper shows in
 * both places. Nothing here sets a progress value or a count: labels that show numbers start blank
 * and are filled by the views.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// The home screen's renovation parts: the bar with its gift under the counters, and the pop-up that shows after a
/// task, with its bar, count, reward preview and the particles at the bar's end.
/// </summary>
public static class RenovationProgressTemplate
{
    public const string BarBack = "renovation_bar_back";
    public const string BarFill = "renovation_bar_fill";
    public const string Gift = "renovation_gift";
    public const string GiftLocked = "renovation_gift_locked";
    public const string Popup = "renovation_popup";
    public const string Spark = "renovation_spark";
    public const string TitleId = "TID_UI_RENOVATION_PROGRESS";
    public static readonly Vector2 BarSize = new(300, 34);
    public static readonly Vector2 GiftSize = new(84, 84);
    public static readonly Vector2 PopupSize = new(520, 180);
    public static readonly Vector2 PopupBarSize = new(400, 40);

    /// <summary>Adds the bar and the pop-up under <paramref name="ui"/> and wires them into the view.</summary>
    public static void AddTo(MainRoomView view, Transform ui)
    {
        // Positions count from the middle of the reference screen, y up. The bar's root lands at
        // halfW - 274, as 40 + 84 + 150 are taken off, and halfH - 190 puts it 190 below the top
        // edge.
        float halfW = Screen.ReferenceWidth / 2f, halfH = Screen.ReferenceHeight / 2f;
        view.progressBar = BuildBar(ui, new Vector2(halfW - 40 - GiftSize.X - BarSize.X / 2, halfH - 190));
        view.mRenovationProgressController = BuildPopup(ui, new Vector2(0, halfH - 420));
    }

    /// <summary>
    /// Returns the slider together with its fill area, because Handle must hang the spark in the
    /// same area for it to travel the same distance as the fill.
    /// </summary>
    private static Slider NewSlider(string name, Transform parent, Vector2 pos, Vector2 size, out RectTransform fillArea)
    {
        var back = UIKit.NewImage(name, parent, BarBack, pos, size);
        back.Type = Image.ImageType.Sliced;
        var slider = back.SceneObject.AddComponent<Slider>();
        // The slider only displays progress, so dragging it must not change the value.
        slider.Interactable = false;
        // Eight less on both axes leaves a rim of 4 on each side: the 300 x 34 bar gets a fill
        // area of 292 x 26.
        fillArea = UIKit.Rect("FillArea", back.Transform, Vector2.Zero, size - new Vector2(8, 8));
        var fill = UIKit.NewImage("Fill", fillArea, BarFill, Vector2.Zero, Vector2.Zero);
        fill.Type = Image.ImageType.Sliced;
        var rt = fill.RectTransform;
        // The anchors pin the fill to the left edge at full height, and the zero size adds nothing
        // to them. The fill therefore starts with no width, and its width depends on the anchors
        // alone.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(0, 1);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        slider.FillRect = rt;
        return slider;
    }

    // The spark that rides on the bar's end: a handle following the value with particles on it.
    private static SceneObject Handle(Slider slider, RectTransform fillArea)
    {
        var handle = UIKit.Rect("Handle", fillArea, Vector2.Zero, new Vector2(24, 24));
        // Both anchors sit at the left edge, half way up, which is the place of value 0. The
        // handle starts there and keeps its own 24 x 24 size.
        handle.AnchorMin = new Vector2(0, 0.5f);
        handle.AnchorMax = new Vector2(0, 0.5f);
        handle.AnchoredPosition = Vector2.Zero;
        slider.HandleRect = handle;
        UIKit.NewImage("Glow", handle, Spark, Vector2.Zero, new Vector2(30, 30));
        var fx = handle.SceneObject.AddComponent<ParticleEmitter>();
        fx.Sprite = UIKit.GetSprite(Spark);
        fx.RateOverTime = 14;
        fx.StartLifetime = new Vector2(0.4f, 0.7f);
        fx.StartSpeed = new Vector2(30, 70);
        fx.StartSize = new Vector2(8, 16);
        fx.Shape = EmissionShape.Circle;
        fx.ShapeRadius = 8;
        fx.StartColor = new Color(1f, 0.93f, 0.6f, 1f);
        // The two keys are fractions of a particle's life, from opaque at 0 to transparent at 1,
        // so sparks fade out instead of vanishing at once.
        fx.ColorOverLifetime.Add((0f, Color.White));
        fx.ColorOverLifetime.Add((1f, new Color(1, 1, 1, 0)));
        return handle.SceneObject;
    }

    private static RenovationProgressView BuildBar(Transform ui, Vector2 pos)
    {
        // The root is 404 wide: 300 for the bar, 84 for the gift and a gap of 20. Shifting the bar
        // left by 52 puts its left edge at -202, and the gift at x 160 ends at 202, so the two
        // fill the root exactly.
        var root = UIKit.Rect("RenovationProgress", ui, pos, BarSize + new Vector2(GiftSize.X + 20, 0));
        var bar = root.SceneObject.AddComponent<RenovationProgressView>();
        var slider = NewSlider("Bar", root, new Vector2(-(GiftSize.X + 20) / 2, 0), BarSize, out var fillArea);
        bar.mProgress = slider;
        bar.mFXProgressHandle = Handle(slider, fillArea);
        var textRoot = slider.Transform;
        // The three labels meet around the slash. The count spans -72 to -12 and is right aligned,
        // the slash spans -10 to 10, and the total spans 12 to 72 and is left aligned, so the
        // digits stay next to the slash whatever their number.
        bar.mCurProgressText = UIKit.NewLabel("Cur", textRoot, new Vector2(-42, 0), new Vector2(60, 30), "", 24, UIKit.Cream);
        bar.mCurProgressText.Alignment = TextAnchor.MiddleRight;
        bar.mDivProgressText = UIKit.NewLabel("Div", textRoot, Vector2.Zero, new Vector2(20, 30), "/", 24, UIKit.Cream);
        bar.mMaxProgressText = UIKit.NewLabel("Max", textRoot, new Vector2(42, 0), new Vector2(60, 30), "", 24, UIKit.Cream);
        bar.mMaxProgressText.Alignment = TextAnchor.MiddleLeft;
        // Lies over the same spot as the three count labels;
        // RenovationProgressView.CurProgressText shows either this one or those three.
        bar.mFinishProgressText = UIKit.NewLabel("Finish", textRoot, Vector2.Zero, BarSize - new Vector2(16, 4), "", 22, UIKit.Cream);
        bar.mFinishProgressText.BestFit(14, 22);
        // The locked face stands for a reward that has been paid, not for one still out of reach:
        // see RenovationProgressView.UpdateGiftButton.
        bar.mGiftUnLockSprite = UIKit.GetSprite(Gift);
        bar.mGiftLockSprite = UIKit.GetSprite(GiftLocked);
        bar.mGiftButton = UIKit.IconButton("GiftButton", root, Gift, new Vector2(BarSize.X / 2 + 10, 4), GiftSize);
        // The centre is at x 10, so the 380 wide row spans -180 to 200 and stays within the root's
        // -202 to 202. Its top at -62 clears the gift's bottom edge at -38.
        bar.mGiftCantrollerView = Preview(root, new Vector2(BarSize.X / 2 + 10 - 150, -110), "Preview", withBack: true);
        return bar;
    }

    private static AnimRenovationProgressControllerView BuildPopup(Transform ui, Vector2 pos)
    {
        var panel = UIKit.NewImage("RenovationPopup", ui, Popup, pos, PopupSize);
        panel.Type = Image.ImageType.Sliced;
        panel.RaycastTarget = false;
        var view = panel.SceneObject.AddComponent<AnimRenovationProgressControllerView>();
        view.mCanvasGroup = panel.SceneObject.AddComponent<CanvasGroup>();
        // Together with the panel image's own switch this lets taps through to the home screen
        // while the pop-up is showing.
        view.mCanvasGroup.BlocksRaycasts = false;
        // Moved 30 to the left, the 400 wide bar spans -230 to 170, which is just where the 80
        // wide gift at x 210 begins.
        var slider = NewSlider("Bar", panel.Transform, new Vector2(-30, 4), PopupBarSize, out var fillArea);
        view.mSlider = slider;
        view.mFXProgressHandle = Handle(slider, fillArea);
        view.mProgressText = UIKit.NewLabel("Count", panel.Transform, new Vector2(-30, -48), new Vector2(PopupBarSize.X, 40), "", 30, UIKit.Ink);
        view.mProgressText.BestFit(16, 30);
        UIKit.NewLabel("Title", panel.Transform, new Vector2(0, PopupSize.Y / 2 - 34), new Vector2(PopupSize.X - 40, 40),
            Tr(TitleId), 28, UIKit.Ink).BestFit(18, 28);
        var gift = UIKit.NewImage("Gift", panel.Transform, Gift, new Vector2(PopupSize.X / 2 - 50, 0), new Vector2(80, 80));
        view.mGiftTrans = gift.Transform;
        // Hangs below the panel: the centre at -150 puts the row's top at -102, 12 under the
        // panel's bottom edge at -90.
        var preview = Preview(panel.Transform, new Vector2(0, -PopupSize.Y / 2 - 60), "Preview", withBack: true);
        view.mGiftCtr = preview;
        // A group of its own lets the preview be faded separately from the panel's group.
        view.mGiftCanvasGroup = preview.SceneObject.AddComponent<CanvasGroup>();
        return view;
    }

    // A row of the five reward kinds with their amounts; entries of -1 hide.
    private static GiftControllerView Preview(Transform parent, Vector2 pos, string name, bool withBack)
    {
        var size = new Vector2(380, 96);
        var back = UIKit.NewImage(name, parent, withBack ? "panel_inner" : "", pos, size);
        back.Type = Image.ImageType.Sliced;
        back.RaycastTarget = false;
        var view = back.SceneObject.AddComponent<GiftControllerView>();
        // The order matters: the fields below are assigned by index, so moving an icon here
        // without moving its field would show an amount beside the wrong picture.
        string[] icons = ["coin", "diamond", "hint_1", "hint_2", "hint_3"];
        var items = new SceneObject[5];
        var texts = new Text[5];
        // Items stand 74 apart, at -148, -74, 0, 74 and 148. At 70 wide they leave gaps of 4, and
        // the outer edges at 183 stay inside the row's half width of 190.
        for (int i = 0; i < 5; i++)
        {
            var item = UIKit.Rect("Item" + i, back.Transform, new Vector2(-148 + i * 74, 6), new Vector2(70, 84));
            UIKit.NewImage("Icon", item, icons[i], new Vector2(0, 10), new Vector2(50, 50)).RaycastTarget = false;
            texts[i] = UIKit.NewLabel("Num", item, new Vector2(0, -28), new Vector2(70, 28), "", 22, UIKit.Ink);
            items[i] = item.SceneObject;
        }
        view.mCoinItem = items[0];
        view.mDiamondItem = items[1];
        view.mHint1Item = items[2];
        view.mHint2tem = items[3];
        view.mHint3tem = items[4];
        view.mCoinText = texts[0];
        view.mDiamondText = texts[1];
        view.mHint1Text = texts[2];
        view.mHint2Text = texts[3];
        view.mhint3Text = texts[4];
        return view;
    }

    /// <summary>
    /// Without a localization manager, or without a translation, the label shows the text id itself
    /// rather than nothing.
    /// </summary>
    private static string Tr(string id) => LocalizationManager.Instance?.Translate(id) ?? id;
}
