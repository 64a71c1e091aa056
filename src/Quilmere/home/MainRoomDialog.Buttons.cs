/*
 * Handles the home screen's input and the messages that change its view. InitUIButton wires the
 * buttons once, and most taps only send an event that another part answers by opening a dialog.
 * RegisterViewMessages subscribes this screen to the room view events and takes them from older
 * screens, so one message is not handled twice. UpdateUI recomputes the marks from the user's data
 * and runs again after each dialog closes. The menu's open flag is shared by its button, its
 * entries and the press check in LateUpdate.
 */
using System.Numerics;
using common.events;
using Quilmere.Engine;

public partial class MainRoomDialog
{
    public const float StoryLookTime = 0.4f;
    public const string MenuSound = "e_painting_btn";
    public const string NoAdsId = "TID_NO_ADS";
    public const string BluePrintName = "Room_BluePrint_Dialog";
    public const string DailyCalendarName = "DailyChallengeDateDialoge";
    public const string RvReason = "PANEL_GET";
    public const float RvHiddenX = 180f;
    public const float RvSlideTime = 0.2f;
    public const string MenuOpenClip = "Ani-Menu-open";
    public const string MenuCloseClip = "Ani-Menu-close";
    public const string BoxHideClip = "Ani-Daily-close";
    public const string BoxShowClip = "Ani-DailyBox-open";
    public const string BoxIdleClip = "Ani-Daily-box";
    public const string ButtonDisappearClip = "anim_button_disappear";

    // The home screens alive now, oldest first: a new one takes the view messages over from the older ones only.
    private static readonly List<MainRoomDialog> LiveScreens = new();
    /// <summary>
    /// Holds just the subscriptions made by RegisterViewMessages, so they can be dropped without
    /// touching the others on the same event component, such as the task button's.
    /// </summary>
    private readonly List<EventListener?> _viewListeners = new();

    public void InitUIButton()
    {
        // With no view yet it returns before setting the flag, so a later call can still do the
        // wiring. Once set, the flag keeps the event listeners below from being added twice.
        if (hasInitButton || View == null) return;
        hasInitButton = true;
        var v = View;
        v.levelButton?.OnClick.SetListener(OnLevelButtonClick);
        v.paintButton?.OnClick.SetListener(OnPaintButtonClick);
        v.paintBackButton?.OnClick.SetListener(OnPaintBackButtonClick);
        v.roomChangeButton?.OnClick.SetListener(() => Send(SceneEvents.OpenRoomChangeDialog.Create()));
        v.settingButton?.OnClick.SetListener(() =>
        {
            Send(SceneEvents.OpenSettingDialog.Create());
            CloseMenu();
        });
        v.taskButton?.OnClick.SetListener(OnTaskButtonClick);
        v.mailButton?.OnClick.SetListener(() =>
        {
            Send(SceneEvents.OpenMailDialog.Create());
            CloseMenu();
        });
        v.friendBtn?.OnClick.SetListener(() =>
        {
            CloseMenu();
            Send(SceneEvents.OpenFriendDialog.Create());
        });
        v.menuBtn?.OnClick.SetListener(OnMenuButtonClick);
        v.mRoomPrint?.OnClick.SetListener(OnRoomPrintClick);
        v.DayChallengeButton?.OnClick.SetListener(OnDayChallengeClick);
        v.rvButton?.OnClick.SetListener(OnRvButtonClick);
        // The sign-in box has no button field of its own; its Button sits on the same object as
        // its animation.
        var box = v.animDailyRegister?.SceneObject.GetComponent<Button>();
        box?.OnClick.SetListener(() => Send(SceneEvents.OpenDailyRegisterDialog.Create()));
        UpdateTaskButtonState();
        var ec = GetEventComp();
        ec.Listen<UIEvents.UpdateTaskButtonState>(_ => UpdateTaskButtonState());
        // The first call places the ad button at once; later changes slide it.
        UpdateRvSlotState(true);
        ec.Listen<PropertyEvents.RewardedAdAvaliable>(_ => UpdateRvSlotState(false));
    }

    public void OnRoomPrintClick()
    {
        var print = UIManager.Instance?.PushDialog<RoomBluePrintDialog>(BluePrintName, true);
        // A missing user falls back to room 1.
        if (print == null) Log.Warning("no dialog for " + BluePrintName);
        else print.Load(User?.CurrentRoomID ?? 1);
    }

    public void OnDayChallengeClick()
    {
        if (UIManager.Instance?.PushDialog<GameDialogBase>(DailyCalendarName, true) == null) Log.Warning("no dialog for " + DailyCalendarName);
        TAManager.Instance?.LogDCTapButton();
    }

