/*
 * Shows how many of a room's tasks are finished and lets the player preview and collect the room's
 * reward. Init prepares the slider, reads the counts once and then subscribes to the progress
 * message, whose handler keeps slider, texts, reward row and gift face up to date. The two
 * progress fields are shared state: they set the bar's length, and a gift tap pays out only when
 * they are equal. A static list of live bars lets a newly initialised one silence the others, so
 * Init must run before a bar can follow progress.
 */
using System.Globalization;
using Quilmere.Engine;
using common.events;

/// <summary>
/// The renovation bar of the home screen: finished tasks against all tasks of the room, and a gift button that
/// previews the room's reward and pays it once the bar is full.
/// </summary>
public class RenovationProgressView : Behaviour
{
    /// <summary>
    /// Seconds a preview stays open after the latest tap.
    /// </summary>
    public const float PreviewTime = 2f;

    public Button? mGiftButton;
    public Sprite? mGiftLockSprite;
    public Sprite? mGiftUnLockSprite;
    public Slider? mProgress;
    public Text? mCurProgressText;
    public Text? mMaxProgressText;
    public Text? mDivProgressText;
    public Text? mFinishProgressText;
    public GiftControllerView? mGiftCantrollerView;
    public SceneObject? mFXProgressHandle;
    /// <summary>
    /// Created by Init around the preview view; until then Fill has nothing to write to and does
    /// nothing.
    /// </summary>
    public GiftController? mGiftCantroller;
    /// <summary>
    /// The finished count of the last reading or message. The gift tap compares it with
    /// maxProgress, so both must be set together.
    /// </summary>
    public int targetProgress;
    public int maxProgress;

    // One bar at a time hears the progress message: a newer bar takes it over from the older ones only.
    private static readonly List<RenovationProgressView> LiveList = new();
    private static int _session = -1;
    private EventListener? _listener;
    private bool _previewShown;

    // Bars of an earlier engine run are gone even when their destroy hook never ran.
    private static List<RenovationProgressView> LiveBars
    {
        get
        {
            if (_session != EngineLoop.Session)
            {
                LiveList.Clear();
                _session = EngineLoop.Session;
            }
            return LiveList;
        }
    }

    private static UserData? User => GameRuntime.Instance?.GetUserData();
    /// <summary>
    /// Is -1 while there is no running game or no user data.
    /// </summary>
    private static int RoomId => User?.CurrentRoomID ?? -1;

    public void Init()
    {
        if (mProgress != null)
        {
            // The slider holds a fraction, not a task count, so its range is 0 to 1 whatever the
            // number of tasks.
            mProgress.MinValue = 0;
            mProgress.MaxValue = 1;
        }
        InitProgress();
        if (mGiftCantrollerView != null)
        {
            mGiftCantroller = new GiftController(mGiftCantrollerView);
            // Sets the flag and the object's visibility together, so that the first tap opens the
            // preview.
            ShowPreview(false);
        }
        mGiftButton?.OnClick.SetListener(OnProgressGiftClick);
        foreach (var older in LiveBars.ToArray())
            if (older != this) older.StopListening();
        // Removing before adding keeps the bar in the list once when Init runs again, and dropping
        // its own listener below keeps one message from being handled twice.
        LiveBars.Remove(this);
        LiveBars.Add(this);
        StopListening();
        _listener = EventManager.Instance?.Listen<RoomLogicEvents.OnTaskProgressChanged>(OnProgressChange);
        UpdateGiftButton(RoomRewards.FirstRow(RoomId));
    }

    public void InitProgress()
    {
        var user = User;
        var tasks = TaskManager.Instance;
        // The default of 1 out of 1 reads as complete. It stands when the current room is not the
        // newest unlocked one, so such a room shows a full bar and its reward can still be
        // collected if it was not paid.
        int count = 1, total = 1;
        if (user != null && tasks != null && user.CurrentRoomID == user.MaxUnlockRoomID)
        {
            total = tasks.GetTotalTaskCounts();
            count = tasks.GetFinishedTaskCount();
        }
        targetProgress = count;
        maxProgress = total;
        ShowRatio();
        CurProgressText(count, total);
        // The spark shows strictly between the ends: at 3 of 8 it is on, at 0 of 8 and 8 of 8 it
        // is off.
        mFXProgressHandle?.SetActive(0 < count && count < total);
    }

    private void ShowRatio()
    {
        // The cast comes before the division, as whole numbers would give 0 until the bar is full:
        // 3 of 8 is 0.375. A total of 0 would divide by zero, so it gives an empty bar.
        if (mProgress != null) mProgress.Value = maxProgress > 0 ? (float)targetProgress / maxProgress : 0;
    }

