using System.Globalization;
using System.Text.Json.Nodes;

namespace Quilmere.GameServer;

internal sealed partial class GameApi
{
    public const string SystemBox = "receive_box";
    public const string RequestBox = "friend_apply";
    public const string MessageBox = "friend_action";
    private const string Ordinary = "ordinary";
    private const string Facebook = "facebook";

    private static readonly HashSet<string> Boxes = new(StringComparer.Ordinal) { SystemBox, RequestBox, MessageBox };
    private static readonly HashSet<string> MailActions = new(StringComparer.Ordinal) { "read", "receive", "delete", "agree_friend_apply" };

    private static string Box(JsonObject body)
    {
        var box = body.Str("box_name", 32);
        return Boxes.Contains(box) ? box : throw ApiException.Field("unknown box_name");
    }

    /// <summary>"mail/get": a page of a box, newest first, starting after the mail named by "offset".</summary>
    private JsonNode? GetMail(Call c)
    {
        var box = Box(c.Body);
        var offset = c.Body.OptStr("offset", 32) ?? "";
        long? after = null;
        if (offset.Length > 0)
            after = long.TryParse(offset, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : throw ApiException.Field("offset must be a mail id");
        var size = c.Body.OptInt("size") ?? 10;
        if (size <= 0) throw ApiException.Field("size must be positive");
        var list = new JsonArray();
        foreach (var m in store.Mails(c.User, box, after, Math.Min(size, 50), c.NowMs)) list.Add(MailJson(m));
        return new JsonObject { ["mail_list"] = list };
    }

    private static JsonObject MailJson(StoredMail m) => new()
    {
        ["id"] = m.Id.ToString(CultureInfo.InvariantCulture),
        ["type"] = m.Type,
        ["title"] = m.Title,
        ["expire_timestamp"] = m.ExpireMs,
        ["receive_timestamp"] = m.ReceiveMs,
        ["from"] = m.From,
        ["to"] = m.To,
        ["content"] = m.ContentJson == null ? null : JsonNode.Parse(m.ContentJson),
        ["done_action"] = Json.TryParseObject(m.DoneActionJson) ?? new JsonObject(),
    };

    /// <summary>
    /// "mail/set": every action on every listed mail of the caller. Ids of mails that are gone or belong to someone
    /// else are skipped, so a client may drop them from its cache, except in a claim: the client grants the
    /// attachments on any reply, so a claim of a mail that is gone or already claimed (a second device, a replay)
    /// fails as a whole with an HTTP error, which the client reads as a failed call.
    /// </summary>
    private JsonNode? SetMail(Call c)
    {
        var ids = new List<long>();
        foreach (var n in c.Body.Arr("mail_id"))
            ids.Add(Json.AsLong(n) is long id and > 0 ? id : throw ApiException.Field("mail_id holds a bad id"));
        var actions = new List<string>();
        foreach (var n in c.Body.Arr("action"))
        {
            var a = n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
            actions.Add(a != null && MailActions.Contains(a) ? a : throw ApiException.Field("unknown action"));
        }
        if (actions.Contains("receive"))
            foreach (var id in ids)
                if (store.OwnMail(c.User, id) is not { } claimed || Done(Json.TryParseObject(claimed.DoneActionJson) ?? new JsonObject(), "receive"))
                    throw new ApiException(StatusCodes.Status409Conflict, ApiCodes.MailGone, "mail is gone or already claimed");
        int? status = null;
        var changed = 0;
        foreach (var id in ids.Distinct())
        {
            var mail = store.OwnMail(c.User, id);
            if (mail == null) continue;
            changed++;
            var done = Json.TryParseObject(mail.DoneActionJson) ?? new JsonObject();
            var deleted = false;
            foreach (var action in actions)
            {
                switch (action)
                {
                    case "delete":
                        deleted = true;
                        break;
                    case "agree_friend_apply":
                        if (mail.Box == RequestBox && mail.Type == RequestBox && !Done(done, action))
                            status = Befriend(c.User, mail.From, c.NowMs);
                        break;
                }
                done[action] = true;
            }
            store.SetDoneActions(id, Json.Write(done));
            if (deleted) store.DeleteMail(id);
        }
        var result = new JsonObject { ["count"] = changed };
        // Without an accepted request the client reads a missing status as an error, which is what happened.
        if (status != null) result["status_code"] = status.Value;
        return result;
    }

    private static bool Done(JsonObject done, string action) => done[action] is JsonValue v && v.TryGetValue<bool>(out var b) && b;

    /// <summary>Makes two players ordinary friends when both have room; settles pending requests between them.</summary>
    private int Befriend(string self, string other, long nowMs)
    {
        if (self == other || !store.UserExists(other)) return FriendRequestStatus.Error;
        if (!store.AreFriends(self, other, Ordinary))
        {
            if (store.FriendCount(self, Ordinary) >= options.FriendLimit) return FriendRequestStatus.Limit;
            if (store.FriendCount(other, Ordinary) >= options.FriendLimit) return FriendRequestStatus.Fail;
            store.AddFriends(self, other, Ordinary, nowMs);
        }
        store.DeleteRequests(self, other);
        store.DeleteRequests(other, self);
        return FriendRequestStatus.Success;
    }

    /// <summary>
    /// "mail/add": a player sends a friend request ("friend_apply"/"friend_apply") or a room-cleaning message
    /// ("friend_action"/"clean"). System mail is never sent by players. The sender's card in the content comes from
    /// the server's records, not from the request.
    /// </summary>
    private JsonNode? AddMail(Call c)
    {
        var to = c.Body.Str("user_id", 32);
        var box = Box(c.Body);
        var type = c.Body.Str("mail_type", 32);
        var from = c.Body.OptStr("from", 32);
        var toField = c.Body.OptStr("to", 32);
        var title = c.Body.OptStr("title", 200) ?? "";
        if (from is { Length: > 0 } && from != c.User) throw ApiException.Refuse(ApiCodes.NotYours, "from names another player");
        if (toField is { Length: > 0 } && toField != to) throw ApiException.Field("to and user_id differ");
        if (!((box == RequestBox && type == RequestBox) || (box == MessageBox && type == "clean")))
            throw ApiException.Refuse(ApiCodes.MailNotAllowed, "players may send only friend requests and cleaning messages");
        if (to == c.User) throw ApiException.Refuse(ApiCodes.MailNotAllowed, "a player cannot write to themselves");
        if (!store.UserExists(to)) throw ApiException.Refuse(ApiCodes.UserNotFound, "no such player");

        var sender = Json.Card(store.Card(c.User)!);
        int status;
        long? mailId = null;
        if (box == RequestBox)
        {
            if (store.AreFriends(c.User, to, Ordinary)) status = FriendRequestStatus.Success;
            else if (store.FriendCount(c.User, Ordinary) >= options.FriendLimit) status = FriendRequestStatus.Limit;
            else if (store.FriendCount(to, Ordinary) >= options.FriendLimit) status = FriendRequestStatus.Fail;
            else
            {
                status = FriendRequestStatus.Success;
                if (!store.HasPendingRequest(to, c.User, c.NowMs))
                    mailId = store.AddMail(to, box, type, title, c.User, to, Json.Write(sender), c.NowMs, c.NowMs + (long)options.MailLifetime.TotalMilliseconds);
            }
        }
        else if (store.HasCleaned(c.User, to, c.Day) || store.CleansBy(c.User, c.Day) >= options.DailyCleanLimit)
        {
            status = FriendRequestStatus.Fail;
        }
        else
        {
            store.RecordClean(c.User, to, c.Day);
            sender["is_friend"] = store.AreFriends(to, c.User);
            mailId = store.AddMail(to, box, type, title, c.User, to, Json.Write(sender), c.NowMs, c.NowMs + (long)options.MailLifetime.TotalMilliseconds);
            status = FriendRequestStatus.Success;
        }
        var result = new JsonObject { ["status_code"] = status };
        if (mailId != null) result["mail_id"] = mailId.Value.ToString(CultureInfo.InvariantCulture);
        return result;
    }

    /// <summary>"mail/onekey": accept or decline every pending request, or clear every friend message.</summary>
    private JsonNode? OneKey(Call c)
    {
        var action = c.Body.Str("action", 64);
        int count;
        var statuses = new JsonArray();
        switch (action)
        {
            case "agree_all_friend_apply":
                var pending = store.Mails(c.User, RequestBox, null, int.MaxValue, c.NowMs);
                pending.Reverse(); // oldest request first
                foreach (var mail in pending)
                {
                    statuses.Add(Befriend(c.User, mail.From, c.NowMs));
                    store.DeleteMail(mail.Id);
                }
                count = pending.Count;
                break;
            case "disagree_all_friend_apply":
                count = store.DeleteBox(c.User, RequestBox);
                break;
            case "clear_all_friend_msg":
                count = store.DeleteBox(c.User, MessageBox);
                break;
            default:
                throw ApiException.Field("unknown action");
        }
        var result = new JsonObject { ["count"] = count };
        if (statuses.Count > 0) result["status_codes"] = statuses;
        return result;
    }
}
