/// <summary>Room facts read from the tables and the save record.</summary>
public partial class GameRuntime
{
    /// <summary>Furnishable slots of every room that are still bare; rooms never entered count in full.</summary>
    public int GetLockRoomSlotCount()
    {
        int furnishable = 0;
        foreach (var row in TableManager.Instance.GetRoomSlot().entries)
            if (row.FurnitureIds != "-1") furnishable++;
        int furnished = 0;
        foreach (var room in userData.RoomDatas.Values)
        {
            if (room?.slotData == null) continue;
            foreach (var slot in room.slotData.Values)
                if (slot != null && slot.furnitureLabel != "D") furnished++;
        }
        return furnishable - furnished;
    }

    /// <summary>The text id (not translated) of the current room's name; empty for a room the table lacks.</summary>
    public string GetCurrentRoomName() => TableManager.Instance.GetRoomByID(userData.CurrentRoomID)?.Name ?? "";
}
