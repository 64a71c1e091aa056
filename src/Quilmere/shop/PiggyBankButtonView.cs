using Quilmere.Engine;

/// <summary>The level screen's piggy-bank button: its face and the bank's fill shown on it.</summary>
public class PiggyBankButtonView : Behaviour
{
    public Button? button;
    public Text? valueText;

    public void Init() => UpdateInfo();

    /// <summary>Shows the bank's current value (nothing is drawn before the bank has a row).</summary>
    public void UpdateInfo()
    {
        if (valueText == null) return;
        var data = GameRuntime.Instance?.GetUserData();
        UIKit.SetText(valueText, data == null ? "" : data.PiggyBankValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
