/*
 * Plays the friend tip dialog, the visit to another player's room and its cleaning through scene
 * events and button taps, then checks panels, prompts, sent requests and coins. Dialogs are
 * reached by sending an open event, tapping through the friend menu or starting a visit, and the
 * host is pumped until the dialog is on top. Listeners and prompt collectors have to be set up
 * before the tap whose effects they record, and canned replies or faults before the request they
 * are meant for. One test opens no dialog and calls the static helpers that turn tables and saved
 * rooms into slot records and image names.
 */
using System.Text.Json.Nodes;
using common.events;
using Quilmere.Engine;
using Quilmere.Tests.Core.Start;
using static Quilmere.Tests.Social.FriendDialogTests;
using static Quilmere.Tests.Social.ServerPlayers;

namespace Quilmere.Tests.Social;

/// <summary>The friend tip dialog, room visits and cleaning against a loopback server that also serves the content tree.</summary>
public sealed class FriendVisitTests(ContentServerFixture server) : IClassFixture<ContentServerFixture>
{
    private static UIManager UI => UIManager.Instance!;
    private static FriendManager Friends => FriendManager.Instance!;

    /// <summary>
    /// Opens the dialog by event, without room data, and waits until it is on top. It then steps
    /// 0.4 s more, so the caller does not get the dialog in the very frame it appeared.
    /// </summary>
    private static FriendTipDialog OpenTip(SocialWorld w, FriendTipsDialogType type, FriendData? friend = null)
    {
        EventManager.Instance!.Send(SceneEvents.OpenFriendTipsDialog.Create(type, friend, null, 0, null));
        Assert.True(w.Pump(() => UI.GetTop(0) is FriendTipDialog), w.Host.Logs.AllText);
        w.Host.StepSeconds(0.4);
        return (FriendTipDialog)UI.GetTop(0)!;
    }

    /// <summary>
    /// Builds a save with a single room and writes its number in three places, as current room,
    /// dictionary key and id, so that a visit finds it. Save(1) without slots gives a room with
    /// empty slot data.
    /// </summary>
    private static JsonObject Save(int room, params (string slot, string label)[] slots)
    {
        var data = new JsonObject();
        foreach (var (slot, label) in slots)
            data[slot] = new JsonObject { ["furnitureLabel"] = label, ["watchedAds"] = false, ["costDiamond"] = false };
        return new JsonObject
        {
            ["version"] = 3, ["currentRoomID"] = room,
            ["roomDatas"] = new JsonObject { [room.ToString()] = new JsonObject { ["roomName"] = "r", ["id"] = room, ["slotData"] = data } },
        };
    }

    /// <summary>
    /// Being on top is not enough: the waiting dialog must also be gone before the room is handed
    /// to the test.
    /// </summary>
    private static FriendRoomDialog AwaitRoom(SocialWorld w)
    {
        Assert.True(w.Pump(() => UI.GetTop(0) is FriendRoomDialog && UI.FindDialog<WaitingDialog>() == null), w.Host.Logs.AllText);
        w.Host.StepSeconds(0.4);
        return (FriendRoomDialog)UI.GetTop(0)!;
    }

