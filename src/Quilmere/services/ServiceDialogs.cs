using System.Numerics;

// Least forms of the dialogs the router opens; the analytics, settings and debug subsystem builds them.

public partial class ReleaseDebugDialog : GameDialogBase
{
    /// <summary>The arguments of the last Init call, in order; null before it.</summary>
    public object?[]? InitArgs { get; private set; }

    public void Init() => InitArgs = new object?[] {  };
}

