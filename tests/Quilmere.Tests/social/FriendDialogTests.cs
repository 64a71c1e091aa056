/*
 * Plays through the friends dialog, its tabs, the friend request list and the single player row,
 * using taps on a headless screen. A test usually prepares other players through the server
 * client, opens the dialog with Open, taps, pumps until the loading view is gone, and then reads
 * the rows and the requests seen by the proxy. Canned replies and queued faults stand in for rare
 * server answers and must be set before the tap that uses them. NewWorld registers the templates
 * that the dialogs and rows are built from, so it comes before any of them. The last two tests
 * check medals and nickname rules without opening a dialog.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using common.events;
using Quilmere.Engine;
using Quilmere.Tests.Core.Start;
using static Quilmere.Tests.Social.ServerPlayers;

namespace Quilmere.Tests.Social;

/// <summary>The friends dialog, the friend request list and the player rows against the loopback game server.</summary>
public sealed class FriendDialogTests(StartServerFixture server) : IClassFixture<StartServerFixture>
{
    private static UIManager UI => UIManager.Instance!;
    private static FriendManager Friends => FriendManager.Instance!;

    internal static SocialWorld NewWorld(StartServerFixture server, string? dataDir = null)
    {
        var w = new SocialWorld(server, dataDir);
        MailTemplates.Register();
        FriendTemplates.Register();
        return w;
    }

    /// <summary>
    /// Expected texts go through the same translation as the dialog, so the tests hold for the text
    /// id and not for its wording in one language.
    /// </summary>
    internal static string Tr(string id) => LocalizationManager.Instance!.TranslateFormat(id);

    /// <summary>
    /// Collects prompts only from this call on, so it has to come before the action under test. A
    /// prompt without text is kept as an empty string and still counts.
    /// </summary>
    internal static List<string> Prompts()
    {
        var prompts = new List<string>();
        EventManager.Instance!.Listen<UIEvents.ShowPromptText>(e => prompts.Add(e.text ?? ""));
        return prompts;
    }

    internal static FriendDialoge Open(SocialWorld w)
    {
        EventManager.Instance!.Send(SceneEvents.OpenFriendDialog.Create());
        // The loading view goes away after a failed list as well as a good one, so Open also works
        // for tests that make the first request fail.
        Assert.True(w.Pump(() => UI.GetTop(0) is FriendDialoge d && !d.View!.loadingGo!.ActiveSelf), w.Host.Logs.AllText);
        var d = (FriendDialoge)UI.GetTop(0)!;
        w.Host.StepSeconds(0.4);
        return d;
    }

    /// <summary>
    /// Holds only the rows on display, sorted by index because the order of ShownItems is not
    /// relied on. Use ItemTotalCount for the full length of the list.
    /// </summary>
    internal static List<LoopListItem> Rows(LoopListView list) => list.ShownItems.OrderBy(i => i.ItemIndex).ToList();

    /// <summary>
    /// Rows without a player view, such as the tips at the end of a list, give null and are dropped
    /// by OfType. A list of 5 items with 2 tips gives 3 player rows.
    /// </summary>
    internal static List<FriendInfoControllerView> PlayerRows(LoopListView list) =>
        Rows(list).Select(r => r.SceneObject.GetComponent<FriendInfoControllerView>()).OfType<FriendInfoControllerView>().ToList();

    /// <summary>
    /// Sends a real tap at the button's place on the screen and runs two frames to handle it,
    /// unlike Press, which runs the button with no frame in between.
    /// </summary>
    internal static void Tap(SocialWorld w, Button b)
    {
        w.Host.Tap(b.RectTransform.LocalToScreen(Vector2.Zero));
        w.Host.Step(2);
    }

    /// <summary>Taps a tab and waits until its loading view is gone.</summary>
    internal static void TapTab(SocialWorld w, FriendDialoge d, Button tab)
    {
        Tap(w, tab);
        Assert.True(w.Pump(() => !d.View!.loadingGo!.ActiveSelf), w.Host.Logs.AllText);
        w.Host.Step(2);
    }

    /// <summary>
    /// Looks at the whole hierarchy, so a button that is active itself but sits under a hidden
    /// parent counts as not shown.
    /// </summary>
    private static bool Shown(Button? b) => b!.SceneObject.ActiveInHierarchy;

    [Fact]
    public void Each_tab_asks_its_list_shows_its_buttons_rows_and_sprites_and_the_current_tab_only_plays_its_sound()
    {
        using var w = NewWorld(server);
        using var client = w.Client();
        var me = w.Me;
        var bo = NewGuest(client);
        var cy = NewGuest(client);
        // Bo's avatar is 0 on purpose: the row is expected to turn it into avatar 1 and draw the
        // sprite head1.
        Profile(client, bo, "Bo", 0, 12);
        Profile(client, cy, "Cy", 3, 30);
        MakeFriends(client, bo, me);
        MakeFriends(client, cy, me);
        Profile(client, NewGuest(client), "Dee", 2, 8); // someone to suggest
        var sounds = new List<string>();
        // Sounds are collected from before the dialog opens, and the handler is taken off at the
        // end of the test so that it does not stay on the audio manager.
        AudioManager.Instance!.SoundPlayed += sounds.Add;
        int dots = 0;
        EventManager.Instance!.Listen<FriendViewEvent.RefreshNewFriendTips>(_ => dots++);

        var d = Open(w);
        var v = d.View!;
        var list = v.loopListView!;
        Assert.Equal(FriendDialogState.OrdinaryFriend, d.state);
        Assert.Equal(1, dots);
        var rows = PlayerRows(list);
        Assert.Equal(2, rows.Count);
        Assert.All(Rows(list), r => Assert.Equal("FrendInfoGrid", r.TemplateName));
        Assert.All(rows, r => Assert.Equal("ordinary", r.friendType));
        // Both sides are sorted because the test does not fix which of the two friends comes
        // first; the medals below are checked by position instead.
        Assert.Equal(new[] { "Bo", "Cy" }.Order(), rows.Select(r => r.mPlayerNameText!.text).Order());
        var bos = rows.Single(r => r.nickName == "Bo");
        Assert.Equal(("LEVEL:12", 1), (bos.mPlayerLevelText!.text, bos.avatorID));
        Assert.Equal("head1", bos.mPortraitImage!.Sprite?.Name);
        Assert.True(Shown(bos.mDeleteBtn) && Shown(bos.mInRoomBtn) && !Shown(bos.mAddBtn) && !Shown(bos.agreeBtn));
        Assert.True(rows[0].rankItem!.goldMedal!.ActiveSelf && !rows[0].rankItem!.rankNum!.SceneObject.ActiveSelf);
        Assert.True(rows[1].rankItem!.silverMedal!.ActiveSelf);
        // The count bar on the friends tab only, and the list below it.
        Assert.True(v.friendCountGo!.ActiveSelf);
        Assert.Equal("2/50", v.friendAmount!.text);
        // The viewport's top is lowered by the height of the count bar. The next check keeps that
        // height above zero, as otherwise this would also pass with no room made for the bar.
        Assert.Equal(d.mViewPortTop - d.mFriendCountTabHeight, v.viewPortTrans!.OffsetMax.Y, 3);
        Assert.True(d.mFriendCountTabHeight > 0);
        Assert.True(Shown(v.newFriendsButton) && !Shown(v.invateButton) && !Shown(v.searchByIdButton) && !Shown(v.ClearAllMessage));
        Assert.Equal("friend_tab_pressed", ((Image)v.friendsButton!.TargetGraphic!).Sprite?.Name);
        Assert.Equal("friend_tab_disabled", ((Image)v.messageButton!.TargetGraphic!).Sprite?.Name);

        // The current tab: its sound, no request.
        int lists = w.Proxy.For("friend/list").Count;
        // Clearing here sets the base for the final count: one sound for this tap on the current
        // tab and one for each of the two tab changes after it, 3 in all.
        sounds.Clear();
        Tap(w, v.friendsButton);
        w.Settle(0.2);
        Assert.Equal(new[] { "e_painting_btn" }, sounds);
        Assert.Equal(lists, w.Proxy.For("friend/list").Count);

        // Suggestions: the other template and type, their two buttons, the template's top.
        TapTab(w, d, v.addFriendButton!);
        Assert.Equal(FriendDialogState.AddFriend, d.state);
        // One request is enough because the sample has someone in it; an empty one would be asked
        // for again.
        Assert.Single(w.Proxy.For("friend/sample"));
        // Assert.All passes on an empty list, so the two checks after this one would prove nothing
        // without it.
        Assert.NotEmpty(Rows(list));
        Assert.All(Rows(list), r => Assert.Equal("FrendInfoGrid_NoRank", r.TemplateName));
        Assert.All(PlayerRows(list), r => Assert.True(r.friendType == "stranger" && Shown(r.mAddBtn) && !Shown(r.mDeleteBtn) && r.rankItem == null));
        Assert.True(Shown(v.searchByIdButton) && Shown(v.getAnotherGroupButton) && !Shown(v.newFriendsButton));
        Assert.False(v.friendCountGo.ActiveSelf);
        Assert.Equal(d.mViewPortTop, v.viewPortTrans.OffsetMax.Y, 3);
        Assert.Equal("friend_tab_pressed", ((Image)v.addFriendButton!.TargetGraphic!).Sprite?.Name);
        Assert.Equal("friend_tab_disabled", ((Image)v.friendsButton.TargetGraphic!).Sprite?.Name);

        // Messages without any: no rows, not even the tips, and the empty text.
        TapTab(w, d, v.messageButton);
        Assert.Equal(0, list.ItemTotalCount);
        Assert.True(v.nothingItem!.SceneObject.ActiveSelf);
        Assert.Equal(Tr("TID_FRIEND_NO_FRIEND_MESSAGE"), v.nothingItem.text);
        Assert.True(Shown(v.ClearAllMessage));
        // Takes the latest mail request, the one sent by this tab, and checks which box it reads
        // and how many mails it asks for.
        var ask = w.Sent("mail/get")[^1];
        Assert.Equal(("friend_action", 5), (ask["box_name"]!.GetValue<string>(), ask["size"]!.GetValue<int>()));
        Assert.Equal(3, sounds.Count);
        AudioManager.Instance.SoundPlayed -= sounds.Add;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_facebook_tab_of_a_guest_sends_nothing_and_says_why_while_cached_facebook_friends_stay_listed(bool online)
    {
        using var w = NewWorld(server);
        var d = Open(w);
        // Puts a Facebook friend straight into the cache, since a guest gets none from the server.
        // The row found below can come only from here.
        Friends.firendList["facebook"] = new FirendList(new FriendListInfo(50), new List<FriendData> { new("Fay", "fb-1", 2, 7) });
        int lists = w.Proxy.For("friend/list").Count;
        // Reachability decides only the explanation: with a network the guest is told that
        // Facebook is not linked, without one that there is no connection. No request goes out
        // either way.
        Network.Override = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        try
        {
            Tap(w, d.View!.faceBookButton!);
            w.Settle(0.2);
        }
        finally { Network.Override = null; }
        Assert.Equal(lists, w.Proxy.For("friend/list").Count);
        Assert.Equal(FriendDialogState.FBFriend, d.state);
        Assert.Equal(Tr(online ? "TID_FRIEND_NOT_LOGGED_FACEBOOK" : "TID_FRIEND_NO_INTERNET"), d.View.nothingItem!.text);
        var row = Assert.Single(PlayerRows(d.View.loopListView!));
        Assert.Equal(("Fay", "facebook"), (row.nickName, row.friendType));
        // A Facebook friend can be neither deleted nor added from its row, only taken into a room.
        Assert.True(!Shown(row.mDeleteBtn) && !Shown(row.mAddBtn) && Shown(row.mInRoomBtn));
        Assert.True(Shown(d.View.invateButton));
    }

    [Fact]
    public void An_empty_sample_is_asked_once_more_and_a_request_to_the_last_suggestion_fetches_a_new_sample()
    {
        using var w = NewWorld(server);
        using var client = w.Client();
        var dee = NewGuest(client);
        Profile(client, dee, "Dee", 2, 5);
        const string empty = "{\"code\":0,\"result\":{\"user_list\":[]}}";
        string one = "{\"code\":0,\"result\":{\"user_list\":[{\"user_id\":\"" + dee.UserId + "\",\"nickname\":\"Dee\",\"avatar\":2,\"current_level\":5}]}}";
        var prompts = Prompts();
        var d = Open(w);
        var v = d.View!;

        // Two empty replies for one tap: the first makes the dialog ask again, and the second has
        // to end the search.
        w.Proxy.ReplyNext("friend/sample", empty);
        w.Proxy.ReplyNext("friend/sample", empty);
        Tap(w, v.addFriendButton!);
        Assert.True(w.Pump(() => w.Proxy.For("friend/sample").Count == 2 && !v.loadingGo!.ActiveSelf));
        // Waits a little longer and counts again, as a third request would come only after the
        // second empty answer.
        w.Settle(0.3);
        Assert.Equal(2, w.Proxy.For("friend/sample").Count);
        Assert.Equal(Tr("TID_FRIEND_NO_FRIEND"), v.nothingItem!.text);
        Assert.True(v.nothingItem.SceneObject.ActiveSelf);

        // Another group: one player; a request to them empties the list and one new sample follows.
        w.Proxy.ReplyNext("friend/sample", one);
        Tap(w, v.getAnotherGroupButton!);
        Assert.True(w.Pump(() => PlayerRows(v.loopListView!).Count == 1));
        var row = PlayerRows(v.loopListView!).Single();
        // The request to the only suggestion empties the list, which starts a new sample with its
        // one repeat. That makes 2 for the tab, 1 for the other group and 2 now, 5 in all.
        w.Proxy.ReplyNext("friend/sample", empty);
        w.Proxy.ReplyNext("friend/sample", empty);
        Tap(w, row.mAddBtn!);
        Assert.True(w.Pump(() => prompts.Contains(Tr("TID_SEND_FRIEND_REQUEST")) && w.Proxy.For("friend/sample").Count == 5 && !v.loadingGo!.ActiveSelf),
            w.Host.Logs.AllText);
        w.Settle(0.3);
        Assert.Equal(5, w.Proxy.For("friend/sample").Count);
        Assert.Equal(0, Friends.StrangerCount);
        Assert.Equal(Tr("TID_FRIEND_NO_FRIEND"), v.nothingItem.text);
        // A friend request travels as a mail to the other player, with the same word for its box
        // and its type.
        var sent = w.Sent("mail/add").Single();
        Assert.Equal((dee.UserId, "friend_apply", "friend_apply"),
            (sent["to"]!.GetValue<string>(), sent["box_name"]!.GetValue<string>(), sent["mail_type"]!.GetValue<string>()));
    }

    [Fact]
    public void A_late_answer_redraws_the_tab_current_when_it_arrives_and_a_failed_tab_says_no_connection()
    {
        using var w = NewWorld(server);
        using var client = w.Client();
        var bo = NewGuest(client);
        Profile(client, bo, "Bo", 2, 4);
        MakeFriends(client, bo, w.Me);
        var d = Open(w);
        var v = d.View!;
        // The server answers this request with an error code, and the tab shows the same text as
        // it does without a network.
        w.Server.Server.Faults.Next("friend/sample", GameServer.Fault.Code1);
        TapTab(w, d, v.addFriendButton!);
        Assert.Equal(Tr("TID_FRIEND_NO_INTERNET"), v.nothingItem!.text);
        Assert.True(v.nothingItem.SceneObject.ActiveSelf);

        // The friends tab is asked, then the message tab taken before its answer lands: the message tab stays.
        Friends.firendList.Clear();
        w.Server.Server.Faults.Next("friend/list", GameServer.Fault.Delay);
        Tap(w, v.friendsButton!);
        Tap(w, v.messageButton!);
        Assert.True(w.Pump(() => w.Proxy.For("mail/get").Count > 0 && !v.loadingGo!.ActiveSelf));
        // Steps past the list timeout, so the delayed friends request has been answered or given
        // up before the message tab is checked.
        w.Host.StepSeconds(FriendManager.ListTimeout + 1);
        w.Settle(0.3);
        Assert.Equal(FriendDialogState.Message, d.state);
        Assert.Equal(0, v.loopListView!.ItemTotalCount);
        Assert.False(v.friendCountGo!.ActiveSelf);
    }

    [Fact]
    public void A_friend_list_reply_over_the_size_cap_ends_the_loading_with_no_connection()
    {
        using var w = NewWorld(server);
        Friends.firendList.Clear();
        // Makes the reply 1,048,576 bytes longer than the largest one accepted, so it is refused
        // for its size and not for its content.
        w.Server.Server.Faults.Next("friend/list", GameServer.Fault.Oversized, bytes: Marlo.HttpRequest.MaxReplyBytes + (1 << 20));
        // Open waits for the loading view to go, so its return already shows that the oversized
        // reply did not leave the dialog loading.
        var d = Open(w);
        var v = d.View!;
        // Nothing pending means that the friends request really met the fault. The log check after
        // it ties the failure to the size limit.
        Assert.Equal(0, w.Server.Server.Faults.Pending("friend/list"));
        Assert.Contains(w.Host.Logs.Messages, m => m.Contains(WebRequest.TooLargeError, StringComparison.Ordinal));
        Assert.True(v.nothingItem!.SceneObject.ActiveSelf);
        Assert.Equal(Tr("TID_FRIEND_NO_INTERNET"), v.nothingItem.text);
    }

    [Fact]
    public void The_request_list_without_requests_shows_two_collapsed_tips_and_accept_all_has_nothing_to_handle()
    {
        using var w = NewWorld(server);
        var prompts = Prompts();
        int refreshes = 0;
        EventManager.Instance!.Listen<FriendViewEvent.RefreshCurrentTabView>(_ => refreshes++);
        var d = Open(w);
        Tap(w, d.View!.newFriendsButton!);
        Assert.True(w.Pump(() => UI.GetTop(0) is FriendRequestDialog r && r.View!.noMessageGo!.ActiveSelf), w.Host.Logs.AllText);
        var rd = (FriendRequestDialog)UI.GetTop(0)!;
        w.Host.StepSeconds(0.4);
        var list = rd.View!.loopListView!;
        // The list has two tip items besides the requests, so it counts 2 with none and 5 with
        // three. Here both are folded to height 0 and the message takes their place.
        Assert.Equal(2, list.ItemTotalCount);
        Assert.All(Rows(list), r => Assert.Equal(("LoadingTip", 0f), (r.TemplateName, r.RectTransform.Rect.Height)));
        Assert.Equal(Tr("TID_FRIEND_NO_APPLICATION"), rd.View.noMessageText!.text);
        Tap(w, rd.View.agreeAllBtn!);
        Assert.True(w.Pump(() => prompts.Count == 1));
        Assert.Equal(Tr("TID_FRIEND_LIST_NO_MAIL"), prompts[0]);
        // Closing with no friend on the server redraws nothing below.
        int lists = w.Proxy.For("friend/list").Count;
        Tap(w, rd.View.closeBtn!);
        // Closing asks for the friend list once more. With no friends in the answer the dialog
        // below is not told to redraw, which the count of 0 confirms.
        Assert.True(w.Pump(() => UI.GetTop(0) is FriendDialoge && w.Proxy.For("friend/list").Count == lists + 1));
        w.Settle(0.3);
        Assert.Equal(0, refreshes);
    }

    [Fact]
    public void Requests_are_declined_from_their_row_and_the_rest_accepted_all_at_once()
    {
        using var w = NewWorld(server);
        using var client = w.Client();
        var me = w.Me;
        // Select does nothing until it is read, so the ToList at the end is what creates the
        // players and sends their requests before the dialog opens.
        var players = new[] { "Ann", "Ben", "Cat" }.Select(n =>
        {
            var p = NewGuest(client);
            Profile(client, p, n, 2, 3);
            Call(client, p, "mail/add", new JsonObject
            {
                ["user_id"] = me.UserId, ["box_name"] = "friend_apply", ["mail_type"] = "friend_apply",
                ["from"] = p.UserId, ["to"] = me.UserId, ["title"] = "", ["content"] = null,
            });
            return p;
        }).ToList();
        int refreshes = 0;
        EventManager.Instance!.Listen<FriendViewEvent.RefreshCurrentTabView>(_ => refreshes++);
        EventManager.Instance.Send(SceneEvents.OpenNewFriendsDialog.Create());
        // Three requests and the two tips make 5 items.
        Assert.True(w.Pump(() => UI.GetTop(0) is FriendRequestDialog r && r.View!.loopListView!.ItemTotalCount == 5), w.Host.Logs.AllText);
        var rd = (FriendRequestDialog)UI.GetTop(0)!;
        w.Host.StepSeconds(0.4);
        var list = rd.View!.loopListView!;
        var rows = PlayerRows(list);
        Assert.Equal(3, rows.Count);
        Assert.All(rows, r => Assert.True(r.friendType == "request" && Shown(r.agreeBtn) && Shown(r.mDeleteBtn) && !Shown(r.mAddBtn)));
        Assert.False(rd.View.noMessageGo!.ActiveSelf);
        // The requests take indexes 0 to 2, so index 3 is the first tip, and it must add no gap
        // after the last request.
        Assert.Equal(0, Rows(list).Single(r => r.ItemIndex == 3).Padding);

        var ann = rows.Single(r => r.nickName == "Ann");
        Tap(w, ann.mDeleteBtn!);
        // Declining removes one row without reopening the dialog: 2 requests and 2 tips are left.
        Assert.True(w.Pump(() => list.ItemTotalCount == 4), w.Host.Logs.AllText);
        Assert.DoesNotContain(PlayerRows(list), r => r.nickName == "Ann");

        Tap(w, rd.View.agreeAllBtn!);
        Assert.True(w.Pump(() => list.ItemTotalCount == 2 && rd.View.noMessageGo.ActiveSelf));
        // Accepting all is one request however many players are waiting, but the analytics below
        // count each accepted friend, here Ben and Cat and not the declined Ann.
        var onekey = w.Sent("mail/onekey").Single();
        Assert.Equal("""{"action":"agree_all_friend_apply"}""", onekey.ToJsonString());
        Assert.Equal(2, ProductAnalytics.Instance.Events.Count(e => e.Name == "friends_agree"));

        Tap(w, rd.View.closeBtn!);
        // This time the server has friends to return, so closing the list asks the dialog below
        // for one redraw.
        Assert.True(w.Pump(() => refreshes == 1));
        Assert.Equal(2, Friends.OrdinaryFriendCount);
        Assert.Equal(new[] { "Ben", "Cat" }, Enumerable.Range(0, 2).Select(i => Friends.GetFriendDataByIndex("ordinary", i)!.NickName).Order());
        Assert.NotNull(players);
    }

    [Fact]
    public void A_row_acts_on_the_player_it_was_drawn_with_after_the_list_changed_under_it()
    {
        using var w = NewWorld(server);
        using var client = w.Client();
        var me = w.Me;
        var bo = NewGuest(client);
        var cy = NewGuest(client);
        Profile(client, bo, "Bo", 2, 3);
        Profile(client, cy, "Cy", 2, 3);
        MakeFriends(client, bo, me);
        MakeFriends(client, cy, me);
        var tips = new List<SceneEvents.OpenFriendTipsDialog>();
        EventManager.Instance!.Listen<SceneEvents.OpenFriendTipsDialog>(tips.Add);
        int refreshes = 0;
        EventManager.Instance.Listen<FriendViewEvent.RefreshCurrentTabView>(_ => refreshes++);
        var d = Open(w);
        var rows = PlayerRows(d.View!.loopListView!);
        var second = rows.Single(r => r.index == 1);
        string drawn = second.nickName!;
        // The cache loses its first friend; the row of position 1 still means the one it shows.
        Friends.firendList["ordinary"].friendDatas.RemoveAt(0);
        // Press runs no frame, so the list has no chance to redraw between the change to the cache
        // and the button's action.
        second.mDeleteBtn!.Press();
        Assert.Equal(drawn, Assert.Single(tips).data!.NickName);
        Assert.Equal(FriendTipsDialogType.DeleteFriendTpis, tips[0].type);
        // A row whose player has left the cache only redraws the list.
        Friends.firendList["ordinary"].friendDatas.Clear();
        second.mDeleteBtn.Press();
        // Still the one tip from the first press, and one refresh in total: a row that finds its
        // player opens the question, and one that does not only redraws.
        Assert.Single(tips);
        Assert.Equal(1, refreshes);
    }

    [Theory]
    [InlineData(0, "gold")]
    [InlineData(1, "silver")]
    [InlineData(2, "copper")]
    [InlineData(3, "4")]
    [InlineData(9, "10")]
    public void Medals_for_the_first_three_and_the_number_after_them(int index, string shown)
    {
        using var w = NewWorld(server);
        var go = TemplateRegistry.Instantiate(FriendInfoControllerView.TemplateName, UI.Transform)!;
        var rank = go.GetComponent<FriendInfoControllerView>()!.rankItem!;
        // The index counts from 0, so 3 shows "4" and 9 shows "10". Each case checks the three
        // medals and the number, so one of the four is visible and the others are hidden.
        rank.Init(index);
        Assert.Equal(shown == "gold", rank.goldMedal!.ActiveSelf);
        Assert.Equal(shown == "silver", rank.silverMedal!.ActiveSelf);
        Assert.Equal(shown == "copper", rank.copperMedal!.ActiveSelf);
        Assert.Equal(char.IsDigit(shown[0]), rank.rankNum!.SceneObject.ActiveSelf);
        if (char.IsDigit(shown[0])) Assert.Equal(shown, rank.rankNum.text);
    }

    /// <summary>
    /// Spaces around a name are trimmed, and a refused word is found inside a longer one and in
    /// mixed case. An empty name, a control character, a missing name and text that is not JSON all
    /// give null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"  Mia Rose \"}", "Mia Rose")]
    [InlineData("{\"name\":\"\"}", null)]
    [InlineData("{\"name\":\"abcdefghijklmnopqrstu\"}", "abcdefghijklmnopqrstu")] // no length rule of its own
    [InlineData("{\"name\":\"xxFuCkxx\"}", null)]
    [InlineData("{\"name\":\"a\\u0007b\"}", null)]
    [InlineData("{\"id\":\"1\"}", null)]
    [InlineData("not json", null)]
    public void A_facebook_profile_name_becomes_the_nickname_only_when_it_passes_the_name_check(string reply, string? name)
    {
        using var host = new HeadlessHost();
        TableManager.Instance.LoadAll(Quilmere.Tests.Data.TableFixtures.BuiltIn());
        Assert.Equal(name, FriendDialoge.AcceptedNickname(reply));
    }
}
