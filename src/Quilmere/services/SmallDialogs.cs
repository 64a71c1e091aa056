/*
 * Runs the rate-us prompt, the update notice and the user agreement, each a dialog class paired
 * with a view class that only holds its controls. Init must be called on a dialog before its
 * buttons do anything, as it attaches the click handlers. The closing paths check IsClosing first,
 * so a second tap does not run the follow-up again. Rate-us and the agreement hand their follow-up
 * to UIManager.PopDialog, while the update notice calls its own before closing.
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

    /// <summary>
    /// The back key counts as "later" and is logged the same way.
    /// </summary>
    public override void OnBackKey() => OnLaterClick();

    private void OnRateClick()
    {
        TAManager.Instance?.LogTapRateUs();
        var data = GameRuntime.Instance?.GetUserData();
        // Set on the tap itself, whether or not the player then leaves a rating. Without user data
        // the flag is skipped and the store still opens.
        if (data != null) data.IsAlreadyRateUs = true;
        CloseWithAnimation(() => GameRuntime.Instance?.RateUs());
    }

    private void OnLaterClick()
    {
        TAManager.Instance?.LogCloseRateUs();
        CloseWithAnimation(null);
    }

    /// <summary>
    /// Shared end of both buttons. Touch is switched off before the pop so that no further taps
    /// arrive while the dialog leaves; a null follow-up means nothing happens afterwards.
    /// </summary>
    private void CloseWithAnimation(Action? after)
    {
        if (IsClosing) return;
        SetTouchEnabled(false);
        UIManager.Instance?.PopDialog(this, after);
    }
}

public class UpdateNoteView : DialogViewBase
{
    public Image? mask;
    public Button? buttonUpdate;
    public Button? buttonCancel;
    public Button? buttonClose;
    public Text? textUpdate;
    public Text? textCancel;
    public Text? textTips;
}

/// <summary>Tells the player a newer version exists; the forced form (type 2) offers only the store.</summary>
public class UpdateNoteDialog : GameViewDialogBase<UpdateNoteView>
{
    public const string ResName = "Up_Date_Dialog";
    /// <summary>
    /// Only Forced is compared against; any other type value behaves like Normal.
    /// </summary>
    public const int Normal = 1, Forced = 2;
    public const float MaskAlpha = 0.8f, FadeSeconds = 0.5f, Depth = -200f;

    private Action? onClose;

    // The notice brings its own mask, which takes the taps around it.
    public override bool IsIgnoreBlackBG => true;

    public int Type { get; private set; }
    public string? Des { get; private set; }
    public Action? CloseAction => onClose;

    /// <summary>
    /// Type, description and callback are stored even without a view; only the wiring and texts
    /// need one.
    /// </summary>
    public void Init(int type, string? des, Action? onClose)
    {
        var v = View;
        Type = type;
        Des = des;
        v?.mask?.TweenAlpha(MaskAlpha, FadeSeconds);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, p.Y, Depth);
        this.onClose = onClose;
        if (v == null) return;
        v.buttonUpdate?.OnClick.SetListener(OnUpdateClick);
        v.buttonCancel?.OnClick.SetListener(OnCancelClick);
        v.buttonClose?.OnClick.SetListener(OnCancelClick);
        // The description may carry a line break as the two characters backslash and n; these
        // become a real break, and null becomes an empty text.
        UIKit.SetText(v.textTips, (des ?? "").Replace("\\n", "\n", StringComparison.Ordinal));
        UIKit.SetText(v.textUpdate, "UPDATE");
        UIKit.SetText(v.textCancel, "CANCEL");
        if (type == Forced)
        {
            v.buttonCancel?.SceneObject.SetActive(false);
            v.buttonClose?.SceneObject.SetActive(false);
            if (v.buttonUpdate != null)
            {
                var t = v.buttonUpdate.Transform;
                // With cancel hidden, the update button moves from its place in the pair to the
                // centre; y and z stay.
                t.LocalPosition = new Vector3(0, t.LocalPosition.Y, t.LocalPosition.Z);
            }
        }
    }

    // Neither the back key nor the mask leaves the notice: a forced one must not be dismissed at all.
    public override void OnBackKey() { }

    /// <summary>
    /// Opens the store page and leaves the notice standing, so the player finds it again on return.
    /// </summary>
    private void OnUpdateClick()
    {
        PlaySound("e_button", 1f);
        Browser.OpenURL(ProjectConfig.SHARE_URL_ANDROID);
    }

    private void OnCancelClick()
    {
        PlaySound("e_button", 1f);
        if (IsClosing) return;
        View?.mask?.TweenAlpha(0f, FadeSeconds);
        // The callback is cleared before it is called, so it runs at most once. It runs before
        // CloseDialog, while the notice still exists.
        var close = onClose;
        onClose = null;
        close?.Invoke();
        CloseDialog();
    }
}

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
        // Stored ahead of the view check, so OnConfirm is readable even when there is no view.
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
        // Taken out of the field first, then given to PopDialog as the follow-up of the closing;
        // consent is already recorded in the user data by then.
        var confirm = onConfirm;
        onConfirm = null;
        UIManager.Instance?.PopDialog(this, confirm);
    }

    /// <summary>
    /// Refusing only shows a prompt and keeps the dialog open. If no translation is found, the text
    /// id is shown.
    /// </summary>
    private void OnReject()
    {
        string text = LocalizationManager.Instance?.Translate(RejectTextId) ?? RejectTextId;
        common.events.EventManager.Instance?.Send(UIEvents.ShowPromptText.Create(text));
    }
}
