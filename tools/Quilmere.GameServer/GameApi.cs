/*
 * Answers the game's HTTP calls. HandleAsync wraps HandleCoreAsync, which looks the path up in the
 * endpoints table, applies a planned fault, opens the encrypted body, turns the token into a user
 * id and runs the handler on one Call. A handler returns the "result" value or throws ApiException
 * to refuse. Its results, and refusals with HTTP status 200, go back encrypted under "secret";
 * envelope, token and other HTTP errors go back as plain JSON. The time call needs no body, token
 * or handler. Both dictionaries are filled in the constructor, which the host runs before it
 * starts listening.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Features;

namespace Quilmere.GameServer;

/// <summary>The request pipeline: path, faults, envelope, token, then the endpoint's handler.</summary>
internal sealed partial class GameApi
{
    /// <summary>
    /// Ends with a slash because the keys of the endpoints table have no leading one.
    /// GameServerHandle.ApiUrl spells out the same path, so change both together.
    /// </summary>
    public const string ApiPrefix = "/v1/quilmere/";
    public const string TimePath = "system/getTime";
    private const string ContentType = "application/json; charset=UTF-8";

    private readonly GameServerOptions options;
    private readonly GameStore store;
    private readonly Envelope envelope;
    private readonly Glosses glosses;
    private readonly FaultInjector faults;
    private readonly IdentityProofs proofs;
    /// <summary>
    /// Cancelled when the server stops or its start fails; it ends delayed replies, oversized
    /// replies and pending writes.
    /// </summary>
    private readonly CancellationToken stopping;
    /// <summary>
    /// Maps a table group to its document's version and its compressed text.
    /// </summary>
    private readonly Dictionary<int, (long Version, string Gzip)> tables = new();
    private readonly Dictionary<string, Endpoint> endpoints;

    /// <summary>
    /// With NeedsToken false the handler gets a Call whose UserId is null, so it must not read
    /// Call.User.
    /// </summary>
    private sealed record Endpoint(bool NeedsToken, Func<Call, JsonNode?> Handler);

    /// <summary>One call: the caller (null only for login), its decrypted body and the server time.</summary>
    internal sealed record Call(string? UserId, JsonObject Body, long NowMs)
    {
        public string User => UserId ?? throw new InvalidOperationException("call without a user");
        /// <summary>
        /// Whole days since the Unix epoch in UTC, rounded down. DivRem rounds toward zero, so a
        /// negative remainder takes one more day off: 172,800,001 ms gives day 2, and -1 ms gives
        /// day -1 instead of 0.
        /// </summary>
        public long Day => Math.DivRem(NowMs, 86_400_000L, out var rem) - (rem < 0 ? 1 : 0);
    }

    public GameApi(GameServerOptions options, GameStore store, Envelope envelope, Glosses glosses, FaultInjector faults, IdentityProofs proofs, CancellationToken stopping)
    {
        this.options = options;
        this.store = store;
        this.envelope = envelope;
        this.glosses = glosses;
        this.faults = faults;
        this.proofs = proofs;
        this.stopping = stopping;
        // A document that is not a JSON object or has no integer "version" throws here, so the
        // server fails to start instead of failing on a later call.
        foreach (var (group, json) in options.TableDocuments)
            tables[group] = (TableVersion(json), GzipBase64(json));
        // Keys are compared by exact case, and the flag in each entry is NeedsToken.
        endpoints = new Dictionary<string, Endpoint>(StringComparer.Ordinal)
        {
            // The update check and word definitions are public and may arrive before the login has answered.
            ["config"] = new(false, Config),
            ["user/login"] = new(false, Login),
            ["user/bind"] = new(true, Bind),
            ["user/update"] = new(true, UpdateUser),
            ["data/update"] = new(true, UpdateData),
            ["mail/get"] = new(true, GetMail),
            ["mail/set"] = new(true, SetMail),
            ["mail/add"] = new(true, AddMail),
            ["mail/onekey"] = new(true, OneKey),
            ["friend/list"] = new(true, FriendList),
            ["user/find"] = new(true, FindUser),
            ["friend/sample"] = new(true, Sample),
            ["friend/delete"] = new(true, DeleteFriend),
            ["friend/data/get"] = new(true, RoomData),
            ["friend/facebook/update"] = new(true, FacebookUpdate),
            ["rank/updateScore"] = new(true, UpdateScore),
            ["rank/get"] = new(true, GetRank),
        };
    }

    private static long TableVersion(string json)
    {
        var doc = Json.TryParseObject(json) ?? throw new InvalidDataException("A table document is not a JSON object.");
        return Json.AsLong(doc["version"]) ?? throw new InvalidDataException("A table document has no integer \"version\".");
    }

    private static string GzipBase64(string json)
    {
        using var buffer = new MemoryStream();
        // Disposing the gzip stream writes its final block and trailer, so the buffer may be read
        // only after this block has closed.
        using (var gz = new GZipStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
            gz.Write(Encoding.UTF8.GetBytes(json));
        return Convert.ToBase64String(buffer.ToArray());
    }

    public async Task HandleAsync(HttpContext ctx)
    {
        try
        {
            await HandleCoreAsync(ctx);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested || stopping.IsCancellationRequested)
        {
            // Nobody is left to answer, or the server is stopping, so the connection is cut
            // without a reply. A cancellation with any other cause falls to the next catch and
            // becomes a 500.
            ctx.Abort();
        }
        catch (Exception ex)
        {
            // Never let a fault of one call take the server down; the client sees a clear code.
            Console.Error.WriteLine($"game server: {ctx.Request.Path}: {ex.GetType().Name}: {ex.Message}");
            // Once the headers are out the status can no longer change, so such a failure is only
            // logged.
            if (!ctx.Response.HasStarted)
                await WritePlainAsync(ctx, StatusCodes.Status500InternalServerError, Error(ApiCodes.Internal, "internal error"));
        }
    }

    private async Task HandleCoreAsync(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "";
        if (!path.StartsWith(ApiPrefix, StringComparison.Ordinal))
        {
            await WritePlainAsync(ctx, StatusCodes.Status404NotFound, Error(ApiCodes.UnknownPath, "unknown path"));
            return;
        }
        // Trailing slashes are dropped, so "/v1/quilmere/mail/get/" and "/v1/quilmere/mail/get"
        // both give "mail/get". The fault lookup uses this trimmed name too.
        var name = path[ApiPrefix.Length..].TrimEnd('/');
        var isTime = name == TimePath;
        endpoints.TryGetValue(name, out var endpoint);
        if (!isTime && endpoint == null)
        {
            await WritePlainAsync(ctx, StatusCodes.Status404NotFound, Error(ApiCodes.UnknownPath, "unknown path"));
            return;
        }
        var method = ctx.Request.Method;
        if (isTime ? !HttpMethods.IsGet(method) : !HttpMethods.IsPost(method))
        {
            await WritePlainAsync(ctx, StatusCodes.Status405MethodNotAllowed, Error(ApiCodes.WrongMethod, isTime ? "use GET" : "use POST"));
            return;
        }

        // Asked for only after path and method have passed, so calls answered with 404 or 405
        // never reach the injector. Apart from a delay, the faults in the switch return before the
        // body is read, so no handler runs and nothing is stored. OmitKeys has no case there
        // because Omit applies it to the finished reply.
        var fault = faults.Take(name);
        if (options.LogRequests) Console.WriteLine($"game server: {method} {name}{(fault != null ? $" (fault {fault.Kind})" : "")}");
        switch (fault?.Kind)
        {
            case Fault.Drop:
                ctx.Abort();
                return;
            case Fault.Delay:
                // The wait ends early when the client leaves or the server stops; the cancellation
                // then rises to HandleAsync, which aborts. After a full wait the call goes on as
                // usual.
                using (var linked = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping))
                    await Task.Delay(fault.Delay ?? options.FaultDelay, linked.Token);
                break;
            case Fault.NotJson:
                ctx.Response.StatusCode = StatusCodes.Status200OK;
                ctx.Response.ContentType = "text/plain; charset=UTF-8";
                await ctx.Response.WriteAsync("this reply is not JSON <html>", stopping);
                return;
            case Fault.Oversized:
                await WriteOversizedAsync(ctx, fault.Bytes ?? options.FaultOversizedBytes);
                return;
            case Fault.Code1:
                var refusal = Error(ApiCodes.Refused, "refused");
                // The refusal takes the form the path normally uses: plain for the time call,
                // encrypted for the others.
                if (isTime) await WritePlainAsync(ctx, StatusCodes.Status200OK, refusal);
                else await WriteSealedAsync(ctx, refusal);
                return;
        }

        if (isTime)
        {
            // Seconds here, while Call.NowMs and the store calls use milliseconds.
            var reply = new JsonObject { ["code"] = ApiCodes.Ok, ["result"] = new JsonObject { ["time"] = options.Time.GetUtcNow().ToUnixTimeSeconds() } };
            await WritePlainAsync(ctx, StatusCodes.Status200OK, Omit(reply, fault));
            return;
        }

        // Envelope and token errors cannot be answered in the envelope a client may not share, so they go out plain.
        JsonObject body;
        try
        {
            body = await ReadBodyAsync(ctx);
        }
        catch (ApiException ex)
        {
            await WritePlainAsync(ctx, ex.HttpStatus, Error(ex.Code, ex.Message));
            return;
        }

        string? userId = null;
        // The endpoint is null only for the time call, which has already returned.
        if (endpoint!.NeedsToken)
        {
            var token = ctx.Request.Headers["token"].ToString();
            if (token.Length == 0)
            {
                await WritePlainAsync(ctx, StatusCodes.Status401Unauthorized, Error(ApiCodes.NoToken, "missing token"));
                return;
            }
            userId = store.Unit(() => store.UserForToken(token, options.Time.GetUtcNow().ToUnixTimeMilliseconds(), options.TokenLifetime));
            if (userId == null)
            {
                await WritePlainAsync(ctx, StatusCodes.Status401Unauthorized, Error(ApiCodes.BadToken, "unknown or expired token"));
                return;
            }
        }

        // The clock is read once, after any delay and the body read, so a handler sees the same
        // time and day throughout.
        var call = new Call(userId, body, options.Time.GetUtcNow().ToUnixTimeMilliseconds());
        JsonObject answer;
        try
        {
            // An ApiException from the handler passes out through store.Unit before it is caught
            // below.
            var result = store.Unit(() => endpoint.Handler(call));
            answer = new JsonObject { ["code"] = ApiCodes.Ok, ["result"] = result };
        }
        catch (ApiException ex) when (ex.HttpStatus == StatusCodes.Status200OK)
        {
            // Status 200 marks a refusal by the game's rules, which the client reads from the
            // encrypted code. Others, such as the 409 for a mail already claimed, go out plain
            // under their own HTTP status.
            answer = Error(ex.Code, ex.Message);
        }
        catch (ApiException ex)
        {
            await WritePlainAsync(ctx, ex.HttpStatus, Error(ex.Code, ex.Message));
            return;
        }
        // The handler has finished by now, so omitted keys change only what the client sees, not
        // what was stored.
        await WriteSealedAsync(ctx, Omit(answer, fault));
    }

    private async Task<JsonObject> ReadBodyAsync(HttpContext ctx)
    {
        var sizeFeature = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The limit can no longer be set once reading has begun, hence the read-only test.
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = options.MaxBodyBytes;
        // A chunked body has no ContentLength, and comparing null gives false; such a body is
        // stopped by the limit during the read, which surfaces as the 413 caught below.
        if (ctx.Request.ContentLength > options.MaxBodyBytes)
            throw new ApiException(StatusCodes.Status413PayloadTooLarge, ApiCodes.TooLarge, "body too large");
        string text;
        try
        {
            // The second argument makes invalid bytes throw DecoderFallbackException instead of
            // turning into replacement characters.
            using var reader = new StreamReader(ctx.Request.Body, new UTF8Encoding(false, true));
            text = await reader.ReadToEndAsync(ctx.RequestAborted);
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw new ApiException(StatusCodes.Status413PayloadTooLarge, ApiCodes.TooLarge, "body too large");
        }
        catch (DecoderFallbackException)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, ApiCodes.BadEnvelope, "body is not UTF-8");
        }
        // The client sends no body at all for an empty parameter text.
        if (string.IsNullOrWhiteSpace(text)) return new JsonObject();
        var outer = Json.TryParseObject(text)
            ?? throw new ApiException(StatusCodes.Status400BadRequest, ApiCodes.BadEnvelope, "body is not a JSON object");
        // Checking for a string here keeps GetValue below from throwing on a number, object or
        // array.
        if (!outer.TryGetPropertyValue("secret", out var secretNode) || secretNode is not JsonValue sv || sv.GetValueKind() != JsonValueKind.String)
            throw new ApiException(StatusCodes.Status400BadRequest, ApiCodes.BadEnvelope, "body has no secret");
        var plain = envelope.TryDecrypt(sv.GetValue<string>())
            ?? throw new ApiException(StatusCodes.Status400BadRequest, ApiCodes.BadEnvelope, "secret cannot be decrypted");
        return Json.TryParseObject(plain, out var why)
            ?? throw new ApiException(StatusCodes.Status400BadRequest, ApiCodes.BadJson, "request is not a JSON object: " + why);
    }

    private static JsonObject Error(int code, string msg) => new() { ["code"] = code, ["msg"] = msg };

    /// <summary>
    /// An empty key list removes "result" as a whole; otherwise the named keys go at every depth
    /// inside it, and "code" stays. Refusals have no "result" and pass unchanged.
    /// </summary>
    private static JsonObject Omit(JsonObject reply, FaultPlan? fault)
    {
        if (fault?.Kind != Fault.OmitKeys) return reply;
        if (fault.OmitKeys.Count == 0) reply.Remove("result");
        else if (reply["result"] is JsonNode result) RemoveKeys(result, fault.OmitKeys);
        return reply;
    }

    private static void RemoveKeys(JsonNode node, IReadOnlyList<string> keys)
    {
        if (node is JsonObject o)
        {
            // Keys are removed before the children are walked, since changing an object while
            // enumerating it throws.
            foreach (var k in keys) o.Remove(k);
            foreach (var (_, child) in o) if (child != null) RemoveKeys(child, keys);
        }
        else if (node is JsonArray a)
        {
            foreach (var child in a) if (child != null) RemoveKeys(child, keys);
        }
    }

    private Task WriteSealedAsync(HttpContext ctx, JsonObject reply)
    {
        var sealedReply = new JsonObject { ["secret"] = envelope.Encrypt(Json.Write(reply)) };
        return WriteAsync(ctx, StatusCodes.Status200OK, Json.Write(sealedReply));
    }

    // The opening and the close of a reply look like JSON; the filler between is one endless string.
    private async Task WriteOversizedAsync(HttpContext ctx, long bytes)
    {
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = ContentType;
        byte[] head = Encoding.UTF8.GetBytes("{\"code\":0,\"result\":{\"filler\":\"");
        byte[] tail = Encoding.UTF8.GetBytes("\"}}");
        byte[] piece = new byte[64 * 1024];
        piece.AsSpan().Fill((byte)'x');
        // A broken connection is ignored only if one of these tokens is cancelled; any other write
        // error reaches HandleAsync.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
        try
        {
            var body = ctx.Response.Body;
            await body.WriteAsync(head, linked.Token);
            // Head and tail take 33 bytes of the total. For 100,000 bytes the filler is 99,967,
            // sent as 65,536 and then 34,431; a total of 33 or less sends no filler.
            long left = Math.Max(0, bytes - head.Length - tail.Length);
            while (left > 0)
            {
                int n = (int)Math.Min(left, piece.Length);
                // Each write waits until the client has taken the last, so nothing piles up here.
                await body.WriteAsync(piece.AsMemory(0, n), linked.Token);
                await body.FlushAsync(linked.Token);
                left -= n;
            }
            await body.WriteAsync(tail, linked.Token);
        }
        catch (Exception e) when ((e is OperationCanceledException or IOException) && linked.IsCancellationRequested)
        {
            // The client gave up on it, as it should.
        }
    }

    private Task WritePlainAsync(HttpContext ctx, int status, JsonObject reply) => WriteAsync(ctx, status, Json.Write(reply));

    private async Task WriteAsync(HttpContext ctx, int status, string text)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = ContentType;
        await ctx.Response.WriteAsync(text, Encoding.UTF8, stopping);
    }
}
