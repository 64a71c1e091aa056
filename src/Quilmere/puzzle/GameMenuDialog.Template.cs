/*
 * Builds the in-level menu's object tree and puts its controls into a GameMenuView, the holder
 * that GameMenuDialog.Init later wires up. Build creates the view and the shared frame first,
 * because the rows need the frame's body as their parent, then places the controls downwards from
 * one computed top edge. SwitchRow makes each setting row and hands back its button with both
 * switch faces, which the dialog toggles when a setting event arrives.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// The in-level menu's template: the shared frame, a music and a sound row with on/off faces, how to play and
/// back home; the frame's close button is the back button.
/// </summary>
public static class GameMenuDialogTemplate
{
    public const string Path = "Dialogs/" + GameMenuDialog.ResName;
    public const string TitleId = "TID_UI_SETTINGS";
    public static readonly Vector2 Size = new(600, 720);
    public static readonly Vector2 RowSize = new(440, 96);
    public static readonly Vector2 SwitchSize = new(120, 60);

    public static SceneObject Build(Transform? parent)
    {
        var view = DialogTemplate.Create<GameMenuView>(GameMenuDialog.ResName, parent);
        var frame = DialogFrame.Build(view, Size, titleWidth: 360);
        UIKit.SetText(frame.Title, Tr(TitleId));
        view.backButton = frame.Close;
        var body = frame.Body;

        // Every row hangs from this one value. Taken relative to top, the four row centres lie at
        // -48, -168, -320 and -446, so with rows 96 high the gaps between them are 24, 56 and 30.
        float top = Size.Y / 2 - DialogFrame.TitleBandHeight - 40;
        view.musicButton = SwitchRow("Music", body, new Vector2(0, top - RowSize.Y / 2), Tr("TID_UI_MUSIC"), out view.musicOnGo, out view.musicOffGo);
        view.soundButton = SwitchRow("Sound", body, new Vector2(0, top - RowSize.Y * 1.5f - 24), Tr("TID_UI_SOUND"), out view.soundOnGo, out view.soundOffGo);

        float y = top - RowSize.Y * 2.5f - 80;
        view.howToPlayButton = UIKit.NewButton("HowToPlayButton", body, "button_teal", new Vector2(0, y), RowSize, Tr("TID_UI_HOW_TO_PLAY"), 38, out var htp);
        UIKit.SetText(htp, Tr("TID_UI_HOW_TO_PLAY"));
        view.exitButton = UIKit.NewButton("ExitButton", body, "button_terracotta", new Vector2(0, y - RowSize.Y - 30), RowSize, Tr("TID_UI_HOME"), 38, out var exit);
        UIKit.SetText(exit, Tr("TID_UI_HOME"));
        return view.SceneObject;
    }

    // A row that is one button: its name on the left, the switch's two faces on the right.
    private static Button SwitchRow(string name, Transform parent, Vector2 position, string text, out SceneObject? on, out SceneObject? off)
    {
        var img = UIKit.NewImage(name + "Button", parent, "panel_inner", position, RowSize);
        img.Type = Image.ImageType.Sliced;
        img.RaycastTarget = true;
        var b = img.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        var label = UIKit.NewLabel("Text", img.Transform, new Vector2(-70, 0), new Vector2(RowSize.X - 180, RowSize.Y - 20), text, 36, UIKit.Ink);
        label.Alignment = TextAnchor.MiddleLeft;
        label.BestFit(20, 36);
        // 220 - 60 - 24 puts the switch's centre at 136, spanning 76 to 196. The label, 260 wide
        // around -70, ends at 60, so a change to either width must keep the two apart.
        var sw = new Vector2(RowSize.X / 2 - SwitchSize.X / 2 - 24, 0);
        on = UIKit.NewImage(name + "On", img.Transform, "switch_on", sw, SwitchSize).SceneObject;
        off = UIKit.NewImage(name + "Off", img.Transform, "switch_off", sw, SwitchSize).SceneObject;
        // Both faces occupy the same place, so one must be inactive. The on face shows until the
        // dialog's first setting event picks the right one.
        off.SetActive(false);
        return b;
    }

    private static string Tr(string id) => LocalizationManager.Instance?.Translate(id) ?? id;
}
