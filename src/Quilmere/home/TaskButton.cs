/*
 * Fills a story task's button from its table row and, on a tap, starts a chain of events that ends
 * with the story. SetTaskButton loads the row into the fields the two click handlers read, so it
 * has to run before a tap. A handler only compares the balance; TaskLogic takes the stars, marks
 * the task done and then calls back, which starts the star flight, the exits, the story and last
 * the room's progress update.
 */
using Quilmere.Engine;

/// <summary>The button of a story task in the room art, with its star price; its kind picks the story or booster face.</summary>
public class TaskButton : Behaviour
{
    public const string StarPulseClip = "Star_Pulse";

    public int taskID;
    public Button? taskTwo;
    public Button? taskThree;
    public Text? starCount;
    public SceneObject? starRoot;
    public Transform? starIconTrns;
    public SceneObject? activeFX;
    public int cost;
    public int tasktype;
    public string plotID = "";

    /// <summary>Shown with its price and its kind's face and bound, or hidden; glows while the price is affordable.</summary>
    public void SetTaskButton(bool enable)
    {
        // taskID must be set before this call; when it has no table row, the kind, price and plot
        // keep the values they had.
        var row = TableManager.Instance.GetTasksByID(taskID);
        if (row != null)
        {
            tasktype = row.Type;
            cost = row.Price;
            plotID = row.TxtId ?? "";
        }
        if (enable)
        {
            SceneObject.SetActive(true);
            starRoot?.SetActive(cost != 0);
            string price = cost.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (tasktype == (int)TaskType.BoosterStory)
            {
                Show(taskThree, true);
                Show(taskTwo, false);
                UIKit.SetText(starCount, price);
                taskThree?.OnClick.SetListener(OnTaskThreeBtnClick);
            }
            else if (tasktype == (int)TaskType.WordStory)
            {
                Show(taskTwo, true);
                Show(taskThree, false);
                UIKit.SetText(starCount, price);
                taskTwo?.OnClick.SetListener(OnTaskTwoBtnClick);
            }
        }
        else
        {
            SceneObject.SetActive(false);
            starRoot?.SetActive(false);
        }
        var anim = starRoot?.GetComponent<KeyframeAnimation>();
        // A missing runtime counts as 0 stars. With a price of 3, 2 stars stop the pulse and 3
        // start it; a price of 0 passes with no stars at all.
        if ((GameRuntime.Instance?.GetUserData().Star ?? 0) < cost)
        {
            activeFX?.SetActive(false);
            anim?.Stop();
        }
        else
        {
            activeFX?.SetActive(true);
            anim?.Play(StarPulseClip);
        }
    }

    /// <summary>
    /// Hides the faces and effects but leaves the button's own object and its loaded fields alone.
    /// </summary>
    public void ResetTaskButton()
    {
        Show(taskTwo, false);
        Show(taskThree, false);
        starRoot?.SetActive(false);
        activeFX?.SetActive(false);
    }

    /// <summary>Pays the story task, flies its stars here, then plays its story and the progress update.</summary>
    public void OnTaskTwoBtnClick()
    {
        if (!CanPay()) return;
        // Copied because the callbacks run later, when SetTaskButton may already have loaded
        // another task into the fields.
        int id = taskID, price = cost;
        string plot = plotID;
        Send(TaskLogicEvents.DoTaskTwo.Create(id, () => Send(RoomViewEvents.PlayStartFlyAnimation_TaskButton.Create(id, price, () =>
        {
            Send(UIEvents.UpdateUIImmediately.Create());
            Send(RoomViewEvents.PlayIconButtonExit.Create());
            Send(RoomViewEvents.PlayTaskButtonExit.Create());
            Send(PlotEvents.StartPlot.Create(plot, id, AfterStory));
        }))));
        TAManager.Instance?.LogTapStory(price, plot);
    }

    /// <summary>As the story task, with the booster shown in its own dialog before the story.</summary>
    public void OnTaskThreeBtnClick()
    {
        if (!CanPay()) return;
        int id = taskID, price = cost;
        string plot = plotID;
        string props = TableManager.Instance.GetTasksByID(id)?.StroyProps ?? "";
        Send(TaskLogicEvents.DoTaskThree.Create(id, () => Send(RoomViewEvents.PlayStartFlyAnimation_TaskButton.Create(id, price, () =>
        {
            Send(RoomViewEvents.PlayIconButtonExit.Create());
            Send(RoomViewEvents.PlayTaskButtonExit.Create());
            Send(UIEvents.UpdateUIImmediately.Create());
            // The story is the dialog's callback, so it waits for the dialog to report back.
            Send(SceneEvents.OpenItemAppearDialog.Create(props, () => Send(PlotEvents.StartPlot.Create(plot, id, AfterStory))));
        }))));
    }

    private bool CanPay()
    {
        // Takes nothing; a balance equal to the price is enough, and a shortage opens the level
        // guide instead.
        if ((GameRuntime.Instance?.GetUserData().Star ?? 0) >= cost) return true;
        Send(SceneEvents.OpenLevelGuideDialog.Create());
        return false;
    }

    private static void AfterStory() => Send(RoomViewEvents.UpdateRoomRenovationProgressEvt.Create());

    /// <summary>
    /// Without an EventManager the message is dropped together with the callbacks it carries, so
    /// the chain ends there.
    /// </summary>
    private static void Send<T>(T message) where T : common.events.GameEvent => common.events.EventManager.Instance?.Send(message);

    private static void Show(Component? c, bool on)
    {
        if (c != null) c.SceneObject.SetActive(on);
    }
}
