/*
 * Sets the home screen up along one of two paths, depending on whether the room's art is handed to
 * Init or has to be requested. Both build the room in OnRoomAssetsDownloadingComplete and then run
 * ContinueSetUp, which fills slots, buttons and counters, hides the UI root and passes DoEnter
 * along with the message that closes the waiting dialog. DoEnter shows the UI again and either
 * starts the story or plays the opening clip and goes idle. dialogState steers all this: while it
 * is AssetsDownloading, set-up, slot refreshes and entry turn back early, so it has to change
 * before ContinueSetUp runs.
 */
using System.Numerics;
using common.events;
using game.OTA;
using Quilmere.Engine;

/// <summary>
/// The home screen: one room of the house drawn from its bundle, its slots and story task buttons set to the task
/// progress, the level button and the buttons around it. Built by the screen switch for one room.
/// </summary>
public partial class MainRoomDialog : GameViewDialogBase<MainRoomView>
{
    public const string ResName = "Main_Room_Dialog";
    public const string LoadingPanelName = "Temporary/Bg";
    public const string Music = "m_main";
    public const string OpenClip = "Ani-Main_Room_Open";
    public const string ButtonAppearClip = "anim_button_appear";
    public const float TallScreenHeight = 1580f;
    public const float StoryZoom = 1.3f;
    public const int DownloadTimeout = 600;
    public const float AfterEnterDelay = 0.1f;

    public enum State
    {
        Init = 0,
        Idle = 1,
        Painting = 2,
        PlayingStory = 3,
        AssetsDownloading = 4,
    }

    /// <summary>
    /// Keyed by the slot name that the room records carry, compared ordinally. It stays empty until
    /// a bare room has been built, so loops over it simply do nothing before that.
    /// </summary>
    public Dictionary<string, RoomSlot> slotsMap = new(StringComparer.Ordinal);
    public Dictionary<int, TaskButton> taskBtnMap = new();
    public int level;
    public RoomSlots? roomSlots;
    public RoomAssets? roomAssets;
    public RoomLoadingView? roomLoadingView;
    public Material? uiDefault;
    public State dialogState = State.Init;
    public bool isBlinging;
    public bool isRvSlotShowing;
    public bool autoPlayStory;
    public bool isMenOpen;
    public AnimRenovationProgressController? mAnimRenovationProgressController;
    public bool hasInitButton;

    private SceneObject? _roomInstance;
    private float _fitScale = 1f;
    /// <summary>
    /// Set when a request brings no usable art and cleared at the start of each new request, so it
    /// describes the latest attempt only.
    /// </summary>
    private bool _downloadFailed;

    /// <summary>
    /// Looked up afresh on each access and null while its singleton is missing, so callers need a
    /// fallback.
    /// </summary>
    private static UserData? User => GameRuntime.Instance?.GetUserData();
    private static RoomManager? Rooms => RoomManager.Instance;
    private static TaskManager? Tasks => TaskManager.Instance;

    /// <summary>The room's scale that fits the screen's height (1 up to the reference height).</summary>
    public float FitScale => _fitScale;
    public bool DownloadFailed => _downloadFailed;
    public SceneObject? RoomInstance => _roomInstance;

    /// <summary>
    /// Touch goes off first and comes back by one of two routes: here when the art is still on its
    /// way, or in DoEnter when the art was handed in.
    /// </summary>
    public void Init(RoomAssets? roomAssets, string? roomAssetVersion, bool autoPlayStory)
    {
        SetTouchEnabled(false);
        level = User?.MaxLevel ?? 1;
        this.autoPlayStory = autoPlayStory;
        uiDefault = new Material("Sprites/Default");
        AudioManager.Instance?.PlayBGM(Music, true, 1f, false);
        FitScreen();
        this.roomAssets = roomAssets;
        if (!JudgeRoomAssets(roomAssetVersion ?? ""))
        {
            // dialogState is AssetsDownloading here, so InitUI hides the paint and task buttons.
            // Touch must be on, or the retry button of the loading panel could not be pressed.
            InitUI();
            SetTouchEnabled(true);
        }
        this.Delay(AfterEnterDelay, RequestMails);
        Send(GameGuide.PlayGuideEvt.Create(GameGuide.GameGuideID.MainRoomGuideID, 4));
    }

    /// <summary>The tall-screen fit: the room grows with screens taller than the reference height.</summary>
    public static float FitFor(float screenHeight) => screenHeight > TallScreenHeight ? screenHeight / TallScreenHeight : 1f;

