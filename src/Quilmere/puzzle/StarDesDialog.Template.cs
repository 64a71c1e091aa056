/*
 * Lays out the star explanation dialog from the top and bottom edges inwards: star under the title
 * band, button above the lower edge, text in the space left between. Positions are measured from
 * the body's centre, so changing Size or a margin moves the text area too. Build fills the
 * StarDesView fields that StarDesDialog.Init later attaches its click handlers to.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>The star dialog's template: the shared frame with a big star, the explanation and a continue button.</summary>
public static class StarDesDialogTemplate
{
    public const string Path = "Dialogs/" + StarDesDialog.ResName;
    public const string TitleId = "TID_UI_STAR_DES_TITLE";
    public const string ContentId = "TID_UI_STAR_DES_CONTENT";
    public const string ContinueId = "TID_UI_CONTINUE";
    public static readonly Vector2 Size = new(600, 660);
    public const float StarSize = 150;
    public const float ButtonBottom = 70;
    public static readonly Vector2 ButtonSize = new(280, 96);

    public static SceneObject Build(Transform? parent)
    {
        var view = DialogTemplate.Create<StarDesView>(StarDesDialog.ResName, parent);
        var frame = DialogFrame.Build(view, Size, titleWidth: 360);
        var body = frame.Body;
        view.titleText = frame.Title;
        view.closeButton = frame.Close;
        UIKit.SetText(view.titleText, Tr(TitleId));

        float top = Size.Y / 2 - DialogFrame.TitleBandHeight;
        // Made before the star at the same centre, so the ring, half as large again, lies behind
        // it.
        UIKit.NewImage("Glow", body, "encourage_sparkle_ring", new Vector2(0, top - StarSize / 2 - 20), new Vector2(StarSize * 1.5f, StarSize * 1.5f));
        UIKit.NewImage("Star", body, "star", new Vector2(0, top - StarSize / 2 - 20), new Vector2(StarSize, StarSize));

        // With the present sizes this is -330 + 70 + 48 = -212, the button's centre; the text then
        // ends 20 above the button, at -144.
        float buttonY = -Size.Y / 2 + ButtonBottom + ButtonSize.Y / 2;
        float textTop = top - StarSize - 50, textBottom = buttonY + ButtonSize.Y / 2 + 20;
        string content = Tr(ContentId);
        view.contentText = UIKit.NewLabel("Content", body, new Vector2(0, (textTop + textBottom) / 2), new Vector2(Size.X - 90, textTop - textBottom),
            content, 32, UIKit.Ink);
        // A long translation shrinks from 32 down to 20 to fit the box.
        view.contentText.BestFit(20, 32);
        view.contentText.LineSpacing = 1.15f;

        view.continueButton = UIKit.NewButton("ContinueButton", body, "button_teal", new Vector2(0, buttonY), ButtonSize, Tr(ContinueId), 40, out var label);
        UIKit.SetText(label, Tr(ContinueId));
        return view.SceneObject;
    }

    /// <summary>
    /// Without a manager or a translation the id itself is shown, so a gap is visible on screen.
    /// </summary>
    private static string Tr(string id) => LocalizationManager.Instance?.Translate(id) ?? id;
}
