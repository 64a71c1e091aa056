/*
 * Shows the cached system mail as a scrolling list, opens single mails and claims their
 * attachments. MailDialog empties the box, fetches a first page and draws its rows from
 * MailManager's cache. The rows and MailDetailsDialog hold no list of their own: they ask
 * MailManager to read, delete or claim, and a RefreshMailDialogView event then makes the open list
 * recount and redraw. MailTime gives the rows their time left and deletes a mail found expired
 * while its row is being drawn. MailTipView works apart from the dialog and reacts to
 * RefreshMailTips.
 */
using common.events;
using System.Globalization;
using System.Numerics;
using Quilmere.Engine;

/// <summary>The view holder of the inbox.</summary>
public class MailDialogView : DialogViewBase
{
    public LoopListView? mailLoopListView;
    public Image? noMailImg;
    public Button? backBtn;
    public GameMoneyView? moneyView;
    public GameDiamondView? diamondView;
}

/// <summary>
/// The inbox of system mail: a recycling list of the cached "receive_box" mails between two pull-to-load tips.
/// </summary>
public class MailDialog : GameViewDialogBase<MailDialogView>
{
    public const string ResName = "Mail_Dialog";
    public const int FirstPage = 5;
    /// <summary>Scrolling waits for the dialog's opening to settle.</summary>
    public const float ScrollDelay = 0.6f;

    /// <summary>
    /// The numbers matter: mLoadingTipStatus casts pull.status straight to this enum, so both sides
    /// must keep the same values.
    /// </summary>
    public enum LoadingTipStatus { None = 0, WaitRelease = 1, WaitLoad = 2, Loaded = 3 }

    /// <summary>
    /// Null until Init finds a list view; the drag, tip and load handlers then do nothing with it.
    /// </summary>
    private PullToLoad? pull;

    public LoadingTipStatus mLoadingTipStatus => pull == null ? LoadingTipStatus.None : (LoadingTipStatus)pull.status;
    public Vector2 mStartPosition => pull?.startPosition ?? Vector2.Zero;
    public PullToLoad? Pull => pull;

    private static MailManager? Mails => MailManager.Instance;
    /// <summary>
    /// Read from the cache at each use, so a deletion or a new page shows at the next redraw; 0
    /// without a manager.
    /// </summary>
    private static int Count => Mails?.MailCount ?? 0;

    public void Init()
    {
        // New pages are appended, so in a kept box mails that arrived since would land behind the
        // older ones. Dropping the box first makes the page asked for below its beginning.
        Mails?.DeleteAllByType(MailBoxType.MAIL_BOX);
        var list = View?.mailLoopListView;
        if (list != null)
        {
            // Made before the list is set up, because OnGetItemByIndex takes its two tip rows from
            // it. The count is passed as a function, so later loads see the current number and not
            // that of the opening.
            pull = PullToLoad.ForMailBox(list, () => Count, MailBoxType.MAIL_BOX, OnDataLoadMoreFinished);
            list.InitListView(0, OnGetItemByIndex);
            pull.FollowDrags(OnDragStart, OnDrag, OnEndDrag);
            var scroll = list.ScrollRect!;
            scroll.Vertical = false;
            // The dialog may be gone when the delay ends, hence the check that the scroll view
            // still lives.
            this.Delay(ScrollDelay, () => { if (EngineObject.IsAlive(scroll)) scroll.Vertical = true; });
        }
        View?.backBtn?.OnClick.SetListener(CloseDialog);
        GetEventComp().Listen<MailDialogEvent.RefreshMailDialogView>(_ => RefreshDialog());
        InitNoMailImage();
        if (Mails == null) return;
        Mails.GetMailsFromServer("", MailBoxType.MAIL_BOX, FirstPage, (ok, hasMail) =>
        {
            // The reply may come after the player has closed the inbox.
            if (!EngineObject.IsAlive(this)) return;
            // An empty page needs no redraw: InitNoMailImage has already run on the emptied box.
            if (!ok) MailManager.Prompt("TID_NO_INTERNET");
            else if (hasMail) RefreshDialog();
            // Sent after a failure too: the box was dropped at the start, so the red dot has to be
            // worked out again.
            SendEvent(MailDialogEvent.RefreshMailTips.Create());
        }, false);
    }

    private static void SendEvent(GameEvent e) => EventManager.Instance?.Send(e);

