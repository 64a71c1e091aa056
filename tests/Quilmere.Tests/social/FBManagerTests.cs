/*
 * Runs Facebook login, binding, log-out and graph requests through FBManager and checks what the
 * game's callbacks, the proxy and the SDK journal saw. Each server test builds a SocialWorld over
 * the shared fixture, starts an action, and pumps frames until its callback or log line arrives.
 * Connect is the common route to a linked account and leaves a waiting overlay up, which its
 * caller may have to hide. The SDK session, the desktop prompt settings, the time scale and the
 * identity key outlive a world, so tests put back what they changed in finally blocks. The second
 * class needs only a headless host and no server.
 */
using System.Text.Json.Nodes;
using common.events;
using game.controller;
using Quilmere.Engine;
using Quilmere.GameServer;
using Quilmere.Tests.Core.Start;
using static Quilmere.Tests.Social.ServerPlayers;

namespace Quilmere.Tests.Social;

/// <summary>Facebook login and bind, log-out and the graph requests of a started game against the loopback game server.</summary>
public sealed class FBManagerTests(StartServerFixture server) : IClassFixture<StartServerFixture>
{
    /// <summary>
    /// The log-out test counts this text to learn that the first login attempt has failed before it
    /// moves the clock on.
    /// </summary>
    private const string Retrying = "login not answered; trying again";

    private static FBManager FB => FBManager.Instance!;
    private static SocialSdk Sdk => SocialSdk.Instance;

    /// <summary>
    /// Gives 15 digits whatever the draw: the sum runs from 100000000000000 to 899999999999999. A
    /// random id keeps the tests of this class, which share one server, from binding the same
    /// identity twice.
    /// </summary>
    private static string NewFacebookId() => (100_000_000_000_000L + Random.Shared.NextInt64(800_000_000_000_000L)).ToString();

    /// <summary>
    /// Returns at once, and the collector may still be empty. Callers pump until Count is above
    /// zero, except where the answer is expected inside the call itself.
    /// </summary>
    private static Answers<(bool, string)> GetId()
    {
        var answers = new Answers<(bool, string)>();
        FB.LoginGetFBID((ok, id) => answers.On((ok, id)));
        return answers;
    }

    /// <summary>Connects the game's guest account to a new Facebook identity; returns the callbacks in order.</summary>
    private static List<string> Connect(SocialWorld w, string fbId)
    {
        Sdk.Desktop.SetIdentity(fbId, "Ann Lee");
        Sdk.Desktop.AutoAnswer = true;
        var order = new List<string>();
        FB.FacebookLogin(() => order.Add("success"), () => order.Add("failed"), () => order.Add("complete"));
        // Waiting for "complete" is enough for either outcome: it comes after "success" or
        // "failed", so the list is whole when it is returned.
        Assert.True(w.Pump(() => order.Contains("complete")), w.Host.Logs.AllText);
        // Null turns automatic answers off again, so a later prompt waits for an explicit Answer
        // call.
        Sdk.Desktop.AutoAnswer = null;
        return order;
    }

    [Fact]
    public void The_facebook_id_comes_from_the_prompt_with_four_permissions_and_the_game_stands_still_meanwhile()
    {
        using var w = new SocialWorld(server);
        try
        {
            string fbId = NewFacebookId();
            Sdk.Desktop.SetIdentity(fbId, "Ann Lee");

            var cancelled = GetId();
            Assert.True(w.Pump(() => Sdk.IsPromptShowing));
            // The game clock is frozen while the prompt is up, and both ways of closing the prompt
            // have to start it again.
            Assert.Equal(0f, Time.TimeScale);
            Sdk.Desktop.Answer(false);
            Assert.True(w.Pump(() => cancelled.Count > 0));
            // A cancelled login answers with an empty id rather than null, and Single also proves
            // that the callback ran just once.
            Assert.Equal((false, ""), cancelled.Single);
            Assert.Equal(1f, Time.TimeScale);
            Assert.Equal(1, w.LogCount("User cancelled login"));
            // The stored callback is cleared after its answer, so the next login cannot call it
            // again.
            Assert.Null(FB.onGetFBID);

            var signedIn = GetId();
            Assert.True(w.Pump(() => Sdk.IsPromptShowing));
            Sdk.Desktop.Answer(true);
            Assert.True(w.Pump(() => signedIn.Count > 0));
            Assert.Equal((true, fbId), signedIn.Single);
            // This line ties the token to the manager's list, and the next pins the list itself,
            // names and order. Changing the permissions therefore means changing the expected list
            // here as well.
            Assert.Equal(FBManager.ReadPermissions, Sdk.CurrentAccessToken!.Permissions);
            Assert.Equal(["email", "user_friends", "gaming_profile", "gaming_user_picture"], FBManager.ReadPermissions);

            // Already logged in: answered at once, no prompt.
            int prompts = Sdk.Journal.Count("logInWithReadPermissions");
            // There is no pump between this call and the check, so the callback has to run before
            // LoginGetFBID returns.
            var again = GetId();
            Assert.Equal((true, fbId), again.Single);
            Assert.False(Sdk.IsPromptShowing);
            Assert.Equal(prompts, Sdk.Journal.Count("logInWithReadPermissions"));
        }
        finally
        {
            // Logging out stops the session from answering later logins without a prompt. The time
            // scale is reset too, since a check that fails with the prompt open would leave it at
            // 0.
            Sdk.LogOut();
            Time.TimeScale = 1;
        }
    }

