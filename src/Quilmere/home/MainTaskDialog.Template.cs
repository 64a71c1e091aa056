/*
 * Builds the task list's object tree in code and hands its parts to the view and row components
 * that drive them. Register ties Build to the dialog's path, and Build makes the touch block, the
 * sheet, the header and an empty list root. Rows are not part of that tree: Pool supplies them
 * from a BuildRow template. Positions are worked out from the reference screen size, with the
 * sheet's origin on the bottom edge, so that only the header shows before MainTaskDialog slides
 * the sheet up.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// The task list's templates: the sliding sheet (header band with title and close, the list under it, a clear
/// full-screen block behind) and the pooled row with its checkbox, text, pen line, price button and free marks.
/// </summary>
public static class MainTaskDialogTemplate
{
    public const string Path = "Dialogs/" + MainTaskDialog.ResName;
    public const string TitleId = "TID_UI_TASKS";
    public static readonly float SheetWidth = Screen.ReferenceWidth - 24;
    /// <summary>
    /// Rows are 40 narrower than the sheet, which leaves a margin of 20 on each side when they are
    /// centred.
    /// </summary>
    public static readonly Vector2 RowSize = new(Screen.ReferenceWidth - 64, 112);
    public const float PadingTop = 24;
    public const float PadingBottom = 48;
    public const float Space = 14;
    public const int PoolCount = 6;
    public const float PenLineLength = 0.45f;

    public static void Register() => TemplateRegistry.Register(Path, Build);

    /// <summary>The row pool's entry, its template built inactive under <paramref name="holder"/>.</summary>
    public static ReusableObjectManager.Reusable Pool(Transform holder) =>
        new() { type = RoomTaskItem.PoolType, initCount = PoolCount, template = BuildRow(holder).SceneObject };

    public static SceneObject Build(Transform? parent)
    {
        var view = DialogTemplate.Create<MainTaskDialogView>(MainTaskDialog.ResName, parent);
        var root = view.Transform;
        float halfH = Screen.ReferenceHeight / 2f;

        var block = UIKit.IconButton("TouchBlock", root, "dim", Vector2.Zero, Vector2.Zero);
        block.RectTransform.StretchToParent();
        ((Image)block.TargetGraphic!).Color = Color.Clear;
        // The block has to stay invisible, so it also gets no pressed or highlighted look.
        // MainTaskDialog makes a tap on it close the list.
        block.Transition = Selectable.TransitionMode.None;
        view.touchBlock = block;

        // The sheet's origin is the top of the list; the header band stands above it and peeks out at the start.
        var sheet = UIKit.Rect("RootTrans", root, new Vector2(0, -halfH), new Vector2(SheetWidth, 0));
        view.rootTrans = sheet;
        // The centre at -halfH + 40 and the extra 80 of height put the body's top 80 above the
        // sheet's origin, tucked behind the 115 high header, and its bottom a full screen height
        // below, so no gap opens under the list as the sheet rises.
        var body = UIKit.NewImage("Content", sheet, "task_sheet", new Vector2(0, -halfH + 40), new Vector2(SheetWidth, Screen.ReferenceHeight + 80));
        // Catches taps on the sheet, as the header does below; otherwise they would fall through
        // to the touch block and close the dialog.
        body.RaycastTarget = true;
        view.contentTrans = body.Transform;
        float headerH = MainTaskDialog.HeaderHeight;
        var header = UIKit.NewImage("Header", sheet, "task_header", new Vector2(0, headerH / 2), new Vector2(SheetWidth, headerH));
        header.RaycastTarget = true;
        var title = UIKit.NewLabel("Title", header.Transform, new Vector2(0, 4), new Vector2(SheetWidth - 200, 70),
            LocalizationManager.Instance?.Translate(TitleId) ?? TitleId, 46, UIKit.White).BestFit(28, 46);
        LocalizeLabel.GetOrCreate(title, TitleId);
        view.closeButton = UIKit.IconButton("CloseButton", header.Transform, "icon_close",
            new Vector2(SheetWidth / 2 - DialogFrame.CloseSize.X / 2 - 18, 4), DialogFrame.CloseSize);

        // Starts with no height at the sheet's origin; RoomTaskListView gets it as the root for
        // its rows, along with the paddings and spacing.
        var listRoot = UIKit.Rect("TaskList", sheet, Vector2.Zero, new Vector2(SheetWidth, 0));
        var list = listRoot.SceneObject.AddComponent<RoomTaskListView>();
        list.taskRoot = listRoot;
        list.padingTop = PadingTop;
        list.padingBottom = PadingBottom;
        list.space = Space;
        view.RoomTaskListView = list;
        return view.SceneObject;
    }

    public static RoomTaskItem BuildRow(Transform? parent)
    {
        var go = SceneObject.CreateUI("RoomTaskItem", parent);
        var rt = go.RectTransform!;
        rt.SizeDelta = RowSize;
        // With the pivot on the top edge, a row's position gives its top, and a change of height
        // extends it downwards.
        rt.Pivot = new Vector2(0.5f, 1);
        var item = go.AddComponent<RoomTaskItem>();
        float halfW = RowSize.X / 2;

        var anim = UIKit.Rect("AnimRoot", go.Transform, Vector2.Zero, Vector2.Zero);
        anim.StretchToParent();
        item.animRoot = anim;
        UIKit.NewImage("Bg", anim, "task_row", new Vector2(0, 0), RowSize).RectTransform.StretchToParent();
        var box = new Vector2(-halfW + 52, 0);
        item.offGo = UIKit.NewImage("Open", anim, "cell_empty", box, new Vector2(52, 52)).SceneObject;
        item.onGo = UIKit.NewImage("Done", anim, "task_tick", box, new Vector2(60, 60)).SceneObject;

        // The text starts 96 from the left, 14 past the 60 wide tick, and stops 210 before the
        // right edge, 25 short of the button, whose left side is 185 from that edge.
        float textLeft = -halfW + 96, textWidth = RowSize.X - 96 - 210;
        var text = UIKit.NewLabel("Des", anim, new Vector2(textLeft + textWidth / 2, 0), new Vector2(textWidth, RowSize.Y - 16),
            "", 34, UIKit.Ink, TextAnchor.MiddleLeft).BestFit(20, 34);
        item.desText = text;

        // The pen line grows from the text's left edge.
        var pen = UIKit.NewImage("PenLine", anim, "task_pen_line", new Vector2(textLeft, 0), new Vector2(textWidth - 10, 22));
        // The left pivot makes the ScaleX curve draw the line from left to right; a centred one
        // would grow it both ways.
        pen.RectTransform.Pivot = new Vector2(0, 0.5f);
        var penAnim = pen.SceneObject.AddComponent<KeyframeAnimation>();
        // The line must wait for its clip to be played by name, not draw itself as soon as a row
        // appears.
        penAnim.PlayAutomatically = false;
        penAnim.AddClip(new KeyframeClip(BaseTaskItem.PenLineClip)
            .Curve("", ClipProperty.ScaleX, (0f, 0f), (PenLineLength, 1f)));
        item.penLineRoot = pen.SceneObject;

        var button = UIKit.NewButton("DoTask", anim, "button_teal", new Vector2(halfW - 100, 0), new Vector2(170, 80), "", 36, out var label);
        // Keeps the price clear of the star, which covers about 19 to 71 of the button's 170
        // width.
        label.RectTransform.OffsetMin = new Vector2(70, 6);
        item.doTaskButton = button;
        item.coinNumText = label;
        item.starIconTrns = UIKit.NewImage("Star", button.Transform, "star", new Vector2(-40, 2), new Vector2(52, 52)).Transform;
        item.storyImage = UIKit.NewImage("Story", button.Transform, "task_mark_story", new Vector2(0, 2), new Vector2(64, 64)).SceneObject;
        item.giftImage = UIKit.NewImage("Gift", button.Transform, "task_mark_gift", new Vector2(0, 2), new Vector2(64, 64)).SceneObject;
        // Both marks sit in the middle of the button, over the place of the star and price, so a
        // fresh row starts with them hidden.
        item.storyImage.SetActive(false);
        item.giftImage.SetActive(false);
        return item;
    }
}
