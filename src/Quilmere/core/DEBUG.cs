/// <summary>
/// Lines for the debug overlay, sent at once through the event bus; nothing happens when no overlay listens.
/// </summary>
public static partial class DEBUG
{
    public static void INFO(string key, string value, bool print = true) => SendSetValue(key, value, print);

    public static void CLEAR(string key) => SendClearValue(key);

    public static void ERROR(string value) => SendException(value);

    static partial void SendSetValue(string key, string value, bool print);
    static partial void SendClearValue(string key);
    static partial void SendException(string value);
}
