/*
 * Exercises the mail calls of the game server: listing, marking, claiming, sending, and settling
 * whole boxes at once. The class shares one server through its fixture, and each test creates
 * fresh guests, so mailboxes do not mix although the database is common. Small helpers build the
 * request bodies; system mail is put in directly on the server, while mail between players goes
 * through mail/add. Most results are checked by listing the box again, because a reply code alone
 * does not show what was stored. Friend requests are also followed into friend/list, where
 * accepting them must take effect.
 */
using System.Text.Json.Nodes;
using Quilmere.GameServer.Tests.Support;

namespace Quilmere.GameServer.Tests;

public class MailTests(GameServerFixture fx) : IClassFixture<GameServerFixture>
{
    /// <summary>
    /// The keys a client may rely on finding in a listed mail, whatever its values are.
    /// </summary>
    private static readonly string[] MailKeys = { "id", "type", "title", "expire_timestamp", "receive_timestamp", "from", "to", "content", "done_action" };

    /// <summary>
    /// The offset is the id of the last mail already seen, and the empty default starts at the
    /// newest one.
    /// </summary>
    private static JsonObject Page(string box, int size = 10, string offset = "") =>
        new() { ["offset"] = offset, ["size"] = size, ["box_name"] = box };

    private static async Task<JsonArray> MailsAsync(GameTestClient client, Player p, string box, int size = 10, string offset = "") =>
        (await client.CallAsync(p, "mail/get", Page(box, size, offset))).Ok["mail_list"]!.AsArray();

    /// <summary>
    /// Builds one mail/set call in which all the actions apply to all the ids. Ids travel as JSON
    /// strings in an array, even when there is only one.
    /// </summary>
    private static JsonObject Set(IEnumerable<string> ids, params string[] actions) => new()
    {
        ["mail_id"] = new JsonArray(ids.Select(i => (JsonNode)JsonValue.Create(i)!).ToArray()),
        ["action"] = new JsonArray(actions.Select(a => (JsonNode)JsonValue.Create(a)!).ToArray()),
    };

    /// <summary>
    /// The receiver appears twice, as owner of the box and as addressee. Content is null because
    /// the server puts in the sender's card itself.
    /// </summary>
    private static JsonObject Request(Player from, Player to) => new()
    {
        ["user_id"] = to.UserId, ["box_name"] = "friend_apply", ["mail_type"] = "friend_apply",
        ["from"] = from.UserId, ["to"] = to.UserId, ["title"] = "", ["content"] = null,
    };

