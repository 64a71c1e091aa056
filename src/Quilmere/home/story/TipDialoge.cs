/*
 * Asks a yes/no question and reports the answer to the callback given through SetOptions. Awake
 * wires the three buttons; True and Cancel both end in Answer, which reports and closes, while
 * Close drops the callback so the caller hears nothing.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>Asks whether to skip a story, with a toggle that stops the question for good.</summary>
public class TipDialoge : GameViewDialogBase<TipView>
{
    public const string ResName = "Tip_Dialog";
    public const string MessageId = "TID_UI_SKIP_STORY";
    public const string ToggleId = "TID_UI_SKIP_NO_AGAIN";

    public Action<bool>? action;

    protected override void Awake()
    {
        base.Awake();
        var v = View;
        if (v == null) return;
        v.mTrue?.OnClick.SetListener(True);
        v.mCancle?.OnClick.SetListener(Cancel);
        v.mClose?.OnClick.SetListener(Close);
        var ui = UIManager.Instance;
        // The background grows by both insets, but only when the top one is above zero: 40 and 20
        // add 60.
        if (ui != null && ui.DeviceTopSafeAreaHeight > 0 && v.bg != null)
            v.bg.SizeDelta += new Vector2(0, ui.DeviceTopSafeAreaHeight + ui.DeviceBottomSafeAreaHeight);
        UIKit.SetText(v.mInfo, English(MessageId));
        UIKit.SetText(v.mToggleText, English(ToggleId));
    }

    private static string English(string id) => TableManager.Instance.GetStringByID(id)?.En ?? id;

    public void SetOptions(Action<bool>? action) => this.action = action;

    public void True()
    {
        if (IsClosing) return;
        // The toggle counts only together with a yes; Cancel and Close leave Skip as it was.
        if (View?.mShowAgain?.IsOn == true && GameRuntime.Instance?.GetUserData() is { } user) user.Skip = true;
        Answer(true);
    }

    public void Cancel()
    {
        if (IsClosing) return;
        Answer(false);
    }

    public void Close()
    {
        if (IsClosing) return;
        action = null;
        CloseDialog();
    }

    private void Answer(bool skip)
    {
        // Emptied before the call, so an answer given again from inside the callback finds null
        // and reports nothing twice.
        var a = action;
        action = null;
        a?.Invoke(skip);
        CloseDialog();
    }
}
