namespace Quilmere.Engine;

/// <summary>
/// Static state that starts afresh with each engine run: the value is made on first use and made again once the
/// engine has been started anew (<see cref="EngineLoop.Initialize"/>) or its scene torn down (<see cref="EngineLoop.Shutdown"/>),
/// so nothing of a finished run (textures, objects, tweens) leaks into the next one. Engine thread only.
/// </summary>
public sealed class PerSession<T> where T : class
{
    private readonly Func<T> _make;
    private T? _value;
    private int _session = -1;
    private World? _world;

    public PerSession(Func<T> make) => _make = make;

    /// <summary>The value of the current run, made now when this run has none yet.</summary>
    public T Value
    {
        get
        {
            if (IsCurrent) return _value!;
            var made = _make();
            _session = EngineLoop.Session;
            _world = World.Current;
            return _value = made;
        }
    }

    /// <summary>Whether the current run has made its value yet.</summary>
    public bool IsCurrent => _value != null && _session == EngineLoop.Session && ReferenceEquals(_world, World.Current);

    /// <summary>The current run's value, or nothing without making one.</summary>
    public T? Peek => IsCurrent ? _value : null;
}