    [Fact]
    public async Task System_mail_pages_reads_and_claims()
    {
        using var client = fx.Client();
        var p = await client.NewGuestAsync();
        var ids = new List<string>();
        // Seven mails overfill a page of five, leaving two for the next one. The ids are collected
        // oldest first, so ids[6] is the newest, and it is the only mail with an attachment.
        for (var i = 1; i <= 7; i++)
            ids.Add(fx.Server.AddSystemMail(p.UserId, $"Gift {i}", $"Thanks {i}", i == 7 ? new[] { ("coin", 100), ("hint1", 2) } : null));

        var first = await MailsAsync(client, p, "receive_box", 5);
        Assert.Equal(5, first.Count);
        var newest = first[0]!.AsObject();
        foreach (var key in MailKeys) Assert.True(newest.ContainsKey(key), key);
        // Listing is newest first, the reverse of the order in which the mails were added.
        Assert.Equal(ids[6], newest["id"]!.GetValue<string>());
        Assert.Equal("system", newest["type"]!.GetValue<string>());
        Assert.Equal("Gift 7", newest["title"]!.GetValue<string>());
        Assert.Equal("Thanks 7", newest["content"]!["text"]!.GetValue<string>());
        Assert.Equal("coin", newest["content"]!["attach"]![0]!["item"]!.GetValue<string>());
        // The amount went in as the number 100 and comes out as text, which is the form the client
        // reads.
        Assert.Equal("100", newest["content"]!["attach"]![0]!["amount"]!.GetValue<string>());
        Assert.True(newest["expire_timestamp"]!.GetValue<long>() > newest["receive_timestamp"]!.GetValue<long>());
        // An object without entries, rather than null, means that nothing has been done with this
        // mail yet.
        Assert.Empty(newest["done_action"]!.AsObject());

        // The next page starts right after the mail named by "offset".
        var next = await MailsAsync(client, p, "receive_box", 5, first[4]!["id"]!.GetValue<string>());
        // The first page held ids[6] down to ids[2], so paging from ids[2] yields ids[1] and
        // ids[0]. The named mail itself is not repeated.
        Assert.Equal(new[] { ids[1], ids[0] }, next.Select(m => m!["id"]!.GetValue<string>()));

        Assert.Equal(0, (await client.CallAsync(p, "mail/set", Set(new[] { ids[5] }, "read"))).Code);
        // Reading alone does not remove a mail; it stays listed and only gains a mark under
        // done_action.
        var read = (await MailsAsync(client, p, "receive_box")).Single(m => m!["id"]!.GetValue<string>() == ids[5])!;
        Assert.True(read["done_action"]!["read"]!.GetValue<bool>());

        // Claiming: read, receive and delete in one call; the mail is gone afterwards.
        Assert.Equal(0, (await client.CallAsync(p, "mail/set", Set(new[] { ids[6], ids[4] }, "read", "receive", "delete"))).Code);
        var left = await MailsAsync(client, p, "receive_box");
        // Two of seven were claimed, so five remain in their old order, including ids[5], which
        // was only read.
        Assert.Equal(new[] { ids[5], ids[3], ids[2], ids[1], ids[0] }, left.Select(m => m!["id"]!.GetValue<string>()));

        // A second claim of the same mail (another device, a replayed call) fails, and one bad id fails the whole claim.
        var again = await client.CallAsync(p, "mail/set", Set(new[] { ids[6] }, "read", "receive", "delete"));
        Assert.Equal(409, again.Status);
        Assert.Equal(ApiCodes.MailGone, again.Code);
        var mixed = await client.CallAsync(p, "mail/set", Set(new[] { ids[3], ids[6] }, "read", "receive", "delete"));
        Assert.Equal(ApiCodes.MailGone, mixed.Code);
        // ids[3] was still claimable in the mixed call. The count is still five, so the failed
        // claim changed nothing, not even for the good id.
        Assert.Equal(5, (await MailsAsync(client, p, "receive_box")).Count);
        // Deleting what is already gone is harmless: the client may drop it from its cache.
        Assert.Equal(0, (await client.CallAsync(p, "mail/set", Set(new[] { ids[6] }, "delete"))).Code);
    }

    [Fact]
    public async Task Expired_mail_is_not_listed()
    {
        using var client = fx.Client();
        var p = await client.NewGuestAsync();
        // A negative lifetime puts the expiry before the moment of creation, so the test needs no
        // waiting.
        fx.Server.AddSystemMail(p.UserId, "Old", "gone", lifetime: TimeSpan.FromMilliseconds(-1));
        var live = fx.Server.AddSystemMail(p.UserId, "New", "here");
        var list = await MailsAsync(client, p, "receive_box");
        Assert.Equal(live, Assert.Single(list)!["id"]!.GetValue<string>());
    }

