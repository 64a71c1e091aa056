/*
 * Runs the small friend dialog as a state machine over FriendTipsDialogType. Init stores the
 * arguments and calls SwitchDialogState, which shows one panel, rewires the bottom buttons and
 * starts the work of that state. Two states lead on to another: a successful search shows the
 * player card, and accepting the download offer starts the progress display. Server calls go
 * through BeginWaiting, and their callbacks may arrive after the dialog has closed, so they check
 * that it is alive before touching it. During a download, Update polls the request and at the end
 * closes the dialog and opens or refreshes the room.
 */
using common.events;
using game.OTA;
using System.Globalization;
using Quilmere.Engine;

/// <summary>The view holder of the friend tip dialog: four panels under one frame and three bottom buttons.</summary>
public class FriendTipView : DialogViewBase
{
    /// <summary>
    /// One panel per kind of content, filled by FriendTemplates.BuildTipDialog at the same spot.
    /// The deletion and the download offer share mTextTip.
    /// </summary>
    public SceneObject? mTextTip, mAddIdTip, mFriendTip, mDowResTip;
    public Text? mTipTitle, mContentText;
    public InputField? mPlayerIdInput;
    public Image? mPortraitImage;
    public Text? mPlayerNameText, mPlayerLevelText;
    public Slider? mResProgressInput;
    public Text? mResProgressText;
    public Button? mCloseBtn, mCancelLeftBtn, mCancelCenterBtn, mOKBtn;
    public SpriteArray? atlas;
    /// <summary>
    /// The caption of the OK button and the animation that replaces it; one of them is visible at a
    /// time.
    /// </summary>
    public SceneObject? okGo, loadingGo;
}

/// <summary>
/// The small dialog of the friend feature: confirm a deletion, offer a room download, search a player by id,
/// show the found player's card, and show a room download's progress.
/// </summary>
public class FriendTipDialog : GameViewDialogBase<FriendTipView>
{
    public const string ResName = "FriendTipDialog";
    public const string OkSound = "e_painting_btn";
    /// <summary>Seconds before a waiting request shows the waiting animation.</summary>
    public const float WaitingDelay = 1f;
    public const int DownloadTimeout = 600;

    /// <summary>
    /// The current state. Update reads it every frame, so it has to change through
    /// SwitchDialogState, which keeps panels and listeners in step with it.
    /// </summary>
    public FriendTipsDialogType type;
    public FriendData? friendData;
    /// <summary>
    /// The running room download, or null while there is none or it is still queued; Update then
    /// keeps looking for it.
    /// </summary>
    public OTARequest? request;
    public FriendRoomData? m_friendRoomData;
    public int m_index;
    public string? m_friendType;
    public Action? onLoadFinish;
    /// <summary>
    /// Makes the end of a download take effect once, although Update may see it as finished on
    /// several frames. StartDownload resets it.
    /// </summary>
    private bool downloadDone;

    /// <summary>Arguments of the last Init, in order (the router's record).</summary>
    public object?[]? InitArgs { get; private set; }

    private static void Send(GameEvent e) => EventManager.Instance?.Send(e);
    private static string Tr(string id) => LocalizationManager.Instance?.TranslateFormat(id) ?? id;

    /// <summary>
    /// The fields must be set before the state is switched, because the switch already uses them:
    /// the card draws friendData and the download takes its room from friendRoomData. The close
    /// button is wired here since the switch only rewires the bottom buttons.
    /// </summary>
    public void Init(FriendTipsDialogType type, FriendData? friendData, FriendRoomData? friendRoomData, int index, string? friendType, Action? OnLoadFinish)
    {
        InitArgs = new object?[] { type, friendData, friendRoomData, index, friendType, OnLoadFinish };
        this.friendData = friendData;
        m_friendRoomData = friendRoomData;
        m_index = index;
        m_friendType = friendType;
        onLoadFinish = OnLoadFinish;
        View?.mCloseBtn?.OnClick.SetListener(CloseAndLift);
        SwitchDialogState(type);
    }

