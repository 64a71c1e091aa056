/*
 * Builds the node trees of the friends feature in code: four dialogs and the rows of their lists.
 * Register stores builder delegates in TemplateRegistry, and nothing is built until a template is
 * asked for. A builder creates a root with its view component, adds children through UIKit, writes
 * the references that the runtime code needs into the view's fields, and returns the root. Clicks
 * are not wired here; that is left to the code that owns the views. Small private helpers make the
 * pieces that several builders share: scroll list, empty note, red dot, row root and dirt layer.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>The templates of the friends dialog, the friend request list and their rows, built from the UI kit.</summary>
public static class FriendTemplates
{
    /// <summary>
    /// The path is a registry key made from the dialog's own ResName, the same constant that
    /// DialogTemplate.Create gets below, so a renamed dialog keeps its key and its root in step.
    /// </summary>
    public const string DialogPath = "Dialogs/" + FriendDialoge.ResName;
    public const string RequestPath = "Dialogs/" + FriendRequestDialog.ResName;

    public const string TipPath = "Dialogs/" + FriendTipDialog.ResName;
    public const string RoomPath = "Dialogs/" + FriendRoomDialog.ResName;
    /// <summary>
    /// The four panels of the tip dialog are 520 by 260, so this size leaves 40 units at each side
    /// and room for one line of buttons below.
    /// </summary>
    public static readonly Vector2 TipSize = new(600, 560);
    public const string TabSprite = "friend_tab";
    public const string TabPressedSprite = "friend_tab_pressed";
    public const string TabDisabledSprite = "friend_tab_disabled";

    public static readonly Vector2 PanelSize = new(680, 1120);
    /// <summary>
    /// Used by both list dialogs. The request dialog adds 40 to the height, so a change here moves
    /// both layouts.
    /// </summary>
    public static readonly Vector2 InnerSize = new(630, 760);
    public static readonly Vector2 RequestPanelSize = new(680, 1040);
    /// <summary>
    /// The list viewport is 630 - 2 * 10 = 610 wide, so a row of 600 just fits; a wider InnerSize
    /// or row has to respect that margin.
    /// </summary>
    public const float RowWidth = 600;
    public const float RowHeight = 132;
    /// <summary>
    /// One row takes 132 + 12 = 144 units of scroll. Five full rows with their gaps and the start
    /// padding need 5 * 132 + 4 * 12 + 6 = 714 of the 742 units that the friends list shows.
    /// </summary>
    public const float RowGap = 12;
    public const float CountBarHeight = 60;
    public const float ListTopInset = 8;

    /// <summary>
    /// Dialogs are keyed by path and rows by bare template name, which is how a list asks for them.
    /// The two player rows share one builder; the lambdas bind the flag that adds or leaves out the
    /// rank column.
    /// </summary>
    public static void Register()
    {
        TemplateRegistry.Register(DialogPath, BuildDialog);
        TemplateRegistry.Register(RequestPath, BuildRequestDialog);
        TemplateRegistry.Register(FriendInfoControllerView.TemplateName, p => BuildPlayerRow(p, true));
        TemplateRegistry.Register(FriendInfoControllerView.NoRankTemplateName, p => BuildPlayerRow(p, false));
        TemplateRegistry.Register(FriendMessageItemView.TemplateName, BuildMessageRow);
        TemplateRegistry.Register(TipPath, BuildTipDialog);
        TemplateRegistry.Register(RoomPath, BuildRoomDialog);
        // The pull tips are the inbox's.
        if (!TemplateRegistry.Contains(MailLoadingItem.TemplateName))
            TemplateRegistry.Register(MailLoadingItem.TemplateName, MailTemplates.BuildLoadingTip);
    }

    /// <summary>
    /// Falls back to the id itself when there is no localization manager or no translation, so a
    /// missing text stays visible as its key. The text is read once, at build time, and the
    /// builders do not refresh it when the language changes.
    /// </summary>
    private static string Tr(string id) => LocalizationManager.Instance?.Translate(id) ?? id;

    /// <summary>
    /// Makes a transparent scroll view inside the inner panel and puts the recycling list on it.
    /// The viewport is handed out because the friends dialog must be able to resize it, while the
    /// request dialog discards it.
    /// </summary>
    private static LoopListView List(RectTransform inner, string name, out RectTransform viewport)
    {
        var scroll = UIFactory.CreateScrollView(name, inner, Vector2.Zero, InnerSize, new Color(0, 0, 0, 0));
        viewport = (RectTransform)scroll.Transform;
        // Stretching replaces the fixed InnerSize given above, which matters for the taller panel
        // of the request dialog: there the viewport becomes 800 - 10 - 8 = 782 high instead of
        // 742. The offsets must follow the stretch, since they are insets from the parent's edges.
        viewport.StretchToParent();
        viewport.OffsetMin = new Vector2(10, 10);
        viewport.OffsetMax = new Vector2(-10, -ListTopInset);
        var list = scroll.SceneObject.AddComponent<LoopListView>();
        list.ScrollRect = scroll;
        list.ItemPadding = RowGap;
        list.PaddingStart = 6;
        // A size to count with for rows that do not exist yet; it has to match the height that
        // RowRoot sets, or scroll length and row positions drift apart.
        list.DefaultItemSize = RowHeight;
        return list;
    }

    /// <summary>
    /// The label starts empty and its text is set by the view. It covers -130 to -10 of the panel's
    /// height and the picture 10 to 230, which leaves 20 units between them. Hiding the label's
    /// object is enough to hide both.
    /// </summary>
    private static Text EmptyText(RectTransform inner, string picture)
    {
        var text = UIKit.NewLabel("Nothing", inner, new Vector2(0, -70), new Vector2(520, 120), "", 30, UIKit.InkSoft).BestFit(18, 30);
        // The picture sits above the text and comes and goes with it.
        UIKit.NewImage("Picture", text.Transform, picture, new Vector2(0, 190), new Vector2(260, 220));
        return text;
    }

    private static Image RedDot(Transform parent, Vector2 position) =>
        UIKit.NewImage("RedDot", parent, "red_dot", position, new Vector2(30, 30));

    /// <summary>
    /// Builds the friends dialog with the controls of all four tabs at once. The view decides later
    /// which of them are visible, so a control added here also needs a rule there for the tabs in
    /// which it shows.
    /// </summary>
    public static SceneObject BuildDialog(Transform? parent)
    {
        var view = DialogTemplate.Create<FriendDialogView>(FriendDialoge.ResName, parent);
        var frame = DialogFrame.Build(view, PanelSize, titleWidth: 360);
        UIKit.SetText(frame.Title, Tr("TID_UI_FRIENDS"));
        view.backButton = frame.Close;
        var body = frame.Body;
        // Positions count from the centre of the body with y upwards, so the top edge is 560 and
        // the bottom edge -560.
        float top = PanelSize.Y / 2;

        view.tabNormal = UIKit.GetSprite(TabSprite);
        view.tabPressed = UIKit.GetSprite(TabPressedSprite);
        view.tabDisabled = UIKit.GetSprite(TabDisabledSprite);
        // The order is a contract: index i picks the caption here, the button in the loop and the
        // view field in the tuple assignment, and index 3 also carries the message dot. Reordering
        // the tabs means changing all of these together.
        string[] tabs = { "TID_UI_FRIEND_TAB_FACEBOOK", "TID_UI_FRIENDS", "TID_UI_FRIEND_TAB_ADD", "TID_UI_FRIEND_TAB_MESSAGES" };
        var buttons = new Button[4];
        // The centres lie at -234, -78, 78 and 234. With a width of 150 this leaves 6 units
        // between tabs, and the row spans -309 to 309, just inside the 630 wide inner panel.
        for (int i = 0; i < 4; i++)
            buttons[i] = UIKit.NewButton("Tab" + i, body, TabSprite, new Vector2(-234 + i * 156, top - 130), new Vector2(150, 78), Tr(tabs[i]), 28, out _);
        (view.faceBookButton, view.friendsButton, view.addFriendButton, view.messageButton) = (buttons[0], buttons[1], buttons[2], buttons[3]);
        // Half the tab is 75 by 39, so (62, 28) puts the dot on its upper right corner. The dot
        // carries its own tips view and is also the object that view switches; it starts hidden.
        var messageDot = RedDot(buttons[3].Transform, new Vector2(62, 28));
        messageDot.SceneObject.AddComponent<FriendMessageTipsView>().tipsGo = messageDot.SceneObject;
        messageDot.SceneObject.SetActive(false);

        // The centre is 560 - 190 - 380 = -10, so the panel reaches from 370 down to -390, between
        // the tabs, which end at 391, and the bottom buttons, which begin at -436.
        var inner = UIKit.NewImage("Inner", body, "panel_inner", new Vector2(0, top - 190 - InnerSize.Y / 2), InnerSize, new Color(1f, 0.93f, 0.82f, 1f));
        var innerRt = inner.RectTransform;

        // Sits 8 units below the panel's top edge, at 342 with a height of 60. It lies over the
        // upper strip of the list viewport, so the list needs to start lower whenever the bar is
        // shown.
        var bar = UIKit.NewImage("FriendCount", innerRt, "friend_count_bar", new Vector2(0, InnerSize.Y / 2 - CountBarHeight / 2 - ListTopInset),
            new Vector2(InnerSize.X - 20, CountBarHeight));
        UIKit.NewLabel("Label", bar.Transform, new Vector2(-150, 0), new Vector2(280, 44), Tr("TID_UI_FRIENDS"), 28, UIKit.White, TextAnchor.MiddleLeft);
        view.friendAmount = UIKit.NewLabel("Amount", bar.Transform, new Vector2(170, 0), new Vector2(220, 44), "0/0", 30, UIKit.White, TextAnchor.MiddleRight);
        // Label and amount are children of the bar, so switching this one object hides the whole
        // counter on tabs without one.
        view.friendCountGo = bar.SceneObject;

        view.loopListView = List(innerRt, "FriendList", out var viewport);
        // Gives the view the rectangle whose top edge decides how much of the panel the list
        // takes.
        view.viewPortTrans = viewport;
        view.nothingItem = EmptyText(innerRt, "friend_empty");
        // Starts hidden so that an empty note does not appear before the list contents are known.
        view.nothingItem.SceneObject.SetActive(false);

        // Created after the list, so it is drawn over the rows. It is built active and already
        // spinning; the view switches it off through loadingGo.
        var loading = UIKit.NewImage("Loading", innerRt, "loading_tip_waiting", Vector2.Zero, new Vector2(72, 72));
        loading.SceneObject.AddComponent<AutoSpin>().StartSpin(new Vector3(0, 0, -1), 240);
        view.loadingGo = loading.SceneObject;

        // The five buttons made from here on share one strip and overlap: three sit in the middle,
        // from -150 to 150, and two side by side, from -285 to -15 and 15 to 285. Only the ones
        // that belong to the current tab may be active, or one would cover another and take its
        // taps.
        float bottom = -top + 78;
        view.invateButton = UIKit.NewButton("InviteButton", body, "button_teal", new Vector2(0, bottom), new Vector2(300, 92), Tr("TID_UI_FRIEND_INVITE"), 36, out _);
        view.newFriendsButton = UIKit.NewButton("NewFriendsButton", body, "button_teal", new Vector2(0, bottom), new Vector2(300, 92), Tr("TID_UI_FRIEND_REQUESTS"), 36, out _);
        // Same arrangement as the message dot, placed for a button of 300 by 92: the centre (138,
        // 34) makes the dot stick out of the upper right corner by 3 units.
        var requestDot = RedDot(view.newFriendsButton.Transform, new Vector2(138, 34));
        requestDot.SceneObject.AddComponent<NewFriendTipsView>().tipsGo = requestDot.SceneObject;
        requestDot.SceneObject.SetActive(false);
        view.searchByIdButton = UIKit.NewButton("SearchButton", body, "button_teal", new Vector2(-150, bottom), new Vector2(270, 92), Tr("TID_UI_FRIEND_SEARCH"), 34, out _);
        view.getAnotherGroupButton = UIKit.NewButton("AnotherGroupButton", body, "button_terracotta", new Vector2(150, bottom), new Vector2(270, 92), Tr("TID_UI_FRIEND_ANOTHER"), 34, out _);
        view.ClearAllMessage = UIKit.NewButton("ClearAllButton", body, "button_terracotta", new Vector2(0, bottom), new Vector2(300, 92), Tr("TID_UI_FRIEND_CLEAR_ALL"), 36, out _);
        return view.SceneObject;
    }

    /// <summary>
    /// Simpler than the friends dialog: one list, one empty note and two buttons that are never
    /// alternatives, so nothing overlaps in the bottom strip.
    /// </summary>
    public static SceneObject BuildRequestDialog(Transform? parent)
    {
        var view = DialogTemplate.Create<FriendRequestView>(FriendRequestDialog.ResName, parent);
        var frame = DialogFrame.Build(view, RequestPanelSize, titleWidth: 400);
        UIKit.SetText(frame.Title, Tr("TID_UI_FRIEND_REQUESTS"));
        view.closeBtn = frame.Close;
        var body = frame.Body;
        float top = RequestPanelSize.Y / 2;
        // The centre is 520 - 90 - 380 = 50. The extra 40 units of height spread evenly around it,
        // so the panel reaches from 450 to -350 and still clears the buttons, whose top is at
        // -398.
        var inner = UIKit.NewImage("Inner", body, "panel_inner", new Vector2(0, top - 90 - InnerSize.Y / 2), InnerSize + new Vector2(0, 40), new Color(1f, 0.93f, 0.82f, 1f));
        view.loopListView = List(inner.RectTransform, "RequestList", out _);
        view.noMessageText = EmptyText(inner.RectTransform, "friend_empty");
        // Both fields lead to the same node: one to set the text, the other to show or hide it
        // with its picture. The note is built active.
        view.noMessageGo = view.noMessageText.SceneObject;
        float bottom = -top + 76;
        view.ignoreAllBtn = UIKit.NewButton("DeclineAllButton", body, "button_terracotta", new Vector2(-150, bottom), new Vector2(270, 92), Tr("TID_UI_FRIEND_DECLINE_ALL"), 34, out _);
        view.agreeAllBtn = UIKit.NewButton("AcceptAllButton", body, "button_teal", new Vector2(150, bottom), new Vector2(270, 92), Tr("TID_UI_FRIEND_ACCEPT_ALL"), 34, out _);
        return view.SceneObject;
    }

    /// <summary>
    /// Common base of the list rows. The node carries the LoopListItem that the list works with,
    /// and its size must stay RowWidth by RowHeight to match the list's default item size. The
    /// panel image is made first so that what the builders add later is drawn on top of it.
    /// </summary>
    private static RectTransform RowRoot(string name, Transform? parent)
    {
        var go = SceneObject.CreateUI(name, parent);
        var rt = go.RectTransform!;
        rt.SizeDelta = new Vector2(RowWidth, RowHeight);
        go.AddComponent<LoopListItem>();
        UIKit.NewImage("Panel", rt, "friend_row", Vector2.Zero, Vector2.Zero).RectTransform.StretchToParent();
        return rt;
    }

    /// <summary>
    /// Lays the row out from left to right with a running left edge, so that the rank column only
    /// shifts what follows. The template name depends on the flag and must match the one under
    /// which Register stored this variant.
    /// </summary>
    public static SceneObject BuildPlayerRow(Transform? parent, bool ranked)
    {
        var rt = RowRoot(ranked ? FriendInfoControllerView.TemplateName : FriendInfoControllerView.NoRankTemplateName, parent);
        var row = rt.SceneObject.AddComponent<FriendInfoControllerView>();
        float left = -RowWidth / 2;
        if (ranked)
        {
            // Medals and number share one centre and are all built active, so the rank view has to
            // leave just one of them visible.
            var rank = UIKit.Rect("Rank", rt, new Vector2(left + 46, 0), new Vector2(72, 72));
            row.rankItem = rank.SceneObject.AddComponent<RankItemView>();
            row.rankItem.goldMedal = UIKit.NewImage("Gold", rank, "medal_gold", Vector2.Zero, new Vector2(64, 72)).SceneObject;
            row.rankItem.silverMedal = UIKit.NewImage("Silver", rank, "medal_silver", Vector2.Zero, new Vector2(64, 72)).SceneObject;
            row.rankItem.copperMedal = UIKit.NewImage("Copper", rank, "medal_copper", Vector2.Zero, new Vector2(64, 72)).SceneObject;
            row.rankItem.rankNum = UIKit.NewLabel("Number", rank, Vector2.Zero, new Vector2(72, 56), "", 34, UIKit.Ink);
            // Moves the portrait and the texts right by the width of the rank column: left goes
            // from -300 to -214. Without ranks it stays at -300 and the name gets those 86 units.
            left += 86;
        }
        // The set of heads from which the portrait is picked by avatar; head1 is shown until a row
        // is filled.
        row.atlas = UIKit.GetSpriteArray("heads");
        row.mPortraitImage = UIKit.NewImage("Portrait", rt, "head1", new Vector2(left + 62, 0), new Vector2(100, 100));
        // The name ends before the first of the right-hand buttons.
        float nameWidth = RowWidth / 2 - 268 - (left + 122);
        row.mPlayerNameText = UIKit.NewLabel("Name", rt, new Vector2(left + 122 + nameWidth / 2, 20), new Vector2(nameWidth, 44), "", 30, UIKit.Ink, TextAnchor.MiddleLeft).BestFit(16, 30);
        row.mPlayerLevelText = UIKit.NewLabel("Level", rt, new Vector2(left + 122 + nameWidth / 2, -24), new Vector2(nameWidth, 36), "", 24, UIKit.InkSoft, TextAnchor.MiddleLeft);
        float right = RowWidth / 2;
        row.mInRoomBtn = UIKit.NewButton("VisitButton", rt, "button_teal", new Vector2(right - 72, 0), new Vector2(124, 64), Tr("TID_UI_FRIEND_VISIT"), 26, out _);
        // Shares its place with the agree button below, both from 34 to 158, so a row may show
        // only one of the two at a time.
        row.mAddBtn = UIKit.NewButton("AddButton", rt, "button_terracotta", new Vector2(right - 204, 0), new Vector2(124, 64), Tr("TID_UI_FRIEND_ADD"), 26, out _);
        row.agreeBtn = UIKit.NewButton("AgreeButton", rt, "button_terracotta", new Vector2(right - 204, 0), new Vector2(124, 64), Tr("TID_UI_FRIEND_ACCEPT"), 26, out _);
        row.mDeleteBtn = UIKit.IconButton("DeleteButton", rt, "icon_close", new Vector2(right - 22, RowHeight / 2 - 22), new Vector2(40, 40));
        return rt.SceneObject;
    }

    /// <summary>
    /// Three columns that do not touch: the mark from -280 to -192, the text from -185 to 145 and
    /// the button from 155 to 285. Longer messages shrink down to size 16 instead of running under
    /// the button.
    /// </summary>
    public static SceneObject BuildMessageRow(Transform? parent)
    {
        var rt = RowRoot(FriendMessageItemView.TemplateName, parent);
        var row = rt.SceneObject.AddComponent<FriendMessageItemView>();
        UIKit.NewImage("Mark", rt, "friend_mark_clean", new Vector2(-RowWidth / 2 + 64, 0), new Vector2(88, 88));
        row.content = UIKit.NewLabel("Content", rt, new Vector2(-20, 0), new Vector2(330, 100), "", 26, UIKit.Ink, TextAnchor.MiddleLeft).BestFit(16, 26);
        row.enterButton = UIKit.NewButton("EnterButton", rt, "button_teal", new Vector2(RowWidth / 2 - 80, 0), new Vector2(130, 64), Tr("TID_UI_FRIEND_VISIT"), 26, out _);
        return rt.SceneObject;
    }

    /// <summary>
    /// Builds all states of the tip dialog on top of each other. FriendTipDialog.SwitchDialogState
    /// shows one panel and the matching buttons, and until it has run everything is visible at
    /// once.
    /// </summary>
    public static SceneObject BuildTipDialog(Transform? parent)
    {
        var view = DialogTemplate.Create<FriendTipView>(FriendTipDialog.ResName, parent);
        var frame = DialogFrame.Build(view, TipSize, titleWidth: 360);
        view.mTipTitle = frame.Title;
        view.mCloseBtn = frame.Close;
        var body = frame.Body;
        // The four panels share this centre and size, which is why exactly one of them may be
        // active.
        var centre = new Vector2(0, 30);

        var text = UIKit.NewImage("TextTip", body, "friend_tip_panel", centre, new Vector2(520, 260));
        view.mTextTip = text.SceneObject;
        view.mContentText = UIKit.NewLabel("Content", text.Transform, Vector2.Zero, new Vector2(470, 220), "", 32, UIKit.Ink).BestFit(18, 32);

        var search = UIKit.NewImage("AddIdTip", body, "friend_tip_panel", centre, new Vector2(520, 260));
        view.mAddIdTip = search.SceneObject;
        UIKit.NewLabel("Hint", search.Transform, new Vector2(0, 70), new Vector2(460, 50), Tr("TID_UI_FRIEND_SEARCH"), 28, UIKit.InkSoft);
        var inputBg = UIKit.NewImage("InputBox", search.Transform, "friend_input", new Vector2(0, -20), new Vector2(440, 84));
        view.mPlayerIdInput = UIFactory.CreateInputField("PlayerId", inputBg.Transform, Vector2.Zero, new Vector2(420, 70), UIKit.Font, "ID", 34);
        // The field's own background is made transparent so that the friend_input picture behind
        // it shows. The line relies on CreateInputField putting an Image on the same node and
        // would throw without one.
        view.mPlayerIdInput.SceneObject.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0);
        view.mPlayerIdInput.CharacterLimit = 32;

        var card = UIKit.NewImage("FriendTip", body, "friend_tip_panel", centre, new Vector2(520, 260));
        view.mFriendTip = card.SceneObject;
        view.atlas = UIKit.GetSpriteArray("heads");
        view.mPortraitImage = UIKit.NewImage("Portrait", card.Transform, "head1", new Vector2(-160, 0), new Vector2(150, 150));
        view.mPlayerNameText = UIKit.NewLabel("Name", card.Transform, new Vector2(90, 36), new Vector2(300, 56), "", 32, UIKit.Ink, TextAnchor.MiddleLeft).BestFit(18, 32);
        view.mPlayerLevelText = UIKit.NewLabel("Level", card.Transform, new Vector2(90, -32), new Vector2(300, 50), "", 28, UIKit.InkSoft, TextAnchor.MiddleLeft).BestFit(16, 28);

        var progress = UIKit.Rect("DowResTip", body, centre, new Vector2(520, 260));
        view.mDowResTip = progress.SceneObject;
        view.mResProgressInput = UIFactory.CreateSlider("Progress", progress, new Vector2(0, 10), new Vector2(440, 36),
            new Color(0.88f, 0.8f, 0.7f, 1f), UIKit.Teal, new Color(0, 0, 0, 0));
        // The slider only displays progress; the player must not be able to drag it.
        view.mResProgressInput.Interactable = false;
        view.mResProgressText = UIKit.NewLabel("Percent", progress, new Vector2(0, -60), new Vector2(300, 56), "0%", 36, UIKit.Ink);

        // Gives -280 + 70 = -210. The left and right buttons belong together, and the centre
        // button lies across both, so it is an alternative to the pair.
        float bottom = -TipSize.Y / 2 + 70;
        view.mCancelLeftBtn = UIKit.NewButton("CancelLeftButton", body, "button_terracotta", new Vector2(-130, bottom), new Vector2(220, 88), Tr("TID_UI_FRIEND_CANCEL"), 34, out _);
        // Created without a caption because the label is needed as an object of its own: it is
        // hidden while the waiting animation, a child of the same button, takes its place.
        view.mOKBtn = UIKit.NewButton("OkButton", body, "button_teal", new Vector2(130, bottom), new Vector2(220, 88), "", 34, out var okLabel);
        UIKit.SetText(okLabel, Tr("TID_UI_FRIEND_OK"));
        view.okGo = okLabel.SceneObject;
        var waiting = UIKit.NewImage("Waiting", view.mOKBtn.Transform, "loading_tip_waiting", Vector2.Zero, new Vector2(56, 56));
        waiting.SceneObject.AddComponent<AutoSpin>().StartSpin(new Vector3(0, 0, -1), 240);
        view.loadingGo = waiting.SceneObject;
        view.mCancelCenterBtn = UIKit.NewButton("CancelCenterButton", body, "button_terracotta", new Vector2(0, bottom), new Vector2(240, 88), Tr("TID_UI_FRIEND_CANCEL"), 34, out _);
        return view.SceneObject;
    }

    /// <summary>
    /// Unlike the other dialogs this one has no frame and fills the screen. Creation order sets the
    /// layers from back to front: backdrop, room, dirt, clean effect, then the controls.
    /// </summary>
    public static SceneObject BuildRoomDialog(Transform? parent)
    {
        var view = DialogTemplate.Create<FriendRoomDialogView>(FriendRoomDialog.ResName, parent);
        var root = (RectTransform)view.Transform;
        var bg = UIKit.NewImage("Backdrop", root, "dim", Vector2.Zero, Vector2.Zero, new Color(1, 1, 1, 0));
        bg.RectTransform.StretchToParent();
        // The backdrop is tinted fully transparent but still takes touches, so taps that hit no
        // control do not reach what lies behind the dialog.
        bg.RaycastTarget = true;
        view.roomRoot = UIKit.Rect("RoomRoot", root, Vector2.Zero, Vector2.Zero);
        view.roomRoot.StretchToParent();

        // The dirt over the room: stains and falling dust in the level's material; the sparkle of a clean.
        var dirt = UIKit.Rect("Dirt", root, Vector2.Zero, Vector2.Zero);
        dirt.StretchToParent();
        view.bgGo = dirt.SceneObject;
        // Three strengths of dirt with rising opacity (0.75, 0.85, 1) and rising rate (3, 6, 10).
        // The view swaps them on the renderers built below, so those need no look of their own
        // yet.
        view.littleMat = new DirtMaterial { name = "little", sprite = UIKit.GetSprite("dirt_little"), color = new Color(1, 1, 1, 0.75f), rate = 3 };
        view.midMat = new DirtMaterial { name = "mid", sprite = UIKit.GetSprite("dirt_mid"), color = new Color(1, 1, 1, 0.85f), rate = 6 };
        view.largeMat = new DirtMaterial { name = "large", sprite = UIKit.GetSprite("dirt_large"), color = Color.White, rate = 10 };
        // Each entry is a position from the screen centre and a width. This layer has the five
        // large stains and the next one two smaller ones, so both can be controlled separately.
        view.bgPsr = Dirt(dirt, "DirtStains", new (Vector2, float)[] { (new(-190, 250), 230), (new(170, 60), 260), (new(-120, -200), 250), (new(210, -330), 200), (new(-230, -430), 180) });
        view.fxPsr = Dirt(dirt, "DirtDust", new (Vector2, float)[] { (new(40, 330), 150), (new(-20, -40), 170) });

        var fx = UIKit.Rect("CleanEffect", root, Vector2.Zero, Vector2.Zero);
        fx.StretchToParent();
        view.fxGo = fx.SceneObject;
        // Four fixed sparkles that turn slowly, in the opposite direction to the loading
        // animations. As children of the effect node they appear and vanish with the burst added
        // below.
        foreach (var (pos, size) in new (Vector2, float)[] { (new(-150, 200), 170), (new(150, 20), 210), (new(-60, -260), 190), (new(200, -380), 150) })
        {
            var s = UIKit.NewImage("Sparkle", fx, "clean_sparkle", pos, new Vector2(size, size));
            s.SceneObject.AddComponent<AutoSpin>().StartSpin(new Vector3(0, 0, 1), 60);
        }
        var burst = fx.SceneObject.AddComponent<ParticleEmitter>();
        burst.Sprite = UIKit.GetSprite("clean_sparkle");
        // With no looping and a rate of zero, the single burst entry is the only source of
        // particles: 24 at the very start, and nothing more until the emitter is played again.
        burst.Looping = false;
        burst.Duration = 1f;
        burst.RateOverTime = 0;
        burst.Bursts.Add((0f, 24));
        burst.StartSize = new Vector2(30, 70);
        burst.StartSpeed = new Vector2(150, 320);
        burst.Shape = EmissionShape.Circle;
        burst.ShapeRadius = 120;

        // With no panel to measure from, the controls are placed from the reference screen size.
        // The side buttons sit 60 units in from the edge, which leaves 18 units beside a button 84
        // wide.
        float top = Screen.ReferenceHeight / 2f;
        var band = UIKit.NewImage("HostBand", root, "panel_title", new Vector2(0, top - 110), new Vector2(420, 92));
        view.hostName = UIKit.NewLabel("HostName", band.Transform, new Vector2(0, 4), new Vector2(380, 70), "", 38, UIKit.White).BestFit(20, 38);
        view.backButton = UIKit.IconButton("BackButton", root, "icon_back", new Vector2(-Screen.ReferenceWidth / 2f + 60, top - 110), new Vector2(84, 84));
        float bottom = -top + 110;
        view.beforeButton = UIKit.IconButton("BeforeButton", root, "friend_arrow_left", new Vector2(-Screen.ReferenceWidth / 2f + 60, 0), new Vector2(84, 110));
        view.nextButton = UIKit.IconButton("NextButton", root, "friend_arrow_right", new Vector2(Screen.ReferenceWidth / 2f - 60, 0), new Vector2(84, 110));
        view.cleanButton = UIKit.NewButton("CleanButton", root, "button_gold", new Vector2(90, bottom), new Vector2(280, 100), Tr("TID_UI_FRIEND_CLEAN"), 36, out _);
        // A child of the clean button, hanging over its upper right corner, so it disappears
        // together with the button.
        var progress = UIKit.NewImage("CleanProgress", view.cleanButton.Transform, "count_badge", new Vector2(150, 40), new Vector2(96, 52));
        view.cleanProgressText = UIKit.NewLabel("Text", progress.Transform, Vector2.Zero, new Vector2(90, 46), "", 26, UIKit.White);
        view.addButton = UIKit.NewButton("AddButton", root, "button_teal", new Vector2(-200, bottom), new Vector2(200, 100), Tr("TID_UI_FRIEND_ADD"), 36, out _);
        return view.SceneObject;
    }

    /// <summary>
    /// Makes one dirt layer: fixed stain images plus a dust emitter that covers the reference
    /// screen, both reachable through the returned renderer. Stains are flattened to 0.8 of their
    /// width, so 230 becomes 230 by 184. The dirt_mid sprite is only a start value, and the emitter
    /// gets neither sprite nor rate here; a DirtMaterial carries those.
    /// </summary>
    private static DirtParticleRenderer Dirt(RectTransform parent, string name, (Vector2 pos, float size)[] stains)
    {
        var holder = UIKit.Rect(name, parent, Vector2.Zero, Vector2.Zero);
        holder.StretchToParent();
        var psr = holder.SceneObject.AddComponent<DirtParticleRenderer>();
        foreach (var (pos, size) in stains) psr.stains.Add(UIKit.NewImage("Stain", holder, "dirt_mid", pos, new Vector2(size, size * 0.8f)));
        var dust = holder.SceneObject.AddComponent<ParticleEmitter>();
        dust.Shape = EmissionShape.Box;
        dust.ShapeSize = new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight);
        dust.StartSize = new Vector2(16, 40);
        dust.StartSpeed = new Vector2(10, 40);
        dust.StartLifetime = new Vector2(2, 4);
        psr.emitter = dust;
        return psr;
    }
}
