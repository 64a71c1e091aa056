/*
 * Lists the friend requests kept in the mail box and lets the player answer them all at once. Init
 * drops the held requests, sets up the list and asks for a first page; the answer, a refresh event
 * or a bulk action then leads to RefreshDialog, which recounts the rows from MailManager. Dragging
 * is passed to the pull-to-load helper, which reports further pages to OnDataLoadMoreFinished.
 * Closing reloads the ordinary friends so that the friends window can show newly accepted ones.
 */
using common.events;
using System.Numerics;
using Quilmere.Engine;

/// <summary>The view holder of the friend request list.</summary>
public class FriendRequestView : DialogViewBase
{
    public Button? closeBtn, ignoreAllBtn, agreeAllBtn;
    public LoopListView? loopListView;
    public SceneObject? noMessageGo;
    public Text? noMessageText;
}

/// <summary>The pending friend requests between two pull-to-load tips, with accept all and decline all.</summary>
public class FriendRequestDialog : GameViewDialogBase<FriendRequestView>
{
    public const string ResName = "FriendRequestDialog";
    public const int FirstPage = 5;

    /// <summary>
    /// Converted by number from PullToLoad.status, so the values must stay equal to those used
    /// there.
    /// </summary>
    public enum LoadingTipStatus { None = 0, WaitRelease = 1, WaitLoad = 2, Loaded = 3 }

    private PullToLoad? pull;

    public LoadingTipStatus mLoadingTipStatus => pull == null ? LoadingTipStatus.None : (LoadingTipStatus)pull.status;
    public Vector2 mStartPosition => pull?.startPosition ?? Vector2.Zero;
    public PullToLoad? Pull => pull;

    private static MailManager? Mails => MailManager.Instance;
    private static int Count => Mails?.FriendRequestCount ?? 0;
    private bool Gone => !EngineObject.IsAlive(this);

    public void Init()
    {
        Mails?.DeleteAllByType(MailBoxType.FRIEND_APPLY_BOX);
        var v = View;
        var list = v?.loopListView;
        if (list != null)
        {
            pull = PullToLoad.ForMailBox(list, () => Count, MailBoxType.FRIEND_APPLY_BOX, OnDataLoadMoreFinished);
            // The helper already exists here, because even with no requests rows 0 and 1 are both
            // tips taken from it.
            list.InitListView(2, OnGetItemByIndex);
            pull.FollowDrags(OnDragStart, OnDrag, OnEndDrag);
        }
        v?.closeBtn?.OnClick.SetListener(OnCloseButtonClick);
        v?.agreeAllBtn?.OnClick.SetListener(OnAgreeAll);
        v?.ignoreAllBtn?.OnClick.SetListener(OnDisagreeAll);
        v?.noMessageGo?.SetActive(false);
        GetEventComp().Listen<FriendViewEvent.RefreshNewFriendListView>(_ => RefreshDialog());
        Mails?.GetMailsFromServer("", MailBoxType.FRIEND_APPLY_BOX, FirstPage, (ok, has) =>
        {
            if (Gone) return;
            // Three outcomes: requests arrived and are drawn, the server answered with none, or
            // the call failed and a prompt is added to the text.
            if (ok && has) RefreshDialog();
            else if (ok) InitNothingContent(false, true);
            else
            {
                InitNothingContent(true, false);
                MailManager.Prompt("TID_NO_INTERNET");
            }
        }, false);
    }

    public void RefreshDialog()
    {
        if (Gone) return;
        var list = View?.loopListView;
        if (list != null)
        {
            // The two tips are counted even without requests, unlike on the message tab of the
            // friends dialog: 3 requests give 5 rows, and none gives 2.
            list.SetListItemCount(Count + 2, true);
            list.RefreshAllShownItem();
        }
        InitNothingContent(false, true);
    }

    public void InitNothingContent(bool noInterNet, bool noMessage)
    {
        if (Gone) return;
        var v = View;
        // The notice shows only while no request is held, so callers may set its text without
        // checking the count.
        v?.noMessageGo?.SetActive(Count == 0);
        if (noMessage) UIKit.SetText(v?.noMessageText, Tr("TID_FRIEND_NO_APPLICATION"));
        else if (noInterNet) UIKit.SetText(v?.noMessageText, Tr("TID_FRIEND_NO_INTERNET"));
    }

    private static string Tr(string id) => LocalizationManager.Instance?.TranslateFormat(id) ?? id;

    public LoopListItem? OnGetItemByIndex(LoopListView list, int index)
    {
        if (index < 0) return null;
        int n = Count;
        if (index == 0 || index == n + 1) return pull?.NewTip(list);
        var mail = Mails?.GetMailDataByIndex(index - 1, MailBoxType.FRIEND_APPLY_BOX);
        // Other kinds of mail give no row, since the content is read as a friend request just
        // below.
        if (mail == null || mail.Type != MailTpye.FRIEND_APPLY) return null;
        var c = mail.GetContent<MailContent_FriendApply>();
        var row = list.NewListViewItem(FriendInfoControllerView.TemplateName);
        // The row gets the mail position, which is one less than the list index because of the tip
        // at the top.
        row?.SceneObject.GetComponent<FriendInfoControllerView>()?.Init(c.avatarId, c.level, c.nickName, index - 1, FriendType.REQUEST);
        if (row != null && index == n) row.Padding = 0;
        return row;
    }

    public void UpdateLoadingTip(LoopListItem? row, Vector3 arrowScale) => pull?.Draw(row, arrowScale);

    public void OnDragStart() => pull?.OnDragStart();
    public void OnDrag() => pull?.OnDrag();
    public void OnEndDrag() => pull?.OnEndDrag();

    public void OnDataLoadMoreFinished(bool ok, bool hasMail)
    {
        if (Gone) return;
        pull?.OnDataLoadMoreFinished(ok, hasMail);
        // A new page may have ended the empty state, so the notice is checked again.
        if ((View?.loopListView?.ItemTotalCount ?? 0) > 0) InitNothingContent(false, true);
    }

    public void OnAgreeAll() => OneClick(MailOneClickActionType.AGREEALL);

    public void OnDisagreeAll() => OneClick(MailOneClickActionType.DISAGREEALL);

    private void OneClick(string action) => Mails?.OneClickAction(action, (ok, had) =>
    {
        if (ok && had)
        {
            // Local requests are dropped only when the server reports that it handled some;
            // otherwise they stay and a prompt is shown.
            Mails?.DeleteAllByType(MailBoxType.FRIEND_APPLY_BOX);
            RefreshDialog();
        }
        else if (ok) MailManager.Prompt("TID_FRIEND_LIST_NO_MAIL");
        else MailManager.Prompt("TID_NO_INTERNET");
    });

    public void OnCloseButtonClick()
    {
        CloseDialog();
        var friends = FriendManager.Instance;
        // The callback uses only the managers and not this dialog, so it can run after the dialog
        // has closed. The event is sent only when at least one friend is cached.
        friends?.GetOrdinaryFriends((ok, _) =>
        {
            if (ok && friends.OrdinaryFriendCount > 0)
                EventManager.Instance?.Send(FriendViewEvent.RefreshCurrentTabView.Create(FriendType.ORDINARY_FRIEND));
        });
    }

    public override void OnBackKey() => OnCloseButtonClick();
}
