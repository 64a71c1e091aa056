using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// The root UI template ("UIRoot"), built in code: the root canvas with the manager, the safe-area frame holding the
/// normal and overlay parents, the black mask, the touch blocker, the shades with their four clips, the curtain
/// canvas, the input module and the scene light.
/// </summary>
public static class UIRootTemplate
{
    public const string Name = "UIRoot";
    public static readonly Color ShadeColor = new(0.24f, 0.17f, 0.13f, 1f);

    /// <summary>Registers the root template under <see cref="Name"/>.</summary>
    public static void Register() => TemplateRegistry.Register(Name, Build);

    /// <summary>Builds the root with its manager wired (the manager wakes once its references are set).</summary>
    public static SceneObject Build(Transform? parent)
    {
        var root = SceneObject.CreateUI(Name, parent);
        root.SetActive(false);
        var manager = root.AddComponent<UIManager>();
        Populate(manager);
        root.SetActive(true);
        return root;
    }

    /// <summary>Creates the manager's tree under its object and sets its references.</summary>
    public static void Populate(UIManager m)
    {
        var host = m.SceneObject;
        Transform rootT;
        Canvas canvas;
        if (host.Transform is RectTransform && host.GetComponent<Canvas>() == null && host.Transform.Parent == null)
        {
            canvas = host.AddComponent<Canvas>();
            host.AddComponent<CanvasScaler>();
            host.AddComponent<GraphicRaycaster>();
            rootT = host.Transform;
        }
        else
        {
            // A manager made on a plain object (first use of Instance): its tree gets a root canvas of its own,
            // which goes with the manager.
            canvas = UIFactory.CreateCanvas("UIRootCanvas", 0);
            m.ownedRoot = canvas.SceneObject;
            rootT = canvas.Transform;
        }
        m.rootCanvas = canvas;

        var safe = SceneObject.CreateUI("SafeArea", rootT).RectTransform!;
        safe.StretchToParent();
        m.safeAreaTrans = safe;
        var content = SceneObject.CreateUI("Content", safe).RectTransform!;
        content.StretchToParent();
        m.contentTrans = content;
        var overlay = SceneObject.CreateUI("Overlay", safe).RectTransform!;
        overlay.StretchToParent();
        m.overlayTrans = overlay;

        // Black mask: a canvas with a full-screen image that fades; it never takes touches.
        var mask = UIFactory.CreateCanvas("BlackMask", 0, rootT, true);
        mask.SortingLayerID = canvas.SortingLayerID;
        var maskImage = UIFactory.CreateImage("Image", mask.Transform, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0));
        maskImage.RectTransform.StretchToParent();
        maskImage.RaycastTarget = false;
        mask.SceneObject.SetActive(false);
        m.blackMask = mask;

