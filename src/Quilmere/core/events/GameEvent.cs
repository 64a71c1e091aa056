namespace common.events
{
    /// <summary>Root of every message.</summary>
    public abstract class GameEvent
    {
    }

    /// <summary>
    /// Base of a message class T. <see cref="Create"/> hands out T's pooled instance: a field that the message's own
    /// Create does not assign keeps the value of the last message of T that went through the pool.
    /// </summary>
    public abstract class GameEventBase<T> : GameEvent where T : GameEventBase<T>, new()
    {
        public static T Create() => EventObjectPool.Instance.GetNew<T>();
    }

    /// <summary>The listen request of an observable property: which new listener wants the current value (none: everybody).</summary>
    public abstract class GameListenEvent : GameEvent
    {
        public EventListener? listener;
    }

    /// <summary>The listen request of property message T.</summary>
    public sealed class GameListenEvent<T> : GameListenEvent where T : GameEvent
    {
        public static GameListenEvent<T> Create(EventListener? listener)
        {
            var e = EventObjectPool.Instance.GetNew<GameListenEvent<T>>();
            e.listener = listener;
            return e;
        }
    }
}