    /// <summary>
    /// Scales the room root evenly in X and Y by FitFor, for example 1.25 at a height of 1975 and 1
    /// at 1580 or less. A top safe area of 44 makes the money background 64 taller; this adds to
    /// its current size, so the method should run once per view.
    /// </summary>
    private void FitScreen()
    {
        var ui = UIManager.Instance;
        float height = ui != null ? ui.GetScreenSize().Y : UIScreen.GetScreenSize().Y;
        _fitScale = FitFor(height);
        if (View?.roomRoot != null) View.roomRoot.LocalScale = new Vector3(_fitScale, _fitScale, 1);
        float top = ui?.DeviceTopSafeAreaHeight ?? 0;
        if (top > 0 && View?.moneyBg != null)
            View.moneyBg.SizeDelta = new Vector2(View.moneyBg.SizeDelta.X, View.moneyBg.SizeDelta.Y + top + 20);
    }

    private static void RequestMails()
    {
        var mails = MailManager.Instance;
        if (mails == null) return;
        foreach (string box in new[] { MailBoxType.MAIL_BOX, MailBoxType.FRIEND_APPLY_BOX, MailBoxType.FRIEND_MESSAGE_BOX })
            mails.GetNextFiveMailsFromServer(box, null);
    }

    /// <summary>True when the art was handed in and the set-up ran; otherwise the art is on its way.</summary>
    public bool JudgeRoomAssets(string roomAssetVersion)
    {
        if (roomAssets != null)
        {
            OnRoomAssetsDownloadingComplete(roomAssets);
            ContinueSetUp(roomAssetVersion);
            return true;
        }
        // Must be set before the request: OnRoomAssetArrived ignores answers in any other state,
        // and RequestRoomAsset calls it directly when there is no OTA manager.
        dialogState = State.AssetsDownloading;
        int roomId = Rooms?.InterDataRoomID ?? -1;
        var row = TableManager.Instance.GetRoomByID(roomId);
        var ota = OTAManager.Instance;
        // The cache is asked by lower-case file name, so a bundle name of Room_A is looked up as
        // room_a.bundle.
        string bundle = (row?.BundleName ?? "").ToLowerInvariant() + ".bundle";
        // Only a bundle that is not cached gets the loading panel, and the waiting dialog is
        // closed so that the panel can be seen. With a cached bundle the waiting dialog is left
        // for ContinueSetUp to close.
        if (ota == null || !ota.IsBundleCached(bundle, false))
        {
            ShowLoadingPanel();
            Send(SceneEvents.CloseWaitingDialog.Create(null, null));
        }
        RequestRoomAsset(roomId);
        return false;
    }

    private void RequestRoomAsset(int roomId)
    {
        _downloadFailed = false;
        var ota = OTAManager.Instance;
        if (ota == null)
        {
            // Without a manager the request counts as failed and takes the same route as a failed
            // download, which ends in the retry offer.
            OnRoomAssetArrived(null);
            return;
        }
        ota.GetRoomAsset(roomId, OnRoomAssetArrived, OnDownloadProgress, null, true, true, true, DownloadTimeout, false);
    }

    private void OnDownloadProgress(float fraction)
    {
        // Progress can arrive after the dialog is destroyed, or with no panel up because the
        // bundle was cached.
        if (!EngineObject.IsAlive(this) || roomLoadingView?.progress == null) return;
        roomLoadingView.progress.FillAmount = fraction;
    }

    private void OnRoomAssetArrived(OTAAsset? asset)
    {
        // Drops answers that come after the dialog is gone or after art was already accepted, so a
        // second answer cannot build a second room.
        if (!EngineObject.IsAlive(this) || dialogState != State.AssetsDownloading) return;
        var art = asset?.LoadAsset<RoomAssets>(RoomArtDecoder.AssetName);
        if (art == null)
        {
            // A request that failed, timed out or brought no room art: say so and offer to ask again.
            Log.Warning($"home screen: no art for room {Rooms?.InterDataRoomID ?? -1}");
            ShowDownloadFailed();
            return;
        }
        // The panel goes before the room is built, and the field is cleared so that no later code
        // touches the destroyed view.
        if (EngineObject.IsAlive(roomLoadingView)) EngineObject.Destroy(roomLoadingView!.SceneObject);
        roomLoadingView = null;
        OnRoomAssetsDownloadingComplete(art);
        // On this path the asset's hash serves as the version, where Init passes on the version it
        // was given. The asset cannot be null here, since art was loaded from it.
        ContinueSetUp(asset!.Hash.ToString());
    }

