/*
 * Checks FriendManager against a loopback game server through a SocialWorld, looking at three
 * things: what a callback was given, what body was sent, and what the friend lists hold
 * afterwards. A test builds its world, creates other players on the server through a plain client,
 * calls the manager, and pumps the host until an Answers collector has received something. Faults
 * and canned replies are queued per endpoint for the next request, so they must be queued just
 * before the call they are meant for, and earlier calls to that endpoint must have ended. The
 * server comes from a class fixture and is shared between the tests, so guests made by one test
 * can still be there for another.
 */
using System.Text.Json.Nodes;
using Quilmere.GameServer;
using Quilmere.Tests.Core.Start;
using static Quilmere.Tests.Social.ServerPlayers;

namespace Quilmere.Tests.Social;

/// <summary>The friend model against the loopback game server: the five calls, their faults and the cache.</summary>
public sealed class FriendManagerTests(StartServerFixture server) : IClassFixture<StartServerFixture>
{
    /// <summary>
    /// Looked up on each use, not stored, so a test talks to the manager that is current after its
    /// own SocialWorld has been built.
    /// </summary>
    private static FriendManager Friends => FriendManager.Instance!;

    /// <summary>Queues one fault on the endpoint; a held reply is outlasted by stepping past the call's time-out.</summary>
    private static void Inject(SocialWorld w, string endpoint, Fault fault, IReadOnlyList<string>? omit = null) =>
        w.Server.Server.Faults.Next(endpoint, fault, omitKeys: omit);

    /// <summary>
    /// Waits for the answer to a faulted call; use it right after the call, since the steps are
    /// counted from here. For a held reply the clock goes to 0.2 s before the time-out, where no
    /// answer may have come, and then 0.4 s on. With a limit of 10 s that means looking at 9.8 s
    /// and again from 10.2 s. The other faults need no stepping and go straight to the pump.
    /// </summary>
    private static void AwaitAnswer(SocialWorld w, Fault fault, double timeout, Func<bool> answered)
    {
        if (fault == Fault.Delay)
        {
            w.Host.StepSeconds(timeout - 0.2);
            Assert.False(answered(), "answered before its time-out");
            w.Host.StepSeconds(0.4);
        }
        Assert.True(w.Pump(answered), w.Host.Logs.AllText);
    }

    /// <summary>
    /// The second value is handed to Inject as the list of keys to leave out. It is null in these
    /// rows, so OmitKeys falls back to its widest form.
    /// </summary>
    public static TheoryData<Fault, string[]?> FailingReplies => new()
    {
        { Fault.Drop, null },
        { Fault.Delay, null },
        { Fault.NotJson, null },
        { Fault.Code1, null },
        { Fault.OmitKeys, null }, // no "result" at all
    };

