/*
 * Builds the home screen and the room loading panel in code, in place of stored layouts. Register
 * ties each builder to its path and also registers the templates of the dialogs that belong to the
 * home screen, so it has to run before any of them is created. Build makes the objects from back
 * to front and stores them in the MainRoomView fields, which MainRoomDialog then wires and
 * updates. Names and child order matter here, because clips look up objects by name and later
 * siblings lie over earlier ones.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// The home screen's templates: the screen (room root, counters, level button, the buttons and side menu around the
/// room, the loading panel's place) and the loading panel "Temporary/Bg" shown while a room's art downloads.
/// </summary>
public static class HomeTemplates
{
    public const string Path = "Dialogs/" + MainRoomDialog.ResName;
    public const string CloseClip = "Ani-Main_Room_close";
    public const string LevelId = "TID_UI_LEVEL";
    public const string DownloadFailedId = "TID_UI_ROOM_DOWNLOAD_FAILED";
    public const string RetryId = "TID_UI_RETRY";
    public const string LoadingId = "TID_UI_ROOM_LOADING";
    public const float OpenLength = 0.3f;
    public static readonly Vector2 LevelButtonSize = new(320, 110);
    public static readonly Vector2 RoundButton = new(96, 96);
    public const float TopBarInset = 56;
    public const float BottomInset = 110;

    public static void Register()
    {
        TemplateRegistry.Register(Path, Build);
        TemplateRegistry.Register(MainRoomDialog.LoadingPanelName, BuildLoadingPanel);
        MainTaskDialogTemplate.Register();
        RoomChooserTemplates.Register();
        DecorateCompleteTemplate.Register();
    }

    public static SceneObject Build(Transform? parent)
    {
        var view = DialogTemplate.Create<MainRoomView>(MainRoomDialog.ResName, parent);
        var root = view.Transform;
        // Positions are measured from the centre of the parent, so the edges of the reference
        // screen lie at plus and minus these halves.
        float halfW = Screen.ReferenceWidth / 2f, halfH = Screen.ReferenceHeight / 2f;
        view.dialogRoot = view.SceneObject.RectTransform;

        var bg = UIKit.NewImage("Bg", root, "loading_bg", Vector2.Zero, Vector2.Zero, new Color(0.97f, 0.93f, 0.86f, 1));
        bg.RectTransform.StretchToParent();
        bg.RaycastTarget = true;
        // Not stretched like its neighbours: it is a bare anchor at the centre, and the dialog
        // scales it to fit the room and to zoom in for a story.
        view.roomRoot = UIKit.Rect("RoomRoot", root, Vector2.Zero, Vector2.Zero);
        var mask = UIKit.NewImage("RoomRootMask", root, "dim", Vector2.Zero, Vector2.Zero, Color.Clear);
        mask.RectTransform.StretchToParent();
        // The mask is fully clear but takes presses, so while it is active it keeps them from the
        // room beneath without changing the look.
        mask.RaycastTarget = true;
        view.roomRootMask = mask.SceneObject;
        mask.SceneObject.SetActive(false);
        var loading = UIKit.Rect("LoadingPanelRoot", root, Vector2.Zero, Vector2.Zero);
        loading.StretchToParent();
        view.loadingPanelRoot = loading;

        // Both screen clips fade this object by the name "UIRoot", so what sits under it fades as
        // one while the room behind stays visible.
        var ui = UIKit.Rect("UIRoot", root, Vector2.Zero, Vector2.Zero);
        ui.StretchToParent();
        view.uiRootGo = ui.SceneObject;
        // The open and close clips fade the buttons through it.
        ui.SceneObject.AddComponent<CanvasGroup>();

        // Top bar: the counters, the menu and the room chooser.
        var top = UIKit.Rect("UITop", ui, new Vector2(0, halfH - TopBarInset), new Vector2(Screen.ReferenceWidth, 100));
        view.moneyBg = UIKit.Rect("MoneyBg", top, Vector2.Zero, new Vector2(Screen.ReferenceWidth, 100));
        float counterW = HudCounterTemplate.Size.X;
        // The 60 is the menu button's centre and the 66 clears its half width of 48 with 18 to
        // spare, so the counter's left edge lies 126 from the screen edge. Half the counter's
        // width is added because positions are centres.
        HudCounterTemplate.BuildStars(top, new Vector2(-halfW + 60 + 66 + counterW / 2, 0));
        HudCounterTemplate.BuildCoins(top, new Vector2(halfW - counterW / 2 - 16, -0));
        // Same column as the stars, 84 lower, so it hangs below the middle of the bar.
        HudCounterTemplate.BuildDiamonds(top, new Vector2(-halfW + 60 + 66 + counterW / 2, -84));
        view.menuBtn = UIKit.IconButton("MenuButton", top, "icon_settings", new Vector2(-halfW + 60, 0), RoundButton);
        // The settings entry's dot: waiting mail or friend requests, recomputed on each tip event.
        var menuDot = UIKit.NewImage("RedPoint", view.menuBtn.Transform, "red_point", new Vector2(34, 34), new Vector2(28, 28)).SceneObject;
        // Starts hidden, so no dot shows before the tips view has worked out its state.
        menuDot.SetActive(false);
        view.menuBtn.SceneObject.AddComponent<SettingItemTipsView>().imageGo = menuDot;

        // Its centre is 256 below the top edge and it is 300 high, so it reaches down to 406. That
        // overlaps the room chooser button at 330, which is why the menu is moved to the front
        // further down.
        var menu = UIKit.NewImage("MenuRoot", ui, "panel_inner", new Vector2(-halfW + 60, halfH - TopBarInset - 200), new Vector2(110, 300));
        view.menuRoot = menu.SceneObject;
        view.settingButton = UIKit.IconButton("SettingButton", menu.Transform, "icon_settings", new Vector2(0, 95), RoundButton);
        view.mailButton = UIKit.IconButton("MailButton", menu.Transform, "icon_mail", new Vector2(0, 0), RoundButton);
        view.friendBtn = UIKit.IconButton("FriendButton", menu.Transform, "head1", new Vector2(0, -95), RoundButton);
        menu.SceneObject.SetActive(false);

        // Left column: room chooser, blueprint, daily challenge.
        float leftX = -halfW + 60;
        // The left column steps down by 110 (330, 440, 550, 660), which leaves a gap of 14 between
        // buttons 96 high.
        view.roomChangeButton = UIKit.IconButton("RoomChangeButton", ui, "house1", new Vector2(leftX, halfH - 330), RoundButton);
        view.newRoomEffect = UIKit.NewImage("NewRoomEffect", view.roomChangeButton.Transform, "red_point", new Vector2(34, 34), new Vector2(28, 28)).SceneObject;
        view.mRoomPrint = UIKit.IconButton("RoomPrintButton", ui, "panel_title", new Vector2(leftX, halfH - 440), RoundButton);
        view.DayChallengeButton = UIKit.IconButton("DayChallengeButton", ui, "star", new Vector2(leftX, halfH - 550), RoundButton);
        // MainRoomDialog.UpdateUI switches child 0 of this button as its calendar mark, so a child
        // placed before this one would be switched instead.
        UIKit.NewImage("Mark", view.DayChallengeButton.Transform, "red_point", new Vector2(34, 34), new Vector2(28, 28)).SceneObject.SetActive(false);

        // Sign-in gift box with its lid and red point.
        var boxButton = UIKit.IconButton("DailyRegisterBox", ui, "chest_closed", new Vector2(leftX, halfH - 660), RoundButton);
        view.animDailyRegister = boxButton.SceneObject.AddComponent<KeyframeAnimation>();
        // The idle pulse must not start by itself, since UpdateUI turns it on only when a sign-in
        // gift can be taken.
        view.animDailyRegister.PlayAutomatically = false;
        // An empty target name stands for the animated object itself. The scale ends at the 1 it
        // started from, so the loop has no jump.
        view.animDailyRegister.AddClip(new KeyframeClip(MainRoomDialog.BoxIdleClip, 1.2f, ClipWrap.Loop).Scale("", (0f, 1f), (0.6f, 1.08f), (1.2f, 1f)));
        view.animDailyRegister.AddClip(new KeyframeClip(MainRoomDialog.BoxHideClip).Alpha("", (0f, 1f), (0.2f, 0f)));
        view.animDailyRegister.AddClip(new KeyframeClip(MainRoomDialog.BoxShowClip).Alpha("", (0f, 0f), (0.2f, 1f)));
        view.tfDailyRegisterBox = boxButton.Transform;
        // The button's own picture, whose sprite UpdateUI swaps between the closed and the open
        // chest.
        view.mDailychallengeImage = boxButton.SceneObject.GetComponent<Image>();
        view.mDailychallengeNoReceivedSprite = UIKit.GetSprite("chest_closed");
        view.mDailychallengeReceivedSprite = UIKit.GetSprite("chest_open");
        view.mRedPointImage = UIKit.NewImage("RedPoint", boxButton.Transform, "red_point", new Vector2(34, 34), new Vector2(28, 28));

        // Hidden extras of the layout.
        view.dailychallengeButton = Hidden("DailyChallengeButton2", ui);
        view.buttonFacebookLike = Hidden("FacebookLikeButton", ui);
        view.buttonShare = Hidden("ShareButton", ui);

        // Bottom row: paint, level, task.
        float bottomY = -halfH + BottomInset;
        view.paintButton = UIKit.IconButton("PaintButton", ui, "room_icon_paint", new Vector2(-halfW + 90, bottomY), new Vector2(120, 120));
        view.paintBackButton = UIKit.IconButton("PaintBackButton", ui, "icon_back", new Vector2(-halfW + 90, bottomY), new Vector2(120, 120));
        // Shares its place with the paint button, so only one of the two should be active at a
        // time.
        view.paintBackButton.SceneObject.SetActive(false);
        // The label is built empty; UpdateUI writes the level into it.
        view.levelButton = UIKit.NewButton("LevelButton", ui, "button_teal", new Vector2(0, bottomY), LevelButtonSize, "", 44, out var levelLabel);
        view.levelText = levelLabel;
        view.taskButton = UIKit.IconButton("TaskButton", ui, "task_button_story", new Vector2(halfW - 90, bottomY), new Vector2(120, 120));
        view.taskButton.SceneObject.AddComponent<DoTaskButtonView>();
        view.taskButtonRedPoint = UIKit.NewImage("RedPoint", view.taskButton.Transform, "red_point", new Vector2(44, 44), new Vector2(32, 32)).SceneObject;
        view.taskButtonRedPoint.SetActive(false);
        // The slot stays put and the button moves inside it. At the dialog's hidden offset of 180
        // the button's centre is 120 past the right edge, so with a half width of 48 it is wholly
        // off screen.
        var rvSlot = UIKit.Rect("RvSlot", ui, new Vector2(halfW - 60, bottomY + 170), RoundButton);
        view.rvButton = UIKit.IconButton("RvButton", rvSlot, "chest_closed", Vector2.Zero, RoundButton);
        // The open menu lies over the left column.
        menu.Transform.SetAsLastSibling();

        RenovationProgressTemplate.AddTo(view, ui);

        // Added to the root after UIRoot, so when active it lies over the buttons as well.
        var select = UIKit.Rect("SelectMask", root, Vector2.Zero, Vector2.Zero);
        select.StretchToParent();
        view.selectMask = select.SceneObject;
        select.SceneObject.SetActive(false);

        var anim = view.SceneObject.GetComponent<KeyframeAnimation>()!;
        anim.AddClip(new KeyframeClip(MainRoomDialog.OpenClip).Alpha("UIRoot", (0, 0f), (OpenLength, 1f)));
        // Closing runs the opening fade backwards over the same 0.3 s.
        anim.AddClip(new KeyframeClip(CloseClip).Alpha("UIRoot", (0, 1f), (OpenLength, 0f)));
        SelectPanelTemplate.Build(view);
        return view.SceneObject;
    }

    /// <summary>
    /// Builds the panel with its bar empty and the failure message and retry button hidden;
    /// RoomLoadingView gets the three parts it has to change.
    /// </summary>
    public static SceneObject BuildLoadingPanel(Transform? parent)
    {
        var go = SceneObject.CreateUI("Bg", parent);
        go.RectTransform!.StretchToParent();
        var view = go.AddComponent<RoomLoadingView>();
        var back = UIKit.NewImage("Back", go.Transform, "loading_bg", Vector2.Zero, Vector2.Zero);
        back.RectTransform.StretchToParent();
        // The backdrop lets presses through, so it does not block what lies behind the panel.
        back.RaycastTarget = false;
        UIKit.NewLabel("Title", go.Transform, new Vector2(0, -300), new Vector2(600, 60), Tr(LoadingId), 36, UIKit.Ink);
        UIKit.NewImage("BarBack", go.Transform, "progress_back", new Vector2(0, -370), new Vector2(480, 36));
        // 8 smaller than the bar's back in both directions, which leaves a rim of 4 all round.
        var fill = UIKit.NewImage("Progress", go.Transform, "progress_fill", new Vector2(0, -370), new Vector2(472, 28));
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethods.Horizontal;
        fill.FillOrigin = 0;
        fill.FillAmount = 0;
        view.progress = fill;
        view.message = UIKit.NewLabel("Message", go.Transform, new Vector2(0, -440), new Vector2(620, 90), Tr(DownloadFailedId), 30, UIKit.Terracotta);
        view.message.SceneObject.SetActive(false);
        view.retryButton = UIKit.NewButton("RetryButton", go.Transform, "button_teal", new Vector2(0, -540), new Vector2(240, 90), Tr(RetryId), 36, out var retryLabel);
        UIKit.SetText(retryLabel, Tr(RetryId));
        view.retryButton.SceneObject.SetActive(false);
        return go;
    }

    /// <summary>
    /// Makes a button that exists for the view's fields but starts inactive; its picture and place
    /// do not matter while it is hidden.
    /// </summary>
    private static Button Hidden(string name, Transform parent)
    {
        var b = UIKit.IconButton(name, parent, "star", Vector2.Zero, RoundButton);
        b.SceneObject.SetActive(false);
        return b;
    }

    /// <summary>
    /// Falls back to the text id when there is no localization manager or no translation, so a
    /// label is never null.
    /// </summary>
    private static string Tr(string id) => LocalizationManager.Instance?.Translate(id) ?? id;
}
