using System.Numerics;
using Quilmere.Engine;

// The least forms of the bank chooser and the bank's level report; the shop subsystem completes them.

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

/// <summary>Templates of the two bank dialogs: a frame, and two bank buttons or the added amount with OK.</summary>
public static class PiggyBankDialogTemplates
{
    public static readonly Vector2 Size = new(580, 460);

    public static void Register()
    {
        TemplateRegistry.Register("Dialogs/" + ChoosePiggyBankDialog.ResName, BuildChoose);
        TemplateRegistry.Register("Dialogs/" + PiggyBankGainDialog.ResName, BuildGain);
    }

    public static SceneObject BuildChoose(Transform? parent)
    {
        var view = DialogTemplate.Create<ChoosePiggyBankView>(ChoosePiggyBankDialog.ResName, parent);
        var frame = DialogFrame.Build(view, Size, titleWidth: 380);
        frame.Close.SceneObject.SetActive(false);
        view.coinBankButton = UIKit.IconButton("CoinBank", frame.Body, "piggy_bank", new Vector2(-130, -20), new Vector2(200, 200));
        view.diamondBankButton = UIKit.IconButton("DiamondBank", frame.Body, "piggy_bank_diamond", new Vector2(130, -20), new Vector2(200, 200));
        return view.SceneObject;
    }

    public static SceneObject BuildGain(Transform? parent)
    {
        var view = DialogTemplate.Create<PiggyBankGainView>(PiggyBankGainDialog.ResName, parent);
        var frame = DialogFrame.Build(view, Size, titleWidth: 380);
        frame.Close.SceneObject.SetActive(false);
        UIKit.NewImage("Bank", frame.Body, "piggy_bank", new Vector2(0, 40), new Vector2(160, 160));
        view.addedText = UIKit.NewLabel("Added", frame.Body, new Vector2(0, -70), new Vector2(400, 60), "", 40, UIKit.Ink);
        view.okButton = UIKit.NewButton("OkButton", frame.Body, "button_teal", new Vector2(0, -160), new Vector2(260, 90),
            LocalizationManager.Instance?.Translate("TID_UI_OK") ?? "TID_UI_OK", 40, out _);
        return view.SceneObject;
    }
}