    /// <summary>
    /// Makes four list calls in one world, and each step relies on the cache the step before it
    /// left, so the order of the blocks matters.
    /// </summary>
    [Fact]
    public void A_group_list_fills_the_cache_in_the_server_order_and_each_reply_shape_answers_as_it_should()
    {
        using var w = new SocialWorld(server);
        using var client = w.Client();
        var me = w.Me;
        var bo = NewGuest(client);
        var cy = NewGuest(client);
        Profile(client, bo, "Bo", 4, 12);
        Profile(client, cy, "Cy", 5, 30);
        MakeFriends(client, bo, me);
        MakeFriends(client, cy, me);

        // The first flag says the call succeeded, the second that the reply held the asked group.
        // The second does not mean the group has members: the empty group at the end still gives
        // (true, true).
        var a = new Answers<(bool, bool)>();
        Friends.GetOrdinaryFriends((ok, has) => a.On((ok, has)));
        Assert.True(w.Pump(() => a.Count > 0));
        Assert.Equal((true, true), a.Single);
        var sent = Assert.Single(w.Proxy.For("friend/list"));
        Assert.Equal(me.Token, sent.Header("token"));
        // Compared as text, so an extra key or a different name in the body fails the test.
        Assert.Equal("""{"group_name":"ordinary"}""", w.Sent("friend/list")[0].ToJsonString());
        Assert.Equal(2, Friends.OrdinaryFriendCount);
        Assert.Equal(50, Friends.OrdinaryFriendLimitCount);
        var names = new[] { 0, 1 }.Select(i => Friends.GetFriendDataByIndex("ordinary", i)!).ToList();
        // Ids are sorted on both sides, so the check holds whichever friend comes first; Bo is
        // then picked by id, not by index.
        Assert.Equal(new[] { bo.UserId, cy.UserId }.Order(), names.Select(f => f.UserId).Order());
        var boData = names.Single(f => f.UserId == bo.UserId);
        Assert.Equal(("Bo", 4, 12), (boData.NickName, boData.AvatarId, boData.CurrentLevel));
        // With two friends, index 2 is one past the end and gives null, not an exception. A group
        // that was never listed behaves the same way and counts 0.
        Assert.Null(Friends.GetFriendDataByIndex("ordinary", 2));
        Assert.Null(Friends.GetFriendDataByIndex("facebook", 0));
        Assert.Equal(0, Friends.FaceBookFriendCount);

        // The reply lacks the asked group: answered ok without friends, and the cache keeps what it knew.
        Inject(w, "friend/list", Fault.OmitKeys, ["ordinary"]);
        var missing = new Answers<(bool, bool)>();
        Friends.GetOrdinaryFriends((ok, has) => missing.On((ok, has)));
        Assert.True(w.Pump(() => missing.Count > 0));
        Assert.Equal((true, false), missing.Single);
        Assert.Equal(2, Friends.OrdinaryFriendCount);

        // No "info": the group is stored with a limit of 0. No "avatar": id and name kept, avatar and level 0.
        Inject(w, "friend/list", Fault.OmitKeys, ["info", "avatar"]);
        var partial = new Answers<(bool, bool)>();
        Friends.GetOrdinaryFriends((ok, has) => partial.On((ok, has)));
        Assert.True(w.Pump(() => partial.Count > 0));
        Assert.Equal((true, true), partial.Single);
        Assert.Equal(0, Friends.OrdinaryFriendLimitCount);
        var bare = Friends.GetFriendDataByIndex("ordinary", 0)!;
        Assert.False(string.IsNullOrEmpty(bare.UserId));
        Assert.NotEqual("", bare.NickName);
        Assert.Equal((0, 0), (bare.AvatarId, bare.CurrentLevel));
        // One entry for each of the two friends without an avatar, but a single entry for the
        // missing "info", which belongs to the whole group.
        Assert.Equal(2, w.LogCount(FriendData.EncodeError));
        Assert.Equal(1, w.LogCount("Friend list info encode error"));

        // An empty group empties the cache and still answers (true, true).
        Call(client, me, "friend/delete", new JsonObject { ["friend_type"] = "ordinary", ["friend_id"] = bo.UserId });
        Call(client, me, "friend/delete", new JsonObject { ["friend_type"] = "ordinary", ["friend_id"] = cy.UserId });
        // Both deletes went straight to the server, past the manager, so the cache can only learn
        // of them from this new list call.
        var empty = new Answers<(bool, bool)>();
        Friends.GetOrdinaryFriends((ok, has) => empty.On((ok, has)));
        Assert.True(w.Pump(() => empty.Count > 0));
        Assert.Equal((true, true), empty.Single);
        Assert.Equal(0, Friends.OrdinaryFriendCount);
        // The limit is taken from each reply: it fell to 0 when "info" was missing and returns to
        // 50 now that it is there again.
        Assert.Equal(50, Friends.OrdinaryFriendLimitCount);
    }

