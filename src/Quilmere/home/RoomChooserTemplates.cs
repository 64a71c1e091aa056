/*
 * Builds in code the object trees of three dialogs: the room chooser, the next-room page and the
 * blueprint page. Register enters the three dialog builders in TemplateRegistry. A builder creates
 * the view, adds its parts and stores them in the view's fields, through which the dialog class
 * reaches them. Clip and card names come from the dialog classes, so both sides use the same
 * strings. Parts that wait for their moment are built inactive, and the animations do not start by
 * themselves. BuildChooser also calls BuildCard for the card that the carousel repeats.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// Templates of the room chooser (carousel, arrows, dots and the "RoomPanel" card), the next-room page and the
/// blueprint page, with their key-frame clips.
/// </summary>
public static class RoomChooserTemplates
{
    /// <summary>
    /// A card takes the full reference width of the carousel, though the frame drawn in it is only
    /// 560 wide. BuildChooser uses this width for the scroll view and for DefaultItemSize, so the
    /// two agree.
    /// </summary>
    public static readonly Vector2 CardSize = new(Screen.ReferenceWidth, 880);
    public static readonly Vector2 FrameSize = new(560, 660);
    public static readonly Vector2 IconSize = new(480, 480);
    public static readonly Vector2 ArrowSize = new(96, 96);
    public static readonly Vector2 PageSize = new(620, 900);
    public const float CarouselY = 80;
    /// <summary>
    /// Length in seconds of both blueprint clips; RoomBluePrintDialog gets it back through
    /// GetLength to time its drawing and its pop.
    /// </summary>
    public const float ManuscriptOpenLength = 0.6f;
    /// <summary>
    /// Length of the fold alone; the page close clip lasts twice this, 2 seconds, to leave time for
    /// the fade.
    /// </summary>
    public const float ManuscriptCloseLength = 1f;

    /// <summary>
    /// Has to run before one of these dialogs is looked up. Each key ends in the ResName that the
    /// builder also gives to its view.
    /// </summary>
    public static void Register()
    {
        TemplateRegistry.Register("Dialogs/" + RoomChangeDialog.ResName, BuildChooser);
        TemplateRegistry.Register("Dialogs/" + ChooseNextRoomDialog.ResName, BuildNextRoom);
        TemplateRegistry.Register("Dialogs/" + RoomBluePrintDialog.ResName, BuildBluePrint);
    }

    /// <summary>
    /// Gives the id itself when there is no LocalizationManager or it returns null, so a label
    /// still gets some text.
    /// </summary>
    private static string Tr(string id) => LocalizationManager.Instance?.Translate(id) ?? id;

    public static SceneObject BuildChooser(Transform? parent)
    {
        var view = DialogTemplate.Create<RoomChangeDialogView>(RoomChangeDialog.ResName, parent);
        var root = view.Transform;
        float halfW = Screen.ReferenceWidth / 2f, halfH = Screen.ReferenceHeight / 2f;

        var scroll = UIFactory.CreateScrollView("RoomList", root, new Vector2(0, CarouselY), CardSize, Color.Clear, vertical: false);
        scroll.Inertia = true;
        var list = scroll.SceneObject.AddComponent<LoopListView>();
        list.IsVertical = false;
        list.ScrollRect = scroll;
        list.DefaultItemSize = CardSize.X;
        var card = BuildCard(root);
        // OnGetRoomItemByIndex asks the list for a card by this name, so the name and the key in
        // AddTemplate have to stay the same constant.
        card.SceneObject.Name = RoomChangeDialog.CardTemplate;
        list.AddTemplate(RoomChangeDialog.CardTemplate, card.SceneObject);
        view.roomLoopListView = list;
        view.itemView = card;

        // 80 + 660 / 2 gives 410, which puts the name at 470, 60 above the frame. The dots sit 50
        // below the frame's lower edge, at 80 - 330 - 50 = -300.
        float frameTop = CarouselY + FrameSize.Y / 2;
        view.roomName = UIKit.NewLabel("RoomName", root, new Vector2(0, frameTop + 60), new Vector2(560, 70), "", 48, UIKit.White).BestFit(28, 48);
        // Half the screen less half the 96-wide arrow and a gap of 8, so the arrow's outer edge
        // stays 8 units inside the screen; the left arrow takes the mirrored value.
        float arrowX = halfW - ArrowSize.X / 2 - 8;
        view.leftBtn = ArrowButton("LeftButton", root, new Vector2(-arrowX, CarouselY), "room_arrow_left", out view.Lon, out view.Lof);
        view.rightBtn = ArrowButton("RightButton", root, new Vector2(arrowX, CarouselY), "room_arrow_right", out view.Ron, out view.Rof);

        var dots = UIKit.Rect("ProgressDots", root, new Vector2(0, CarouselY - FrameSize.Y / 2 - 50), new Vector2(480, 30));
        var dotPanel = dots.SceneObject.AddComponent<ProgressDotPanelView>();
        dotPanel.space = 14;
        dotPanel.width = 480;
        // The pattern for the panel's dots, handed over through item and switched off.
        // RoomChangeDialog passes the number of rooms to the panel's Init.
        var dot = UIKit.Rect("Dot", dots, Vector2.Zero, new Vector2(22, 22));
        var item = dot.SceneObject.AddComponent<ProgressDotItem>();
        // Empty and Full share one place and size. UpdateDialogUI switches only Full, so Empty
        // stays as the look of an unlit dot.
        item.empty = UIKit.NewImage("Empty", dot, "cell_empty", Vector2.Zero, new Vector2(22, 22));
        item.full = UIKit.NewImage("Full", dot, "red_point", Vector2.Zero, new Vector2(22, 22));
        dot.SceneObject.SetActive(false);
        dotPanel.item = item;
        view.progressPanel = dotPanel;

        view.enterButton = UIKit.NewButton("EnterButton", root, "button_teal", new Vector2(0, -halfH + 230), new Vector2(300, 100),
            Tr("TID_UI_ENTER"), 44, out var enterLabel);
        LocalizeLabel.GetOrCreate(enterLabel, "TID_UI_ENTER");
        view.closeButton = UIKit.IconButton("CloseButton", root, "icon_close", new Vector2(halfW - 60, halfH - 150), DialogFrame.CloseSize);
        return view.SceneObject;
    }

    /// <summary>
    /// Makes an arrow with two child pictures, of which SetArrow shows one, depending on whether a
    /// step that way is possible. The sprite argument is a stem: room_arrow_left leads to
    /// room_arrow_left_on and room_arrow_left_off.
    /// </summary>
    private static Button ArrowButton(string name, Transform parent, Vector2 position, string sprite, out Image? on, out Image? off)
    {
        var b = UIKit.IconButton(name, parent, sprite + "_on", position, ArrowSize);
        var face = (Image)b.TargetGraphic!;
        // The button's own picture is made clear but stays its target graphic; what the player
        // sees are the On and Off children.
        face.Color = Color.Clear;
        on = UIKit.NewImage("On", b.Transform, sprite + "_on", Vector2.Zero, ArrowSize);
        off = UIKit.NewImage("Off", b.Transform, sprite + "_off", Vector2.Zero, ArrowSize);
        off.SceneObject.SetActive(false);
        return b;
    }

    /// <summary>The card: frame, icon place, placeholder, lock, new tag and download bar in a fading panel.</summary>
    public static RoomItemView BuildCard(Transform? parent)
    {
        var go = SceneObject.CreateUI("RoomPanel", parent);
        go.RectTransform!.SizeDelta = CardSize;
        var card = go.AddComponent<RoomItemView>();
        // UpdateCardLook fades and scales this inner panel only. The outer object keeps CardSize,
        // so the spacing in the list does not change with the look.
        var panel = UIKit.Rect("PanelRoot", go.Transform, Vector2.Zero, FrameSize);
        card.panelRootObj = panel.SceneObject.AddComponent<CanvasGroup>();
        var frame = UIKit.IconButton("Frame", panel, "room_card_frame", Vector2.Zero, FrameSize);
        frame.Transition = Selectable.TransitionMode.None;
        card.btn = frame;
        var iconPos = new Vector2(0, 20);
        card.mNoResourceImage = UIKit.NewImage("NoResource", panel, "room_card_empty", iconPos, IconSize);
        var icons = UIKit.Rect("IconRoot", panel, iconPos, IconSize);
        card.iconRoot = icons.SceneObject;
        // Hangs on the card itself and not on the panel, so the panel's alpha and scale do not
        // touch it.
        var fallback = UIKit.NewImage("DefaultImage", go.Transform, "house1", Vector2.Zero, IconSize);
        fallback.SceneObject.SetActive(false);
        card.defaultImage = fallback.SceneObject;
        card.mLockImage = UIKit.NewImage("Lock", panel, "room_card_lock", iconPos, new Vector2(180, 180));
        card.newTag = UIKit.NewImage("NewTag", panel, "room_card_new", new Vector2(FrameSize.X / 2 - 80, FrameSize.Y / 2 - 40), new Vector2(120, 56)).SceneObject;
        card.newTag.SetActive(false);

        var download = UIKit.Rect("DownloadPanel", panel, new Vector2(0, -FrameSize.Y / 2 + 60), new Vector2(440, 40));
        card.downloadPanel = download.SceneObject;
        UIKit.NewImage("BarBack", download, "room_bar_back", Vector2.Zero, new Vector2(360, 36));
        // 352 by 28 on a back of 360 by 36 leaves a border of 4 on each side. The Filled type
        // shows the share given by FillAmount, from 0 to 1, and the bar starts empty.
        var fill = UIKit.NewImage("Bar", download, "room_bar_fill", Vector2.Zero, new Vector2(352, 28));
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethods.Horizontal;
        fill.FillOrigin = 0;
        fill.FillAmount = 0;
        card.downloadProgressBar = fill;
        card.downloadProgressText = UIKit.NewLabel("Percent", download, new Vector2(220, 0), new Vector2(100, 40), "0%", 28, UIKit.Ink);
        card.downloadPanel.SetActive(false);
        return card;
    }

    public static SceneObject BuildNextRoom(Transform? parent)
    {
        var view = DialogTemplate.Create<ChooseNextRoomView>(ChooseNextRoomDialog.ResName, parent);
        var root = view.Transform;
        float halfH = Screen.ReferenceHeight / 2f;

        var bg = UIKit.IconButton("ButtonBg", root, "dim", Vector2.Zero, Vector2.Zero);
        // The zero size given above does not matter, as the button is stretched over its parent
        // here.
        bg.RectTransform.StretchToParent();
        ((Image)bg.TargetGraphic!).Color = new Color(0, 0, 0, 0.35f);
        bg.Transition = Selectable.TransitionMode.None;
        view.buttonBg = bg;
        var blur = UIKit.NewImage("RoomBlurBg", root, "loading_bg", Vector2.Zero, Vector2.Zero, new Color(1, 1, 1, 0.9f));
        blur.RectTransform.StretchToParent();
        view.roomBlurBg = blur;


        // The first page; its first child (the paper) stays while the drawings come in.
        var page = UIKit.Rect("Root", root, Vector2.Zero, PageSize);
        view.tfRoot = page;
        UIKit.NewImage("Paper", page, "manuscript_page", Vector2.Zero, PageSize, new Color(1, 1, 1, 0.92f));
        var title = UIKit.NewImage("ImageTitle", page, "next_room_title", new Vector2(0, PageSize.Y / 2 - 90), new Vector2(520, 110));
        view.imageTitle = title;
        view.textTitle = UIKit.NewLabel("TextTitle", page, new Vector2(0, PageSize.Y / 2 - 86), new Vector2(480, 80), "", 46, UIKit.Ink).BestFit(26, 46);
        // A child of the title picture, unlike textTitle, so it moves and hides along with that
        // picture.
        view.textRoomName = UIKit.NewLabel("TextRoomName", title.Transform, new Vector2(0, 4), new Vector2(440, 70), "", 44, UIKit.White).BestFit(24, 44);
        var iconParent = UIKit.Rect("RoomIconParent", page, new Vector2(0, 40), IconSize);
        view.tfImageRoomParent = iconParent;
        view.defaultRoomIcon = UIKit.NewImage("DefaultRoomIcon", iconParent, "room_card_empty", Vector2.Zero, IconSize).SceneObject;
        view.defaultRoomIcon.SetActive(false);
        // Takes the same place and size as ButtonBack on the next line, so the dialog has to show
        // one of the two at a time.
        view.buttonGoNext = UIKit.NewButton("ButtonGoNext", page, "button_teal", new Vector2(0, -PageSize.Y / 2 + 110), new Vector2(300, 100), "", 44, out view.textGoNext);
        view.buttonBack = UIKit.NewButton("ButtonBack", page, "button_gold", new Vector2(0, -PageSize.Y / 2 + 110), new Vector2(300, 100), "", 44, out view.textBack);
        view.buttonClose = UIKit.IconButton("ButtonClose", page, "icon_close", new Vector2(PageSize.X / 2 - 50, PageSize.Y / 2 - 30), DialogFrame.CloseSize);

        // The drawings come in over the page.
        var group = UIKit.Rect("NextRoomGroup", root, Vector2.Zero, new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight));
        view.tfNextRoomGroup = group.SceneObject.AddComponent<CanvasGroup>();
        view.nextRoomSketch = UIKit.NewImage("Sketch", group, "loading_bg", Vector2.Zero, new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight));
        view.nextRoomColorDrawing = UIKit.NewImage("ColorDrawing", group, "loading_bg", Vector2.Zero, new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight));
        // Starts hidden, like the close tips and the manuscript further down; the dialog has to
        // activate each of them when its turn comes.
        group.SceneObject.SetActive(false);

        var tips = UIKit.Rect("CloseTips", root, new Vector2(0, -halfH + 120), new Vector2(620, 70));
        view.tfCloseTips = tips;
        view.textCloseTips = UIKit.NewLabel("TextCloseTips", tips, Vector2.Zero, new Vector2(620, 70), "", 36, UIKit.White).BestFit(20, 36);
        tips.SceneObject.SetActive(false);

        var maskRoot = UIKit.Rect("MaskParticles", root, new Vector2(0, 40), IconSize);
        // Emitter and animation must sit on the same object, because the clip's event looks the
        // emitter up there and starts it at time 0. PlayOnAwake is off so that nothing plays
        // before the clip.
        var particles = maskRoot.SceneObject.AddComponent<ParticleEmitter>();
        particles.Sprite = UIKit.GetSprite("next_room_sparkle");
        particles.PlayOnAwake = false;
        particles.Looping = false;
        particles.Shape = EmissionShape.Circle;
        // Half of 480 gives a radius of 240. The centre, 0 and 40, is that of the room icon, so
        // the circle just touches the sides of the icon area.
        particles.ShapeRadius = IconSize.X / 2;
        view.particleMask = particles;
        view.maskIconMat = new Material("mask_icon");
        var maskAnim = maskRoot.SceneObject.AddComponent<KeyframeAnimation>();
        maskAnim.PlayAutomatically = false;
        maskAnim.AddClip(new KeyframeClip(ChooseNextRoomDialog.MaskClip).Scale("", Ease.OutQuad, (0f, 1f), (1f, 1.4f))
            .Event(0f, a => a.SceneObject.GetComponent<ParticleEmitter>()?.Play()));
        view.maskAnimation = maskAnim;

        // Comes to about 0.66 of the reference width and, as 1.2633 times 0.8 is about 1.011,
        // about 0.99 of its height.
        var manuscript = UIKit.Rect("ManuscripRoot", root, Vector2.Zero, new Vector2(Screen.ReferenceWidth / 1.5186f, Screen.ReferenceHeight / 1.2633f / 0.8f));
        view.manuscripRoot = manuscript;
        var turning = UIKit.NewImage("Manuscrip", manuscript, "manuscript_page", Vector2.Zero, Vector2.Zero);
        turning.RectTransform.StretchToParent();
        view.manuscripRenderer = turning;
        // Its clip has two halves of one second: the width shrinks to 0.05 while the alpha stays
        // at 1, then the width holds while the alpha falls to 0. The repeated middle values keep
        // the two changes apart.
        var turn = turning.SceneObject.AddComponent<KeyframeAnimation>();
        turn.PlayAutomatically = false;
        // The page folds over from the right edge and slides away to the left.
        turn.AddClip(new KeyframeClip(ChooseNextRoomDialog.PageCloseClip, ManuscriptCloseLength * 2)
            .Curve("", ClipProperty.ScaleX, (0f, 1f), (ManuscriptCloseLength, 0.05f), (ManuscriptCloseLength * 2, 0.05f))
            .Curve("", ClipProperty.Alpha, (0f, 1f), (ManuscriptCloseLength, 1f), (ManuscriptCloseLength * 2, 0f)));
        view.manuscripAnimation = turn;
        manuscript.SceneObject.SetActive(false);
        return view.SceneObject;
    }

    public static SceneObject BuildBluePrint(Transform? parent)
    {
        var view = DialogTemplate.Create<RoomBluePrintView>(RoomBluePrintDialog.ResName, parent);
        var root = view.Transform;
        // Dims the whole screen and takes the tap that closes the page; OnPush attaches
        // OnMaskClick to it.
        var mask = UIKit.IconButton("MaskButton", root, "dim", Vector2.Zero, Vector2.Zero);
        mask.RectTransform.StretchToParent();
        ((Image)mask.TargetGraphic!).Color = new Color(0, 0, 0, 0.55f);
        mask.Transition = Selectable.TransitionMode.None;
        view.mMaskButton = mask;

        var page = UIKit.Rect("Bg", root, Vector2.Zero, PageSize);
        var anim = page.SceneObject.AddComponent<KeyframeAnimation>();
        // OnPush starts the open clip by name after hiding the overlay and the text, so nothing
        // may play before that.
        anim.PlayAutomatically = false;
        // Unfolds from a twentieth of the width in 0.6 seconds. The alpha is full at 0.18 seconds,
        // so the greater part of the unfolding is seen solid.
        anim.AddClip(new KeyframeClip(RoomBluePrintDialog.OpenClip, ManuscriptOpenLength)
            .Curve("", ClipProperty.ScaleX, (0f, 0.05f), (ManuscriptOpenLength, 1f))
            .Curve("", ClipProperty.Alpha, (0f, 0f), (ManuscriptOpenLength * 0.3f, 1f)));
        // Here the alpha falls over the whole 0.6 seconds and reaches 0 together with the
        // narrowest width. The dialog pops after this length, when the page can no longer be seen.
        anim.AddClip(new KeyframeClip(RoomBluePrintDialog.CloseClip, ManuscriptOpenLength)
            .Curve("", ClipProperty.ScaleX, (0f, 1f), (ManuscriptOpenLength, 0.05f))
            .Curve("", ClipProperty.Alpha, (0f, 1f), (ManuscriptOpenLength, 0f)));
        // Lets paper, frame and text fade as one, where separate alphas would let the parts show
        // through each other.
        page.SceneObject.AddComponent<CanvasGroup>();
        view.mBg = anim;
        // Shows the plain page until Load puts the room's drawing on it.
        view.mRender = UIKit.NewImage("Paper", page, "manuscript_page", Vector2.Zero, PageSize);
        // 620 by 900 less 80 by 200 gives 540 by 700. ShowDrawing takes the alpha of 0.25 as the
        // end of its fade; a higher value would hide more of the drawing on the paper.
        view.mImage = UIKit.NewImage("Frame", page, "manuscript_page", new Vector2(0, 30), PageSize - new Vector2(80, 200), new Color(1, 1, 1, 0.25f));
        view.mText = UIKit.NewLabel("Text", page, new Vector2(0, -PageSize.Y / 2 + 60), new Vector2(PageSize.X - 80, 60),
            Tr("TID_UI_BLUEPRINT"), 36, UIKit.Ink).BestFit(20, 36);
        LocalizeLabel.GetOrCreate(view.mText, "TID_UI_BLUEPRINT");
        return view.SceneObject;
    }
}
