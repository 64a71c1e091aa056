// Controllers created at start-up; their subsystems give them their events.
namespace game.controller
{
    /// <summary>Analytics controller: reports the analytics messages.</summary>
    public class BiLogic : LogicBase
    {
    }

    /// <summary>Local notifications controller.</summary>
    public class NotificationLogic : LogicBase
    {
    }

    /// <summary>The auto-play controller of debug builds.</summary>
    public class AILogic : LogicBase
    {
    }
}
