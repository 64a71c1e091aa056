using common.events;

namespace PropertyEvents
{
    /// <summary>Base of the red-badge messages: how many things wait for the player.</summary>
    public abstract class BaseRedPointEvent<T> : GameEventBase<T> where T : BaseRedPointEvent<T>, new()
    {
        public int count;

        public static T Create(int count)
        {
            var e = Create();
            e.count = count;
            return e;
        }
    }

    /// <summary>The number of renovation tasks that can be done now.</summary>
    public sealed class TaskRedPointEvent : BaseRedPointEvent<TaskRedPointEvent>
    {
    }
}
