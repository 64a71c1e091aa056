/*
 * Tests the mail model without any dialog. One class parses JSON directly into mail objects and
 * checks keys, done actions, content records and cloning. The other runs the mail manager in a
 * simulated client against the loopback server, compares its answers with its per-box cache, and
 * reads the recorded request bodies to see what was sent. Calls answer through callbacks, so a
 * test starts a call, pumps frames until an answer is recorded and only then checks. The cache
 * tells an absent box from an empty one, and many checks turn on that difference.
 */
using System.Text.Json.Nodes;
using common.events;
using Quilmere.Engine;
using Quilmere.GameServer;
using Quilmere.Json;
using Quilmere.Tests.Core.Start;
using static Quilmere.Tests.Social.ServerPlayers;

namespace Quilmere.Tests.Social;

/// <summary>Mail objects read from JSON: the keys, the done actions and the content records.</summary>
public sealed class MailDataTests
{
    /// <summary>
    /// Left without its closing brace so that a test can append either "}" or a content member
    /// followed by "}". The empty done_action object is the only "{}" in it, which is what the
    /// Replace calls rely on.
    /// </summary>
    private const string Base = """{"id":"7","type":"system","title":"Hi","expire_timestamp":2000,"receive_timestamp":1000,"from":"system","to":"u1","done_action":{}""";

    private static MailData Read(string json) => new(JSONNode.Parse(json), "receive_box");

    /// <summary>
    /// Only the JSON literal true and the exact string "True" count as done. The lower-case string
    /// "true" and the number 1 do not.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("\"True\"", true)]
    [InlineData("\"False\"", false)]
    [InlineData("\"true\"", false)]
    [InlineData("1", false)]
    [InlineData("false", false)]
    public void A_done_action_counts_only_when_it_reads_as_true(string value, bool done)
    {
        var mail = Read(Base.Replace("\"done_action\":{}", "\"done_action\":{\"read\":" + value + "}") + "}");
        Assert.Equal(done, mail.DoneActions["read"]);
        Assert.Equal(done, mail.IsRead);
    }

    /// <summary>
    /// Checks the fields, then removes each required key in turn and expects a FormatException each
    /// time. Content is not required: a mail without it still gives a record, one with no
    /// attachments.
    /// </summary>
    [Fact]
    public void The_keys_are_read_a_missing_one_refuses_the_mail_and_a_done_action_not_an_object_is_empty()
    {
        // Turns done_action into an array. That is tolerated and gives an empty map, unlike a
        // missing key, which refuses the mail.
        var mail = Read(Base.Replace("{}", "[1]") + ""","content":{"text":"x"}}""");
        Assert.Equal(("7", "system", "Hi", 2000L, 1000L, "system", "u1", "receive_box"),
            (mail.Id, mail.Type, mail.Title, mail.ExpireTimeStamp, mail.ReceivedTimeStamp, mail.From, mail.To, mail.MailBox));
        Assert.Empty(mail.DoneActions);
        Assert.Equal("x", mail.GetContent<MailContent_System>().content);
        foreach (string key in MailData.RequiredKeys)
        {
            var obj = JsonNode.Parse(Base + "}")!.AsObject();
            obj.Remove(key);
            Assert.Throws<FormatException>(() => Read(obj.ToJsonString()));
        }
        // Without content: an empty record.
        var bare = Read(Base + "}");
        Assert.False(bare.GetContent<MailContent_System>().HasAttach());
        var empty = new MailData();
        Assert.Equal(("", "", 0L), (empty.Id, empty.Title, empty.ExpireTimeStamp));
    }

