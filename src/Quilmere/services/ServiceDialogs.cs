using System.Numerics;

// Least forms of the dialogs the router opens; the analytics, settings and debug subsystem builds them.

public partial class MainSettingDialog : GameDialogBase
{
    /// <summary>The arguments of the last Init call, in order; null before it.</summary>
    public object?[]? InitArgs { get; private set; }

    public void Init() => InitArgs = new object?[] {  };
}

public partial class RateUsDialog : GameDialogBase
{
    /// <summary>The arguments of the last Init call, in order; null before it.</summary>
    public object?[]? InitArgs { get; private set; }

    public void Init() => InitArgs = new object?[] {  };
}

public partial class UpdateNoteDialog : GameDialogBase
{
    /// <summary>The arguments of the last Init call, in order; null before it.</summary>
    public object?[]? InitArgs { get; private set; }

    public void Init(int type, string? des, Action? onClose) => InitArgs = new object?[] { type, des, onClose };
}

public partial class UserAgreementDialog : GameDialogBase
{
    /// <summary>The arguments of the last Init call, in order; null before it.</summary>
    public object?[]? InitArgs { get; private set; }

    public void Init(Action? onConfirm) => InitArgs = new object?[] { onConfirm };
}
