using Quilmere.Engine;

namespace common.events
{
    /// <summary>The handle of one subscription (or of one property provider).</summary>
    public abstract class EventListener
    {
        protected bool _isDeleted;

        protected EventListener() { }

        /// <summary>The message class this handle is registered under.</summary>
        public abstract Type EventType { get; }

        public virtual void MarkDeleted() => _isDeleted = true;

        public virtual bool IsDeleted() => _isDeleted;

        public virtual void CallDelegate(GameEvent e) { }

        public virtual GameEvent? GetEvent() => null;

        /// <summary>A failing listener is logged and the dispatch goes on.</summary>
        protected void LogFailure(Exception ex)
        {
            Log.Error(string.Format("Exception in listener: {0}", EventType.Name));
            Log.Exception(ex);
        }
    }

    /// <summary>A listener of message T.</summary>
    public sealed class EventListenerForEvent<T> : EventListener where T : GameEvent
    {
        private readonly Action<T> _delegate;

        public EventListenerForEvent(Action<T> callback) => _delegate = callback;

        public override Type EventType => typeof(T);

        public override void CallDelegate(GameEvent e)
        {
            try { _delegate((T)e); }
            catch (Exception ex) { LogFailure(ex); }
        }
    }

    /// <summary>The provider of property T: yields the current value as a message.</summary>
    public sealed class EventListenerObserve<T> : EventListener where T : GameEvent
    {
        private readonly Func<T?> _delegate;

        public EventListenerObserve(Func<T?> provider) => _delegate = provider;

        public override Type EventType => typeof(GameListenEvent<T>);

        public override GameEvent? GetEvent()
        {
            try { return _delegate(); }
            catch (Exception ex)
            {
                LogFailure(ex);
                return null;
            }
        }
    }
}