    /// <summary>
    /// Sends one dialog through all the states in turn, so a panel or button left on by the state
    /// before would be caught.
    /// </summary>
    [Fact]
    public void The_states_show_their_panels_and_buttons()
    {
        using var w = NewWorld(server);
        var d = OpenTip(w, FriendTipsDialogType.DeleteFriendTpis, new FriendData("Bo", "x", 1, 1));
        var v = d.View!;
        // Each row gives the state, the one panel that may be visible, the left cancel, OK and
        // centre cancel buttons, and the text key. A null key means the content text is not
        // checked for that state.
        var table = new (FriendTipsDialogType type, SceneObject panel, bool left, bool ok, bool centre, string? content)[]
        {
            (FriendTipsDialogType.DeleteFriendTpis, v.mTextTip!, true, true, false, "TID_DELETE_FRIEND_INFO"),
            (FriendTipsDialogType.DownLoadResTips, v.mTextTip!, true, true, false, "TID_NO_ROOM_RES_INFO"),
            (FriendTipsDialogType.Search, v.mAddIdTip!, true, true, false, null),
            (FriendTipsDialogType.FriendInfo, v.mFriendTip!, true, true, false, null),
            (FriendTipsDialogType.ResDownloading, v.mDowResTip!, false, false, true, null),
        };
        foreach (var row in table)
        {
            d.SwitchDialogState(row.type);
            Assert.Equal(row.type, d.type);
            // Checks all four panels against the row, so exactly the expected one has to be active
            // and the other three off.
            foreach (var panel in new[] { v.mTextTip!, v.mAddIdTip!, v.mFriendTip!, v.mDowResTip! })
                Assert.Equal(panel == row.panel, panel.ActiveSelf);
            Assert.Equal((row.left, row.ok, row.centre),
                (v.mCancelLeftBtn!.SceneObject.ActiveSelf, v.mOKBtn!.SceneObject.ActiveSelf, v.mCancelCenterBtn!.SceneObject.ActiveSelf));
            Assert.True(v.okGo!.ActiveSelf && !v.loadingGo!.ActiveSelf);
            if (row.content != null) Assert.Equal(Tr(row.content), v.mContentText!.text);
        }
        // Without room data the download shows 0% until cancelled.
        w.Host.Step(3);
        // Relies on ResDownloading being the last row of the table, as the dialog is still in that
        // state. OpenTip passed no room data, so no request is started and the text stays at "0%".
        Assert.Equal("0%", v.mResProgressText!.text);
        Assert.Null(d.request);
    }

    /// <summary>
    /// Avatar ids below 1 fall back to the first portrait: -3 and 0 show head1 just as 1 does,
    /// while 3 shows head3.
    /// </summary>
    [Theory]
    [InlineData(0, "head1")]
    [InlineData(1, "head1")]
    [InlineData(-3, "head1")]
    [InlineData(3, "head3")]
    public void The_card_shows_name_level_and_portrait(int avatar, string sprite)
    {
        using var w = NewWorld(server);
        var d = OpenTip(w, FriendTipsDialogType.FriendInfo, new FriendData("Bo", "x", avatar, 17));
        Assert.Equal(("Name:Bo", "Current Level:17", sprite),
            (d.View!.mPlayerNameText!.text, d.View.mPlayerLevelText!.text, d.View.mPortraitImage!.Sprite?.Name));
    }

    [Fact]
    public void A_search_asks_the_id_as_typed_stays_when_not_found_and_shows_the_card_of_a_found_player()
    {
        using var w = NewWorld(server);
        using var client = w.Client();
        var bo = NewGuest(client);
        Profile(client, bo, "Bo", 3, 21);
        // Has to be called before the first tap, or the prompt for the unknown player would not be
        // collected.
        var prompts = Prompts();
        var d = OpenTip(w, FriendTipsDialogType.Search);
        var v = d.View!;
        // The blanks around the id are deliberate: they must reach the server and stay in the
        // input field, so trimming on the way would fail the test.
        v.mPlayerIdInput!.text = " nobody ";
        Tap(w, v.mOKBtn!);
        Assert.True(w.Pump(() => prompts.Count == 1));
        Assert.Equal(Tr("TID_CANNOT_FIND_USER"), prompts[0]);
        Assert.Equal(" nobody ", w.Sent("user/find")[^1]["user_id"]!.GetValue<string>());
        Assert.Equal(FriendTipsDialogType.Search, d.type);
        Assert.Equal(" nobody ", v.mPlayerIdInput.text);

        v.mPlayerIdInput.text = bo.UserId;
        Tap(w, v.mOKBtn!);
        // The same dialog object changes from Search to FriendInfo once the player is found; no
        // second dialog is opened.
        Assert.True(w.Pump(() => d.type == FriendTipsDialogType.FriendInfo));
        Assert.Equal(("Name:Bo", "Current Level:21", "head3"), (v.mPlayerNameText!.text, v.mPlayerLevelText!.text, v.mPortraitImage!.Sprite?.Name));
        // The same OK button now sends the friend request, because its effect follows the dialog's
        // state. The request goes out as a "mail/add" addressed to Bo.
        Tap(w, v.mOKBtn!);
        Assert.True(w.Pump(() => prompts.Count == 2 && UI.FindDialog<FriendTipDialog>() == null));
        Assert.Equal(Tr("TID_SEND_FRIEND_REQUEST"), prompts[1]);
        Assert.Contains(ProductAnalytics.Instance.Events, e => e.Name == "uid_add" && (string)e["uid"]! == bo.UserId);
        Assert.Equal(bo.UserId, w.Sent("mail/add")[^1]["to"]!.GetValue<string>());
    }

