/*
 * Builds in code the object trees of the mail inbox, its two row kinds, its pull tip and the mail
 * details dialog. Register ties each builder to the path or template name it is asked for by, so
 * it has to run before any of them is requested. The builders create widgets through the UI kit
 * and store them in the fields of a view or row component, which is how the mail code reaches
 * them. Mail-specific texts start empty, while fixed captions are translated once, during the
 * build.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>The templates of the inbox, its rows, the pull tip and the mail details, built from the UI kit.</summary>
public static class MailTemplates
{
    public const string DialogPath = "Dialogs/" + MailDialog.ResName;
    public const string DetailsPath = "Dialogs/" + MailDetailsDialog.ResName;
    public const string TitleId = "TID_UI_MAIL";
    public const string ClaimId = "TID_UI_CLAIM";
    public const string DetailsId = "TID_UI_MAIL_DETAILS";
    public const string EmptyId = "TID_UI_MAIL_EMPTY";

    public static readonly Vector2 PanelSize = new(680, 1060);
    public static readonly Vector2 ListSize = new(620, 900);
    /// <summary>
    /// Twenty less than the list's width of 620. Both row builders place their parts from half of
    /// it, so a change here moves marks, texts and buttons together.
    /// </summary>
    public const float RowWidth = 600;
    public const float CommonRowHeight = 190;
    public const float RewardRowHeight = 270;
    public const float RowGap = 16;
    public static readonly Vector2 DetailsSize = new(620, 780);

    /// <summary>
    /// Dialogs are keyed by their full path and rows by their bare template name; a builder stored
    /// under the wrong kind of key would not be found.
    /// </summary>
    public static void Register()
    {
        TemplateRegistry.Register(DialogPath, BuildDialog);
        TemplateRegistry.Register(DetailsPath, BuildDetails);
        TemplateRegistry.Register(MailItem_Common.TemplateName, BuildCommonRow);
        TemplateRegistry.Register(MailItem_Reward.TemplateName, BuildRewardRow);
        TemplateRegistry.Register(MailLoadingItem.TemplateName, BuildLoadingTip);
    }

    /// <summary>
    /// Falls back to the id itself when there is no localization manager or it returns null, so a
    /// missing translation shows as a visible id.
    /// </summary>
    private static string Tr(string id) => LocalizationManager.Instance?.Translate(id) ?? id;

    public static SceneObject BuildDialog(Transform? parent)
    {
        var view = DialogTemplate.Create<MailDialogView>(MailDialog.ResName, parent);
        var frame = DialogFrame.Build(view, PanelSize, titleWidth: 360);
        UIKit.SetText(frame.Title, Tr(TitleId));
        view.backBtn = frame.Close;
        var body = frame.Body;

        // Both counters hang on the view, not on the frame's body, at y = 1060 / 2 + 60 = 590,
        // which is 60 beyond half the panel's height.
        view.moneyView = HudCounterTemplate.BuildCoins(view.Transform, new Vector2(-150, PanelSize.Y / 2 + 60));
        view.diamondView = HudCounterTemplate.BuildDiamonds(view.Transform, new Vector2(150, PanelSize.Y / 2 + 60));

        // The backing is 640 by 920, leaving a border of 10 on each side of the 620 by 900 list
        // centred in it.
        var inner = UIKit.NewImage("Inner", body, "panel_inner", new Vector2(0, -40), ListSize + new Vector2(20, 20), new Color(1f, 0.93f, 0.82f, 1f));
        var scroll = UIFactory.CreateScrollView("MailList", inner.Transform, Vector2.Zero, ListSize, new Color(0, 0, 0, 0));
        var list = scroll.SceneObject.AddComponent<LoopListView>();
        list.ScrollRect = scroll;
        list.ItemPadding = RowGap;
        list.PaddingStart = 8;
        // Only a starting size: reward rows are 270 high, not 190, and carry their own height from
        // RowRoot.
        list.DefaultItemSize = CommonRowHeight;
        view.mailLoopListView = list;

        var empty = UIKit.Rect("NoMail", inner.Transform, Vector2.Zero, new Vector2(420, 420));
        UIKit.NewImage("Picture", empty, "mail_empty", new Vector2(0, 60), new Vector2(260, 220));
        UIKit.NewLabel("Text", empty, new Vector2(0, -120), new Vector2(420, 80), Tr(EmptyId), 32, UIKit.InkSoft).BestFit(20, 32);
        // The view's field wants an Image, so the holder of picture and caption gets a fully clear
        // one; switching its object switches both. It lies over the list, hence no raycasts, which
        // would otherwise catch the list's touches.
        view.noMailImg = empty.SceneObject.AddComponent<Image>();
        view.noMailImg.Color = new Color(0, 0, 0, 0);
        view.noMailImg.RaycastTarget = false;
        return view.SceneObject;
    }

    /// <summary>
    /// Shared base of both mail rows and the pull tip: fixed width, given height, and the
    /// LoopListItem component the list view works with.
    /// </summary>
    private static RectTransform RowRoot(string name, Transform? parent, float height)
    {
        var go = SceneObject.CreateUI(name, parent);
        var rt = go.RectTransform!;
        rt.SizeDelta = new Vector2(RowWidth, height);
        go.AddComponent<LoopListItem>();
        return rt;
    }

    public static SceneObject BuildCommonRow(Transform? parent)
    {
        var rt = RowRoot(MailItem_Common.TemplateName, parent, CommonRowHeight);
        var row = rt.SceneObject.AddComponent<MailItem_Common>();
        var bg = UIKit.NewImage("Panel", rt, "mail_row", Vector2.Zero, Vector2.Zero);
        bg.RectTransform.StretchToParent();
        // The panel is the target of the button that covers the whole row, so it must receive
        // raycasts. Reward rows have no such button.
        bg.RaycastTarget = true;
        row.panelButton = bg.SceneObject.AddComponent<Button>();
        row.panelButton.TargetGraphic = bg;
        // Positions count from the row's centre, so this is its upper edge: 190 / 2 = 95. The
        // delete button lands at y = 95 - 34 = 61.
        float top = CommonRowHeight / 2;
        UIKit.NewImage("Mark", rt, "mail_mark_letter", new Vector2(-RowWidth / 2 + 64, 10), new Vector2(84, 84));
        Texts(rt, top, out row.title, out row.content, out row.leftTime);
        row.concalBtn = UIKit.IconButton("DeleteButton", rt, "icon_close", new Vector2(RowWidth / 2 - 34, top - 34), new Vector2(48, 48));
        row.detailsBtn = UIKit.NewButton("DetailsButton", rt, "button_teal", new Vector2(RowWidth / 2 - 100, -top + 42), new Vector2(160, 60), Tr(DetailsId), 28, out _);
        return rt.SceneObject;
    }

    public static SceneObject BuildRewardRow(Transform? parent)
    {
        var rt = RowRoot(MailItem_Reward.TemplateName, parent, RewardRowHeight);
        var row = rt.SceneObject.AddComponent<MailItem_Reward>();
        var bg = UIKit.NewImage("Panel", rt, "mail_row", Vector2.Zero, Vector2.Zero);
        bg.RectTransform.StretchToParent();
        float top = RewardRowHeight / 2;
        UIKit.NewImage("Mark", rt, "mail_mark_gift", new Vector2(-RowWidth / 2 + 64, top - 80), new Vector2(84, 84));
        Texts(rt, top, out row.title, out row.content, out row.leftTime);
        // The strip sits at y = -135 + 112 = -23 and reaches down to -55, just above the buttons,
        // whose upper edge is at -61.
        row.rewardList = BuildRewardList(rt, new Vector2(-RowWidth / 2 + 120, -top + 112));
        row.detailsBtn = UIKit.NewButton("DetailsButton", rt, "button_terracotta", new Vector2(RowWidth / 2 - 250, -top + 44), new Vector2(140, 60), Tr(DetailsId), 26, out _);
        // Spans x from 130 to 280, leaving a gap of 10 after the details button, which ends at
        // 120.
        row.receivedBtn = UIKit.NewButton("ReceiveButton", rt, "button_teal", new Vector2(RowWidth / 2 - 95, -top + 44), new Vector2(150, 60), Tr(ClaimId), 28, out _);
        return rt.SceneObject;
    }

    /// <summary>
    /// Takes half the row height as top, so the same offsets hang from the upper edge of either row
    /// kind: the title is at y = 61 in a common row and 101 in a reward row.
    /// </summary>
    private static void Texts(RectTransform rt, float top, out Text? title, out Text? content, out Text? leftTime)
    {
        // Left edge of title and content, -300 + 120 = -180. Labels are placed by their centre, so
        // each adds half its width (170 of 340, 200 of 400); change a width and its offset
        // together.
        float left = -RowWidth / 2 + 120;
        title = UIKit.NewLabel("Title", rt, new Vector2(left + 170, top - 34), new Vector2(340, 48), "", 32, UIKit.Ink, TextAnchor.MiddleLeft).BestFit(20, 32);
        content = UIKit.NewLabel("Content", rt, new Vector2(left + 200, top - 92), new Vector2(400, 64), "", 24, UIKit.InkSoft, TextAnchor.UpperLeft).BestFit(16, 24);
        leftTime = UIKit.NewLabel("LeftTime", rt, new Vector2(RowWidth / 2 - 150, top - 34), new Vector2(140, 36), "", 22, UIKit.Terracotta, TextAnchor.MiddleRight);
    }

    /// <summary>A row of reward entries starting at the left position; the first entry is the template.</summary>
    public static RewardListView BuildRewardList(Transform parent, Vector2 leftCentre)
    {
        var holder = UIKit.Rect("RewardList", parent, leftCentre, new Vector2(1, 64));
        var list = holder.SceneObject.AddComponent<RewardListView>();
        var entry = UIKit.Rect("RewardItem", holder, new Vector2(44, 0), new Vector2(96, 64));
        var item = entry.SceneObject.AddComponent<RewardItem>();
        // The five icons share one spot, so an entry reads properly only with a single one of them
        // shown; that choice is not made here.
        var icon = new Vector2(-18, 0);
        var size = new Vector2(52, 52);
        item.coinIcon = UIKit.NewImage("Coin", entry, "coin", icon, size);
        item.diamondIcon = UIKit.NewImage("Diamond", entry, "diamond", icon, size);
        item.hint1Icon = UIKit.NewImage("Hint1", entry, "hint_1", icon, size);
        item.hint2Icon = UIKit.NewImage("Hint2", entry, "hint_2", icon, size);
        item.hint3Icon = UIKit.NewImage("Hint3", entry, "hint_3", icon, size);
        item.count = UIKit.NewLabel("Count", entry, new Vector2(28, -14), new Vector2(60, 34), "", 24, UIKit.Ink, TextAnchor.MiddleLeft);
        list.items.Add(item);
        return list;
    }

    public static SceneObject BuildLoadingTip(Transform? parent)
    {
        var rt = RowRoot(MailLoadingItem.TemplateName, parent, 0);
        // With the pivot on the upper edge, a tip that starts at height 0 grows downwards when it
        // is given a height; the stretched root follows.
        rt.Pivot = new Vector2(0.5f, 1);
        var tip = rt.SceneObject.AddComponent<MailLoadingItem>();
        var root = UIKit.Rect("Root", rt, Vector2.Zero, Vector2.Zero);
        root.StretchToParent();
        tip.mRoot = root.SceneObject;
        tip.mArrow = UIKit.NewImage("Arrow", root, "loading_tip_arrow", new Vector2(-150, 0), new Vector2(48, 56)).SceneObject;
        tip.mWaitingIcon = UIKit.NewImage("Waiting", root, "loading_tip_waiting", new Vector2(-150, 0), new Vector2(52, 52)).SceneObject;
        tip.mText = UIKit.NewLabel("Text", root, new Vector2(30, 0), new Vector2(320, 50), MailLoadingItem.ReleaseText, 28, UIKit.InkSoft);
        // Hides only the contents; the row object and its components stay active.
        root.SceneObject.SetActive(false);
        return rt.SceneObject;
    }

    public static SceneObject BuildDetails(Transform? parent)
    {
        var view = DialogTemplate.Create<MailDetailsDialogView>(MailDetailsDialog.ResName, parent);
        var frame = DialogFrame.Build(view, DetailsSize, titleWidth: 440);
        // The title is handed over unfilled, unlike the inbox's, which gets its fixed caption
        // during the build.
        view.title = frame.Title;
        view.closeBtn = frame.Close;
        var body = frame.Body;
        var paper = UIKit.NewImage("Paper", body, "mail_details_paper", new Vector2(0, 60), new Vector2(540, 440));
        view.content = UIKit.NewLabel("Content", paper.Transform, new Vector2(0, -10), new Vector2(470, 370), "", 30, UIKit.Ink, TextAnchor.UpperLeft).BestFit(18, 30);
        view.content.LineSpacing = 1.15f;
        view.rewardListView = BuildRewardList(body, new Vector2(-230, -220));
        view.receiveBtn = UIKit.NewButton("ReceiveButton", body, "button_teal", new Vector2(0, -DetailsSize.Y / 2 + 70), new Vector2(260, 92), Tr(ClaimId), 38, out _);
        return view.SceneObject;
    }
}
