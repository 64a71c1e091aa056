// Least forms for start-up and the router; the home subsystem completes them.

/// <summary>Room controller.</summary>
public class RoomLogic : LogicBase
{
}
