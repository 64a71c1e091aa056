/*
 * Builds the extra-word dialog from code: the frame, the root of the word grid and one hidden word
 * button. ExtraWordDialog clones that button for each word, so the references set on it and on the
 * view are what the dialog works with.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>The extra-word list's template: the shared frame, a hidden word item and the list under it.</summary>
public static class ExtraWordDialogTemplate
{
    public const string Path = "Dialogs/" + ExtraWordDialog.ResName;
    public const string TitleId = "TID_UI_EXTRA_WORDS";
    public static readonly Vector2 Size = new(600, 700);

    public static SceneObject Build(Transform? parent)
    {
        var view = DialogTemplate.Create<ExtraWordView>(ExtraWordDialog.ResName, parent);
        var frame = DialogFrame.Build(view, Size, titleWidth: 380);
        UIKit.SetText(frame.Title, LocalizationManager.Instance?.Translate(TitleId) ?? TitleId);
        view.closeButton = frame.Close;
        // Measured up from the centre: 350 minus the title band and 60 more, which puts the first
        // row below the title.
        float top = Size.Y / 2 - DialogFrame.TitleBandHeight - 60;
        var root = UIKit.Rect("WordItemRoot", frame.Body, new Vector2(0, top), new Vector2(Size.X - 60, 10));
        view.wordItemRoot = root;

        // The button is 12 smaller than its cell each way, 158 by 58, which leaves a gap between
        // neighbours.
        var button = UIKit.NewButton("WordItem", root, "tile_bar", Vector2.Zero, ExtraWordDialog.Cell - new Vector2(12, 12), "", 30, out var label);
        label.Color = UIKit.Ink;
        var item = button.SceneObject.AddComponent<ExtraWordItemView>();
        item.wordText = label;
        item.button = button;
        view.wordItem = item;
        button.SceneObject.SetActive(false);
        return view.SceneObject;
    }
}
