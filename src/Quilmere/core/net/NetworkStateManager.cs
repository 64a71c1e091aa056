using NetworkEvents;
using Quilmere.Engine;

/// <summary>
/// Looks at the device's reachability once a second and announces every change (also between the two reachable
/// kinds) on the event bus; the state found at <see cref="Init"/> is not announced.
/// </summary>
public sealed class NetworkStateManager : Singleton<NetworkStateManager>
{
    private float _time;
    private NetworkReachability _currentNetworkReachability;

    public NetworkReachability CurrentReachability => _currentNetworkReachability;

    public void Init()
    {
        _time = 0;
        _currentNetworkReachability = Network.Reachability;
    }

    protected override void Update()
    {
        _time += Time.DeltaTime;
        if (_time <= 1.0f) return;
        _time = 0;
        var now = Network.Reachability;
        if (now == _currentNetworkReachability) return;
        _currentNetworkReachability = now;
        GetEventComp().Send(NetworkStateChangeEvent.Create(now != NetworkReachability.NotReachable, now));
    }
}
