using Quilmere.GameServer;

namespace Quilmere.GameServer.Tests.Support;

/// <summary>
/// A game server started in-process on 127.0.0.1 with a database, word list and table document in a temporary
/// folder that is removed when the fixture ends.
/// </summary>
public class GameServerFixture : IAsyncLifetime
{
    public const int TableGroup = 0;
    public const long TableVersion = 7;
    public const string TableDocument = """{"version":"7","game_config":[{"Id":1,"PlayerDefaultName":"Sprout"}]}""";

    private readonly Action<GameServerOptions>? configure;

    public GameServerFixture() : this(null) { }

    protected GameServerFixture(Action<GameServerOptions>? configure) => this.configure = configure;

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "quilmere-server-tests-" + Guid.NewGuid().ToString("N"));

    public GameServerHandle Server { get; private set; } = null!;

    /// <summary>The identity key the server checks social proofs with, made for this fixture.</summary>
    public string IdentityKey { get; } = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));

    /// <summary>The server's root address (what the game takes as its server setting).</summary>
    public string BaseUrl => Server.BaseUrl;

    /// <summary>The root address followed by "v1/quilmere/".</summary>
    public string ApiUrl => Server.ApiUrl;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Folder);
        var glosses = Path.Combine(Folder, "glosses.tsv");
        File.WriteAllText(glosses, "# word\tdefinition\nnew\tnot old\nnew\trecently made\tjust found\nowl\ta night bird\n");
        var options = new GameServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DbPath = Path.Combine(Folder, "server.db"),
            GlossesPath = glosses,
            FaultDelay = TimeSpan.FromSeconds(3),
            IdentityKey = IdentityKey,
        };
        options.TableDocuments[TableGroup] = TableDocument;
        configure?.Invoke(options);
        Server = await GameServerHost.StartAsync(options);
    }

    /// <summary>A client speaking the envelope over a real HttpClient, with a short time-out for the delay fault.</summary>
    public GameTestClient Client(TimeSpan? timeout = null) => new(ApiUrl, timeout ?? TimeSpan.FromSeconds(10), IdentityKey);

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
