/*
 * Builds the calendar screen in code and fills the references of its DailyChallengeDateView.
 * Elements are placed from the screen's centre, with the header near the top edge, the 42 cells
 * from Cell below it, then the month bar and the play button. The two bars come from
 * DailyBarTemplates. The dialog component is added last, because its Awake reads the view's fields
 * and the cell list.
 */
using System.Numerics;
using Quilmere.Engine;
using UISystem.Panel;
using UISystem.View;

/// <summary>The calendar's template: the month's title, the element bar for replays, the 6×7 grid, the month bar and the play button.</summary>
public static class DailyChallengeDateDialogeTemplate
{
    public const string Path = "Dialogs/" + DailyChallengeDateDialoge.ResName;
    public const float CellSize = 92;
    public const float CellPitch = 96;
    public const float GridTopY = 300;
    public const string PlayId = "TID_UI_PLAY";

    public static SceneObject Build(Transform? parent)
    {
        var view = DialogTemplate.Create<DailyChallengeDateView>(DailyChallengeDateDialoge.ResName, parent);
        var root = view.Transform;
        // Positions count from the centre, so the edges lie at plus and minus these halves; halfH
        // - 70 is 70 below the top.
        float halfW = Screen.ReferenceWidth / 2f, halfH = Screen.ReferenceHeight / 2f;

        var bg = UIKit.NewImage("Bg", root, "loading_bg", Vector2.Zero, Vector2.Zero, new Color(0.97f, 0.93f, 0.86f, 1));
        bg.RectTransform.StretchToParent();
        // The background takes pointer input so that a tap beside the controls reaches mBGClick,
        // which the dialog uses to close the gift panel. The card above it is no raycast target
        // and lets such taps through.
        bg.RaycastTarget = true;
        view.mBGClick = bg.SceneObject.AddComponent<PointerUpTrigger>();
        var card = UIKit.NewImage("Card", root, "panel", new Vector2(0, 0), new Vector2(690, 1180));
        card.RaycastTarget = false;

        view.mReturnBtn = UIKit.IconButton("ReturnButton", root, "icon_back", new Vector2(-halfW + 70, halfH - 70), new Vector2(90, 90));
        view.mMonthText = UIKit.NewLabel("MonthText", root, new Vector2(0, halfH - 70), new Vector2(400, 70), "", 52, UIKit.Ink);
        view.mMonthSmallText = UIKit.NewLabel("MonthSmallText", root, new Vector2(-200, GridTopY + 70), new Vector2(240, 40), "", 28, UIKit.InkSoft);
        view.mAddCoinBtn = UIKit.IconButton("AddCoinButton", root, "coin", new Vector2(halfW - 130, halfH - 70), new Vector2(60, 60));
        view.mAddDiamondBtn = UIKit.IconButton("AddDiamondButton", root, "diamond", new Vector2(halfW - 60, halfH - 70), new Vector2(60, 60));
        view.test = UIKit.IconButton("Test", root, "icon_settings", new Vector2(0, -halfH + 40), new Vector2(60, 60));

        view.mGameProgressSliderView = DailyBarTemplates.BuildElementBar("ElementBar", root, new Vector2(0, halfH - 160), false);
        // The replay bar starts fully transparent; the dialog fades it in after a daily level and
        // out again when the replay ends.
        view.mGameProgressSliderView.mCanvasGroup!.Alpha = 0f;

        var grid = UIKit.Rect("Grid", root, Vector2.Zero, new Vector2(CellPitch * 7, CellPitch * 6));
        // The cells' toggles share this group, so selecting one day deselects the previous one.
        var group = grid.SceneObject.AddComponent<ToggleGroup>();
        for (int i = 0; i < DailyChallengeDateDialoge.GridCells; i++)
        {
            // Cells run in reading order, with column 3 in the middle. Cell 10 has row 1 and
            // column 3, so it lies at x = 0 and y = 300 - 96 = 204.
            int row = i / 7, col = i % 7;
            var pos = new Vector2((col - 3) * CellPitch, GridTopY - row * CellPitch);
            view.mDateGridViews.Add(Cell(grid, "Cell" + i, pos, group));
        }

        // The bar goes below the six rows: 300 - 576 - 60 = -336. It follows when GridTopY or
        // CellPitch changes.
        float barY = GridTopY - 6 * CellPitch - 60;
        view.mProgressSliderView = DailyBarTemplates.BuildMonthBar(root, new Vector2(-20, barY));

        float playY = -halfH + 130;
        view.mDayText = UIKit.NewLabel("DayText", root, new Vector2(-220, playY), new Vector2(140, 90), "", 64, UIKit.Terracotta);
        // The button's built-in label is switched off because two labels of its own replace it:
        // PlayText for a day that can still earn stars and LevelText for a full one.
        view.mLevelBtn = UIKit.NewButton("LevelButton", root, "button_teal", new Vector2(60, playY), new Vector2(320, 110), "", 40, out var unused);
        unused.SceneObject.SetActive(false);
        view.mPlayText = UIKit.NewLabel("PlayText", view.mLevelBtn.Transform, Vector2.Zero, new Vector2(300, 90), Tr(PlayId), 44, UIKit.White);
        UIKit.SetText(view.mPlayText, Tr(PlayId));
        view.mLevelText = UIKit.NewLabel("LevelText", view.mLevelBtn.Transform, Vector2.Zero, new Vector2(300, 100), "LEVEL\n1", 32, UIKit.White);
        // Play is the starting caption; the dialog's OnDalyGridClick swaps the two labels, so just
        // one is active at a time.
        view.mLevelText.SceneObject.SetActive(false);

        view.SceneObject.AddComponent<DailyChallengeDateDialoge>();
        return view.SceneObject;
    }

