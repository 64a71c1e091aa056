/// <summary>
/// Stand-in for the app root's account until the start-up code owns it: the clock and update check only need the
/// current login token. Remove when <c>GetAccount</c> lands with the start-up code.
/// </summary>
public partial class GameRuntime
{
    private Account account = new();

    /// <summary>The current login identity; never nothing.</summary>
    public Account GetAccount() => account;
}
