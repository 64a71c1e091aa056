/*
 * Builds the tutorial's interface objects and pictures in code, so none of them needs an authored
 * scene. `Register` ties each template name to a builder, and the builders assemble objects and
 * store references to the parts in the view component's fields. The dialog's masks, areas, bubbles
 * and button start inactive, while the arrows are assembled inactive and switched on last. Sprites
 * come from `GuideArt`, which wraps library textures or rasterises the arrow and pointer from a
 * point-in-shape test.
 */
using System.Numerics;
using GameGuide;
using Quilmere.Engine;

/// <summary>
/// The templates of the tutorial: the guide dialog "GameGuideView", the click area "MaskButton" and the two arrows
/// "CatArrow" and "PointArrow", built in code.
/// </summary>
public static class GuideTemplates
{
    /// <summary>
    /// The registry key carries the "Dialogs/" prefix, while `BuildDialog` names the object with
    /// the bare dialog name.
    /// </summary>
    public const string DialogPath = "Dialogs/" + GameGuideManager.GuideDialogName;

    public static readonly Color MaskColor = new(0.05f, 0.03f, 0.02f, 0f);
    public static readonly Color BubbleText = new(0.30f, 0.20f, 0.14f, 1f);

    /// <summary>Registers the four templates.</summary>
    public static void Register()
    {
        TemplateRegistry.Register(DialogPath, BuildDialog);
        TemplateRegistry.Register(MutleMaskButton.MaskButtonTemplate, BuildMaskButton);
        TemplateRegistry.Register(MutleMaskButton.CatArrowTemplate, BuildCatArrow);
        TemplateRegistry.Register(MutleMaskButton.PointArrowTemplate, BuildPointArrow);
    }

    public static SceneObject BuildDialog(Transform? parent)
    {
        var view = DialogTemplate.Create<PuGameGuideView>(GameGuideManager.GuideDialogName, parent);
        view.openSound = "";
        view.closeSound = "";
        var root = view.Transform;

        // Creation order is sibling order: masks first, then click areas, bubbles and button.
        // Where siblings draw in order, later ones lie on top, so moving these blocks changes what
        // covers what.
        view.circleMaskBg = Mask<CircleGuidanceController>("CircleMaskBg", root, Shaders.HoleMaskCircle);
        view.RectMaskBg = Mask<RectGuidanceController>("RectMaskBg", root, Shaders.HoleMaskRect);

        var full = UIFactory.CreateImage("FullScreenMaskBg", root, Vector2.Zero, Vector2.Zero, MaskColor);
        full.RectTransform.StretchToParent();
        view.fullScreenMaskBg = full.SceneObject.AddComponent<FullGuidanceMask>();
        full.SceneObject.SetActive(false);

        var areas = SceneObject.CreateUI("MaskButtons", root);
        areas.RectTransform!.StretchToParent();
        // `SetInfos` clears every child of this object before it builds a step's areas and arrows,
        // so nothing permanent may be parented here.
        view.mutleMaskButtonManager = areas.AddComponent<MutleMaskButton>();
        areas.SetActive(false);

        view.roleDialoge = Bubble("RoleDialoge", root, new Vector2(600, 230), withRole: true);
        view.normalDialoge = Bubble("NormalDialoge", root, new Vector2(540, 190), withRole: false);

        var button = UIFactory.CreateButton("TureButton", root, new Vector2(0, -470), new Vector2(260, 96), Color.White, "");
        button.SceneObject.GetComponent<Image>()!.Sprite = GuideArt.Sliced("ui/button_gold.png", new Vector4(40, 34, 40, 40));
        button.SceneObject.GetComponent<Image>()!.Type = Image.ImageType.Sliced;
        // The button is created with an empty label, and this lookup relies on the factory having
        // made a `Text` child.
        var label = button.SceneObject.GetComponentInChildren<Text>(true)!;
        label.FontSize = 38;
        button.SceneObject.SetActive(false);
        view.tureButton = button;
        return view.SceneObject;
    }

    /// <summary>
    /// The mask stays idle after activation until `SetInfo` gives it a target and a material: its
    /// `FixedUpdate` returns early without them.
    /// </summary>
    private static T Mask<T>(string name, Transform root, string shader) where T : MaskGuidanceViewBase, new()
    {
        var img = UIFactory.CreateImage(name, root, Vector2.Zero, Vector2.Zero, MaskColor);
        img.RectTransform.StretchToParent();
        img.Material = Shaders.Create(shader);
        var c = img.SceneObject.AddComponent<T>();
        img.SceneObject.SetActive(false);
        return c;
    }