    /// <summary>
    /// The fast case shows that an answer cancels the animation, the slow case that it starts after
    /// one second and ends with the answer.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_waiting_animation_shows_only_from_the_first_second_of_a_slow_answer(bool slow)
    {
        using var w = NewWorld(server);
        var d = OpenTip(w, FriendTipsDialogType.Search);
        var v = d.View!;
        v.mPlayerIdInput!.text = "someone";
        // Must be queued before the tap. Three seconds are long enough to look on both sides of
        // the one-second mark while the reply is still held.
        if (slow) w.Server.Server.Faults.Next("user/find", GameServer.Fault.Delay, delay: TimeSpan.FromSeconds(3));
        var prompts = Prompts();
        Tap(w, v.mOKBtn!);
        if (!slow)
        {
            Assert.True(w.Pump(() => prompts.Count == 1));
            // Steps well past the one-second mark after the answer, so a timer that was left
            // running would show the animation here.
            w.Host.StepSeconds(1.5);
            Assert.True(v.okGo!.ActiveSelf && !v.loadingGo!.ActiveSelf);
            return;
        }
        // At 0.9 s the OK button must still be there; 0.3 s later, at 1.2 s, the loading picture
        // must have taken its place.
        w.Host.StepSeconds(0.9);
        Assert.True(v.okGo!.ActiveSelf && !v.loadingGo!.ActiveSelf);
        w.Host.StepSeconds(0.3);
        Assert.True(!v.okGo.ActiveSelf && v.loadingGo!.ActiveSelf);
        Assert.True(w.Pump(() => prompts.Count == 1, 20000), w.Host.Logs.AllText);
        Assert.True(v.okGo.ActiveSelf && !v.loadingGo.ActiveSelf);
    }

    [Fact]
    public void Deleting_names_the_ordinary_group_closes_and_redraws_the_tab()
    {
        using var w = NewWorld(server);
        using var client = w.Client();
        var bo = NewGuest(client);
        MakeFriends(client, bo, w.Me);
        // The list is fetched first because the dialog is given the friend object from the cache,
        // and the final count of 0 means something only if the friend was listed before.
        var got = new Answers<(bool, bool)>();
        Friends.GetOrdinaryFriends((ok, has) => got.On((ok, has)));
        Assert.True(w.Pump(() => got.Count == 1));
        int refreshes = 0;
        // Listens before the tap and counts, so the wait below ends only when the tab was told to
        // redraw and the dialog has closed.
        EventManager.Instance!.Listen<FriendViewEvent.RefreshCurrentTabView>(_ => refreshes++);
        var d = OpenTip(w, FriendTipsDialogType.DeleteFriendTpis, Friends.GetFriendDataByIndex("ordinary", 0));
        Tap(w, d.View!.mOKBtn!);
        Assert.True(w.Pump(() => refreshes == 1 && UI.FindDialog<FriendTipDialog>() == null));
        var sent = w.Sent("friend/delete").Single();
        Assert.Equal(("ordinary", bo.UserId), (sent["friend_type"]!.GetValue<string>(), sent["friend_id"]!.GetValue<string>()));
        Assert.Equal(0, Friends.OrdinaryFriendCount);
    }

