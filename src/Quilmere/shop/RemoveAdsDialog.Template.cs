/*
 * Builds the confirmation's object tree in code and stores title, text and OK button in the
 * RemoveAdsView, through which RemoveAdsDialog later wires the button.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>The ad-removal confirmation's template: the shared frame without its close button, a picture, a line and OK.</summary>
public static class RemoveAdsDialogTemplate
{
    public const string Path = "Dialogs/" + RemoveAdsDialog.ResName;
    public static readonly Vector2 Size = new(580, 560);
    public static readonly Vector2 ButtonSize = new(260, 96);

    public static SceneObject Build(Transform? parent)
    {
        var view = DialogTemplate.Create<RemoveAdsView>(RemoveAdsDialog.ResName, parent);
        var frame = DialogFrame.Build(view, Size, titleWidth: 380);
        frame.Close.SceneObject.SetActive(false);   // only OK closes it
        view.titleText = frame.Title;
        UIKit.SetText(view.titleText, Tr("TID_UI_REMOVE_ADS"));
        var body = frame.Body;
        float top = Size.Y / 2 - DialogFrame.TitleBandHeight;
        UIKit.NewImage("Icon", body, "no_ads", new Vector2(0, top - 90), new Vector2(140, 140));
        // Heights count from the middle of the body: -280 + 60 + 48 = -172, so 60 stays free under
        // the 96 high button.
        float buttonY = -Size.Y / 2 + 60 + ButtonSize.Y / 2;
        string desc = Tr("TID_UI_REMOVE_ADS_DESC");
        view.contentText = UIKit.NewLabel("Content", body, new Vector2(0, (top - 170 + buttonY + ButtonSize.Y / 2) / 2), new Vector2(Size.X - 90, 120), desc, 30, UIKit.Ink);
        view.contentText.BestFit(18, 30);
        view.okButton = UIKit.NewButton("OkButton", body, "button_teal", new Vector2(0, buttonY), ButtonSize, Tr("TID_UI_OK"), 40, out var ok);
        UIKit.SetText(ok, Tr("TID_UI_OK"));
        return view.SceneObject;
    }

    /// <summary>
    /// Falls back to the text id itself when there is no localization manager or it returns null.
    /// </summary>
    private static string Tr(string id) => LocalizationManager.Instance?.Translate(id) ?? id;
}