    /// <summary>
    /// Of seven entries three survive, in their original order. The amounts arrive as strings: "3",
    /// "4" and "2" parse, while "0", "-5", "1.5" and "x" drop their entry without failing the mail.
    /// The item "gem" keeps its name but is classed as Coin.
    /// </summary>
    [Fact]
    public void Attachments_map_their_kinds_and_skip_amounts_that_are_not_positive_whole_numbers()
    {
        var mail = Read(Base + ""","content":{"text":"t","attach":[{"item":"hint2","amount":"3"},{"item":"gem","amount":"4"},{"item":"coin","amount":"0"},"""
            + """{"item":"coin","amount":"-5"},{"item":"diamond","amount":"1.5"},{"item":"hint3","amount":"x"},{"item":"hint1","amount":"2"}]}}""");
        var content = mail.GetContent<MailContent_System>();
        Assert.Equal(new[] { ("hint2", 3, MailRewardItemType.Hint2), ("gem", 4, MailRewardItemType.Coin), ("hint1", 2, MailRewardItemType.Hint1) },
            content.attaches.Select(a => (a.item, a.amount, a.GetItemType())));
        // Pins the number behind Hint2, so reordering the enum breaks this test.
        Assert.Equal(3, (int)content.attaches[0].GetItemType());
        // Made anew on each call.
        Assert.NotSame(content, mail.GetContent<MailContent_System>());
    }

    /// <summary>
    /// A clone is a new object around the same action map and content, so a change made to the map
    /// through one is visible through the other. The same content can be read as different record
    /// types, each picking the keys it needs.
    /// </summary>
    [Fact]
    public void A_clone_shares_the_action_map_and_content_and_the_friend_contents_read_their_keys()
    {
        var mail = Read(Base + ""","content":{"user_id":"u9","nickname":"Bo","avatar":3,"current_level":12,"is_friend":true}}""");
        var clone = mail.Clone();
        Assert.Same(mail.DoneActions, clone.DoneActions);
        Assert.Same(mail.Content, clone.Content);
        Assert.Equal((mail.Id, mail.MailBox, mail.Title, mail.From), (clone.Id, clone.MailBox, clone.Title, clone.From));
        var apply = mail.GetContent<MailContent_FriendApply>();
        Assert.Equal(("Bo", 12, 3, "u9"), (apply.nickName, apply.level, apply.avatarId, apply.userId));
        var message = mail.GetContent<MailContent_FriendMessage>();
        Assert.True(message.isFriend);
        Assert.Equal("u9", message.friendData!.UserId);
        // Without content the message record still comes back, with isFriend false.
        Assert.False(Read(Base + "}").GetContent<MailContent_FriendMessage>().isFriend);
    }
}

/// <summary>The mail model against the loopback game server: pages, actions, sends, whole-box actions and claims.</summary>
public sealed class MailManagerTests(StartServerFixture server) : IClassFixture<StartServerFixture>
{
    private static MailManager Mail => MailManager.Instance!;

    /// <summary>
    /// Gives an empty list both for an uncached box and for a cached empty one; tests that care
    /// about the difference ask ContainsKey.
    /// </summary>
    private static List<string> Ids(string box) => Mail.maillist.TryGetValue(box, out var l) ? l.Select(m => m.Id).ToList() : new List<string>();

    /// <summary>
    /// Turns a callback call into a plain result: it hands the call a recorder, pumps until an
    /// answer arrives and returns the pair. The first flag is success, the second whether the page
    /// brought any mails. A call that never answers fails here with the log as its message.
    /// </summary>
    private static (bool, bool) Fetch(SocialWorld w, Action<Action<bool, bool>> call)
    {
        var a = new Answers<(bool, bool)>();
        call((ok, has) => a.On((ok, has)));
        Assert.True(w.Pump(() => a.Count > 0), w.Host.Logs.AllText);
        return a.Single;
    }

    /// <summary>
    /// Returns ids in the order added, oldest first, whereas the server lists newest first. ToList
    /// is needed: a lazy sequence would add the mails only when read, and again at each reading.
    /// </summary>
    private static List<string> Seed(SocialWorld w, int count, string prefix = "m", IEnumerable<(string, int)>? attaches = null) =>
        Enumerable.Range(0, count).Select(i => w.Server.Server.AddSystemMail(w.Me.UserId, prefix + i, "text " + i, attaches)).ToList();

