using System.Numerics;
using Quilmere.Engine;

// A least form; the piggy-bank work completes it.
public class PiggyBankGainView : DialogViewBase
{
    public Text? addedText;
    public Button? okButton;
}

/// <summary>The level's report of the bank: what the puzzle added; its close callback runs once when it closes.</summary>
public partial class PiggyBankGainDialog : GameViewDialogBase<PiggyBankGainView>
{
    public const string ResName = "Piggybank_Level_Get";

    /// <summary>The arguments of the last Init call, in order; null before it.</summary>
    public object?[]? InitArgs { get; private set; }

    private Action? _onClose;

    public void Init(int type, int added, int total, Action? onClose)
    {
        InitArgs = new object?[] { type, added, total, onClose };
        _onClose = onClose;
        if (View?.addedText != null)
            UIKit.SetText(View.addedText, "+" + added.ToString(System.Globalization.CultureInfo.InvariantCulture));
        View?.okButton?.OnClick.SetListener(Close);
    }

    public void Close()
    {
        var close = _onClose;
        _onClose = null;
        if (UIManager.Instance is { } ui) ui.PopDialog(this, close);
        else close?.Invoke();
    }

    public override void OnBackKey() => Close();
}
