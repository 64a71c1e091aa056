/*
 * Checks that due reminders travel over D-Bus to a desktop notification service, and that they
 * land in a file when that route is missing. PrivateBus starts a separate dbus-daemon and exposes
 * its address; TestNotificationService joins that bus, takes the service name and queues what it
 * receives. A test gives the address to the native plugin, schedules reminders, marks the
 * application as paused and asks for the due ones to be shown. Delivery is asynchronous, so the
 * tests keep stepping the host until nothing is in flight before reading results.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Tmds.DBus.Protocol;

namespace Quilmere.Engine.Tests.Sdk;

/// <summary>A test that needs dbus-daemon to start a private bus; skipped with a clear reason without it.</summary>
public sealed class BusFactAttribute : FactAttribute
{
    /// <summary>
    /// The test framework reads Skip from the attribute, so setting it here keeps the test body
    /// from running at all and lets PrivateBus assume that a daemon exists.
    /// </summary>
    public BusFactAttribute()
    {
        if (PrivateBus.DaemonPath == null) Skip = "no dbus-daemon: install the dbus package (.ci/run does) to check desktop notifications";
    }
}

/// <summary>A bus of the test's own (dbus-daemon with the session configuration), stopped with the test.</summary>
public sealed class PrivateBus : IDisposable
{
    private readonly Process _daemon;

    /// <summary>
    /// Takes the first of the fixed paths that exists, or null when none does. PATH is not
    /// searched.
    /// </summary>
    public static string? DaemonPath => new[] { "/usr/bin/dbus-daemon", "/bin/dbus-daemon", "/usr/local/bin/dbus-daemon" }.FirstOrDefault(File.Exists);

    public PrivateBus()
    {
        // With --nofork the daemon stays the process started here, so Kill reaches it.
        // --print-address=1 writes the chosen address to standard output, and the tmpdir form lets
        // the daemon pick a new socket name, which keeps parallel buses apart.
        var psi = new ProcessStartInfo(DaemonPath!, "--session --nofork --nopidfile --print-address=1 --address=unix:tmpdir=" + Path.GetTempPath())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        _daemon = Process.Start(psi)!;
        // Blocks until the daemon has printed its address, so clients have something to connect to
        // once the constructor returns. A null line means the output closed early, and standard
        // error is then put into the exception.
        Address = _daemon.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon printed no address: " + _daemon.StandardError.ReadToEnd());
    }

    public string Address { get; }

    public void Dispose()
    {
        // The wait is limited to five seconds, and an InvalidOperationException from the process
        // is swallowed so that its handle is still released below.
        try { _daemon.Kill(); _daemon.WaitForExit(5000); } catch (InvalidOperationException) { }
        _daemon.Dispose();
    }
}

/// <summary>A notification service on a bus: owns the service name and records each Notify call.</summary>
public sealed class TestNotificationService : IPathMethodHandler, IDisposable
{
    private readonly DBusConnection _connection;
    /// <summary>
    /// Incremented before use, so the first notification gets id 42, the number the log check
    /// further down expects.
    /// </summary>
    private uint _nextId = 41;

    /// <summary>
    /// A concurrent queue, because calls may be handled on another thread than the one on which the
    /// test polls it.
    /// </summary>
    public readonly ConcurrentQueue<(string App, string Title, string Body, int Timeout)> Shown = new();

    private TestNotificationService(DBusConnection connection) => _connection = connection;

    public static async Task<TestNotificationService> StartAsync(string address)
    {
        var c = new DBusConnection(address);
        await c.ConnectAsync();
        var service = new TestNotificationService(c);
        // The handler is added before the name is requested. The other way round, a client could
        // find the service by name while nothing answered at its path.
        c.AddMethodHandler(service);
        await c.RequestNameAsync(DesktopNotifier.ServiceName, RequestNameOptions.Default);
        return service;
    }

    public string Path => DesktopNotifier.ObjectPath;
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        // The signature check protects the reads below, which rely on that exact sequence of
        // types. Anything else gets an unknown-method error as its reply.
        if (request.InterfaceAsString != DesktopNotifier.ServiceName || request.MemberAsString != "Notify" || request.SignatureAsString != "susssasa{sv}i")
        {
            context.ReplyUnknownMethodError();
            return default;
        }
        var r = request.GetBodyReader();
        string app = r.ReadString();
        // Values that are not kept must still be read, since the reader moves forward one value at
        // a time and would otherwise return the wrong field for title, body or timeout.
        r.ReadUInt32();
        r.ReadString();
        string title = r.ReadString();
        string body = r.ReadString();
        r.ReadArrayOfString();
        r.ReadDictionaryOfStringToVariantValue();
        int timeout = r.ReadInt32();
        Shown.Enqueue((app, title, body, timeout));
        using var w = context.CreateReplyWriter("u");
        w.WriteUInt32(Interlocked.Increment(ref _nextId));
        context.Reply(w.CreateMessage());
        return default;
    }

    public void Dispose() => _connection.Dispose();
}

public class DesktopNotifierTests
{
    /// <summary>
    /// A file that does not exist yet counts as no entries. Clone detaches the element from its
    /// JsonDocument, so it does not depend on the document's lifetime.
    /// </summary>
    private static List<JsonElement> ShownFile()
    {
        string path = Path.Combine(Paths.PersistentDataPath, "native", "notifications_shown.jsonl");
        return File.Exists(path) ? File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList() : [];
    }

    /// <summary>
    /// Real D-Bus traffic needs real time, hence the short sleep, while Step lets the host process
    /// its frame. Returns false after 30 seconds, so the caller's assertion fails instead of the
    /// test hanging.
    /// </summary>
    private static bool StepUntil(HeadlessHost host, Func<bool> done)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(30)) return false;
            Thread.Sleep(5);
            host.Step();
        }
        return true;
    }

    /// <summary>
    /// Ids are the position in the list plus one, so every call numbers from 1 again: the first
    /// reminder is id 1, the second id 2.
    /// </summary>
    private static void Schedule(NativePlugin plugin, params (string Title, string Body, long DelayMs)[] list) =>
        plugin.ScheduleNotifications(JsonSerializer.Serialize(new
        {
            list = list.Select((n, i) => new { type = i + 1, title = n.Title, content = n.Body, param = "", time = n.DelayMs, icon = "", subText = "" }),
        }));

    [BusFact]
    public async Task A_due_reminder_in_the_background_reaches_the_desktop_service_once_and_nothing_shows_in_front()
    {
        using var bus = new PrivateBus();
        using var service = await TestNotificationService.StartAsync(bus.Address);
        using var host = new HeadlessHost();
        var plugin = NativePlugin.Instance;
        plugin.NotificationBusAddress = bus.Address;
        // A delay of 0 is due at once; 3,600,000 ms is an hour away and has to stay pending
        // throughout the test.
        Schedule(plugin, ("Come back", "Your level waits", 0), ("Later", "Tomorrow", 3_600_000));

        // In front: nothing shows, however due.
        Assert.Equal(0, plugin.ShowDueNotifications());
        // This flag is static and outlives the host, so the finally block resets it; otherwise
        // later tests would run as if in the background.
        Application.IsPaused = true;
        try
        {
            Assert.Equal(1, plugin.ShowDueNotifications());
            Assert.True(StepUntil(host, () => !service.Shown.IsEmpty && plugin.DeliveriesInFlight == 0));
            // The reminder already handed over must not be counted or sent a second time.
            Assert.Equal(0, plugin.ShowDueNotifications());
            Assert.True(StepUntil(host, () => plugin.DeliveriesInFlight == 0));
            Assert.Equal(("Quilmere", "Come back", "Your level waits", -1), Assert.Single(service.Shown));
            // The file is the fallback, so a successful delivery over the bus leaves nothing in
            // it.
            Assert.Empty(ShownFile());
            Assert.Single(plugin.PendingNotifications);
            Assert.Contains(host.Logs.Messages, m => m.StartsWith("notification 1 shown by the desktop (id 42)", StringComparison.Ordinal));
        }
        finally { Application.IsPaused = false; }
    }

    [BusFact]
    public void A_bus_without_the_service_and_no_bus_at_all_both_record_the_reminder_in_the_shown_file()
    {
        using var bus = new PrivateBus();
        using var host = new HeadlessHost();
        var plugin = NativePlugin.Instance;
        Application.IsPaused = true;
        try
        {
            plugin.NotificationBusAddress = bus.Address;
            Schedule(plugin, ("Nobody listens", "a", 0));
            // The count covers reminders taken up, not delivered: it is 1 although no service owns
            // the name, and the failure shows up later as busError in the file.
            Assert.Equal(1, plugin.ShowDueNotifications());
            Assert.True(StepUntil(host, () => plugin.DeliveriesInFlight == 0));
            var refused = Assert.Single(ShownFile());
            Assert.Equal("Nobody listens", refused.GetProperty("title").GetString());
            Assert.True(refused.TryGetProperty("busError", out _));

            plugin.NotificationBusAddress = null;
            Schedule(plugin, ("No bus", "b", 0));
            Assert.Equal(1, plugin.ShowDueNotifications());
            // Read without waiting, since with no bus address the record is written during the
            // call. The last line is taken because the refused reminder's entry is still above it.
            var plain = ShownFile()[^1];
            Assert.Equal(("No bus", "b"), (plain.GetProperty("title").GetString(), plain.GetProperty("content").GetString()));
            Assert.False(plain.TryGetProperty("busError", out _));
        }
        finally { Application.IsPaused = false; }
    }
}