    /// <summary>
    /// Follows one box through its life with 12 mails: cached empty, dropped, filled 5 at a time up
    /// to 12, then cut back to the first 10 by a refresh.
    /// </summary>
    [Fact]
    public void Pages_fill_a_box_in_server_order_refresh_replaces_and_an_empty_fresh_page_caches_the_box_empty()
    {
        using var w = new SocialWorld(server);
        // Nothing seeded: a fresh empty page caches the box as empty.
        Mail.DeleteAllByType("receive_box");
        // The fresh flag is true, so an empty page still creates the box: success, but no mails.
        Assert.Equal((true, false), Fetch(w, r => Mail.GetMailsFromServer("", "receive_box", 5, r, true)));
        Assert.True(Mail.maillist.ContainsKey("receive_box"));
        Assert.Equal(0, Mail.MailCount);
        Assert.False(Mail.HaveMailsToRead("receive_box"));

        var seeded = Seed(w, 12);
        var newestFirst = Enumerable.Reverse(seeded).ToList();
        // An uncached box: the next page starts from "".
        Mail.DeleteAllByType("receive_box");
        Assert.False(Mail.HaveMailsToRead("receive_box"));
        Assert.Equal((true, true), Fetch(w, r => Mail.GetNextFiveMailsFromServer("receive_box", r)));
        Assert.Equal("", w.Sent("mail/get")[^1]["offset"]!.GetValue<string>());
        Assert.Equal(5, w.Sent("mail/get")[^1]["size"]!.GetValue<int>());
        Assert.Equal(newestFirst.Take(5), Ids("receive_box"));
        Assert.True(Mail.HaveMailsToRead("receive_box"));

        Assert.Equal((true, true), Fetch(w, r => Mail.GetNextFiveMailsFromServer("receive_box", r)));
        // The offset is the id of the last cached mail, here the fifth newest, and the next page
        // starts behind it.
        Assert.Equal(newestFirst[4], w.Sent("mail/get")[^1]["offset"]!.GetValue<string>());
        Assert.Equal(newestFirst.Take(10), Ids("receive_box"));
        Assert.Equal(10, Mail.MailCount);
        Assert.Equal(newestFirst[9], Mail.GetMailDataByIndex(9, "receive_box")!.Id);
        // With 10 cached mails the valid indexes are 0 to 9. An index outside them, or an unknown
        // box, gives null and no exception.
        Assert.Null(Mail.GetMailDataByIndex(10, "receive_box"));
        Assert.Null(Mail.GetMailDataByIndex(-1, "receive_box"));
        Assert.Null(Mail.GetMailDataByIndex(0, "nowhere"));

        // Two next pages asked at once name the same offset: the second adds no duplicate.
        var both = new Answers<(bool, bool)>();
        Mail.GetNextFiveMailsFromServer("receive_box", (ok, has) => both.On((ok, has)));
        Mail.GetNextFiveMailsFromServer("receive_box", (ok, has) => both.On((ok, has)));
        Assert.True(w.Pump(() => both.Count == 2));
        Assert.Equal(newestFirst, Ids("receive_box"));

        // Refresh: the first 10 replace the box.
        Assert.Equal((true, true), Fetch(w, r => Mail.RefreshMailBoxByType("receive_box", r)));
        Assert.Equal(newestFirst.Take(10), Ids("receive_box"));
        Assert.Equal(10, w.Sent("mail/get")[^1]["size"]!.GetValue<int>());
        Assert.Equal("receive_box", w.Sent("mail/get")[^1]["box_name"]!.GetValue<string>());
    }

