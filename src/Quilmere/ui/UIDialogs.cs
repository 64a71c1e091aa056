using System.Numerics;

// TODO(lead): least forms of the dialogs the router opens; the dialog-framework subsystem builds them.

public partial class CommonRuleDialog : GameDialogBase
{
    /// <summary>The arguments of the last Init call, in order; null before it.</summary>
    public object?[]? InitArgs { get; private set; }

    public void Init(string? title, string? content) => InitArgs = new object?[] { title, content };
}

public partial class CommonMessageDialog : GameDialogBase
{
    /// <summary>The arguments of the last Init call, in order; null before it.</summary>
    public object?[]? InitArgs { get; private set; }

    public void Init(string? title, string? content, int buttonsState, string? confirm, Action? onConfirm, string? cancel, Action? onCancel, Action? onClose) => InitArgs = new object?[] { title, content, buttonsState, confirm, onConfirm, cancel, onCancel, onClose };
}

/// <summary>The full-screen transition curtain; at most one exists.</summary>
public class WaitingDialog : GameDialogBase
{
    public const string OpenClip = "Ani-Transitions-Close";
    public const string CloseClip = "Ani-Transitions-Open";
    public const float OpenCompleteDelay = 1.1f;

    private Action? _onOpen, _onOpenComplete, _onClose, _onCloseComplete;

    public void Open(Action? onOpen, Action? onOpenComplete)
    {
        _onOpen = onOpen;
        _onOpenComplete = onOpenComplete;
        _onOpen?.Invoke();
        PlayAnimation(OpenClip, null);
        this.Delay(OpenCompleteDelay, () =>
        {
            var done = _onOpenComplete;
            _onOpen = _onOpenComplete = null;
            done?.Invoke();
        });
    }

    public void Close(Action? onClose, Action? onCloseComplete)
    {
        _onClose = onClose;
        _onCloseComplete = onCloseComplete;
        _onClose?.Invoke();
        float length = PlayAnimation(CloseClip, null);
        this.Delay(length, () =>
        {
            var done = _onCloseComplete;
            _onClose = _onCloseComplete = null;
            done?.Invoke();
            UIManager.Instance?.PopDialog(this);
        });
    }
}