    private void ShowLoadingPanel()
    {
        // A panel that is still alive is kept as it is, which lets ShowDownloadFailed call this
        // without stacking a second one.
        if (View?.loadingPanelRoot == null || EngineObject.IsAlive(roomLoadingView)) return;
        var panel = TemplateRegistry.Instantiate(LoadingPanelName, View.loadingPanelRoot);
        roomLoadingView = panel?.GetComponent<RoomLoadingView>();
        if (panel == null || roomLoadingView == null) return;
        panel.SetActive(true);
        var rt = panel.RectTransform!;
        rt.LocalScale = Vector3.One;
        rt.StretchToParent();
        if (roomLoadingView.progress != null) roomLoadingView.progress.FillAmount = 0;
        if (roomLoadingView.message != null) roomLoadingView.message.SceneObject.SetActive(false);
        if (roomLoadingView.retryButton != null)
        {
            roomLoadingView.retryButton.SceneObject.SetActive(false);
            roomLoadingView.retryButton.OnClick.SetListener(OnRetryDownload);
        }
    }

    private void ShowDownloadFailed()
    {
        _downloadFailed = true;
        // Creates the panel if the bundle was cached and none was shown. It has to come before the
        // message and retry button are switched on, because a new panel starts with both hidden.
        ShowLoadingPanel();
        if (roomLoadingView == null) return;
        if (roomLoadingView.message != null)
        {
            roomLoadingView.message.SceneObject.SetActive(true);
            UIKit.SetText(roomLoadingView.message, Tr(HomeTemplates.DownloadFailedId));
        }
        roomLoadingView.retryButton?.SceneObject.SetActive(true);
    }

    /// <summary>Asks for the room's art again after a failure.</summary>
    public void OnRetryDownload()
    {
        // A press that comes once the art has been accepted must not start another download.
        if (dialogState != State.AssetsDownloading) return;
        if (roomLoadingView != null)
        {
            roomLoadingView.message?.SceneObject.SetActive(false);
            roomLoadingView.retryButton?.SceneObject.SetActive(false);
            if (roomLoadingView.progress != null) roomLoadingView.progress.FillAmount = 0;
        }
        RequestRoomAsset(Rooms?.InterDataRoomID ?? -1);
    }

    /// <summary>Builds the room from its art: the bare room under the room root, its slot views and task buttons.</summary>
    public void OnRoomAssetsDownloadingComplete(RoomAssets art)
    {
        // Without a bare room or a room root there is nothing to place, but the state still leaves
        // AssetsDownloading, so the rest of the set-up runs with whatever the two maps already
        // hold.
        if (art.roomBareBone == null || View?.roomRoot == null)
        {
            roomAssets = art;
            dialogState = State.Init;
            return;
        }
        _roomInstance = SceneObject.Instantiate(art.roomBareBone, View.roomRoot);
        _roomInstance.SetActive(true);
        _roomInstance.Transform.LocalPosition = Vector3.Zero;
        _roomInstance.Transform.LocalScale = Vector3.One;
        roomSlots = _roomInstance.GetComponent<RoomSlots>();
        roomAssets = art;
        slotsMap = roomSlots?.IndexSlots() ?? new(StringComparer.Ordinal);
        taskBtnMap = roomSlots?.IndexStoryButton() ?? new();
        dialogState = State.Init;
    }

    /// <summary>
    /// The order matters: InitRoomAssets settles dialogState, the room view is reset and filled,
    /// and InitUI then reads the state to choose its buttons. The UI root stays hidden until
    /// DoEnter shows it.
    /// </summary>
    private void ContinueSetUp(string version)
    {
        InitRoomAssets(version);
        InitRoomView();
        InitUI();
        RegisterViewMessages();
        View?.uiRootGo?.SetActive(false);
        Send(SceneEvents.CloseWaitingDialog.Create(null, DoEnter));
    }

    private void InitRoomAssets(string version)
    {
        if (dialogState == State.AssetsDownloading) return;
        Send(RoomLogicEvents.InitRoomAssets.Create(version, roomAssets));
        var rooms = Rooms;
        // The new-room flag is used up here, so the story state is chosen once and the next set-up
        // of this room starts from Init.
        if (rooms != null && rooms.IsNewRoom)
        {
            dialogState = State.PlayingStory;
            rooms.IsNewRoom = false;
        }
        else dialogState = State.Init;
    }

