using System.Numerics;

// Least forms of the dialogs the router opens; the friends, mail and accounts subsystem builds them.

public partial class ConnectSocailDialog : GameDialogBase
{
    /// <summary>The arguments of the last Init call, in order; null before it.</summary>
    public object?[]? InitArgs { get; private set; }

    public void Init(AccountType type, Action? onConnect) => InitArgs = new object?[] { type, onConnect };
}

public partial class FacebookLikeDialog : GameDialogBase
{
    /// <summary>The arguments of the last Init call, in order; null before it.</summary>
    public object?[]? InitArgs { get; private set; }

    public void Init() => InitArgs = new object?[] {  };
}

public partial class SocailLoginDialog : GameDialogBase
{
    /// <summary>The arguments of the last Init call, in order; null before it.</summary>
    public object?[]? InitArgs { get; private set; }

    public void Init(LoginResult loginResult) => InitArgs = new object?[] { loginResult };
}
