/*
 * Checks how NetworkStateManager turns reachability changes into NetworkStateChangeEvent. Each
 * test creates a headless engine, subscribes through EventManager, forces a state with
 * Network.Override, calls Init and then steps frames so that the manager can poll. The override is
 * static, so both tests set it back to null in a finally block; otherwise the forced state would
 * carry over into later tests.
 */
using common.events;
using NetworkEvents;
using Quilmere.Engine;

namespace Quilmere.Tests.Core.Net;

public class NetworkStateManagerTests
{
    [Fact]
    public void Changes_are_announced_once_a_second_and_the_starting_state_is_not()
    {
        using var h = new HeadlessHost();
        try
        {
            var seen = new List<(bool Reachable, NetworkReachability State)>();
            EventManager.Instance!.Listen<NetworkStateChangeEvent>(e => seen.Add((e.IsNetworkReachable, e.NetworkReachability)));
            Network.Override = NetworkReachability.ReachableViaCarrierDataNetwork;
            var watch = NetworkStateManager.Instance!;
            watch.Init();
            h.StepSeconds(3);
            Assert.Empty(seen);

            // Carrier data to local network: announced although the reachable flag stays true.
            Network.Override = NetworkReachability.ReachableViaLocalAreaNetwork;
            // 1.1 s is longer than the polling interval, so at least one look falls inside it
            // wherever the interval currently stands.
            h.StepSeconds(1.1);
            Assert.Equal([(true, NetworkReachability.ReachableViaLocalAreaNetwork)], seen);

            Network.Override = NetworkReachability.NotReachable;
            h.StepSeconds(1.1);
            Network.Override = NetworkReachability.ReachableViaCarrierDataNetwork;
            h.StepSeconds(1.1);
            Assert.Equal([
                (true, NetworkReachability.ReachableViaLocalAreaNetwork),
                (false, NetworkReachability.NotReachable),
                (true, NetworkReachability.ReachableViaCarrierDataNetwork)], seen);
            Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, watch.CurrentReachability);

            // A change that is undone before the next look is never seen.
            h.StepSeconds(1.1);
            // Ten frames are about 0.17 s, so the state goes away and comes back between two
            // looks. The count staying at 3 shows that polling, not the change itself, triggers
            // the event.
            Network.Override = NetworkReachability.NotReachable;
            h.Step(10);
            Network.Override = NetworkReachability.ReachableViaCarrierDataNetwork;
            h.StepSeconds(2);
            Assert.Equal(3, seen.Count);
        }
        finally
        {
            Network.Override = null;
        }
    }

    [Fact]
    public void Looks_only_after_more_than_a_second()
    {
        using var h = new HeadlessHost(); // 1/60 s frames
        try
        {
            int count = 0;
            EventManager.Instance!.Listen<NetworkStateChangeEvent>(_ => count++);
            Network.Override = NetworkReachability.ReachableViaLocalAreaNetwork;
            NetworkStateManager.Instance!.Init();
            h.Step(); // the first Update of the new component
            Network.Override = NetworkReachability.NotReachable;
            // With the first step this makes 58 frames, about 0.97 s; the four below bring it to
            // 62, about 1.03 s. The checks sit on both sides of one second and avoid frame 60
            // itself, where rounding could decide.
            h.Step(57); // 58/60 s
            Assert.Equal(0, count);
            h.Step(4); // 62/60 s
            Assert.Equal(1, count);
        }
        finally
        {
            Network.Override = null;
        }
    }
}
