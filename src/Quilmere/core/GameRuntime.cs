/// <summary>
/// The app root. This file holds the records it owns; start-up, clock, services and the rest live in their own
/// partial files.
/// </summary>
public partial class GameRuntime : GameRuntimeBase<GameRuntime>
{
    private readonly UserData userData = new();

    /// <summary>The player's save record; never replaced (logins merge into it).</summary>
    public UserData GetUserData() => userData;

    /// <summary>The highest unlocked room id of the save record.</summary>
    public int GeMaxUnlockRoomId() => userData.MaxUnlockRoomID;
}