        // Touch blocker: a transparent full-screen button; its order moves with the stack.
        var blocker = UIFactory.CreateCanvas("TouchBlocker", -1, rootT, true);
        blocker.SortingLayerID = canvas.SortingLayerID;
        var blockerButton = UIFactory.CreateButton("Button", blocker.Transform, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0));
        blockerButton.RectTransform.StretchToParent();
        blockerButton.Transition = Selectable.TransitionMode.None;
        m.touchBlocker = blocker;

        var shades = UIFactory.CreateCanvas("Shades", UIManager.SHADES_ORDER, rootT, true);
        shades.SortingLayerID = canvas.SortingLayerID;
        shades.SceneObject.AddComponent<CanvasGroup>();
        var catcher = UIFactory.CreateImage("TouchCatcher", shades.Transform, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0));
        catcher.RectTransform.StretchToParent();
        m.shadesCanvas = shades;
        m.shadesOpenGo = Shade(shades.Transform, "ShadesOpen", "anim_Shades_open", open: true, fromTop: true);
        m.shadesCloseGo = Shade(shades.Transform, "ShadesClose", "anim_Shades_close", open: false, fromTop: true);
        m.shadesOpenGo2 = Shade(shades.Transform, "WindowShadesOpen", "anim_window-shades_open", open: true, fromTop: false);
        m.shadesCloseGo2 = Shade(shades.Transform, "WindowShadesClose", "anim_window-shades_close", open: false, fromTop: false);

        var curtain = UIFactory.CreateCanvas("Curtain", UIManager.CURTAIN_ORDER, rootT, true);
        curtain.SortingLayerID = canvas.SortingLayerID;
        curtain.SceneObject.AddComponent<CanvasGroup>();
        m.curtainCanvas = curtain;

        var events = SceneObject.CreateUI("EventSystem", rootT);
        m.eventSystem = events;
        m.InputModule = events.AddComponent<CustomInputModule>();
        m.light = SceneObject.CreateUI("Light", rootT).AddComponent<SceneLight>();
    }

    /// <summary>
    /// One shade transition: a full-screen panel that slides. Shades close from the top and open upwards; window
    /// shades close as two halves meeting in the middle and open sideways.
    /// </summary>
    private static SceneObject Shade(Transform parent, string name, string clipName, bool open, bool fromTop)
    {
        var go = SceneObject.CreateUI(name, parent);
        go.RectTransform!.StretchToParent();
        var anim = go.AddComponent<KeyframeAnimation>();
        anim.PlayAutomatically = false;
        var clip = new KeyframeClip(clipName);
        const float h = Screen.ReferenceHeight, w = Screen.ReferenceWidth, len = 0.5f;
        if (fromTop)
        {
            var panel = UIFactory.CreateImage("Panel", go.Transform, Vector2.Zero, new Vector2(w, h), ShadeColor);
            panel.RaycastTarget = false;
            var (a, b) = open ? (0f, h) : (h, 0f);
            clip.AnchoredPosition("Panel", (0, new Vector2(0, a)), (len, new Vector2(0, b)));
        }
        else
        {
            var left = UIFactory.CreateImage("Left", go.Transform, Vector2.Zero, new Vector2(w / 2, h), ShadeColor);
            var right = UIFactory.CreateImage("Right", go.Transform, Vector2.Zero, new Vector2(w / 2, h), ShadeColor);
            left.RaycastTarget = right.RaycastTarget = false;
            float shut = w / 4, away = w * 0.75f;
            var (a, b) = open ? (shut, away) : (away, shut);
            clip.AnchoredPosition("Left", (0, new Vector2(-a, 0)), (len, new Vector2(-b, 0)));
            clip.AnchoredPosition("Right", (0, new Vector2(a, 0)), (len, new Vector2(b, 0)));
        }
        anim.AddClip(clip);
        go.SetActive(false);
        return go;
    }
}

/// <summary>Helpers for dialog templates built in code: the dialog object, its view holder and its clips.</summary>
public static class DialogTemplate
{
    /// <summary>
    /// A full-screen dialog object under <paramref name="parent"/> with its canvas, hit tester, an animation
    /// component (clips added by the caller) and a view holder of type TView.
    /// </summary>
    public static TView Create<TView>(string name, Transform? parent) where TView : DialogViewBase, new()
    {
        var go = SceneObject.CreateUI(name, parent);
        go.RectTransform!.StretchToParent();
        go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        var anim = go.AddComponent<KeyframeAnimation>();
        anim.PlayAutomatically = false;
        return go.AddComponent<TView>();
    }

    /// <summary>Adds a pop-in clip (scale 0.6 to 1 on the path) and a pop-out clip (1 to 0.6) of the given lengths.</summary>
    public static void AddScaleClips(DialogViewBase view, string path, string openName, float openLength, string closeName, float closeLength)
    {
        var anim = view.SceneObject.GetComponent<KeyframeAnimation>() ?? view.SceneObject.AddComponent<KeyframeAnimation>();
        anim.PlayAutomatically = false;
        if (openLength > 0) anim.AddClip(new KeyframeClip(openName).Scale(path, Ease.OutBack, (0, 0.6f), (openLength, 1f)));
        if (closeLength > 0) anim.AddClip(new KeyframeClip(closeName).Scale(path, Ease.InSine, (0, 1f), (closeLength, 0.6f)));
    }
}
