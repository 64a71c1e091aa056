using Quilmere.Engine;

/// <summary>The view holder of the dialog that explains stars.</summary>
public class StarDesView : DialogViewBase
{
    public Button? continueButton;
    public Text? titleText;
    public Text? contentText;
    public Button? closeButton;
}

/// <summary>The dialog a tap on the star counter opens: what stars are for and how they are earned.</summary>
public class StarDesDialog : GameViewDialogBase<StarDesView>
{
    public const string ResName = "Star_Des_Dialog";

    public void Init()
    {
        View?.continueButton?.OnClick.SetListener(OnContinueButtonClick);
        View?.closeButton?.OnClick.SetListener(OnContinueButtonClick);
    }

    public void OnContinueButtonClick() => CloseDialog();
}
