using common.events;
using Quilmere.Engine;

public class MainTaskDialogView : DialogViewBase
{
    public Transform? rootTrans;
    public RoomTaskListView? RoomTaskListView;
    public Button? closeButton;
    public Transform? contentTrans;
    public Button? touchBlock;
}

/// <summary>
/// The task list of the home screen: slides up from the bottom edge with the current group's tasks, records what it
/// showed so the next opening can strike through what was done since, and slides out before a task starts.
/// </summary>
public partial class MainTaskDialog : GameViewDialogBase<MainTaskDialogView>
{
    public const string ResName = "Task_Dialog";
    public const float SlideDuration = 0.5f;
    /// <summary>How much farther than the list the panel travels out: its header band.</summary>
    public const float HeaderHeight = 115;
    public const string OpenSound = "task_open";
    public const string CloseSound = "task_close";

    public float deltaH;
    private bool _leaving;
    private float _restY;

    /// <summary>True from the first close until the dialog is gone.</summary>
    public bool IsLeaving => _leaving;

    public void Init()
    {
        var v = View;
        if (v == null) return;
        v.closeButton?.OnClick.SetListener(OnBackKey);
        v.touchBlock?.OnClick.SetListener(OnBackKey);
        deltaH = BuildList();
        _restY = v.rootTrans?.LocalPosition.Y ?? 0;
        if (v.rootTrans != null && deltaH != 0)
            v.rootTrans.TweenLocalPositionY(v.rootTrans.LocalPosition.Y + deltaH, SlideDuration).SetTarget(v.rootTrans);
        PlaySound(OpenSound, 1f);
        GetEventComp().Listen<TaskEvent.PopTaskPanel>(OnPopTaskPanel);
        RecordShown();
    }

    private float BuildList()
    {
        var list = View?.RoomTaskListView;
        if (list == null) return 0;
        list.Clear();
        var data = new TaskData();
        data.Init();
        return data.mainTasks.Count == 0 ? 0 : list.Init(data.mainTasks);
    }

    // After the list is built, so this opening compared against the previous record.
    private static void RecordShown()
    {
        var user = GameRuntime.Instance?.GetUserData();
        if (user == null) return;
        user.TaskPanelGroupID = user.CurrentTaskGroupID;
        var group = TableManager.Instance.GetTaskGroupByID(user.CurrentTaskGroupID);
        if (group == null) return;
        foreach (int id in group.TasksIdList)
            user.TrySetTaskPanelPerformance(id, user.TryGetTaskPerformanceByTaskID(id));
    }

    public override void OnBackKey() => ExistDialog(null);

    /// <summary>The player's close: the mask fades with the slide.</summary>
    public void ExistDialog(Action? onComplete)
    {
        if (_leaving) return;
        if (UIManager.Instance is { } ui) ui.DoMaskFade(ui.BlackMaskOpacityTarget, 0, SlideDuration);
        SlideOut(() => onComplete);
    }

    private void OnPopTaskPanel(TaskEvent.PopTaskPanel e)
    {
        if (_leaving) return;
        SlideOut(() => e.OnComplete);
    }

    private void SlideOut(Func<Action?> completion)
    {
        _leaving = true;
        PlaySound(CloseSound, 1f);
        var root = View?.rootTrans;
        if (root == null)
        {
            Close(completion());
            return;
        }
        // A close during the slide-in still ends below the edge, header included.
        Tweens.KillTarget(root);
        root.TweenLocalPositionY(_restY - HeaderHeight, SlideDuration).SetTarget(root)
            .OnComplete(() => Close(completion()));
    }

    private void Close(Action? onComplete)
    {
        if (UIManager.Instance is { } ui) ui.PopDialog(this);
        onComplete?.Invoke();
    }

    public override float HideWithAnimation(Action? callback)
    {
        // The sheet is already out of sight: the rows go back to their pool before the dialog's tree is destroyed
        // (a destroyed tree takes its children with it; a stack clear loses them and the pool makes new ones).
        View?.RoomTaskListView?.Clear();
        base.HideWithAnimation(callback);
        return 0;
    }

    public override void OnDialogDestroy()
    {
        base.OnDialogDestroy();
        View?.RoomTaskListView?.Clear();
    }
}
