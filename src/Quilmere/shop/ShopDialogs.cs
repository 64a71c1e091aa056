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