    /// <summary>
    /// Success is all or nothing, but the cache is not: mails are stored as they are read, so those
    /// ahead of an unreadable one remain even though the call answers false.
    /// </summary>
    [Fact]
    public void An_unreadable_page_or_refused_call_answers_false_with_the_cache_effects_of_what_was_read()
    {
        using var w = new SocialWorld(server);
        var seeded = Seed(w, 3);
        Fetch(w, r => Mail.RefreshMailBoxByType("receive_box", r));
        Assert.Equal(3, Mail.MailCount);
        const string good = """{"id":"900","type":"system","title":"t","expire_timestamp":9,"receive_timestamp":1,"from":"system","to":"x","done_action":{}}""";
        // Same shape as the good mail but without the title, one of the keys a mail cannot do
        // without.
        const string bad = """{"id":"901","type":"system","expire_timestamp":9,"receive_timestamp":1,"from":"system","to":"x","done_action":{}}""";
        string page = "{\"code\":0,\"result\":{\"mail_list\":[" + good + "," + bad + "]}}";

        // Cached box, appended: the mail before the fault stays appended.
        w.Proxy.ReplyNext("mail/get", page);
        // Both flags are false even though mail 900 was added: the second flag does not report a
        // partial page.
        Assert.Equal((false, false), Fetch(w, r => Mail.GetNextFiveMailsFromServer("receive_box", r)));
        Assert.Equal(Enumerable.Reverse(seeded).Append("900"), Ids("receive_box"));
        Assert.True(w.LogCount("Json decode error") >= 1);

        // Fresh: the box was dropped first and keeps the mail read before the fault.
        w.Proxy.ReplyNext("mail/get", page);
        Assert.Equal((false, false), Fetch(w, r => Mail.RefreshMailBoxByType("receive_box", r)));
        Assert.Equal(new[] { "900" }, Ids("receive_box"));

        // An uncached box whose first mail is unreadable stays uncached.
        Mail.DeleteAllByType("receive_box");
        w.Proxy.ReplyNext("mail/get", "{\"code\":0,\"result\":{\"mail_list\":[" + bad + "]}}");
        Assert.Equal((false, false), Fetch(w, r => Mail.GetNextFiveMailsFromServer("receive_box", r)));
        Assert.False(Mail.maillist.ContainsKey("receive_box"));

        // Three replies that break at different depths: no JSON at all, no result, and a result
        // without mail_list. Each leaves the uncached box uncached.
        foreach (var reply in new[] { "not json", "{\"code\":0}", "{\"code\":0,\"result\":{}}" })
        {
            w.Proxy.ReplyNext("mail/get", reply);
            Assert.Equal((false, false), Fetch(w, r => Mail.GetNextFiveMailsFromServer("receive_box", r)));
            Assert.False(Mail.maillist.ContainsKey("receive_box"));
        }
        // A dropped connection and a refusal by the server look the same to the caller, and each
        // must leave its log line, hence at least 2 below.
        foreach (var fault in new[] { Fault.Drop, Fault.Code1 })
        {
            w.Server.Server.Faults.Next("mail/get", fault);
            Assert.Equal((false, false), Fetch(w, r => Mail.GetNextFiveMailsFromServer("receive_box", r)));
            Assert.False(Mail.maillist.ContainsKey("receive_box"));
        }
        Assert.True(w.LogCount("Cant get mails") >= 2);
    }

    /// <summary>
    /// The cache follows the server: a mail changes or goes only after a successful answer. The tip
    /// event goes out regardless, so three calls, one of them refused, give three events.
    /// </summary>
    [Fact]
    public void Read_and_delete_change_the_cache_only_on_success_and_always_send_the_tip_event()
    {
        using var w = new SocialWorld(server);
        Seed(w, 3);
        Fetch(w, r => Mail.RefreshMailBoxByType("receive_box", r));
        // The listener is added after the box has been loaded, so that load does not enter the
        // count.
        int tips = 0;
        EventManager.Instance!.Listen<MailDialogEvent.RefreshMailTips>(_ => tips++);
        var first = Mail.GetMailDataByIndex(0, "receive_box")!;

        var read = new Answers<bool>();
        Mail.ReadMails(new List<MailData> { first }, read.On);
        Assert.True(w.Pump(() => read.Count > 0));
        Assert.True(read.Single);
        Assert.True(first.IsRead);
        Assert.Equal(new[] { "read" }, w.Sent("mail/set")[^1]["action"]!.AsArray().Select(a => a!.GetValue<string>()));
        Assert.Equal(new[] { first.Id }, w.Sent("mail/set")[^1]["mail_id"]!.AsArray().Select(a => a!.GetValue<string>()));

        var second = Mail.GetMailDataByIndex(1, "receive_box")!;
        w.Server.Server.Faults.Next("mail/set", Fault.Code1);
        var failed = new Answers<bool>();
        Mail.DeleteMails(new List<MailData> { second }, failed.On);
        Assert.True(w.Pump(() => failed.Count > 0));
        Assert.False(failed.Single);
        Assert.Equal(3, Mail.MailCount);

        var deleted = new Answers<bool>();
        Mail.DeleteMails(new List<MailData> { second }, deleted.On);
        Assert.True(w.Pump(() => deleted.Count > 0));
        Assert.True(deleted.Single);
        // A delete also sends "read" and "receive", in this order, whereas marking as read sends a
        // single action.
        Assert.Equal(new[] { "read", "receive", "delete" }, w.Sent("mail/set")[^1]["action"]!.AsArray().Select(a => a!.GetValue<string>()));
        Assert.Equal(2, Mail.MailCount);
        Assert.DoesNotContain(second.Id, Ids("receive_box"));
        Assert.Equal(3, tips);
        // The server agrees: the deleted mail is gone there too.
        Fetch(w, r => Mail.RefreshMailBoxByType("receive_box", r));
        Assert.Equal(2, Mail.MailCount);
    }