    [Fact]
    public async Task Friend_request_arrives_with_the_senders_card_and_accepting_makes_friends()
    {
        using var client = fx.Client();
        var a = await client.NewGuestAsync();
        var b = await client.NewGuestAsync();
        // The profile is set before the request is sent, and these three values are what the card
        // in the request must show.
        await client.CallAsync(a, "user/update", new JsonObject { ["nickname"] = "Ash", ["avatar"] = 5, ["current_level"] = 30 });

        var sent = (await client.CallAsync(a, "mail/add", Request(a, b))).Ok;
        Assert.Equal(FriendRequestStatus.Success, sent["status_code"]!.GetValue<int>());
        // Asking twice leaves one request.
        Assert.Equal(FriendRequestStatus.Success, (await client.CallAsync(a, "mail/add", Request(a, b))).Ok["status_code"]!.GetValue<int>());

        // Single also proves that the repeated request above was answered with success without
        // storing a second mail.
        var request = Assert.Single(await MailsAsync(client, b, "friend_apply"))!.AsObject();
        Assert.Equal("friend_apply", request["type"]!.GetValue<string>());
        Assert.Equal(a.UserId, request["from"]!.GetValue<string>());
        Assert.Equal(b.UserId, request["to"]!.GetValue<string>());
        var content = request["content"]!.AsObject();
        Assert.Equal(a.UserId, content["user_id"]!.GetValue<string>());
        Assert.Equal("Ash", content["nickname"]!.GetValue<string>());
        Assert.Equal(5, content["avatar"]!.GetValue<int>());
        Assert.Equal(30, content["current_level"]!.GetValue<int>());
        // The request lies only with the receiver; the sender's own box gets no copy.
        Assert.Empty(await MailsAsync(client, a, "friend_apply"));

        // Agreeing and deleting go in one call, so the request leaves the box in the same step
        // that makes the friendship.
        var accepted = (await client.CallAsync(b, "mail/set", Set(new[] { request["id"]!.GetValue<string>() }, "agree_friend_apply", "delete"))).Ok;
        Assert.Equal(FriendRequestStatus.Success, accepted["status_code"]!.GetValue<int>());
        Assert.Empty(await MailsAsync(client, b, "friend_apply"));

        var ofA = (await client.CallAsync(a, "friend/list", new JsonObject { ["group_name"] = "ordinary" })).Ok;
        var ofB = (await client.CallAsync(b, "friend/list", new JsonObject { ["group_name"] = "ordinary" })).Ok;
        // One acceptance must enter the friendship on both sides, so each list is checked for the
        // other player.
        Assert.Equal(b.UserId, Assert.Single(ofA["friend_groups"]!["ordinary"]!.AsArray())!["user_id"]!.GetValue<string>());
        Assert.Equal(a.UserId, Assert.Single(ofB["friend_groups"]!["ordinary"]!.AsArray())!["user_id"]!.GetValue<string>());
        Assert.True(ofA["info"]!["friend_number_limit"]!.GetValue<int>() > 0);

        // Already friends: a request is answered as done and delivers nothing.
        Assert.Equal(FriendRequestStatus.Success, (await client.CallAsync(b, "mail/add", Request(b, a))).Ok["status_code"]!.GetValue<int>());
        Assert.Empty(await MailsAsync(client, a, "friend_apply"));
    }

    [Fact]
    public async Task Agreeing_to_a_mail_that_is_not_a_pending_request_reports_no_status()
    {
        using var client = fx.Client();
        var p = await client.NewGuestAsync();
        var system = fx.Server.AddSystemMail(p.UserId, "t", "x");
        // One id belongs to a system mail, the other is a number so high that no mail is expected
        // to have it. Neither is a friend request, so no friendship results and status_code is
        // left out instead of carrying a failure value.
        var reply = (await client.CallAsync(p, "mail/set", Set(new[] { system, "999999999" }, "agree_friend_apply"))).Ok;
        Assert.False(reply.ContainsKey("status_code"));
        // Two ids were sent but the count is 1, so the count does not simply echo the length of
        // the list.
        Assert.Equal(1, reply["count"]!.GetValue<int>());
    }