    /// <summary>
    /// Fills both caches with good replies first, then fails four different calls one after the
    /// other. Starting from filled lists is what lets the last two checks tell "left alone" from
    /// "was empty anyway".
    /// </summary>
    [Theory]
    [MemberData(nameof(FailingReplies))]
    public void Every_failed_list_find_sample_and_visit_answers_false_once_and_leaves_the_cache(Fault fault, string[]? omit)
    {
        using var w = new SocialWorld(server);
        using var client = w.Client();
        var bo = NewGuest(client);
        Profile(client, bo, "Bo", 2, 3);
        MakeFriends(client, bo, w.Me);
        NewGuest(client); // someone to suggest
        var listed = new Answers<(bool, bool)>();
        Friends.GetOrdinaryFriends((ok, has) => listed.On((ok, has)));
        // Both good calls must be answered before the first fault is queued, or the fault could
        // hit one of them instead of the call under test.
        var sampled = new Answers<(bool, bool)>();
        Friends.GetRandomFriends((ok, has) => sampled.On((ok, has)));
        Assert.True(w.Pump(() => listed.Count > 0 && sampled.Count > 0));
        // Kept as a baseline because the number of suggestions depends on which guests the shared
        // server already has.
        int strangers = Friends.StrangerCount;
        Assert.True(strangers > 0);

        var list = new Answers<(bool, bool)>();
        Inject(w, "friend/list", fault, omit);
        Friends.GetFriendList("ordinary", (ok, has) => list.On((ok, has)));
        // List and sample are measured against ListTimeout, find and visit against CallTimeout.
        // Passing the wrong one would break the held-reply case, which looks just before and just
        // after the limit.
        AwaitAnswer(w, fault, FriendManager.ListTimeout, () => list.Count > 0);

        var sample = new Answers<(bool, bool)>();
        Inject(w, "friend/sample", fault, omit);
        Friends.GetRandomFriends((ok, has) => sample.On((ok, has)));
        AwaitAnswer(w, fault, FriendManager.ListTimeout, () => sample.Count > 0);

        var find = new Answers<(bool, FriendData?)>();
        Inject(w, "user/find", fault, omit);
        Friends.FindFriendByUserId(bo.UserId, (ok, f) => find.On((ok, f)));
        AwaitAnswer(w, fault, FriendManager.CallTimeout, () => find.Count > 0);

        var room = new Answers<(bool, FriendRoomData?)>();
        Inject(w, "friend/data/get", fault, omit);
        Friends.GetFriendRoomData(bo.UserId, "ordinary", (ok, r) => room.On((ok, r)));
        AwaitAnswer(w, fault, FriendManager.CallTimeout, () => room.Count > 0);

        // The answers are read only after settling, so that a second callback arriving late would
        // be noticed.
        w.Settle();
        Assert.Equal((false, false), list.Single);
        Assert.Equal((false, false), sample.Single);
        Assert.Equal((false, (FriendData?)null), find.Single);
        Assert.Equal((false, (FriendRoomData?)null), room.Single);
        Assert.Equal(1, Friends.OrdinaryFriendCount);
        Assert.Equal(strangers, Friends.StrangerCount);
    }

    /// <summary>
    /// A null fault is the healthy case, where the server takes the delete; the other rows expect
    /// false and an untouched list.
    /// </summary>
    [Theory]
    [InlineData(Fault.Drop)]
    [InlineData(Fault.Code1)]
    [InlineData(null)]
    public void A_delete_removes_that_very_friend_only_when_the_server_took_it(Fault? fault)
    {
        using var w = new SocialWorld(server);
        using var client = w.Client();
        var bo = NewGuest(client);
        var cy = NewGuest(client);
        MakeFriends(client, bo, w.Me);
        MakeFriends(client, cy, w.Me);
        var listed = new Answers<(bool, bool)>();
        Friends.GetOrdinaryFriends((ok, has) => listed.On((ok, has)));
        Assert.True(w.Pump(() => listed.Count > 0));
        // Takes the very object held in the cache, found by id because either index may hold it.
        // The last check compares by reference and needs this instance.
        var victim = Enumerable.Range(0, 2).Select(i => Friends.GetFriendDataByIndex("ordinary", i)!).Single(f => f.UserId == bo.UserId);

        if (fault != null) Inject(w, "friend/delete", fault.Value);
        var answers = new Answers<bool>();
        Friends.DeletFriend(victim, "ordinary", answers.On);
        Assert.True(w.Pump(() => answers.Count > 0));
        w.Settle();
        bool done = fault == null;
        Assert.Equal(done, answers.Single);
        // The id is put in with Replace because the raw string is full of literal braces.
        Assert.Equal("""{"friend_type":"ordinary","friend_id":"BO"}""".Replace("BO", bo.UserId), w.Sent("friend/delete")[0].ToJsonString());
        Assert.Equal(done ? 1 : 2, Friends.OrdinaryFriendCount);
        // After a failure the same instance must still be listed; after a success the one friend
        // left must be another. The range follows the current count, so the index stays valid in
        // both cases.
        Assert.Equal(!done, Enumerable.Range(0, Friends.OrdinaryFriendCount).Any(i => ReferenceEquals(Friends.GetFriendDataByIndex("ordinary", i), victim)));
    }

