/*
 * Prompts the player to connect a social account and hands the actual connecting to the caller.
 * SetView must supply the view before Init, which fills the texts for the account type and wires
 * the buttons; without a view, Init only stores the callback.
 */
using Quilmere.Engine;

/// <summary>The view holder of the connect prompt.</summary>
public class ConnectSocailView : DialogViewBase
{
    public Text? title;
    public Button? closeButton;
    public Button? connectButton;
    public SceneObject? fbItem;
}

/// <summary>Offers a social connection; Connect closes the prompt and runs the caller's connect step.</summary>
public class ConnectSocailDialog : GameDialogBase, IViewController
{
    public const string ResName = "Connect_Social_Dialog";

    public ConnectSocailView? view;

    /// <summary>What the connect button runs after closing the prompt.</summary>
    public Action? OnConnect { get; private set; }

    public void SetView(ViewBase v)
    {
        if (v is ConnectSocailView holder) view = holder;
    }

    public void Init(AccountType type, Action? onConnect)
    {
        OnConnect = onConnect;
        var lm = LocalizationManager.Instance;
        // Every type other than Facebook gets the Apple title, and the Facebook item is hidden for
        // it.
        string title = type == AccountType.Facebook ? "TID_CODE_FB_CONNECT_TIP_TITLE" : "TID_CODE_APPLE_CONNECT_TIP_TITLE";
        UIKit.SetText(view?.title, lm?.Translate(title) ?? title);
        view?.fbItem?.SetActive(type == AccountType.Facebook);
        var label = view?.connectButton?.SceneObject.GetComponentInChildren<Text>();
        UIKit.SetText(label, lm?.Translate("TID_UI_CONTINUE") ?? "TID_UI_CONTINUE");
        view?.closeButton?.OnClick.SetListener(OnCloseButtonClick);
        view?.connectButton?.OnClick.SetListener(() => OnConnectButtonClick(onConnect));
    }

    public void OnCloseButtonClick() => CloseDialog();

    public void OnConnectButtonClick(Action? onConnect)
    {
        // Closing comes first, so the prompt is already on its way out when the connect step opens
        // something of its own.
        CloseDialog();
        onConnect?.Invoke();
    }
}
