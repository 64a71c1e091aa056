using Microsoft.AspNetCore.Http;
using System.Text.Json.Nodes;

namespace Quilmere.GameServer;

internal sealed partial class GameApi
{
    private static readonly HashSet<string> LoginTypes = new(StringComparer.Ordinal) { "Guest", "Facebook", "Apple" };
    private static readonly HashSet<string> BindTypes = new(StringComparer.Ordinal) { "Facebook", "Apple" };

    /// <summary>
    /// "user/login": finds or creates the player of an identity and hands out a new token. A refused login is a code
    /// in the reply, never an HTTP error: the game retries HTTP errors for ever, a code it stops on.
    /// </summary>
    private JsonNode? Login(Call c)
    {
        try { return LoginCore(c); }
        catch (ApiException e) when (e.HttpStatus == StatusCodes.Status400BadRequest) { throw ApiException.Refuse(e.Code, e.Message); }
    }

    private JsonNode? LoginCore(Call c)
    {
        var type = c.Body.Str("type", 32);
        if (!LoginTypes.Contains(type)) throw ApiException.Field("type must be Guest, Facebook or Apple");
        var identifier = c.Body.Str("identifier");
        if (type != "Guest") RequireProof(c, type, identifier);
        var clientTables = c.Body.OptLong("configuration_version") ?? -1;
        var group = c.Body.OptInt("configuration_group") ?? 0;

        var userId = store.FindIdentity(type, identifier);
        var created = userId == null;
        if (userId == null)
        {
            userId = store.CreateUser(c.NowMs);
            store.AddIdentity(type, identifier, userId);
        }
        var result = AccountReply(userId, c.NowMs);
        result["sign_in"] = created;
        if (tables.TryGetValue(group, out var table) && clientTables < table.Version)
        {
            result["shoud_update_configuration"] = true;
            result["new_configuration_data"] = table.Gzip;
        }
        else
        {
            result["shoud_update_configuration"] = false;
        }
        return result;
    }

    /// <summary>
    /// "user/bind": links a proven social identity to the caller's account. Binding the caller's own identity again
    /// is fine. An identity that belongs to another player stays with that player: the proven caller is answered with
    /// that player's account (a sign-in, as "user/login" would give), and nothing is moved between accounts.
    /// </summary>
    private JsonNode? Bind(Call c)
    {
        var type = c.Body.Str("type", 32);
        if (!BindTypes.Contains(type)) throw ApiException.Field("type must be Facebook or Apple");
        var identifier = c.Body.Str("identifier");
        // The proof first: whether an identity is taken is told only to its owner.
        RequireProof(c, type, identifier);
        var owner = store.FindIdentity(type, identifier);
        if (owner == null)
        {
            if (store.IdentityOfType(c.User, type) != null)
                throw ApiException.Refuse(ApiCodes.AlreadyBound, "this account is already linked to another identity of that type");
            store.AddIdentity(type, identifier, c.User);
        }
        var result = AccountReply(owner ?? c.User, c.NowMs);
        result["sign_in"] = false;
        return result;
    }

    /// <summary>A Facebook or Apple identity counts only with a valid proof in "proof"; otherwise a refusal the client stops on.</summary>
    private void RequireProof(Call c, string type, string identifier)
    {
        var proof = c.Body.TryGetPropertyValue("proof", out var p) && p is JsonValue v && v.TryGetValue<string>(out var text) ? text : null;
        if (proofs.Check(proof, type, identifier, c.NowMs) is { } why)
            throw ApiException.Refuse(ApiCodes.UnprovenIdentity, why);
    }

    private JsonObject AccountReply(string userId, long nowMs)
    {
        var card = store.Card(userId)!;
        var (json, _) = store.GetGameData(userId);
        return new JsonObject
        {
            ["user"] = Json.Card(card),
            ["token"] = store.IssueToken(userId, nowMs, options.MaxTokensPerUser, options.TokenLifetime),
            ["gamedata"] = json == null ? null : Json.TryParseObject(json),
        };
    }

    /// <summary>"data/update": keeps the caller's save record unless it is older than the stored one.</summary>
    private JsonNode? UpdateData(Call c)
    {
        if (!c.Body.TryGetPropertyValue("gamedata", out var node) || node is not JsonObject gamedata)
            throw ApiException.Field("gamedata must be an object");
        var version = Json.AsLong(gamedata["version"]) ?? throw ApiException.Field("gamedata has no integer version");
        var text = Json.Write(gamedata);
        var (storedJson, storedVersion) = store.GetGameData(c.User);
        // Equal versions with different content mean two devices diverged: keep the first, do not overwrite.
        if (storedJson != null && (version < storedVersion || (version == storedVersion && storedJson != text)))
            throw ApiException.Refuse(ApiCodes.StaleVersion, $"stale version {version}, server has {storedVersion}");
        store.SetGameData(c.User, text, version);
        store.UpdateCard(c.User,
            gamedata["nickname"] is JsonValue n && n.TryGetValue<string>(out var nick) && nick.Length is > 0 and <= 64 ? nick : null,
            ToInt(gamedata["avatarId"]), ToInt(gamedata["maxLevel"]));
        return new JsonObject { ["version"] = version };
    }

    private static int? ToInt(JsonNode? n) => Json.AsLong(n) is long v and >= int.MinValue and <= int.MaxValue ? (int)v : null;

    /// <summary>"user/update": the profile other players see: "nickname", "avatar", "current_level" (each optional).</summary>
    private JsonNode? UpdateUser(Call c)
    {
        var nickname = c.Body.OptStr("nickname", 64);
        if (nickname is { Length: 0 }) throw ApiException.Field("empty nickname");
        store.UpdateCard(c.User, nickname, c.Body.OptInt("avatar"), c.Body.OptInt("current_level"));
        return Json.Card(store.Card(c.User)!);
    }
}