    public void RefreshDialog()
    {
        var list = View?.mailLoopListView;
        if (list != null)
        {
            // Two items more than there are mails, for the tips at both ends. With 3 mails the
            // list has 5 items: tip 0, mails 1 to 3, tip 4. OnGetItemByIndex relies on the same
            // layout.
            list.SetListItemCount(Count + 2, true);
            list.RefreshAllShownItem();
        }
        InitNoMailImage();
    }

    public void InitNoMailImage() => View?.noMailImg?.SceneObject.SetActive(Count == 0);

    /// <summary>
    /// Maps a list index to a row: 0 and n + 1 are the tips, and index i between them is mail i - 1
    /// of the box. Null means no row, as for a negative index, an index past the bottom tip or a
    /// mail that is not a system mail.
    /// </summary>
    public LoopListItem? OnGetItemByIndex(LoopListView list, int index)
    {
        if (index < 0) return null;
        int n = Count;
        if (index == 0 || index == n + 1) return pull?.NewTip(list);
        var mail = Mails?.GetMailDataByIndex(index - 1, MailBoxType.MAIL_BOX);
        if (mail == null || mail.Type != MailTpye.SYSTEM) return null;
        var content = mail.GetContent<MailContent_System>();
        LoopListItem? row;
        // Skipped attachments do not count here: a mail whose amounts are all unusable gets the
        // plain row, where opening it deletes it.
        if (content.HasAttach())
        {
            row = list.NewListViewItem(MailItem_Reward.TemplateName);
            row?.SceneObject.GetComponent<MailItem_Reward>()?.Init(mail, index);
        }
        else
        {
            row = list.NewListViewItem(MailItem_Common.TemplateName);
            row?.SceneObject.GetComponent<MailItem_Common>()?.Init(mail, index);
        }
        // Index n is the last mail, right above the bottom tip.
        if (row != null && index == n) row.Padding = 0;
        return row;
    }

    public void UpdateLoadingTip(LoopListItem? row, Vector3 arrowScale) => pull?.Draw(row, arrowScale);

    public void OnDragStart() => pull?.OnDragStart();
    public void OnDrag() => pull?.OnDrag();
    public void OnEndDrag() => pull?.OnEndDrag();

    /// <summary>
    /// Ends a pull-to-load: the pull object handles the rows, and the empty picture is set
    /// afterwards from the new count.
    /// </summary>
    public void OnDataLoadMoreFinished(bool ok, bool hasMail)
    {
        if (!EngineObject.IsAlive(this)) return;
        pull?.OnDataLoadMoreFinished(ok, hasMail);
        InitNoMailImage();
    }

    public override void OnBackKey() => CloseDialog();
}

/// <summary>What both mail rows share: the time left and its expiry.</summary>
public static class MailTime
{
    /// <summary>"2d 5h ", "5h 30m", "" under a minute.</summary>
    public static string LeftText(TimeSpan left)
    {
        // These are the parts of the span, not its totals: 53 hours 30 minutes splits into 2, 5
        // and 30 and reads "2d 5h ", as minutes are dropped once there are days. One day and 20
        // minutes reads "1d ".
        int days = left.Days, hours = left.Hours, minutes = left.Minutes;
        string s = "";
        if (days != 0) s += days.ToString(CultureInfo.InvariantCulture) + "d ";
        if (hours != 0) s += hours.ToString(CultureInfo.InvariantCulture) + "h ";
        if (days == 0 && minutes != 0) s += minutes.ToString(CultureInfo.InvariantCulture) + "m";
        return s;
    }

    /// <summary>The time left by the server clock; null when the mail has expired.</summary>
    public static TimeSpan? Left(MailData mail)
    {
        // The stamp is taken as milliseconds since 1970 in UTC, so it must be compared with a UTC
        // clock; without a game runtime that is the device's own.
        var expiry = DateTime.UnixEpoch.AddMilliseconds(mail.ExpireTimeStamp);
        var now = GameRuntime.Instance?.GetServerTimeUTC() ?? DateTime.UtcNow;
        // The very moment of expiry already counts as expired, so a returned span is above zero.
        return now >= expiry ? null : expiry - now;
    }

    // A row is drawn again before the server answers a delete; the expired mail is deleted once.
    private static readonly PerSession<HashSet<MailData>> Deleting = new(() => new HashSet<MailData>());