    private static DateGridView Cell(RectTransform grid, string name, Vector2 position, ToggleGroup group)
    {
        var rt = UIKit.Rect(name, grid, position, new Vector2(CellSize, CellSize));
        var v = rt.SceneObject.AddComponent<DateGridView>();
        var size = new Vector2(CellSize, CellSize);
        // Both cell backgrounds are created at the same spot and start active; the cell's control
        // has to decide which of them shows.
        v.mGridInActivity = NoHit(UIKit.NewImage("GridInActivity", rt, "dc_cell_inactive", Vector2.Zero, size));
        v.mGridActivaty = NoHit(UIKit.NewImage("GridActivity", rt, "dc_cell_active", Vector2.Zero, size));
        var btn = UIKit.Rect("Btn", rt, Vector2.Zero, size);
        var toggle = btn.SceneObject.AddComponent<Toggle>();
        // An alpha of 0.01 keeps the image practically invisible while it still receives input. It
        // is the cell's only raycast target, since the other graphics go through NoHit and would
        // otherwise cover the toggle.
        v.mBtnBg = UIKit.NewImage("BtnBg", btn, "dc_cell_active", Vector2.Zero, size, new Color(1, 1, 1, 0.01f));
        v.mBtnBg.RaycastTarget = true;
        var selected = NoHit(UIKit.NewImage("Selected", btn, "dc_cell_selected", Vector2.Zero, size));
        toggle.Graphic = selected;
        toggle.TargetGraphic = v.mBtnBg;
        toggle.Group = group;
        // The toggle is cleared without a notification, so building the grid selects no day and
        // raises no click.
        toggle.SetIsOnWithoutNotify(false);
        v.mBtn = toggle;
        v.mDay = NoHit(UIKit.NewLabel("Day", rt, new Vector2(0, 10), new Vector2(80, 50), "", 34, UIKit.Ink));
        v.mInActivityDay = NoHit(UIKit.NewLabel("InActivityDay", rt, new Vector2(0, 10), new Vector2(80, 50), "", 34, UIKit.InkSoft));
        var star = new Vector2(24, 24);
        // The empty slots are created before the stars and share their positions, so a star that
        // is shown lies over its slot and a hidden one leaves the slot visible.
        v.mStar1Bg = NoHit(UIKit.NewImage("Star1Bg", rt, "dc_star_slot", new Vector2(-26, -28), star));
        v.mStar2BG = NoHit(UIKit.NewImage("Star2Bg", rt, "dc_star_slot", new Vector2(0, -30), star));
        v.mStar3BG = NoHit(UIKit.NewImage("Star3Bg", rt, "dc_star_slot", new Vector2(26, -28), star));
        v.mStar1 = NoHit(UIKit.NewImage("Star1", rt, "star", new Vector2(-26, -28), star));
        v.mStar2 = NoHit(UIKit.NewImage("Star2", rt, "star", new Vector2(0, -30), star));
        v.mStar3 = NoHit(UIKit.NewImage("Star3", rt, "star", new Vector2(26, -28), star));
        v.mCompleteImage = NoHit(UIKit.NewImage("Complete", rt, "dc_finished", new Vector2(30, 30), new Vector2(28, 28)));
        return v;
    }

    /// <summary>
    /// Returns the same graphic under its own type, so it can wrap a creation call within an
    /// assignment.
    /// </summary>
    private static T NoHit<T>(T g) where T : Graphic
    {
        g.RaycastTarget = false;
        return g;
    }

    private static string Tr(string id) => LocalizationManager.Instance?.Translate(id) ?? id;
}
