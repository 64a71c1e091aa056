/*
 * Fills one row of the task list and carries out its task once the list has closed. Init writes a
 * task into the row and hooks the button; the tap only asks for the list to be popped and hands
 * StartTask along as the callback. StartTask compares the player's stars with the price and then
 * branches by task type. A story sends its task message first and runs flight, booster dialog and
 * plot from callbacks, while a slot unlock flies first and sends its purchase when the stars land.
 * Recycle marks the row as free, and OnCollect refills a row that is still in use.
 */
using common.events;
using Quilmere.Engine;

/// <summary>
/// One row of the task list: the task's text, its price or free mark, and its done look; a tap closes the list and
/// then starts the task.
/// </summary>
public class BaseTaskItem : Behaviour
{
    public const string PenLineClip = "Ani-Pen+Line-Open";
    public static readonly Color DoneTint = new(1, 1, 1, 0.5f);

    public Transform? animRoot;
    public Text? desText;
    public SceneObject? onGo;
    public SceneObject? offGo;
    public Text? coinNumText;
    public Button? doTaskButton;
    public Transform? starIconTrns;
    public SceneObject? penLineRoot;
    public SceneObject? storyImage;
    public SceneObject? giftImage;
    public bool isRecycle = true;
    public TaskItemData? data;

    // The template's text colour, so a row given back after a done task comes out of the pool unfaded.
    private Color? _textColor;

