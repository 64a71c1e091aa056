using common.events;
using Quilmere.Engine;

/// <summary>
/// The subscriptions of one scene object. Everything it registered is removed when it is destroyed, so a destroyed
/// view never hears another message.
/// </summary>
public sealed class GameEventComponent : Behaviour
{
    private readonly List<EventListener?> _listeners = new();
    private EventManager? _eventManager;

    /// <summary>The object's event component, added when missing; a null manager means the global one.</summary>
    public static GameEventComponent Create(SceneObject sceneObject, EventManager? manager)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        var existing = sceneObject.GetComponent<GameEventComponent>();
        if (existing != null)
        {
            if (!EngineObject.IsAlive(existing._eventManager)) existing._eventManager = Singleton<EventManager>.Instance;
            return existing;
        }
        var comp = sceneObject.AddComponent<GameEventComponent>();
        comp._eventManager = manager ?? Singleton<EventManager>.Instance;
        return comp;
    }

    public EventListener? Listen<T>(Action<T>? callback) where T : GameEvent
    {
        var handle = _eventManager?.Listen(callback);
        _listeners.Add(handle);
        return handle;
    }

    public EventListener? DefineProperty<T>(Func<T?>? provider) where T : GameEvent
    {
        var handle = _eventManager?.ObserveListen(provider);
        _listeners.Add(handle);
        return handle;
    }

    /// <summary>Every provider of T sends its current value to all listeners of T.</summary>
    public void NotifyProperty<T>() where T : GameEvent => _eventManager?.Send(GameListenEvent<T>.Create(null));

    public void Send(GameEvent? gameEvent) => _eventManager?.Send(gameEvent);

    public void RemoveListener(EventListener? listener)
    {
        _eventManager?.RemoveListener(listener);
        int i = _listeners.IndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void ClearListeners()
    {
        if (_eventManager != null)
            foreach (var l in _listeners) _eventManager.RemoveListener(l);
        _listeners.Clear();
    }

    /// <summary>Handles made through this component, null ones included (tests).</summary>
    internal int HandleCount => _listeners.Count;

    protected override void OnRelease()
    {
        base.OnRelease();
        ClearListeners();
    }
}
