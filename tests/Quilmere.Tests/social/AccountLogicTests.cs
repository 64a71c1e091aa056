/*
 * Drives the account logic through event messages, or by calling its methods directly, and checks
 * the installed account, the local record, the requests seen by the proxy and the log. Requests
 * are answered later, so a test sends, pumps the world until an answer is counted, and then
 * asserts; refusals and cancellations are answered at once and are read without pumping. Faults
 * and canned replies are queued before the request they are meant for. The server fixture is
 * shared by the tests, so they use fresh random identities where a new player is needed.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using common.events;
using game.controller;
using Quilmere.Engine;
using Quilmere.GameServer;
using Quilmere.Json;
using Quilmere.Tests.Core.Start;
using Quilmere.Tests.Data;
using static Quilmere.Tests.Social.ServerPlayers;

namespace Quilmere.Tests.Social;

/// <summary>Login, bind, upload and the account switch, driven by their messages against the loopback game server.</summary>
public sealed class AccountLogicTests(StartServerFixture server) : IClassFixture<StartServerFixture>
{
    /// <summary>
    /// Part of the log line written when a retry is scheduled. Tests count it to know that an
    /// attempt has failed and the wait has begun.
    /// </summary>
    private const string Retrying = "login not answered; trying again";

    /// <summary>
    /// Result collects the final answers, and First counts calls of the message's last callback.
    /// That callback is expected once per login, however many retries follow.
    /// </summary>
    private sealed class LoginProbe
    {
        public readonly Answers<bool> Result = new();
        public int First;
    }

    /// <summary>
    /// Returns before the reply is there, so the caller has to pump until Result has an answer. A
    /// retryTimes of 0 means one attempt, and -1 sets no limit.
    /// </summary>
    private static LoginProbe Login(AccountType type, string? identifier, int retryTimes, bool switchDialog = false)
    {
        var probe = new LoginProbe();
        EventManager.Instance!.Send(AccountEvents.RequestLoginEvent.Create(switchDialog, type, identifier, probe.Result.On, retryTimes, () => probe.First++));
        return probe;
    }

    /// <summary>
    /// Repeats the login of the current guest on its own device, which gives the same user unless a
    /// canned reply names another.
    /// </summary>
    private static LoginProbe LoginAgain(SocialWorld w, int retryTimes = 0, bool switchDialog = false) =>
        Login(AccountType.Guest, w.Runtime.GetAccount().Identifier, retryTimes, switchDialog);

    /// <summary>A bind of the Facebook identity the desktop sign-in now holds (its proof names it).</summary>
    private static Answers<bool> Bind(string identifier)
    {
        SocialSdk.Instance.Desktop.SetIdentity(identifier, "Ann Lee");
        var answers = new Answers<bool>();
        EventManager.Instance!.Send(AccountEvents.BindSocailEvent.Create(AccountType.Facebook, identifier, answers.On));
        return answers;
    }

    /// <summary>
    /// Must be called before the action under test, since only prompts shown after it are
    /// collected.
    /// </summary>
    private static List<string> Prompts(SocialWorld w)
    {
        var shown = new List<string>();
        EventManager.Instance!.Listen<UIEvents.ShowPromptText>(e => shown.Add(e.text ?? ""));
        return shown;
    }

    /// <summary>Leaves the loading screen behind, as once the player is in the game.</summary>
    private static void LeaveLoading(SocialWorld w)
    {
        var ui = UIManager.Instance!;
        // Clearing one loading dialog may uncover another or take some time, so it is tried up to
        // five times and then asserted.
        for (int i = 0; i < 5 && ui.GetTop(0) is MainLoadingDialog; i++)
        {
            ui.ClearAllDialogs();
            w.Settle(0.3);
        }
        Assert.IsNotType<MainLoadingDialog>(ui.GetTop(0));
        // Requests made while leaving the loading screen are dropped, so that later counts hold
        // only those of the account switch.
        w.World.HomeRequests.Clear();
    }

    /// <summary>
    /// Builds a valid new record and lays the given fields over it. Without a group, the record
    /// keeps the one GenNew gave it.
    /// </summary>
    private static UserData Record(long version, int coin, int? group = null)
    {
        var u = new UserData();
        u.GenNew();
        var json = new JSONObject();
        json.Add("version", version);
        json.Add("coin", coin);
        json.Add("nickname", "Ann");
        if (group != null) json.Add("groupId", group.Value);
        Assert.True(u.FromJSON(json));
        return u;
    }

    /// <summary>
    /// Does not set IsLogin: marking the account as logged in is left to the switch, and tests
    /// assert it afterwards.
    /// </summary>
    private static Account NewAccount(string userId, string token = "t-new")
    {
        var a = Account.Create();
        a.AccountType = AccountType.Guest;
        a.Identifier = "device-x";
        a.UserId = userId;
        a.Token = token;
        return a;
    }

    [Fact]
    public void A_login_sends_the_device_and_tables_without_token_and_installs_the_reply_before_the_sync()
    {
        using var w = new SocialWorld(server);
        var before = w.Runtime.GetAccount();
        // A friend of the old account, put in so the test can see that the login empties the list.
        FriendManager.Instance!.firendList["ordinary"] = new FirendList(new FriendListInfo(9), [new FriendData("Bo", "u-bo", 1, 1)]);
        bool? loggedInAtSync = null;
        // Keeps only the value at the first sync message. At that moment the new account is
        // installed but not yet marked as logged in.
        EventManager.Instance!.Listen<AccountEvents.SyncAccountSuccess>(_ => loggedInAtSync ??= w.Runtime.GetAccount().IsLogin);

        var probe = LoginAgain(w);
        Assert.True(w.Pump(() => probe.Result.Count > 0));
        Assert.True(probe.Result.Single);
        Assert.Equal(1, probe.First);

        var sent = Assert.Single(w.Proxy.For("user/login"));
        Assert.Null(sent.Header("token"));
        var expected = new JsonObject
        {
            ["type"] = "Guest", ["identifier"] = before.Identifier, ["platform"] = "android",
            ["configuration_version"] = LoadTableManager.Instance!.GetTableVersion(),
            ["configuration_group"] = w.Runtime.GetUserData().GroupId,
        };
        // Compared as text, so an additional field or another order of fields fails too.
        Assert.Equal(expected.ToJsonString(), w.Sent("user/login")[0].ToJsonString());

        var now = w.Runtime.GetAccount();
        // The login installs a new account object, so a reference taken before it goes stale.
        Assert.NotSame(before, now);
        Assert.Equal(before.UserId, now.UserId);
        Assert.NotEqual(before.Token, now.Token);
        Assert.Equal(false, loggedInAtSync);
        Assert.True(now.IsLogin);
        Assert.Equal(now.UserId, NativeActivity.Instance.CallsOf("SetGAUserId").Last().Args[0]);
        Assert.Equal(0, FriendManager.Instance.OrdinaryFriendCount);
        // The reply holds the token: the log has its code and length only.
        Assert.Contains(w.Host.Logs.Messages, m => m.Contains("login reply: code 0, ", StringComparison.Ordinal));
        Assert.DoesNotContain(now.Token!, w.Host.Logs.AllText);
    }

    /// <summary>
    /// With -1, three dropped logins are followed by a fourth that succeeds. With 2, the first
    /// attempt and two retries use up the three faults and the answer is false. The last three rows
    /// allow retries, but the server did reply, so one login is sent and no more.
    /// </summary>
    public static TheoryData<Fault, int, int, int, bool> Outcomes => new()
    {
        // fault, retry count, faults queued, logins sent, answer
        { Fault.Drop, -1, 3, 4, true },
        { Fault.Drop, 2, 3, 3, false },
        { Fault.Drop, 0, 1, 1, false },
        { Fault.Delay, 1, 1, 2, true },
        { Fault.NotJson, 3, 1, 1, false },
        { Fault.Code1, 3, 1, 1, false },
        { Fault.OmitKeys, 3, 1, 1, false },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Transport_failures_retry_every_ten_seconds_while_the_count_allows_and_refusals_never(Fault fault, int retries, int faults, int sent, bool answer)
    {
        using var w = new SocialWorld(server);
        var before = w.Runtime.GetAccount();
        server.Server.Faults.Next("user/login", fault, faults, omitKeys: fault == Fault.OmitKeys ? ["token"] : null);
        var probe = LoginAgain(w, retries);

        // Each pass follows one attempt: it is sent, then it either ends the login or logs a
        // retry. For a drop with 2 retries, passes 1 and 2 log a retry and pass 3 gets the answer
        // false.
        for (int attempt = 1; probe.Result.Count == 0; attempt++)
        {
            Assert.True(attempt <= sent, "more logins than expected");
            Assert.True(w.Pump(() => w.Proxy.For("user/login").Count == attempt), w.Host.Logs.AllText);
            // A delayed reply fails only through the request timeout. Nothing may happen 0.2 s
            // before it, and the next 0.4 s step goes past it.
            if (fault == Fault.Delay && attempt <= faults)
            {
                w.Host.StepSeconds(AccountLogic.RequestTimeout - 0.2);
                Assert.Equal(0, w.LogCount(Retrying) + probe.Result.Count);
                w.Host.StepSeconds(0.4);
            }
            Assert.True(w.Pump(() => probe.Result.Count > 0 || w.LogCount(Retrying) == attempt), w.Host.Logs.AllText);
            Assert.Equal(1, probe.First);
            if (probe.Result.Count > 0) break;
            // The retry waits its ten seconds.
            w.Host.StepSeconds(AccountLogic.RetryInterval - 0.2);
            // Just before the interval ends no further login may have gone out; the step after
            // this crosses the limit.
            Assert.Equal(attempt, w.Proxy.For("user/login").Count);
            w.Host.StepSeconds(0.4);
        }

        // Waits longer than one more interval, so a retry sent after the final answer would show
        // up in the counts below.
        w.Host.StepSeconds(AccountLogic.RetryInterval + 1);
        w.Settle();
        Assert.Equal(answer, probe.Result.Single);
        Assert.Equal(1, probe.First);
        Assert.Equal(sent, w.Proxy.For("user/login").Count);
        // A failed login leaves the very same account object in place.
        if (!answer) Assert.Same(before, w.Runtime.GetAccount());
    }

    /// <summary>
    /// In these rows the server wins when its version is higher, or when the old account was not
    /// offline and the user differs. That is why the Guest row wins with -5, while an offline
    /// player with an equal version keeps the local record.
    /// </summary>
    public static TheoryData<AccountType, bool, long, bool> MergeRows => new()
    {
        // old account type, same user id, server version minus local version, server wins
        { AccountType.Offline, false, 0, false },
        { AccountType.Offline, false, 1, true },
        { AccountType.Guest, false, -5, true },
        { AccountType.Facebook, true, 0, false },
        { AccountType.Guest, true, 1, true },
    };

    [Theory]
    [MemberData(nameof(MergeRows))]
    public void The_account_switch_keeps_or_replaces_the_record_by_the_merge_table(AccountType oldType, bool sameUser, long delta, bool serverWins)
    {
        using var w = new SocialWorld(server);
        LeaveLoading(w);
        var prompts = Prompts(w);
        var old = w.Runtime.GetAccount();
        old.AccountType = oldType;
        var local = w.Runtime.GetUserData();
        local.Nickname = "Ann";
        local.Coin = 111;
        long localVersion = local.Version;
        string newId = sameUser ? old.UserId! : "someone-else";
        var answers = new Answers<bool>();
        // The merge is the first change the switch makes; later ones belong to the sync's listeners.
        long? merged = null;
        local.AddDirtyListener(() => merged ??= local.Version);

        // The new record has the local group, so no tables need reloading and the answer is there
        // when the call returns.
        w.Runtime.GetComponentInChildren<AccountLogic>()!.ChangeAccount(true, NewAccount(newId), Record(localVersion + delta, 222, local.GroupId), false, answers.On, null);

        Assert.True(answers.Single);
        // The winning record is copied into the existing object, so references held elsewhere stay
        // valid.
        Assert.Same(local, w.Runtime.GetUserData());
        Assert.Equal(serverWins ? 222 : 111, local.Coin);
        // The merge itself adds one to the winning version. From a local version of 10, a server
        // record one higher ends at 12, and a kept local record at 11.
        Assert.Equal((serverWins ? localVersion + delta : localVersion) + 1, merged);
        string synced = LocalizationManager.Instance!.Translate(AccountLogic.SyncedWithCloudText);
        Assert.Equal(serverWins ? [synced] : [], prompts);
        Assert.Equal(newId, w.Runtime.GetAccount().UserId);
        Assert.True(w.Runtime.GetAccount().IsLogin);
        Assert.Equal(serverWins ? 1 : 0, w.World.HomeRequests.Count);

        // Progress another user's record replaces is kept beside the save.
        var kept = Directory.GetFiles(Paths.PersistentDataPath, "userdata.dat.replaced-*");
        // A copy is kept only when another user's record wins. A newer record of the same user
        // replaces the local one without a copy.
        Assert.Equal(serverWins && !sameUser ? 1 : 0, kept.Length);
        if (kept.Length == 1)
        {
            Assert.Equal(111, FileUtilEx.ReadJSON(kept[0], true)!["coin"]!.AsInt);
            Assert.Contains(w.Host.Logs.Messages, m => m.Contains(Path.GetFileName(kept[0]), StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_record_the_server_did_not_have_is_version_zero_and_dates_the_player_from_the_server_clock()
    {
        using var w = new SocialWorld(server);
        var local = w.Runtime.GetUserData();
        // Two canned replies are queued and used in order by the two logins below. The first has a
        // record without a version, the second has no record at all.
        w.Proxy.ReplyNext("user/login", SocialWorld.LoginReply(w.Runtime.GetAccount().UserId!, "t-unversioned", gamedata: """{"coin":5}"""));
        w.Proxy.ReplyNext("user/login", SocialWorld.LoginReply("another-user", "t-null", gamedata: "null"));
        var first = LoginAgain(w);
        Assert.True(w.Pump(() => first.Result.Count > 0));
        // Same user, an unversioned copy: local stays (local version above 0) and the creation time is the server's.
        Assert.True(first.Result.Single);
        Assert.NotEqual(5, local.Coin);
        Assert.InRange((local.CreatedTimestamp - w.Runtime.GetServerTimeUTC()).Duration(), TimeSpan.Zero, TimeSpan.FromSeconds(5));

        // Another user with nothing on the server: the fresh record of version 0 replaces the local one.
        var high = new JSONObject();
        // A local version of 1000 would beat version 0 if only numbers counted, so this shows that
        // the change of user decides.
        high.Add("version", 1000);
        Assert.True(local.FromJSON(high));
        local.Coin = 4242;
        var second = LoginAgain(w);
        Assert.True(w.Pump(() => second.Result.Count > 0));
        Assert.True(second.Result.Single);
        Assert.NotEqual(4242, local.Coin);
        Assert.Equal("another-user", w.Runtime.GetAccount().UserId);
        // The count goes on from the server's version 0 and not from 1000; the small range leaves
        // room for changes made after the merge.
        Assert.InRange(local.Version, 1, 10);
        Assert.Single(Directory.GetFiles(Paths.PersistentDataPath, "userdata.dat.replaced-*"));
    }

    /// <summary>
    /// The gzip stream has to be closed before the bytes are read, because its last block and
    /// trailer are written only then.
    /// </summary>
    private static string Gzip(JSONNode doc)
    {
        var mem = new MemoryStream();
        using (var gz = new GZipStream(mem, CompressionLevel.Fastest, leaveOpen: true))
            gz.Write(Encoding.UTF8.GetBytes(doc.ToString()));
        return Convert.ToBase64String(mem.ToArray());
    }

    [Fact]
    public void New_tables_of_the_reply_are_applied_before_the_end_and_reopen_home_and_data_without_the_flag_is_ignored()
    {
        using var w = new SocialWorld(server);
        LeaveLoading(w);
        var tables = LoadTableManager.Instance!;
        int version = tables.GetTableVersion();
        var doc = TableFixtures.BuiltIn();
        var cfg = doc["game_config"]!["data"]![0]!;
        // Changes the last column of the first game_config row, which supplies the default
        // nickname. The new name then shows whether the table was applied.
        cfg[cfg.Count - 1] = JSONString.FromRaw("Sprout");
        doc["version"] = JSONString.FromRaw((version + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        string gz = Gzip(doc);
        var account = w.Runtime.GetAccount();
        // Counts over both logins, so the single clear expected at the end also covers the ignored
        // reply.
        int clears = 0;
        EventManager.Instance!.Listen<RoomLogicEvents.ClearRoomAssets>(_ => clears++);

        // The flag false: the data is not read; nothing reloads and home stays.
        w.Runtime.GetUserData().Nickname = ProjectConfig.DEFAULT_NICKNAME;
        // The extra text starts with a comma because it is appended to the fields of the reply.
        // The space before the closing quotes is needed, since a raw string can't end in a quote
        // directly before its delimiter.
        w.Proxy.ReplyNext("user/login", SocialWorld.LoginReply(account.UserId!, "t1", extra: $$""","shoud_update_configuration":false,"new_configuration_data":"{{gz}}" """));
        var ignored = LoginAgain(w);
        Assert.True(w.Pump(() => ignored.Result.Count > 0));
        Assert.True(ignored.Result.Single);
        Assert.Equal(version, tables.GetTableVersion());
        Assert.Empty(w.World.HomeRequests);

        // Only a player who still has the default nickname takes the new one from the tables, so
        // it is set again before the second login.
        w.Runtime.GetUserData().Nickname = ProjectConfig.DEFAULT_NICKNAME;
        w.Proxy.ReplyNext("user/login", SocialWorld.LoginReply(account.UserId!, "t2", extra: $$""","shoud_update_configuration":true,"new_configuration_data":"{{gz}}" """));
        var applied = LoginAgain(w);
        Assert.True(w.Pump(() => applied.Result.Count > 0), w.Host.Logs.AllText);
        Assert.True(applied.Result.Single);
        Assert.Equal(version + 1, tables.GetTableVersion());
        Assert.Equal("Sprout", w.Runtime.GetUserData().Nickname);
        Assert.Equal(1, clears);
        // -1 asks for the highest unlocked room, which the message takes when it is made.
        Assert.Equal((w.Runtime.GeMaxUnlockRoomId(), (string?)null, true), Assert.Single(w.World.HomeRequests) is var h ? (h.roomID, h.startPlotID, h.autoPlayStory) : default);
    }

    [Fact]
    public void A_group_change_after_the_parse_began_reloads_the_tables_and_reopens_home_but_not_over_the_loading_screen()
    {
        using var w = new SocialWorld(server);
        var logic = w.Runtime.GetComponentInChildren<AccountLogic>()!;
        var local = w.Runtime.GetUserData();
        int group = local.GroupId;
        int other = group == 0 ? 1 : 0;
        // A precondition of this test: a change of group calls for a reload only once the tables
        // have begun to be parsed.
        Assert.True(LoadTableManager.Instance!.StartedAnalysisTable);

        // A kept local record keeps its group, whatever group the server's copy has: nothing reloads, home stays.
        LeaveLoading(w);
        var kept = new Answers<bool>();
        // Same user with version 0, so the local record is kept and the other group in the
        // server's copy must have no effect.
        logic.ChangeAccount(false, NewAccount(w.Runtime.GetAccount().UserId!), Record(0, 1, other), false, kept.On, null);
        Assert.True(w.Pump(() => kept.Count > 0));
        Assert.Equal(group, local.GroupId);
        Assert.Empty(w.World.HomeRequests);

        // The server's record wins with another group: the tables are reloaded for it, and home reopens.
        var changed = new Answers<bool>();
        logic.ChangeAccount(false, NewAccount("another-user"), Record(local.Version + 10, 1, other), false, changed.On, null);
        Assert.True(w.Pump(() => changed.Count > 0));
        Assert.True(changed.Single);
        Assert.Equal(other, local.GroupId);
        Assert.Equal(other, LoadTableManager.CurrentGroupId());
        Assert.Single(w.World.HomeRequests);

        // The loading dialog on top: the same switch reopens nothing.
        w.World.HomeRequests.Clear();
        UIManager.Instance!.PushDialog<MainLoadingDialog>(MainLoadingDialog.ResName);
        w.Settle(0.3);
        Assert.IsType<MainLoadingDialog>(UIManager.Instance.GetTop(0));
        var loading = new Answers<bool>();
        // Goes back to the first group, so the tables have to be reloaded once more, this time
        // under the loading dialog.
        logic.ChangeAccount(true, NewAccount("a-third-user"), Record(local.Version + 10, 1, group), false, loading.On, null);
        // The group changes during the call itself, while the answer comes only after pumping.
        Assert.Equal(group, local.GroupId);
        Assert.True(w.Pump(() => loading.Count > 0));
        Assert.True(loading.Single);
        Assert.Empty(w.World.HomeRequests);
        Assert.IsType<MainLoadingDialog>(UIManager.Instance.GetTop(0));
    }

    [Fact]
    public void Bind_is_for_guests_only_proves_the_identity_switches_to_one_bound_elsewhere_and_never_retries()
    {
        using var w = new SocialWorld(server);
        using var client = w.Client();
        var prompts = Prompts(w);
        string me = w.Runtime.GetAccount().UserId!;

        // Not a guest: refused at once, nothing sent.
        w.Runtime.GetAccount().AccountType = AccountType.Facebook;
        var refused = Bind("fb-" + Guid.NewGuid().ToString("N"));
        // Read without pumping: the refusal is given while the message is being sent.
        Assert.False(refused.Single);
        w.Runtime.GetAccount().AccountType = AccountType.Guest;

        // Transport failure and a refusal: false, no retry, the account stays.
        var account = w.Runtime.GetAccount();
        server.Server.Faults.Next("user/bind", Fault.Drop);
        var dropped = Bind("fb-drop");
        Assert.True(w.Pump(() => dropped.Count > 0));
        server.Server.Faults.Next("user/bind", Fault.Code1);
        var code1 = Bind("fb-code1");
        Assert.True(w.Pump(() => code1.Count > 0));
        // Passes the time at which a login would have been retried, to show that a bind is not.
        w.Host.StepSeconds(AccountLogic.RetryInterval + 1);
        w.Settle();
        Assert.Equal((false, false), (dropped.Single, code1.Single));
        // One request for the drop and one for the refusal; the bind that was refused locally sent
        // nothing.
        Assert.Equal(2, w.Proxy.For("user/bind").Count);
        Assert.Same(account, w.Runtime.GetAccount());

        // A new identity: bound to this account.
        string fb = "fb-" + Guid.NewGuid().ToString("N");
        var bound = Bind(fb);
        Assert.True(w.Pump(() => bound.Count > 0));
        Assert.True(bound.Single);
        Assert.Equal((AccountType.Facebook, fb, me), (w.Runtime.GetAccount().AccountType, w.Runtime.GetAccount().Identifier, w.Runtime.GetAccount().UserId));
        // The request is signed with the token held before the bind, which is why the old account
        // object was kept in a variable.
        Assert.Equal(account.Token, w.Proxy.For("user/bind").Last().Header("token"));
        var sent = w.Sent("user/bind").Last();
        Assert.Equal(["type", "identifier", "proof"], sent.Select(p => p.Key));
        Assert.Equal(("Facebook", fb), (sent["type"]!.GetValue<string>(), sent["identifier"]!.GetValue<string>()));
        Assert.Empty(prompts);
        Assert.DoesNotContain(sent["proof"]!.GetValue<string>(), w.Host.Logs.AllText);

        // An identity that belongs to another player, proven: the game switches to that player and their record,
        // keeping the replaced one beside the save.
        var owner = NewGuest(client);
        string theirs = "fb-" + Guid.NewGuid().ToString("N");
        Assert.Equal(0, ServerPlayers.Bind(client, owner, theirs));
        // Gives the other player a record with a recognisable coin count, so the switch can be
        // told from a mere change of user id.
        Call(client, owner, "data/update", new JsonObject { ["gamedata"] = new JsonObject { ["version"] = 2, ["coin"] = 4321 } });
        // The bind above turned this account into a Facebook one, and only a guest may bind.
        w.Runtime.GetAccount().AccountType = AccountType.Guest;
        var switched = Bind(theirs);
        Assert.True(w.Pump(() => switched.Count > 0));
        Assert.True(switched.Single);
        Assert.Equal(owner.UserId, w.Runtime.GetAccount().UserId);
        Assert.Equal(4321, w.Runtime.GetUserData().Coin);
        Assert.Single(prompts);
        Assert.Single(Directory.GetFiles(Paths.PersistentDataPath, "userdata.dat.replaced-*"));
    }

    [Fact]
    public void Only_the_newest_account_exchange_counts_and_a_pending_retry_gives_way()
    {
        using var w = new SocialWorld(server);

        // Two logins sent together: the older reply is dropped with false, the newer one applies.
        var older = LoginAgain(w);
        var newer = LoginAgain(w);
        Assert.True(w.Pump(() => older.Result.Count > 0 && newer.Result.Count > 0));
        Assert.Equal((false, true), (older.Result.Single, newer.Result.Single));
        Assert.Equal((1, 1), (older.First, newer.First));
        Assert.Contains(w.Host.Logs.Messages, m => m.Contains("login reply dropped", StringComparison.Ordinal));
        Assert.True(w.Runtime.GetAccount().IsLogin);

        // A login waiting to retry is cancelled by a newer one and answered false; it never runs.
        w.Proxy.Clear();
        server.Server.Faults.Next("user/login", Fault.Drop);
        // With no limit on retries, only the newer login can stop this one.
        var waiting = LoginAgain(w, -1);
        Assert.True(w.Pump(() => w.LogCount(Retrying) == 1));
        var fresh = LoginAgain(w);
        // Sending the newer login answers the waiting one at once, before anything is pumped.
        Assert.False(waiting.Result.Single);
        Assert.True(w.Pump(() => fresh.Result.Count > 0));
        w.Host.StepSeconds(AccountLogic.RetryInterval * 2);
        w.Settle();
        Assert.True(fresh.Result.Single);
        // One login was dropped and one was fresh. A third after two full intervals would mean
        // that the cancelled retry still ran.
        Assert.Equal(2, w.Proxy.For("user/login").Count);
        Assert.Equal((1, 1), (waiting.First, fresh.First));
    }

    /// <summary>
    /// The user id changes here, yet the local record wins and no copy is set aside, unlike a
    /// switch to a user the server already knew.
    /// </summary>
    [Fact]
    public void A_user_the_server_creates_for_this_device_keeps_the_local_progress_and_uploads_it()
    {
        using var w = new SocialWorld(server);
        using var client = w.Client();
        var prompts = Prompts(w);
        var local = w.Runtime.GetUserData();
        local.Coin = 777;
        // The server lost this player: the next login makes a new user for the device.
        string device = "device-" + Guid.NewGuid().ToString("N");
        int uploadsBefore = w.LogCount("SaveCloudUserData");
        var probe = Login(AccountType.Guest, device, 0);
        // Waits for both, because the upload is a request of its own that follows the login.
        Assert.True(w.Pump(() => probe.Result.Count > 0 && w.Proxy.For("data/update").Count > 0), w.Host.Logs.AllText);
        Assert.True(probe.Result.Single);

        var account = w.Runtime.GetAccount();
        Assert.Equal(777, local.Coin);
        Assert.Empty(prompts);
        Assert.Empty(Directory.GetFiles(Paths.PersistentDataPath, "userdata.dat.replaced-*"));
        var upload = w.Proxy.For("data/update").Last();
        // The upload has to carry the new user's token; the old one would name the wrong player.
        Assert.Equal(account.Token, upload.Header("token"));
        Assert.Equal(777, w.Sent("data/update").Last()["gamedata"]!.AsObject()["coin"]!.GetValue<int>());
        Assert.True(w.Pump(() => w.LogCount("SaveCloudUserData") > uploadsBefore));
        // Reads the record back through a separate client, which proves that the server stored it
        // under this device.
        Assert.Equal(777, LoginResult(client, "Guest", device)["gamedata"]!["coin"]!.GetValue<int>());
    }

    [Fact]
    public void Uploads_go_only_while_logged_in_with_the_record_nested()
    {
        using var w = new SocialWorld(server);
        var logic = w.Runtime.GetComponentInChildren<AccountLogic>()!;
        var account = w.Runtime.GetAccount();
        var record = w.Runtime.GetUserData();
        // Three calls that must send nothing: an account that is not logged in, no account, and no
        // record. The flag is set back before the last one, so there only the missing record can
        // stop the upload.
        account.IsLogin = false;
        logic.SaveCloudUserData(account, record);
        logic.SaveCloudUserData(null, record);
        account.IsLogin = true;
        logic.SaveCloudUserData(account, null);
        w.Settle();
        Assert.Empty(w.Proxy.For("data/update"));

        record.Coin = 31337;
        // Earlier uploads may have logged the same text, so the wait is for a count above this
        // one.
        int before = w.LogCount("SaveCloudUserData");
        logic.SaveCloudUserData(account, record);
        Assert.True(w.Pump(() => w.LogCount("SaveCloudUserData") > before));
        var body = Assert.Single(w.Sent("data/update"));
        Assert.Equal(31337, body["gamedata"]!.AsObject()["coin"]!.GetValue<int>());
    }
}
