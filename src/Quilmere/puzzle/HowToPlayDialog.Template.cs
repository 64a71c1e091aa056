/*
 * Builds the how-to-play dialog's object tree: the shared frame, a masked pager with its pages,
 * the page dots and the two arrow buttons. Build collects the pages in order and gives them, with
 * the mask, content and dot template, to a PageSwitchView stored on the view holder. BuildDemoPage
 * adds the wheel and the finger that HTPPage1 animates on the first page.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>The how-to-play template: the shared frame around a pager of three pages, the first with its own wheel.</summary>
public static class HowToPlayDialogTemplate
{
    public const string Path = "Dialogs/" + HowToPlayDialog.ResName;
    public static readonly Vector2 Size = new(640, 900);
    public static readonly Vector2 PageSize = new(560, 700);
    public static readonly Vector2 PictureSize = new(480, 320);
    // The first page shows a live demonstration instead of a picture.
    public static readonly string?[] PagePictures = [null, "htp_extra_words", "htp_hints"];
    /// <summary>
    /// The page count comes from this array, and PagePictures is read with the same index, so both
    /// need an entry per page in the same order.
    /// </summary>
    public static readonly string[] PageTexts = ["TID_HTP_PAGE_1", "TID_HTP_PAGE_2", "TID_HTP_PAGE_3"];

    public static SceneObject Build(Transform? parent)
    {
        var view = DialogTemplate.Create<HowToPlayView>(HowToPlayDialog.ResName, parent);
        var frame = DialogFrame.Build(view, Size, titleWidth: 380);
        UIKit.SetText(frame.Title, Tr("TID_UI_HOW_TO_PLAY"));
        view.closeButton = frame.Close;
        var body = frame.Body;

        var pager = UIKit.Rect("Pager", body, new Vector2(0, -20), PageSize);
        var mask = UIKit.Rect("Mask", pager, Vector2.Zero, PageSize);
        mask.SceneObject.AddComponent<RectMask2D>();
        var content = UIKit.Rect("Content", mask, Vector2.Zero, PageSize);
        var pages = new List<PageView>();
        // Each page is created at the content's centre; the distances between pages reach the
        // switcher separately as pageSize and pageSpace.
        for (int i = 0; i < PageTexts.Length; i++)
        {
            var page = UIKit.Rect("Page" + (i + 1), content, Vector2.Zero, PageSize);
            var text = UIKit.NewLabel("Text", page, new Vector2(0, PageSize.Y / 2 - 70), new Vector2(PageSize.X - 40, 120), Tr(PageTexts[i]), 32, UIKit.Ink);
            text.BestFit(20, 32);
            pages.Add(page.SceneObject.AddComponent<PageView>());
            // The first picture entry is null, so this branch is what keeps the null-forgiving
            // read below from ever meeting it.
            if (i == 0) BuildDemoPage(page);
            else UIKit.NewImage("Picture", page, PagePictures[i]!, new Vector2(0, -60), PictureSize);
        }
        var dots = UIKit.Rect("Dots", pager, new Vector2(0, -PageSize.Y / 2 + 10), new Vector2(200, 30));
        var temp = UIKit.Rect("Item", dots, Vector2.Zero, new Vector2(22, 22));
        var item = temp.SceneObject.AddComponent<PageSwitchItem>();
        item.onGo = UIKit.NewImage("On", temp, "wheel_line_dot", Vector2.Zero, new Vector2(22, 22)).SceneObject;
        item.offGo = UIKit.NewImage("Off", temp, "wheel_line_dot", Vector2.Zero, new Vector2(22, 22), new Color(1, 1, 1, 0.35f)).SceneObject;
        // The dot is only a pattern for the switcher, so it stays inactive itself.
        temp.SceneObject.SetActive(false);

        var switcher = pager.SceneObject.AddComponent<PageSwitchView>();
        switcher.maskTrans = mask;
        switcher.content = content;
        switcher.pageSize = PageSize;
        switcher.pagePending = Vector2.Zero;
        switcher.pageSpace = new Vector2(40, 0);
        switcher.pages = pages.ToArray();
        switcher.itemTemp = item;
        switcher.leftBtn = UIKit.IconButton("Left", body, "icon_back", new Vector2(-Size.X / 2 + 10, -20), new Vector2(72, 72));
        switcher.rightBtn = UIKit.IconButton("Right", body, "icon_back", new Vector2(Size.X / 2 - 10, -20), new Vector2(72, 72));
        // Both arrows use the same left-pointing sprite; a horizontal scale of -1 mirrors this one
        // to point right.
        switcher.rightBtn.Transform.LocalScale = new Vector3(-1, 1, 1);
        view.pageSwitchView = switcher;
        return view.SceneObject;
    }

    private static void BuildDemoPage(RectTransform page)
    {
        var listener = page.SceneObject.AddComponent<HTPPage1>();
        // The holder is a square as wide as the wheel's diameter, then scaled to 0.9. HTPPage1
        // converts finger positions through the wheel's transform, so the finger follows this
        // scale too.
        var holder = UIKit.Rect("Wheel", page, new Vector2(0, -90), new Vector2(SelectAreaView.MAX_RADIUS * 2, SelectAreaView.MAX_RADIUS * 2));
        holder.LocalScale = new Vector3(0.9f, 0.9f, 1);
        listener.selectAreaView = BoardTemplates.BuildWheel(holder, Vector2.Zero);
        var finger = UIKit.Rect("Finger", page, Vector2.Zero, new Vector2(90, 90));
        var img = UIFactory.CreateImage("Hand", finger, Vector2.Zero, new Vector2(90, 90), Color.White, GuideArt.Pointer());
        img.RaycastTarget = false;
        // The finger has no meaningful place yet; HTPPage1 activates it when the first scripted
        // touch moves it.
        finger.SceneObject.SetActive(false);
        listener.finger = finger;
    }

    private static string Tr(string id) => LocalizationManager.Instance?.Translate(id) ?? id;
}
