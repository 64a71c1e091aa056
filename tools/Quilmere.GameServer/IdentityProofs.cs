using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Quilmere.GameServer;

/// <summary>
/// Checks the proof a social login or bind carries: "header.payload.signature", each part base64url, the signature
/// HMAC-SHA256 over "header.payload" with the key the sign-in side shares. The payload names the social id ("sub"),
/// the game ("aud"), the login type ("login_type"), when it was issued ("iat") and when it stops counting ("exp"),
/// both in Unix seconds.
/// </summary>
internal sealed class IdentityProofs
{
    /// <summary>The environment variable a standalone server and the game read the shared key from.</summary>
    public const string KeyVariable = "QUILMERE_IDENTITY_KEY";
    public const int MinKeyLength = 32;
    private const int MaxProofLength = 4096;

    private readonly byte[]? key;
    private readonly string audience;
    private readonly long skewSeconds;
    private readonly long maxLifetimeSeconds;

    public IdentityProofs(string? key, string audience, TimeSpan skew, TimeSpan maxLifetime)
    {
        if (key != null && key.Length < MinKeyLength)
            throw new ArgumentException($"The identity key must have at least {MinKeyLength} characters.", nameof(key));
        this.key = key == null ? null : Encoding.UTF8.GetBytes(key);
        this.audience = audience;
        skewSeconds = (long)skew.TotalSeconds;
        maxLifetimeSeconds = (long)maxLifetime.TotalSeconds;
    }

    /// <summary>Null when <paramref name="proof"/> proves <paramref name="identifier"/> of <paramref name="type"/> now; else why not.</summary>
    public string? Check(string? proof, string type, string identifier, long nowMs)
    {
        if (key == null) return "this server has no identity key: social logins are not accepted";
        if (string.IsNullOrEmpty(proof)) return "no proof of the social identity";
        if (proof.Length > MaxProofLength) return "the proof is too long";
        var parts = proof.Split('.');
        if (parts.Length != 3) return "the proof is not header.payload.signature";
        var signature = FromBase64Url(parts[2]);
        var header = FromBase64Url(parts[0]);
        var payload = FromBase64Url(parts[1]);
        if (signature == null || header == null || payload == null) return "the proof is not base64url";
        var expected = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]));
        if (!CryptographicOperations.FixedTimeEquals(expected, signature)) return "the proof's signature does not match";
        try
        {
            using (var h = JsonDocument.Parse(header))
                if (h.RootElement.ValueKind != JsonValueKind.Object || !h.RootElement.TryGetProperty("alg", out var alg) || alg.ValueKind != JsonValueKind.String || alg.GetString() != "HS256")
                    return "the proof's header is not HS256";
            using var p = JsonDocument.Parse(payload);
            var root = p.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "the proof's payload is not an object";
            if (Text(root, "sub") != identifier) return "the proof is for another identity";
            if (Text(root, "aud") != audience) return "the proof is for another game";
            if (Text(root, "login_type") != type) return "the proof is for another login type";
            if (Seconds(root, "iat") is not long iat || Seconds(root, "exp") is not long exp) return "the proof has no issue or expiry time";
            var now = nowMs / 1000;
            if (exp <= iat || exp - iat > maxLifetimeSeconds) return "the proof's lifetime is not accepted";
            if (iat > now + skewSeconds) return "the proof is issued in the future";
            if (exp + skewSeconds <= now) return "the proof has expired";
            return null;
        }
        catch (JsonException)
        {
            return "the proof's header or payload is not JSON";
        }
    }

    private static string? Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static long? Seconds(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var s) ? s : null;

    private static byte[]? FromBase64Url(string s)
    {
        if (s.Length == 0) return null;
        var b = s.Replace('-', '+').Replace('_', '/');
        b += (b.Length % 4) switch { 2 => "==", 3 => "=", 0 => "", _ => "!" };
        try { return Convert.FromBase64String(b); }
        catch (FormatException) { return null; }
    }
}
