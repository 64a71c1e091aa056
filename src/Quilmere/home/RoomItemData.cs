/// <summary>A card of the room chooser: a room of the houses, or an empty card (room id -1).</summary>
public class RoomItemData
{
    public int roomID = -1;
    public int houseID = -1;
    public bool isLocked = true;
    public string roomName = "";
    public string roomDesc = "";
}

/// <summary>The chooser, told which card was tapped.</summary>
public interface IRoomItemListener
{
    void OnClickRoomItem(int itemIndex);
}