    public void OnRvButtonClick()
    {
        TAManager.Instance?.LogTapRvAd(RvReason);
        var video = MaxAds.Instance?.RewardedVideo;
        // Checked at the tap, since a video can stop being available after the button slid in; the
        // player then gets a prompt instead.
        if (video == null || !video.Available)
        {
            Send(UIEvents.ShowPromptText.Create(Tr(NoAdsId)));
            return;
        }
        video.CheckShow(() =>
        {
            EventManager.Instance?.Send(SceneEvents.OpenWheelDialog.Create(true));
            TAManager.Instance?.LogShowWheel(RvReason, 2);
        }, () => TAManager.Instance?.LogRvAdPlayStart(RvReason), null, null);
    }

    /// <summary>Slides the ad button in while a rewarded video is ready, out otherwise.</summary>
    public void UpdateRvSlotState(bool immediately)
    {
        var button = View?.rvButton;
        if (button == null) return;
        bool available = MaxAds.Instance?.RewardedVideo?.Available ?? false;
        // An unchanged state is skipped, so repeated ad events do not restart the slide or log the
        // button again. An immediate call goes on regardless, because the first placement must
        // happen even if the flag already matches.
        if (available == isRvSlotShowing && !immediately) return;
        isRvSlotShowing = available;
        float x = available ? 0f : RvHiddenX;
        var t = button.Transform;
        // A slide still running would go on pulling the button to its old target, so it is stopped
        // first.
        Tweens.KillTarget(t);
        if (immediately) t.LocalPosition = new Vector3(x, 0, 0);
        else t.TweenLocalPositionX(x, RvSlideTime);
        // Taps are switched off as soon as the video is gone, not when the slide has ended.
        if (button.TargetGraphic != null) button.TargetGraphic.RaycastTarget = available;
        if (available) TAManager.Instance?.LogShowRvAdButton();
    }

    private readonly List<RaycastResult> _hits = new();