    public static void DeleteExpired(MailData mail)
    {
        // Add returns false while a delete of this mail is still unanswered, and the repeated draw
        // then sends nothing.
        if (!Deleting.Value.Add(mail)) return;
        MailManager.Instance?.DeleteMails(new List<MailData> { mail }, ok =>
        {
            // Taken out on either answer, so after a failed delete the next draw of the row can
            // try again. A failure sends no refresh, which keeps it from retrying in a loop.
            Deleting.Value.Remove(mail);
            if (ok) EventManager.Instance?.Send(MailDialogEvent.RefreshMailDialogView.Create());
            else MailManager.Prompt("TID_NO_INTERNET");
        });
    }
}

/// <summary>A row of a mail without attachments: opening it reads, receives and deletes it.</summary>
public class MailItem_Common : Behaviour
{
    public const string TemplateName = "MailItem_Common";

    public Text? title, content, leftTime;
    public Button? detailsBtn, panelButton, concalBtn;
    public MailData? mailData;

    public void Init(MailData mail, int index)
    {
        mailData = mail;
        if (mail.Type == MailTpye.SYSTEM) UIKit.SetText(content, mail.GetContent<MailContent_System>().content);
        UIKit.SetText(title, mail.Title);
        InitButton();
        InitTimeStamp();
    }

    public void InitButton()
    {
        // The handlers read mailData when clicked, so a recycled row acts on the mail it shows
        // now.
        panelButton?.OnClick.SetListener(OpenDetailDialog);
        detailsBtn?.OnClick.SetListener(OpenDetailDialog);
        concalBtn?.OnClick.SetListener(DoDeleteMail);
    }

    public void InitTimeStamp()
    {
        if (mailData == null) return;
        var left = MailTime.Left(mailData);
        if (left == null)
        {
            // Clears the text a recycled row may still carry from its previous mail.
            UIKit.SetText(leftTime, "");
            MailTime.DeleteExpired(mailData);
            return;
        }
        UIKit.SetText(leftTime, MailTime.LeftText(left.Value));
    }

    public void OpenDetailDialog()
    {
        // Held in a local because the row can be bound to another mail before the server answers.
        var mail = mailData;
        if (mail == null) return;
        var clone = mail.Clone();
        // The mail is deleted first and shown from the clone once the server has agreed. No
        // refresh is sent here, so the row stays in the list until the details dialog closes and
        // sends one.
        MailManager.Instance?.DeleteMails(new List<MailData> { mail }, ok =>
        {
            if (ok)
            {
                EventManager.Instance?.Send(SceneEvents.OpenMailDetailsDialog.Create(clone));
                TAManager.Instance?.LogReceiveMail("message", clone.Title, clone.Id);
            }
            else MailManager.Prompt("TID_NO_INTERNET");
        });
    }

    /// <summary>
    /// Deletes without showing the details, so the list is refreshed right here on success.
    /// </summary>
    public void DoDeleteMail()
    {
        if (mailData == null) return;
        MailManager.Instance?.DeleteMails(new List<MailData> { mailData }, ok =>
        {
            if (ok) EventManager.Instance?.Send(MailDialogEvent.RefreshMailDialogView.Create());
            else MailManager.Prompt("TID_NO_INTERNET");
        });
    }
}

/// <summary>A row of a mail with attachments: details mark it read, the claim button pays it.</summary>
public class MailItem_Reward : Behaviour
{
    public const string TemplateName = "MailItem_Reward";

    public RewardListView? rewardList;
    public Text? title, content, leftTime;
    public Button? detailsBtn, receivedBtn;
    public MailData? mailData;

    public void Init(MailData mail, int index)
    {
        mailData = mail;
        if (mail.Type == MailTpye.SYSTEM)
        {
            var c = mail.GetContent<MailContent_System>();
            rewardList?.Init(c.attaches);
            UIKit.SetText(content, c.content);
        }
        UIKit.SetText(title, mail.Title);
        InitButton();
        InitTimeStamp();
    }

    public void InitButton()
    {
        detailsBtn?.OnClick.SetListener(OpenDetailDialog);
        receivedBtn?.OnClick.SetListener(DoReceive);
        // Rows are recycled, and a claim disables the button: without this a row could show its
        // next mail with a dead button.
        if (receivedBtn != null) receivedBtn.Interactable = true;
    }

    public void InitTimeStamp()
    {
        if (mailData == null) return;
        var left = MailTime.Left(mailData);
        if (left == null)
        {
            UIKit.SetText(leftTime, "");
            // An expired mail is deleted through DeleteMails and not ClaimAttachments, so its
            // attachments are not paid.
            DoDelete();
            return;
        }
        UIKit.SetText(leftTime, MailTime.LeftText(left.Value));
    }

