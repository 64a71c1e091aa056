/*
 * Wires the two buttons of the rating prompt and closes it through one shared path,
 * CloseWithAnimation, to which the rate button passes the store call as a callback to follow the
 * pop.
 */
using System.Numerics;
using Quilmere.Engine;

public class RateUsView : DialogViewBase
{
    public Button? rateButton;
    public Button? closeButton;
}

/// <summary>Asks the player to rate the game; the store page opens once the dialog has gone.</summary>
public class RateUsDialog : GameViewDialogBase<RateUsView>
{
    public const string ResName = "Rate_Us_Dialog";

    public void Init()
    {
        View?.rateButton?.OnClick.SetListener(OnRateClick);
        View?.closeButton?.OnClick.SetListener(OnLaterClick);
    }

    public override void OnBackKey() => OnLaterClick();

    private void OnRateClick()
    {
        TAManager.Instance?.LogTapRateUs();
        var data = GameRuntime.Instance?.GetUserData();
        // Stored before the close, so the mark doesn't depend on the callback running.
        if (data != null) data.IsAlreadyRateUs = true;
        CloseWithAnimation(() => GameRuntime.Instance?.RateUs());
    }

    private void OnLaterClick()
    {
        TAManager.Instance?.LogCloseRateUs();
        CloseWithAnimation(null);
    }

    private void CloseWithAnimation(Action? after)
    {
        // A second tap during the closing animation stops here, so the dialog is popped once and
        // the store call is handed over once.
        if (IsClosing) return;
        SetTouchEnabled(false);
        UIManager.Instance?.PopDialog(this, after);
    }
}
