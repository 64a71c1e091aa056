using common.events;

// The debug overlay hears these through the event bus; without a listener they cost one send.
public static partial class DEBUG
{
    static partial void SendSetValue(string key, string value, bool print) =>
        Singleton<EventManager>.Instance?.Send(DebugEvents.DebugSetValue.Create(key, value, print));

    static partial void SendClearValue(string key) =>
        Singleton<EventManager>.Instance?.Send(DebugEvents.DebugClearValue.Create(key));

    static partial void SendException(string value) =>
        Singleton<EventManager>.Instance?.Send(DebugEvents.DebugException.Create(value));
}
