/*
 * Builds object trees for five system dialogs by hand and hands the builders to the template
 * registry by name, so a dialog loaded by name gets its tree from here. Each builder fills the
 * public fields of a view, or of the busy layer itself, and the dialog classes work only through
 * those fields and the child names used by the clips. Captions start empty and click handlers
 * unset, because the dialogs' own Init, Setup or progress code supplies them. The builders share
 * no mutable state, so each call yields a separate tree.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// The templates of the shared system dialogs, built in code from the UI kit: the loading screen, the busy layer,
/// the scene-change cover, the message box and the rule dialog.
/// </summary>
public static class SystemDialogTemplates
{
    public const string LoadingName = "Dialogs/" + MainLoadingDialog.ResName;
    /// <summary>
    /// Takes no "Dialogs/" prefix because this ResName already contains it; ShowWaiting loads the
    /// layer by the same constant, so the two must stay equal.
    /// </summary>
    public const string WaitingLayerName = MainWaitingDialog.ResName;
    public const string CoverName = "Dialogs/" + WaitingDialog.ResName;
    public const string MessageName = "Dialogs/" + CommonMessageDialog.ResName;
    public const string RuleName = "Dialogs/" + CommonRuleDialog.ResName;

    /// <summary>Half a screen plus a little overlap, so the two halves of the cover meet without a seam.</summary>
    private const float CoverHalf = 660f;
    /// <summary>
    /// Seconds for either half to travel. It must stay below WaitingDialog.OpenCompleteDelay (1.1),
    /// or the covered callback would run while the halves are still moving.
    /// </summary>
    public const float CoverClipLength = 0.5f;

    public static void Register()
    {
        TemplateRegistry.Register(LoadingName, BuildLoading);
        TemplateRegistry.Register(WaitingLayerName, BuildWaitingLayer);
        TemplateRegistry.Register(CoverName, BuildCover);
        TemplateRegistry.Register(MessageName, BuildMessage);
        TemplateRegistry.Register(RuleName, BuildRule);
    }

    /// <summary>
    /// The progress parts hang under one group, so HideProgressControl can hide them together and
    /// leave the picture standing.
    /// </summary>
    public static SceneObject BuildLoading(Transform? parent)
    {
        var view = DialogTemplate.Create<LoadingView>(MainLoadingDialog.ResName, parent);
        var t = view.Transform;
        // MainLoadingDialog.FitBackground divides the screen size by 720 and 1280 to get its
        // scale, so a different size here would break the fit.
        view.bgImg = UIKit.NewImage("Bg", t, "loading_bg", Vector2.Zero, new Vector2(720, 1280));

        var group = UIKit.Rect("Loading", t, new Vector2(0, -470), new Vector2(560, 140));
        view.objLoading = group.SceneObject;
        // A dark plate under the bar and the percentage keeps them readable over the busy bottom of the picture.
        UIKit.NewImage("Plate", group, "panel_inner", new Vector2(0, 0), new Vector2(600, 150), new Color(0.1f, 0.33f, 0.31f, 0.88f));
        UIKit.NewImage("BarBack", group, "progress_back", new Vector2(0, -30), new Vector2(540, 40));
        // The fill is the flat middle of the gold bar between two round ends, so its ends never stretch.
        const float inner = 528, height = 28, cap = 14;
        // The three cuts split a 128 by 32 picture into 16, 96 and 16. The ends are drawn 14 by
        // 28, the same 1:2 proportion, so they stay round.
        var leftCap = UIKit.SubSprite("progress_fill_gold", new RectF(0, 0, 16, 32), "left");
        var mid = UIKit.SubSprite("progress_fill_gold", new RectF(16, 0, 96, 32), "mid");
        var rightCap = UIKit.SubSprite("progress_fill_gold", new RectF(112, 0, 16, 32), "right");
        var l = UIFactory.CreateImage("BarCapLeft", group, new Vector2(-inner / 2 + cap / 2, -30), new Vector2(cap, height), Color.White, leftCap);
        l.RaycastTarget = false;
        // Width is 528 - 2 * 14 = 500, spanning -250 to 250 between the caps. Progress changes
        // only FillAmount, so the rectangle keeps this width and ShowProgress can place the right
        // cap from it.
        var bar = UIFactory.CreateImage("Bar", group, new Vector2(0, -30), new Vector2(inner - 2 * cap, height), Color.White, mid);
        bar.RaycastTarget = false;
        bar.Type = Image.ImageType.Filled;
        bar.FillMethod = Image.FillMethods.Horizontal;
        bar.FillOrigin = Image.Origin.Left;
        bar.FillAmount = 0;
        view.progressBar = bar;
        var r = UIFactory.CreateImage("BarCapRight", group, new Vector2(-inner / 2 + cap, -30), new Vector2(cap, height), Color.White, rightCap);
        r.RaycastTarget = false;
        // With the pivot on its left edge, the cap's position is where the fill ends: x is -250 at
        // 0 %, 0 at 50 % and 250 at 100 %.
        r.RectTransform.Pivot = new Vector2(0, 0.5f);
        view.progressCap = r.RectTransform;
        view.progressText = UIKit.NewLabel("Percent", group, new Vector2(0, 28), new Vector2(300, 64), "0%", 46, UIKit.Cream);
        return view.SceneObject;
    }

    public static SceneObject BuildWaitingLayer(Transform? parent)
    {
        var root = SceneObject.CreateUI("Main_Waiting_Dialog", parent);
        root.RectTransform!.StretchToParent();
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        // ShowWaiting looks for this component on the loaded root and destroys the object when it
        // is missing, so it cannot move to a child.
        var layer = root.AddComponent<MainWaitingDialog>();
        var t = root.Transform;

        // Takes every touch while shown.
        var dim = UIKit.NewImage("Dim", t, "dim", Vector2.Zero, Vector2.Zero, new Color(0.2f, 0.12f, 0.08f, 0.35f));
        dim.RectTransform.StretchToParent();
        dim.RaycastTarget = true;

        var spinner = UIKit.NewImage("Spinner", t, "panel_inner", new Vector2(0, 40), new Vector2(168, 168), UIKit.Cream);
        var wheel = UIKit.Rect("Wheel", spinner.Transform, Vector2.Zero, new Vector2(120, 120));
        const int dots = 8;
        for (int i = 0; i < dots; i++)
        {
            // Starts at the top and steps clockwise by 45 degrees. Dot 2 has angle 0, so it sits
            // at (44, 0) with size 22.8 and alpha 0.8; dot 7 ends at size 14.8 and alpha 0.3.
            float a = MathF.PI / 2 - i * 2 * MathF.PI / dots;
            float size = 26 - i * 1.6f;
            var c = UIKit.Terracotta with { A = 1f - i * 0.1f };
            UIKit.NewImage("Dot" + i, wheel, "wheel_line_dot", new Vector2(MathF.Cos(a), MathF.Sin(a)) * 44, new Vector2(size, size), c);
        }
        var anim = spinner.SceneObject.AddComponent<KeyframeAnimation>();
        // The clip finds its target by the child name "Wheel". A full turn ends in the pose it
        // began with, so the loop shows no jump.
        var spin = new KeyframeClip("spin", 1f, ClipWrap.Loop).RotationZ("Wheel", (0, 0), (1f, -360));
        anim.AddClip(spin, makeDefault: true);
        anim.PlayAutomatically = true;
        anim.IgnoreTimeScale = true;
        // The whole spinner plate is the animation object, so showAnim false hides plate and wheel
        // while the dimming and the message remain.
        layer.anim = spinner.SceneObject;

        layer.message = UIKit.NewLabel("Message", t, new Vector2(0, -110), new Vector2(600, 90), "", 34, UIKit.Cream);
        layer.message.SceneObject.SetActive(false);
        layer.closeBtn = UIKit.IconButton("CloseBtn", t, "icon_close", new Vector2(300, 560), new Vector2(80, 80));
        // Setup shows the button on request, and StaleWatch shows it later if the layer stays up
        // too long.
        layer.closeBtn.SceneObject.SetActive(false);
        return root;
    }

    public static SceneObject BuildCover(Transform? parent)
    {
        var view = DialogTemplate.Create<WaitingView>(WaitingDialog.ResName, parent);
        var t = view.Transform;
        // Transparent, but it takes every touch while the screen changes beneath it.
        var block = UIFactory.CreateImage("Blocker", t, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0));
        block.RectTransform.StretchToParent();

        // off is 640 + 330 = 970, so the top half spans 640 to 1300, just outside a 1280-high
        // canvas. on is 320, so it spans -10 to 650 and the mirrored bottom half -650 to 10,
        // overlapping by 20.
        float off = 640 + CoverHalf / 2, on = CoverHalf / 2 - 10;
        var top = UIFactory.CreateImage("Top", t, new Vector2(0, off), new Vector2(720, CoverHalf), UIKit.Sand);
        top.RaycastTarget = false;
        UIFactory.CreateImage("Edge", top.Transform, new Vector2(0, -CoverHalf / 2 + 6), new Vector2(720, 12), UIKit.Terracotta).RaycastTarget = false;
        var bottom = UIFactory.CreateImage("Bottom", t, new Vector2(0, -off), new Vector2(720, CoverHalf), new Color(0.98f, 0.8f, 0.66f, 1f));
        bottom.RaycastTarget = false;
        UIFactory.CreateImage("Edge", bottom.Transform, new Vector2(0, CoverHalf / 2 - 6), new Vector2(720, 12), UIKit.Terracotta).RaycastTarget = false;

        // Relies on DialogTemplate.Create having put the animation on the view's object; without
        // one, the next line would throw.
        var anim = view.SceneObject.GetComponent<KeyframeAnimation>()!;
        // Clip names describe the cover's halves, not the dialog: WaitingDialog.Open plays
        // CloseClip to bring them together, and Close plays OpenClip to part them. Both clips
        // address the halves as "Top" and "Bottom".
        anim.AddClip(new KeyframeClip(WaitingDialog.CloseClip)
            .AnchoredPosition("Top", (0, new Vector2(0, off)), (CoverClipLength, new Vector2(0, on)))
            .AnchoredPosition("Bottom", (0, new Vector2(0, -off)), (CoverClipLength, new Vector2(0, -on))));
        anim.AddClip(new KeyframeClip(WaitingDialog.OpenClip)
            .AnchoredPosition("Top", (0, new Vector2(0, on)), (CoverClipLength, new Vector2(0, off)))
            .AnchoredPosition("Bottom", (0, new Vector2(0, -on)), (CoverClipLength, new Vector2(0, -off))));
        return view.SceneObject;
    }

    public static SceneObject BuildMessage(Transform? parent)
    {
        var view = DialogTemplate.Create<CommonMessageView>(CommonMessageDialog.ResName, parent);
        var frame = DialogFrame.Build(view, size: new Vector2(620, 560), titleWidth: 440);
        view.titleText = frame.Title;
        view.closeButon = frame.Close;
        var b = frame.Body;
        view.contentText = UIKit.NewLabel("Content", b, new Vector2(0, 40), new Vector2(530, 300), "", 38, UIKit.Ink).BestFit(22, 38);
        view.contentText.LineSpacing = 1.1f;
        // Measured up from the frame's lower edge: a height of 560 gives -280 + 90 = -190.
        // ShowButtons later rewrites only x, so this height holds for one button or two.
        float buttonY = -frame.Size.Y / 2 + 90;
        // At x 130 and -130, buttons 240 wide leave a gap of 20 between them.
        view.confirmButton = UIKit.NewButton("ConfirmButton", b, "button_teal", new Vector2(CommonMessageDialog.ButtonPairX, buttonY), new Vector2(240, 96), "", 40, out var ct);
        view.confirmText = ct;
        view.cancelButton = UIKit.NewButton("CancelButton", b, "button_terracotta", new Vector2(-CommonMessageDialog.ButtonPairX, buttonY), new Vector2(240, 96), "", 40, out var xt);
        view.cancelText = xt;
        return view.SceneObject;
    }

    public static SceneObject BuildRule(Transform? parent)
    {
        var view = DialogTemplate.Create<CommonRuleView>(CommonRuleDialog.ResName, parent);
        var frame = DialogFrame.Build(view, size: new Vector2(640, 860), titleWidth: 460);
        view.titleText = frame.Title;
        view.closeButton = frame.Close;
        var inner = UIKit.NewImage("Inner", frame.Body, "panel_inner", new Vector2(0, -20), frame.Size - new Vector2(80, 140), new Color(1f, 0.93f, 0.82f, 1f));
        var scroll = UIFactory.CreateScrollView("Scroll", inner.Transform, Vector2.Zero, inner.RectTransform.SizeDelta - new Vector2(20, 30), new Color(0, 0, 0, 0));
        var content = scroll.Content!;
        // The label must stay below the scroll view, since CommonRuleDialog.Init finds the
        // ScrollRect by searching upward from it.
        view.contentText = UIKit.NewLabel("Content", content, Vector2.Zero, Vector2.Zero, "", 30, UIKit.Ink, TextAnchor.UpperLeft);
        var rt = view.contentText.RectTransform;
        rt.StretchToParent();
        // The 12 units at top and bottom add up to the 24 that CommonRuleDialog.FitContent adds to
        // the text's height; change both together or the end of a long text loses its room.
        rt.OffsetMin = new Vector2(16, 12);
        rt.OffsetMax = new Vector2(-16, -12);
        view.contentText.VerticalOverflow = VerticalWrapMode.Overflow;
        view.contentText.LineSpacing = 1.15f;
        return view.SceneObject;
    }
}