    /// <summary>
    /// The bubble's text is empty here and reachable through `view.text`. `withRole` adds the
    /// portrait and moves the text's left edge to make room for it.
    /// </summary>
    private static DialogeContontView Bubble(string name, Transform root, Vector2 size, bool withRole)
    {
        var rt = UIFactory.Rect(name, root, new Vector2(0, -250), size);
        var back = UIFactory.CreateImage("Back", rt, Vector2.Zero, Vector2.Zero, Color.White, GuideArt.Sliced("ui/panel.png", new Vector4(44, 44, 44, 44)));
        back.Type = Image.ImageType.Sliced;
        back.RectTransform.StretchToParent();
        // The panel takes no touches, so it cannot block a click area or mask beneath it.
        back.RaycastTarget = false;
        float textLeft = 36;
        if (withRole)
        {
            // With centred anchors, the 600x230 bubble puts the portrait's centre at (-280, 105).
            // Being 150 wide, it overhangs the left edge by 55 and covers 95 inside, so text
            // starting at 150 clears it by 55.
            var role = UIFactory.CreateImage("Role", rt, new Vector2(-size.X / 2 + 20, size.Y / 2 - 10), new Vector2(150, 150), Color.White, GuideArt.BuiltIn("ui/avatars/avatar1.png"));
            role.RaycastTarget = false;
            textLeft = 150;
        }
        var text = UIFactory.CreateText("Text", rt, Vector2.Zero, Vector2.Zero, "", 32, TextAnchor.MiddleLeft, null, BubbleText);
        text.RectTransform.StretchToParent();
        // Stretching comes first so that the offsets act as insets from the panel's edges. The
        // role bubble leaves 600 - 150 - 36 = 414 for a line of text, the plain one 540 - 36 - 36
        // = 468.
        text.RectTransform.OffsetMin = new Vector2(textLeft, 28);
        text.RectTransform.OffsetMax = new Vector2(-36, -28);
        var view = rt.SceneObject.AddComponent<DialogeContontView>();
        view.text = text;
        rt.SceneObject.SetActive(false);
        return view;
    }

    public static SceneObject BuildMaskButton(Transform? parent)
    {
        // Zero alpha keeps the area invisible while the image still gives it a rectangle to touch.
        // The 100x100 size lasts only until `Follow` has a target, whose size it then copies.
        var img = UIFactory.CreateImage(MutleMaskButton.MaskButtonTemplate, parent!, Vector2.Zero, new Vector2(100, 100), new Color(1, 1, 1, 0));
        var view = img.SceneObject.AddComponent<MaskButtonControllerView>();
        view.clickArea = img;
        return img.SceneObject;
    }

    public static SceneObject BuildCatArrow(Transform? parent)
    {
        var rt = UIFactory.Rect(MutleMaskButton.CatArrowTemplate, parent!, Vector2.Zero, new Vector2(120, 72));
        // Kept inactive until the fields below are set, so that components waking on activation
        // find `arrow` and `ring` filled in.
        rt.SceneObject.SetActive(false);
        var arrow = UIFactory.CreateImage("Arrow", rt, Vector2.Zero, new Vector2(120, 72), Color.White, GuideArt.Arrow());
        arrow.RaycastTarget = false;
        // Rocks about the arrow's tip, which touches the target side.
        arrow.RectTransform.Pivot = new Vector2(0f, 0.5f);
        // Moving the pivot to the left edge would shift the 120-wide image right by 60; this
        // offset puts it back over -60 to 60.
        arrow.RectTransform.AnchoredPosition = new Vector2(-60, 0);
        var ringGo = SceneObject.CreateUI("Ring", rt);
        var ring = ringGo.AddComponent<ParticleEmitter>();
        ring.PlayOnAwake = false;
        ring.Looping = false;
        ring.Duration = 0.4f;
        ring.RateOverTime = 0;
        // With no continuous rate and no looping, one play emits just this burst of 8 at time 0.
        // It does not start by itself.
        ring.Bursts.Add((0f, 8));
        ring.StartLifetime = new Vector2(0.4f, 0.6f);
        ring.StartSpeed = new Vector2(60, 110);
        ring.StartSize = new Vector2(14, 22);
        ring.Shape = EmissionShape.Circle;
        ring.ShapeRadius = 12;
        ring.Sprite = GuideArt.BuiltIn("ui/fly/fly_sparkle.png");
        var view = rt.SceneObject.AddComponent<ArrowControllerView>();
        view.arrow = arrow;
        view.ring = ring;
        rt.SceneObject.SetActive(true);
        return rt.SceneObject;
    }

    public static SceneObject BuildPointArrow(Transform? parent)
    {
        var rt = UIFactory.Rect(MutleMaskButton.PointArrowTemplate, parent!, Vector2.Zero, new Vector2(110, 110));
        rt.SceneObject.SetActive(false);
        var hand = UIFactory.CreateImage("Hand", rt, Vector2.Zero, new Vector2(110, 110), Color.White, GuideArt.Pointer());
        hand.RaycastTarget = false;
        var anim = rt.SceneObject.AddComponent<KeyframeAnimation>();
        anim.PlayAutomatically = false;
        // The clip finds its target by the child's name, so "Hand" must match the image created
        // above. First and last keys are equal, which lets the 0.9 s loop repeat without a jump.
        anim.AddClip(new KeyframeClip(PointArrowController.OpenClip, null, ClipWrap.Loop)
            .Scale("Hand", Ease.InOutSine, (0f, 1f), (0.45f, 0.82f), (0.9f, 1f))
            .Alpha("Hand", (0f, 1f), (0.45f, 0.75f), (0.9f, 1f)));
        var view = rt.SceneObject.AddComponent<PointArrowController>();
        view.anim = anim;
        view.visual = hand.SceneObject;
        rt.SceneObject.SetActive(true);
        return rt.SceneObject;
    }
}