    public void Init(TaskItemData data)
    {
        isRecycle = false;
        this.data = data;
        ShowMarks(data);
        if (desText != null)
        {
            // Captured by the first Init only; later calls start from this colour, otherwise a
            // reused row would fade twice (alpha 1, then 0.5, then 0.25).
            _textColor ??= desText.Color;
            desText.Color = _textColor.Value;
            LocalizeLabel.SetText(desText, data.describe ?? "");
        }
        UIKit.SetText(coinNumText, data.starCount.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // Without a runtime the task counts as done, so the row offers no button.
        bool done = GameRuntime.Instance?.GetUserData().TryGetTaskPerformanceByTaskID(data.taskID) ?? true;
        if (doTaskButton != null)
        {
            doTaskButton.Interactable = !done;
            doTaskButton.SceneObject.SetActive(!done);
        }
        // The tint is white at half alpha, so the product keeps the hue and halves the opacity.
        if (done && desText != null) desText.Color = desText.Color * DoneTint;
        onGo?.SetActive(done);
        penLineRoot?.SetActive(done);
        offGo?.SetActive(!done);
        var pen = penLineRoot?.GetComponent<KeyframeAnimation>();
        if (pen != null)
        {
            // The line is drawn stroke by stroke only for a task that was just finished; otherwise
            // the clip is put at its end, so an older done task shows its line at once.
            if (done && data.isRecentlyDone) pen.Play(PenLineClip);
            else pen.JumpToEnd(PenLineClip);
        }
        doTaskButton?.OnClick.AddListener(OnDoTaskClick);
    }

    /// <summary>
    /// An unlock shows its price whatever the count; a story does so only above 0 stars and
    /// otherwise shows its own picture. A WordStory at 0 turns storyImage on and the star and
    /// number off; at 2 it is the reverse. Another type leaves the marks as they were.
    /// </summary>
    private void ShowMarks(TaskItemData d)
    {
        bool priced;
        switch (d.type)
        {
            case TaskType.UnlockCurrently:
                priced = true;
                break;
            case TaskType.WordStory:
            case TaskType.BoosterStory:
                priced = d.starCount > 0;
                break;
            default:
                return;
        }
        storyImage?.SetActive(!priced && d.type == TaskType.WordStory);
        giftImage?.SetActive(!priced && d.type == TaskType.BoosterStory);
        starIconTrns?.SceneObject.SetActive(priced);
        coinNumText?.SceneObject.SetActive(priced);
    }

    private void OnDoTaskClick() =>
        EventManager.Instance?.Send(TaskEvent.PopTaskPanel.Create(StartTask, false));

    /// <summary>Runs after the list has slid out and closed.</summary>
    public void StartTask()
    {
        var d = data;
        var user = GameRuntime.Instance?.GetUserData();
        if (d == null || user == null) return;
        if (d.type is not (TaskType.UnlockCurrently or TaskType.WordStory or TaskType.BoosterStory)) return;
        // An unlock is priced by the slot's record, a story by the task itself. A balance equal to
        // the price is enough: 3 stars pay for 3, while 2 open the guide dialog and start nothing.
        int price = d.type == TaskType.UnlockCurrently ? SlotCost(d) : d.starCount;
        if (user.Star < price)
        {
            Send(SceneEvents.OpenLevelGuideDialog.Create());
            return;
        }
        switch (d.type)
        {
            case TaskType.BoosterStory: DoTaskThree(d); break;
            case TaskType.WordStory: DoTaskTwo(d); break;
            default: DoTaskOne(d); break;
        }
    }

    /// <summary>
    /// The fallback to starCount only serves the price check, since DoTaskOne gives up when the
    /// slot has no record.
    /// </summary>
    private static int SlotCost(TaskItemData d) =>
        TryGetSlot(d, out var record) ? record!.cost : d.starCount;

    /// <summary>
    /// Goes from the slot id to the table row's resource name, and with that name to the room's
    /// record. True guarantees a non-null record, which the callers' "!" relies on.
    /// </summary>
    private static bool TryGetSlot(TaskItemData d, out RoomSlotData? record)
    {
        record = null;
        string? key = TableManager.Instance.GetRoomSlotByID(d.slotID)?.ResourceName;
        return key != null && RoomManager.Instance != null && RoomManager.Instance.TryGetRoomSlotData(key, out record) && record != null;
    }

    private static void DoTaskTwo(TaskItemData d) =>
        Send(TaskLogicEvents.DoTaskTwo.Create(d.taskID, () => FlyThenStory(d, null)));

    /// <summary>
    /// Same chain as DoTaskTwo with a booster in the middle; a task without storyProps goes
    /// straight to its story.
    /// </summary>
    private static void DoTaskThree(TaskItemData d) =>
        Send(TaskLogicEvents.DoTaskThree.Create(d.taskID, () => FlyThenStory(d, d.storyProps)));

    /// <summary>Stars fly to the task's button in the room; then the booster (when there is one) and the story.</summary>
    private static void FlyThenStory(TaskItemData d, string? booster)
    {
        Send(RoomViewEvents.PlayStartFlyAnimation_TaskButton.Create(d.taskID, d.starCount, () =>
        {
            Send(RoomViewEvents.PlayIconButtonExit.Create());
            Send(RoomViewEvents.PlayTaskButtonExit.Create());
            Send(UIEvents.UpdateUIImmediately.Create());
            void Story() => Send(PlotEvents.StartPlot.Create(d.storyId, d.taskID, AfterStory));
            if (booster == null) Story();
            else Send(SceneEvents.OpenItemAppearDialog.Create(booster, Story));
        }));
    }

    // The story of the task that emptied the room's queue leads into the room-finished sequence at once.
    private static void AfterStory()
    {
        if (TaskManager.Instance?.IsTaskQueueEmpty == true) Send(RoomViewEvents.UpdateRoomRenovationProgressEvt.Create());
        else Send(RoomViewEvents.UpdateRoomSlotViewWithTaskData.Create());
    }

    private static void DoTaskOne(TaskItemData d)
    {
        var rooms = RoomManager.Instance;
        if (rooms == null || !TryGetSlot(d, out var record)) return;
        string slot = record!.slotName;
        // The selection is set before the flight; the callback below either opens the panel for it
        // or closes the state again.
        rooms.SelectSlot = slot;
        rooms.CurrentFurnitureLabel = "";
        rooms.selectPanelState = SelectPanelState.Buying;
        Send(RoomViewEvents.PlayStartFlyAnimation_IconButton.Create(slot, record.cost, () =>
        {
            // The slot is read again right after this call, so the purchase must be recorded by
            // the time Send returns.
            Send(TaskLogicEvents.DoTaskOne.Create(slot, null));
            // An unpaid slot (still bare) gets no choice panel: the purchase is left as it was.
            if (rooms.TryGetRoomSlotData(slot, out var after) && after != null && after.curFurnitureLabel != RoomSlotData.LabelBare)
                Send(RoomViewEvents.ShowSelectPanel.Create(slot, after.curFurnitureLabel));
            else
            {
                // Takes back the Buying state set before the flight, which would otherwise remain
                // with no panel open.
                rooms.selectPanelState = SelectPanelState.Closed;
                Send(RoomViewEvents.UpdateRoomSlotViewWithTaskData.Create());
            }
        }));
    }

    public virtual void OnCollect(Action? callback)
    {
        // isRecycle is read after the callback, so a row given back during it is not filled again.
        callback?.Invoke();
        if (!isRecycle && data != null) Init(data);
    }

    public virtual void AfterRefreshUI() { }

    public virtual void Recycle()
    {
        if (animRoot != null) animRoot.LocalPosition = System.Numerics.Vector3.Zero;
        isRecycle = true;
        // Clears the button completely, including listeners added from elsewhere.
        doTaskButton?.OnClick.RemoveAllListeners();
        if (desText != null && _textColor != null) desText.Color = _textColor.Value;
    }

    /// <summary>
    /// Without an event manager the message is dropped, and the callbacks it carries do not run.
    /// </summary>
    private static void Send<T>(T message) where T : GameEvent => EventManager.Instance?.Send(message);
}
