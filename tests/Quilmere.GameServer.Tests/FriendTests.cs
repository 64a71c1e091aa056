/*
 * Plays several players against a running server to check friendships, mail ownership, visits,
 * suggestions, Facebook matches and score boards. Friend requests and room cleaning travel as
 * mail: the sender calls mail/add, and the recipient finds the message with mail/get and answers a
 * request with mail/set. MakeFriendsAsync walks that whole path and FriendIdsAsync reads the
 * outcome back; FriendLimitTests uses both on a server with a limit of one friend. The tests of a
 * class share a server, so each makes its own players and random ids instead of expecting an empty
 * database.
 */
using System.Text.Json.Nodes;
using Quilmere.GameServer.Tests.Support;

namespace Quilmere.GameServer.Tests;

public class FriendTests(GameServerFixture fx) : IClassFixture<GameServerFixture>
{
    /// <summary>
    /// Makes a and b ordinary friends by sending a request as a and accepting it as b. Both need a
    /// valid token and room in their friend lists; otherwise an assertion here fails the calling
    /// test.
    /// </summary>
    internal static async Task MakeFriendsAsync(GameTestClient client, Player a, Player b)
    {
        Assert.Equal(0, (await client.CallAsync(a, "mail/add", new JsonObject
        {
            ["user_id"] = b.UserId, ["box_name"] = "friend_apply", ["mail_type"] = "friend_apply",
            ["from"] = a.UserId, ["to"] = b.UserId, ["title"] = "", ["content"] = null,
        })).Ok["status_code"]!.GetValue<int>());
        // The request is picked by sender because b may hold others. Single throws if a has no
        // request, or more than one, among the ten mails asked for.
        var request = (await client.CallAsync(b, "mail/get", new JsonObject { ["offset"] = "", ["size"] = 10, ["box_name"] = "friend_apply" }))
            .Ok["mail_list"]!.AsArray().Single(m => m!["from"]!.GetValue<string>() == a.UserId)!;
        // One call carries both actions, so the request is accepted and its mail removed together.
        var agreed = (await client.CallAsync(b, "mail/set", new JsonObject
        {
            ["mail_id"] = new JsonArray(request["id"]!.GetValue<string>()),
            ["action"] = new JsonArray("agree_friend_apply", "delete"),
        })).Ok;
        Assert.Equal(FriendRequestStatus.Success, agreed["status_code"]!.GetValue<int>());
    }

    /// <summary>
    /// Gives the user ids of one group in the order the server lists them. The "ordinary" and
    /// "facebook" groups are separate, and a group missing from the reply throws instead of reading
    /// as an empty list.
    /// </summary>
    internal static async Task<List<string>> FriendIdsAsync(GameTestClient client, Player p, string group = "ordinary") =>
        (await client.CallAsync(p, "friend/list", new JsonObject { ["group_name"] = group })).Ok["friend_groups"]![group]!
            .AsArray().Select(f => f!["user_id"]!.GetValue<string>()).ToList();

    [Fact]
    public async Task Deleting_a_friend_ends_the_friendship_on_both_sides()
    {
        using var client = fx.Client();
        var a = await client.NewGuestAsync();
        var b = await client.NewGuestAsync();
        await MakeFriendsAsync(client, a, b);

        var deleted = (await client.CallAsync(a, "friend/delete", new JsonObject { ["friend_type"] = "ordinary", ["friend_id"] = b.UserId })).Ok;
        Assert.True(deleted["deleted"]!.GetValue<bool>());
        Assert.Empty(await FriendIdsAsync(client, a));
        Assert.Empty(await FriendIdsAsync(client, b));
        // Deleting a friendship that is already gone is an ordinary answer with deleted set to
        // false, not an error code.
        var again = (await client.CallAsync(a, "friend/delete", new JsonObject { ["friend_type"] = "ordinary", ["friend_id"] = b.UserId })).Ok;
        Assert.False(again["deleted"]!.GetValue<bool>());
    }

