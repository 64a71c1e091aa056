using Tmds.DBus.Protocol;

namespace Quilmere.Engine;

/// <summary>
/// Shows notifications through the freedesktop notification service ("org.freedesktop.Notifications") on a D-Bus
/// bus. One connection is kept and made again after a failure; calls go out one at a time, off the game's thread.
/// </summary>
public sealed class DesktopNotifier : IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(5);

    private readonly SemaphoreSlim _gate = new(1, 1);
    private DBusConnection? _connection;
    private bool _disposed;

    public DesktopNotifier(string address)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        Address = address;
    }

    public string Address { get; }

    /// <summary>The session bus of this desktop, or nothing when none is announced.</summary>
    public static string? SessionBusAddress =>
        Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS") is { Length: > 0 } a ? a : null;

    /// <summary>Asks the service to show one notification; gives the id it chose. Throws when the bus or the service fails.</summary>
    public async Task<uint> NotifyAsync(string appName, string title, string body)
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_connection == null)
            {
                var c = new DBusConnection(Address);
                try { await c.ConnectAsync().AsTask().WaitAsync(CallTimeout).ConfigureAwait(false); }
                catch { c.Dispose(); throw; }
                _connection = c;
            }
            MessageBuffer message;
            using (var w = _connection.GetMessageWriter())
            {
                w.WriteMethodCallHeader(ServiceName, ObjectPath, ServiceName, "Notify", "susssasa{sv}i");
                w.WriteString(appName);
                w.WriteUInt32(0); // replaces nothing
                w.WriteString(""); // no icon
                w.WriteString(title);
                w.WriteString(body);
                w.WriteArray(Array.Empty<string>()); // no actions
                w.WriteDictionaryEnd(w.WriteDictionaryStart()); // no hints
                w.WriteInt32(-1); // the service's own expiry
                message = w.CreateMessage();
            }
            try
            {
                return await _connection.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32())
                    .WaitAsync(CallTimeout).ConfigureAwait(false);
            }
            catch
            {
                // A broken or stuck connection is not reused.
                _connection.Dispose();
                _connection = null;
                throw;
            }
        }
        finally { _gate.Release(); }
    }

    public void Dispose()
    {
        _gate.Wait();
        try
        {
            _disposed = true;
            _connection?.Dispose();
            _connection = null;
        }
        finally { _gate.Release(); }
    }
}
