/// <summary>The in-memory record of one furniture slot of the room on show.</summary>
public partial class RoomSlotData
{
}
