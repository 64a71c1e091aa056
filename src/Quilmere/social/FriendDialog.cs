/*
 * Runs the tabbed friends window: a tab click sets state, EnterTab sends that tab's request, and
 * the answer comes back through OnTabAnswer. From there RefreshList redraws the rows, or
 * EmptyHandling chooses a hint text. Row counts and row building both read state and the caches in
 * FriendManager and MailManager, so the list must be recounted after either changes. Init has to
 * run first, since it measures the viewport, creates the pull-to-load helper and binds the
 * buttons. Inviting is a separate path that may go through a Facebook login.
 */
using common.events;
using System.Globalization;
using System.Numerics;
using Quilmere.Engine;
using Quilmere.Json;

/// <summary>The tabs of the friends dialog.</summary>
public enum FriendDialogState
{
    FBFriend = 0,
    OrdinaryFriend = 1,
    AddFriend = 2,
    Message = 3,
}

/// <summary>The view holder of the friends dialog.</summary>
public class FriendDialogView : DialogViewBase
{
    public Button? faceBookButton, friendsButton, addFriendButton, messageButton;
    public Button? backButton;
    public LoopListView? loopListView;
    public Button? searchByIdButton, getAnotherGroupButton, invateButton, newFriendsButton, ClearAllMessage;
    public Text? nothingItem;
    public RectTransform? viewPortTrans;
    public SceneObject? friendCountGo;
    public Text? friendAmount;
    public SceneObject? loadingGo;
    /// <summary>The sprite set of the friends tab button, which every tab wears.</summary>
    public Sprite? tabNormal, tabPressed, tabDisabled;
}

/// <summary>
/// The friends hub: Facebook friends, friends, suggested players and friend messages, each a tab over one
/// recycling list; answers of the server always redraw the tab that is current when they arrive.
/// </summary>
public class FriendDialoge : GameViewDialogBase<FriendDialogView>
{
    public const string ResName = "Friend_Dialog";
    public const string TabSound = "e_painting_btn";
    public const int MessagePage = 5;

    /// <summary>
    /// The numbers must match those of PullToLoad.status, because mLoadingTipStatus converts by
    /// value and not by name.
    /// </summary>
    public enum LoadingTipStatus { None = 0, WaitRelease = 1, WaitLoad = 2, Loading = 3 }

    /// <summary>
    /// Stays null until Init finds a list view; until then the status reads as None and the start
    /// position as zero.
    /// </summary>
    private PullToLoad? pull;
    public FriendDialogState state = FriendDialogState.OrdinaryFriend;
    /// <summary>
    /// The viewport's top offset as measured in Init. ApplyTabLook computes from this base and not
    /// from the current offset, so repeated tab changes do not add up.
    /// </summary>
    public float mViewPortTop;
    public float mFriendCountTabHeight;
    // Empty samples in a row since the tab was entered or another group was asked for.
    private int emptySamples;

    public LoadingTipStatus mLoadingTipStatus => pull == null ? LoadingTipStatus.None : (LoadingTipStatus)pull.status;
    public Vector2 mStartPosition => pull?.startPosition ?? Vector2.Zero;
    public float mLoadingTipItemHeight => (View?.viewPortTrans?.Rect.Height ?? 0) * PullToLoad.TipShare;
    public PullToLoad? Pull => pull;

    /// <summary>
    /// Looked up on each use and possibly null; counts then read as 0 and no request is sent.
    /// </summary>
    private static FriendManager? Friends => FriendManager.Instance;
    private static MailManager? Mails => MailManager.Instance;
    /// <summary>
    /// Server answers can arrive after the window has closed, so RefreshList, EmptyHandling and
    /// OnDataLoadMoreFinished test this before they touch the view.
    /// </summary>
    private bool Gone => !EngineObject.IsAlive(this) || IsClosing;

