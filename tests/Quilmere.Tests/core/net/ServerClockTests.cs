/*
 * Checks the clocks of GameRuntime against a test server whose time the test sets. NetWorld resets
 * the shared fixture and points the game at its recording proxy, so each test first creates one
 * and only then sets clocks, faults or debug mode. Engine time moves only as frames are stepped,
 * while replies need real time to arrive; StepSeconds covers the first, and Pump and Settle cover
 * both. Requests counted at the proxy show when the game asked for the time and when it kept
 * quiet.
 */
using Quilmere.Engine;
using Quilmere.GameServer;

namespace Quilmere.Tests.Core.Net;

public class ServerClockTests : IClassFixture<NetServerFixture>
{
    /// <summary>
    /// Device and server time lie more than eight years apart, so a reading taken from the wrong
    /// clock cannot pass by accident.
    /// </summary>
    private static readonly DateTime Device = new(2031, 5, 5, 10, 0, 0, DateTimeKind.Utc);
    private static readonly DateTimeOffset ServerNow = new(2040, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private const double Frame = 1.0 / 60;

    private readonly NetServerFixture server;

    public ServerClockTests(NetServerFixture server) => this.server = server;

    /// <summary>
    /// Compares within a tolerance, since the expected times are built from floating-point engine
    /// seconds. The default allows 1 ms.
    /// </summary>
    private static void Close(DateTime expected, DateTime actual, double seconds = 1e-3) =>
        Assert.True(Math.Abs((expected - actual).TotalSeconds) <= seconds, $"expected {expected:O}, got {actual:O}");

    [Fact]
    public void Device_time_until_the_server_answers_then_server_time_moved_on_by_real_time()
    {
        using var w = new NetWorld(server);
        DeviceClock.Set(Device);
        server.Clock.Now = ServerNow;
        var rt = GameRuntime.Instance!;
        double t0 = Time.RealtimeSinceStartup;
        w.Host.StepSeconds(1);
        Assert.False(rt.IsRealServerTime());
        Close(Device.AddSeconds(Time.RealtimeSinceStartup - t0), rt.GetServerTimeUTC());

        rt.TrySyncServerTime();
        Assert.True(w.Pump(rt.IsRealServerTime));
        double synced = Time.RealtimeSinceStartup;
        // The reply is handled inside a frame, so the reading may already be up to one frame past
        // the server's time; the tolerance is that frame plus 1 ms.
        Close(ServerNow.UtcDateTime, rt.GetServerTimeUTC(), Frame + 1e-3);

        // The device clock jumping does not move the server clock; real time does.
        var at = rt.GetServerTimeUTC();
        DeviceClock.Advance(TimeSpan.FromHours(5));
        w.Host.StepSeconds(2);
        // Five hours on the device clock must leave no trace: the expected value adds only the
        // engine's real time since the sync, about 2 s.
        Close(at.AddSeconds(Time.RealtimeSinceStartup - synced), rt.GetServerTimeUTC());
        Assert.Equal(DateTimeKind.Utc, rt.GetServerTimeUTC().Kind);

        var sent = Assert.Single(server.Proxy.For("system/getTime"));
        Assert.Equal("GET", sent.Method);
        Assert.Empty(sent.Body);
        Assert.Null(sent.Header("token"));

        // Synchronised once per run: asking again sends nothing.
        rt.TrySyncServerTime();
        w.Settle();
        Assert.Single(server.Proxy.For("system/getTime"));
    }

    [Fact]
    public void Code_1_stops_asking_for_the_run()
    {
        using var w = new NetWorld(server);
        // The fault is used up by the first call, so a second ask would get a normal answer and
        // make IsRealServerTime true.
        server.Server.Faults.Next("system/getTime", Fault.Code1);
        var rt = GameRuntime.Instance!;
        rt.TrySyncServerTime();
        Assert.True(w.Pump(() => rt.ServerTimeRequest!.IsReported));
        // 65 s would leave room for three asks at the 20 s retry interval used after other
        // failures. Settle then gives a late request real time to reach the proxy before the
        // count.
        w.Host.StepSeconds(65);
        w.Settle();
        Assert.Single(server.Proxy.For("system/getTime"));
        Assert.False(rt.IsRealServerTime());
    }

    [Fact]
    public void Unreadable_replies_and_transport_failures_ask_again_after_20_seconds()
    {
        using var w = new NetWorld(server);
        server.Clock.Now = ServerNow;
        var faults = server.Server.Faults;
        // Faults are served in the order queued, one per call: asks 1 to 4 fail in four different
        // ways and ask 5 gets the real time.
        faults.Next("system/getTime", Fault.NotJson);
        faults.Next("system/getTime", Fault.Drop);
        faults.Next("system/getTime", Fault.OmitKeys, omitKeys: ["time"]);
        faults.Next("system/getTime", Fault.OmitKeys);
        var rt = GameRuntime.Instance!;
        rt.TrySyncServerTime();

        // The variable is the number of the ask being waited for. At its start attempt - 1
        // requests have been sent, and the last pass ends when the fifth arrives.
        for (int attempt = 2; attempt <= 5; attempt++)
        {
            // Once the reply is handled, just short of 20 s: no new ask yet.
            Assert.True(w.Pump(() => rt.ServerTimeRequest!.IsReported));
            // The wait counts from the handled reply: 19.8 s plus 0.1 s of settling is 19.9 s,
            // still short of 20. The 0.3 s further down brings it to 20.2 s, when the next ask is
            // due.
            w.Host.StepSeconds(19.8);
            w.Settle(0.1);
            Assert.Equal(attempt - 1, server.Proxy.For("system/getTime").Count);
            Assert.False(rt.IsRealServerTime());
            w.Host.StepSeconds(0.3);
            Assert.True(w.Pump(() => server.Proxy.For("system/getTime").Count == attempt, maxFrames: 100), $"attempt {attempt}");
        }
        Assert.True(w.Pump(rt.IsRealServerTime));
        Close(ServerNow.UtcDateTime, rt.GetServerTimeUTC(), 0.1);
        // Nothing left in the queue proves that each failed ask really met its fault.
        Assert.Equal(0, faults.Pending("system/getTime"));
    }

    [Fact]
    public void Debug_offsets_move_the_clocks_only_in_debug_builds_and_run_the_new_day_check()
    {
        using var w = new NetWorld(server);
        DeviceClock.Set(Device);
        var rt = GameRuntime.Instance!;
        var data = rt.GetUserData();

        GameRuntime.BuildModeOverride = BuildMode.Release;
        var server0 = rt.GetServerTimeUTC();
        long v0 = data.Version;
        rt.AddDebugDay(1);
        rt.AddDebugHour(3);
        Assert.Equal(server0, rt.GetServerTimeUTC());
        Assert.Equal(Device, rt.GetUtcNow());
        // Both calls ran the new-day check, which raises the version by one each time, although a
        // release build ignores the offsets when it reads the clocks.
        Assert.Equal(v0 + 2, data.Version);
        Assert.Equal(Device, data.LastLoginTime);

        // The offsets given so far count too once they take effect.
        GameRuntime.BuildModeOverride = BuildMode.Debug;
        rt.AddDebugHour(25);
        // The 1 day and 3 hours given in release mode count together with the new 25 hours: 52
        // hours in all, so the device time reads 7 May 14:00.
        var shift = TimeSpan.FromDays(1) + TimeSpan.FromHours(28);
        Assert.Equal(server0 + shift, rt.GetServerTimeUTC());
        Assert.Equal(Device + shift, rt.GetUtcNow());
        Assert.Equal(v0 + 3, data.Version);
        Assert.Equal(Device + shift, data.LastLoginTime);

        rt.AddDebugMinutes(-90);
        Assert.Equal(Device + shift - TimeSpan.FromMinutes(90), rt.GetUtcNow());
        Assert.Equal(v0 + 4, data.Version);

        // A plain new-day check on the same day only marks the record.
        rt.CheckNewDay();
        // The clock now reads 12:30 on 7 May, the same day as the recorded 14:00 login, so the
        // login time stays and only the version goes up.
        Assert.Equal(Device + shift, data.LastLoginTime);
        Assert.Equal(v0 + 5, data.Version);
    }

    /// <summary>
    /// The day changes at 06:00 local time, not at midnight. In zone -5, 10:59:59Z is 05:59:59
    /// local on the 10th and still counts as the 9th; one second later it is the 10th. In zone 9,
    /// 20:59Z on the 9th is already 05:59 local on the 10th, yet the 9th still applies.
    /// </summary>
    [Theory]
    [InlineData(2, "2031-03-10T03:59:00Z", "2031-03-09")]
    [InlineData(2, "2031-03-10T04:00:00Z", "2031-03-10")]
    [InlineData(-5, "2031-03-10T10:59:59Z", "2031-03-09")]
    [InlineData(-5, "2031-03-10T11:00:00Z", "2031-03-10")]
    [InlineData(9, "2031-03-09T20:59:00Z", "2031-03-09")]
    [InlineData(9, "2031-03-09T21:00:00Z", "2031-03-10")]
    public void Daily_challenge_day_turns_at_six_local(int zoneHours, string serverUtc, string day)
    {
        using var w = new NetWorld(server);
        DeviceClock.Set(Device, TimeSpan.FromHours(zoneHours));
        var rt = GameRuntime.Instance!;
        rt.SyncServerTime(DateTimeOffset.Parse(serverUtc).ToUnixTimeSeconds(), true);
        Assert.Equal(DateOnly.Parse(day), DateOnly.FromDateTime(rt.GetDailyChallengeTime()));
    }
}
