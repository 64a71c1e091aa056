// Controllers created at start-up; their subsystems give them their events.
namespace game.controller
{

    /// <summary>Local notifications controller.</summary>
    public class NotificationLogic : LogicBase
    {
    }
}
