/*
 * Builds the level-clear dialog's object tree and fills a LevelClearView with the parts that
 * LevelClearDialog animates and wires. Build works downwards from the title band, each height
 * derived from the one above: star, next-level label, section bar, progress text. The buttons are
 * placed from the bottom edge instead. Texts that depend on the level start empty, as the dialog's
 * Init sets them.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>The level-clear dialog's template: the title, the star, the section bar with its chest and the buttons.</summary>
public static class LevelClearDialogTemplate
{
    public const string Path = "Dialogs/" + LevelClearDialog.ResName;
    public const string DictionaryId = "TID_UI_DICTIONARY";
    public static readonly Vector2 Size = new(620, 820);
    public const float StarSize = 170;
    public static readonly Vector2 BarSize = new(420, 40);
    public static readonly Vector2 ButtonSize = new(320, 104);

    public static SceneObject Build(Transform? parent)
    {
        var view = DialogTemplate.Create<LevelClearView>(LevelClearDialog.ResName, parent);
        var frame = DialogFrame.Build(view, Size, titleWidth: 440);
        var body = frame.Body;
        view.completeText = frame.Title;
        // The frame's close button is hidden, so the dialog is left through the continue or home
        // button, whose handlers guard against leaving twice.
        frame.Close.SceneObject.SetActive(false);

        float top = Size.Y / 2 - DialogFrame.TitleBandHeight;
        var starY = top - StarSize / 2 - 30;
        UIKit.NewImage("Glow", body, "encourage_sparkle_ring", new Vector2(0, starY), new Vector2(StarSize * 1.5f, StarSize * 1.5f));
        // A faint star holds the place while the real one, created next at the same spot, is
        // scaled up from zero; the entrance then hides this one.
        view.starPre = UIKit.NewImage("StarPre", body, "star", new Vector2(0, starY), new Vector2(StarSize, StarSize), new Color(1f, 1f, 1f, 0.35f)).Transform;
        view.starObj = UIKit.NewImage("Star", body, "star", new Vector2(0, starY), new Vector2(StarSize, StarSize)).Transform;

        float levelY = starY - StarSize / 2 - 40;
        view.nextLevelText = UIKit.NewLabel("NextLevel", body, new Vector2(0, levelY), new Vector2(Size.X - 120, 50), "", 36, UIKit.Ink);

        float barY = levelY - 90;
        float barX = -40;
        UIKit.NewImage("BarBack", body, "progress_back", new Vector2(barX, barY), BarSize);
        // Eight less in each direction leaves a rim of 4 around the fill, 412 by 32 inside 420 by
        // 40.
        var fg = UIKit.NewImage("BarFill", body, "progress_fill", new Vector2(barX, barY), BarSize - new Vector2(8, 8));
        // The dialog drives the bar through FillAmount, which needs the filled image type; the
        // left origin makes it grow to the right.
        fg.Type = Image.ImageType.Filled;
        fg.FillMethod = Image.FillMethods.Horizontal;
        fg.FillOrigin = Image.Origin.Left;
        view.rewardProgressFg = fg;
        // The bar ends at x = 170 and the chest, centred at 220 and 110 wide, begins at 165, so it
        // overlaps the bar's end slightly.
        var box = UIKit.NewImage("Box", body, "chest_closed", new Vector2(barX + BarSize.X / 2 + 50, barY + 6), new Vector2(110, 110));
        view.box = box.Transform;
        view.rewardNum = UIKit.NewLabel("RewardNum", box.Transform, new Vector2(34, -36), new Vector2(50, 40), "1", 28, UIKit.White);
        view.tfRewardTips = UIKit.NewImage("RewardTips", body, "count_badge", new Vector2(barX + BarSize.X / 2 + 92, barY + 54), new Vector2(36, 36)).Transform;
        view.progressText = UIKit.NewLabel("ProgressText", body, new Vector2(0, barY - 56), new Vector2(Size.X - 100, 44), "", 28, UIKit.InkSoft);

        // -410 + 70 + 52 = -288, which leaves 70 free below the button. The home button shares
        // this height, and the dictionary button sits one row higher at -168.
        float buttonY = -Size.Y / 2 + 70 + ButtonSize.Y / 2;
        view.continueButton = UIKit.NewButton("ContinueButton", body, "button_teal", new Vector2(0, buttonY), ButtonSize, "", 40, out var label);
        view.continueText = label;
        view.backButton = UIKit.IconButton("BackButton", body, "icon_home", new Vector2(-Size.X / 2 + 70, buttonY), new Vector2(90, 90));
        var dic = UIKit.NewButton("DictionaryButton", body, "button_gold", new Vector2(Size.X / 2 - 110, buttonY + ButtonSize.Y + 16), new Vector2(190, 64), Tr(DictionaryId), 26, out var dicLabel);
        UIKit.SetText(dicLabel, Tr(DictionaryId));
        view.dictionaryButton = dic;
        return view.SceneObject;
    }

    private static string Tr(string id) => LocalizationManager.Instance?.Translate(id) ?? id;
}