    [Fact]
    public void A_connection_binds_the_guest_and_calls_success_then_complete_leaving_the_overlay_to_the_caller()
    {
        using var w = new SocialWorld(server);
        try
        {
            // The user id from before the login is compared with the one after it: binding changes
            // the account type and identifier but keeps the same player.
            string me = w.Runtime.GetAccount().UserId!;
            int depth = MainWaitingDialog.WaitingDepth;
            string fbId = NewFacebookId();
            Assert.Equal(["success", "complete"], Connect(w, fbId));
            var account = w.Runtime.GetAccount();
            Assert.Equal((AccountType.Facebook, fbId, me), (account.AccountType, account.Identifier, account.UserId));
            var sent = w.Sent("user/bind").Single();
            Assert.Equal(("Facebook", fbId), (sent["type"]!.GetValue<string>(), sent["identifier"]!.GetValue<string>()));
            // The proof is a string of three parts joined by dots, so "a.b.c" would pass and "a.b"
            // would not.
            Assert.Equal(3, sent["proof"]!.GetValue<string>().Split('.').Length);
            // One overlay level is still up after "complete". FacebookLogin does not take it down,
            // so whoever calls it must, as the next line does.
            Assert.Equal(depth + 1, MainWaitingDialog.WaitingDepth);
            MainWaitingDialog.HideWaiting(true);
        }
        finally { Sdk.LogOut(); }
    }

    [Fact]
    public void A_refused_bind_or_a_cancelled_login_fails_then_completes_and_the_guest_stays()
    {
        using var w = new SocialWorld(server);
        try
        {
            var guest = w.Runtime.GetAccount();
            // The fault applies to the next bind request, so the login itself succeeds and only
            // the server's answer to the bind is a refusal.
            server.Server.Faults.Next("user/bind", Fault.Code1);
            Assert.Equal(["failed", "complete"], Connect(w, NewFacebookId()));
            // A signed-in SDK answers a login without a prompt, so there would be nothing to
            // cancel in the second half without this log-out.
            Sdk.LogOut();
            Sdk.Desktop.AutoAnswer = false;
            var order = new List<string>();
            FB.FacebookLogin(() => order.Add("success"), () => order.Add("failed"), () => order.Add("complete"));
            Assert.True(w.Pump(() => order.Count == 2));
            Assert.Equal(["failed", "complete"], order);
            Assert.Equal(AccountType.Guest, w.Runtime.GetAccount().AccountType);
            // Compares references: the guest account must be the very same object, not an equal
            // one built again after the failure.
            Assert.Same(guest, w.Runtime.GetAccount());
            // The one bind request belongs to the refused login. The cancelled one ends before
            // anything is sent to the server.
            Assert.Single(w.Proxy.For("user/bind"));
            // Hides one overlay level for each of the two logins above, as a failed login leaves
            // the overlay to its caller too.
            MainWaitingDialog.HideWaiting(true);
            MainWaitingDialog.HideWaiting(true);
        }
        finally
        {
            Sdk.Desktop.AutoAnswer = null;
            Sdk.LogOut();
        }
    }