    [Fact]
    public void The_slot_records_follow_the_tables_and_a_saved_key_the_tables_lack_stops_the_labels()
    {
        using var w = NewWorld(server);
        var records = new Dictionary<string, RoomSlotData>(StringComparer.Ordinal);
        FriendRoomDialog.BuildSlotRecords(1, records);
        Assert.Equal(Enumerable.Range(1, 9).Select(i => "room1_slot" + i), records.Keys);
        var furniture = TableManager.Instance;
        // The diamond price is set for the ad slot (5) and the diamond slot (10) and is 0 in the
        // other rows. Cost is the price of the slot's task where there is one to read, and 0 for
        // the locked slot. Each record starts with label "D", before any save is applied.
        var expect = new (string slot, RoomSlotUnlockMode mode, int diamonds, string a, int cost)[]
        {
            ("room1_slot1", RoomSlotUnlockMode.UseStar, 0, furniture.GetFurnitureByID(1011)!.ResourceName, 1),
            ("room1_slot3", RoomSlotUnlockMode.WatchAds, 5, furniture.GetFurnitureByID(1031)!.ResourceName, furniture.GetTasksByID(1004)!.Price),
            ("room1_slot5", RoomSlotUnlockMode.UseStar, 0, "room1_slot5A", furniture.GetTasksByID(1007)!.Price),
            ("room1_slot6", RoomSlotUnlockMode.UseDiamond, 10, furniture.GetFurnitureByID(1061)!.ResourceName, furniture.GetTasksByID(1008)!.Price),
            ("room1_slot7", RoomSlotUnlockMode.AlwaysLocked, 0, "room1_slot7A", 0),
        };
        foreach (var e in expect)
        {
            var r = records[e.slot];
            Assert.Equal((e.mode, e.diamonds, e.a, e.cost, "D"), (r.unlockedType, r.diamondCost, r.furnitureA, r.cost, r.curFurnitureLabel));
        }
        // For this slot the B and C images reuse the name of A, "room1_slot5A".
        Assert.Equal(("room1_slot5A", "room1_slot5A"), (records["room1_slot5"].furnitureB, records["room1_slot5"].furnitureC));

        var room = new RoomData(1, "r");
        // The order of these three entries is the point of the test. Slot 2 is applied, the
        // unknown key then ends the work, and slot 3 keeps "D" and no watched ad although the save
        // says otherwise.
        room.slotData["room1_slot2"] = new FurnitureSlotData("B", false, true);
        room.slotData["sofa_of_old"] = new FurnitureSlotData("A");
        room.slotData["room1_slot3"] = new FurnitureSlotData("C", true);
        FriendRoomDialog.ApplyFurniture(room, records);
        Assert.Equal(("B", true), (records["room1_slot2"].curFurnitureLabel, records["room1_slot2"].costDiamonds));
        Assert.Equal(("D", false), (records["room1_slot3"].curFurnitureLabel, records["room1_slot3"].watchedAds));

        // The query is lazy: the label is changed and the name read one letter at a time, when the
        // comparison below walks through it. A, B and C give the furniture names, D gives the slot
        // name plus "D", and an unknown letter gives null.
        var image = new[] { "A", "B", "C", "D", "E" }.Select(l =>
        {
            records["room1_slot1"].curFurnitureLabel = l;
            return FriendRoomDialog.ImageName(records["room1_slot1"]);
        });
        var s1 = records["room1_slot1"];
        Assert.Equal(new[] { s1.furnitureA, s1.furnitureB, s1.furnitureC, "room1_slot1D", null }, image);
    }

