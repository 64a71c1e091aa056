/*
 * Starts a game server on a throwaway directory and requests content paths over plain HTTP,
 * checking both status and body. InitializeAsync puts a manifest inside the served tree and
 * secret.txt one level above ContentRoot. xUnit runs it before each theory case and DisposeAsync
 * after, so the cases share no server or files.
 */
using Quilmere.GameServer;

namespace Quilmere.GameServer.Tests;

public sealed class ContentTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quilmere-content-" + Guid.NewGuid().ToString("N"));
    private GameServerHandle? _server;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "tree", "assets", "debug"));
        File.WriteAllText(Path.Combine(_dir, "tree", "assets", "debug", "manifest.txt"), "{\"__version\":\"1\",\"assets\":{}}");
        File.WriteAllText(Path.Combine(_dir, "secret.txt"), "outside the tree");
        _server = await GameServerHost.StartAsync(new GameServerOptions
        {
            DbPath = Path.Combine(_dir, "db.sqlite"),
            ContentRoot = Path.Combine(_dir, "tree"),
        });
    }

    public async Task DisposeAsync()
    {
        // The server keeps its database in _dir, so it stops before the directory is deleted.
        if (_server != null) await _server.StopAsync();
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Theory]
    [InlineData("pxrv/brisko/assets/debug/manifest.txt", 200)]
    [InlineData("pxrv/brisko/assets/debug/missing.bundle", 404)]
    [InlineData("pxrv/brisko/../secret.txt", 404)]
    [InlineData("pxrv/brisko/%2e%2e/secret.txt", 404)]
    [InlineData("pxrv/brisko/..%2fsecret.txt", 404)]
    public async Task The_content_tree_is_served_and_nothing_outside_it(string path, int status)
    {
        // Uri collapses the plain ".." before sending, while "..%2f" goes out with its slash still
        // escaped.
        using var http = new HttpClient();
        var reply = await http.GetAsync(_server!.BaseUrl + path);
        Assert.Equal(status, (int)reply.StatusCode);
        if (status == 200) Assert.Contains("__version", await reply.Content.ReadAsStringAsync());
        else Assert.DoesNotContain("outside the tree", await reply.Content.ReadAsStringAsync());
    }
}
