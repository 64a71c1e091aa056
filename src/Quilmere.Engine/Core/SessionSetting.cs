namespace Quilmere.Engine;

/// <summary>
/// A settable value (a test's stand-in, a start-up option) that lasts one engine run: set while the engine runs it
/// holds until the run ends; set while no engine runs it holds for the next run. Every other run reads the default,
/// so a value one test left behind never reaches the next.
/// </summary>
public sealed class SessionSetting<T>
{
    private readonly T _default;
    private T _value;
    private int _session = -1;
    // Set while no engine ran: the value also holds for the run that starts next.
    private bool _forNext;

    public SessionSetting(T defaultValue)
    {
        _default = defaultValue;
        _value = defaultValue;
    }

    public T Value
    {
        get => IsSet ? _value : _default;
        set
        {
            _value = value;
            _session = EngineLoop.Session;
            _forNext = EngineLoop.Backend == null;
        }
    }

    private bool IsSet => _session == EngineLoop.Session || (_forNext && _session >= 0 && EngineLoop.Session == _session + 1);

    /// <summary>Back to the default for this run.</summary>
    public void Reset() => _session = -1;
}
