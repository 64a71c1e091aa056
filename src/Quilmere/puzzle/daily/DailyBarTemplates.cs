/*
 * Builds two kinds of progress bar as scene objects and returns their view components with the
 * references filled in; later code gives them values and movement. Both public builders get track
 * and fill from BuildSlider, then add their own markers. The markers are created at position zero
 * of the bar, so their places along it must be set by the code that drives the view. The month bar
 * also gets its chests from Chest and its gift slots from Good, whose out parameters write
 * straight into the view's fields.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>The element bars and the month bar, built in code for the daily screens.</summary>
public static class DailyBarTemplates
{
    public static readonly Vector2 ElementBarSize = new(440, 30);
    public const float MarkerSize = 64;
    public static readonly Vector2 MonthBarSize = new(520, 30);
    public const float ChestSize = 96;

    /// <summary>A slider with a fill, a handle and one marker per star; <paramref name="clearMarkers"/> makes result-dialog markers.</summary>
    public static AnimProgressSliderView BuildElementBar(string name, Transform parent, Vector2 position, bool clearMarkers, Vector2? size = null)
    {
        // A null size falls back to ElementBarSize: the calendar passes none and gets 440 by 30,
        // while the result dialog passes 460 by 30.
        var s = size ?? ElementBarSize;
        var root = UIKit.Rect(name, parent, position, s);
        var view = root.SceneObject.AddComponent<AnimProgressSliderView>();
        view.mCanvasGroup = root.SceneObject.AddComponent<CanvasGroup>();
        view.mSlider = BuildSlider(root, s, "dc_bar_fill");
        // The bar only displays a count, so the player must not be able to drag it.
        view.mSlider.Interactable = false;
        var handle = UIKit.NewImage("Handle", view.mSlider.Transform, "dc_bar_handle", Vector2.Zero, new Vector2(34, 44));
        handle.RaycastTarget = false;
        view.mSlider.HandleRect = handle.RectTransform;
        // List position is the star's index: mPoints[0] stands for star 1 and mPoints[2] for star
        // 3. The result dialog's template reads indexes 0 to 2, so keep three markers in this
        // order.
        for (int i = 0; i < 3; i++)
        {
            var marker = UIKit.Rect("Point" + (i + 1), root, Vector2.Zero, new Vector2(MarkerSize, MarkerSize));
            // The flag decides which component the marker carries. The result dialog's template
            // fetches DailyClearStarView from each marker and dereferences it at once, so it
            // depends on true here.
            if (clearMarkers)
            {
                var m = marker.SceneObject.AddComponent<DailyClearStarView>();
                m.rectTransform = marker;
                UIKit.NewImage("Slot", marker, "dc_marker", Vector2.Zero, new Vector2(MarkerSize, MarkerSize)).RaycastTarget = false;
                m.mRewardImage = UIKit.NewImage("Reward", marker, "coin", new Vector2(0, 2), new Vector2(40, 40));
                m.mRewardImage.RaycastTarget = false;
                m.mNumText = UIKit.NewLabel("Num", marker, new Vector2(0, -52), new Vector2(90, 36), "", 26, UIKit.Ink);
                // The star shares the reward's centre at (0, 2) and is larger, 52 against 40. Both
                // start active, so the code that sets the star state has to choose which one
                // shows.
                m.mStarImage = UIKit.NewImage("Star", marker, "star", new Vector2(0, 2), new Vector2(52, 52));
                m.mStarImage.RaycastTarget = false;
            }
            else
            {
                var p = marker.SceneObject.AddComponent<PointView>();
                p.rectTransform = marker;
                UIKit.NewImage("Slot", marker, "dc_marker", Vector2.Zero, new Vector2(MarkerSize, MarkerSize)).RaycastTarget = false;
                p.mStarImage = UIKit.NewImage("Star", marker, "star", new Vector2(0, 2), new Vector2(48, 48));
                p.mStarImage.RaycastTarget = false;
            }
            view.mPoints.Add(marker);
        }
        return view;
    }

    /// <summary>
    /// Makes the track image and puts the Slider on that same object, so anything parented to the
    /// returned slider's transform, such as a handle, is placed relative to the track.
    /// </summary>
    private static Slider BuildSlider(RectTransform parent, Vector2 size, string fillSprite)
    {
        var back = UIKit.NewImage("Slider", parent, "dc_bar_back", Vector2.Zero, size);
        var slider = back.SceneObject.AddComponent<Slider>();
        // The fill area is 8 smaller than the track in both directions, which leaves a border of 4
        // on each side: a 440 by 30 bar gets a 432 by 22 area.
        var fillArea = UIKit.Rect("FillArea", back.Transform, Vector2.Zero, size - new Vector2(8, 8));
        var fill = UIKit.NewImage("Fill", fillArea, fillSprite, Vector2.Zero, Vector2.Zero);
        fill.RaycastTarget = false;
        // Both anchors sit at x = 0 and span the full height. With a zero size delta the size
        // comes from the anchors alone, so the fill starts with no width and the height of its
        // area.
        fill.RectTransform.AnchorMin = new Vector2(0, 0);
        fill.RectTransform.AnchorMax = new Vector2(0, 1);
        fill.RectTransform.SizeDelta = Vector2.Zero;
        slider.FillRect = fill.RectTransform;
        slider.TargetGraphic = null;
        return slider;
    }

    /// <summary>The month bar: slider, three markers, three chests with their day labels, and the gift panel.</summary>
    public static ProgressSliderView BuildMonthBar(Transform parent, Vector2 position)
    {
        var s = MonthBarSize;
        var root = UIKit.Rect("MonthBar", parent, position, s);
        var view = root.SceneObject.AddComponent<ProgressSliderView>();
        view.mSlider = BuildSlider(root, s, "dc_bar_fill");
        view.mSlider.Interactable = false;
        var fx = UIKit.NewImage("SliderFX", view.mSlider.Transform, "fly_sparkle", new Vector2(0, 0), new Vector2(48, 48));
        fx.RaycastTarget = false;
        view.mSliderFX = fx.SceneObject;
        // These points are bare rects without an image; they mark positions on the bar and draw
        // nothing.
        view.mPoint1Transform = UIKit.Rect("Point1", root, Vector2.Zero, new Vector2(12, 40));
        view.mPoint2Transform = UIKit.Rect("Point2", root, Vector2.Zero, new Vector2(12, 40));
        view.mPoint3Transform = UIKit.Rect("Point3", root, Vector2.Zero, new Vector2(12, 40));
        // The mUnLock fields receive the plain chest sprites and the mLock fields the "_open"
        // ones, so go by the sprite name when choosing between them.
        view.mUnLock1Sprite = UIKit.GetSprite("dc_chest_1");
        view.mUnLock2Sprite = UIKit.GetSprite("dc_chest_2");
        view.mUnLock3Sprite = UIKit.GetSprite("dc_chest_3");
        view.mLock1Sprite = UIKit.GetSprite("dc_chest_1_open");
        view.mLock2Sprite = UIKit.GetSprite("dc_chest_2_open");
        view.mLock3Sprite = UIKit.GetSprite("dc_chest_3_open");
        view.mTreasure1Btn = Chest(root, 1, out view.mTreasure1Anim, out view.mTreasure1FX, out view.mTreasure1DayText);
        view.mTreasure2Btn = Chest(root, 2, out view.mTreasure2Anim, out view.mTreasure2FX, out view.mTreasure2DayText);
        view.mTreasure3Btn = Chest(root, 3, out view.mTreasure3Anim, out view.mTreasure3FX, out view.mTreasure3DayText);

        var panel = UIKit.NewImage("TreasurePanel", root, "panel_inner", Vector2.Zero, new Vector2(300, 110));
        // The pivot moves to the bottom middle before the position is set, so y = 80 refers to the
        // panel's lower edge and its height of 110 extends upwards from there.
        panel.RectTransform.Pivot = new Vector2(0.5f, 0f);
        panel.RectTransform.AnchoredPosition = new Vector2(0, 80);
        view.mTreasurePanel = panel.RectTransform;
        var row = UIKit.Rect("Goods", panel.RectTransform, Vector2.Zero, new Vector2(290, 100));
        // Slots are 56 apart and 54 wide, so neighbours keep a gap of 2. The outer edges reach 112
        // + 27 = 139 from the middle, inside the row's half width of 145.
        view.mCoinItem = Good(row, "Coin", "coin", -112, out view.mCoinText);
        view.mDiamondItem = Good(row, "Diamond", "diamond", -56, out view.mDiamondText);
        view.mHint1Item = Good(row, "Hint1", "Icon_Hint1", 0, out view.mHint1Text);
        view.mHint2tem = Good(row, "Hint2", "Icon_Hint2", 56, out view.mHint2Text);
        view.mHint3tem = Good(row, "Hint3", "Icon_Hint3", 112, out view.mhint3Text);
        // The gift panel starts hidden and has to be activated by the code that opens it.
        panel.SceneObject.SetActive(false);
        return view;
    }

    private static Button Chest(RectTransform bar, int n, out KeyframeAnimation anim, out SceneObject fx, out Text days)
    {
        var button = UIKit.IconButton("Treasure" + n, bar, "dc_chest_" + n, new Vector2(0, 34), new Vector2(ChestSize, ChestSize));
        var glow = UIKit.NewImage("FX", button.Transform, "encourage_sparkle_ring", Vector2.Zero, new Vector2(ChestSize * 1.4f, ChestSize * 1.4f));
        glow.RaycastTarget = false;
        // As first sibling the glow comes before the button's other children, so it stays behind
        // the day label that is added below.
        glow.Transform.SetAsFirstSibling();
        fx = glow.SceneObject;
        fx.SetActive(false);
        anim = button.SceneObject.AddComponent<KeyframeAnimation>();
        anim.PlayAutomatically = false;
        // The clip is registered under ProgressSliderControl.ChestIdleClip, so it must be played
        // by that same constant. The empty path targets the chest itself: it rocks 8 degrees each
        // way during the first 0.45 seconds, then rests until 1.2 before the loop restarts.
        anim.AddClip(new KeyframeClip(ProgressSliderControl.ChestIdleClip, 1.2f, ClipWrap.Loop)
            .RotationZ("", (0, 0f), (0.15f, 8f), (0.3f, -8f), (0.45f, 0f), (1.2f, 0f)), true);
        days = UIKit.NewLabel("Days", button.Transform, new Vector2(0, -64), new Vector2(80, 34), "", 26, UIKit.Ink);
        return button;
    }

    /// <summary>
    /// Returns the whole slot rather than its icon, so icon and amount can be switched on or off
    /// together; the amount starts empty.
    /// </summary>
    private static SceneObject Good(RectTransform row, string name, string sprite, float x, out Text amount)
    {
        var item = UIKit.Rect(name, row, new Vector2(x, 10), new Vector2(54, 80));
        UIKit.NewImage("Icon", item, sprite, new Vector2(0, 10), new Vector2(46, 46)).RaycastTarget = false;
        amount = UIKit.NewLabel("Num", item, new Vector2(0, -30), new Vector2(60, 30), "", 22, UIKit.Ink);
        return item.SceneObject;
    }
}
