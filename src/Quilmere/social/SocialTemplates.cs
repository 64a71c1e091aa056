/*
 * Builds the object trees of four social dialogs and of the portrait grid's row, in code, by name.
 * Register hands the builders to TemplateRegistry, so it must run before one of these templates is
 * asked for by name. Each dialog builder creates a view, lays the shared frame around it, adds
 * pictures, labels and buttons to the frame's body, and stores in the view's fields the parts that
 * dialog code needs later. The profile grid and its rows are built separately and agree only
 * through the shared size constants and the row's template name.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>The templates of the social-login result panel, the like dialog, the connect prompt and the profile dialog.</summary>
public static class SocialTemplates
{
    /// <summary>
    /// A dialog's size feeds both its frame and the positions inside it. Upper parts hang from the
    /// title band and the main button stands on the bottom edge, so a smaller height pushes the two
    /// groups together.
    /// </summary>
    public static readonly Vector2 ResultSize = new(600, 640);
    public static readonly Vector2 LikeSize = new(600, 620);
    public static readonly Vector2 ConnectSize = new(600, 560);
    public static readonly Vector2 ProfileSize = new(660, 1060);
    public static readonly Vector2 ButtonSize = new(260, 96);
    public static readonly Vector2 GridSize = new(600, 520);
    public const float CellSize = 132;
    /// <summary>
    /// Holds one 132 cell plus 14 of space between rows. The list's default item size and the built
    /// row's height both come from here and must stay equal, or rows would overlap or drift apart.
    /// </summary>
    public const float RowHeight = 146;

    /// <summary>
    /// Dialogs are keyed with the "Dialogs/" prefix, the grid row by its bare template name; a
    /// lookup must use the same form.
    /// </summary>
    public static void Register()
    {
        TemplateRegistry.Register("Dialogs/" + SocailLoginDialog.ResName, BuildResult);
        TemplateRegistry.Register("Dialogs/" + FacebookLikeDialog.ResName, BuildLike);
        TemplateRegistry.Register("Dialogs/" + ConnectSocailDialog.ResName, BuildConnect);
        TemplateRegistry.Register("Dialogs/" + PlayerPortraitDialoge.ResName, BuildProfile);
        TemplateRegistry.Register(PortraitGridListItem.TemplateName, BuildGridRow);
    }

    /// <summary>
    /// Falls back to the id itself when there is no localization manager or it returns null, so a
    /// label shows its key instead of failing. The text is fetched once, while the template is
    /// being built.
    /// </summary>
    private static string Tr(string id) => LocalizationManager.Instance?.Translate(id) ?? id;

    public static SceneObject BuildResult(Transform? parent)
    {
        var view = DialogTemplate.Create<SocialLoginView>(SocailLoginDialog.ResName, parent);
        var frame = DialogFrame.Build(view, ResultSize, titleWidth: 360);
        UIKit.SetText(frame.Title, "Facebook");
        // The frame's corner button is not part of this panel: it closes by its own buttons only.
        frame.Close.SceneObject.SetActive(false);
        var b = frame.Body;
        // Positions count from the panel's middle, so half the height (320) less the title band is
        // the band's lower edge. Content is placed downward by subtracting from it.
        float top = ResultSize.Y / 2 - DialogFrame.TitleBandHeight;

        var reward = UIKit.Rect("Reward", b, Vector2.Zero, ResultSize);
        UIKit.NewImage("Picture", reward, "social_reward", new Vector2(0, top - 130), new Vector2(180, 180));
        UIKit.NewLabel("Text", reward, new Vector2(0, top - 260), new Vector2(520, 60), Tr("TID_UI_FB_REWARD"), 36, UIKit.Ink).BestFit(20, 36);
        UIKit.NewImage("Coin", reward, "coin", new Vector2(-170, top - 340), new Vector2(64, 64));
        view.CoinNum = UIKit.NewLabel("CoinNum", reward, new Vector2(-70, top - 340), new Vector2(140, 56), "+0", 38, UIKit.Ink, TextAnchor.MiddleLeft);
        UIKit.NewImage("Diamond", reward, "diamond", new Vector2(60, top - 340), new Vector2(64, 64));
        view.diamondNum = UIKit.NewLabel("DiamondNum", reward, new Vector2(160, top - 340), new Vector2(140, 56), "+0", 38, UIKit.Ink, TextAnchor.MiddleLeft);
        view.collectButton = UIKit.NewButton("CollectButton", reward, "button_teal", new Vector2(0, -ResultSize.Y / 2 + 80), ButtonSize, Tr("TID_UI_CLAIM"), 40, out _);
        view.rewardGo = reward.SceneObject;

        view.connectedGo = Face(b, "Connected", "social_connected", Tr("TID_UI_FB_CONNECTED"), top);
        view.connectFailedGo = Face(b, "ConnectFailed", "social_failed", Tr("TID_UI_FB_CONNECT_FAILED"), top);
        // Sits on the body, outside the reward, connected and failed groups, so switching a group
        // leaves it alone. It has the same place as the collect button: y = -320 + 80 = -240.
        view.okButton = UIKit.NewButton("OkButton", b, "button_teal", new Vector2(0, -ResultSize.Y / 2 + 80), ButtonSize, Tr("TID_UI_OK"), 40, out _);
        return view.SceneObject;
    }

    /// <summary>
    /// Makes one outcome page as large as the panel and returns it hidden; the reward group, by
    /// contrast, is built visible.
    /// </summary>
    private static SceneObject Face(Transform parent, string name, string sprite, string text, float top)
    {
        var face = UIKit.Rect(name, parent, Vector2.Zero, ResultSize);
        UIKit.NewImage("Picture", face, sprite, new Vector2(0, top - 130), new Vector2(180, 180));
        UIKit.NewLabel("Text", face, new Vector2(0, top - 290), new Vector2(520, 110), text, 34, UIKit.Ink).BestFit(20, 34);
        face.SceneObject.SetActive(false);
        return face.SceneObject;
    }

    /// <summary>
    /// Description, reward and button caption start empty, and their labels are kept in the view to
    /// be filled in later.
    /// </summary>
    public static SceneObject BuildLike(Transform? parent)
    {
        var view = DialogTemplate.Create<FacebookLikeView>(FacebookLikeDialog.ResName, parent);
        var frame = DialogFrame.Build(view, LikeSize, titleWidth: 360);
        view.textTitle = frame.Title;
        view.buttonClose = frame.Close;
        var b = frame.Body;
        float top = LikeSize.Y / 2 - DialogFrame.TitleBandHeight;
        UIKit.NewImage("Badge", b, "icon_like", new Vector2(0, top - 110), new Vector2(150, 150));
        view.textDes = UIKit.NewLabel("Des", b, new Vector2(0, top - 250), new Vector2(520, 100), "", 34, UIKit.Ink).BestFit(20, 34);
        UIKit.NewImage("Coin", b, "coin", new Vector2(-50, top - 345), new Vector2(64, 64));
        view.textReward = UIKit.NewLabel("Reward", b, new Vector2(40, top - 345), new Vector2(120, 56), "", 38, UIKit.Ink, TextAnchor.MiddleLeft);
        view.buttonGo = UIKit.NewButton("GoButton", b, "button_facebook", new Vector2(0, -LikeSize.Y / 2 + 80), ButtonSize, "", 40, out var go);
        view.textButtonGo = go;
        return view.SceneObject;
    }

    public static SceneObject BuildConnect(Transform? parent)
    {
        var view = DialogTemplate.Create<ConnectSocailView>(ConnectSocailDialog.ResName, parent);
        var frame = DialogFrame.Build(view, ConnectSize, titleWidth: 440);
        view.title = frame.Title;
        view.closeButton = frame.Close;
        var b = frame.Body;
        float top = ConnectSize.Y / 2 - DialogFrame.TitleBandHeight;
        // The badge gets a rectangle of its own so that the view can switch the whole item through
        // one object.
        var fb = UIKit.Rect("FbItem", b, new Vector2(0, top - 100), new Vector2(520, 130));
        UIKit.NewImage("Badge", fb, "social_facebook", Vector2.Zero, new Vector2(120, 120));
        view.fbItem = fb.SceneObject;
        UIKit.NewLabel("Tip", b, new Vector2(0, top - 250), new Vector2(520, 110), Tr("TID_UI_FB_CONNECT_TIP"), 32, UIKit.Ink).BestFit(20, 32);
        view.connectButton = UIKit.NewButton("ConnectButton", b, "button_facebook", new Vector2(0, -ConnectSize.Y / 2 + 80), ButtonSize, "", 40, out _);
        return view.SceneObject;
    }

    public static SceneObject BuildProfile(Transform? parent)
    {
        var view = DialogTemplate.Create<PlayerPortraitView>(PlayerPortraitDialoge.ResName, parent);
        var frame = DialogFrame.Build(view, ProfileSize, titleWidth: 360);
        UIKit.SetText(frame.Title, Tr("TID_UI_PROFILE"));
        view.mCloseBtn = frame.Close;
        var b = frame.Body;
        float top = ProfileSize.Y / 2 - DialogFrame.TitleBandHeight;
        view.mAtlas = UIKit.GetSpriteArray("heads");

        view.mHeadPortraitImage = UIKit.NewImage("Portrait", b, "head1", new Vector2(0, top - 110), new Vector2(160, 160));
        var nameRow = UIKit.NewImage("NameRow", b, "panel_inner", new Vector2(0, top - 240), new Vector2(560, 84));
        UIKit.NewLabel("Caption", nameRow.Transform, new Vector2(-210, 0), new Vector2(120, 56), Tr("TID_UI_PROFILE_NAME"), 28, UIKit.InkSoft).BestFit(18, 28);
        view.mNameText = UIKit.NewLabel("Name", nameRow.Transform, new Vector2(20, 0), new Vector2(330, 60), "", 34, UIKit.Ink, TextAnchor.MiddleLeft).BestFit(18, 34);
        // Lies over the name label at the same centre and starts hidden, so only one of the two
        // shows at first. Its right edge, 20 + 170 = 190, stays clear of the edit button, which
        // begins at 212.
        view.mNameInputField = UIFactory.CreateInputField("NameInput", nameRow.Transform, new Vector2(20, 0), new Vector2(340, 64), UIKit.Font, "", 32);
        view.mNameInputField.SceneObject.SetActive(false);
        view.mEditBtn = UIKit.IconButton("EditButton", nameRow.Transform, "icon_edit", new Vector2(240, 0), new Vector2(56, 56));

        // The centre works out at top - 580 and the height at 540, so the panel runs from top -
        // 310 to top - 850. The name row ends at top - 282, which leaves 28 between them.
        var inner = UIKit.NewImage("GridPanel", b, "panel_inner", new Vector2(0, top - 300 - GridSize.Y / 2 - 20), GridSize + new Vector2(20, 20));
        var scroll = UIFactory.CreateScrollView("Grid", inner.Transform, Vector2.Zero, GridSize, new Color(0, 0, 0, 0));
        var list = scroll.SceneObject.AddComponent<LoopListView>();
        list.ScrollRect = scroll;
        // No padding between items, because RowHeight already includes the gap.
        list.ItemPadding = 0;
        list.PaddingStart = 6;
        list.DefaultItemSize = RowHeight;
        view.mLoopListView = list;

        view.mOKBtn = UIKit.NewButton("OkButton", b, "button_teal", new Vector2(0, -ProfileSize.Y / 2 + 70), ButtonSize, Tr("TID_UI_OK"), 40, out _);
        // Added last, once the view's fields are filled, so the component finds them set from the
        // start.
        view.SceneObject.AddComponent<PlayerPortraitDialoge>();
        return view.SceneObject;
    }

    public static SceneObject BuildGridRow(Transform? parent)
    {
        var go = SceneObject.CreateUI(PortraitGridListItem.TemplateName, parent);
        var rt = go.RectTransform!;
        rt.SizeDelta = new Vector2(GridSize.X, RowHeight);
        go.AddComponent<LoopListItem>();
        var row = go.AddComponent<PortraitGridListItem>();
        for (int i = 0; i < PlayerPortraitDialoge.CellsPerRow; i++)
        {
            // Centres the row on zero with a step of 132 + 12 = 144. With four cells, for example,
            // x would be -216, -72, 72 and 216. More cells per row must still fit the grid's width
            // of 600.
            float x = (i - (PlayerPortraitDialoge.CellsPerRow - 1) / 2f) * (CellSize + 12);
            var cellRt = UIKit.Rect("Cell" + i, rt, new Vector2(x, 0), new Vector2(CellSize, CellSize));
            var cell = cellRt.SceneObject.AddComponent<PortraitGridView>();
            var picture = UIKit.NewImage("Portrait", cellRt, "head1", Vector2.Zero, new Vector2(CellSize - 12, CellSize - 12));
            // The button sits on the picture itself, so the picture has to receive touches.
            picture.RaycastTarget = true;
            cell.mPortraitImage = picture;
            var button = picture.SceneObject.AddComponent<Button>();
            button.TargetGraphic = picture;
            cell.mOnCkickBtn = button;
            // Created after the picture and 6 wider on every side, so it frames the portrait; kept
            // as an object that can be switched on and off.
            cell.mActitvImage = UIKit.NewImage("Mark", cellRt, "portrait_mark", Vector2.Zero, new Vector2(CellSize, CellSize)).SceneObject;
            // Cells are added from left to right, so an index in this list is also the column.
            row.mPlayerPortraitViews.Add(cell);
        }
        return go;
    }
}
