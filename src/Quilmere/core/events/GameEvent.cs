namespace common.events
{
    /// <summary>Root of every message.</summary>
    public abstract class GameEvent
    {
        /// <summary>
        /// The object the message's callbacks belong to, named by the sender (<see cref="GameEventOwner.WithOwner{T}"/>):
        /// a receiver skips them once it is gone. Null (the default for every new message) means they always run.
        /// </summary>
        public Quilmere.Engine.EngineObject? Owner { get; set; }
    }

    public static class GameEventOwner
    {
        /// <summary>Names the object the message's callbacks belong to.</summary>
        public static T WithOwner<T>(this T e, Quilmere.Engine.EngineObject? owner) where T : GameEvent
        {
            e.Owner = owner;
            return e;
        }
    }

    /// <summary>
    /// Base of a message class T. <see cref="Create"/> hands out T's pooled instance: a field that the message's own
    /// Create does not assign keeps the value of the last message of T that went through the pool.
    /// </summary>
    public abstract class GameEventBase<T> : GameEvent where T : GameEventBase<T>, new()
    {
        public static T Create()
        {
            var e = EventObjectPool.Instance.GetNew<T>();
            e.Owner = null; // an owner never carries over from the pooled message's last use
            return e;
        }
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
