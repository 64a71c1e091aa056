/*
 * Checks where the game's endpoint addresses lead: to the server named on the command line, or
 * nowhere when offline. The first class runs the whole GameHost for two frames per mode and reads
 * the resulting ProjectConfig addresses; the second sends a real call through NetwrokManager with
 * the offline root in place.
 */
using Marlo;
using Quilmere.App;

namespace Quilmere.Tests.Core.Net;

public class ServerRootTests : IClassFixture<NetServerFixture>
{
    private readonly NetServerFixture server;

    public ServerRootTests(NetServerFixture server) => this.server = server;

    [Fact]
    public void The_host_points_the_endpoints_at_its_server_or_nowhere_offline()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quilmere-root-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, GameHost.Run(AppOptions.Parse(["--headless", "--exit-after-frames", "2", "--data-dir", dir, "--server", server.GameRoot])));
            Assert.Equal(server.GameRoot + "v1/quilmere/system/getTime", ProjectConfig.GET_SERVER_TIME_URL);

            Assert.Equal(0, GameHost.Run(AppOptions.Parse(["--headless", "--exit-after-frames", "2", "--data-dir", dir, "--offline"])));
            Assert.StartsWith(GameHost.OfflineServerRoot, ProjectConfig.GET_CONFIG);
        }
        finally
        {
            // The root is static and would otherwise redirect the endpoints of later tests.
            ProjectConfig.ServerRootOverride = null;
            // Cleanup is best effort: a folder that is missing or still in use must not fail the
            // test.
            try { Directory.Delete(dir, true); } catch { }
        }
    }
}

// Its own server: requests a finished App run of the class above still has in flight must not reach this one's recorder.
public class OfflineCallTests : IClassFixture<NetServerFixture>
{
    private readonly NetServerFixture server;

    public OfflineCallTests(NetServerFixture server) => this.server = server;

    [Fact]
    public void Offline_calls_fail_without_a_connection()
    {
        using var w = new NetWorld(server);
        // Has to follow the NetWorld constructor, which sets the root to the proxy and would
        // overwrite this one.
        ProjectConfig.ServerRootOverride = GameHost.OfflineServerRoot;
        var r = new Replies();
        NetwrokManager.Instance!.SendHttpRequest(ProjectConfig.GET_CONFIG, """{"type":"onStart"}""", true, r.On, HttpRequest.Method.POST, 30);
        // Five frames with 2 ms pauses leave no room for a network time-out, so the failure has to
        // come almost at once.
        Assert.True(w.Pump(() => r.Count > 0, maxFrames: 5));
        Assert.False(r.Single.Ok);
        Assert.Empty(server.Proxy.Requests);
    }
}
