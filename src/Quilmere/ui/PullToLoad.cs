using System.Numerics;
using Quilmere.Engine;

/// <summary>The tip row at either end of a paged list: an arrow while pulled, a waiting sign while loading.</summary>
public class MailLoadingItem : Behaviour
{
    public const string TemplateName = "LoadingTip";
    public const string ReleaseText = "Release to Load More";
    public const string LoadingText = "Loading ...";

    public SceneObject? mRoot;
    public Text? mText;
    public SceneObject? mArrow;
    public SceneObject? mWaitingIcon;
}

/// <summary>
/// Pull to load for a recycling list whose first and last rows are tips around the data rows: pulling past the
/// ends by a tip's height and releasing asks for a fresh first page (top) or the next page (bottom).
/// Shared by the paged lists; each dialog keeps its own box, row count and status enum over this machine.
/// </summary>
public sealed class PullToLoad
{
    public enum Status { None = 0, WaitRelease = 1, WaitLoad = 2, Loaded = 3 }

    /// <summary>Tip height as a share of the viewport.</summary>
    public const float TipShare = 0.125f;

    private readonly LoopListView list;
    private readonly Func<int> dataCount;
    private readonly Action<bool> load;

    public Status status = Status.None;
    public Vector2 startPosition;
    private bool pulledUp;

    /// <param name="load">Starts a load: true for the fresh first page (pulled down), false for the next page.</param>
    public PullToLoad(LoopListView list, Func<int> dataCount, Action<bool> load)
    {
        this.list = list;
        this.dataCount = dataCount;
        this.load = load;
    }

    /// <summary>Over one box of the mail manager: pulled down refreshes the box, pulled up asks for its next five mails.</summary>
    public static PullToLoad ForMailBox(LoopListView list, Func<int> dataCount, string mailBox, Action<bool, bool> onLoaded) =>
        new(list, dataCount, down =>
        {
            if (down) MailManager.Instance?.RefreshMailBoxByType(mailBox, onLoaded);
            else MailManager.Instance?.GetNextFiveMailsFromServer(mailBox, onLoaded);
        });

    /// <summary>Routes the list's drags to this machine, through the dialog's own drag handlers.</summary>
    public void FollowDrags(Action onDragStart, Action onDrag, Action onEndDrag)
    {
        var scroll = list.ScrollRect!;
        scroll.BeginDragged.SetListener(_ => onDragStart());
        scroll.Dragged.SetListener(_ => onDrag());
        scroll.EndDragged.SetListener(_ => onEndDrag());
    }

    private RectTransform? Viewport => list.ScrollRect?.Viewport ?? list.ScrollRect?.Transform as RectTransform;
    private RectTransform? Content => list.ScrollRect?.Content;

    public float ViewportHeight => Viewport?.Rect.Height ?? 0;
    public float TipHeight => ViewportHeight * TipShare;

    private bool Active => list.ItemTotalCount > 0 && status is Status.None or Status.WaitRelease;

    public void OnDragStart()
    {
        if (Content != null) startPosition = Content.AnchoredPosition;
    }

    public void OnDrag()
    {
        if (!Active || Content == null) return;
        float d = Content.AnchoredPosition.Y - startPosition.Y, tip = TipHeight;
        int n = dataCount();
        if (d >= tip)
        {
            var tipRow = list.GetShownItemByItemIndex(n + 1);
            var last = list.GetShownItemByItemIndex(n);
            if (tipRow == null || last == null) return;
            float bottom = ViewportY(last.RectTransform, top: false);
            if (Change(bottom + ViewportHeight >= tip)) Draw(tipRow, new Vector3(1, -1, 1));
        }
        else if (d <= -tip)
        {
            var tipRow = list.GetShownItemByItemIndex(0);
            var first = list.GetShownItemByItemIndex(1);
            if (tipRow == null || first == null) return;
            float top = ViewportY(first.RectTransform, top: true);
            bool pulled = -top >= tip;
            if (Change(pulled))
            {
                if (pulled) tipRow.RectTransform.Pivot = new Vector2(0, 0);
                Draw(tipRow, Vector3.One);
            }
        }
    }

    /// <summary>None → WaitRelease when pulled far enough, back when not; true when the status changed.</summary>
    private bool Change(bool far)
    {
        if (far && status == Status.None) { status = Status.WaitRelease; return true; }
        if (!far && status == Status.WaitRelease) { status = Status.None; return true; }
        return false;
    }

    public void OnEndDrag()
    {
        if (!Active || Content == null) return;
        pulledUp = Content.AnchoredPosition.Y - startPosition.Y > 0;
        int index = pulledUp ? dataCount() + 1 : 0;
        var tipRow = list.GetShownItemByItemIndex(index);
        if (tipRow == null) return;
        tipRow.RectTransform.Pivot = new Vector2(0, 1);
        list.OnItemSizeChanged(index);
        if (status != Status.WaitRelease) return;
        status = Status.WaitLoad;
        Draw(tipRow, Vector3.One);
        list.OnItemSizeChanged(index);
        load(!pulledUp);
    }

    /// <summary>The answer of a load started by a release; a failed load only resets the tip.</summary>
    public void OnDataLoadMoreFinished(bool ok, bool hasMail)
    {
        if (list.ItemTotalCount == 0) return;
        if (!ok || !hasMail)
        {
            status = Status.None;
            var tip = list.GetShownItemByItemIndex(dataCount() + 1);
            Draw(tip, Vector3.One);
            list.RefreshAllShownItem();
            return;
        }
        if (status == Status.WaitLoad)
        {
            status = Status.None;
            list.SetListItemCount(dataCount() + 2, false);
            list.RefreshAllShownItem();
        }
    }

    /// <summary>A new tip row drawn for the current status.</summary>
    public LoopListItem? NewTip(LoopListView view)
    {
        var row = view.NewListViewItem(MailLoadingItem.TemplateName);
        Draw(row, Vector3.One);
        return row;
    }

    public void Draw(LoopListItem? row, Vector3 arrowScale)
    {
        var tip = row?.SceneObject.GetComponent<MailLoadingItem>();
        if (row == null || tip == null) return;
        var rt = row.RectTransform;
        switch (status)
        {
            case Status.None:
                tip.mRoot?.SetActive(false);
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 0);
                break;
            case Status.WaitRelease:
                tip.mRoot?.SetActive(true);
                UIKit.SetText(tip.mText, MailLoadingItem.ReleaseText);
                tip.mArrow?.SetActive(true);
                if (tip.mArrow != null) tip.mArrow.Transform.LocalScale = arrowScale;
                tip.mWaitingIcon?.SetActive(false);
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, TipHeight);
                break;
            case Status.WaitLoad:
                tip.mRoot?.SetActive(true);
                tip.mArrow?.SetActive(false);
                tip.mWaitingIcon?.SetActive(true);
                UIKit.SetText(tip.mText, MailLoadingItem.LoadingText);
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, TipHeight);
                break;
        }
    }

    /// <summary>A row's top or bottom edge measured from the viewport's top edge (up is positive).</summary>
    private float ViewportY(RectTransform row, bool top)
    {
        var vp = Viewport;
        if (vp == null) return 0;
        var corners = row.GetWorldCorners();
        // Corners: bottom-left, top-left, top-right, bottom-right.
        var local = vp.InverseTransformPoint(top ? corners[1] : corners[0]);
        var r = vp.Rect;
        return local.Y - (r.Y + r.Height);
    }
}
