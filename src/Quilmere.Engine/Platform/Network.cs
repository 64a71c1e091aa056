using System.Diagnostics;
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
/// Tests set <see cref="Override"/>.
/// </summary>
public static class Network
{
    private static NetworkReachability _cached;
    private static long _cachedAt;
    private static bool _haveCached;

    /// <summary>When set, reported instead of the real state.</summary>
    public static NetworkReachability? Override { get; set; }

    public static NetworkReachability Reachability
    {
        get
        {
            if (Override is { } o) return o;
            // The interface list is slow to read; a quarter second is fresh enough for a once-a-second poll.
            long now = Stopwatch.GetTimestamp();
            if (_haveCached && now - _cachedAt < Stopwatch.Frequency / 4) return _cached;
            _cached = ReadDevice();
            _cachedAt = now;
            _haveCached = true;
            return _cached;
        }
    }

    public static bool IsReachable => Reachability != NetworkReachability.NotReachable;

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
        catch (Exception e) { Log.Warning("network state unreadable: " + e.GetType().Name); }
        return NetworkReachability.NotReachable;
    }
}
