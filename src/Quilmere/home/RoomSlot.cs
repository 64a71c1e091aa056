/// <summary>The view of one furniture slot inside a room template.</summary>
public partial class RoomSlot : Quilmere.Engine.Behaviour
{
}