    /// <summary>
    /// For leaving in a way that must also end the waiting dialog, as when a room visit is given
    /// up. Cancel in the deletion and search states calls plain CloseDialog instead.
    /// </summary>
    private void CloseAndLift()
    {
        CloseDialog();
        Send(SceneEvents.CloseWaitingDialog.Create(null, null));
    }

    /// <summary>
    /// Can be called again on an open dialog, so it first undoes the waiting animation of the
    /// previous state. Without a view only the type is stored, and no download is started.
    /// </summary>
    public void SwitchDialogState(FriendTipsDialogType type)
    {
        var v = View;
        v?.okGo?.SetActive(true);
        v?.loadingGo?.SetActive(false);
        this.type = type;
        if (v == null) return;
        v.mTextTip?.SetActive(type is FriendTipsDialogType.DeleteFriendTpis or FriendTipsDialogType.DownLoadResTips);
        v.mAddIdTip?.SetActive(type == FriendTipsDialogType.Search);
        v.mFriendTip?.SetActive(type == FriendTipsDialogType.FriendInfo);
        v.mDowResTip?.SetActive(type == FriendTipsDialogType.ResDownloading);
        bool bottom = type != FriendTipsDialogType.ResDownloading;
        v.mCancelLeftBtn?.SceneObject.SetActive(bottom);
        v.mOKBtn?.SceneObject.SetActive(bottom);
        v.mCancelCenterBtn?.SceneObject.SetActive(!bottom);
        // Listeners would otherwise pile up: after moving from the search to the player card, one
        // tap on OK would search again and send the request too.
        v.mCancelLeftBtn?.OnClick.RemoveAllListeners();
        v.mOKBtn?.OnClick.RemoveAllListeners();
        v.mCancelCenterBtn?.OnClick.RemoveAllListeners();
        switch (type)
        {
            case FriendTipsDialogType.DeleteFriendTpis:
                Texts("TID_FRIEND_TIPS_TITLE", "TID_DELETE_FRIEND_INFO");
                v.mCancelLeftBtn?.OnClick.AddListener(CloseDialog);
                v.mOKBtn?.OnClick.AddListener(OnDelete);
                break;
            case FriendTipsDialogType.DownLoadResTips:
                Texts("TID_FRIEND_TIPS_TITLE", "TID_NO_ROOM_RES_INFO");
                v.mCancelLeftBtn?.OnClick.AddListener(CloseAndLift);
                v.mOKBtn?.OnClick.AddListener(() => SwitchDialogState(FriendTipsDialogType.ResDownloading));
                break;
            case FriendTipsDialogType.Search:
                Texts("TID_FRIEND_SEARCH_TITLE", null);
                v.mCancelLeftBtn?.OnClick.AddListener(CloseDialog);
                v.mOKBtn?.OnClick.AddListener(OnSearch);
                break;
            case FriendTipsDialogType.FriendInfo:
                Texts("TID_FRIEND_SEARCH_TITLE", null);
                v.mCancelLeftBtn?.OnClick.AddListener(CloseDialog);
                v.mOKBtn?.OnClick.AddListener(OnRequest);
                DrawCard();
                break;
            case FriendTipsDialogType.ResDownloading:
                v.mCancelCenterBtn?.OnClick.AddListener(CloseAndLift);
                StartDownload();
                break;
        }
    }

    /// <summary>
    /// A null content leaves the text as it is, which suits the states whose text panel is hidden.
    /// </summary>
    private void Texts(string title, string? content)
    {
        UIKit.SetText(View?.mTipTitle, Tr(title));
        if (content != null) UIKit.SetText(View?.mContentText, Tr(content));
    }

    /// <summary>
    /// Without friend data the card keeps what it shows, and an avatar without a sprite keeps the
    /// present portrait. Level 12 reads "Current Level:12", with the same digits in every locale.
    /// </summary>
    private void DrawCard()
    {
        var v = View;
        if (v == null || friendData == null) return;
        UIKit.SetText(v.mPlayerNameText, "Name:" + friendData.NickName);
        var sprite = FriendInfoControllerView.Portrait(v.atlas, friendData.AvatarId);
        if (sprite != null && v.mPortraitImage != null) v.mPortraitImage.Sprite = sprite;
        UIKit.SetText(v.mPlayerLevelText, "Current Level:" + friendData.CurrentLevel.ToString(CultureInfo.InvariantCulture));
    }

