using System.Numerics;
using common.events;
using Quilmere.Engine;

public partial class MainRoomDialog
{
    public const float StoryLookTime = 0.4f;
    public const string MenuSound = "e_painting_btn";
    public const string NoAdsId = "TID_NO_ADS";

    // The home screens alive now, oldest first: a new one takes the view messages over from the older ones only.
    private static readonly List<MainRoomDialog> LiveScreens = new();
    private readonly List<EventListener?> _viewListeners = new();

    public void InitUIButton()
    {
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
        UpdateTaskButtonState();
        GetEventComp().Listen<UIEvents.UpdateTaskButtonState>(_ => UpdateTaskButtonState());
    }

    public void OnLevelButtonClick()
    {
        int toPlay = level;
        Send(SceneEvents.OpenWaitingDialog.Create(null, () => EventManager.Instance?.Send(SceneEvents.SwitchToLevelGameDialog.Create(toPlay))));
    }

    public void OnPaintButtonClick()
    {
        if (dialogState is not (State.Idle or State.PlayingStory)) return;
        dialogState = State.Painting;
        View?.paintButton?.SceneObject.SetActive(false);
        View?.paintBackButton?.SceneObject.SetActive(true);
        UpdateRoomSlotView();
    }

    public void OnPaintBackButtonClick()
    {
        if (dialogState != State.Painting) return;
        dialogState = State.Idle;
        View?.paintButton?.SceneObject.SetActive(true);
        View?.paintBackButton?.SceneObject.SetActive(false);
        ShowChangeButtons(false);
        UpdateRoomSlotView();
    }

    public void OnTaskButtonClick()
    {
        if (dialogState == State.Painting) OnPaintBackButtonClick();
        Send(SceneEvents.OpenTaskDialog.Create());
        TAManager.Instance?.LogTapTask();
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
    }

    public void CloseMenu()
    {
        if (!isMenOpen) return;
        isMenOpen = false;
        View?.menuRoot?.SetActive(false);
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
    }

    public void UpdateTaskButtonState() =>
        View?.taskButtonRedPoint?.SetActive(dialogState != State.AssetsDownloading && (GameRuntime.Instance?.CanDoTask() ?? false));

    private void RegisterViewMessages()
    {
        if (dialogState == State.AssetsDownloading) return;
        // Earlier home screens hand the messages over; other parts' listeners of them stay.
        foreach (var older in LiveScreens.ToArray())
            if (older != this) older.DropViewMessages();
        if (!LiveScreens.Contains(this)) LiveScreens.Add(this);
        var ec = GetEventComp();
        void On<T>(Action<T> a) where T : GameEvent => _viewListeners.Add(ec.Listen(a));
        On<RoomViewEvents.UpdateRoomSlotViewWithTaskData>(_ => UpdateRoomSlotView());
        On<RoomViewEvents.PlayStartFlyAnimation_IconButton>(e => e.OnComplete?.Invoke());
        On<RoomViewEvents.PlayStartFlyAnimation_TaskButton>(e => e.OnComplete?.Invoke());
        On<RoomViewEvents.PlaySlotChangedVFX>(e => e.OnComplete?.Invoke());
        On<PlotEvents.OnStoryShow>(_ => OnStoryShow());
        On<PlotEvents.OnStoryClose>(_ => OnStoryClose());
        On<RoomViewEvents.CheckAndPlayStory>(e =>
        {
            bool play = dialogState == State.PlayingStory;
            if (play) DoBeginingPlot();
            e.onComplete?.Invoke(play);
        });
        On<RoomViewEvents.UpdateUI>(_ => UpdateUI());
        On<RoomViewEvents.SetMainUIState>(e => PlayAnimation(e.State ? OpenClip : HomeTemplates.CloseClip, null));
        On<RoomViewEvents.SetTouchEnable>(e => SetTouchEnabled(e.enable));
        On<UIEvents.DialogPopFinish>(_ => UpdateUI());
    }

    private void DropViewMessages()
    {
        var ec = GetEventComp();
        foreach (var l in _viewListeners) ec.RemoveListener(l);
        _viewListeners.Clear();
    }

    protected override void OnDestroy()
    {
        LiveScreens.Remove(this);
        base.OnDestroy();
    }

    public void OnStoryShow()
    {
        if (View?.roomRoot == null) return;
        Tweens.KillTarget(View.roomRoot);
        View.roomRoot.TweenScale(StoryZoom * _fitScale, StoryLookTime);
    }

    public void OnStoryClose()
    {
        if (View?.roomRoot == null) return;
        Tweens.KillTarget(View.roomRoot);
        View.roomRoot.TweenScale(_fitScale, StoryLookTime);
    }
}