    [Fact]
    public async Task One_key_actions_settle_whole_boxes()
    {
        using var client = fx.Client();
        var me = await client.NewGuestAsync();
        // The askers are kept because their ids are compared with the friend list, and two of them
        // send cleaning messages later.
        var askers = new List<Player>();
        for (var i = 0; i < 3; i++)
        {
            var asker = await client.NewGuestAsync();
            askers.Add(asker);
            await client.CallAsync(asker, "mail/add", Request(asker, me));
        }
        Assert.Equal(3, (await MailsAsync(client, me, "friend_apply")).Count);

        var agreed = (await client.CallAsync(me, "mail/onekey", new JsonObject { ["action"] = "agree_all_friend_apply" })).Ok;
        Assert.Equal(3, agreed["count"]!.GetValue<int>());
        Assert.Empty(await MailsAsync(client, me, "friend_apply"));
        var friends = (await client.CallAsync(me, "friend/list", new JsonObject { ["group_name"] = "ordinary" })).Ok["friend_groups"]!["ordinary"]!.AsArray();
        // Both sides are sorted because the order of the friend list is not under test here.
        Assert.Equal(askers.Select(a => a.UserId).Order(), friends.Select(f => f!["user_id"]!.GetValue<string>()).Order());

        var late = await client.NewGuestAsync();
        await client.CallAsync(late, "mail/add", Request(late, me));
        // The count is 1 because only the late request was pending; the three already agreed to
        // are no longer in the box.
        Assert.Equal(1, (await client.CallAsync(me, "mail/onekey", new JsonObject { ["action"] = "disagree_all_friend_apply" })).Ok["count"]!.GetValue<int>());
        Assert.Empty(await MailsAsync(client, me, "friend_apply"));
        // Refusing must neither add the late asker nor touch existing friends, so the number stays
        // at three.
        Assert.Equal(3, (await client.CallAsync(me, "friend/list", new JsonObject { ["group_name"] = "ordinary" })).Ok["friend_groups"]!["ordinary"]!.AsArray().Count);

        // Cleaning messages land in "friend_action" and are cleared together.
        foreach (var friend in askers.Take(2))
        {
            // The content carries a made-up nickname and level 999 on purpose, to show below that
            // neither reaches the receiver.
            var clean = (await client.CallAsync(friend, "mail/add", new JsonObject
            {
                ["user_id"] = me.UserId, ["box_name"] = "friend_action", ["mail_type"] = "clean", ["from"] = friend.UserId,
                ["to"] = me.UserId, ["title"] = "", ["content"] = new JsonObject { ["user_id"] = friend.UserId, ["nickname"] = "forged", ["avatar"] = 1, ["current_level"] = 999 },
            })).Ok;
            Assert.Equal(FriendRequestStatus.Success, clean["status_code"]!.GetValue<int>());
        }
        var messages = await MailsAsync(client, me, "friend_action");
        Assert.Equal(2, messages.Count);
        var message = messages[0]!["content"]!.AsObject();
        Assert.Equal("clean", messages[0]!["type"]!.GetValue<string>());
        // The sender sent no such field, so the server adds it from the friendship made earlier in
        // this test.
        Assert.True(message["is_friend"]!.GetValue<bool>());
        // The card in a message is the server's, not what the sender claimed.
        Assert.NotEqual("forged", message["nickname"]!.GetValue<string>());
        // The sender is a new guest who never reported progress, so the stored level is 1 and not
        // the claimed 999.
        Assert.Equal(1, message["current_level"]!.GetValue<int>());

        Assert.Equal(2, (await client.CallAsync(me, "mail/onekey", new JsonObject { ["action"] = "clear_all_friend_msg" })).Ok["count"]!.GetValue<int>());
        Assert.Empty(await MailsAsync(client, me, "friend_action"));
    }

    /// <summary>
    /// Each case spoils one field and keeps the others valid: an unknown box, a size of zero, an
    /// offset that is no mail id, and a size text that is no number. All must end in the same field
    /// error rather than an empty page.
    /// </summary>
    [Theory]
    [InlineData("""{"offset":"","size":10,"box_name":"outbox"}""")]
    [InlineData("""{"offset":"","size":0,"box_name":"receive_box"}""")]
    [InlineData("""{"offset":"abc","size":5,"box_name":"receive_box"}""")]
    [InlineData("""{"offset":"","size":"5x","box_name":"receive_box"}""")]
    public async Task Bad_page_requests_get_a_clear_code(string body)
    {
        using var client = fx.Client();
        var p = await client.NewGuestAsync();
        var reply = await client.CallAsync(p, "mail/get", JsonNode.Parse(body)!.AsObject());
        Assert.Equal(ApiCodes.BadField, reply.Code);
    }

    /// <summary>
    /// A player's mail is accepted only for matching pairs, such as friend_apply with friend_apply
    /// or friend_action with clean. These cases use the system type, or put a known type into the
    /// wrong box.
    /// </summary>
    [Theory]
    [InlineData("receive_box", "system", ApiCodes.MailNotAllowed)]
    [InlineData("friend_apply", "clean", ApiCodes.MailNotAllowed)]
    [InlineData("friend_action", "system", ApiCodes.MailNotAllowed)]
    public async Task Players_cannot_send_system_mail_or_odd_box_and_type_pairs(string box, string type, int code)
    {
        using var client = fx.Client();
        var a = await client.NewGuestAsync();
        var b = await client.NewGuestAsync();
        // The attachment has the form that system mail uses for gifts, so an accepted call would
        // let one player hand coins to another.
        var reply = await client.CallAsync(a, "mail/add", new JsonObject
        {
            ["user_id"] = b.UserId, ["box_name"] = box, ["mail_type"] = type, ["from"] = a.UserId, ["to"] = b.UserId,
            ["title"] = "free coins", ["content"] = new JsonObject { ["text"] = "x", ["attach"] = new JsonArray(new JsonObject { ["item"] = "coin", ["amount"] = "99999" }) },
        });
        Assert.Equal(code, reply.Code);
        // The refusal must also leave the receiver's box empty; an error code alone would not
        // prove that nothing was stored.
        Assert.Empty(await MailsAsync(client, b, box));
    }
}
