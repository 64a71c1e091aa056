/*
 * Builds the object tree of the debug layer in code and hands its parts to the public fields of
 * CommonDebugLayer. Register ties Build to the template name that CommonDebugLayer.Load asks for.
 * Build makes the panel, the list with its row template, the corner button and the password panel
 * while the root is inactive, and activates it at the end. The grid constants are also read by the
 * layer when it fills rows.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// The debug layer's template: a small button in the top left corner and a panel with the information lines, the
/// frame rate and a scrolled grid of test buttons; an unused password panel.
/// </summary>
public static class CommonDebugLayerTemplate
{
    /// <summary>
    /// The layer divides by this to find rows: 7 entries make (7 + 2) / 3 = 3 rows, the last with
    /// one button shown.
    /// </summary>
    public const int Columns = 3;
    public const string RowTemplateName = "DebugButtonRow";
    public static readonly Vector2 Cell = new(224, 80);
    /// <summary>
    /// Half the grid's width to the left, 3 * 224 / 2 = 336, so the cell centres fall at -224, 0
    /// and 224. A change of Columns or of the cell width needs a new value here.
    /// </summary>
    public static readonly Vector2 GridTopLeft = new(-336, 0);
    public static readonly Vector2 PanelSize = new(700, 1180);
    public const string ButtonSprite = "debug_button";
    public const string PanelSprite = "debug_panel";
    public const string CellSprite = "debug_cell";

    public static void Register() => TemplateRegistry.Register(CommonDebugLayer.TemplateName, Build);

    public static SceneObject Build(Transform? parent)
    {
        var go = SceneObject.CreateUI("Common_Debug_Layer", parent);
        go.RectTransform!.StretchToParent();
        go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        // The layer's Awake fills the button list and attaches the click listeners from the fields
        // set below, so the object stays inactive until they are all assigned.
        go.SetActive(false);
        var layer = go.AddComponent<CommonDebugLayer>();
        layer.canvasGroup = go.AddComponent<CanvasGroup>();
        var root = go.Transform;

        var panel = UIKit.NewImage("Panel", root, PanelSprite, new Vector2(0, -40), PanelSize);
        panel.RaycastTarget = true;
        layer.panel = panel.SceneObject;
        var p = panel.Transform;
        layer.fpsLabel = UIKit.NewLabel("Fps", p, new Vector2(220, PanelSize.Y / 2 - 30), new Vector2(200, 44), "FPS: 0", 28, UIKit.White, TextAnchor.MiddleLeft);
        var info = UIKit.Rect("DebugInfo", p, new Vector2(0, PanelSize.Y / 2 - 250), new Vector2(PanelSize.X - 40, 400));
        layer.debugInfoRoot = info.SceneObject;
        layer.logLabel = UIKit.NewLabel("Log", info, Vector2.Zero, new Vector2(PanelSize.X - 40, 400), "", 20, UIKit.White, TextAnchor.UpperLeft);

        // Measured from the panel's centre this spans 140 down to -580, starting where the
        // information lines end and leaving 10 above the panel's lower edge.
        var scroll = UIFactory.CreateScrollView("Buttons", p, new Vector2(0, -PanelSize.Y / 2 + 370), new Vector2(PanelSize.X - 20, 720), new Color(1f, 1f, 1f, 0.06f));
        layer.buttonTemplate = UIFactory.CreateButton("ButtonTemplate", scroll.Content!, Vector2.Zero, Cell - new Vector2(10, 10), Color.White, "", UIKit.Font, 22);
        Face(layer.buttonTemplate, CellSprite);
        layer.buttonTemplate.GetComponentInChildren<Text>(true)?.BestFit(12, 22);
        // Only a pattern for clones; GetRow switches each clone on or off by whether it has an
        // entry.
        layer.buttonTemplate.SceneObject.SetActive(false);
        var row = UIKit.Rect(RowTemplateName, scroll.Content!, Vector2.Zero, new Vector2(PanelSize.X - 20, Cell.Y));
        row.AnchorMin = new Vector2(0, 1);
        row.AnchorMax = new Vector2(1, 1);
        row.Pivot = new Vector2(0.5f, 1);
        // With the anchors stretched across the parent, a width of 0 means exactly the parent's
        // width; the height stays one cell.
        row.SizeDelta = new Vector2(0, Cell.Y);
        var list = scroll.SceneObject.AddComponent<LoopListView>();
        list.ScrollRect = scroll;
        list.DefaultItemSize = Cell.Y;
        // GetRow asks for new rows by this same name. The row is registered empty and gets its
        // buttons on first use.
        list.AddTemplate(RowTemplateName, row.SceneObject);
        layer.buttonList = list;

        var corner = UIKit.Rect("Corner", root, Vector2.Zero, new Vector2(120, 120));
        corner.AnchorMin = corner.AnchorMax = new Vector2(0, 1);
        corner.AnchoredPosition = new Vector2(70, -45);
        layer.debugButton = UIFactory.CreateButton("DebugButton", corner, Vector2.Zero, new Vector2(112, 72), Color.White, "Debug", UIKit.Font, 26);
        Face(layer.debugButton, ButtonSprite);

        var input = UIKit.NewImage("PasswordPanel", root, PanelSprite, Vector2.Zero, new Vector2(600, 300));
        input.RaycastTarget = true;
        layer.inputRoot = input.SceneObject;
        layer.pwdInputField = UIFactory.CreateInputField("Password", input.Transform, new Vector2(0, 50), new Vector2(520, 70), UIKit.Font, "");
        layer.confirmButton = UIFactory.CreateButton("Confirm", input.Transform, new Vector2(-130, -80), new Vector2(200, 70), UIKit.Teal, "OK", UIKit.Font, 28);
        layer.cancelButton = UIFactory.CreateButton("Cancel", input.Transform, new Vector2(130, -80), new Vector2(200, 70), UIKit.Terracotta, "Cancel", UIKit.Font, 28);
        layer.inputRoot.SetActive(false);
        go.SetActive(true);
        return go;
    }

    // Puts a sliced kit picture on a plain-colour button (clones keep it).
    private static void Face(Button? button, string sprite)
    {
        if (button?.TargetGraphic is not Image image) return;
        image.Sprite = UIKit.GetSprite(sprite);
        // Slicing is chosen only for a sprite with a border; otherwise the image keeps its type.
        if (image.Sprite != null && image.Sprite.Border != Vector4.Zero) image.Type = Image.ImageType.Sliced;
    }
}
