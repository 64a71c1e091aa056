using System.Numerics;
using Quilmere.Engine;

/// <summary>The release debug dialog's template: the shared frame, the lines, the frame rate and a grid of buttons.</summary>
public static class ReleaseDebugDialogTemplate
{
    public const string Path = "Dialogs/" + ReleaseDebugDialog.ResName;
    // Inside the 720x1280 screen with a margin, so the back button (its only way out) can be reached.
    public static readonly Vector2 Size = new(680, 1160);
    public const int Columns = 3;
    public static readonly Vector2 Cell = new(206, 96);
    public static readonly Vector2 GridTopLeft = new(-309, -300);

    public static SceneObject Build(Transform? parent)
    {
        var view = DialogTemplate.Create<ReleaseDebugDialogView>(ReleaseDebugDialog.ResName, parent);
        var frame = DialogFrame.Build(view, Size, titleWidth: 420);
        UIKit.SetText(frame.Title, "Debug");
        view.backButton = frame.Close;
        var body = frame.Body;
        view.fpsLabel = UIKit.NewLabel("Fps", body, new Vector2(Size.X / 2 - 150, Size.Y / 2 - 95), new Vector2(220, 44), "FPS: 0", 28, UIKit.Ink, TextAnchor.MiddleLeft);
        view.logLabel = UIKit.NewLabel("Log", body, new Vector2(0, 80), new Vector2(Size.X - 80, 760), "", 24, UIKit.Ink, TextAnchor.UpperLeft);
        var grid = UIKit.Rect("Buttons", body, Vector2.Zero, Vector2.Zero);
        view.buttonTemplate = UIKit.NewButton("ButtonTemplate", grid, "button_teal", Vector2.Zero, Cell - new Vector2(16, 16), "", 26, out _);
        view.buttonTemplate.SceneObject.SetActive(false);
        return view.SceneObject;
    }
}
