/*
 * Shows the definitions of a list of words in one of three layouts: a single page, two tabs or a
 * snapping list of pages. Init stores the words and picks the layout, which asks
 * WordDictionaryManager for the records. Answers land in the shared words table, and a page shows
 * its waiting state until formatted text exists. In the page layout the buttons and the swipes
 * both go through NextPag and PrevPag, and the list's snap event updates the counter. An answer
 * may come after the dialog is gone, so the callbacks check that it is alive before they touch the
 * view.
 */
using System.Numerics;
using Quilmere.Engine;
using Quilmere.Json;

/// <summary>The view holder of the word-definition dialog.</summary>
public class DictionaryView : DialogViewBase
{
    public Text? title;
    public Button? title1;
    public Button? title2;
    public Button? closeButton;
    public Transform? twoTitleRoot;
    public Transform? scrollView;
    public Transform? bottom;
    public Text? PagText;
    public Button? prevButton;
    public Button? nextButton;
    public LoopListView? mLoopListView;
    public DictionaryItemView? itemView;
    public Sprite? WordSelect;
    public Sprite? WordUnselect;
}

/// <summary>One page of definitions; in the page mode it also turns swipes into page steps.</summary>
public class DictionaryItemView : LoopListItem
{
    public const float SwipeDistance = 100;

    public Text? title;
    public Text? content;
    public SceneObject? waiting;
    public SceneObject? logo;
    public ScrollRect? scroll;
    public Vector2 startPos;
    public int pointerId;
    public bool isTouchValid;

    /// <summary>Steps a page: +1 next, -1 previous; gives whether there was a page to go to.</summary>
    public Func<int, bool>? OnSwipe;

    /// <summary>
    /// Stays false while scroll is missing, so a later call can still attach the handlers.
    /// </summary>
    private bool _hooked;

    /// <summary>
    /// BuildPage calls this for each page it hands out, and a reused page still has its listeners.
    /// The guard keeps one drag from being handled twice.
    /// </summary>
    public void HookSwipes()
    {
        if (_hooked || scroll == null) return;
        _hooked = true;
        scroll.BeginDragged.AddListener(e =>
        {
            startPos = e.Position;
            pointerId = e.PointerId;
            isTouchValid = true;
            // A page step switches vertical scrolling off for the rest of its drag, so a new drag
            // has to turn it on again.
            scroll.Vertical = true;
        });
        scroll.Dragged.AddListener(e =>
        {
            if (!isTouchValid || e.PointerId != pointerId || OnSwipe == null) return;
            // Moving from x 300 to 190 gives d.X = -110 and step 1, the next page; +110 gives -1,
            // and exactly 100 gives 0. The sideways test comes first, so a drag of (-120, 150)
            // still turns the page.
            var d = e.Position - startPos;
            int step = d.X < -SwipeDistance ? 1 : d.X > SwipeDistance ? -1 : 0;
            if (step != 0)
            {
                // A successful step ends the gesture, so one drag turns one page at most. With no
                // page that way the gesture stays valid, and the same drag can still step the
                // other way.
                if (OnSwipe(step))
                {
                    isTouchValid = false;
                    scroll.Vertical = false;
                    scroll.StopMovement();
                }
            }
            else if (MathF.Abs(d.Y) > SwipeDistance) isTouchValid = false;
        });
    }

    /// <summary>
    /// A null text means there is no definition yet: the title and content are emptied and the
    /// waiting marker replaces the logo. The fit comes last because it measures the new text.
    /// </summary>
    public void Show(string word, string? text)
    {
        UIKit.SetText(title, text != null ? word.ToUpperInvariant() : "");
        UIKit.SetText(content, text ?? "");
        waiting?.SetActive(text == null);
        logo?.SetActive(text != null);
        FitContent();
    }

    /// <summary>
    /// In a view 500 high, a text of 600 gives a content height of 620, while a text of 300 gives
    /// 500, so the content is never shorter than the view. Call it after each change of the text.
    /// </summary>
    public void FitContent()
    {
        if (content == null || scroll?.Content == null) return;
        float h = Math.Max(content.PreferredHeight + 20, scroll.ViewBounds.Height);
        scroll.SetContentSize(new Vector2(scroll.Content.SizeDelta.X, h));
    }
}

/// <summary>The word-definition dialog.</summary>
public partial class DictonaryDialog : GameViewDialogBase<DictionaryView>
{
    public enum DictionaryType
    {
        One = 0,
        Two = 1,
        Multi = 2,
    }

    public const string ResName = "Dictionary_Dialog";
    public const string PageTemplate = "Scroll View";