    public void Init()
    {
        state = FriendDialogState.OrdinaryFriend;
        var v = View;
        // Must be read before ApplyTabLook runs below, which lowers this same offset on the
        // friends tab; a later reading would take the lowered value as the base.
        if (v?.viewPortTrans != null) mViewPortTop = v.viewPortTrans.OffsetMax.Y;
        if (v?.friendCountGo?.RectTransform != null) mFriendCountTabHeight = v.friendCountGo.RectTransform.Rect.Height;
        ShowLoading();
        var list = v?.loopListView;
        if (list != null)
        {
            // The helper is created before the list is given its row callback, because
            // OnGetItemByIndex takes the message tab's tip rows from it.
            pull = PullToLoad.ForMailBox(list, () => Mails?.FriendMessageCount ?? 0, MailBoxType.FRIEND_MESSAGE_BOX, OnDataLoadMoreFinished);
            list.InitListView(2, OnGetItemByIndex);
            pull.FollowDrags(OnDragStart, OnDrag, OnEndDrag);
        }
        InitButtons();
        ApplyTabLook();
        // Redraws whichever tab is open, whatever the event carries; FriendRequestDialog sends it
        // after it has reloaded the friends.
        GetEventComp().Listen<FriendViewEvent.RefreshCurrentTabView>(_ => RefreshList());
        Friends?.GetOrdinaryFriends(OnTabAnswer);
        var ev = EventManager.Instance;
        ev?.Send(FriendViewEvent.RefreshNewFriendTips.Create());
        ev?.Send(FriendViewEvent.RefreshFriendMessageTips.Create());
    }

    private void InitButtons()
    {
        var v = View;
        if (v == null) return;
        v.faceBookButton?.OnClick.SetListener(() => OnTab(FriendDialogState.FBFriend));
        v.friendsButton?.OnClick.SetListener(() => OnTab(FriendDialogState.OrdinaryFriend));
        v.addFriendButton?.OnClick.SetListener(() => OnTab(FriendDialogState.AddFriend));
        v.messageButton?.OnClick.SetListener(() => OnTab(FriendDialogState.Message));
        v.backButton?.OnClick.SetListener(CloseDialog);
        v.searchByIdButton?.OnClick.SetListener(() =>
            EventManager.Instance?.Send(SceneEvents.OpenFriendTipsDialog.Create(FriendTipsDialogType.Search, null, null, 0, null)));
        v.getAnotherGroupButton?.OnClick.SetListener(OnAnotherGroup);
        v.newFriendsButton?.OnClick.SetListener(() => EventManager.Instance?.Send(SceneEvents.OpenNewFriendsDialog.Create()));
        v.ClearAllMessage?.OnClick.SetListener(OnClearAll);
        v.invateButton?.OnClick.SetListener(OnInvite);
    }

    private static void PlayTabSound() => AudioManager.Instance?.PlaySound(TabSound, 1f);

    // ---------- tabs ----------

    public void OnTab(FriendDialogState tab)
    {
        PlayTabSound();
        // Clicking the open tab plays the sound but sends no second request.
        if (tab == state) return;
        // Only a Facebook account can ask for Facebook friends. A missing GameRuntime also lands
        // here, because null differs from AccountType.Facebook.
        if (tab == FriendDialogState.FBFriend && GameRuntime.Instance?.GetAccount().AccountType != AccountType.Facebook)
        {
            state = FriendDialogState.FBFriend;
            // With both flags false this hides the loading mark and sets no text, which leaves the
            // hint to the login or network message written below.
            EmptyHandling(false, false);
            ApplyTabLook();
            View?.loopListView?.SetListItemCount(CurrentCount(), true);
            bool net = GameUtils.IsNetValid();
            Log.Info("friends: network reachable " + net);
            var text = View?.nothingItem;
            if (text != null) UIKit.SetText(text, Tr(net ? "TID_FRIEND_NOT_LOGGED_FACEBOOK" : "TID_FRIEND_NO_INTERNET"));
            return;
        }
        ShowLoading();
        state = tab;
        // Each visit to a tab starts a new count, so an earlier run of empty samples does not stop
        // the asking this time.
        emptySamples = 0;
        EnterTab();
    }

    /// <summary>Asks the server for the current tab and applies its look.</summary>
    private void EnterTab()
    {
        switch (state)
        {
            case FriendDialogState.FBFriend: Friends?.GetFBFriends(OnTabAnswer); break;
            case FriendDialogState.OrdinaryFriend: Friends?.GetOrdinaryFriends(OnTabAnswer); break;
            case FriendDialogState.AddFriend: AskSample(); break;
            case FriendDialogState.Message:
                var mails = Mails;
                if (mails != null)
                {
                    // The messages held so far are marked read and dropped before the first page
                    // is asked for, so that old ones do not mix with the page that arrives.
                    mails.SetAllFriendMessagesRead();
                    mails.DeleteAllByType(MailBoxType.FRIEND_MESSAGE_BOX);
                    mails.GetMailsFromServer("", MailBoxType.FRIEND_MESSAGE_BOX, MessagePage, OnTabAnswer, false);
                }
                break;
        }
        ApplyTabLook();
    }

