using System.Text.Json.Nodes;

namespace Quilmere.GameServer;

internal sealed partial class GameApi
{
    private static readonly HashSet<string> Groups = new(StringComparer.Ordinal) { Ordinary, Facebook };
    private static readonly HashSet<string> VisitTypes = new(StringComparer.Ordinal) { Ordinary, Facebook, "stranger", "request", "" };

    /// <summary>What a visit reads of another player's save record: the rooms and which one is shown.</summary>
    private static readonly string[] VisitKeys = { "roomDatas", "currentRoomID", "version" };

    private static string Group(JsonObject body, string key)
    {
        var group = body.Str(key, 32);
        return Groups.Contains(group) ? group : throw ApiException.Field($"{key} must be ordinary or facebook");
    }

    /// <summary>"friend/list": one group of the caller's friends with the group's limit.</summary>
    private JsonNode? FriendList(Call c)
    {
        var group = Group(c.Body, "group_name");
        var list = new JsonArray();
        foreach (var f in store.Friends(c.User, group)) list.Add(Json.Card(f));
        return new JsonObject
        {
            ["info"] = new JsonObject { ["friend_number_limit"] = options.FriendLimit },
            ["friend_groups"] = new JsonObject { [group] = list },
        };
    }

    /// <summary>"user/find": a player by id; the card's keys stand directly in "result".</summary>
    private JsonNode? FindUser(Call c)
    {
        var type = c.Body.OptStr("type", 16) ?? "id";
        if (type != "id") throw ApiException.Field("type must be id");
        var id = c.Body.Str("user_id", int.MaxValue, allowEmpty: true).Trim(); // a search text of any length is only "not found"
        var card = id.Length == 0 || id == c.User ? null : store.Card(id);
        if (card == null) return new JsonObject { ["is_find"] = false };
        var result = Json.Card(card);
        result["is_find"] = true;
        return result;
    }

    /// <summary>"friend/sample": up to ten other players to befriend.</summary>
    private JsonNode? Sample(Call c)
    {
        var list = new JsonArray();
        foreach (var p in store.Sample(c.User, 10, c.NowMs)) list.Add(Json.Card(p));
        return new JsonObject { ["user_list"] = list };
    }

    /// <summary>"friend/delete": ends a friendship of one group on both sides.</summary>
    private JsonNode? DeleteFriend(Call c)
    {
        var group = Group(c.Body, "friend_type");
        var friend = c.Body.Str("friend_id", 64);
        return new JsonObject { ["deleted"] = store.DeleteFriends(c.User, friend, group) };
    }

    /// <summary>
    /// "friend/data/get": what a visit to another player's room needs, and no more: their rooms and current room
    /// (never balances, purchases or anything else of the save), and the caller's cleaning state for that room today.
    /// </summary>
    private JsonNode? RoomData(Call c)
    {
        var target = c.Body.Str("user_id", 64);
        var type = c.Body.OptStr("type", 32) ?? "";
        if (!VisitTypes.Contains(type)) throw ApiException.Field("unknown type");
        if (!store.UserExists(target)) throw ApiException.Refuse(ApiCodes.UserNotFound, "no such player");

        var gamedata = new JsonObject();
        var (json, _) = store.GetGameData(target);
        if (json != null && Json.TryParseObject(json) is JsonObject full)
            foreach (var key in VisitKeys)
                if (full.TryGetPropertyValue(key, out var v)) gamedata[key] = v?.DeepClone();

        var cleaned = store.HasCleaned(c.User, target, c.Day);
        // The dirt of a room changes from day to day, the same for every visitor.
        var dirt = (int)((uint)(StableHash(target) ^ (int)(c.Day * 2654435761L)) % 3) + 1;
        return new JsonObject
        {
            ["gamedata"] = gamedata,
            ["action_data"] = new JsonObject
            {
                ["is_cleaned"] = cleaned,
                ["clean_type"] = cleaned ? -1 : dirt,
                ["clean_reward_coin"] = cleaned ? 0 : dirt * 10,
                ["sum_clean_times"] = options.DailyCleanLimit,
                ["cleaned_times"] = store.CleansBy(c.User, c.Day),
            },
        };
    }

    private static int StableHash(string s)
    {
        unchecked
        {
            var h = (int)2166136261;
            foreach (var ch in s) h = (h ^ ch) * 16777619;
            return h;
        }
    }

    /// <summary>Most entries of one Facebook friend list that are looked at.</summary>
    private const int MaxFacebookList = 5000;

    /// <summary>
    /// "friend/facebook/update": the caller's Facebook friend list ({"data": [{"id", "name"}]}). The list only says
    /// whom the caller names, so it is kept, and two players become Facebook friends once each has named the other:
    /// naming someone alone changes nothing of theirs. "matched" counts the listed ids that are friends now; other
    /// ids (strangers, unknown ids) are left out alike, so the reply tells nothing of players who did not name the caller.
    /// Only an account linked to Facebook may send it.
    /// </summary>
    private JsonNode? FacebookUpdate(Call c)
    {
        var own = store.IdentityOfType(c.User, "Facebook")
            ?? throw ApiException.Refuse(ApiCodes.NotFacebook, "the account is not linked to Facebook");
        var listed = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in c.Body.Arr("data"))
        {
            if (listed.Count >= MaxFacebookList) break;
            if (entry is not JsonObject o || o["id"] is not JsonValue idv || !idv.TryGetValue<string>(out var fbId)) continue;
            if (fbId.Length is 0 or > 256 || fbId == own || !seen.Add(fbId)) continue;
            listed.Add(fbId);
        }
        store.SetFacebookList(c.User, listed);
        var matched = 0;
        foreach (var fbId in listed)
        {
            var other = store.FindIdentity("Facebook", fbId);
            if (other == null || other == c.User || !store.ListsFacebookFriend(other, own)) continue;
            if (!store.AreFriends(c.User, other, Facebook))
            {
                if (store.FriendCount(c.User, Facebook) >= options.FriendLimit || store.FriendCount(other, Facebook) >= options.FriendLimit) continue;
                store.AddFriends(c.User, other, Facebook, c.NowMs);
            }
            matched++;
        }
        return new JsonObject { ["matched"] = matched };
    }
}
