using System.Numerics;

// Least forms of the dialogs the router opens; the home subsystem builds them.

public partial class OpDialog : GameDialogBase
{
    /// <summary>The arguments of the last Init call, in order; null before it.</summary>
    public object?[]? InitArgs { get; private set; }

    public void Init(Action? OnComplete) => InitArgs = new object?[] { OnComplete };
}