    public void CurProgressText(int count, int total)
    {
        // Swaps between the completed text and the count, slash and total, which occupy the same
        // place on the bar.
        bool done = count == total;
        mFinishProgressText?.SceneObject.SetActive(done);
        mCurProgressText?.SceneObject.SetActive(!done);
        mMaxProgressText?.SceneObject.SetActive(!done);
        mDivProgressText?.SceneObject.SetActive(!done);
        if (done)
        {
            UIKit.SetText(mFinishProgressText, RoomRewards.CompletedText());
            return;
        }
        UIKit.SetText(mCurProgressText, count.ToString(CultureInfo.InvariantCulture));
        UIKit.SetText(mMaxProgressText, total.ToString(CultureInfo.InvariantCulture));
    }

    public void OnProgressChange(RoomLogicEvents.OnTaskProgressChanged evt)
    {
        // A message can still arrive after the engine object is destroyed, and its widgets must
        // not be touched then.
        if (!EngineObject.IsAlive(this)) return;
        targetProgress = evt.finishedTaskCount;
        maxProgress = evt.totalTaskCount;
        ShowRatio();
        CurProgressText(targetProgress, maxProgress);
        var row = RoomRewards.FirstRow(RoomId);
        Fill(row);
        UpdateGiftButton(row);
    }

    private void Fill(TableRoomReward.Entry? row)
    {
        // A missing row sends -1 for the five amounts, the mark for an entry to hide, so the
        // preview does not keep the numbers of an earlier row.
        if (row != null) mGiftCantroller?.Init(row.CoinNum, row.DiamondNum, row.Hint1Num, row.Hint2Num, row.Hint3Num);
        else mGiftCantroller?.Init(-1, -1, -1, -1, -1);
    }

    /// <summary>
    /// Locks the gift once the reward is paid. An unfinished room or one without a reward row
    /// leaves the button open, because a tap still serves to preview.
    /// </summary>
    private void UpdateGiftButton(TableRoomReward.Entry? row) => ShowGiftLocked(row != null && RoomRewards.IsPaid(User, RoomId, row));

    private void ShowGiftLocked(bool locked)
    {
        if (mGiftButton == null) return;
        var face = locked ? mGiftLockSprite : mGiftUnLockSprite;
        // The face changes only if the sprite was supplied; the button is switched on or off in
        // either case.
        if (mGiftButton.TargetGraphic is Image image && face != null) image.Sprite = face;
        mGiftButton.Interactable = !locked;
    }

    public bool PreviewShown => _previewShown;

    private void ShowPreview(bool show)
    {
        _previewShown = show;
        mGiftCantrollerView?.SceneObject.SetActive(show);
    }

    /// <summary>A tap shows the reward for 2 s (a second tap hides it); on a full bar it also pays the first row once.</summary>
    public void OnProgressGiftClick()
    {
        // Cancels the hide timer of the previous tap. Otherwise taps at 0 s, 0.5 s and 1 s would
        // open, close and reopen the preview, and the first timer would shut it at 2 s instead of
        // 3 s.
        StopAllRoutines();
        ShowPreview(!_previewShown);
        this.Delay(PreviewTime, () => ShowPreview(false));
        int roomId = RoomId;
        var row = RoomRewards.FirstRow(roomId);
        // Init does not fill the preview, so the amounts are written on the tap itself.
        Fill(row);
        if (row == null || targetProgress != maxProgress || RoomRewards.IsPaid(User, roomId, row)) return;
        // Paying comes before the dialog, so the reward does not depend on the dialog being seen
        // through to its end.
        RoomRewards.Pay(User, roomId, row);
        RoomRewards.OpenRewardDialog(row, mGiftButton?.Transform.Position ?? Transform.Position, () =>
        {
            // The dialog may call back after the home screen has been torn down, hence the check.
            if (EngineObject.IsAlive(this)) ShowGiftLocked(true);
        });
    }

    private void StopListening()
    {
        // May be called repeatedly, by Init, by a newer bar and on destroy: clearing the field
        // makes later calls do nothing.
        if (_listener == null) return;
        EventManager.Instance?.RemoveListener(_listener);
        _listener = null;
    }

    protected override void OnDestroy()
    {
        StopListening();
        // The list is static and would otherwise keep a reference to the destroyed bar.
        LiveBars.Remove(this);
        base.OnDestroy();
    }
}