    // ---------- waiting on the server ----------

    /// <summary>Shows the waiting animation after a second unless answered; the returned action marks the answer.</summary>
    private Action BeginWaiting()
    {
        // The timer and the returned action share this flag, one per call. An answer after 0.4
        // seconds sets it, and the timer then does nothing; after 2.5 seconds the animation has
        // run from 1 to 2.5 and the action restores the caption. The caller must invoke the action
        // on failure too, or the animation stays.
        bool answered = false;
        this.Delay(WaitingDelay, () =>
        {
            if (answered) return;
            View?.okGo?.SetActive(false);
            View?.loadingGo?.SetActive(true);
        });
        return () =>
        {
            if (EngineObject.IsAlive(this))
            {
                View?.okGo?.SetActive(true);
                View?.loadingGo?.SetActive(false);
            }
            answered = true;
        };
    }

    /// <summary>
    /// The friend is held in a local for the callback. A failure leaves the dialog open for another
    /// try. On success the list refresh is sent even if the dialog is already gone, because the
    /// friend list has changed either way.
    /// </summary>
    public void OnDelete()
    {
        var friend = friendData;
        var friends = FriendManager.Instance;
        if (friend == null || friends == null) return;
        AudioManager.Instance?.PlaySound(OkSound, 1f);
        var done = BeginWaiting();
        friends.DeletFriend(friend, FriendType.ORDINARY_FRIEND, ok =>
        {
            done();
            if (!ok) { MailManager.Prompt("TID_NO_INTERNET"); return; }
            if (EngineObject.IsAlive(this)) CloseDialog();
            Send(FriendViewEvent.RefreshCurrentTabView.Create(FriendType.ORDINARY_FRIEND));
        });
    }

    /// <summary>
    /// The typed id goes out as it is. A failed call and an unknown id give different prompts, and
    /// both stay in the search state so the player can correct the input.
    /// </summary>
    public void OnSearch()
    {
        var friends = FriendManager.Instance;
        if (friends == null) return;
        AudioManager.Instance?.PlaySound(OkSound, 1f);
        string id = View?.mPlayerIdInput?.text ?? "";
        var done = BeginWaiting();
        friends.FindFriendByUserId(id, (ok, found) =>
        {
            done();
            if (!ok) { MailManager.Prompt("TID_NO_INTERNET"); return; }
            if (found == null) { MailManager.Prompt("TID_CANNOT_FIND_USER"); return; }
            if (!EngineObject.IsAlive(this)) return;
            // Must come before the switch, since drawing the card reads friendData.
            friendData = found;
            SwitchDialogState(FriendTipsDialogType.FriendInfo);
        });
    }

    /// <summary>
    /// Here ok says whether the server answered and status what it decided. Only Success closes the
    /// dialog; a full friend list on either side gives a prompt and keeps the card open.
    /// </summary>
    public void OnRequest()
    {
        var player = friendData;
        var mails = MailManager.Instance;
        if (player == null || mails == null) return;
        AudioManager.Instance?.PlaySound(OkSound, 1f);
        var done = BeginWaiting();
        mails.SendMailToServer(player.UserId, MailBoxType.FRIEND_APPLY_BOX, MailTpye.FRIEND_APPLY, (ok, status) =>
        {
            done();
            if (!ok) { MailManager.Prompt("TID_NO_INTERNET"); return; }
            TAManager.Instance?.LogUidAdd(player.UserId);
            switch (status)
            {
                case FriendRequestResType.Success:
                    MailManager.Prompt("TID_SEND_FRIEND_REQUEST");
                    if (EngineObject.IsAlive(this)) CloseDialog();
                    break;
                case FriendRequestResType.Fail: MailManager.Prompt("TID_OPPONENT_FRIEND_FULL"); break;
                case FriendRequestResType.Limit: MailManager.Prompt("TID_SELF_FRIEND_FULL"); break;
            }
        });
    }

