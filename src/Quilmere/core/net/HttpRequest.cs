using System.Collections;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quilmere.Engine;
using Quilmere.Json;

namespace Marlo;

/// <summary>
/// One exchange with the game server, reported once through <see cref="onResult"/>. Game calls are POSTs whose JSON
/// body travels inside the envelope {"secret": Base64 of AES-128-CBC}; the reply is unwrapped the same way.
/// Nothing here retries: callers decide what a failure means.
/// </summary>
public class HttpRequest
{
    public enum Method
    {
        GET = 0,
        HEAD = 1,
        POST = 2,
        PUT = 3,
        CREATE = 4,
        DELETE = 5,
    }

    public const string LogTag = "HttpRequest";
    public const string JsonContentType = "application/json; charset=UTF-8";
    public const bool DEBUG = true;

    /// <summary>The largest reply a game call accepts (a whole save record fits many times over).</summary>
    public const long MaxReplyBytes = 8L << 20;

    /// <summary>The envelope key; a build setting shared with the game server (16 ASCII letters and digits).</summary>
    public static string KEY => ProjectConfig.ENVELOPE_KEY;

    /// <summary>The envelope's initialisation vector; a build setting, the same text as the key.</summary>
    public static string IV => ProjectConfig.ENVELOPE_IV;

    public readonly string url;
    public readonly string? param;
    public readonly bool encrypt;
    public readonly Action<bool, string?, HttpRequest>? onResult;
    public readonly Method method;
    public readonly int timeout;
    public WebRequest? req;
    public readonly Dictionary<string, string> headers = new();

    private bool reported;

    public HttpRequest(string url, string? param, bool encrypt, Action<bool, string?, HttpRequest>? onResult, Method method, int timeout)
    {
        this.url = url;
        this.param = param;
        this.encrypt = encrypt;
        this.onResult = onResult;
        this.method = method;
        this.timeout = timeout;
    }

    /// <summary>True once the outcome has been reported.</summary>
    public bool IsReported => reported;

    /// <summary>Adds a request header; a name may be added once.</summary>
    public void AddHeader(string name, string value) => headers.Add(name, value);

    public WebRequest? GetRequest() => req;

    /// <summary>Builds the engine request: the verb by name, and for a POST with a parameter text the (enveloped) body.</summary>
    public WebRequest CreateWebRequest(string url, string? param, Method method)
    {
        // Bodies carry account tokens and save records, so only the address and the size are logged.
        GameLogger.Log(DEBUG, LogTag, "\nURL: {0} \nParams: {1}", WebRequest.Redact(url),
            string.IsNullOrEmpty(param) ? "none" : Encoding.UTF8.GetByteCount(param) + " bytes");
        var request = new WebRequest(url, method.ToString()) { MaxResponseBytes = MaxReplyBytes };
        if (method == Method.POST && !string.IsNullOrEmpty(param))
        {
            string body = param;
            if (encrypt)
            {
                // An unusable key must not send the call with an empty envelope.
                string secret = AesEncrypt(param) ?? throw new InvalidOperationException("envelope key or IV unusable");
                var envelope = new JSONObject();
                envelope.Add("secret", new JSONString(secret));
                body = envelope.ToString();
            }
            request.UploadData = Encoding.UTF8.GetBytes(body);
            request.ContentType = JsonContentType;
        }
        request.Timeout = Math.Max(0, timeout);
        foreach (var (name, value) in headers) request.SetRequestHeader(name, value);
        return request;
    }

