/// <summary>
/// Lines for the debug overlay, sent at once through the event bus; nothing happens when no overlay listens.
/// </summary>
// TODO(lead): the bus messages live with the event catalogue. Add DEBUG.Events.cs:
//   static partial void SendSetValue(string key, string value, bool print) => EventManager.Send(DebugEvents.DebugSetValue.Create(key, value, print));
//   static partial void SendClearValue(string key) => EventManager.Send(DebugEvents.DebugClearValue.Create(key));
//   static partial void SendException(string value) => EventManager.Send(DebugEvents.DebugException.Create(value));
// Until then the three calls do nothing, which is what they do when no overlay listens.
public static partial class DEBUG
{
    public static void INFO(string key, string value, bool print = true) => SendSetValue(key, value, print);

    public static void CLEAR(string key) => SendClearValue(key);

    public static void ERROR(string value) => SendException(value);

    static partial void SendSetValue(string key, string value, bool print);
    static partial void SendClearValue(string key);
    static partial void SendException(string value);
}
