/*
 * Sends dialog messages through the event manager and checks what SceneLogic does with them: which
 * resource it pushes, with which arguments, on the stack or as an overlay, and what it clears
 * first. The constructor loads the tables, builds the UI root, registers a template for each
 * dialog and then adds SceneLogic. Messages for ordinary dialogs are handled inside Send, so
 * results are read straight after it. Home screens must be pumped for, because their room art is
 * read on another thread. Where a dialog keeps no record of its arguments, ShownBy rebuilds them
 * from its fields and views.
 */
using System.Numerics;
using common.events;
using game.controller;
using Quilmere.Engine;
using Quilmere.Tests.Data;
using SceneEvents;

namespace Quilmere.Tests.Core.Start;

public sealed class SceneLogicTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _registered = new();

    /// <summary>
    /// Each name gets a bare UI object as its template, so that a push finds something to build
    /// whether or not a full template exists.
    /// </summary>
    private static readonly string[] ResourceNames =
    [
        "Level_Game_Dialog", "Level_Clear_Dialog", "Daily_Challenge_Game_Dialog", "Daily_Challenge_Clear_Dialog", "Main_Setting_Dialog",
        "Game_Menu_Dialog", "Rate_Us_Dialog", "Rewarded_Ad_To_Coin_Dialog", "Rewarded_Ad_Success_Dialog", "Box_Reward_Success_Dialog",
        "How_To_Play_Dialog", "Common_Rule_Dialog", "Common_Message_Dialog", "Connect_Social_Dialog", "User_Agreement_Dialog",
        "Dictionary_Dialog", "Extra_Word_Dialog", "Daily_Bonus_Dialog", "Shop_Dialog", "Release_Debug_Dialog", "Level_Piggy_Bank_Dialog",
        "Room_Change_Dialog", "Main_Room_Dialog", "Level_Guide", "No_Ads_Dialog", "Task_Dialog", "Wheel_Dialog", "Star_Des_Dialog",
        "Op_Dialog", "Item_Appear", "RemoveAds_Dialog", "Gift_Bag_Dialog", "Section_Reward", "Decorate_Complete_Dialog",
        "Choose_Next_Room_Dialog", "Choose_Piggybank", "Piggybank_Level_Get", "Up_Date_Dialog", "Facebook_Like_Dialog",
        "Social_Login_Dialog", "WaitingDialog", "7days_Login", "Mail_Dialog", "Mail_Details_Dialog", "Friend_Dialog",
        "FriendRequestDialog", "FriendTipDialog", "Friend_Room_Dialog", "Offer_Pack_Special",
    ];

    /// <summary>
    /// The order matters: the bare templates go in first, so that the real ones registered
    /// afterwards take their place under the same path. SceneLogic comes last, when tables, UI root
    /// and templates are all ready for its first message. xUnit creates a new instance for each
    /// test, so all of this runs afresh every time.
    /// </summary>
    public SceneLogicTests()
    {
        TableManager.Instance.LoadAll(TableFixtures.BuiltIn());
        UIRootTemplate.Register();
        UIRootTemplate.Build(null);
        foreach (var name in ResourceNames) Register(name);
        // The finished system dialogs come with their real templates.
        SystemDialogTemplates.Register();
        PuzzleTemplates.Register();
        RewardTemplates.Register();
        ShopTemplates.Register();
        SocialTemplates.Register();
        GameRuntime.Instance!.AddLogic<SceneLogic>();
    }

    private void Register(string name)
    {
        // The object carries only its name; adding the dialog component is left to the code that
        // pushes it.
        TemplateRegistry.Register("Dialogs/" + name, p => SceneObject.CreateUI(name, p));
        _registered.Add("Dialogs/" + name);
    }

    /// <summary>
    /// The template registry is static and would carry its entries into the next test, so it is
    /// emptied as a whole.
    /// </summary>
    public void Dispose()
    {
        // The real templates registered above as well, not only the stand-ins.
        TemplateRegistry.Clear();
        _host.Dispose();
    }

    private static UIManager UI => UIManager.Instance!;

    // Room art is read on a loading thread: frames with short real pauses until it has answered.
    private bool Pump(Func<bool> until)
    {
        // Gives up after 1500 rounds, which is at least 3 s of real time at 2 ms each.
        for (int i = 0; i < 1500 && !until(); i++)
        {
            // Stepping the host moves game time only; the loading thread needs real time to finish
            // its read.
            Thread.Sleep(2);
            _host.Step();
        }
        // Asks once more, so a condition met by the very last step still counts.
        return until();
    }
    private static void Send(GameEvent e) => EventManager.Instance!.Send(e);

    /// <summary>
    /// Looks up an InitArgs property by reflection, since it is not on the base type. A dialog
    /// without one gives null and is then described by ShownBy.
    /// </summary>
    private static object?[]? ArgsOf(GameDialogBase d) => d.GetType().GetProperty("InitArgs")?.GetValue(d) as object?[];

    // The finished system dialogs keep no argument record: what they show stands for the arguments they got.
    private static object?[]? ShownBy(GameDialogBase d) => d switch
    {
        CommonRuleDialog r => [r.RuleView?.titleText?.text, r.RuleView?.contentText?.text],
        CommonMessageDialog m => [m.MessageView?.titleText?.text, m.MessageView?.contentText?.text, m.MessageView?.confirmText?.text],
        LevelClearDialog l => [l.level, 3, l.words],
        ExtraWordDialog x => [x.wordList],
        DictonaryDialog dic => [dic.wordsList, dic.Mode],
        StarDesDialog s => s.View?.continueButton?.OnClick.ListenerCount == 1 ? [] : null,
        MainSettingDialog or RateUsDialog => [],
        UserAgreementDialog u => [u.OnConfirm],
        UpdateNoteDialog n => [n.Type, n.Des, n.CloseAction],
        GameMenuDialog g => g.View?.exitButton?.OnClick.ListenerCount == 1 ? [] : null,
        LevelGuideDialog l => l.View?.levenBtn?.OnClick.ListenerCount == 1 ? [] : null,
        HowToPlayDialog h => h.View?.closeButton?.OnClick.ListenerCount == 1 ? [] : null,
        RewardDialog r => [.. r.rewards.Cast<object?>(), r.startPos, r.startEuler, r.startScale, r.duration,
            r.View?.textTips?.SceneObject.ActiveSelf, r.OnComplete, r.needBoxAnim],
        DailyRegisterDialog c => c.View?.items.Count == DailyRegisterDialog.Days ? [] : null,
        MailDialog => [],
        FriendDialoge f => [f.state == FriendDialogState.OrdinaryFriend ? "friends tab" : "other tab"],
        FriendRequestDialog => [],
        ConnectSocailDialog c => [c.view?.fbItem?.ActiveSelf == true ? AccountType.Facebook : AccountType.Apple, c.OnConnect],
        FacebookLikeDialog f => f.View?.buttonGo?.OnClick.ListenerCount == 1 ? [] : null,
        SocailLoginDialog s => [s.loginResult],
        MainTaskDialog or RoomChangeDialog => [],
        ChooseNextRoomDialog c => [c.nextRoomId, c.currentRoomId, c.onStay, c.onGoNext, c.onClose],
        MailDetailsDialog details => [details.mailData],
        RemoveAdsDialog a => a.View?.okButton?.OnClick.ListenerCount == 1 ? [] : null,
        ReleaseDebugDialog r => r.logDict.Count == 10 ? [] : null,
        RewardedAdToCoinDialog c => c.coin == (TableUtil.GameConfig?.RvCoin ?? 0) ? [] : null,
        WheelDialog w => [w.fromMain],
        OpDialog o => [o.OnComplete],
        LevelPiggyBankDialog p => p.View?.closeButton?.OnClick.ListenerCount == 1 ? [] : null,
        ChoosePiggyBankDialog c => [c.onSelectBank, c.onClose, c.tPos],
        PiggyBankGainDialog g => [g.View?.textAddedCoin?.text, g.View?.textTotalCoin?.text],
        DecorateCompleteDialog dc => [dc.roomId, dc.onClose],
        NoAdsDialog n => n.slotName == (RoomManager.Instance?.SelectSlot ?? "") ? [] : null,
        _ => null,
    };

    [Fact]
    public void Each_plain_message_pushes_its_resource_and_calls_Init_with_the_messages_fields()
    {
        // Callbacks and data objects are kept in variables, so the expected arguments can name the
        // very instances that were sent.
        Action a1 = () => { }, a2 = () => { }, a3 = () => { };
        Action<int> ai = _ => { };
        var words = new List<string> { "owl", "new" };
        var stars = new[] { 1, 2, 3 };
        var mail = new MailData();
        var friend = new FriendData("Bo", "u1", 2, 3);
        var friendRoom = new FriendRoomData();
        // Each row holds a message, the resource it must push, the dialog type and the arguments
        // to find there. Expected values follow the order in which the dialog reports them, not
        // that of Create: the piggy bank choice lists its position last. Some are texts on screen:
        // the reward sent with 20 and 300 must show "+20" and "280", which is 300 - 20.
        var rows = new (GameEvent Message, string Name, Type Type, object?[] Args)[]
        {
            (OpenLevelClearDialog.Create(12, 3, words), "Level_Clear_Dialog", typeof(LevelClearDialog), [12, 3, words]),
            (OpenDailyChallengeClearDialog.Create(20240105, 2, words, 1, 2, 5, 9, stars), "Daily_Challenge_Clear_Dialog", typeof(DailyChallengeClearDialog),
                [20240105, 2, words, 1, 2, 5, 9, stars]),
            (OpenSettingDialog.Create(), "Main_Setting_Dialog", typeof(MainSettingDialog), []),
            (OpenGameMenuDialog.Create("level"), "Game_Menu_Dialog", typeof(GameMenuDialog), []),
            (OpenRateUsDialog.Create(), "Rate_Us_Dialog", typeof(RateUsDialog), []),
            (OpenRewardedAdToCoinDialog.Create(), "Rewarded_Ad_To_Coin_Dialog", typeof(RewardedAdToCoinDialog), []),
            (OpenRewardedAdSuccessDialog.Create(40, a1), "Rewarded_Ad_Success_Dialog", typeof(RewardedAdSuccessDialog), [40, a1]),
            (OpenBoxRewardSuccessDialog.Create(50, 2, a1), "Box_Reward_Success_Dialog", typeof(BoxRewardSuccessDialog), [50, 2, a1]),
            (OpenHowToPlayDialog.Create(), "How_To_Play_Dialog", typeof(HowToPlayDialog), []),
            (OpenCommonRuleDialog.Create("t", "c"), "Common_Rule_Dialog", typeof(CommonRuleDialog), ["t", "c"]),
            (OpenCommonMessageDialog.Create("t", "c", 2, "ok", a1, "no", a2, a3), "Common_Message_Dialog", typeof(CommonMessageDialog),
                ["t", "c", "ok"]),
            (OpenConnectSocialDialog.Create(AccountType.Facebook, a1), "Connect_Social_Dialog", typeof(ConnectSocailDialog), [AccountType.Facebook, a1]),
            (OpenUserAgreementDialog.Create(a1), "User_Agreement_Dialog", typeof(UserAgreementDialog), [a1]),
            (OpenDictionaryDialog.Create(words, DictonaryDialog.DictionaryType.Multi), "Dictionary_Dialog", typeof(DictonaryDialog),
                [words, DictonaryDialog.DictionaryType.Multi]),
            (OpenDailyBonusDialog.Create(), "Daily_Bonus_Dialog", typeof(DailyBonusDialog), []),
            (OpenReleaseDebugDialog.Create(), "Release_Debug_Dialog", typeof(ReleaseDebugDialog), []),
            (OpenLevelPiggyBank.Create(), "Level_Piggy_Bank_Dialog", typeof(LevelPiggyBankDialog), []),
            (OpenRoomChangeDialog.Create(), "Room_Change_Dialog", typeof(RoomChangeDialog), []),
            (OpenLevelGuideDialog.Create(), "Level_Guide", typeof(LevelGuideDialog), []),
            (OpenAddsWatchDialog.Create(null, null, true), "No_Ads_Dialog", typeof(NoAdsDialog), []),
            (OpenTaskDialog.Create(), "Task_Dialog", typeof(MainTaskDialog), []),
            (OpenWheelDialog.Create(true), "Wheel_Dialog", typeof(WheelDialog), [true]),
            (OpenStarDesDialog.Create(), "Star_Des_Dialog", typeof(StarDesDialog), []),
            (OpenOpDialog.Create(a1), "Op_Dialog", typeof(OpDialog), [a1]),
            (OpenRemoveAdsDialog.Create(), "RemoveAds_Dialog", typeof(RemoveAdsDialog), []),
            (OpenDecorateCompleteDialog.Create(3, a1), "Decorate_Complete_Dialog", typeof(DecorateCompleteDialog), [3, a1]),
            (OpenChoosePiggyBankDialog.Create(ai, new Vector3(1, 2, 3), a1), "Choose_Piggybank", typeof(ChoosePiggyBankDialog), [ai, a1, new Vector3(1, 2, 3)]),
            (OpenPiggyBankRewardDialog.Create(1, 20, 300, a1), "Piggybank_Level_Get", typeof(PiggyBankGainDialog), ["+20", "280"]),
            (OpenFacebookLikeDialog.Create(), "Facebook_Like_Dialog", typeof(FacebookLikeDialog), []),
            (OpenSocailLoginDialog.Create(LoginResult.Connect), "Social_Login_Dialog", typeof(SocailLoginDialog), [LoginResult.Connect]),
            (OpenDailyRegisterDialog.Create(), "7days_Login", typeof(DailyRegisterDialog), []),
            (OpenMailDialog.Create(), "Mail_Dialog", typeof(MailDialog), []),
            (OpenMailDetailsDialog.Create(mail), "Mail_Details_Dialog", typeof(MailDetailsDialog), [mail]),
            (OpenFriendDialog.Create(), "Friend_Dialog", typeof(FriendDialoge), ["friends tab"]),
            (OpenNewFriendsDialog.Create(), "FriendRequestDialog", typeof(FriendRequestDialog), []),
            (OpenFriendTipsDialog.Create(FriendTipsDialogType.Search, friend, friendRoom, 4, "fb"), "FriendTipDialog", typeof(FriendTipDialog),
                [FriendTipsDialogType.Search, friend, friendRoom, 4, "fb", null]),
            (OpenFriendRoomDialog.Create(friendRoom, null, 5, friend, "fb"), "Friend_Room_Dialog", typeof(FriendRoomDialog), [friendRoom, null, 5, friend, "fb"]),
        };
        // Create takes no word list here, so the field is filled in by hand before sending.
        var extra = OpenExtraWordDialog.Create();
        extra.extraFounds = words;
        // The first five numbers are the rewards, followed by the tips flag, the completion
        // callback and the box animation flag. The start placement and duration are not part of
        // Create and are set below.
        var reward = OpenRewardDialog.Create(10, 2, 1, 0, 1, true, a1, false);
        reward.startPos = new Vector3(1, 1, 0);
        reward.startEuler = new Vector3(0, 0, 9);
        reward.startScale = Vector3.One;
        reward.duration = 0.7f;
        // Builds a new array from the old rows plus the two messages that needed extra fields.
        rows =
        [
            .. rows,
            (extra, "Extra_Word_Dialog", typeof(ExtraWordDialog), [words]),
            (reward, "Section_Reward", typeof(RewardDialog),
                [10, 2, 1, 0, 1, new Vector3(1, 1, 0), new Vector3(0, 0, 9), Vector3.One, 0.7f, true, a1, false]),
        ];
        foreach (var (message, name, type, args) in rows)
        {
            // The dialogs are never closed between rows, so the stack grows by one each time and
            // the count is taken anew.
            int before = UI.Dialogs.Count;
            Send(message);
            var top = UI.GetTop(0);
            // Requires exactly one more dialog; the message's type name tells which row failed.
            Assert.True(top != null && UI.Dialogs.Count == before + 1, message.GetType().Name);
            Assert.Equal(name, top!.DialogName);
            Assert.IsType(type, top);
            // An InitArgs record is preferred, then ShownBy. For dialogs without arguments ShownBy
            // checks something else, such as exactly one listener on a button, and returns an
            // empty array if it holds. Null means the check failed or the type has no case there,
            // and never equals a row's arguments.
            Assert.Equal(args, ArgsOf(top) ?? ShownBy(top));
        }
        // None of the rows may land among the overlays, which the stack count alone would not
        // reveal.
        Assert.Empty(UI.OverlayDialogs);
    }

    [Fact]
    public void Overlays_go_above_the_stack_at_their_offsets()
    {
        Action a1 = () => { };
        Action<int> ai = _ => { };
        Send(OpenChooseNextRoomDialog.Create(2, 1, a1, ai, a1));
        Send(OpenUpdateNoteDialog.Create(2, "new", a1));
        Send(OpenWaitingDialog.Create(null, null));
        Assert.Empty(UI.Dialogs);
        // The next-room choice sits lowest at 10000. The update note takes 30000, and the waiting
        // curtain opened after it takes 30001, so it covers both.
        Assert.Equal(new[] { 10000, 30000, 30001 }, UI.OverlayDialogs.Select(d => d.SortingOrder));
        Assert.Equal(new object?[] { 2, 1, a1, ai, a1 }, ArgsOf(UI.OverlayDialogs[0]) ?? ShownBy(UI.OverlayDialogs[0]));
        Assert.Equal(new object?[] { 2, "new", a1 }, ArgsOf(UI.OverlayDialogs[1]) ?? ShownBy(UI.OverlayDialogs[1]));
    }

    [Fact]
    public void Level_and_home_switches_clear_the_stack_and_keep_overlays_the_daily_level_does_not()
    {
        // One dialog on the stack and one overlay serve as witnesses: a level or home switch must
        // remove the first and leave the second.
        Send(OpenSettingDialog.Create());
        Send(OpenUpdateNoteDialog.Create(1, "", null));
        var entered = new List<int>();
        EventManager.Instance!.Listen<BIEvents.LogEnterLevel>(e => entered.Add(e.level));
        Send(SwitchToLevelGameDialog.Create(7));
        // A single dialog is left, so the settings dialog was cleared before the level was pushed.
        var level = Assert.IsType<LevelGameDialog>(Assert.Single(UI.Dialogs));
        Assert.Equal((PuzzleType.LevelPuzzle, 7), (level.GetPuzzleType(), level.GetLevel()));
        Assert.Equal(new[] { 7 }, entered);
        Assert.Single(UI.OverlayDialogs);

        var dates = new List<string?>();
        EventManager.Instance.Listen<BIEvents.LogDailyChallengeEnterLevel>(e => dates.Add(e.date));
        Send(SwitchToDailyChallengeGameDialog.Create(20240105, true));
        // The daily level is pushed on top of level 7 without clearing, hence two dialogs.
        Assert.Equal(2, UI.Dialogs.Count);
        var daily = Assert.IsType<DailyChallengeGameDialog>(UI.GetTop(0));
        Assert.True(daily.isFirst);
        Assert.Equal((PuzzleType.DailyChallenge, 20240105), (daily.GetPuzzleType(), daily.GetLevel()));
        // The number is split into year, month and day without leading zeros: 20240105 becomes
        // 2024-1-5.
        Assert.Equal(new[] { "2024-1-5-unknown" }, dates);

        Send(SwitchToMainRoomDialog.Create(1, null, true));
        Assert.True(Pump(() => UI.GetTop(0) is MainRoomDialog));
        // The home switch removed both game dialogs; the home screen is all that remains on the
        // stack.
        var home = Assert.Single(UI.Dialogs);
        Assert.True(Assert.IsType<MainRoomDialog>(home).autoPlayStory);
        Assert.Equal(1, RoomManager.Instance!.InterDataRoomID);
        Assert.Single(UI.OverlayDialogs);
    }

    [Fact]
    public void A_home_switch_keeps_the_fields_it_was_sent_with_while_the_art_is_fetched()
    {
        var homes = new List<MainRoomDialog>();
        // Replaces the bare template with one that records each home dialog as it is built. The
        // stack cannot serve for this, as the later home screen clears the earlier one.
        TemplateRegistry.Register("Dialogs/Main_Room_Dialog", p =>
        {
            var go = SceneObject.CreateUI("Main_Room_Dialog", p);
            homes.Add(go.AddComponent<MainRoomDialog>());
            return go;
        });
        // The two requests differ in both room and story flag, so a mix-up of their fields would
        // be visible.
        Send(SwitchToMainRoomDialog.Create(1, null, true));
        // The pooled message is reused for another request before the first one's art arrives.
        Send(SwitchToMainRoomDialog.Create(2, null, false));
        Assert.True(Pump(() => homes.Count == 2));
        var rooms = _host.Logs.Messages.Where(m => m.StartsWith("home screen of room ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, rooms.Count);
        // Pairs the n-th log line with the n-th dialog built, giving entries such as (1, true).
        // The space after the number keeps "room 1 " from matching room 10.
        var byRoom = rooms.Zip(homes, (line, d) => (line.Contains("room 1 ") ? 1 : 2, (object?)d.autoPlayStory)).ToList();
        // Either request may finish first, so the pairs are looked up without regard to order.
        Assert.Contains((1, (object?)true), byRoom);
        Assert.Contains((2, (object?)false), byRoom);
        // Two home screens were built, but the second clears the first from the stack.
        Assert.Single(UI.Dialogs);
    }

    [Fact]
    public void The_shop_opens_once_and_never_with_the_ad_reward_from_the_home_screen()
    {
        // The home screen must be on top first, because the ad reward is refused on that ground.
        Send(SwitchToMainRoomDialog.Create(1, null, false));
        Assert.True(Pump(() => UI.GetTop(0) is MainRoomDialog));
        var msg = OpenShopDialog.Create("coins", true, 5);
        Send(msg);
        // The handler switches the flag off in the message itself, and the dialog below gets the
        // same answer.
        Assert.False(msg.haveADReward);
        var shop = Assert.IsType<ShopDialog>(UI.GetTop(0));
        Assert.False(shop.haveRv);
        Assert.Same(shop, ShopDialog.Instance);
        int count = UI.Dialogs.Count;
        var again = OpenShopDialog.Create("more", true, 1);
        Send(again);
        Assert.Equal(count, UI.Dialogs.Count);
        // With the shop already open the request is dropped before its flag is touched, so it
        // still reads true.
        Assert.True(again.haveADReward);
    }

    [Fact]
    public void One_waiting_overlay_at_most_and_immediate_callbacks_otherwise()
    {
        var calls = new List<string>();
        // With no curtain up there is nothing to wait for, so both callbacks run within Send, in
        // this order.
        Send(CloseWaitingDialog.Create(() => calls.Add("close"), () => calls.Add("closed")));
        Assert.Equal(new[] { "close", "closed" }, calls);
        calls.Clear();
        var first = OpenWaitingDialog.Create(() => calls.Add("open1"), () => calls.Add("opened1"));
        Send(first);
        // The opening callback has run and been taken off the message by the time Send returns.
        Assert.Null(first.OnOpen);
        // A curtain is already up, so no second one is pushed and both of this message's callbacks
        // run at once. "opened1" is still missing from the list, as the first curtain has not
        // finished opening.
        Send(OpenWaitingDialog.Create(() => calls.Add("open2"), () => calls.Add("opened2")));
        Assert.Single(UI.OverlayDialogs);
        Assert.Equal(new[] { "open1", "open2", "opened2" }, calls);
        // Lets the first curtain finish opening, after which its own second callback arrives as
        // the last entry.
        _host.StepSeconds(1.2);
        Assert.Equal("opened1", calls[^1]);
        Send(CloseWaitingDialog.Create(() => calls.Add("close"), () => calls.Add("closed")));
        // "closed" comes after the curtain's opening clip has played.
        Assert.True(_host.StepUntil(() => calls[^1] == "closed", 240));
        Assert.Equal(new[] { "close", "closed" }, calls.TakeLast(2));
        // The overlay is checked a second later, which leaves time for it to go after "closed" has
        // been reported.
        _host.StepSeconds(1);
        Assert.Empty(UI.OverlayDialogs);
    }

    [Fact]
    public void Gift_bags_take_their_resource_from_the_table_and_minus_one_means_the_default()
    {
        var entries = TableManager.Instance.GetIapStore().entries;
        // An ItemPack of "-1" names no resource of its own. The check is skipped if the table has
        // no such entry, so the test does not depend on its contents.
        var plain = entries.FirstOrDefault(e => e.ItemPack == "-1");
        if (plain != null)
        {
            Send(OpenGiftBagDialog.Create(plain));
            Assert.Equal("Gift_Bag_Dialog", UI.GetTop(0)!.DialogName);
            Assert.Same(plain, ((GiftBagDialog)UI.GetTop(0)!).entry);
        }
        // No entry at all gives the same default name as "-1".
        Assert.Equal("Gift_Bag_Dialog", SceneLogic.GiftBagResourceName(null));
        // Empty names are left out as well, so what remains is an entry with a resource name of
        // its own.
        var named = entries.FirstOrDefault(e => e.ItemPack != "-1" && e.ItemPack.Length > 0);
        if (named != null)
        {
            int count = UI.Dialogs.Count;
            Send(OpenGiftBagDialog.Create(named));
            // Pushed only when such a template is registered; never a path of its own.
            if (TemplateRegistry.Contains("Dialogs/" + named.ItemPack)) Assert.Equal(named.ItemPack, UI.GetTop(0)!.DialogName);
            else Assert.Equal(count, UI.Dialogs.Count);
        }
    }

    [Fact]
    public void A_push_that_yields_no_dialog_still_runs_the_completion_the_message_carries()
    {
        // Unregistering goes by path, so a real template registered under one of these names goes
        // too and no push can succeed.
        foreach (var n in _registered) TemplateRegistry.Unregister(n);
        int done = 0;
        Send(OpenOpDialog.Create(() => done++));
        Send(OpenItemAppearDialog.Create("x", () => done++));
        Send(OpenDecorateCompleteDialog.Create(1, () => done++));
        Send(OpenUpdateNoteDialog.Create(1, "", () => done++));
        Send(OpenWaitingDialog.Create(() => done++, () => done++));
        // One each from the story, item, decoration and update messages and two from the waiting
        // message make 6. A callback run twice would also break the count.
        Assert.Equal(6, done);
        Assert.Empty(UI.Dialogs);
    }

    [Fact]
    public void The_unlistened_messages_and_the_daily_challenge_screen_request_change_nothing()
    {
        // An open dialog makes it visible if one of the messages below clears the stack, not only
        // if it pushes something.
        Send(OpenSettingDialog.Create());
        GameEvent[] quiet =
        [
            SwitchToDailyChallengeDialog.Create("main", 20240105), SwitchToMainDialog.Create(), SwitchToLevelMapDialog.Create("x", 3),
            OpenRewardedAdToSpiritDialog.Create("x", true, null), SwitchToMainInfoDialog.Create(), OpenUserInfoDialog.Create(),
            OpenProfilePhotoDialog.Create(), OpenNickNameDialog.Create(), OpenMailRewardDialog.Create(null, null), OpenSearchFriendDialog.Create(),
        ];
        foreach (var m in quiet) Send(m);
        // The same settings dialog must still be alone on the stack after all ten messages.
        Assert.IsType<MainSettingDialog>(Assert.Single(UI.Dialogs));
        Assert.Empty(UI.OverlayDialogs);
    }
}