    /// <summary>AES-128-CBC with PKCS7 over the UTF-8 text, as standard Base64; nothing for an empty text or a failure.</summary>
    public static string? AesEncrypt(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            using var aes = NewCipher();
            return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(text), Encoding.UTF8.GetBytes(IV), PaddingMode.PKCS7));
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            Log.Error("envelope: encryption failed: " + e.GetType().Name);
            return null;
        }
    }

    /// <summary>The inverse of <see cref="AesEncrypt"/>; nothing for an empty text or anything that does not decrypt to UTF-8.</summary>
    public static string? AesDecrypt(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            byte[] data = Convert.FromBase64String(text);
            using var aes = NewCipher();
            byte[] plain = aes.DecryptCbc(data, Encoding.UTF8.GetBytes(IV), PaddingMode.PKCS7);
            return new UTF8Encoding(false, true).GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            Log.Error("envelope: decryption failed: " + e.GetType().Name);
            return null;
        }
    }

    private static Aes NewCipher()
    {
        var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(KEY);
        return aes;
    }

    /// <summary>
    /// The routine of the exchange: send, wait for the transfer or the wall-clock limit, then report once.
    /// </summary>
    public IEnumerator DoRequest()
    {
        WebRequestAsyncOperation op;
        try
        {
            req = CreateWebRequest(url, param, method);
            op = req.SendWebRequest();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            GameLogger.LogError(true, LogTag, "WWW {0} err: {1} {2}", WebRequest.Redact(url), e.Message, 0);
            Report(false, e.Message);
            yield break;
        }

        var watchdog = new TimeoutAsyncOperation(() => op.IsDone, Math.Max(0, timeout) * 1000L);
        yield return watchdog;

        if (watchdog.IsTimeout)
        {
            // Give the transfer up so its connection is freed; its late end is not reported.
            req.Abort();
            GameLogger.LogError(true, LogTag, "WWW {0} err: timeout", WebRequest.Redact(url));
            Report(false, "timeout");
            yield break;
        }
        if (req.Result != WebRequestResult.Success)
        {
            GameLogger.LogError(true, LogTag, "WWW {0} err: {1} {2}", WebRequest.Redact(url), req.Error, req.ResponseCode);
            Report(false, req.Error);
            yield break;
        }

        var (ok, result) = ReadReply(req.Text ?? "", encrypt);
        if (!ok) GameLogger.LogError(true, LogTag, "WWW {0} err: {1} {2}", WebRequest.Redact(url), result, req.ResponseCode);
        Report(ok, result);
    }

    /// <summary>
    /// What the caller gets from a reply text. Valid JSON is read by the standard rules and handed on as sent (an
    /// enveloped reply as its decrypted text); only a text that is not valid JSON has its backslash escapes decoded
    /// first. A "secret" that does not decrypt is a failure.
    /// </summary>
    internal static (bool Ok, string? Result) ReadReply(string text, bool encrypt)
    {
        if (TryReadSecret(text, out bool isJson, out string? secret))
            return Unwrap(secret, encrypt) ?? (true, text);
        if (isJson) return (true, text);

        string decoded = DecodeEscapes(text);
        if (encrypt && JSONNode.TryParse(decoded, out var node, out _) && node is JSONObject obj && obj.HasKey("secret"))
            return Unwrap(obj["secret"]!.IsString ? obj["secret"]!.Text : null, true) ?? (true, decoded);
        return (true, decoded);
    }

    // Null when the reply is to be handed on as it is.
    private static (bool, string?)? Unwrap(string? secret, bool encrypt)
    {
        if (!encrypt) return null;
        string? plain = secret == null ? null : AesDecrypt(secret);
        return plain == null ? (false, "secret cannot be decrypted") : (true, plain);
    }

    // True when the text is a JSON object with a member "secret"; its value when that is a string.
    private static bool TryReadSecret(string text, out bool isJson, out string? secret)
    {
        secret = null;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 1024 });
            isJson = true;
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("secret", out var s)) return false;
            if (s.ValueKind == JsonValueKind.String) secret = s.GetString();
            return true;
        }
        catch (JsonException)
        {
            isJson = false;
            return false;
        }
    }

    /// <summary>
    /// Decodes backslash escapes (\uXXXX, \xXX, octal, \a \b \e \f \n \r \t \v, \cX, and a backslash before any
    /// other non-word character). A text with an escape that names nothing is handed on as written.
    /// </summary>
    internal static string DecodeEscapes(string text)
    {
        if (text.IndexOf('\\') < 0) return text;
        try { return Regex.Unescape(text); }
        catch (ArgumentException) { return text; }
    }

    private void Report(bool ok, string? result)
    {
        if (reported) return;
        reported = true;
        if (onResult == null) return;
        try { onResult(ok, result, this); }
        catch (Exception e) { Log.Exception(e, "reply handler of " + WebRequest.Redact(url)); }
    }
}