    /// <summary>
    /// The expected flag depends on the box the action is about. CLEARALL_FRIENDMSG looks at friend
    /// messages, so two waiting requests still give false, and for the request actions an empty box
    /// and an uncached one both give false.
    /// </summary>
    public static TheoryData<string, int, bool, bool> OneClickCases => new()
    {
        // action, cached requests (-1: uncached), has friend messages, expected hadMails
        { MailOneClickActionType.AGREEALL, 2, false, true },
        { MailOneClickActionType.DISAGREEALL, 2, false, true },
        { MailOneClickActionType.DISAGREEALL, 0, false, false },
        { MailOneClickActionType.AGREEALL, -1, false, false },
        { MailOneClickActionType.CLEARALL_FRIENDMSG, 0, true, true },
        { MailOneClickActionType.CLEARALL_FRIENDMSG, 2, false, false },
    };

    /// <summary>
    /// Builds the wanted cache through real server traffic: guests send requests, and a guest made
    /// a friend may send one message. It then runs the action once with success and once with the
    /// connection dropped.
    /// </summary>
    [Theory]
    [MemberData(nameof(OneClickCases))]
    public void A_whole_box_action_answers_by_the_cache_and_reports_each_request(string action, int requests, bool messages, bool had)
    {
        using var w = new SocialWorld(server);
        using var client = w.Client();
        // Guest i is named "P" + i with level 10 + i, so two requests come from P0 and P1.
        // Math.Max turns the uncached marker -1 into no guests.
        for (int i = 0; i < Math.Max(requests, 0); i++)
        {
            var p = NewGuest(client);
            Profile(client, p, "P" + i, 1, 10 + i);
            Call(client, p, "mail/add", new JsonObject
            {
                ["user_id"] = w.Me.UserId, ["box_name"] = "friend_apply", ["mail_type"] = "friend_apply",
                ["from"] = p.UserId, ["to"] = w.Me.UserId, ["title"] = "", ["content"] = null,
            });
        }
        // A refresh with no requests caches the box empty, while the delete leaves it absent; this
        // is what separates the 0 and -1 cases.
        if (requests >= 0) Fetch(w, r => Mail.RefreshMailBoxByType("friend_apply", r));
        else Mail.DeleteAllByType("friend_apply");
        Mail.DeleteAllByType("friend_action");
        if (messages)
        {
            var friend = NewGuest(client);
            MakeFriends(client, friend, w.Me);
            Call(client, friend, "mail/add", new JsonObject
            {
                ["user_id"] = w.Me.UserId, ["box_name"] = "friend_action", ["mail_type"] = "clean",
                ["from"] = friend.UserId, ["to"] = w.Me.UserId, ["title"] = "", ["content"] = new JsonObject(),
            });
            Fetch(w, r => Mail.RefreshMailBoxByType("friend_action", r));
            Assert.Equal(1, Mail.FriendMessageCount);
        }
        // The analytics list already holds earlier events, so only those after this point are
        // examined.
        int before = ProductAnalytics.Instance.Events.Count;
        var a = new Answers<(bool, bool)>();
        Mail.OneClickAction(action, (ok, has) => a.On((ok, has)));
        Assert.True(w.Pump(() => a.Count > 0));
        Assert.Equal((true, had), a.Single);
        Assert.Equal(action, w.Sent("mail/onekey")[^1]["action"]!.GetValue<string>());
        var agrees = ProductAnalytics.Instance.Events.Skip(before).Where(e => e.Name == "friends_agree").ToList();
        if (action == MailOneClickActionType.CLEARALL_FRIENDMSG) Assert.Empty(agrees);
        else
        {
            // Both agreeing and disagreeing log one friends_agree event per cached request, with
            // type 1. The names are sorted on both sides, so the order of logging does not matter.
            Assert.Equal(Math.Max(requests, 0), agrees.Count);
            Assert.All(agrees, e => Assert.Equal(1, Convert.ToInt32(e["type"])));
            Assert.Equal(Enumerable.Range(0, Math.Max(requests, 0)).Select(i => "P" + i).Order(), agrees.Select(e => (string)e["name"]!).Order());
        }
        // The cache is the callers' to drop.
        Assert.Equal(Math.Max(requests, 0), Mail.FriendRequestCount);

        w.Server.Server.Faults.Next("mail/onekey", Fault.Drop);
        var lost = new Answers<(bool, bool)>();
        Mail.OneClickAction(action, (ok, has) => lost.On((ok, has)));
        Assert.True(w.Pump(() => lost.Count > 0));
        // When the call fails the second flag is true in every case, whatever the cache holds. It
        // means something only together with success.
        Assert.Equal((false, true), lost.Single);
    }