    [Fact]
    public void B_visits_A_as_a_stranger_sees_As_furniture_and_cleans_once_for_the_dirt_coins()
    {
        using var w = NewWorld(server);
        using var client = w.Client();
        var a = NewGuest(client);
        // Only slots 1 and 2 are saved, so the visit must show "B" and "A" there and the default
        // "D" in slot 3.
        Profile(client, a, "Avery", 2, 6, Save(1, ("room1_slot1", "B"), ("room1_slot2", "A")));
        var me = w.Runtime.GetUserData();
        me.Nickname = "Blair";
        var prompts = Prompts();
        Friends.strangerList = new List<FriendData> { new("Avery", a.UserId, 2, 6) };
        var d = Open(w); // the ordinary tab
        Friends.strangerList = new List<FriendData> { new("Avery", a.UserId, 2, 6) };
        // The sample is canned so that the add-friend tab holds only Avery; other guests on the
        // shared server would otherwise break the Single on its rows.
        w.Proxy.ReplyNext("friend/sample", "{\"code\":0,\"result\":{\"user_list\":[{\"user_id\":\"" + a.UserId + "\",\"nickname\":\"Avery\",\"avatar\":2,\"current_level\":6}]}}");
        TapTab(w, d, d.View!.addFriendButton!);
        var row = PlayerRows(d.View.loopListView!).Single();
        Tap(w, row.mInRoomBtn!);
        var room = AwaitRoom(w);
        Assert.Equal("stranger", w.Sent("friend/data/get")[^1]["type"]!.GetValue<string>());
        // Holds the visited room's number for as long as the visit lasts; the end of the test
        // expects -1 again.
        Assert.Equal(1, RoomManager.Instance!.FriendRoomID);
        Assert.Equal(("B", "A", "D"), (room.m_slotData["room1_slot1"].curFurnitureLabel, room.m_slotData["room1_slot2"].curFurnitureLabel, room.m_slotData["room1_slot3"].curFurnitureLabel));
        Assert.Equal("Avery", room.View!.hostName!.text);
        var v = room.View;
        Assert.True(v.addButton!.SceneObject.ActiveSelf && !v.beforeButton!.SceneObject.ActiveSelf && !v.nextButton!.SceneObject.ActiveSelf);
        Assert.NotEmpty(room.slotsMap);
        // A slot without an icon button counts as hidden too: the null chain ends in false.
        Assert.All(room.slotsMap.Values, s => Assert.False(s.iconButton?.btnRoot?.ActiveSelf ?? false));
        Assert.Contains(ProductAnalytics.Instance.Events, e => e.Name == "Enter_room");
        Assert.False(room.m_isCleaned);
        Assert.InRange((int)room.m_cleanType, 1, 3);
        // The server chooses the dirt level, so the expected material is worked out from the level
        // received and not fixed in the test.
        var mat = room.m_cleanType switch { FriendRoomDialog.DirtyLevel.Little => v.littleMat, FriendRoomDialog.DirtyLevel.Mid => v.midMat, _ => v.largeMat };
        Assert.Same(mat, v.bgPsr!.material);
        Assert.Same(mat, v.fxPsr!.trailMaterial);
        Assert.True(v.bgGo!.ActiveSelf && !v.fxGo!.ActiveSelf);
        // The text shows the cleans left over the total: with 5 in all and none used it reads
        // "5/5", and "4/5" after one clean.
        int left = room.m_totleCleanTimes - room.m_cleanedTimes;
        Assert.Equal(left + "/" + room.m_totleCleanTimes, v.cleanProgressText!.text);

        int coins = me.Coin;
        int reward = room.m_cleanRewardCount;
        Assert.Equal((int)room.m_cleanType * 10, reward);
        var saves = new List<UserDataEvents.ForceSaveUserData>();
        EventManager.Instance!.Listen<UserDataEvents.ForceSaveUserData>(saves.Add);
        var flights = new List<int>();
        // Notes the player's coins at the moment the coin flight is announced. The later check
        // wants the reward already included, so the payment must come before the animation and not
        // depend on it.
        EventManager.Instance.Listen<UIEvents.PlayFlyCoinAnim>(_ => flights.Add(me.Coin));
        Tap(w, v.cleanButton!);
        Assert.True(w.Pump(() => me.Coin == coins + reward), w.Host.Logs.AllText);
        Assert.NotEmpty(saves);
        Assert.True(!v.bgGo.ActiveSelf && v.fxGo.ActiveSelf);
        Assert.Equal(left - 1 + "/" + room.m_totleCleanTimes, v.cleanProgressText.text);
        // Gives the coin flight time to be announced before the recorded amounts are checked.
        w.Host.StepSeconds(0.7);
        Assert.All(flights, c => Assert.Equal(coins + reward, c));
        Assert.Contains(ProductAnalytics.Instance.Events, e => e.Name == "Clean_room");

        // A second press in the same visit, and the server's own refusal of a second clean message.
        Tap(w, v.cleanButton!);
        Assert.True(w.Pump(() => prompts.Contains(Tr("TID_FRIEND_ROOM_CLEANED"))));
        // Sends the clean message directly through the mail manager, so the refusal comes from the
        // server and not from the dialog. The first value is true because the call itself went
        // through; the refusal is in the second.
        var again = new Answers<(bool, FriendRequestResType)>();
        MailManager.Instance!.SendCleanRoomMail(new FriendData("Avery", a.UserId, 2, 6), (ok, s) => again.On((ok, s)));
        Assert.True(w.Pump(() => again.Count == 1));
        Assert.Equal((true, FriendRequestResType.Fail), again.Single);
        Assert.Equal(coins + reward, me.Coin);

        // A's message box holds one "clean" mail with B's card.
        var box = Call(client, a, "mail/get", new JsonObject { ["offset"] = "", ["size"] = 10, ["box_name"] = "friend_action" })["mail_list"]!.AsArray();
        // Read with Avery's own account. The refused second message must not have left a mail, so
        // exactly one is expected.
        var mail = Assert.Single(box)!;
        Assert.Equal(("clean", w.Me.UserId), (mail["type"]!.GetValue<string>(), mail["content"]!["user_id"]!.GetValue<string>()));

        // Back: the visited room is forgotten.
        Tap(w, v.backButton!);
        Assert.True(w.Pump(() => UI.FindDialog<FriendRoomDialog>() == null));
        Assert.Equal(-1, RoomManager.Instance.FriendRoomID);
    }