    private void AskSample() => Friends?.GetRandomFriends((ok, has) =>
    {
        // The counter has to change before OnTabAnswer, because EmptyHandling reads it to decide
        // whether to ask again. A failed call says nothing about the suggestions and leaves it
        // alone.
        if (ok) emptySamples = has ? 0 : emptySamples + 1;
        OnTabAnswer(ok, has);
    });

    public void OnAnotherGroup()
    {
        PlayTabSound();
        // A click by the player gets a full new run of samples, even after the automatic asking
        // has stopped. The current suggestions stay in the list until the answer, as ShowLoading
        // is not called here.
        emptySamples = 0;
        AskSample();
    }

    public void OnTabAnswer(bool ok, bool has)
    {
        // ok means the server answered, has that it sent something for the tab. So (true, true)
        // redraws, (true, false) is passed on as empty, and (false, false) as no connection and
        // empty.
        if (ok && has) RefreshList();
        else EmptyHandling(!ok, !has);
    }

    public void ShowLoading()
    {
        var v = View;
        if (v == null) return;
        v.loadingGo?.SetActive(true);
        v.nothingItem?.SceneObject.SetActive(false);
        v.friendCountGo?.SetActive(false);
        // With the rows gone, the list stays blank until something sets its count again, as
        // RefreshList does.
        v.loopListView?.SetListItemCount(0, true);
    }

    public void ApplyTabLook()
    {
        var v = View;
        if (v == null) return;
        v.invateButton?.SceneObject.SetActive(state == FriendDialogState.FBFriend);
        v.newFriendsButton?.SceneObject.SetActive(state == FriendDialogState.OrdinaryFriend);
        v.searchByIdButton?.SceneObject.SetActive(state == FriendDialogState.AddFriend);
        v.getAnotherGroupButton?.SceneObject.SetActive(state == FriendDialogState.AddFriend);
        v.ClearAllMessage?.SceneObject.SetActive(state == FriendDialogState.Message);
        // The count bar starts hidden on all tabs; EmptyHandling shows it once the friends tab has
        // an answer.
        v.friendCountGo?.SetActive(false);
        if (v.viewPortTrans != null)
        {
            // The friends tab gives up the height of the count bar. With a measured top of -100
            // and a bar of 40, its viewport top is -140, and the other tabs return to -100.
            float top = state == FriendDialogState.OrdinaryFriend ? mViewPortTop - mFriendCountTabHeight : mViewPortTop;
            v.viewPortTrans.OffsetMax = new Vector2(v.viewPortTrans.OffsetMax.X, top);
        }
        TabSprite(v.faceBookButton, FriendDialogState.FBFriend);
        TabSprite(v.friendsButton, FriendDialogState.OrdinaryFriend);
        TabSprite(v.addFriendButton, FriendDialogState.AddFriend);
        TabSprite(v.messageButton, FriendDialogState.Message);
    }

    private void TabSprite(Button? button, FriendDialogState tab)
    {
        // Only an Image can take a sprite, so a button with another kind of graphic is left
        // unchanged, as is one whose sprite is not set.
        if (button?.TargetGraphic is not Image image || View == null) return;
        var sprite = tab == state ? View.tabPressed : View.tabDisabled;
        if (sprite != null) image.Sprite = sprite;
    }

    /// <summary>The cached count of the current tab (friend messages for the message tab).</summary>
    public int CachedCount() => state switch
    {
        FriendDialogState.FBFriend => Friends?.FaceBookFriendCount ?? 0,
        FriendDialogState.OrdinaryFriend => Friends?.OrdinaryFriendCount ?? 0,
        FriendDialogState.AddFriend => Friends?.StrangerCount ?? 0,
        _ => Mails?.FriendMessageCount ?? 0,
    };

    /// <summary>The list's row count: the message tab adds its two tips, or has nothing at all.</summary>
    public int CurrentCount()
    {
        int n = CachedCount();
        // Three messages give 5 rows: tips at 0 and 4, messages at 1 to 3. OnGetItemByIndex relies
        // on this same layout, so both must change together.
        return state == FriendDialogState.Message ? (n == 0 ? 0 : n + 2) : n;
    }

