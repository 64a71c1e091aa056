using common.events;

/// <summary>
/// Keeps at most one idle instance per message class. An instance handed out is absent from its slot until it
/// comes back, so a message made while another of its class is out is a fresh one.
/// </summary>
public sealed class EventObjectPool
{
    private static EventObjectPool? _instance;
    private readonly Dictionary<Type, GameEvent?> _dict = new();

    public static EventObjectPool Instance => _instance ??= new EventObjectPool();

    public T GetNew<T>() where T : GameEvent, new()
    {
        if (_dict.TryGetValue(typeof(T), out var cached) && cached != null)
        {
            _dict[typeof(T)] = null;
            return (T)cached;
        }
        return new T();
    }

    public void Free(GameEvent? evt)
    {
        if (evt == null) return;
        var type = evt.GetType();
        if (!_dict.TryGetValue(type, out var cached) || cached == null) _dict[type] = evt;
    }
}
