using System.Net.NetworkInformation;

namespace Quilmere.Engine;

/// <summary>How the device reaches the network (the numbering is part of the game's saved and sent values).</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>
/// Network reachability. On desktop: local area network when any non-loopback interface is up, else not reachable.
/// The interface list is slow to read and allocates, so it is read on a pool thread once a second and whenever the
/// system reports an address change; the frame loop only reads the last answer. Tests set <see cref="Override"/>.
/// </summary>
public static class Network
{
    private static readonly TimeSpan PollInterval = TimeSpan.FromSeconds(1);
    private static readonly object Gate = new();
    private static volatile int _state = -1;
    private static int _refreshing;
    private static bool _warned;
    private static Timer? _poller;

    /// <summary>Whether the background poller runs (it starts with the first question).</summary>
    internal static bool Polling => _poller != null;

    /// <summary>When set, reported instead of the real state.</summary>
    public static NetworkReachability? Override { get; set; }

    public static NetworkReachability Reachability
    {
        get
        {
            if (Override is { } o) return o;
            int state = _state;
            if (state < 0) state = FirstRead();
            return (NetworkReachability)state;
        }
    }

    public static bool IsReachable => Reachability != NetworkReachability.NotReachable;

    /// <summary>Starts the first reading of the device on a worker, so the first question finds it ready.</summary>
    public static void ReadAhead()
    {
        if (_state < 0) Task.Run(() => FirstRead());
    }

    // The first question is answered from the device itself; the answers after it come from the poller.
    private static int FirstRead()
    {
        lock (Gate)
        {
            if (_state >= 0) return _state;
            _state = (int)ReadDevice();
            _poller = new Timer(_ => Refresh(), null, PollInterval, PollInterval);
            try { NetworkChange.NetworkAddressChanged += (_, _) => Refresh(); }
            catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException) { }
            return _state;
        }
    }

    private static void Refresh()
    {
        if (Interlocked.Exchange(ref _refreshing, 1) == 1) return;
        try { _state = (int)ReadDevice(); }
        finally { Volatile.Write(ref _refreshing, 0); }
    }

    private static NetworkReachability ReadDevice()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                if (nic.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown && nic.GetIPProperties().UnicastAddresses.Count > 0)
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (Exception e)
        {
            // Polled every second: said once, not on every poll.
            if (!_warned) Log.Warning("network state unreadable: " + e.GetType().Name);
            _warned = true;
        }
        return NetworkReachability.NotReachable;
    }
}