    [Fact]
    public async Task A_token_acts_only_on_its_own_player()
    {
        using var client = fx.Client();
        var a = await client.NewGuestAsync();
        var b = await client.NewGuestAsync();
        var c = await client.NewGuestAsync();
        await MakeFriendsAsync(client, b, c);
        // The mail is added through the server handle, not through a client call, and the returned
        // id is what A tries to use below. The version 4 saved next is the marker that later shows
        // whether B's save was touched.
        var bMail = fx.Server.AddSystemMail(b.UserId, "B's gift", "for B", new[] { ("diamond", 50) });
        await client.CallAsync(b, "data/update", new JsonObject { ["gamedata"] = new JsonObject { ["coin"] = 5, ["version"] = 4 } });

        // A cannot read, claim or delete B's mail.
        Assert.Empty((await client.CallAsync(a, "mail/get", new JsonObject { ["offset"] = "", ["size"] = 10, ["box_name"] = "receive_box" })).Ok["mail_list"]!.AsArray());
        var claim = await client.CallAsync(a, "mail/set", new JsonObject { ["mail_id"] = new JsonArray(bMail), ["action"] = new JsonArray("read", "receive", "delete") });
        Assert.Equal(409, claim.Status);
        Assert.Equal(ApiCodes.MailGone, claim.Code);
        // Without "receive" the same foreign mail id gives no error, just a count of 0. With it,
        // as above, the whole call is refused with 409.
        var set = (await client.CallAsync(a, "mail/set", new JsonObject { ["mail_id"] = new JsonArray(bMail), ["action"] = new JsonArray("read", "delete") })).Ok;
        Assert.Equal(0, set["count"]!.GetValue<int>());
        var bMails = (await client.CallAsync(b, "mail/get", new JsonObject { ["offset"] = "", ["size"] = 10, ["box_name"] = "receive_box" })).Ok["mail_list"]!.AsArray();
        // The mail is still listed and has no action recorded, so neither of A's calls read,
        // claimed or deleted it.
        Assert.Empty(Assert.Single(bMails)!["done_action"]!.AsObject());

        // A cannot end B's friendship with C, nor write mail in B's name.
        Assert.False((await client.CallAsync(a, "friend/delete", new JsonObject { ["friend_type"] = "ordinary", ["friend_id"] = c.UserId })).Ok["deleted"]!.GetValue<bool>());
        Assert.Equal(new[] { c.UserId }, await FriendIdsAsync(client, b));
        var forged = await client.CallAsync(a, "mail/add", new JsonObject
        {
            ["user_id"] = c.UserId, ["box_name"] = "friend_apply", ["mail_type"] = "friend_apply", ["from"] = b.UserId, ["to"] = c.UserId, ["title"] = "", ["content"] = null,
        });
        // The sender named in "from" has to match the token: A's token with B's id is refused.
        Assert.Equal(ApiCodes.NotYours, forged.Code);

        // A's save goes to A only, however the body is dressed up.
        Assert.Equal(0, (await client.CallAsync(a, "data/update", new JsonObject { ["user_id"] = b.UserId, ["gamedata"] = new JsonObject { ["coin"] = 999999, ["version"] = 100 } })).Code);
        // C reads B's save from outside: version 4 means that the user_id A put in the body was
        // ignored, and A's own record below holds the 100.
        var visit = (await client.CallAsync(c, "friend/data/get", new JsonObject { ["user_id"] = b.UserId, ["type"] = "ordinary" })).Ok;
        Assert.Equal(4, visit["gamedata"]!["version"]!.GetValue<long>());
        Assert.Equal(100, (await client.CallAsync(a, "friend/data/get", new JsonObject { ["user_id"] = a.UserId, ["type"] = "" })).Ok["gamedata"]!["version"]!.GetValue<long>());
    }