    private void InitRoomView()
    {
        if (dialogState == State.AssetsDownloading) return;
        // Buttons and slot icons go back to their blank state first, because InitRoomSlotFromData
        // skips slots that have no record.
        foreach (var b in taskBtnMap.Values) b.ResetTaskButton();
        foreach (var s in slotsMap.Values) s.iconButton?.ResetButtonView();
        InitRoomSlotFromData(true, true);
    }

    /// <summary>
    /// Runs twice when the art is downloaded: first with the room buttons hidden, then from
    /// ContinueSetUp with them shown. The progress controller is therefore created once and only
    /// initialised again.
    /// </summary>
    public void InitUI()
    {
        var v = View;
        if (v == null) return;
        UIKit.SetText(v.levelText, LevelLabel(level));
        v.selectMask?.SetActive(false);

        var user = User;
        // The bar shows 1 of 1, a full bar, unless the player is in the highest unlocked room;
        // there it shows real counts, such as 3 finished of 12.
        int value = 1, max = 1;
        if (user != null && user.CurrentRoomID == user.MaxUnlockRoomID && Tasks != null)
        {
            value = Tasks.GetFinishedTaskCount();
            max = Tasks.GetTotalTaskCounts();
        }
        mAnimRenovationProgressController ??= new AnimRenovationProgressController(v.mRenovationProgressController);
        mAnimRenovationProgressController.Init(value, 0, max);

        bool downloading = dialogState == State.AssetsDownloading;
        v.paintButton?.SceneObject.SetActive(!downloading);
        v.taskButton?.SceneObject.SetActive(!downloading);
        if (downloading) v.paintBackButton?.SceneObject.SetActive(false);
        v.dailychallengeButton?.SceneObject.SetActive(false);
        v.buttonFacebookLike?.SceneObject.SetActive(false);
        v.buttonShare?.SceneObject.SetActive(false);
        if (!downloading)
        {
            v.selectPanel?.Init();
            v.progressBar?.Init();
            UpdateUI();
        }
        InitUIButton();
    }

    /// <summary>
    /// Puts the level into the translated text if that has a {0} mark, and otherwise appends it:
    /// both "Level {0}" and "Level" give "Level 7" for 7. Without a translation the text id itself
    /// is the format.
    /// </summary>
    public static string LevelLabel(int level)
    {
        string format = LocalizationManager.Instance?.Translate(HomeTemplates.LevelId) ?? HomeTemplates.LevelId;
        return format.Contains("{0}", StringComparison.Ordinal)
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, format, level)
            : format + " " + level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void DoEnter()
    {
        if (!EngineObject.IsAlive(this)) return;
        SetTouchEnabled(true);
        View?.uiRootGo?.SetActive(true);
        LeavePaintingAtOnce();
        switch (dialogState)
        {
            case State.AssetsDownloading:
                return;
            case State.PlayingStory:
                if (autoPlayStory) DoBeginingPlot();
                break;
            default:
                // Touch is blocked while the opening clip plays and returns after its length. A
                // length of 0 means there is nothing to wait for, so touch returns at once.
                SetTouchEnabled(false);
                UpdateRoomSlotView();
                float length = PlayAnimation(OpenClip, null);
                if (length > 0) this.Delay(length, () => SetTouchEnabled(true));
                else SetTouchEnabled(true);
                dialogState = State.Idle;
                break;
        }
        this.Delay(AfterEnterDelay, () =>
        {
            // The state is read when the delay ends, not when it starts, so the daily bonus is
            // skipped if the screen has left Idle by then or is in its story.
            if (dialogState == State.Idle) GameRuntime.Instance?.CheckDailyBonus();
        });
    }

    public void DoBeginingPlot()
    {
        var row = TableManager.Instance.GetRoomByID(Rooms?.InterDataRoomID ?? -1);
        PlayStory(row?.TxtId, -1, UpdateRoomSlotView);
    }

    public void PlayStory(string? plotID, int taskID, Action? callBack) =>
        Send(PlotEvents.StartPlot.Create(plotID, taskID, callBack));

