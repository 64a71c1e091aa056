using System.Numerics;
using Quilmere.Engine;

// A least form; the piggy-bank work completes it.
public class ChoosePiggyBankView : DialogViewBase
{
    public Button? coinBankButton;
    public Button? diamondBankButton;
}

/// <summary>Asks once which bank to start: the coin bank (1) or the diamond bank (2); one choice, then it closes.</summary>
public partial class ChoosePiggyBankDialog : GameViewDialogBase<ChoosePiggyBankView>
{
    public const string ResName = "Choose_Piggybank";

    /// <summary>The arguments of the last Init call, in order; null before it.</summary>
    public object?[]? InitArgs { get; private set; }

    private Action<int>? _onSelect;
    private Action? _onClose;

    public void Init(Action<int>? onSelectBank, Action? onClose, Vector3 pos)
    {
        InitArgs = new object?[] { onSelectBank, onClose, pos };
        (_onSelect, _onClose) = (onSelectBank, onClose);
        View?.coinBankButton?.OnClick.SetListener(() => Choose(1));
        View?.diamondBankButton?.OnClick.SetListener(() => Choose(2));
    }

    public void Choose(int type)
    {
        if (type is not (1 or 2)) return;
        var select = _onSelect;
        if (select == null) return;
        _onSelect = null;
        select(type);
        var close = _onClose;
        _onClose = null;
        if (UIManager.Instance is { } ui) ui.PopDialog(this, close);
        else close?.Invoke();
    }

    // A bank must be chosen: the back key and taps beside it do nothing.
    public override void OnBackKey() { }
}
