/*
 * Maps template names to builder functions and supplies the helpers such builders use to assemble
 * UI object trees. Register stores a builder in one static table; Instantiate finds it, runs it,
 * makes sure the result hangs under the requested parent and turns a failure into a log entry and
 * null. A template must therefore be registered before it is instantiated. The factory half is
 * layered: Rect makes the bare object, CreateImage and CreateText add a graphic to it, and the
 * larger controls combine those and then wire the references between the parts.
 */
using System.Numerics;

namespace Quilmere.Engine;

/// <summary>
/// UI templates by resource name. A builder creates the object tree under a parent, adds the view holder and wires
/// its references; instantiating a name runs its builder. Names are compared after trimming and with "\" read as "/".
/// </summary>
public static class TemplateRegistry
{
    /// <summary>
    /// Keys are held in the form Key returns, so each access has to pass its name through Key
    /// first. Comparison is ordinal: "UI/Shop" and "ui/shop" are two templates.
    /// </summary>
    private static readonly Dictionary<string, Func<Transform?, SceneObject>> Builders = new(StringComparer.Ordinal);

    /// <summary>
    /// For example " UI\Shop " becomes "UI/Shop". Case and inner spaces are kept, and a null name
    /// throws here.
    /// </summary>
    private static string Key(string name) => name.Trim().Replace('\\', '/');

    public static void Register(string name, Func<Transform?, SceneObject> builder)
    {
        // Rejected at registration, because a null builder would otherwise only show up as a
        // logged exception when the template is instantiated.
        ArgumentNullException.ThrowIfNull(builder);
        // The indexer replaces an earlier builder of the same key silently, where Add would throw.
        Builders[Key(name)] = builder;
    }

    public static bool Unregister(string name) => Builders.Remove(Key(name));

    public static bool Contains(string name) => Builders.ContainsKey(Key(name));

    /// <summary>
    /// A live view of the normalised keys, not a snapshot: registering a new name while enumerating
    /// it makes the enumeration throw.
    /// </summary>
    public static IEnumerable<string> Names => Builders.Keys;

    public static void Clear() => Builders.Clear();

    /// <summary>Builds the template under <paramref name="parent"/>; a name with no builder logs a warning and gives nothing.</summary>
    public static SceneObject? Instantiate(string name, Transform? parent = null)
    {
        // A null name is looked up as an empty one, so it takes the not-found path instead of
        // throwing in Key.
        if (!Builders.TryGetValue(Key(name ?? ""), out var build))
        {
            Log.Warning($"template not found: \"{name}\"");
            return null;
        }
        try
        {
            var so = build(parent);
            // A builder is free to ignore its argument; the tree is attached here in that case,
            // and left alone when it already sits under the parent.
            if (parent != null && so.Transform.Parent != parent) so.Transform.SetParent(parent, false);
            return so;
        }
        catch (Exception e)
        {
            // Failures of the builder and of the reparenting both end here, so callers see null
            // rather than an exception and have to check for it.
            Log.Exception(e, $"template \"{name}\"");
            return null;
        }
    }

    /// <summary>Builds the template and gives its component of type T (nothing when it has none).</summary>
    public static T? Instantiate<T>(string name, Transform? parent = null) where T : class
    {
        // Null from this overload doesn't prove that nothing was built: a tree without a T has
        // still been created under the parent.
        var so = Instantiate(name, parent);
        return so?.GetComponent<T>();
    }
}