    [Fact]
    public async Task A_visit_gets_only_the_rooms_and_the_cleaning_state()
    {
        using var client = fx.Client();
        var host = await client.NewGuestAsync();
        var visitor = await client.NewGuestAsync();
        // A JsonNode can have only one parent, so the upload below takes a clone and this object
        // stays free for the comparison with the visit reply.
        var rooms = new JsonObject { ["3"] = new JsonObject { ["roomName"] = "Kitchen", ["id"] = 3, ["slotData"] = new JsonObject { ["Sofa"] = new JsonObject { ["furnitureLabel"] = "B" } } } };
        await client.CallAsync(host, "data/update", new JsonObject
        {
            ["gamedata"] = new JsonObject { ["coin"] = 1234, ["diamond"] = 56, ["iapBuyCount"] = new JsonObject { ["1"] = 2 }, ["roomDatas"] = rooms.DeepClone(), ["currentRoomID"] = 3, ["version"] = 9 },
        });

        var visit = (await client.CallAsync(visitor, "friend/data/get", new JsonObject { ["user_id"] = host.UserId, ["type"] = "stranger" })).Ok;
        var gamedata = visit["gamedata"]!.AsObject();
        // The key list must match exactly, so a saved field that leaks into a visit, such as coin,
        // diamond or iapBuyCount, fails here. Sorting makes the order of the reply irrelevant.
        Assert.Equal(new[] { "currentRoomID", "roomDatas", "version" }, gamedata.Select(p => p.Key).Order());
        Assert.Equal(3, gamedata["currentRoomID"]!.GetValue<int>());
        Assert.True(JsonNode.DeepEquals(rooms, gamedata["roomDatas"]));
        var action = visit["action_data"]!.AsObject();
        Assert.False(action["is_cleaned"]!.GetValue<bool>());
        // Before cleaning, clean_type is 1 to 3 and the reward is positive. Once this visitor has
        // cleaned, they become -1 and 0, and cleaned_times goes from 0 to 1.
        Assert.InRange(action["clean_type"]!.GetValue<int>(), 1, 3);
        Assert.True(action["clean_reward_coin"]!.GetValue<int>() > 0);
        Assert.Equal(0, action["cleaned_times"]!.GetValue<int>());
        var allowed = action["sum_clean_times"]!.GetValue<int>();
        Assert.True(allowed > 0);

        // Cleaning is a "clean" message; the room then counts as cleaned for this visitor, once.
        JsonObject Clean() => new()
        {
            ["user_id"] = host.UserId, ["box_name"] = "friend_action", ["mail_type"] = "clean", ["from"] = visitor.UserId,
            ["to"] = host.UserId, ["title"] = "", ["content"] = new JsonObject { ["user_id"] = visitor.UserId },
        };
        Assert.Equal(FriendRequestStatus.Success, (await client.CallAsync(visitor, "mail/add", Clean())).Ok["status_code"]!.GetValue<int>());
        // The second identical message is refused because this visitor has already cleaned the
        // room, so cleaned_times stays at 1 below.
        Assert.Equal(FriendRequestStatus.Fail, (await client.CallAsync(visitor, "mail/add", Clean())).Ok["status_code"]!.GetValue<int>());
        action = (await client.CallAsync(visitor, "friend/data/get", new JsonObject { ["user_id"] = host.UserId, ["type"] = "stranger" })).Ok["action_data"]!.AsObject();
        Assert.True(action["is_cleaned"]!.GetValue<bool>());
        Assert.Equal(-1, action["clean_type"]!.GetValue<int>());
        Assert.Equal(0, action["clean_reward_coin"]!.GetValue<int>());
        Assert.Equal(1, action["cleaned_times"]!.GetValue<int>());
        var messages = (await client.CallAsync(host, "mail/get", new JsonObject { ["offset"] = "", ["size"] = 10, ["box_name"] = "friend_action" })).Ok["mail_list"]!.AsArray();
        // Single also proves that the refused second cleaning left no message. The visitor sent
        // just user_id in the content, so is_friend was added by the server, and it is false
        // because the two never became friends.
        Assert.False(Assert.Single(messages)!["content"]!["is_friend"]!.GetValue<bool>());

        // A player with no cloud save is visited as an empty record; an unknown id is refused.
        var fresh = await client.NewGuestAsync();
        Assert.Empty((await client.CallAsync(visitor, "friend/data/get", new JsonObject { ["user_id"] = fresh.UserId, ["type"] = "request" })).Ok["gamedata"]!.AsObject());
        // The refusal is for an id that belongs to no player; the fresh guest above exists and
        // merely has nothing saved.
        Assert.Equal(ApiCodes.UserNotFound, (await client.CallAsync(visitor, "friend/data/get", new JsonObject { ["user_id"] = "1", ["type"] = "stranger" })).Code);
    }