    [Fact]
    public void Connecting_from_the_settings_with_a_proof_the_server_refuses_fails_pays_nothing_and_keeps_the_record()
    {
        using var w = new SocialWorld(server);
        using var client = w.Client();
        string? key = ProjectConfig.IdentityKeyOverride;
        try
        {
            // Another player's identity, claimed with a proof signed by a key the server does not share.
            var owner = NewGuest(client);
            string theirs = NewFacebookId();
            // The owner is bound before the key is swapped below, while proofs are still signed
            // with the key that the server accepts; 0 is the success code.
            Assert.Equal(0, ServerPlayers.Bind(client, owner, theirs));
            // Gives the owner a conspicuous amount of coins, so the guest's record would visibly
            // change if the refused login took over the owner's data.
            Call(client, owner, "data/update", new JsonObject { ["gamedata"] = new JsonObject { ["version"] = 5, ["coin"] = 99999 } });
            ProjectConfig.IdentityKeyOverride = new string('k', 40);

            var guest = w.Runtime.GetAccount();
            var record = w.Runtime.GetUserData();
            Assert.True(record.IsFirstFBLogin);
            (int coins, int diamonds, string json) before = (record.Coin, record.Diamond, record.ToJSON().ToString());
            var panels = new List<LoginResult>();
            // The listener is in place before the login starts, so the list holds each result
            // panel that was asked for, and the check below can rule out a second one.
            EventManager.Instance!.Listen<SceneEvents.OpenSocailLoginDialog>(e => panels.Add(e.loginResult));
            ServiceTemplates.Register();
            SocialTemplates.Register();
            EventManager.Instance.Send(SceneEvents.OpenSettingDialog.Create());
            Assert.True(w.Pump(() => UIManager.Instance!.FindDialog<MainSettingDialog>() != null), w.Host.Logs.AllText);
            var settings = UIManager.Instance!.FindDialog<MainSettingDialog>()!;

            Sdk.Desktop.SetIdentity(theirs, "Ann Lee");
            Sdk.Desktop.AutoAnswer = true;
            settings.DoVororazaLogin();
            Assert.True(w.Pump(() => panels.Count > 0 && UIManager.Instance.FindDialog<SocailLoginDialog>() != null), w.Host.Logs.AllText);
            // Extra frames give a stray second bind or a late change to the record time to show up
            // before the checks that nothing happened.
            w.Settle();

            Assert.Equal([LoginResult.Failed], panels);
            Assert.Single(w.Proxy.For("user/bind"));
            Assert.Same(guest, w.Runtime.GetAccount());
            Assert.Equal(AccountType.Guest, guest.AccountType);
            // The record must be the same object here and hold the same contents in the next
            // check; either one alone would miss a swap or an edit in place.
            Assert.Same(record, w.Runtime.GetUserData());
            Assert.Equal(before, (record.Coin, record.Diamond, record.ToJSON().ToString()));
            // The first-login flag is still set, so the refused attempt has not used up the
            // player's first Facebook login.
            Assert.True(record.IsFirstFBLogin);
            Assert.Empty(Directory.GetFiles(Paths.PersistentDataPath, "userdata.dat.replaced-*"));
        }
        finally
        {
            ProjectConfig.IdentityKeyOverride = key;
            Sdk.Desktop.AutoAnswer = null;
            Sdk.LogOut();
        }
    }

    [Fact]
    public void Log_out_of_a_guest_does_nothing_and_of_facebook_returns_to_the_device_guest_retrying_while_the_server_is_down()
    {
        using var w = new SocialWorld(server);
        try
        {
            // One collector serves both log-outs. The guest's must leave it empty, so the single
            // result at the end can only come from the Facebook one.
            var results = new Answers<bool>();
            var guest = w.Runtime.GetAccount();
            FB.FaceBookLogOut(results.On);
            w.Settle();
            Assert.Equal(0, results.Count);
            Assert.Same(guest, w.Runtime.GetAccount());
            Assert.Equal(0, Sdk.Journal.Count("logOut"));

            Assert.Equal(["success", "complete"], Connect(w, NewFacebookId()));
            MainWaitingDialog.HideWaiting(true);
            // Forgets the earlier requests, so the login count at the end covers the log-out
            // alone.
            w.Proxy.Clear();
            server.Server.Faults.Next("user/login", Fault.Drop);
            FB.FaceBookLogOut(results.On);
            // Checked with no frame in between: the SDK session ends inside the call, before the
            // server has answered the guest login.
            Assert.False(Sdk.IsLoggedIn);
            Assert.True(w.Pump(() => w.LogCount(Retrying) == 1), w.Host.Logs.AllText);
            Assert.Equal(0, results.Count);
            // Moves one second past the retry interval, so the second attempt is due; the fault
            // was used up by the first, and this one is answered.
            w.Host.StepSeconds(AccountLogic.RetryInterval + 1);
            Assert.True(w.Pump(() => results.Count > 0), w.Host.Logs.AllText);
            Assert.True(results.Single);
            var now = w.Runtime.GetAccount();
            string udid = Platform.Instance!.GetUDID();
            Assert.Equal((AccountType.Guest, udid), (now.AccountType, now.Identifier));
            // Rebuilds an object with just these two fields in a fixed order, so other fields in
            // the request do not affect the comparison. Both attempts must name the same device
            // guest.
            Assert.All(w.Sent("user/login"), s => Assert.Equal($$"""{"type":"Guest","identifier":"{{udid}}"}""",
                new JsonObject { ["type"] = s["type"]!.DeepClone(), ["identifier"] = s["identifier"]!.DeepClone() }.ToJsonString()));
            Assert.Equal(2, w.Proxy.For("user/login").Count);
        }
        finally { Sdk.LogOut(); }
    }