    /// <summary>
    /// Keyed by word, so duplicates share one entry; the value is null until a record has arrived.
    /// </summary>
    public readonly Dictionary<string, JSONNode?> words = new();
    /// <summary>
    /// Keeps the order and the duplicates of the list given to Init; tabs and pages are found by
    /// their index here.
    /// </summary>
    public readonly List<string> wordsList = new();
    /// <summary>
    /// Words whose request is still unanswered in the page mode, so that rebuilding a page does not
    /// ask again.
    /// </summary>
    public readonly List<string> loadingWords = new();
    public bool isTitle1 = true;

    /// <summary>The mode chosen at opening: One, Two or Multi (pages); null when there was nothing to show.</summary>
    public DictionaryType? Mode { get; private set; }

    public override bool CloseByMask => true;

    public void Init(List<string>? words, DictionaryType type)
    {
        var v = View;
        foreach (var w in words ?? new List<string>())
        {
            wordsList.Add(w);
            // The parameter hides the field of the same name, hence the "this".
            this.words[w] = null;
        }
        v?.closeButton?.OnClick.SetListener(CloseDialog);
        v?.title1?.OnClick.SetListener(() => ShowTab(1));
        v?.title2?.OnClick.SetListener(() => ShowTab(2));
        v?.prevButton?.OnClick.SetListener(() => PrevPag());
        v?.nextButton?.OnClick.SetListener(() => NextPag());
        v?.itemView?.waiting?.SetActive(true);

        int n = wordsList.Count;
        // Only Multi is looked at in the requested type; otherwise the word count decides. One
        // with two words opens the tabs, and One with three opens the pages.
        if (type == DictionaryType.Multi || n >= 3) OpenPages();
        else if (n == 1) OpenOne();
        else if (n == 2) OpenTwo();
    }

    private static WordDictionaryManager? Manager => WordDictionaryManager.Instance;

    private void OpenOne()
    {
        Mode = DictionaryType.One;
        var v = View;
        v?.bottom?.SceneObject.SetActive(false);
        v?.twoTitleRoot?.SceneObject.SetActive(false);
        v?.mLoopListView?.SceneObject.SetActive(false);
        var page = v?.itemView;
        string word = wordsList[0];
        UIKit.SetText(v?.title, word.ToUpperInvariant());
        UIKit.SetText(page?.content, "");
        Manager?.GetWordDF(word, (w, item) =>
        {
            if (!EngineObject.IsAlive(this)) return;
            words[w] = item;
            // Without a formatted text the waiting marker simply stays on.
            if (WordDictionaryManager.FormatDefinitions(item) is { } text && page != null)
            {
                UIKit.SetText(page.content, text);
                page.waiting?.SetActive(false);
                page.logo?.SetActive(true);
                page.FitContent();
            }
        });
    }

    private void OpenTwo()
    {
        Mode = DictionaryType.Two;
        var v = View;
        v?.bottom?.SceneObject.SetActive(false);
        v?.mLoopListView?.SceneObject.SetActive(false);
        UIKit.SetText(v?.itemView?.content, "");
        UIKit.SetText(v?.title1?.SceneObject.GetComponentInChildren<Text>(), wordsList[0].ToUpperInvariant());
        UIKit.SetText(v?.title2?.SceneObject.GetComponentInChildren<Text>(), wordsList[1].ToUpperInvariant());
        string first = wordsList[0], second = wordsList[1];
        // Draws the first tab in its waiting state, so there is something to see while the records
        // are on their way.
        ShowTab(1);
        Manager?.GetWordDF(first, (w, item) =>
        {
            if (!EngineObject.IsAlive(this)) return;
            words[w] = item;
            ShowTab(1);
        });
        Manager?.GetWordDF(second, (w, item) =>
        {
            if (!EngineObject.IsAlive(this)) return;
            words[w] = item;
            // While the first tab is on show the record is only stored; ShowTab(2) reads it from
            // words when the tab is tapped.
            if (!isTitle1) ShowTab(2);
        });
    }

    /// <summary>
    /// Tabs count from 1, so k = 2 reads wordsList[1]. It also serves as the redraw after an
    /// answer, since it takes the text from words each time.
    /// </summary>
    public void ShowTab(int k)
    {
        if (wordsList.Count < 2) return;
        isTitle1 = k == 1;
        var v = View;
        var page = v?.itemView;
        page?.scroll?.SetToTop();
        SetTabSprite(v?.title1, isTitle1);
        SetTabSprite(v?.title2, !isTitle1);
        // The heading stays blank until the definition is there, and is then set at the end.
        UIKit.SetText(v?.title, "");
        string word = wordsList[k - 1];
        string? text = WordDictionaryManager.FormatDefinitions(words.GetValueOrDefault(word));
        page?.Show(word, text);
        if (text != null) UIKit.SetText(v?.title, word.ToUpperInvariant());
    }

    private void SetTabSprite(Button? tab, bool selected)
    {
        if (tab?.TargetGraphic is Image img) img.Sprite = selected ? View?.WordSelect : View?.WordUnselect;
    }

