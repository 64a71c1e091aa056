using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Quilmere.Engine;

/// <summary>
/// The signed statement the desktop sign-in gives the game server in place of a real provider's token:
/// "header.payload.signature", each part base64url, the signature HMAC-SHA256 over "header.payload" with a key the
/// server shares. The payload names the social id ("sub"), the game ("aud"), the login type ("login_type") and the
/// issue and expiry times ("iat", "exp", Unix seconds). The text is a credential: never log or store it.
/// </summary>
public static class SocialIdentityProof
{
    /// <summary>How long a proof counts; one is made for each login or bind.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);

    public const int MinKeyLength = 32;

    public static string Issue(string key, string subject, string audience, string loginType, DateTime issuedUtc, TimeSpan lifetime)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (key.Length < MinKeyLength) throw new ArgumentException($"an identity key has at least {MinKeyLength} characters", nameof(key));
        long iat = new DateTimeOffset(DateTime.SpecifyKind(issuedUtc, DateTimeKind.Utc)).ToUnixTimeSeconds();
        string header = Encode(Encoding.UTF8.GetBytes(new JsonObject { ["alg"] = "HS256", ["typ"] = "proof" }.ToJsonString()));
        string payload = Encode(Encoding.UTF8.GetBytes(new JsonObject
        {
            ["sub"] = subject,
            ["aud"] = audience,
            ["login_type"] = loginType,
            ["iat"] = iat,
            ["exp"] = iat + (long)lifetime.TotalSeconds,
        }.ToJsonString()));
        string signed = header + "." + payload;
        return signed + "." + Encode(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.ASCII.GetBytes(signed)));
    }

    private static string Encode(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