    /// <summary>
    /// Tries three ways a clean can be turned down: a refusal in a good reply, a failed call, and a
    /// room already known to be used up.
    /// </summary>
    [Fact]
    public void A_refused_clean_pays_nothing_and_keeps_the_dirt_and_the_limit_comes_before_cleaned()
    {
        using var w = NewWorld(server);
        using var client = w.Client();
        var a = NewGuest(client);
        Profile(client, a, "Avery", 2, 6, Save(1));
        var prompts = Prompts();
        var friend = new FriendData("Avery", a.UserId, 2, 6);
        // Built by hand and sent with the open event, so the starting state is exact: level 2
        // dirt, a reward of 20 and one of five cleans used.
        var data = new FriendRoomData { roomData = new RoomData(1, "r"), cleanType = 2, cleanRewardCount = 20, totalCleanTime = 5, cleanedTime = 1 };
        EventManager.Instance!.Send(SceneEvents.OpenFriendRoomDialog.Create(data, null, 0, friend, ""));
        var room = AwaitRoom(w);
        var v = room.View!;
        // No friend list and an empty friend type were passed, which leaves nothing to step to and
        // no one to add.
        Assert.False(v.addButton!.SceneObject.ActiveSelf || v.beforeButton!.SceneObject.ActiveSelf || v.nextButton!.SceneObject.ActiveSelf);
        int coins = w.Runtime.GetUserData().Coin;
        // The call succeeds here and only its status refuses, which gives the limit prompt. The
        // Code1 fault further down fails the call itself and gives the no-internet prompt.
        w.Proxy.ReplyNext("mail/add", "{\"code\":0,\"result\":{\"status_code\":1}}");
        Tap(w, v.cleanButton!);
        Assert.True(w.Pump(() => prompts.Count == 1));
        Assert.Equal(Tr("TID_FRIEND_ROOM_ABOVE_LIMIT"), prompts[0]);
        w.Server.Server.Faults.Next("mail/add", GameServer.Fault.Code1);
        Tap(w, v.cleanButton!);
        Assert.True(w.Pump(() => prompts.Count == 2));
        Assert.Equal(Tr("TID_NO_INTERNET"), prompts[1]);
        // Waits as long as a paid clean needs for its coins to fly, so a late payment would still
        // be seen.
        w.Settle(0.7);
        Assert.Equal(coins, w.Runtime.GetUserData().Coin);
        Assert.True(v.bgGo!.ActiveSelf && !room.m_isCleaned);

        // Used up and cleaned: the limit is told first; no message is sent.
        int sends = w.Proxy.For("mail/add").Count;
        // Refreshes the open dialog with data where both reasons apply, cleaned and 3 of 3 used.
        // Only the limit may be told, which fixes the order of the two checks.
        room.UpdateDialog(new FriendRoomData { roomData = new RoomData(1, "r"), isCleaned = true, cleanType = -1, totalCleanTime = 3, cleanedTime = 3 }, null, 0, friend);
        Assert.False(v.bgGo.ActiveSelf);
        Tap(w, v.cleanButton!);
        Assert.True(w.Pump(() => prompts.Count == 3));
        Assert.Equal(Tr("TID_FRIEND_ROOM_ABOVE_LIMIT"), prompts[2]);
        // The count taken before the tap must not move: this refusal is decided on the device.
        Assert.Equal(sends, w.Proxy.For("mail/add").Count);
    }

