using Quilmere.Engine;
using Quilmere.GameServer;

namespace Quilmere.App;

/// <summary>
/// The game server started inside the app on a free loopback port, so one command gives a player the clock,
/// cloud save, definitions and mail. Its database lives in the data folder.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    private readonly GameServerHandle _handle;

    private EmbeddedServer(GameServerHandle handle) => _handle = handle;

    public string BaseUrl => _handle.BaseUrl;

    public static EmbeddedServer? TryStart(string dbPath)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(dbPath)!);
            var options = new GameServerOptions
            {
                Urls = "http://127.0.0.1:0",
                DbPath = dbPath,
                SettingsPath = Paths.SettingsFile,
                GlossesPath = Path.Combine(AppContext.BaseDirectory, "server", "glosses.tsv"),
                ContentRoot = Path.Combine(AppContext.BaseDirectory, "contentserver"),
            };
            var handle = GameServerHost.StartAsync(options).GetAwaiter().GetResult();
            return new EmbeddedServer(handle);
        }
        catch (Exception e)
        {
            Log.Error("the built-in game server did not start, playing offline: " + e.Message);
            return null;
        }
    }

    public void Dispose()
    {
        try { _handle.StopAsync().GetAwaiter().GetResult(); }
        catch (Exception e) { Log.Warning("game server stop: " + e.Message); }
    }
}