    public void RefreshList()
    {
        if (Gone) return;
        var v = View;
        var list = v?.loopListView;
        if (list != null)
        {
            list.SetListItemCount(CurrentCount(), true);
            // The cache can change while its count stays the same, so the rows on screen are
            // refreshed as well.
            list.RefreshAllShownItem();
        }
        bool noRow = list == null || list.ShownItemCount == 0;
        // On the suggestions tab an empty list does more than show a hint: EmptyHandling may ask
        // the server for another sample.
        EmptyHandling(false, state != FriendDialogState.Message && noRow);
        var friends = Friends;
        // Reads like "3/50", or "0/0" while the friend group is not cached. The invariant culture
        // keeps the number format independent of the device's language.
        UIKit.SetText(v?.friendAmount, (friends?.OrdinaryFriendCount ?? 0).ToString(CultureInfo.InvariantCulture) + "/"
            + (friends?.OrdinaryFriendLimitCount ?? 0).ToString(CultureInfo.InvariantCulture));
    }

    public void EmptyHandling(bool noConnection, bool empty)
    {
        if (Gone) return;
        var v = View;
        if (v == null) return;
        v.loadingGo?.SetActive(false);
        v.friendCountGo?.SetActive(false);
        // Visibility follows the cache while the text below follows the answer, so a hint is seen
        // only while the tab has nothing cached.
        v.nothingItem?.SceneObject.SetActive(CachedCount() == 0);
        if (noConnection)
        {
            UIKit.SetText(v.nothingItem, Tr("TID_FRIEND_NO_INTERNET"));
            return;
        }
        if (!empty)
        {
            // An answer with content ends here, and the friends tab gets its count bar back.
            if (state == FriendDialogState.OrdinaryFriend) v.friendCountGo?.SetActive(true);
            return;
        }
        switch (state)
        {
            case FriendDialogState.FBFriend:
            case FriendDialogState.OrdinaryFriend:
                UIKit.SetText(v.nothingItem, Tr("TID_FRIEND_NO_FRIEND"));
                break;
            case FriendDialogState.AddFriend:
                // One more sample after an empty one; a second empty one in a row ends the asking.
                if (emptySamples >= 2)
                {
                    UIKit.SetText(v.nothingItem, Tr("TID_FRIEND_NO_FRIEND"));
                    break;
                }
                // A first empty sample makes emptySamples 1, so this branch asks again; a second
                // makes it 2 and the text above ends the run. A failed answer also ends it, by
                // returning earlier with the no-internet text.
                ShowLoading();
                EnterTab();
                break;
            case FriendDialogState.Message:
                UIKit.SetText(v.nothingItem, Tr("TID_FRIEND_NO_FRIEND_MESSAGE"));
                break;
        }
    }

    /// <summary>
    /// Falls back to the text id itself when there is no localization manager.
    /// </summary>
    private static string Tr(string id) => LocalizationManager.Instance?.TranslateFormat(id) ?? id;

    // ---------- rows ----------

    public LoopListItem? OnGetItemByIndex(LoopListView list, int index)
    {
        if (index < 0) return null;
        switch (state)
        {
            case FriendDialogState.Message:
            {
                int n = Mails?.FriendMessageCount ?? 0;
                if (n == 0) return null;
                // The first and last rows are the pull tips. With n = 3, index 0 and index 4 are
                // tips, and index 2 shows the mail at position 1.
                if (index == 0 || index == n + 1) return pull?.NewTip(list);
                var mail = Mails?.GetMailDataByIndex(index - 1, MailBoxType.FRIEND_MESSAGE_BOX);
                // Content that is missing or not a friend message gives no row, and the check
                // comes before the list is asked for an item.
                if (mail == null || mail.GetContent<MailContent_FriendMessage>() is not { } c) return null;
                var row = list.NewListViewItem(FriendMessageItemView.TemplateName);
                row?.SceneObject.GetComponent<FriendMessageItemView>()?.Init(c.friendData, index - 1, c.isFriend);
                return row;
            }
            case FriendDialogState.AddFriend:
                return PlayerRow(list, Friends?.GetStrangerDataByIndex(index), index, FriendType.STRANGER, FriendInfoControllerView.NoRankTemplateName);
            case FriendDialogState.FBFriend:
                return PlayerRow(list, Friends?.GetFriendDataByIndex(FriendType.FACEBOOK_FRIEND, index), index, FriendType.FACEBOOK_FRIEND, FriendInfoControllerView.TemplateName);
            default:
                return PlayerRow(list, Friends?.GetFriendDataByIndex(FriendType.ORDINARY_FRIEND, index), index, FriendType.ORDINARY_FRIEND, FriendInfoControllerView.TemplateName);
        }
    }

    private static LoopListItem? PlayerRow(LoopListView list, FriendData? player, int index, string type, string template)
    {
        // The lookups in FriendManager return null for an index out of range, for instance when
        // the cache has shrunk since the list was counted.
        if (player == null) return null;
        var row = list.NewListViewItem(template);
        row?.SceneObject.GetComponent<FriendInfoControllerView>()?.Init(player.AvatarId, player.CurrentLevel, player.NickName, index, type);
        return row;
    }

