using common.events;

/// <summary>
/// The listeners of one message class, oldest first. A dispatch walks them newest first by index; removal during a
/// dispatch only marks the listener, and the outermost dispatch drops the marked ones when it ends, so re-entrant
/// sends, subscriptions and removals never disturb a walk in progress.
/// </summary>
public abstract class EventDispatcher
{
    public readonly Type eventType;
    public int dispactchingLevel;
    public readonly List<EventListener> listeners = new();

    protected EventDispatcher(Type eventType) => this.eventType = eventType;

    public void AddListener(EventListener listener) => listeners.Add(listener);

    public void dispatch(GameEvent gameEvent)
    {
        dispactchingLevel++;
        try
        {
            // Listeners added during the walk sit above n and wait for the next message.
            int n = listeners.Count;
            for (int i = n - 1; i >= 0; i--)
            {
                var l = listeners[i];
                if (!l.IsDeleted()) HandleListener(gameEvent, l);
            }
        }
        finally
        {
            dispactchingLevel--;
            if (dispactchingLevel == 0)
            {
                for (int i = listeners.Count - 1; i >= 0; i--)
                    if (listeners[i].IsDeleted()) listeners.RemoveAt(i);
            }
        }
    }

    public void RemoveListener(EventListener listener)
    {
        if (dispactchingLevel == 0)
        {
            if (listeners.Remove(listener)) listener.MarkDeleted();
        }
        else if (listeners.Contains(listener))
        {
            listener.MarkDeleted();
        }
    }

    public void Clear()
    {
        foreach (var l in listeners) l.MarkDeleted();
        if (dispactchingLevel == 0) listeners.Clear();
    }

    protected abstract void HandleListener(GameEvent gameEvent, EventListener listener);
}

/// <summary>Calls each listener with the message.</summary>
public sealed class NormalEventDispatcher(Type eventType) : EventDispatcher(eventType)
{
    protected override void HandleListener(GameEvent gameEvent, EventListener listener) => listener.CallDelegate(gameEvent);
}

/// <summary>
/// Answers listen requests of a property: each provider's current value goes to the new listener alone, or, for a
/// request that names nobody, is sent to every listener of the property.
/// </summary>
public sealed class ObserveEventDispatcher(Type eventType, EventManager eventManager) : EventDispatcher(eventType)
{
    private readonly EventManager _eventManager = eventManager;

    protected override void HandleListener(GameEvent gameEvent, EventListener listener)
    {
        var value = listener.GetEvent();
        if (value == null) return;
        var target = (gameEvent as GameListenEvent)?.listener;
        if (target != null)
        {
            if (!target.IsDeleted()) target.CallDelegate(value);
        }
        else
        {
            _eventManager.Send(value);
        }
    }
}