    /// <summary>
    /// Separates three outcomes: (true, player) when found, (true, null) when the server knows no
    /// such player, and (false, null) when the answer cannot be read.
    /// </summary>
    [Fact]
    public void Find_answers_the_player_or_nobody_and_an_unreadable_answer_is_a_failure()
    {
        using var w = new SocialWorld(server);
        using var client = w.Client();
        var bo = NewGuest(client);
        Profile(client, bo, "Bo", 7, 44);

        // Two searches are under way together, so the sent body is looked for among all requests
        // further down, not at a fixed position.
        var found = new Answers<(bool, FriendData?)>();
        Friends.FindFriendByUserId(bo.UserId, (ok, f) => found.On((ok, f)));
        var nobody = new Answers<(bool, FriendData?)>();
        Friends.FindFriendByUserId("no-such-player", (ok, f) => nobody.On((ok, f)));
        Assert.True(w.Pump(() => found.Count > 0 && nobody.Count > 0));
        var (ok, f) = found.Single;
        Assert.True(ok);
        Assert.Equal((bo.UserId, "Bo", 7, 44), (f!.UserId, f.NickName, f.AvatarId, f.CurrentLevel));
        Assert.Equal((true, (FriendData?)null), nobody.Single);
        Assert.Contains($$"""{"type":"id","user_id":"{{bo.UserId}}"}""", w.Sent("user/find").Select(b => b.ToJsonString()));

        // Without "is_find" the reply cannot say whether there was a player. It must count as a
        // failure with DecodeError logged, not as "nobody found".
        Inject(w, "user/find", Fault.OmitKeys, ["is_find"]);
        var unreadable = new Answers<(bool, FriendData?)>();
        Friends.FindFriendByUserId(bo.UserId, (o, x) => unreadable.On((o, x)));
        Assert.True(w.Pump(() => unreadable.Count > 0));
        Assert.Equal((false, (FriendData?)null), unreadable.Single);
        Assert.Contains(FriendManager.DecodeError, w.Host.Logs.Messages);
        // A found player is only handed to the callback; searching does not add anyone to the
        // friend list.
        Assert.Equal(0, Friends.OrdinaryFriendCount);
    }

    [Fact]
    public void Suggestions_replace_the_last_sample_outlive_Init_and_the_cache_queries_read_them()
    {
        using var w = new SocialWorld(server);
        using var client = w.Client();
        // Two fresh guests guarantee the lower bound of 2 in the range check below; guests left by
        // other tests may raise the number, up to 10.
        NewGuest(client);
        NewGuest(client);
        Assert.Equal(0, Friends.StrangerCount);
        Assert.Null(Friends.GetStrangerDataByIndex(0));

        var sample = new Answers<(bool, bool)>();
        Friends.GetRandomFriends((ok, has) => sample.On((ok, has)));
        Assert.True(w.Pump(() => sample.Count > 0));
        Assert.Equal((true, true), sample.Single);
        Assert.Equal("{}", w.Sent("friend/sample")[0].ToJsonString());
        int n = Friends.StrangerCount;
        Assert.InRange(n, 2, 10);
        Assert.DoesNotContain(Enumerable.Range(0, n), i => Friends.GetStrangerDataByIndex(i)!.UserId == w.Me.UserId);

        // Remembers the second entry to show that a delete closes the gap: with n = 2, removing
        // index 0 leaves one entry, and the old index 1 is now index 0. An index past the end, n +
        // 5, changes nothing.
        var second = Friends.GetStrangerDataByIndex(1);
        Friends.DeleteStrangerByIndex(0);
        Friends.DeleteStrangerByIndex(n + 5);
        Assert.Equal(n - 1, Friends.StrangerCount);
        Assert.Same(second, Friends.GetStrangerDataByIndex(0));

        Friends.Init();
        Assert.Equal(n - 1, Friends.StrangerCount);
        // A known group without entries counts 0, while a type without a cached list, such as
        // "request" or the empty string, gives -1.
        foreach (var (type, count) in new[] { ("ordinary", 0), ("facebook", 0), ("stranger", n - 1), ("request", -1), ("", -1), ("x", -1) })
            Assert.Equal(count, Friends.GetFriendCountByType(type));

        // A sample with nobody in it still replaces the list.
        w.Proxy.ReplyNext("friend/sample", """{"code":0,"result":{"user_list":[]}}""");
        // Unlike an empty friend group, an empty sample answers (true, false). The reply is canned
        // because the real server has guests to suggest.
        var none = new Answers<(bool, bool)>();
        Friends.GetRandomFriends((ok, has) => none.On((ok, has)));
        Assert.True(w.Pump(() => none.Count > 0));
        Assert.Equal((true, false), none.Single);
        Assert.Equal(0, Friends.StrangerCount);
    }