    [Fact]
    public async Task Sample_suggests_other_players_who_are_not_yet_friends_or_asked()
    {
        using var client = fx.Client();
        var me = await client.NewGuestAsync();
        var friend = await client.NewGuestAsync();
        var asked = await client.NewGuestAsync();
        await MakeFriendsAsync(client, me, friend);
        await client.CallAsync(me, "mail/add", new JsonObject
        {
            ["user_id"] = asked.UserId, ["box_name"] = "friend_apply", ["mail_type"] = "friend_apply", ["from"] = me.UserId, ["to"] = asked.UserId, ["title"] = "", ["content"] = null,
        });
        // These extra guests give the server someone to suggest even when this test runs alone,
        // since the friend and the asked player must both be left out.
        for (var i = 0; i < 3; i++) await client.NewGuestAsync();

        // Several rounds are made so that a selection that changes between calls is checked more
        // than once.
        for (var round = 0; round < 3; round++)
        {
            var list = (await client.CallAsync(me, "friend/sample", new JsonObject())).Ok["user_list"]!.AsArray();
            Assert.InRange(list.Count, 1, 10);
            var ids = list.Select(p => p!["user_id"]!.GetValue<string>()).ToList();
            Assert.DoesNotContain(me.UserId, ids);
            Assert.DoesNotContain(friend.UserId, ids);
            Assert.DoesNotContain(asked.UserId, ids);
            Assert.Equal(ids.Count, ids.Distinct().Count());
            foreach (var key in new[] { "user_id", "nickname", "avatar", "current_level" }) Assert.True(list[0]!.AsObject().ContainsKey(key));
        }
        // The client may send no body at all for an empty parameter text.
        Assert.Equal(0, (await client.PostRawAsync("friend/sample", "", me.Token)).Code);
    }