    /// <summary>
    /// Also serves as the callback of the opening plot, so it checks that the dialog still lives.
    /// While painting it refreshes slot images without resetting the change buttons.
    /// </summary>
    public void UpdateRoomSlotView()
    {
        if (!EngineObject.IsAlive(this)) return;
        if (dialogState == State.Painting)
        {
            UpdateAndShowChangeButton();
            InitRoomSlotFromData(true, false);
            return;
        }
        if (dialogState == State.AssetsDownloading) return;
        var user = User;
        var tasks = Tasks;
        bool highest = user != null && user.CurrentRoomID == user.MaxUnlockRoomID;
        // A room below the highest one, or a missing user, has no open tasks to show, so progress
        // is reported as 1 of 1 and the slots stay as InitRoomView left them.
        if (!highest)
        {
            Send(RoomLogicEvents.OnTaskProgressChanged.Create(1, 1));
            return;
        }
        if (tasks == null || tasks.IsTaskQueueEmpty)
        {
            bool allDone = tasks?.IsFinishedAllRoomTasks ?? false;
            InitRoomSlotFromData(true, true);
            if (!allDone)
            {
                InitTaskButton();
                // Checked only while the room's tasks are not all marked finished. The room is
                // completed first and the task data updated after it.
                if (mAnimRenovationProgressController?.IsFinish == true)
                {
                    OnFinishThisRoom();
                    tasks?.UpdateTaskData();
                }
            }
        }
        else
        {
            // With tasks queued, the slots get their full set-up rather than the image only, and
            // the appear clip then plays on slot buttons and on the task buttons that ended up
            // visible.
            InitRoomSlotFromData(false, true);
            InitTaskButton();
            foreach (var s in slotsMap.Values)
                if (s.iconButton?.roomButtonRoot != null) PlayClip(s.iconButton.roomButtonRoot, ButtonAppearClip);
            foreach (var b in taskBtnMap.Values)
                if (b.SceneObject.ActiveInHierarchy) PlayClip(b.SceneObject, ButtonAppearClip);
        }
        if (tasks != null) Send(RoomLogicEvents.OnTaskProgressChanged.Create(tasks.GetTotalTaskCounts(), tasks.GetFinishedTaskCount()));
        RegisterFirstBuyStep();
        Send(GameGuide.PlayGuideEvt.Create(GameGuide.GameGuideID.MainRoomGuideID, 1));
    }

    private static void PlayClip(SceneObject target, string clip)
    {
        var anim = target.GetComponent<KeyframeAnimation>();
        if (anim != null && anim.HasClip(clip)) anim.Play(clip);
    }

    /// <summary>
    /// The order of the tests decides: an AlwaysLocked record stays fixed even if its task group is
    /// done, and a finished group wins over the current one. With group 3 current and 2 done,
    /// records of 2 are unlocked, those of 3 current and those of 4 locked.
    /// </summary>
    public void InitRoomSlotFromData(bool onlySlotImage, bool initChangeButton)
    {
        var tasks = Tasks;
        int group = User?.CurrentTaskGroupID ?? -1;
        Rooms?.TraverseRoomSlotData(record =>
        {
            if (!slotsMap.TryGetValue(record.slotName, out var slot) || !EngineObject.IsAlive(slot)) return;
            if (record.unlockedType == RoomSlotUnlockMode.AlwaysLocked) slot.InitFixedSlot(record);
            else if (tasks != null && tasks.CheckTaskGroupDone(record.taskGroup)) slot.InitUnlockedSlot(record, onlySlotImage);
            else if (record.taskGroup == group) slot.InitCurrentTaskGroupSlot(record, onlySlotImage);
            else slot.InitLockedSlot(record);
            if (initChangeButton) slot.InitChangeButton();
        });
    }

    public void InitTaskButton()
    {
        var user = User;
        foreach (var (taskId, button) in taskBtnMap)
        {
            var row = TableManager.Instance.GetTasksByID(taskId);
            if (row == null || !EngineObject.IsAlive(button)) continue;
            // A task button opens only for an unfinished task of the current group; without a user
            // they all close. A task id with no table row leaves its button untouched.
            bool open = user != null && row.TaskForceId == user.CurrentTaskGroupID && !user.TryGetTaskPerformanceByTaskID(taskId);
            button.SetTaskButton(open);
        }
    }

    private void Send<T>(T message) where T : GameEvent => GetEventComp().Send(message);

    private static string Tr(string id) => LocalizationManager.Instance?.Translate(id) ?? id;
}