    // ---------- message tab: pull to load ----------

    private bool CanPull => state == FriendDialogState.Message && (View?.loopListView?.ShownItemCount ?? 0) > 0;

    /// <summary>
    /// The three drag handlers do nothing on the other tabs, whose rows have no pull tips, or while
    /// no row is shown.
    /// </summary>
    public void OnDragStart() { if (CanPull) pull?.OnDragStart(); }
    public void OnDrag() { if (CanPull) pull?.OnDrag(); }
    public void OnEndDrag() { if (CanPull) pull?.OnEndDrag(); }

    public void OnDataLoadMoreFinished(bool ok, bool hasMail)
    {
        // A page asked for on the message tab may arrive after a tab change or after closing; it
        // is then not passed to the helper, which works on the shared list.
        if (Gone || state != FriendDialogState.Message) return;
        pull?.OnDataLoadMoreFinished(ok, hasMail);
    }

    // ---------- buttons ----------

    public void OnClearAll()
    {
        PlayTabSound();
        Mails?.OneClickAction(MailOneClickActionType.CLEARALL_FRIENDMSG, (ok, had) =>
        {
            // Local messages are dropped only after the server has cleared its own. ok without had
            // means there was nothing to clear, and a failure keeps the local messages.
            if (ok && had)
            {
                Mails?.DeleteAllByType(MailBoxType.FRIEND_MESSAGE_BOX);
                RefreshList();
            }
            else if (ok) MailManager.Prompt("TID_FRIEND_LIST_NO_MAIL");
            else MailManager.Prompt("TID_NO_INTERNET");
        });
    }

    public void OnInvite()
    {
        bool net = GameUtils.IsNetValid();
        Log.Info("friends invite: network reachable " + net);
        if (!net)
        {
            MailManager.Prompt("TID_FRIEND_NO_INTERNET");
            return;
        }
        var fb = FBManager.Instance;
        var runtime = GameRuntime.Instance;
        if (fb == null || runtime == null) return;
        // Both conditions are needed: an account marked as Facebook without a live login goes
        // through the login below instead.
        if (runtime.GetAccount().AccountType == AccountType.Facebook && fb.IsLoggedIn())
        {
            fb.OpenFriendFinderDialog(r =>
                TAManager.Instance?.LogFaceBookInvite(r.Error == null && !r.Cancelled && !string.IsNullOrEmpty(r.RawResult)));
            return;
        }
        var ev = EventManager.Instance;
        fb.FacebookLogin(() =>
        {
            ev?.Send(BIEvents.LogSocialLogin.Create(BIEvents.LogSocialLogin.Reason.FB));
            // From here on OnTab requests the Facebook friends instead of showing the
            // not-logged-in hint.
            runtime.GetAccount().AccountType = AccountType.Facebook;
            var user = runtime.GetUserData();
            // The first login opens the reward dialog and offers the Facebook name as nickname.
            // Clearing the flag sends later logins to the plain connect dialog.
            if (user.IsFirstFBLogin)
            {
                ev?.Send(SceneEvents.OpenSocailLoginDialog.Create(LoginResult.Reward));
                user.UseFbAvatar = true;
                user.IsFirstFBLogin = false;
                fb.GetUserDate(json =>
                {
                    // A name that fails the check leaves the current nickname as it is.
                    if (AcceptedNickname(json) is { } name) user.Nickname = name;
                });
            }
            else ev?.Send(SceneEvents.OpenSocailLoginDialog.Create(LoginResult.Connect));
            user.UseFbAvatar = true;
            fb.GetFriendList(_ => { });
        },
        () => ev?.Send(SceneEvents.OpenSocailLoginDialog.Create(LoginResult.Failed)),
        () => MainWaitingDialog.HideWaiting(false));
    }

    /// <summary>The "name" of a profile reply when it passes the one nickname check (trimmed); otherwise null.</summary>
    public static string? AcceptedNickname(string? profileJson)
    {
        // A profile such as {"name": 42} gives null, because the name must be a string; so does a
        // text that is not JSON or has no name.
        if (profileJson == null || !JSONNode.TryParse(profileJson, out var node, out _) || node?["name"] is not { IsString: true } n) return null;
        return Nickname.Check(n.Text).Accepted;
    }

    public override void OnBackKey() => CloseDialog();
}
