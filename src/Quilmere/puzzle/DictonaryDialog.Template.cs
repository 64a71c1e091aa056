/*
 * Lays out the dictionary dialog in code and stores its parts in a DictionaryView for the dialog's
 * logic to fill. Definitions can appear on a single page or in a sideways list of pages; both
 * occupy the same rectangle and both get their pages from BuildPage, so they look alike. Positions
 * are measured from the body's centre, working down from the title band for tabs and pages and up
 * from the lower edge for the pager. Texts start empty, apart from the pager's arrows and the
 * source mark.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>The word-definition dialog's template: title, two tabs, one page, the page list and its pager bar.</summary>
public static class DictonaryDialogTemplate
{
    public const string Path = "Dialogs/" + DictonaryDialog.ResName;
    public const string TitleId = "TID_UI_DICTIONARY";
    public const string SelectSprite = "dict_tab_on";
    public const string UnselectSprite = "dict_tab_off";
    public const string WaitingSprite = "dict_waiting";
    public const string SourceSprite = "dict_source";
    public static readonly Vector2 Size = new(640, 900);
    public static readonly Vector2 PageSize = new(560, 560);

    public static SceneObject Build(Transform? parent)
    {
        var view = DialogTemplate.Create<DictionaryView>(DictonaryDialog.ResName, parent);
        var frame = DialogFrame.Build(view, Size, titleWidth: 420);
        var body = frame.Body;
        view.title = frame.Title;
        view.closeButton = frame.Close;
        view.WordSelect = UIKit.GetSprite(SelectSprite);
        view.WordUnselect = UIKit.GetSprite(UnselectSprite);

        // The lower edge of the title band. The tabs span 15 to 85 below it and the page starts at
        // 100, which leaves a gap of 15 between them.
        float top = Size.Y / 2 - DialogFrame.TitleBandHeight;
        var tabs = UIKit.Rect("TwoTitleRoot", body, new Vector2(0, top - 50), new Vector2(Size.X - 60, 70));
        view.twoTitleRoot = tabs;
        // The first tab gets the selected picture and the second the unselected one, so the
        // untouched dialog looks as if tab one is chosen.
        view.title1 = UIKit.NewButton("Title1", tabs, SelectSprite, new Vector2(-140, 0), new Vector2(260, 64), "", 30, out _);
        view.title2 = UIKit.NewButton("Title2", tabs, UnselectSprite, new Vector2(140, 0), new Vector2(260, 64), "", 30, out _);

        float pageY = top - 100 - PageSize.Y / 2;
        var single = BuildPage(body, new Vector2(0, pageY));
        view.itemView = single;
        // This is the whole page's transform, title and marks included, not the scroll area inside
        // it.
        view.scrollView = single.Transform;

        var listScroll = UIFactory.CreateScrollView("PageList", body, new Vector2(0, pageY), PageSize, new Color(1, 1, 1, 0), vertical: false);
        // Without inertia the list doesn't glide on after a drag is released.
        listScroll.Inertia = false;
        var list = listScroll.SceneObject.AddComponent<LoopListView>();
        list.IsVertical = false;
        list.ScrollRect = listScroll;
        // An item is as wide as the list's window, 560, so one page fills it at a time.
        list.DefaultItemSize = PageSize.X;
        var template = BuildPage(body, Vector2.Zero);
        // The object's name and the key it is registered under are the same constant, which the
        // dialog also uses to ask for pages; keep the three equal. The template stays inactive
        // because it only serves as a model.
        template.SceneObject.Name = DictonaryDialog.PageTemplate;
        template.SceneObject.SetActive(false);
        list.AddTemplate(DictonaryDialog.PageTemplate, template.SceneObject);
        view.mLoopListView = list;

        // Gives -450 + 70 = -380, so the 80-high bar spans -420 to -340 and stays 30 above the
        // dialog's lower edge.
        float barY = -Size.Y / 2 + 70;
        var bar = UIKit.Rect("Bottom", body, new Vector2(0, barY), new Vector2(Size.X - 60, 80));
        view.bottom = bar;
        view.prevButton = UIKit.NewButton("PrevButton", bar, "button_gold", new Vector2(-200, 0), new Vector2(110, 70), "<", 40, out _);
        view.nextButton = UIKit.NewButton("NextButton", bar, "button_gold", new Vector2(200, 0), new Vector2(110, 70), ">", 40, out _);
        view.PagText = UIKit.NewLabel("PagText", bar, Vector2.Zero, new Vector2(200, 60), "", 34, UIKit.Ink);
        return view.SceneObject;
    }

    /// <summary>One page: the word, its definitions in a vertical scroll view, the waiting sign and the source mark.</summary>
    private static DictionaryItemView BuildPage(Transform parent, Vector2 position)
    {
        var root = UIKit.Rect("Page", parent, position, PageSize);
        var page = root.SceneObject.AddComponent<DictionaryItemView>();
        page.title = UIKit.NewLabel("Title", root, new Vector2(0, PageSize.Y / 2 - 30), new Vector2(PageSize.X, 56), "", 40, UIKit.Terracotta);
        // The page is 560 high and this area 490, centred 30 lower, so its top is at 215, just
        // under the title's lower edge at 222.
        var scroll = UIFactory.CreateScrollView("Scroll", root, new Vector2(0, -30), PageSize - new Vector2(0, 70), new Color(1f, 0.97f, 0.9f, 1f));
        page.scroll = scroll;
        var content = UIKit.NewLabel("Content", scroll.Content!, Vector2.Zero, Vector2.Zero, "", 30, UIKit.Ink, TextAnchor.UpperLeft);
        // Anchors and pivot pin the text to the top and stretch it across the scroll content, so
        // it grows downwards and follows the content's width.
        content.RectTransform.AnchorMin = new Vector2(0, 1);
        content.RectTransform.AnchorMax = new Vector2(1, 1);
        content.RectTransform.Pivot = new Vector2(0.5f, 1);
        // With stretched anchors the -40 is a margin, 20 on each side, while the height is a fixed
        // 1680. Longer text runs past it because vertical overflow is allowed below.
        content.RectTransform.SizeDelta = new Vector2(-40, PageSize.Y * 3);
        content.RectTransform.AnchoredPosition = new Vector2(0, 0);
        content.VerticalOverflow = VerticalWrapMode.Overflow;
        page.content = content;
        var waiting = UIKit.NewImage("Waiting", root, WaitingSprite, new Vector2(0, -30), new Vector2(96, 96));
        var spin = waiting.SceneObject.AddComponent<AutoSpin>();
        spin.StartSpin(Vector3.UnitZ, -4);
        page.waiting = waiting.SceneObject;
        // The source mark: a small book and the word "Definitions" in the page's corner.
        var logo = UIKit.Rect("Logo", root, new Vector2(PageSize.X / 2 - 110, -PageSize.Y / 2 + 14), new Vector2(210, 32));
        UIKit.NewImage("Mark", logo, SourceSprite, new Vector2(-82, 0), new Vector2(37, 30));
        UIKit.NewLabel("Text", logo, new Vector2(22, 0), new Vector2(170, 28), "Definitions", 20, UIKit.InkSoft, TextAnchor.MiddleLeft);
        page.logo = logo.SceneObject;
        // A new page thus shows the waiting sign without the source mark; the code that fills the
        // page has to switch them.
        logo.SceneObject.SetActive(false);
        return page;
    }
}