    [Fact]
    public async Task Facebook_friends_are_made_only_when_both_players_list_each_other_and_strangers_are_left_out()
    {
        using var client = fx.Client();
        // Random Facebook ids keep lists sent by other tests or earlier runs from matching these
        // players.
        string fbA = "fa" + Guid.NewGuid().ToString("N"), fbB = "fb" + Guid.NewGuid().ToString("N"), fbC = "fc" + Guid.NewGuid().ToString("N");
        var a = await client.NewGuestAsync();
        var aFacebook = (await client.BindAsync(a, fbA)).Ok;
        // Binding answers with a new token, so the record is replaced and A's later calls use that
        // one.
        a = a with { Token = aFacebook["token"]!.GetValue<string>() };
        // Signs in directly with a Facebook id, so unlike A this player never was a guest. The id
        // is unused, and the player's own user_id has to be taken from the reply.
        async Task<Player> FacebookPlayer(string fbId)
        {
            var login = (await client.LoginAsync("Facebook", fbId)).Ok;
            return new Player(login["user"]!["user_id"]!.GetValue<string>(), login["token"]!.GetValue<string>(), login);
        }
        var b = await FacebookPlayer(fbB);
        var stranger = await FacebookPlayer(fbC);
        // Builds the body of a friends update from Facebook ids, not from the server's user ids.
        // Repeated and unknown ids are allowed, and the calls below pass both.
        static JsonObject Graph(params string[] ids)
        {
            var data = new JsonArray();
            foreach (var id in ids) data.Add(new JsonObject { ["id"] = id, ["name"] = "N" });
            return new JsonObject { ["data"] = data, ["paging"] = new JsonObject() };
        }

        // The stranger lists A and B: no friendship, nothing told of them, nothing changed on their side.
        Assert.Equal(0, (await client.CallAsync(stranger, "friend/facebook/update", Graph(fbA, fbB, "not-a-player"))).Ok["matched"]!.GetValue<int>());
        Assert.Empty(await FriendIdsAsync(client, a, "facebook"));
        Assert.Empty(await FriendIdsAsync(client, stranger, "facebook"));

        // A lists B (and an unknown id), then B lists A: A and B are friends; the stranger, who listed A, is still left out.
        Assert.Equal(0, (await client.CallAsync(a, "friend/facebook/update", Graph(fbB, "not-a-player"))).Ok["matched"]!.GetValue<int>());
        Assert.Empty(await FriendIdsAsync(client, b, "facebook"));
        // Listing A twice still counts as one match. B's update completes the pair, because A
        // named B in the call before.
        Assert.Equal(1, (await client.CallAsync(b, "friend/facebook/update", Graph(fbA, fbA))).Ok["matched"]!.GetValue<int>());
        Assert.Equal(new[] { b.UserId }, await FriendIdsAsync(client, a, "facebook"));
        Assert.Equal(new[] { a.UserId }, await FriendIdsAsync(client, b, "facebook"));
        Assert.Empty(await FriendIdsAsync(client, stranger, "facebook"));
        // A Facebook match adds nothing to the ordinary group.
        Assert.Empty(await FriendIdsAsync(client, a, "ordinary"));
        // Listing the stranger now that the stranger listed A makes them friends too: both sides named each other.
        Assert.Equal(2, (await client.CallAsync(a, "friend/facebook/update", Graph(fbB, fbC))).Ok["matched"]!.GetValue<int>());
        Assert.Equal(new[] { a.UserId }, await FriendIdsAsync(client, stranger, "facebook"));

        var guest = await client.NewGuestAsync();
        // A guest has no Facebook account bound, so the update is refused before any matching
        // could help.
        var refused = await client.CallAsync(guest, "friend/facebook/update", Graph(fbB));
        Assert.Equal(ApiCodes.NotFacebook, refused.Code);
        Assert.Empty(await FriendIdsAsync(client, guest, "facebook"));
    }

    [Fact]
    public async Task Scores_are_ranked_best_first()
    {
        using var client = fx.Client();
        // A random board name keeps scores from other tests out of the ranks checked below.
        var rankType = "t" + Guid.NewGuid().ToString("N")[..8];
        var players = new List<Player>();
        // Creation order differs from rank order on purpose: players[0] has 30, players[1] has 50
        // and players[2] has 10.
        foreach (var score in new[] { 30, 50, 10 })
        {
            var p = await client.NewGuestAsync();
            players.Add(p);
            Assert.Equal(score, (await client.CallAsync(p, "rank/updateScore", new JsonObject { ["rank_type"] = rankType, ["score"] = score })).Ok["score"]!.GetValue<long>());
        }
        // A lower score does not replace a better one.
        Assert.Equal(30, (await client.CallAsync(players[0], "rank/updateScore", new JsonObject { ["rank_type"] = rankType, ["score"] = 5 })).Ok["score"]!.GetValue<long>());

        // A size of 2 cuts the list to the scores 50 and 30. The caller, with 10, is outside it
        // but still gets rank 3 in self, which is worked out apart from the page.
        var board = (await client.CallAsync(players[2], "rank/get", new JsonObject { ["rank_type"] = rankType, ["size"] = 2 })).Ok;
        var list = board["rank_list"]!.AsArray();
        Assert.Equal(new[] { players[1].UserId, players[0].UserId }, list.Select(r => r!["user_id"]!.GetValue<string>()));
        Assert.Equal(new[] { 1, 2 }, list.Select(r => r!["rank"]!.GetValue<int>()));
        Assert.Equal(3, board["self"]!["rank"]!.GetValue<int>());
        Assert.Equal(10, board["self"]!["score"]!.GetValue<long>());
        var nobody = await client.NewGuestAsync();
        // A player without a score on this board has no self entry, and the request is valid
        // without a size.
        Assert.Null((await client.CallAsync(nobody, "rank/get", new JsonObject { ["rank_type"] = rankType })).Ok["self"]);
    }
}

