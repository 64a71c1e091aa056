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

    /// <summary>
    /// The server on the given loopback port (0: any free one), or null when it could not start (logged). It accepts
    /// social identities proven with <paramref name="identityKey"/>, the key the game signs with.
    /// </summary>
    public static EmbeddedServer? TryStart(string dbPath, int port = 0, string? identityKey = null)
    {
        try { return Start(dbPath, port, identityKey); }
        catch (Exception e) when (IsDamagedDatabase(e) && SetAside(dbPath))
        {
            // The player's progress is in the save file: a fresh database gets it uploaded again.
            Log.Error("the built-in game server's database was damaged (" + e.Message + "); it is kept aside and a new one made");
        }
        catch (Exception e)
        {
            Log.Error("the built-in game server did not start, playing offline: " + e.Message);
            return null;
        }
        try { return Start(dbPath, port, identityKey); }
        catch (Exception e)
        {
            Log.Error("the built-in game server did not start, playing offline: " + e.Message);
            return null;
        }
    }

    private static bool IsDamagedDatabase(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
            if (x is Microsoft.Data.Sqlite.SqliteException s && s.SqliteErrorCode is 11 or 26) return true; // corrupt, not a database
        return false;
    }

    private static bool SetAside(string dbPath)
    {
        try
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            foreach (string suffix in new[] { "", "-wal", "-shm", "-journal" })
                if (File.Exists(dbPath + suffix)) File.Move(dbPath + suffix, dbPath + ".damaged-" + stamp + suffix, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("the built-in game server's damaged database could not be set aside: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// A loopback port free now, so the game knows the server's address before the server has started; the
    /// server binds it a moment later (if something takes it first, the server does not start: playing offline).
    /// </summary>
    public static int FreeLoopbackPort()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        try { return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port; }
        finally { probe.Stop(); }
    }

    private static EmbeddedServer Start(string dbPath, int port, string? identityKey)
    {
        {
            Directory.CreateDirectory(Path.GetDirectoryName(dbPath)!);
            var options = new GameServerOptions
            {
                Urls = "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture),
                DbPath = dbPath,
                SettingsPath = Paths.SettingsFile,
                GlossesPath = Path.Combine(AppContext.BaseDirectory, "server", "glosses.tsv"),
                ContentRoot = Path.Combine(AppContext.BaseDirectory, "contentserver"),
                IdentityKey = identityKey,
            };
            var handle = GameServerHost.StartAsync(options).GetAwaiter().GetResult();
            return new EmbeddedServer(handle);
        }
    }

    public void Dispose()
    {
        try { _handle.StopAsync().GetAwaiter().GetResult(); }
        catch (Exception e) { Log.Warning("game server stop: " + e.Message); }
    }
}
