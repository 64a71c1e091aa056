/// <summary>Stand-in until the account record lands: the login token that game-server calls carry.</summary>
public partial class Account
{
    /// <summary>The login token (kept in the credential store by the account record, never in its file).</summary>
    public string Token { get; set; } = "";
}
