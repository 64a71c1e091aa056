/// <summary>The languages the game can switch to.</summary>
public enum GameLanguageType
{
    English = 0,
    Chinese = 1,
}
