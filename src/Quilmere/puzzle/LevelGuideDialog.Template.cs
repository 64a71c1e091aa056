/*
 * Builds the level guide from the top down inside the shared frame and hands its text and buttons
 * to LevelGuideView; LevelGuideDialog.Init later fills in the level and connects the clicks.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>The level guide's template: the shared frame, a word of advice, the level number on a star and a play button.</summary>
public static class LevelGuideDialogTemplate
{
    public const string Path = "Dialogs/" + LevelGuideDialog.ResName;
    public const string TitleId = "TID_UI_LEVEL_GUIDE_TITLE";
    public const string ContentId = "TID_UI_LEVEL_GUIDE_CONTENT";
    public static readonly Vector2 Size = new(600, 640);
    public static readonly Vector2 ButtonSize = new(280, 96);
    public const float StarSize = 170;

    public static SceneObject Build(Transform? parent)
    {
        var view = DialogTemplate.Create<LevelGuideView>(LevelGuideDialog.ResName, parent);
        var frame = DialogFrame.Build(view, Size, titleWidth: 380);
        UIKit.SetText(frame.Title, Tr(TitleId));
        view.closeBtn = frame.Close;
        var body = frame.Body;

        // The lower edge of the title band. The text box spans top - 15 to top - 125, and the star
        // begins at top - 140, 15 below it.
        float top = Size.Y / 2 - DialogFrame.TitleBandHeight;
        var content = UIKit.NewLabel("Content", body, new Vector2(0, top - 70), new Vector2(Size.X - 90, 110), Tr(ContentId), 32, UIKit.Ink);
        content.BestFit(20, 32);
        content.LineSpacing = 1.15f;

        float starY = top - 140 - StarSize / 2;
        UIKit.NewImage("Star", body, "star", new Vector2(0, starY), new Vector2(StarSize, StarSize));
        view.levelText = UIKit.NewLabel("LevelText", body, new Vector2(0, starY - 6), new Vector2(StarSize, 70), "1", 52, UIKit.White);

        // -320 + 70 + 48 = -202, which keeps the button's lower edge 70 above the bottom of the
        // frame.
        float buttonY = -Size.Y / 2 + 70 + ButtonSize.Y / 2;
        view.levenBtn = UIKit.NewButton("PlayButton", body, "button_teal", new Vector2(0, buttonY), ButtonSize, Tr("TID_UI_PLAY"), 40, out var label);
        UIKit.SetText(label, Tr("TID_UI_PLAY"));
        return view.SceneObject;
    }

    /// <summary>
    /// Shows the id itself when there is no localization manager or it returns null.
    /// </summary>
    private static string Tr(string id) => LocalizationManager.Instance?.Translate(id) ?? id;
}