    public void OpenDetailDialog() => DoRead(null);

    public void DoRead(Action? onComplete)
    {
        var mail = mailData;
        if (mail == null) return;
        // The cached mail itself goes to the details and not a clone, because it stays in its box
        // and a later claim must find it there to remove it. onComplete runs on success and
        // failure alike.
        MailManager.Instance?.ReadMails(new List<MailData> { mail }, ok =>
        {
            if (ok) EventManager.Instance?.Send(SceneEvents.OpenMailDetailsDialog.Create(mail));
            else MailManager.Prompt("TID_NO_INTERNET");
            onComplete?.Invoke();
        });
    }

    public void DoReceive()
    {
        if (mailData == null) return;
        // The refresh travels with the reward dialog's event as its completion callback, so it is
        // not sent straight after the payout. A failed claim never sends it.
        MailManager.Instance?.ClaimAttachments(mailData, receivedBtn,
            () => EventManager.Instance?.Send(MailDialogEvent.RefreshMailDialogView.Create()));
    }

    public void DoDelete()
    {
        if (mailData != null) MailTime.DeleteExpired(mailData);
    }
}

/// <summary>The view holder of the mail details.</summary>
public class MailDetailsDialogView : DialogViewBase
{
    public Text? content, title;
    public RewardListView? rewardListView;
    public Button? closeBtn, receiveBtn;
}

/// <summary>One mail in full; a mail with attachments is claimed here.</summary>
public class MailDetailsDialog : GameViewDialogBase<MailDetailsDialogView>
{
    public const string ResName = "Mail_Details_Dialog";

    public MailData? mailData;

    public void Init(MailData? mail)
    {
        mailData = mail;
        var v = View;
        if (v == null || mail == null) return;
        // Set before the type check, so a mail of another type can still be closed although
        // nothing else is filled in.
        v.closeBtn?.OnClick.SetListener(OnCloseButtonClick);
        if (mail.Type != MailTpye.SYSTEM) return;
        var c = mail.GetContent<MailContent_System>();
        bool attach = c.HasAttach();
        // Both are switched in either direction, so a mail without attachments hides the list and
        // the button whatever the template shows.
        v.rewardListView?.SceneObject.SetActive(attach);
        v.receiveBtn?.SceneObject.SetActive(attach);
        if (attach)
        {
            v.rewardListView?.Init(c.attaches);
            v.receiveBtn?.OnClick.SetListener(OnReceiveButtonClick);
        }
        UIKit.SetText(v.content, c.content);
        UIKit.SetText(v.title, mail.Title);
    }

    public void OnCloseButtonClick()
    {
        CloseDialog();
        // A plain mail was deleted before it was shown here, but its row is still in the inbox;
        // this makes it go.
        EventManager.Instance?.Send(MailDialogEvent.RefreshMailDialogView.Create());
    }

    public void OnReceiveButtonClick()
    {
        if (mailData == null) return;
        MailManager.Instance?.ClaimAttachments(mailData, View?.receiveBtn, () =>
        {
            // The callback comes by way of the reward dialog, when this one may already be closed.
            // The events go out in either case, since the balances and the inbox have changed.
            if (EngineObject.IsAlive(this)) CloseDialog();
            var ev = EventManager.Instance;
            ev?.Send(UIEvents.UpdateUIImmediately.Create());
            ev?.Send(MailDialogEvent.RefreshMailDialogView.Create());
        });
    }

    /// <summary>
    /// Takes the close button's path, so the inbox is refreshed here too.
    /// </summary>
    public override void OnBackKey() => OnCloseButtonClick();
}

/// <summary>The red dot of unread system mail, wherever a template places it.</summary>
public class MailTipView : BehaviourBase
{
    public SceneObject? tipsGo;

    protected override void Awake()
    {
        base.Awake();
        GetEventComp().Listen<MailDialogEvent.RefreshMailTips>(_ => ShowTips());
    }

    public void ShowTips()
    {
        if (!EngineObject.IsAlive(this)) return;
        // Judged from the cached mails alone: a box that was dropped or not yet fetched shows no
        // dot.
        tipsGo?.SetActive(MailManager.Instance?.HaveMailsToRead(MailBoxType.MAIL_BOX) ?? false);
    }
}