    private void OpenPages()
    {
        Mode = DictionaryType.Multi;
        var v = View;
        v?.bottom?.SceneObject.SetActive(true);
        v?.twoTitleRoot?.SceneObject.SetActive(false);
        v?.itemView?.SceneObject.SetActive(false);
        UIKit.SetText(v?.title, "");
        var list = v?.mLoopListView;
        if (list == null) return;
        list.SceneObject.SetActive(true);
        list.ItemSnapEnable = true;
        list.SmoothDumpRate = 0.1f;
        list.OnSnapNearestChanged.AddListener(OnPageChanged);
        list.InitListView(wordsList.Count, BuildPage);
        // The dialog opens on the last word of the list, without a scrolling animation.
        int last = wordsList.Count - 1;
        list.MovePanelToItemIndex(last);
        list.SetSnapTargetItemIndex(last, animate: false);
        // Sets the counter and the arrows for the opening page directly, without relying on a snap
        // event.
        OnPageChanged(list.CurSnapNearestItemIndex);
    }

    /// <summary>
    /// Called by the list view for the page at an index; an index outside the word list gives null,
    /// meaning no page.
    /// </summary>
    private LoopListItem? BuildPage(LoopListView list, int index)
    {
        if (index < 0 || index >= wordsList.Count) return null;
        var page = list.NewListViewItem(PageTemplate) as DictionaryItemView;
        if (page == null) return null;
        page.OnSwipe = step => step > 0 ? NextPag() : PrevPag();
        page.HookSwipes();
        string word = wordsList[index];
        // Clears whatever a reused page showed for its earlier word before the stored records are
        // looked up.
        page.Show(word, null);
        page.scroll?.SetToTop();
        if (WordDictionaryManager.FormatDefinitions(words.GetValueOrDefault(word)) is { } text) page.Show(word, text);
        else if (!loadingWords.Contains(word))
        {
            loadingWords.Add(word);
            // Tells an answer given inside the GetWordDF call from a later one. By then this page
            // may serve another index, so the later answer looks its page up by index.
            bool building = true;
            Manager?.GetWordDF(word, (w, item) =>
            {
                // Removed whatever the answer was, so a word that got no text is asked for again
                // when its page is next built.
                loadingWords.Remove(word);
                if (!EngineObject.IsAlive(this)) return;
                words[w] = item;
                // A cached record answers while the page is still being built; a later one finds the page on show.
                var target = building ? page : View?.mLoopListView?.GetShownItemByItemIndex(index) as DictionaryItemView;
                if (EngineObject.IsAlive(target) && WordDictionaryManager.FormatDefinitions(words.GetValueOrDefault(word)) is { } t)
                    target!.Show(word, t);
            });
            building = false;
        }
        return page;
    }

    /// <summary>
    /// The index counts from 0: with three words, i = 0 hides the previous button, shows the next
    /// one and writes "1/3".
    /// </summary>
    private void OnPageChanged(int i)
    {
        var v = View;
        int n = wordsList.Count;
        v?.prevButton?.SceneObject.SetActive(i > 0);
        v?.nextButton?.SceneObject.SetActive(i < n - 1);
        UIKit.SetText(v?.PagText, (i + 1) + "/" + n);
    }

    /// <summary>The page on show in the page mode; -1 in another mode.</summary>
    public int CurrentPage => Mode == DictionaryType.Multi && View?.mLoopListView is { } l ? l.CurSnapNearestItemIndex : -1;

    /// <summary>
    /// Gives false on the last page, which tells a swipe that nothing moved.
    /// </summary>
    public bool NextPag()
    {
        var list = View?.mLoopListView;
        if (list == null) return false;
        int i = list.CurSnapNearestItemIndex;
        if (i >= list.ItemTotalCount - 1) return false;
        list.SetSnapTargetItemIndex(i + 1);
        return true;
    }

    public bool PrevPag()
    {
        var list = View?.mLoopListView;
        if (list == null) return false;
        int i = list.CurSnapNearestItemIndex;
        if (i <= 0) return false;
        list.SetSnapTargetItemIndex(i - 1);
        return true;
    }

    protected override void Update()
    {
        base.Update();
        // A page swiped away is set back to its top, ready for when it returns.
        var list = View?.mLoopListView;
        if (list == null || Mode != DictionaryType.Multi) return;
        foreach (var item in list.ShownItems)
        {
            if (item is not DictionaryItemView page || page.scroll == null) continue;
            float width = page.RectTransform.SizeDelta.X;
            // Only a page more than its own width from the snap centre is reset, so one still
            // partly on view does not jump. The 0.999 leaves a small tolerance around 1, the top.
            if (MathF.Abs(page.DistanceWithViewPortSnapCenter) > width && page.scroll.VerticalNormalizedPosition < 0.999f)
            {
                page.scroll.SetToTop();
                page.scroll.Vertical = true;
            }
        }
    }

    public override void OnBackKey() => CloseDialog();
}
