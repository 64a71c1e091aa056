using System.Numerics;
using Quilmere.Engine;

// Least forms of the dialogs the router opens; the shop subsystem builds them.

public partial class RewardedAdSuccessDialog : GameDialogBase
{
    /// <summary>The arguments of the last Init call, in order; null before it.</summary>
    public object?[]? InitArgs { get; private set; }

    public void Init(int coin, Action? onCollect) => InitArgs = new object?[] { coin, onCollect };
}

public partial class BoxRewardSuccessDialog : GameDialogBase
{
    /// <summary>The arguments of the last Init call, in order; null before it.</summary>
    public object?[]? InitArgs { get; private set; }

    public void Init(int coin, int boxIdx, Action? onCollect) => InitArgs = new object?[] { coin, boxIdx, onCollect };
}

public partial class DailyBonusDialog : GameDialogBase
{
    /// <summary>The arguments of the last Init call, in order; null before it.</summary>
    public object?[]? InitArgs { get; private set; }

    public void Init() => InitArgs = new object?[] {  };
}

public partial class LevelPiggyBankDialog : GameDialogBase
{
    /// <summary>The arguments of the last Init call, in order; null before it.</summary>
    public object?[]? InitArgs { get; private set; }

    public void Init() => InitArgs = new object?[] {  };
}

public partial class RewardDialog : GameDialogBase
{
    /// <summary>The arguments of the last Init call, in order; null before it.</summary>
    public object?[]? InitArgs { get; private set; }

    public void Init(int coin, int diamond, int hint1, int hint2, int hint3, Vector3 startPos, Vector3 startEuler, Vector3 startScale, float duration, bool useTips, Action? OnComplete, bool needBoxAnim) => InitArgs = new object?[] { coin, diamond, hint1, hint2, hint3, startPos, startEuler, startScale, duration, useTips, OnComplete, needBoxAnim };
}

public partial class ChoosePiggyBankDialog : GameDialogBase
{
    /// <summary>The arguments of the last Init call, in order; null before it.</summary>
    public object?[]? InitArgs { get; private set; }

    public void Init(Action<int>? onSelectBank, Action? onClose, Vector3 pos) => InitArgs = new object?[] { onSelectBank, onClose, pos };
}

public partial class PiggyBankGainDialog : GameDialogBase
{
    /// <summary>The arguments of the last Init call, in order; null before it.</summary>
    public object?[]? InitArgs { get; private set; }

    public void Init(int type, int added, int total, Action? onClose) => InitArgs = new object?[] { type, added, total, onClose };
}

public partial class DailyRegisterDialog : GameDialogBase
{
    /// <summary>The arguments of the last Init call, in order; null before it.</summary>
    public object?[]? InitArgs { get; private set; }

    public void Init() => InitArgs = new object?[] {  };
}
