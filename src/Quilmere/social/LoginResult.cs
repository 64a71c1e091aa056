/// <summary>Outcome of a social login, as the social-login dialog shows it.</summary>
public enum LoginResult
{
    Reward = 0,
    Connect = 1,
    Failed = 2,
}
