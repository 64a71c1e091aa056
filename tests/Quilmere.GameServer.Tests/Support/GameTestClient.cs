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
    private readonly string? identityKey;

    /// <summary>The audience social proofs name: the settings file's "socialAppId".</summary>
    public string Audience { get; }

    public GameTestClient(string apiUrl, TimeSpan timeout, string? identityKey = null)
    {
        this.apiUrl = apiUrl;
        this.identityKey = identityKey;
        http = new HttpClient { Timeout = timeout };
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "quilmere.settings.json")))!;
        key = Encoding.UTF8.GetBytes(settings["envelopeKey"]!.GetValue<string>());
        iv = Encoding.UTF8.GetBytes(settings["envelopeIv"]!.GetValue<string>());
        Audience = settings["socialAppId"]!.GetValue<string>();
    }

    /// <summary>
    /// A proof of a social identity as the sign-in side makes it ("header.payload.signature", base64url, HMAC-SHA256),
    /// made here with this client's own code; every part can be given to make a bad one.
    /// </summary>
    public string Proof(string subject, string type = "Facebook", string? audience = null, DateTimeOffset? issued = null,
        TimeSpan? lifetime = null, string? key = null, string alg = "HS256")
    {
        static string B64(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var iat = (issued ?? DateTimeOffset.UtcNow).ToUnixTimeSeconds();
        var header = B64(Encoding.UTF8.GetBytes(new JsonObject { ["alg"] = alg, ["typ"] = "proof" }.ToJsonString()));
        var payload = B64(Encoding.UTF8.GetBytes(new JsonObject
        {
            ["sub"] = subject,
            ["aud"] = audience ?? Audience,
            ["login_type"] = type,
            ["iat"] = iat,
            ["exp"] = iat + (long)(lifetime ?? TimeSpan.FromMinutes(10)).TotalSeconds,
        }.ToJsonString()));
        var signingKey = key ?? identityKey ?? throw new InvalidOperationException("this client has no identity key");
        return header + "." + payload + "." + B64(HMACSHA256.HashData(Encoding.UTF8.GetBytes(signingKey), Encoding.ASCII.GetBytes(header + "." + payload)));
    }

    /// <summary>"user/bind" of a social identity with a valid proof (or the one given).</summary>
    public Task<GameReply> BindAsync(Player player, string identifier, string type = "Facebook", string? proof = null) =>
        CallAsync(player, "user/bind", new JsonObject { ["type"] = type, ["identifier"] = identifier, ["proof"] = proof ?? Proof(identifier, type) });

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

    /// <summary>"user/login"; a Facebook or Apple login carries a valid proof unless one is given.</summary>
    public Task<GameReply> LoginAsync(string type, string identifier, long configurationVersion = -1, int configurationGroup = 0, string? proof = null)
    {
        var body = new JsonObject
        {
            ["type"] = type,
            ["identifier"] = identifier,
            ["platform"] = "android",
            ["configuration_version"] = configurationVersion,
            ["configuration_group"] = configurationGroup,
        };
        if (proof != null) body["proof"] = proof;
        else if (type is "Facebook" or "Apple" && identityKey != null) body["proof"] = Proof(identifier, type);
        return PostAsync("user/login", body);
    }

    /// <summary>Logs a new device in as a guest.</summary>
    public async Task<Player> NewGuestAsync(string? deviceId = null)
    {
        var result = (await LoginAsync("Guest", deviceId ?? Guid.NewGuid().ToString())).Ok;
        return new Player(result["user"]!["user_id"]!.GetValue<string>(), result["token"]!.GetValue<string>(), result);
    }

    public Task<GameReply> CallAsync(Player player, string path, JsonObject body) => PostAsync(path, body, player.Token);
}
