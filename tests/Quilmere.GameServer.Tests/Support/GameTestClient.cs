using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quilmere.GameServer;

namespace Quilmere.GameServer.Tests.Support;

/// <summary>One reply as the game's client would see it: the HTTP status, the raw text and, when readable, the unwrapped JSON.</summary>
public sealed record GameReply(int Status, string Text, JsonObject? Json, bool WasSealed)
{
    public int? Code => Json?["code"] is JsonValue v && v.TryGetValue<int>(out var c) ? c : null;
    public JsonObject? Result => Json?["result"] as JsonObject;
    public JsonObject Ok => Code == 0 ? Result ?? throw new InvalidOperationException($"no result in {Text}") : throw new InvalidOperationException($"reply {Status} {Json?.ToJsonString() ?? Text}");
}

/// <summary>A logged-in player as a test knows it.</summary>
public sealed record Player(string UserId, string Token, JsonObject LoginResult);

/// <summary>
/// Speaks the game's envelope over real HTTP: POST {"secret": Base64(AES-128-CBC-PKCS7(UTF-8 JSON))} with the
/// "token" header, and unwraps a reply that holds "secret". Its cipher code is its own, not the server's.
/// </summary>
public sealed class GameTestClient : IDisposable
{
    private readonly HttpClient http;
    private readonly string apiUrl;
    private readonly byte[] key;
    private readonly byte[] iv;

    public GameTestClient(string apiUrl, TimeSpan timeout)
    {
        this.apiUrl = apiUrl;
        http = new HttpClient { Timeout = timeout };
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "quilmere.settings.json")))!;
        key = Encoding.UTF8.GetBytes(settings["envelopeKey"]!.GetValue<string>());
        iv = Encoding.UTF8.GetBytes(settings["envelopeIv"]!.GetValue<string>());
    }

    public void Dispose() => http.Dispose();

    public string Seal(string json)
    {
        using var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        using var enc = aes.CreateEncryptor(key, iv);
        var plain = Encoding.UTF8.GetBytes(json);
        return Convert.ToBase64String(enc.TransformFinalBlock(plain, 0, plain.Length));
    }

    public string Open(string secret)
    {
        using var aes = Aes.Create();
        using var dec = aes.CreateDecryptor(key, iv);
        var data = Convert.FromBase64String(secret);
        return Encoding.UTF8.GetString(dec.TransformFinalBlock(data, 0, data.Length));
    }

    /// <summary>An enveloped call of an endpoint path such as "mail/get".</summary>
    public Task<GameReply> PostAsync(string path, JsonObject body, string? token = null) =>
        PostRawAsync(path, new JsonObject { ["secret"] = Seal(body.ToJsonString()) }.ToJsonString(), token);

    /// <summary>A call with the body text exactly as given (for broken envelopes).</summary>
    public async Task<GameReply> PostRawAsync(string path, string body, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, apiUrl + path)
        {
            Content = new StringContent(body, new UTF8Encoding(false), "application/json"),
        };
        request.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("application/json; charset=UTF-8");
        if (token != null) request.Headers.Add("token", token);
        using var response = await http.SendAsync(request);
        return Read((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<GameReply> GetAsync(string path)
    {
        using var response = await http.GetAsync(apiUrl + path);
        return Read((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private GameReply Read(int status, string text)
    {
        JsonObject? json;
        try { json = JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { return new GameReply(status, text, null, false); }
        if (json?["secret"] is JsonValue s && s.TryGetValue<string>(out var secret))
            return new GameReply(status, text, JsonNode.Parse(Open(secret)) as JsonObject, true);
        return new GameReply(status, text, json, false);
    }

    public Task<GameReply> LoginAsync(string type, string identifier, long configurationVersion = -1, int configurationGroup = 0) =>
        PostAsync("user/login", new JsonObject
        {
            ["type"] = type,
            ["identifier"] = identifier,
            ["platform"] = "android",
            ["configuration_version"] = configurationVersion,
            ["configuration_group"] = configurationGroup,
        });

    /// <summary>Logs a new device in as a guest.</summary>
    public async Task<Player> NewGuestAsync(string? deviceId = null)
    {
        var result = (await LoginAsync("Guest", deviceId ?? Guid.NewGuid().ToString())).Ok;
        return new Player(result["user"]!["user_id"]!.GetValue<string>(), result["token"]!.GetValue<string>(), result);
    }

    public Task<GameReply> CallAsync(Player player, string path, JsonObject body) => PostAsync(path, body, player.Token);
}