/// <summary>Small helpers that build common UI objects in code (templates, tools, tests).</summary>
public static class UIFactory
{
    /// <summary>A root canvas covering the reference canvas, with a raycaster.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, Transform? parent = null, bool overrideSorting = false)
    {
        var so = SceneObject.CreateUI(name, parent);
        var canvas = so.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        // A canvas with a parent gets this set whatever the argument says; the parameter only
        // matters for a root canvas.
        canvas.OverrideSorting = overrideSorting || parent != null;
        so.AddComponent<GraphicRaycaster>();
        // Only a root canvas gets a scaler; a nested one sits inside a hierarchy that is already
        // laid out.
        if (parent == null) so.AddComponent<CanvasScaler>();
        so.RectTransform!.StretchToParent();
        return canvas;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var so = SceneObject.CreateUI(name, parent);
        var rt = so.RectTransform!;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public static Image CreateImage(string name, Transform parent, Vector2 position, Vector2 size, Color color, Sprite? sprite = null)
    {
        var rt = Rect(name, parent, position, size);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }

    public static Text CreateText(string name, Transform parent, Vector2 position, Vector2 size, string text, int fontSize = 32,
        TextAnchor alignment = TextAnchor.MiddleCenter, Font? font = null, Color? color = null)
    {
        var rt = Rect(name, parent, position, size);
        var t = rt.SceneObject.AddComponent<Text>();
        // With no font given the label's own stays unset, so its Font getter falls back to
        // Text.DefaultFont at each read and follows later changes of it.
        if (font != null) t.Font = font;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Color = color ?? Color.Black;
        // Keeps the label from catching touches meant for the graphic behind it, such as a
        // button's image.
        t.RaycastTarget = false;
        t.text = text;
        return t;
    }

    public static Button CreateButton(string name, Transform parent, Vector2 position, Vector2 size, Color color, string? label = null, Font? font = null, int fontSize = 30)
    {
        var img = CreateImage(name, parent, position, size, color);
        var b = img.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        // Null means no caption object at all; an empty string still creates one that can be
        // filled later.
        if (label != null)
        {
            var t = CreateText("Text", img.Transform, Vector2.Zero, Vector2.Zero, label, fontSize, TextAnchor.MiddleCenter, font, Color.White);
            t.RectTransform.StretchToParent();
        }
        return b;
    }

    /// <summary>A horizontal slider: background, fill and a handle, values 0..1.</summary>
    public static Slider CreateSlider(string name, Transform parent, Vector2 position, Vector2 size, Color track, Color fill, Color handle)
    {
        var bg = CreateImage(name, parent, position, size, track);
        var slider = bg.SceneObject.AddComponent<Slider>();
        var fillImg = CreateImage("Fill", bg.Transform, Vector2.Zero, Vector2.Zero, fill);
        fillImg.RaycastTarget = false;
        var fr = fillImg.RectTransform;
        // Both x anchors at 0 with no extra size make a strip of zero width on the left edge,
        // while y anchors 0 to 1 keep it as tall as the track.
        fr.AnchorMin = new(0, 0); fr.AnchorMax = new(0, 1); fr.SizeDelta = Vector2.Zero; fr.Pivot = new(0, 0.5f);
        // A square 1.4 times the track's height: a track 20 high gets a 28 by 28 handle, standing
        // out 4 above and below.
        var h = CreateImage("Handle", bg.Transform, Vector2.Zero, new Vector2(size.Y * 1.4f, size.Y * 1.4f), handle);
        slider.FillRect = fr;
        slider.HandleRect = h.RectTransform;
        slider.TargetGraphic = h;
        // Comes after the fill and handle are assigned, since they are the parts to be brought in
        // line with the value.
        slider.UpdateVisuals();
        return slider;
    }

    public static Toggle CreateToggle(string name, Transform parent, Vector2 position, float size, Color box, Color check)
    {
        var bg = CreateImage(name, parent, position, new Vector2(size, size), box);
        var toggle = bg.SceneObject.AddComponent<Toggle>();
        // At 0.6 of the box, a size of 50 gives a mark of 30 with a margin of 10 on each side.
        var mark = CreateImage("Checkmark", bg.Transform, Vector2.Zero, new Vector2(size * 0.6f, size * 0.6f), check);
        mark.RaycastTarget = false;
        toggle.Graphic = mark;
        toggle.TargetGraphic = bg;
        // Set once the mark is wired, so the off state can apply to it, and without raising a
        // change notification during construction.
        toggle.SetIsOnWithoutNotify(false);
        return toggle;
    }

    public static InputField CreateInputField(string name, Transform parent, Vector2 position, Vector2 size, Font? font, string placeholder, int fontSize = 30)
    {
        var bg = CreateImage(name, parent, position, size, Color.White);
        var field = bg.SceneObject.AddComponent<InputField>();
        var ph = CreateText("Placeholder", bg.Transform, Vector2.Zero, Vector2.Zero, placeholder, fontSize, TextAnchor.MiddleLeft, font, Color.Gray);
        ph.RectTransform.StretchToParent();
        // The left inset of 12 must follow the stretch, which lays out the same rectangle. The
        // typed text below uses the same inset, so both start at the same x.
        ph.RectTransform.OffsetMin = new(12, 0);
        var t = CreateText("Text", bg.Transform, Vector2.Zero, Vector2.Zero, "", fontSize, TextAnchor.MiddleLeft, font, Color.Black);
        t.RectTransform.StretchToParent();
        t.RectTransform.OffsetMin = new(12, 0);
        // Child of the text, not of the background, so its position is relative to the inset text
        // rectangle. Its height follows the font: size 30 gives 33.
        var caret = CreateImage("Caret", t.Transform, Vector2.Zero, new Vector2(3, fontSize * 1.1f), new Color(0.15f, 0.15f, 0.15f));
        caret.RaycastTarget = false;
        caret.Enabled = false;
        field.TextComponent = t;
        field.Placeholder = ph;
        field.Caret = caret;
        field.TargetGraphic = bg;
        field.SetTextWithoutNotify("");
        return field;
    }

    /// <summary>A clipped scroll view: viewport with a mask and a content rectangle hanging from its top.</summary>
    public static ScrollRect CreateScrollView(string name, Transform parent, Vector2 position, Vector2 size, Color background, bool vertical = true)
    {
        var bg = CreateImage(name, parent, position, size, background);
        var scroll = bg.SceneObject.AddComponent<ScrollRect>();
        var viewport = Rect("Viewport", bg.Transform, Vector2.Zero, Vector2.Zero);
        viewport.StretchToParent();
        viewport.SceneObject.AddComponent<RectMask2D>();
        var content = Rect("Content", viewport, Vector2.Zero, size);
        // Pinned to the top edge and as wide as the viewport, so the x of SizeDelta is 0 and only
        // y is a real length. It starts at the view's own height; callers enlarge it to fit their
        // items. The horizontal case mirrors this from the left edge.
        if (vertical) { content.AnchorMin = new(0, 1); content.AnchorMax = new(1, 1); content.Pivot = new(0.5f, 1); content.SizeDelta = new(0, size.Y); }
        else { content.AnchorMin = new(0, 0); content.AnchorMax = new(0, 1); content.Pivot = new(0, 0.5f); content.SizeDelta = new(size.X, 0); }
        // Zeroed after the anchors and pivot are final, because the position is measured between
        // those two.
        content.AnchoredPosition = Vector2.Zero;
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Vertical = vertical;
        scroll.Horizontal = !vertical;
        return scroll;
    }
}