/// <summary>A server whose friend lists hold one friend, to reach the limits.</summary>
public sealed class TinyFriendListServer() : GameServerFixture(o => o.FriendLimit = 1);

/// <summary>
/// Checks what happens when a friend list is full. The separate fixture type gives this class its
/// own server, so the limit of one friend doesn't reach the tests in FriendTests.
/// </summary>
public class FriendLimitTests(TinyFriendListServer fx) : IClassFixture<TinyFriendListServer>
{
    [Fact]
    public async Task Full_friend_lists_refuse_requests_with_the_status_of_whose_list_is_full()
    {
        using var client = fx.Client();
        var a = await client.NewGuestAsync();
        var b = await client.NewGuestAsync();
        var c = await client.NewGuestAsync();
        var d = await client.NewGuestAsync();
        // This friendship fills the lists of both A and B, since the limit is one.
        await FriendTests.MakeFriendsAsync(client, a, b);

        JsonObject Ask(Player from, Player to) => new()
        {
            ["user_id"] = to.UserId, ["box_name"] = "friend_apply", ["mail_type"] = "friend_apply", ["from"] = from.UserId, ["to"] = to.UserId, ["title"] = "", ["content"] = null,
        };
        // The status is told from the caller's side. A asking C gets Limit because A's own list is
        // full; C asking A gets Fail because the other player's list is full.
        Assert.Equal(FriendRequestStatus.Limit, (await client.CallAsync(a, "mail/add", Ask(a, c))).Ok["status_code"]!.GetValue<int>());
        Assert.Equal(FriendRequestStatus.Fail, (await client.CallAsync(c, "mail/add", Ask(c, a))).Ok["status_code"]!.GetValue<int>());

        // A request sent while there was room is checked again when it is accepted.
        Assert.Equal(FriendRequestStatus.Success, (await client.CallAsync(c, "mail/add", Ask(c, d))).Ok["status_code"]!.GetValue<int>());
        // The request has to be waiting with D before C makes another friend, or the server would
        // refuse it when sent and there would be nothing to accept.
        var request = (await client.CallAsync(d, "mail/get", new JsonObject { ["offset"] = "", ["size"] = 10, ["box_name"] = "friend_apply" })).Ok["mail_list"]!.AsArray().Single()!;
        var e = await client.NewGuestAsync();
        // Fills C's list while D's mailbox still holds C's request.
        await FriendTests.MakeFriendsAsync(client, e, c);
        var accepted = (await client.CallAsync(d, "mail/set", new JsonObject { ["mail_id"] = new JsonArray(request["id"]!.GetValue<string>()), ["action"] = new JsonArray("agree_friend_apply", "delete") })).Ok;
        // D has room but C no longer does, so D sees Fail, the status for a full list on the other
        // side.
        Assert.Equal(FriendRequestStatus.Fail, accepted["status_code"]!.GetValue<int>());
        // The refused acceptance must leave no half-made friendship: D has nobody, and C has E
        // alone.
        Assert.Empty(await FriendTests.FriendIdsAsync(client, d));
        Assert.Equal(new[] { e.UserId }, await FriendTests.FriendIdsAsync(client, c));
    }
}
