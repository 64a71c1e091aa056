/// <summary>What a visit to another player's room needs: the room as furnished and today's cleaning state.</summary>
public partial class FriendRoomData
{
    public RoomData roomData = new();
    public bool isCleaned;
    /// <summary>Dirt level 1 to 3; -1 when already cleaned.</summary>
    public int cleanType;
    /// <summary>Coins paid for cleaning; 0 when already cleaned.</summary>
    public int cleanRewardCount;
    public int totalCleanTime;
    public int cleanedTime;
}
