namespace common.events
{
    /// <summary>
    /// The event bus. <see cref="Send"/> calls, on the sender's stack, every listener of exactly the message's class,
    /// newest first, then returns the message to the pool. Observable properties: a provider registered with
    /// <see cref="ObserveListen{T}"/> answers every new listener of T at once with the current value.
    /// </summary>
    public sealed class EventManager : Singleton<EventManager>
    {
        private readonly Dictionary<Type, EventDispatcher> _dispatchers = new();

        public void Send(GameEvent? gameEvent)
        {
            if (gameEvent == null) return;
            if (_dispatchers.TryGetValue(gameEvent.GetType(), out var dispatcher)) dispatcher.dispatch(gameEvent);
            EventObjectPool.Instance.Free(gameEvent);
        }

        public EventListener? Listen<T>(Action<T>? callback) where T : GameEvent
        {
            if (callback == null) return null;
            var listener = new EventListenerForEvent<T>(callback);
            if (!_dispatchers.TryGetValue(typeof(T), out var dispatcher))
            {
                dispatcher = new NormalEventDispatcher(typeof(T));
                _dispatchers.Add(typeof(T), dispatcher);
            }
            dispatcher.AddListener(listener);
            // A provider of T, if any, answers this listener alone before we return.
            Send(GameListenEvent<T>.Create(listener));
            return listener;
        }

        public EventListener? ObserveListen<T>(Func<T?>? provider) where T : GameEvent
        {
            if (provider == null) return null;
            var listener = new EventListenerObserve<T>(provider);
            var key = typeof(GameListenEvent<T>);
            if (!_dispatchers.TryGetValue(key, out var dispatcher))
            {
                dispatcher = new ObserveEventDispatcher(key, this);
                _dispatchers.Add(key, dispatcher);
            }
            dispatcher.AddListener(listener);
            // Listeners that came before the provider get the current value now.
            var value = listener.GetEvent();
            if (value != null) Send(value);
            return listener;
        }

        public void RemoveListener(EventListener? listener)
        {
            if (listener == null) return;
            if (_dispatchers.TryGetValue(listener.EventType, out var dispatcher)) dispatcher.RemoveListener(listener);
        }

        /// <summary>Drops every listener of the message's class, whoever registered it. The message only names the class.</summary>
        public void RemoveAllListenersForEvent(GameEvent? gameEvent)
        {
            if (gameEvent == null) return;
            if (_dispatchers.TryGetValue(gameEvent.GetType(), out var dispatcher)) dispatcher.Clear();
        }

        /// <summary>Number of live listeners of a class (diagnostics and tests).</summary>
        internal int ListenerCount(Type eventType)
        {
            if (!_dispatchers.TryGetValue(eventType, out var d)) return 0;
            int n = 0;
            foreach (var l in d.listeners) if (!l.IsDeleted()) n++;
            return n;
        }

        /// <summary>Length of the dispatcher's list, marked listeners included (tests of deferred removal).</summary>
        internal int ListedCount(Type eventType) => _dispatchers.TryGetValue(eventType, out var d) ? d.listeners.Count : 0;
    }
}
