/// <summary>The player's save record: everything the player owns and has done.</summary>
public partial class UserData
{
    /// <summary>The highest room the player has unlocked.</summary>
    public int MaxUnlockRoomID { get; set; } = 1;
}