    /// <summary>
    /// Walks a friendship from request to message with one other player, Bo. The stages build on
    /// each other: accepting needs the request fetched into the cache, and marking messages read
    /// needs Bo's message fetched after the friendship exists.
    /// </summary>
    [Fact]
    public void Accepting_a_request_sends_friend_messages_and_marks_messages_read_only_when_cached()
    {
        using var w = new SocialWorld(server);
        using var client = w.Client();
        int newTips = 0, messageTips = 0;
        EventManager.Instance!.Listen<FriendViewEvent.RefreshNewFriendTips>(_ => newTips++);
        EventManager.Instance!.Listen<FriendViewEvent.RefreshFriendMessageTips>(_ => messageTips++);

        // No cached message: nothing is sent.
        Mail.DeleteAllByType("friend_action");
        Mail.SetAllFriendMessagesRead();
        // Gives a wrongly sent request time to reach the proxy; without the wait the empty check
        // could pass too early.
        w.Settle(0.3);
        Assert.Empty(w.Proxy.For("mail/set"));
        Assert.Equal(0, messageTips);

        var bo = NewGuest(client);
        Profile(client, bo, "Bo", 2, 7);
        // Sending: a friend request with content null, then the answer read from "status_code".
        var sent = new Answers<(bool, FriendRequestResType)>();
        Mail.SendMailToServer(bo.UserId, "friend_apply", "friend_apply", (ok, s) => sent.On((ok, s)));
        Assert.True(w.Pump(() => sent.Count > 0));
        Assert.Equal((true, FriendRequestResType.Success), sent.Single);
        var body = w.Sent("mail/add")[^1];
        Assert.Equal((bo.UserId, "friend_apply", "friend_apply", w.Me.UserId, bo.UserId, ""),
            (body["user_id"]!.GetValue<string>(), body["box_name"]!.GetValue<string>(), body["mail_type"]!.GetValue<string>(),
             body["from"]!.GetValue<string>(), body["to"]!.GetValue<string>(), body["title"]!.GetValue<string>()));
        // The indexer gives null both for a missing key and for a JSON null, so the next check
        // proves that the key was really sent.
        Assert.Null(body["content"]);
        Assert.True(body.ContainsKey("content"));

        foreach (var (fault, expected) in new[] { (Fault.Code1, (false, FriendRequestResType.Error)), (Fault.Drop, (false, FriendRequestResType.Error)) })
        {
            w.Server.Server.Faults.Next("mail/add", fault);
            var refused = new Answers<(bool, FriendRequestResType)>();
            Mail.SendMailToServer(bo.UserId, "friend_apply", "friend_apply", (ok, s) => refused.On((ok, s)));
            Assert.True(w.Pump(() => refused.Count > 0));
            Assert.Equal(expected, refused.Single);
        }
        // The call itself succeeds, so the first flag is true, but without status_code the result
        // falls back to Error. Callers have to look at both values.
        w.Server.Server.Faults.Next("mail/add", Fault.OmitKeys, omitKeys: ["status_code"]);
        var noStatus = new Answers<(bool, FriendRequestResType)>();
        Mail.SendMailToServer(bo.UserId, "friend_apply", "friend_apply", (ok, s) => noStatus.On((ok, s)));
        Assert.True(w.Pump(() => noStatus.Count > 0));
        Assert.Equal((true, FriendRequestResType.Error), noStatus.Single);

        // Bo asks the player; accepting removes the request, refetches the friends and sends the tip either way.
        Call(client, bo, "mail/add", new JsonObject
        {
            ["user_id"] = w.Me.UserId, ["box_name"] = "friend_apply", ["mail_type"] = "friend_apply",
            ["from"] = bo.UserId, ["to"] = w.Me.UserId, ["title"] = "", ["content"] = null,
        });
        Fetch(w, r => Mail.RefreshMailBoxByType("friend_apply", r));
        var request = Mail.GetMailDataByIndex(0, "friend_apply")!;
        Assert.Equal("Bo", request.GetContent<MailContent_FriendApply>().nickName);

        w.Server.Server.Faults.Next("mail/set", Fault.Code1);
        var refusedApply = new Answers<(bool, FriendRequestResType)>();
        Mail.ApplyForFriend(request, (ok, s) => refusedApply.On((ok, s)));
        Assert.True(w.Pump(() => refusedApply.Count > 0));
        // A refused acceptance reports Fail, unlike a refused send, which reports Error. The
        // request stays cached, so the same object can be used for the second try.
        Assert.Equal((false, FriendRequestResType.Fail), refusedApply.Single);
        Assert.Equal(1, Mail.FriendRequestCount);

        int lists = w.Proxy.For("friend/list").Count;
        var apply = new Answers<(bool, FriendRequestResType)>();
        Mail.ApplyForFriend(request, (ok, s) => apply.On((ok, s)));
        Assert.True(w.Pump(() => apply.Count > 0));
        Assert.True(apply.Single.Item1);
        Assert.Equal(0, Mail.FriendRequestCount);
        Assert.Equal(new[] { "agree_friend_apply", "delete" }, w.Sent("mail/set")[^1]["action"]!.AsArray().Select(a => a!.GetValue<string>()));
        // The friend list is fetched after the answer, so a further pump is needed before the new
        // friend is counted.
        Assert.True(w.Pump(() => w.Proxy.For("friend/list").Count > lists && FriendManager.Instance!.OrdinaryFriendCount == 1));
        // One event for the refused try and one for the accepted one.
        Assert.Equal(2, newTips);

        // The cleaning message carries the player's own friend object.
        var me = w.Runtime.GetUserData();
        var clean = new Answers<(bool, FriendRequestResType)>();
        Mail.SendCleanRoomMail(new FriendData("Bo", bo.UserId, 2, 7), (ok, s) => clean.On((ok, s)));
        Assert.True(w.Pump(() => clean.Count > 0));
        Assert.True(clean.Single.Item1);
        var cleanBody = w.Sent("mail/add")[^1];
        Assert.Equal(("friend_action", "clean", ""), (cleanBody["box_name"]!.GetValue<string>(), cleanBody["mail_type"]!.GetValue<string>(), cleanBody["title"]!.GetValue<string>()));
        var content = cleanBody["content"]!.AsObject();
        // Compares the keys as a sequence, so their order in the sent object is fixed too.
        Assert.Equal(new[] { "user_id", "nickname", "avatar", "current_level" }, content.Select(p => p.Key));
        Assert.Equal((w.Me.UserId, me.Nickname, me.AvatarId, me.MaxLevel),
            (content["user_id"]!.GetValue<string>(), content["nickname"]!.GetValue<string>(), content["avatar"]!.GetValue<int>(), content["current_level"]!.GetValue<int>()));

        // Bo cleans back: the player's message box is fetched and marked read.
        Call(client, bo, "mail/add", new JsonObject
        {
            ["user_id"] = w.Me.UserId, ["box_name"] = "friend_action", ["mail_type"] = "clean",
            ["from"] = bo.UserId, ["to"] = w.Me.UserId, ["title"] = "", ["content"] = new JsonObject(),
        });
        Fetch(w, r => Mail.RefreshMailBoxByType("friend_action", r));
        Assert.True(Mail.HaveMailsToRead("friend_action"));
        // Takes no callback; its completion shows only in the message tip event, which is why the
        // test waits for that before it looks at the unread state.
        Mail.SetAllFriendMessagesRead();
        Assert.True(w.Pump(() => messageTips == 1));
        Assert.False(Mail.HaveMailsToRead("friend_action"));
    }