    [Fact]
    public void Profile_and_friends_answer_only_with_a_gaming_token_and_the_friend_list_reaches_the_server_unchanged()
    {
        using var w = new SocialWorld(server);
        using var client = w.Client();
        string friendsFile = Sdk.Desktop.FriendsFile;
        try
        {
            var profile = new Answers<string>();
            var friends = new Answers<string>();
            FB.GetUserDate(profile.On);
            FB.GetFriendList(friends.On);
            w.Settle();
            Assert.Equal((0, 0), (profile.Count, friends.Count));
            // One line for each of the two refused requests. Neither calls its callback, so a
            // caller without a token hears nothing back.
            Assert.Equal(2, w.LogCount("facebook: no access token"));
            Assert.Empty(w.Proxy.For("friend/facebook/update"));

            // Another player already linked to Facebook, listed as a friend by the local friends file.
            var other = NewGuest(client);
            string theirs = NewFacebookId();
            Assert.Equal(0, ServerPlayers.Bind(client, other, theirs));
            Directory.CreateDirectory(Path.GetDirectoryName(friendsFile)!);
            File.WriteAllText(friendsFile, $$"""[{"id":"{{theirs}}","name":"Bo"},{"id":"{{NewFacebookId()}}","name":"Nobody"}]""");

            string fbId = NewFacebookId();
            Assert.Equal(["success", "complete"], Connect(w, fbId));
            MainWaitingDialog.HideWaiting(true);
            // A Facebook friendship needs both sides: the other player's list names this one too.
            Call(client, FacebookPlayer(client, theirs), "friend/facebook/update",
                new JsonObject { ["data"] = new JsonArray(new JsonObject { ["id"] = fbId, ["name"] = "Ann Lee" }) });
            Sdk.Desktop.PictureUrl = "http://127.0.0.1:9/me.png";
            FB.GetUserDate(profile.On);
            Assert.True(w.Pump(() => profile.Count > 0));
            var me = JsonNode.Parse(profile.Single)!;
            Assert.Equal((fbId, "Ann Lee", "http://127.0.0.1:9/me.png"),
                (me["id"]!.GetValue<string>(), me["name"]!.GetValue<string>(), me["picture"]!["data"]!["url"]!.GetValue<string>()));

            FB.GetFriendList(friends.On);
            // Waits for the callback, the upload and the logged reply. Without the last, the
            // friend list could be asked from the server below before it had handled the upload.
            Assert.True(w.Pump(() => friends.Count > 0 && w.Proxy.For("friend/facebook/update").Count > 0 && w.LogCount("friend/facebook/update: ") > 0));
            var listed = JsonNode.Parse(friends.Single)!["data"]!.AsArray();
            // The second id was random and not kept, so it is taken from the answer itself. What
            // this proves is that the first id is right and that there are exactly two entries.
            Assert.Equal([theirs, listed[1]!["id"]!.GetValue<string>()], listed.Select(f => f!["id"]!.GetValue<string>()));
            // Parsing and writing the callback's text again evens out its spacing, so only content
            // and order count.
            Assert.Equal(JsonNode.Parse(friends.Single)!.ToJsonString(), w.Sent("friend/facebook/update").Single().ToJsonString());

            // Asks the server directly as this player instead of reading the game's cache. The
            // friend named Nobody is absent because no player is bound to that id.
            var fbFriends = Call(client, w.Me, "friend/list", new JsonObject { ["group_name"] = "facebook" })["friend_groups"]!["facebook"]!.AsArray();
            Assert.Equal([other.UserId], fbFriends.Select(f => f!["user_id"]!.GetValue<string>()));
        }
        finally
        {
            Sdk.Desktop.PictureUrl = null;
            File.Delete(friendsFile);
            Sdk.LogOut();
        }
    }
}

/// <summary>The SDK never started: no login is tried.</summary>
public sealed class FBManagerWithoutSdkTests
{
    [Fact]
    public void Without_an_initialised_sdk_the_id_is_refused_at_once_and_nothing_is_prompted()
    {
        using var host = new HeadlessHost();
        (bool, string)? got = null;
        // The result is read straight after the call with no frame stepped, so the refusal has to
        // arrive synchronously.
        FBManager.Instance!.LoginGetFBID((ok, id) => got = (ok, id));
        Assert.Equal((false, ""), got);
        Assert.Equal(0, SocialSdk.Instance.Journal.Count("logInWithReadPermissions"));
    }
}
