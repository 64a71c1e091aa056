using System.Text.Json;
using System.Text.Json.Nodes;
using Quilmere.Engine;
using Quilmere.GameServer;
using Quilmere.GameServer.Tests.Support;
using Quilmere.Json;
using Quilmere.Tests.Core.Net;
using Quilmere.Tests.Core.Start;

namespace Quilmere.Tests.Social;

/// <summary>A started game logged in as a guest against the loopback game server, with helpers for the account and friend calls.</summary>
public sealed class SocialWorld : IDisposable
{
    private static readonly Envelope Cipher = new(ProjectConfig.ENVELOPE_KEY, ProjectConfig.ENVELOPE_IV);

    public SocialWorld(StartServerFixture server, string? dataDir = null)
    {
        Server = server;
        server.Server.Faults.Clear();
        World = new StartWorld(server, dataDir: dataDir);
        Assert.True(World.Pump(() => World.Entered > 0 && Runtime.GetAccount().IsLogin), World.Host.Logs.AllText);
        // Settle the start-up's own uploads and fetches before a test counts requests.
        World.Pump(() => false, 30);
        server.Proxy.Clear();
    }

    public StartServerFixture Server { get; }
    public StartWorld World { get; }
    public GameRuntime Runtime => World.Runtime;
    public HeadlessHost Host => World.Host;
    public RecordingProxy Proxy => Server.Proxy;

    public bool Pump(Func<bool> until, int maxFrames = 4000) => World.Pump(until, maxFrames);

    /// <summary>Steps frames with short real pauses for the given engine seconds (stray replies can land).</summary>
    public void Settle(double seconds = 0.5)
    {
        double end = Time.RealtimeSinceStartup + seconds;
        while (Time.RealtimeSinceStartup < end)
        {
            Thread.Sleep(2);
            Host.Step();
        }
    }

    /// <summary>The decrypted bodies sent to an endpoint, in order.</summary>
    public List<JsonObject> Sent(string endpoint) => Proxy.For(endpoint).Select(r =>
    {
        using var doc = JsonDocument.Parse(r.Body);
        string plain = Cipher.TryDecrypt(doc.RootElement.GetProperty("secret").GetString()!)!;
        return JsonNode.Parse(plain)!.AsObject();
    }).ToList();

    /// <summary>The game's own player as the test client knows players.</summary>
    public Player Me => new(Runtime.GetAccount().UserId!, Runtime.GetAccount().Token!, new JsonObject());

    public GameTestClient Client() => Server.Client();

    public int LogCount(string part) => Host.Logs.Messages.Count(m => m.Contains(part, StringComparison.Ordinal));

    /// <summary>A login reply of the server's shape served by the pass-through in place of the server's.</summary>
    public static string LoginReply(string userId, string token, string? gamedata = "null", bool signIn = false, string? extra = null) =>
        "{\"code\":0,\"result\":{\"sign_in\":" + (signIn ? "true" : "false") + ",\"user\":{\"user_id\":\"" + userId + "\"},\"token\":\"" + token
        + "\",\"gamedata\":" + gamedata + extra + "}}";

    public void Dispose() => World.Dispose();
}

/// <summary>Players made on the server through its own protocol.</summary>
public static class ServerPlayers
{
    public static Player NewGuest(GameTestClient client, string? deviceId = null) => client.NewGuestAsync(deviceId).GetAwaiter().GetResult();

    public static JsonObject LoginResult(GameTestClient client, string type, string identifier) =>
        client.LoginAsync(type, identifier).GetAwaiter().GetResult().Ok;

    /// <summary>Binds a social identity to a player with a valid proof; the reply's code.</summary>
    public static int? Bind(GameTestClient client, Player p, string identifier) => client.BindAsync(p, identifier).GetAwaiter().GetResult().Code;

    /// <summary>A player logged in with a (proven) Facebook identity.</summary>
    public static Player FacebookPlayer(GameTestClient client, string identifier)
    {
        var result = LoginResult(client, "Facebook", identifier);
        return new Player(result["user"]!["user_id"]!.GetValue<string>(), result["token"]!.GetValue<string>(), result);
    }

    public static JsonObject Call(GameTestClient client, Player p, string path, JsonObject body) =>
        client.CallAsync(p, path, body).GetAwaiter().GetResult().Ok;

    /// <summary>a asks b to be friends through the mail service and b agrees.</summary>
    public static void MakeFriends(GameTestClient client, Player a, Player b)
    {
        Call(client, a, "mail/add", new JsonObject
        {
            ["user_id"] = b.UserId, ["box_name"] = "friend_apply", ["mail_type"] = "friend_apply",
            ["from"] = a.UserId, ["to"] = b.UserId, ["title"] = "", ["content"] = null,
        });
        var request = Call(client, b, "mail/get", new JsonObject { ["offset"] = "", ["size"] = 10, ["box_name"] = "friend_apply" })
            ["mail_list"]!.AsArray().Single(m => m!["from"]!.GetValue<string>() == a.UserId)!;
        Call(client, b, "mail/set", new JsonObject
        {
            ["mail_id"] = new JsonArray(request["id"]!.GetValue<string>()),
            ["action"] = new JsonArray("agree_friend_apply", "delete"),
        });
    }

    /// <summary>Sets a player's profile and uploads a save record with the given rooms.</summary>
    public static void Profile(GameTestClient client, Player p, string nickname, int avatar, int level, JsonObject? gamedata = null)
    {
        Call(client, p, "user/update", new JsonObject { ["nickname"] = nickname, ["avatar"] = avatar, ["current_level"] = level });
        if (gamedata != null) Call(client, p, "data/update", new JsonObject { ["gamedata"] = gamedata });
    }
}

/// <summary>Answers of one call, in order.</summary>
public sealed class Answers<T>
{
    public readonly List<T> All = new();
    public void On(T value) => All.Add(value);
    public int Count => All.Count;
    public T Single => Assert.Single(All);
}