/// <summary>The tutorial's small pictures: built-in sprites, and the arrow and pointer drawn once per run.</summary>
public static class GuideArt
{
    /// <summary>
    /// `Draw` uses this pair for every shape, so a change recolours the pointer as well as the
    /// arrow.
    /// </summary>
    public static readonly Color ArrowFill = new(0.98f, 0.62f, 0.22f, 1f);
    public static readonly Color ArrowEdge = new(0.55f, 0.27f, 0.10f, 1f);

    // Drawn once per engine run: their textures go with the run.
    private static readonly PerSession<Sprite> ArrowOfRun = new(DrawArrow);
    private static readonly PerSession<Sprite> PointerOfRun = new(DrawPointer);

    /// <summary>
    /// Returns null when the library yields no texture; otherwise each call wraps it in a new
    /// sprite named after the file, such as "avatar1".
    /// </summary>
    public static Sprite? BuiltIn(string path)
    {
        var tex = TextureLibrary.Acquire(path);
        return tex == null ? null : new Sprite(tex, null, default, Path.GetFileNameWithoutExtension(path));
    }

    public static Sprite? Sliced(string path, Vector4 border)
    {
        var tex = TextureLibrary.Acquire(path);
        return tex == null ? null : new Sprite(tex, null, border, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>An arrow pointing left (towards a target on its left), with a dark edge.</summary>
    public static Sprite Arrow() => ArrowOfRun.Value;

    private static Sprite DrawArrow()
    {
        const int w = 120, h = 72;
        // The tip is at (2, 36) and the outline is symmetric about y = 36, the middle of the
        // height.
        Vector2[] poly = [new(2, 36), new(50, 2), new(50, 22), new(118, 22), new(118, 50), new(50, 50), new(50, 70)];
        return Draw("guide_arrow", w, h, p => Inside(poly, p), 4f);
    }

    /// <summary>A tap marker: a ring around a dot.</summary>
    public static Sprite Pointer() => PointerOfRun.Value;

    private static Sprite DrawPointer()
    {
        const int s = 110;
        var c = new Vector2(s / 2f, s / 2f);
        return Draw("guide_pointer", s, s, p =>
        {
            // The dot has radius 20 and the ring spans 38 to 52 around centre 55, leaving 3 pixels
            // to the border. The 3-pixel edge on both sides of the ring leaves about 8 of fill.
            float d = Vector2.Distance(p, c);
            return d <= 20 || (d >= 38 && d <= 52);
        }, 3f);
    }

    // Pixels inside the shape get the fill; those within `edge` of its outside get the edge colour.
    private static Sprite Draw(string name, int w, int h, Func<Vector2, bool> inside, float edge)
    {
        // Four bytes per pixel, zeroed on allocation, so pixels skipped below stay transparent.
        var px = new byte[w * h * 4];
        Span<Vector2> probe = stackalloc Vector2[8];
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            // Eight directions, 45 degrees apart, each `edge` long.
            probe[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * edge;
        }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                if (!inside(p)) continue;
                bool core = true;
                // One probe outside the shape makes it an edge pixel. On the arrow's shaft, which
                // starts at y = 22, a pixel at 25.5 probes 21.5 and gets the edge colour; one at
                // 26.5 probes 22.5 and is filled.
                foreach (var d in probe)
                    if (!inside(p + d)) { core = false; break; }
                var col = core ? ArrowFill : ArrowEdge;
                // Rows are flipped: y = 0 lands in the buffer's last row, so for the arrow it goes
                // to row 71.
                int o = ((h - 1 - y) * w + x) * 4;
                px[o] = (byte)(col.R * 255);
                px[o + 1] = (byte)(col.G * 255);
                px[o + 2] = (byte)(col.B * 255);
                px[o + 3] = 255;
            }
        var tex = new Texture(name, w, h, px);
        return new Sprite(tex, null, default, name);
    }

    /// <summary>
    /// Even-odd test: counts the outline edges crossed by a ray going right from the point; an odd
    /// count means inside.
    /// </summary>
    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        // `j` trails `i` and starts at the last vertex, which includes the closing edge.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            // The first condition also skips horizontal edges, so the division never meets a zero
            // height. For (80.5, 36.5) in the arrow only the edge at x = 118 counts, giving
            // inside; (1, 36.5) also crosses the head's slope near x = 2.7, giving outside.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