    [Fact]
    public void A_visit_reads_the_current_room_or_a_bare_one_and_the_cleaning_state()
    {
        using var w = new SocialWorld(server);
        using var client = w.Client();
        var bo = NewGuest(client);
        // The key "1", the room's "id" and "currentRoomID" in the save must agree, since the visit
        // shows the room that the save names as current.
        var rooms = new JsonObject
        {
            ["1"] = new JsonObject
            {
                ["roomName"] = "Hall", ["id"] = 1,
                ["slotData"] = new JsonObject { ["sofa"] = new JsonObject { ["furnitureLabel"] = "B", ["watchedAds"] = false, ["costDiamond"] = false } },
            },
        };
        // The 999 coins are a marker: if the visited save leaked into the player's own record, the
        // coin check at the end would find them.
        Profile(client, bo, "Bo", 1, 9, new JsonObject { ["version"] = 3, ["currentRoomID"] = 1, ["roomDatas"] = rooms, ["coin"] = 999 });
        var cy = NewGuest(client); // never uploaded a save
        long localVersion = w.Runtime.GetUserData().Version;

        var visit = new Answers<(bool, FriendRoomData?)>();
        Friends.GetFriendRoomData(bo.UserId, "request", (ok, r) => visit.On((ok, r)));
        var bare = new Answers<(bool, FriendRoomData?)>();
        Friends.GetFriendRoomData(cy.UserId, "ordinary", (ok, r) => bare.On((ok, r)));
        Assert.True(w.Pump(() => visit.Count > 0 && bare.Count > 0), w.Host.Logs.AllText);

        // Keyed by user because the two visits run together and their order is not relied on. The
        // "request" type given for Bo goes out as "stranger"; "ordinary" is sent unchanged.
        var types = w.Sent("friend/data/get").ToDictionary(b => b["user_id"]!.GetValue<string>(), b => b["type"]!.GetValue<string>());
        Assert.Equal(("stranger", "ordinary"), (types[bo.UserId], types[cy.UserId]));
        var (ok, data) = visit.Single;
        Assert.True(ok);
        Assert.Equal((1, "Hall", "B"), (data!.roomData.id, data.roomData.roomName, data.roomData.slotData["sofa"].furnitureLabel));
        Assert.False(data.isCleaned);
        Assert.InRange(data.cleanType, 1, 3);
        // The reward is ten coins per dirt level, so level 2 pays 20.
        Assert.Equal(data.cleanType * 10, data.cleanRewardCount);
        Assert.Equal((5, 0), (data.totalCleanTime, data.cleanedTime));

        var (bareOk, empty) = bare.Single;
        Assert.True(bareOk);
        int slots = TableManager.Instance.GetRoomByID(1)!.SlotIdList.Count;
        // Assert.All passes on an empty collection, so a table without slots has to fail here. A
        // player without a save gets room 1 with every slot of the table labelled "D".
        Assert.True(slots > 0);
        Assert.Equal((1, "", slots), (empty!.roomData.id, empty.roomData.roomName, empty.roomData.slotData.Count));
        Assert.All(empty.roomData.slotData.Values, s => Assert.Equal("D", s.furnitureLabel));

        // A cleaned room: -1 and 0 whatever the other keys say. No "action_data": a failure.
        w.Proxy.ReplyNext("friend/data/get", """
            {"code":0,"result":{"gamedata":null,"action_data":{"is_cleaned":true,"clean_type":2,"clean_reward_coin":20,"sum_clean_times":5,"cleaned_times":4}}}
            """);
        var cleaned = new Answers<(bool, FriendRoomData?)>();
        Friends.GetFriendRoomData(bo.UserId, "ordinary", (o, r) => cleaned.On((o, r)));
        // Waits before queueing the next fault on the same endpoint, so that this call gets the
        // canned reply and only the following one the fault.
        Assert.True(w.Pump(() => cleaned.Count > 0));
        Inject(w, "friend/data/get", Fault.OmitKeys, ["action_data"]);
        var noAction = new Answers<(bool, FriendRoomData?)>();
        Friends.GetFriendRoomData(bo.UserId, "ordinary", (o, r) => noAction.On((o, r)));
        Assert.True(w.Pump(() => cleaned.Count > 0 && noAction.Count > 0));
        var c = cleaned.Single.Item2!;
        // The reply says type 2 and 20 coins, but is_cleaned turns these into -1 and 0; the counts
        // 5 and 4 are kept as sent.
        Assert.Equal((true, -1, 0, 5, 4), (c.isCleaned, c.cleanType, c.cleanRewardCount, c.totalCleanTime, c.cleanedTime));
        Assert.Equal((false, (FriendRoomData?)null), noAction.Single);

        // The visited record stays apart: the player's own record is neither changed nor uploaded.
        w.Settle();
        Assert.Equal(localVersion, w.Runtime.GetUserData().Version);
        Assert.NotEqual(999, w.Runtime.GetUserData().Coin);
        Assert.Empty(w.Proxy.For("data/update"));
    }
}