    /// <summary>
    /// Claims the same gift three times: refused by a fault, accepted, then refused because it was
    /// already claimed. Only the accepted try may change the balances, open the reward dialog and
    /// drop the mail from the cache.
    /// </summary>
    [Fact]
    public void A_claim_pays_once_and_a_refused_or_failed_claim_pays_nothing_keeps_the_mail_and_prompts()
    {
        using var w = new SocialWorld(server);
        var user = w.Runtime.GetUserData();
        string id = w.Server.Server.AddSystemMail(w.Me.UserId, "Gift", "For you", [("coin", 100), ("hint1", 2)]);
        Fetch(w, r => Mail.RefreshMailBoxByType("receive_box", r));
        var mail = Mail.maillist["receive_box"].Single(m => m.Id == id);
        var rewards = new List<SceneEvents.OpenRewardDialog>();
        var prompts = new List<string>();
        EventManager.Instance!.Listen<SceneEvents.OpenRewardDialog>(e => rewards.Add(e));
        EventManager.Instance!.Listen<UIEvents.ShowPromptText>(e => prompts.Add(e.text ?? ""));
        var button = new SceneObject("claim").AddComponent<Button>();
        int coins = user.Coin, hints = user.BoosterCount(BoosterType.Hint1);

        // A fault with code 1: nothing paid, prompt, the mail stays, the button is enabled again.
        w.Server.Server.Faults.Next("mail/set", Fault.Code1);
        Mail.ClaimAttachments(mail, button, null);
        // No frame has run yet, so the button is disabled by the call itself and stays so until
        // the answer, whichever way it goes.
        Assert.False(button.Interactable);
        Assert.True(w.Pump(() => prompts.Count == 1));
        Assert.True(button.Interactable);
        Assert.Equal((coins, hints), (user.Coin, user.BoosterCount(BoosterType.Hint1)));
        Assert.Contains(mail, Mail.maillist["receive_box"]);
        Assert.Empty(rewards);

        int before = ProductAnalytics.Instance.Events.Count;
        bool completed = false;
        // Cloned before the claim succeeds, as a separate object with the same id that can be
        // claimed again after the cache has dropped the original.
        var copy = mail.Clone();
        Mail.ClaimAttachments(mail, button, () => completed = true);
        Assert.True(w.Pump(() => rewards.Count == 1));
        Assert.True(button.Interactable);
        Assert.Equal((coins + 100, hints + 2), (user.Coin, user.BoosterCount(BoosterType.Hint1)));
        var r = rewards[0];
        // The event lists the paid amounts by kind: 100 coins and 2 of hint1, zero for the rest,
        // both display flags off.
        Assert.Equal((100, 0, 2, 0, 0, false, false), (r.coin, r.diamond, r.hint1, r.hint2, r.hint3, r.useTips, r.needBoxAnim));
        // The test takes the part of the reward dialog and calls the completion itself. That the
        // callback given to the claim is passed along in the event shows in the completed flag.
        r.OnComplete!();
        Assert.True(completed);
        Assert.DoesNotContain(mail, Mail.maillist["receive_box"]);
        var logged = ProductAnalytics.Instance.Events.Skip(before).Single(e => e.Name == "mail_receive");
        Assert.Equal(("rewards", "Gift", id), ((string)logged["mail_type"]!, (string)logged["mail_title"]!, (string)logged["mail_id"]!));

        // The same mail again (a second device, a stale row): the server refuses with 409, nothing is paid.
        Mail.ClaimAttachments(copy, button, null);
        Assert.True(w.Pump(() => prompts.Count == 2));
        Assert.Equal((coins + 100, hints + 2), (user.Coin, user.BoosterCount(BoosterType.Hint1)));
        Assert.Single(rewards);
        Assert.True(button.Interactable);
        // A refusal as already claimed shows the same translated text as the earlier fault, so the
        // player cannot tell the two apart by the prompt.
        Assert.All(prompts, p => Assert.Equal(LocalizationManager.Instance!.Translate("TID_NO_INTERNET"), p));
    }
}