    // ---------- room download ----------

    /// <summary>The bundle file of a room: its table name lower-cased, then ".bundle".</summary>
    public static string? RoomBundleName(int roomId)
    {
        var room = TableManager.Instance.GetRoomByID(roomId);
        // An unknown room id gives null instead of a name. Lower-casing is culture-independent, so
        // "Room_I" becomes "room_i.bundle" on a Turkish device as well.
        return room == null ? null : string.Format(CultureInfo.InvariantCulture, "{0}.bundle", room.BundleName.ToLowerInvariant());
    }

    private void StartDownload()
    {
        ShowProgress(0);
        downloadDone = false;
        if (m_friendRoomData == null) return;
        int roomId = m_friendRoomData.roomData.id;
        var ota = OTAManager.Instance;
        if (ota == null) return;
        // Joins a download of the same bundle that is already running before asking for a new one.
        // The result may be null while the download waits for the manifest.
        request = ota.TryGetDownloadingRequest(RoomBundleName(roomId))
            ?? ota.GetRoomAsset(roomId, null, null, null, useOld: false, retryIfFail: false, waitForServerManifest: true,
                timeout: DownloadTimeout, restrictByThreadCount: true);
    }

    private void ShowProgress(float progress)
    {
        var v = View;
        if (v == null) return;
        if (v.mResProgressInput != null) v.mResProgressInput.Value = progress;
        // The cast cuts off the fraction, so 0.999 shows 99% and 100% appears only at full
        // progress.
        UIKit.SetText(v.mResProgressText, ((int)(progress * 100)).ToString(CultureInfo.InvariantCulture) + "%");
    }

    protected override void Update()
    {
        base.Update();
        if (type != FriendTipsDialogType.ResDownloading) return;
        var ota = OTAManager.Instance;
        // The -1 stands in when there is no room data; the checks below keep it from being looked
        // up.
        int roomId = m_friendRoomData?.roomData.id ?? -1;
        // A download queued behind the asset manifest starts later: show it once it runs.
        if (request == null && m_friendRoomData != null && ota != null) request = ota.TryGetDownloadingRequest(RoomBundleName(roomId));
        var r = request;
        ShowProgress(r == null ? 0 : Math.Clamp(r.DownloadProgress, 0, 1));
        if (downloadDone || m_friendRoomData == null) return;
        // With a request, its own state decides. Without one the bundle may already be stored on
        // the device, in which case no request ever appears and only the cache check can end the
        // wait.
        bool finished = r != null ? r.Success || r.DownloadProgress >= 1 : ota != null && ota.HasRoomBundleCached(roomId, true);
        if (!finished) return;
        downloadDone = true;
        // The asset callback may run later, so it works with these copies and not with fields that
        // a new Init could overwrite.
        var room = m_friendRoomData;
        var player = friendData;
        int index = m_index;
        string? friendType = m_friendType;
        CloseDialog();
        if (room == null || ota == null) return;
        ota.GetRoomAssetFromLocal(room.roomData.id, asset =>
        {
            if (!EngineObject.IsAlive(this)) return;
            var assets = asset?.LoadAsset<RoomAssets>(RoomArtDecoder.AssetName);
            // The room event is passed along as a callback, so the room appears when the waiting
            // dialog is taken down. A room dialog that is already open is updated in place, which
            // avoids stacking a second one. The assets may be null if loading failed.
            Send(SceneEvents.CloseWaitingDialog.Create(() =>
            {
                if (UIManager.Instance?.FindDialog<FriendRoomDialog>() == null)
                    Send(SceneEvents.OpenFriendRoomDialog.Create(room, assets, index, player, friendType));
                else Send(FriendViewEvent.UpdateFriendRoomDialog.Create(room, assets, index, player, friendType));
            }, null));
            request = null;
        }, true);
    }

    /// <summary>
    /// The back key acts like the close button in every state, so the waiting dialog is ended here
    /// too.
    /// </summary>
    public override void OnBackKey() => CloseAndLift();
}
