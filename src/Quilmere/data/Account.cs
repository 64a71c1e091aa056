/// <summary>The kind of login of an account.</summary>
public enum AccountType
{
    Offline = 0,
    Guest = 1,
    Facebook = 2,
    Apple = 3,
}

/// <summary>The player's login identity with the game server.</summary>
public partial class Account
{
}
