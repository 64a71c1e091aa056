using Quilmere.Engine;

/// <summary>The ad-removal confirmation's view holder.</summary>
public class RemoveAdsView : DialogViewBase
{
    public Button? okButton;
    public Text? titleText;
    public Text? contentText;
}

/// <summary>Confirms a bought ad removal: ads go off only when the player presses OK; nothing else closes it.</summary>
public class RemoveAdsDialog : GameViewDialogBase<RemoveAdsView>
{
    public const string ResName = "RemoveAds_Dialog";

    public void Init() => View?.okButton?.OnClick.SetListener(OnOkButtonClick);

    public void OnOkButtonClick()
    {
        View?.okButton?.OnClick.RemoveAllListeners();
        GameRuntime.Instance?.RemoveAds();
        CloseDialog();
    }

    // The back key and taps on the mask do nothing.
    public override void OnBackKey() { }
}