    // A press outside the open menu closes it; the press still reaches what it hit.
    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (!HasNewPress()) return;
        var pointer = EventSystem.GetPointerDataTouch0();
        if (pointer == null) return;
        var hit = EventSystem.Raycast(pointer.Position);
        // Each new press is passed on, also when the menu is closed or nothing was hit.
        OnPressHit(hit);
        if (!isMenOpen) return;
        var v = View;
        // These buttons close the menu in their own click handlers. Closing it here on a press of
        // the menu button would make the click that follows find it closed and open it again. A
        // press on the menu's background between the buttons is not excepted and closes it.
        if (hit is { } h && v != null && (Within(h, v.menuBtn) || Within(h, v.settingButton) || Within(h, v.mailButton) || Within(h, v.friendBtn))) return;
        CloseMenu();
    }

    private static bool HasNewPress()
    {
        // Only a touch in its first phase counts, so a held or dragged finger does not trigger the
        // check again on later frames.
        for (int i = 0; i < Input.TouchCount; i++)
            if (Input.GetTouch(i).Phase == TouchPhase.Began) return true;
        return false;
    }

    /// <summary>
    /// A hit on a child, such as an icon's red point, counts as a hit on the button.
    /// </summary>
    private static bool Within(RaycastResult hit, Button? button) =>
        button != null && hit.IsValid && (hit.SceneObject == button.SceneObject || hit.SceneObject.Transform.IsChildOf(button.Transform));

    public void OnLevelButtonClick()
    {
        // The level is copied at the tap, so the waiting dialog's callback starts that one even if
        // the field changes in between.
        int toPlay = level;
        Send(SceneEvents.OpenWaitingDialog.Create(null, () => EventManager.Instance?.Send(SceneEvents.SwitchToLevelGameDialog.Create(toPlay))));
    }

    public void OnMenuButtonClick()
    {
        PlaySound(MenuSound, 1f);
        if (isMenOpen) CloseMenu();
        else OpenMenu();
    }

    public void OpenMenu()
    {
        isMenOpen = true;
        View?.menuRoot?.SetActive(true);
        PlayOn(View?.menuRoot, MenuOpenClip);
        PlayOn(View?.animDailyRegister?.SceneObject, BoxHideClip);
    }

    public void CloseMenu()
    {
        // Several paths can ask for a close, so a menu already closed is left alone and the box's
        // show clip does not play again.
        if (!isMenOpen) return;
        isMenOpen = false;
        PlayOn(View?.animDailyRegister?.SceneObject, BoxShowClip);
        // The menu is switched off directly only if the close clip could not be played; otherwise
        // the hiding is left to the clip.
        if (!PlayOn(View?.menuRoot, MenuCloseClip)) View?.menuRoot?.SetActive(false);
    }

    /// <summary>The status marks: new room, hidden buttons, sign-in box.</summary>
    public void UpdateUI()
    {
        var v = View;
        if (v == null) return;
        v.newRoomEffect?.SetActive(Rooms?.HasNewRoom() ?? false);
        v.dailychallengeButton?.SceneObject.SetActive(false);
        v.buttonFacebookLike?.SceneObject.SetActive(false);
        v.buttonShare?.SceneObject.SetActive(false);
        UIKit.SetText(v.levelText, LevelLabel(level));
        var runtime = GameRuntime.Instance;
        var user = User;
        bool canRegister = runtime?.CanDailyRegister() ?? false;
        var box = v.animDailyRegister;
        if (box != null)
        {
            // The sign-in box appears once the player is past level 1; a missing user counts as
            // level 1 and hides it.
            bool show = (user?.MaxLevel ?? 1) > 1;
            box.SceneObject.SetActive(show);
            if (show && canRegister)
            {
                box.PlayAutomatically = true;
                if (box.HasClip(BoxIdleClip)) box.Play(BoxIdleClip, ClipWrap.Loop);
            }
            else if (show)
            {
                // With no gift to take the box must rest: the pulse stops, will not start by
                // itself, and the box is turned upright.
                box.Stop();
                box.PlayAutomatically = false;
                if (v.tfDailyRegisterBox != null) v.tfDailyRegisterBox.LocalRotation = Quaternion.Identity;
            }
        }
        if (v.mRedPointImage != null) v.mRedPointImage.Enabled = canRegister;
        if (v.mDailychallengeImage != null)
        {
            // The sign-in state is judged by server time. Until that is known the box shows the
            // closed face, and the check also guarantees that runtime is not null in the next
            // line.
            bool known = runtime?.IsRealServerTime() ?? false;
            bool collected = known && user != null && user.IsDailyBonusCollected(runtime!.GetServerTimeUTC());
            var face = collected ? v.mDailychallengeReceivedSprite : v.mDailychallengeNoReceivedSprite;
            if (face != null) v.mDailychallengeImage.Sprite = face;
        }
        if (v.DayChallengeButton != null && v.DayChallengeButton.Transform.ChildCount > 0)
            v.DayChallengeButton.Transform.GetChild(0).SceneObject.SetActive(DailyMarkShown(user, DateTime.Now));
        // Each call schedules its own refresh of the mail and friend tips, so they come slightly
        // after the marks above.
        this.Delay(AfterEnterDelay, () =>
        {
            Send(MailDialogEvent.RefreshMailTips.Create());
            Send(FriendViewEvent.RefreshNewFriendTips.Create());
        });
    }

    /// <summary>The calendar mark: today's challenge not passed, or this month's next gift is ready.</summary>
    public static bool DailyMarkShown(UserData? user, DateTime localNow)
    {
        if (user == null) return false;
        int month = GameUtils.GetMouthIdByDate(localNow);
        // Today's open challenge is enough for the mark, so the gifts are looked at only after it
        // is passed. Days follow the local date handed in, unlike the sign-in box, which uses
        // server time.
        if (!user.IsDailyChallengePassed(GameUtils.GetDailyIdByDate(localNow))) return true;
        int passed = 0;
        foreach (var kv in user.GetDailyChallengeInMonthRecord(month))
            if (kv.Value.pass) passed++;
        // Takes the first gift of the month not yet rewarded and asks whether the passed days are
        // enough: with three passed records it asks IsReady(3). When no gift is left there is no
        // mark.
        var next = TableManager.Instance.GetDailyChallengeMonth().GetFirstUnopened(e => user.GetMonthRewardedState(month, e.Id));
        return next != null && next.IsReady(passed);
    }

    /// <summary>
    /// Returns false when the target, its animation or the clip is missing, which lets CloseMenu
    /// fall back to hiding the menu itself.
    /// </summary>
    private static bool PlayOn(SceneObject? target, string clip)
    {
        var anim = target?.GetComponent<KeyframeAnimation>();
        return anim != null && anim.HasClip(clip) && anim.Play(clip);
    }

    /// <summary>
    /// The red point stays off while the room's art downloads, even if a task could be done.
    /// </summary>
    public void UpdateTaskButtonState() =>
        View?.taskButtonRedPoint?.SetActive(dialogState != State.AssetsDownloading && (GameRuntime.Instance?.CanDoTask() ?? false));

    private void RegisterViewMessages()
    {
        // A screen still downloading does not take the messages, so an older screen goes on
        // handling them.
        if (dialogState == State.AssetsDownloading) return;
        // Earlier home screens hand the messages over; other parts' listeners of them stay.
        foreach (var older in LiveScreens.ToArray())
            if (older != this) older.DropViewMessages();
        if (!LiveScreens.Contains(this)) LiveScreens.Add(this);
        var ec = GetEventComp();
        // Subscribes and remembers the listener in one step; a message added without it would not
        // be handed over to a newer screen.
        void On<T>(Action<T> a) where T : GameEvent => _viewListeners.Add(ec.Listen(a));
        On<RoomViewEvents.UpdateRoomSlotViewWithTaskData>(_ => UpdateRoomSlotView());
        On<RoomViewEvents.PlayStartFlyAnimation_IconButton>(e => PlayStartFlyAnimation_IconButton(e.slotName, e.startCount, e.OnComplete));
        On<RoomViewEvents.PlayStartFlyAnimation_TaskButton>(e => PlayStartFlyAnimation_TaskButton(e.taskID, e.startCount, e.OnComplete));
        On<RoomViewEvents.PlaySlotChangedVFX>(OnPlaySlotChangedVFX);
        On<PlotEvents.OnStoryShow>(_ => OnStoryShow());
        On<PlotEvents.OnStoryClose>(_ => OnStoryClose());
        On<RoomViewEvents.CheckAndPlayStory>(e =>
        {
            // The sender is told in both cases whether a story plays; if one does, it has been
            // started before the callback runs.
            bool play = dialogState == State.PlayingStory;
            if (play) DoBeginingPlot();
            e.onComplete?.Invoke(play);
        });
        On<RoomViewEvents.UpdateUI>(_ => UpdateUI());
        On<RoomViewEvents.SetMainUIState>(e => PlayAnimation(e.State ? OpenClip : HomeTemplates.CloseClip, null));
        On<RoomViewEvents.SetTouchEnable>(e => SetTouchEnabled(e.enable));
        // A closed dialog may have changed what the marks depend on, such as a gift taken or a
        // level passed.
        On<UIEvents.DialogPopFinish>(_ => UpdateUI());
        On<RoomViewEvents.ShowSelectPanel>(e => ShowSelectPanel(e.slotName, e.snapLabel));
        On<RoomViewEvents.UpdateSelectSlotView>(_ => UpdateSelectSlotView(false));
        On<RoomViewEvents.CloseSelectPanel>(_ => CloseSelectPanel());
        On<RoomViewEvents.ChangeRoomViewIntoDefault>(_ => ChangeRoomViewIntoDefault());
        On<RoomViewEvents.PlayIconButtonExit>(_ =>
        {
            foreach (var s in slotsMap.Values)
                if (s.iconButton?.roomButtonRoot != null) PlayClip(s.iconButton.roomButtonRoot, ButtonDisappearClip);
        });
        On<RoomViewEvents.PlayTaskButtonExit>(_ =>
        {
            // Only the task buttons on show play the exit clip; the hidden ones are passed over.
            foreach (var b in taskBtnMap.Values)
                if (b.SceneObject.ActiveInHierarchy) PlayClip(b.SceneObject, ButtonDisappearClip);
        });
        On<RoomViewEvents.UpdateRoomRenovationProgressEvt>(_ => OnRenovationProgressUpdate());
    }

    private void DropViewMessages()
    {
        var ec = GetEventComp();
        foreach (var l in _viewListeners) ec.RemoveListener(l);
        _viewListeners.Clear();
    }

    protected override void OnDestroy()
    {
        // The list is static, so without this a destroyed screen would stay referenced and be
        // asked to drop its messages by the next one.
        LiveScreens.Remove(this);
        base.OnDestroy();
    }

    public void OnStoryShow()
    {
        if (View?.roomRoot == null) return;
        // Ends a zoom still running, so that a story closed quickly after it opened does not leave
        // two tweens on one scale.
        Tweens.KillTarget(View.roomRoot);
        // The zoom multiplies the scale that fits the room to the screen, so it is relative: at a
        // fit of 0.5 the target is half of StoryZoom, and closing returns to 0.5.
        View.roomRoot.TweenScale(StoryZoom * _fitScale, StoryLookTime);
    }

    public void OnStoryClose()
    {
        if (View?.roomRoot == null) return;
        Tweens.KillTarget(View.roomRoot);
        View.roomRoot.TweenScale(_fitScale, StoryLookTime);
    }
}