    /// <summary>
    /// Follows the whole way from a visit without local art, through the offer and the download, to
    /// the shown room.
    /// </summary>
    [Fact]
    public void A_room_whose_art_is_not_on_the_device_is_offered_downloaded_from_the_content_tree_and_shown()
    {
        using var w = NewWorld(server);
        using var client = w.Client();
        var a = NewGuest(client);
        Profile(client, a, "Avery", 2, 6, Save(3, ("room3_slot1", "A")));
        var friend = new FriendData("Avery", a.UserId, 2, 6);
        // The game fetches the downloadable rooms in the background after start-up; let that end, then forget room 3.
        var ota = game.OTA.OTAManager.Instance!;
        // Waits until rooms 3 and 4 are cached and neither is still being fetched; a download
        // still running could put room 3 back after it was cleared. The result is not asserted, as
        // the cache check below decides whether the test may go on.
        w.Pump(() => ota.HasRoomBundleCached(3, false) && ota.HasRoomBundleCached(4, false)
            && ota.TryGetDownloadingRequest("room_3.bundle") == null && ota.TryGetDownloadingRequest("room_4.bundle") == null, 3000);
        ota.UnloadRoomAsset(3, true);
        BundleCache.ClearAllCachedVersions("room_3.bundle");
        Assert.False(ota.HasRoomBundleCached(3, false));
        var tips = new List<SceneEvents.OpenFriendTipsDialog>();
        // Records the open events next to the game's own handling, to show that the offer carries
        // the data of room 3, which the download needs.
        EventManager.Instance!.Listen<SceneEvents.OpenFriendTipsDialog>(tips.Add);
        var owner = new SceneObject("Owner").AddComponent<FriendMenuTipsView>();
        FriendRoomVisit.Start(friend, "stranger", 0, "stranger", 0, "stranger", owner, null);
        Assert.True(w.Pump(() => UI.GetTop(0) is FriendTipDialog && UI.FindDialog<WaitingDialog>() == null), w.Host.Logs.AllText);
        var tip = (FriendTipDialog)UI.GetTop(0)!;
        Assert.Equal(FriendTipsDialogType.DownLoadResTips, tip.type);
        Assert.Equal(3, Assert.Single(tips).friendRoomData!.roomData.id);
        Assert.Equal("room_3.bundle", FriendTipDialog.RoomBundleName(3));
        w.Host.StepSeconds(0.4);
        var percents = new HashSet<string>();
        Tap(w, tip.View!.mOKBtn!);
        Assert.Equal(FriendTipsDialogType.ResDownloading, tip.type);
        var shown = new HashSet<string>();
        Assert.True(w.Pump(() =>
        {
            // The predicate runs again and again while the download goes on, and the tip goes away
            // before the room appears. Its view may be read only while it is alive.
            if (EngineObject.IsAlive(tip))
            {
                percents.Add(tip.View!.mResProgressText!.text);
                if (tip.request != null) shown.Add(tip.request.BundleName);
            }
            return UI.GetTop(0) is FriendRoomDialog;
        }, 20000), w.Host.Logs.AllText);
        Assert.All(percents, p => Assert.Matches("^[0-9]{1,3}%$", p));
        // The set must equal this one name, so a request has to be seen at least once and may not
        // be for another bundle.
        Assert.Equal(new[] { "room_3.bundle" }, shown);
        // Proves that the bundle came over the network from the content tree and not from a copy
        // left on the device.
        Assert.Contains(server.Proxy.Requests, r => r.Path.EndsWith("/room_3.bundle", StringComparison.Ordinal));
        var room = AwaitRoom(w);
        // The friend and the type given at the start must survive the detour through the tip
        // dialog and the download.
        Assert.Equal((3, "Avery", "stranger"), (room.m_roomData!.id, room.m_friendData!.NickName, room.m_friendType));
        Assert.NotEmpty(room.slotsMap);
        Assert.Equal("A", room.m_slotData["room3_slot1"].curFurnitureLabel);
    }
}
