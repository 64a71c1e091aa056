/*
 * Asks for consent and remembers what to run afterwards. Init stores the callback and wires the
 * four buttons. Accepting marks the consent on the user data and pops the dialog together with the
 * callback, while rejecting sends a prompt text and leaves everything as it was.
 */
using System.Numerics;
using Quilmere.Engine;

public class UserAgreementView : DialogViewBase
{
    public Button? acceptButton;
    public Button? rejectButton;
    public Button? privacyPolicyButton;
    public Button? termOfServiceButton;
}

/// <summary>Asks for consent to the terms; only acceptance closes it.</summary>
public class UserAgreementDialog : GameViewDialogBase<UserAgreementView>
{
    public const string ResName = "User_Agreement_Dialog";
    public const string RejectTextId = "TID_CODE_USER_AGREEMENT_REJECTTEXT";

    private Action? onConfirm;

    public Action? OnConfirm => onConfirm;

    public void Init(Action? onConfirm)
    {
        this.onConfirm = onConfirm;
        var v = View;
        if (v == null) return;
        v.acceptButton?.OnClick.SetListener(OnAccept);
        v.rejectButton?.OnClick.SetListener(OnReject);
        v.privacyPolicyButton?.OnClick.SetListener(() => Browser.OpenURL(ProjectConfig.PRIVACY_URL));
        v.termOfServiceButton?.OnClick.SetListener(() => Browser.OpenURL(ProjectConfig.TERM_SERVICE_URL));
    }

    public override void OnBackKey() { }

    private void OnAccept()
    {
        if (IsClosing) return;
        var data = GameRuntime.Instance?.GetUserData();
        if (data != null) data.UserAgree = true;
        // The field is emptied before the pop, so OnConfirm reads null from here on and a repeated
        // accept has no callback left to pass.
        var confirm = onConfirm;
        onConfirm = null;
        UIManager.Instance?.PopDialog(this, confirm);
    }

    private void OnReject()
    {
        // Without a manager or a translation the prompt shows the text id itself.
        string text = LocalizationManager.Instance?.Translate(RejectTextId) ?? RejectTextId;
        common.events.EventManager.Instance?.Send(UIEvents.ShowPromptText.Create(text));
    }
}
