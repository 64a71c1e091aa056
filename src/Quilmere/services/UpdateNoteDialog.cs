/*
 * Shows the update notice and handles its buttons, with UpdateNoteView holding the controls. Init
 * must run once the view exists: it stores the callback, fades the mask in, attaches the handlers
 * and fills the texts. Update opens the store and leaves the notice open; cancel and close share
 * one handler that runs the callback and closes.
 */
using System.Numerics;
using Quilmere.Engine;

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
    public const int Normal = 1, Forced = 2;
    public const float MaskAlpha = 0.8f, FadeSeconds = 0.5f, Depth = -200f;

    private Action? onClose;

    // The notice brings its own mask, which takes the taps around it.
    public override bool IsIgnoreBlackBG => true;

    public int Type { get; private set; }
    public string? Des { get; private set; }
    public Action? CloseAction => onClose;

    public void Init(int type, string? des, Action? onClose)
    {
        var v = View;
        Type = type;
        Des = des;
        v?.mask?.TweenAlpha(MaskAlpha, FadeSeconds);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, p.Y, Depth);
        // Kept even without a view, so CloseAction can be read in either case.
        this.onClose = onClose;
        if (v == null) return;
        v.buttonUpdate?.OnClick.SetListener(OnUpdateClick);
        v.buttonCancel?.OnClick.SetListener(OnCancelClick);
        v.buttonClose?.OnClick.SetListener(OnCancelClick);
        // Turns a written backslash and n into a real line break; null gives an empty text.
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
                // Only x changes: the single remaining button moves to the middle.
                t.LocalPosition = new Vector3(0, t.LocalPosition.Y, t.LocalPosition.Z);
            }
        }
    }

    // Neither the back key nor the mask leaves the notice: a forced one must not be dismissed at all.
    public override void OnBackKey() { }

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
        // Clearing the field before the call keeps the callback from running twice, even if it
        // leads back here.
        var close = onClose;
        onClose = null;
        close?.Invoke();
        CloseDialog();
    }
}
