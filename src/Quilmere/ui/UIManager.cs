/*
 * Keeps two dialog stacks, creating each dialog from a template, tracking its opening and closing
 * state, and giving it a sorting order that also decides where the black mask and touch blocker
 * sit. A push adds the dialog to its list, runs the hooks, starts the show animation and sets the
 * orders; a pop removes it from the list first and finishes the work when the hide animation
 * reports back. The normal stack is renumbered from list positions after each push, pop or clear,
 * while overlay dialogs keep the order they were pushed with. Back key presses and blocker taps
 * both go to the top overlay dialog, or to the top normal dialog when there is no overlay. Dialog
 * hooks run guarded, so an exception in one is logged and the stack work carries on. The shades,
 * float layers and input freeze work apart from the stacks.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// The root of everything on screen: the normal and overlay stacks of dialogs with their sort orders, the black
/// mask under the top dialog, the touch blocker, the float layers, the shade transitions, the safe area, the back
/// key and the UI input freeze. Sits on the root UI canvas (the "UIRoot" template).
/// </summary>
public class UIManager : Singleton<UIManager>
{
    public const int SCENE_ORDER_BASE = 0;
    public const int ORDER_BASE_NORMAL = 100;
    /// <summary>
    /// The normal dialog at index i gets order (i + 1) * 100, so the first is at 100 and the second
    /// at 200. The gap leaves room for the mask 50 below a dialog and the blocker 1 above or below
    /// it.
    /// </summary>
    public const int ORDER_GAP = 100;
    public const int ORDER_RANGE = 20;
    public const int FLOAT_ORDER_DIALOG_TOP = 9999;
    /// <summary>
    /// Overlay dialogs start here, above the normal stack, and the caller's offset is added on top.
    /// ResetOrders does not renumber them.
    /// </summary>
    public const int ORDER_BASE_OVERLAY = 10000;
    public const int FLOAT_ORDER_PLOT_TOP = 10001;
    public const int FLOAT_ORDER_PROMPT_TOP = 10002;
    public const int FLOAT_ORDER_OVERLAY_TOP = 20000;
    public const int SHADES_ORDER = 24900;
    public const int CURTAIN_ORDER = 25000;
    public const int FLOAT_ORDER_ALL_UI_TOP = 30000;
    public const float ORIGIN_MASK_OPACITY = 0f;

    private const float MaskFadeDuration = 0.5f;

    // References set by the root template.
    public Transform? contentTrans;
    public Transform? overlayTrans;
    public SceneObject? uiCamera;
    public Canvas? blackMask;
    public Canvas? touchBlocker;
    public Canvas? rootCanvas;
    public Canvas? shadesCanvas;
    public SceneObject? shadesOpenGo;
    public SceneObject? shadesCloseGo;
    public SceneObject? shadesOpenGo2;
    public SceneObject? shadesCloseGo2;
    public SceneObject? eventSystem;
    public UIInputModule? InputModule;
    public SceneLight? light;
    public Canvas? curtainCanvas;
    /// <summary>The rectangle inset by the safe area (the manager's own when it has one).</summary>
    public RectTransform? safeAreaTrans;
    /// <summary>The root canvas built for a manager that was made without the root template.</summary>
    internal SceneObject? ownedRoot;

    private readonly List<GameDialogBase> dialogs = new();
    private readonly List<GameDialogBase> overlayDialogs = new();
    // Dialogs whose pop is still animating: the back key and mask taps wait for them, so one quick double press
    // does not close the dialog underneath as well.
    private readonly List<GameDialogBase> closingDialogs = new();
    /// <summary>
    /// The alpha the mask should fade to, not its current alpha. It must be set before ResetOrders,
    /// which starts the fade towards it.
    /// </summary>
    private float blackMaskOpacity;
    private float deviceBottomSafeAreaHeight;
    private float deviceTopSafeAreaHeight;
    private Image? blackMaskImage;
    private bool blackMaskVisible;
    /// <summary>
    /// Height lost to the top and bottom safe area insets, in canvas units. It is 0 until Start has
    /// run, so GetCanvasSize returns the full height before then.
    /// </summary>
    private float cutoff;

    public IReadOnlyList<GameDialogBase> Dialogs => dialogs;
    public IReadOnlyList<GameDialogBase> OverlayDialogs => overlayDialogs;
    public float BlackMaskOpacityTarget => blackMaskOpacity;
    public bool BlackMaskVisible => blackMaskVisible;
    public Image? BlackMaskImage => blackMaskImage;

    public float DeviceTopSafeAreaHeight => deviceTopSafeAreaHeight;
    public float DeviceBottomSafeAreaHeight => deviceBottomSafeAreaHeight;

    /// <summary>
    /// The tree has to exist before the mask image and blocker button are looked up, so Populate
    /// comes first. Shades and curtain start without catching touches, and the blocker starts at
    /// -1, the same value the stack formula gives for zero dialogs (0 * 100 - 1).
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        // Made by Instance rather than by the root template: build the tree here.
        if (contentTrans == null) UIRootTemplate.Populate(this);
        blackMaskImage = blackMask != null ? blackMask.SceneObject.GetComponentInChildren<Image>(true) : null;
        var blockerButton = touchBlocker != null ? touchBlocker.SceneObject.GetComponentInChildren<Button>(true) : null;
        blockerButton?.OnClick.AddListener(OnClickMask);
        if (curtainCanvas != null) { curtainCanvas.OverrideSorting = true; curtainCanvas.SortingOrder = CURTAIN_ORDER; }
        if (shadesCanvas != null) { shadesCanvas.OverrideSorting = true; shadesCanvas.SortingOrder = SHADES_ORDER; }
        SetCatchTouches(curtainCanvas, false);
        SetCatchTouches(shadesCanvas, false);
        SetBlockerOrder(-1);
    }

    /// <summary>
    /// Turns the safe area into insets. The bottom inset is y and the top inset is what remains
    /// above the area: with a height of 1920, y = 40 and h = 1800, they are 40 and 80. Multiplying
    /// by canvas width over screen width converts them to canvas units. Only vertical insets are
    /// applied; the horizontal offsets stay 0.
    /// </summary>
    protected override void Start()
    {
        base.Start();
        int screenW = Screen.ReferenceWidth, screenH = Screen.ReferenceHeight;
        var (x, y, w, h) = Screen.SafeArea;
        Log.Info(string.Format("Screen: {0}, {1}", screenW, screenH));
        Log.Info(string.Format("SafeArea: {0}, {1}, {2}, {3}", x, x + w, y, y + h));
        float scale = GetScreenSize().X / screenW;
        deviceBottomSafeAreaHeight = y;
        deviceTopSafeAreaHeight = screenH - (y + h);
        if (safeAreaTrans != null)
        {
            safeAreaTrans.OffsetMax = new Vector2(0, -scale * deviceTopSafeAreaHeight);
            safeAreaTrans.OffsetMin = new Vector2(0, scale * deviceBottomSafeAreaHeight);
        }
        cutoff += scale * deviceTopSafeAreaHeight + scale * deviceBottomSafeAreaHeight;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Only a root built for this manager is destroyed here; a manager that came from the root
        // template has no ownedRoot.
        if (EngineObject.IsAlive(ownedRoot)) EngineObject.Destroy(ownedRoot);
    }

    /// <summary>
    /// One back press goes to one dialog. If that dialog is opening, closing or has touch disabled,
    /// the press is dropped rather than passed to the dialog below.
    /// </summary>
    protected override void Update()
    {
        base.Update();
        if (!Input.BackPressed || AnyClosing()) return;
        var target = BackTarget();
        if (target == null || target.IsOpening || target.IsClosing || !target.IsTouchEnabled()) return;
        Guard(target.OnBackKey, target, nameof(GameDialogBase.OnBackKey));
    }

    private bool AnyClosing()
    {
        // Prunes dialogs that were destroyed before their hide callback arrived. Without this,
        // such an entry would hold back the back key and mask taps for good.
        closingDialogs.RemoveAll(d => !EngineObject.IsAlive(d) || d.SceneObject.IsDestroyPending);
        return closingDialogs.Count > 0;
    }

    /// <summary>
    /// The overlay stack wins whenever it has an entry, so a normal dialog receives back presses
    /// and mask taps only while no overlay is open.
    /// </summary>
    private GameDialogBase? BackTarget()
    {
        var overlay = GetOverlayTop();
        return overlay != null ? overlay : GetTop(0);
    }

    /// <summary>A tap on the touch blocker: a close request to the top dialog when it closes by the mask.</summary>
    public void OnClickMask()
    {
        var target = BackTarget();
        // A dialog still opening or already closing is not asked (a double tap would close what just opened).
        if (target == null || !target.CloseByMask || target.IsOpening || target.IsClosing || AnyClosing()) return;
        // A mask tap uses the same hook as the back key, so a dialog's OnBackKey decides what
        // closing means for both.
        Guard(target.OnBackKey, target, nameof(GameDialogBase.OnBackKey));
    }

    // ---- loading and the stacks ----

    public T? PushDialog<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>(string name, bool autoShow = true) where T : GameDialogBase => PushDialog(name, typeof(T), autoShow) as T;

    /// <summary>
    /// Returns null when the template is missing or the component can't be made, and in that case
    /// no event is sent and the stack is unchanged. DialogWillPush goes out before the dialog joins
    /// the list, so listeners still see the old top.
    /// </summary>
    public GameDialogBase? PushDialog(string name, [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type, bool autoShow = true)
    {
        Log.Info(string.Format("PushDialog: {0}", name));
        var dialog = LoadDialog(name, type, go => go.GetComponent(type) ?? go.AddComponent(type), contentTrans);
        if (dialog == null) return null;
        Send(UIEvents.DialogWillPush.Create(dialog.DialogName));
        AddToStack(dialogs, dialog);
        // Puts the blocker just above the new dialog while it opens: the second dialog will be at
        // 200 and the blocker is at 201, so taps can't reach it yet.
        SetBlockerOrder(dialogs.Count * ORDER_GAP + 1);
        dialog.IsOpening = true;
        // Runs when the show animation ends. The blocker drops to 1 below the top dialog (199 for
        // two dialogs), so the dialog takes its own taps and those outside it reach OnClickMask.
        // The count is read at this moment, not when the push began.
        void Opened()
        {
            dialog.IsOpening = false;
            SetBlockerOrder(dialogs.Count * ORDER_GAP - 1);
            Send(UIEvents.DialogPushFinish.Create(dialog.DialogName));
        }
        // Without autoShow no animation is started and the dialog counts as open at once; showing
        // it is left to the caller.
        if (autoShow) ShowGuarded(dialog, Opened);
        else Opened();
        // Must come before ResetOrders, which fades the mask to this value.
        blackMaskOpacity = dialog.BlackMaskOpacity;
        ResetOrders();
        return dialog;
    }

    public T? PushOverlayDialog<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>(string name, int orderOffset) where T : GameDialogBase => PushOverlayDialog(name, typeof(T), orderOffset) as T;

    /// <summary>
    /// Differs from PushDialog in that the blocker and the black mask are left where they are, and
    /// the order comes from the caller's offset instead of the stack position. Two overlays pushed
    /// with the same offset share one order.
    /// </summary>
    public GameDialogBase? PushOverlayDialog(string name, [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type, int orderOffset)
    {
        var dialog = LoadDialog(name, type, go => go.GetComponent(type) ?? go.AddComponent(type), overlayTrans);
        if (dialog == null) return null;
        Send(UIEvents.DialogWillPush.Create(dialog.DialogName));
        AddToStack(overlayDialogs, dialog);
        dialog.IsOpening = true;
        ShowGuarded(dialog, () =>
        {
            dialog.IsOpening = false;
            Send(UIEvents.DialogPushFinish.Create(dialog.DialogName));
        });
        if (rootCanvas != null) dialog.SetSortingLayer(rootCanvas.SortingLayerID);
        dialog.SortingOrder = ORDER_BASE_OVERLAY + orderOffset;
        return dialog;
    }

    // The component is made by the caller, whose annotated type argument keeps its constructor for the ahead-of-time
    // build: a behaviour's own private methods may not carry that annotation themselves.
    private GameDialogBase? LoadDialog(string name, Type type, Func<SceneObject, Component> component, Transform? parent)
    {
        string path = "Dialogs/" + name;
        if (!TemplateRegistry.Contains(path))
        {
            Log.Warning("Load" + name + "failed");
            return null;
        }
        var go = TemplateRegistry.Instantiate(path, parent);
        if (go == null)
        {
            Log.Warning("Dialog load " + name + " failed");
            return null;
        }
        GameDialogBase? dialog;
        try
        {
            dialog = component(go) as GameDialogBase;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Dialog load " + name);
            dialog = null;
        }
        if (dialog == null)
        {
            Log.Warning("Dialog load " + name + " failed");
            EngineObject.DestroyImmediate(go);
            return null;
        }
        dialog.DialogName = name;
        return dialog;
    }

    /// <summary>
    /// The dialog is added before the hooks run, so GetTop already returns it inside OnLoseTop and
    /// OnPush. The old top is told first, then the new one.
    /// </summary>
    private void AddToStack(List<GameDialogBase> list, GameDialogBase dialog)
    {
        var previous = list.Count > 0 ? list[^1] : null;
        list.Add(dialog);
        if (previous != null && previous != dialog) Guard(previous.OnLoseTop, previous, nameof(GameDialogBase.OnLoseTop));
        Guard(dialog.OnPush, dialog, nameof(GameDialogBase.OnPush));
    }

    /// <summary>
    /// OnPop runs while the dialog is still in the list, and OnBecomeTop runs after it has gone.
    /// The last entry gets OnBecomeTop even when the removed dialog was lower in the stack.
    /// </summary>
    private void RemoveFromStack(List<GameDialogBase> list, GameDialogBase dialog)
    {
        Guard(dialog.OnPop, dialog, nameof(GameDialogBase.OnPop));
        list.Remove(dialog);
        if (list.Count > 0)
        {
            var top = list[^1];
            Guard(top.OnBecomeTop, top, nameof(GameDialogBase.OnBecomeTop));
        }
    }

    /// <summary>Closes a dialog of either stack; the callback runs when its close is complete (at once for nothing to close).</summary>
    public void PopDialog(GameDialogBase? dialog, Action? callback = null)
    {
        // A second request for a dialog that is already closing runs its callback right away; it
        // does not wait for the first close to end.
        if (dialog == null || dialog.IsClosing)
        {
            callback?.Invoke();
            return;
        }
        if (dialogs.Contains(dialog))
        {
            // Set before the hooks run, so a PopDialog call for the same dialog from inside OnPop
            // returns early instead of removing it twice.
            dialog.IsClosing = true;
            closingDialogs.Add(dialog);
            RemoveFromStack(dialogs, dialog);
            Send(UIEvents.DialogWillPop.Create(dialog.DialogName));
            // The count has already dropped, so 101 puts the blocker 1 above the closing top
            // dialog: popping the second of two leaves 1, giving 201 over the dialog at 200. When
            // the close ends, the blocker moves to 99, under the one that remains.
            SetBlockerOrder(dialogs.Count * ORDER_GAP + 101);
            // A lone dialog has no mask, because its mask order would be 50, below the limit of
            // 100 used by the mask methods. The mask therefore needs at least two dialogs.
            blackMaskOpacity = dialogs.Count >= 2 ? dialogs[^1].BlackMaskOpacity : 0f;
            float duration = HideGuarded(dialog, () =>
            {
                closingDialogs.Remove(dialog);
                ResetOrders();
                SetBlockerOrder(dialogs.Count * ORDER_GAP - 1);
                Send(UIEvents.DialogPopFinish.Create(dialog.DialogName));
                callback?.Invoke();
            });
            // Uses the hide animation's own length so that the mask fades out together with the
            // dialog.
            LowerBlackMask(duration);
            return;
        }
        if (overlayDialogs.Contains(dialog))
        {
            PopOverlayDialog(dialog, callback);
            return;
        }
        callback?.Invoke();
    }

    private void PopOverlayDialog(GameDialogBase dialog, Action? callback)
    {
        RemoveFromStack(overlayDialogs, dialog);
        dialog.IsClosing = true;
        closingDialogs.Add(dialog);
        // Overlay orders don't follow from a count, so the blocker is placed from the dialog's own
        // order. Once closed, it goes back to its place under the normal stack's top.
        SetBlockerOrder(dialog.SortingOrder + 1);
        HideGuarded(dialog, () =>
        {
            closingDialogs.Remove(dialog);
            ResetOrders();
            SetBlockerOrder(dialogs.Count * ORDER_GAP - 1);
            Send(UIEvents.DialogPopFinish.Create(dialog.DialogName));
            callback?.Invoke();
        });
    }

    // A show or hide that throws must not leave the dialog opening forever with the blocker raised.
    private void ShowGuarded(GameDialogBase dialog, Action done)
    {
        bool called = false;
        void Once() { if (called) return; called = true; done(); }
        try { dialog.ShowWithAnimation(Once); }
        catch (Exception e)
        {
            Log.Exception(e, $"{dialog.GetType().Name}.{nameof(GameDialogBase.ShowWithAnimation)}");
            Once();
        }
    }

    /// <summary>
    /// Returns the animation length for the mask fade. If the hide throws, the dialog's object is
    /// destroyed, the completion still runs once, and 0 is returned, which LowerBlackMask replaces
    /// with its default duration.
    /// </summary>
    private float HideGuarded(GameDialogBase dialog, Action done)
    {
        bool called = false;
        void Once() { if (called) return; called = true; done(); }
        try { return dialog.HideWithAnimation(Once); }
        catch (Exception e)
        {
            Log.Exception(e, $"{dialog.GetType().Name}.{nameof(GameDialogBase.HideWithAnimation)}");
            EngineObject.Destroy(dialog.SceneObject);
            Once();
            return 0;
        }
    }

    private static void Guard(Action hook, GameDialogBase dialog, string name)
    {
        try { hook(); }
        catch (Exception e) { Log.Exception(e, $"{dialog.GetType().Name}.{name} ({dialog.DialogName})"); }
    }

    /// <summary>
    /// Searches the normal stack from the bottom up, then the overlays, so the lowest match wins
    /// when several share a type. A dialog whose close is animating has left the lists and is not
    /// found.
    /// </summary>
    public T? FindDialog<T>() where T : GameDialogBase
    {
        foreach (var d in dialogs) if (d is T t) return t;
        foreach (var d in overlayDialogs) if (d is T t) return t;
        return null;
    }

    /// <summary>
    /// Offset 0 is the top normal dialog and 1 the one beneath it. An offset outside the stack,
    /// negative ones included, gives null.
    /// </summary>
    public GameDialogBase? GetTop(int offset = 0)
    {
        int i = dialogs.Count - 1 - offset;
        return i >= 0 && i < dialogs.Count ? dialogs[i] : null;
    }

    public GameDialogBase? GetOverlayTop() => overlayDialogs.Count > 0 ? overlayDialogs[^1] : null;

    public int FindDialogIndex(GameDialogBase? dialog) => dialog == null ? -1 : dialogs.IndexOf(dialog);

    /// <summary>Destroys the normal dialogs from the top down to index <paramref name="level"/> at once: no hooks but the new top's, no events, no sound.</summary>
    public void ClearDialogsTillLevel(int level)
    {
        // Walks downwards so that removals don't shift the indexes still to visit. With five
        // dialogs and level 2, indexes 4, 3 and 2 go and two dialogs stay; a negative level counts
        // as 0.
        for (int i = dialogs.Count - 1; i >= Math.Max(0, level); i--)
        {
            var d = dialogs[i];
            dialogs.RemoveAt(i);
            if (EngineObject.IsAlive(d) && !d.IsClosing) EngineObject.DestroyImmediate(d.SceneObject);
        }
        if (dialogs.Count > 0)
        {
            var top = dialogs[^1];
            Guard(top.OnBecomeTop, top, nameof(GameDialogBase.OnBecomeTop));
        }
        ResetOrders();
        // A cleared dialog that was opening never finishes, so the blocker it raised comes down here.
        SetBlockerOrder(dialogs.Count * ORDER_GAP - 1);
    }

    public void ClearAllDialogs() => ClearDialogsTillLevel(0);

    // ---- orders and the mask ----

    private void ResetOrders()
    {
        int layer = rootCanvas != null ? rootCanvas.SortingLayerID : 0;
        for (int i = dialogs.Count - 1; i >= 0; i--)
        {
            var d = dialogs[i];
            if (!EngineObject.IsAlive(d)) continue;
            d.SetSortingLayer(layer);
            d.SortingOrder = (i + 1) * ORDER_GAP;
        }
        RaiseBlackMask(null);
    }

    /// <summary>
    /// Finds the highest live dialog that doesn't ignore the mask and returns 50 below it, which
    /// lies between it and the next dialog down. With dialogs at 100, 200 and 300 where the top one
    /// ignores the mask, the result is 150. It returns 0 when none qualifies.
    /// </summary>
    private int MaskOrderUnderTop()
    {
        for (int i = dialogs.Count - 1; i >= 0; i--)
            if (EngineObject.IsAlive(dialogs[i]) && !dialogs[i].IsIgnoreBlackBG) return dialogs[i].SortingOrder - 50;
        return 0;
    }

    /// <summary>
    /// A null order means the place is worked out from the stack. The running fade is killed first,
    /// otherwise two tweens would write the same colour.
    /// </summary>
    private void RaiseBlackMask(int? order)
    {
        if (blackMask == null || blackMaskImage == null) return;
        int target = order ?? MaskOrderUnderTop();
        Tweens.KillTarget(blackMaskImage);
        blackMask.SceneObject.SetActive(true);
        // The first dialog gives 50 and the second 150, so the mask appears only from the second
        // position up. Below that it fades out, and its object is switched off when the fade ends.
        if (target > 100)
        {
            blackMask.OverrideSorting = true;
            blackMask.SortingOrder = target;
            FadeMask(blackMaskOpacity, MaskFadeDuration, null);
            blackMaskVisible = true;
        }
        else
        {
            var img = blackMaskImage;
            FadeMask(0, MaskFadeDuration, () =>
            {
                blackMask.SceneObject.SetActive(false);
                img.Color = new Color(0, 0, 0, 0);
            });
        }
    }

    /// <summary>
    /// Runs as a close begins. If another dialog still needs the mask, it only moves beneath that
    /// one, and its opacity changes later through ResetOrders when the close completes.
    /// </summary>
    private void LowerBlackMask(float duration)
    {
        if (!blackMaskVisible || blackMask == null || blackMaskImage == null) return;
        int target = MaskOrderUnderTop();
        if (target > 100)
        {
            blackMask.SortingOrder = target;
            return;
        }
        blackMaskVisible = false;
        Tweens.KillTarget(blackMaskImage);
        FadeMask(0, duration > 0 ? duration : MaskFadeDuration, () => blackMask.SceneObject.SetActive(false));
    }

    /// <summary>
    /// Starts from the image's current colour, so an interrupted fade continues without a jump, and
    /// changes only alpha. SetTarget ties the tween to the image, which is what lets KillTarget
    /// find it.
    /// </summary>
    private void FadeMask(float alpha, float duration, Action? done)
    {
        var img = blackMaskImage!;
        var c = img.Color;
        TweenShortcuts.To(() => img.Color, v => img.Color = v, c with { A = alpha }, duration).SetTarget(img).OnComplete(done);
    }

    /// <summary>Fades the mask's alpha from one value to another (only while the mask shows).</summary>
    public void DoMaskFade(float from, float to, float duration)
    {
        if (blackMaskImage == null || !blackMaskImage.SceneObject.ActiveInHierarchy) return;
        var c = blackMaskImage.Color;
        blackMaskImage.Color = c with { A = from };
        Tweens.KillTarget(blackMaskImage);
        FadeMask(to, duration, null);
    }

    /// <summary>The touch blocker's current order (tests and tools).</summary>
    public int TouchBlockerOrder => touchBlocker != null ? touchBlocker.SortingOrder : 0;

    private void SetBlockerOrder(int order)
    {
        if (touchBlocker == null) return;
        touchBlocker.OverrideSorting = true;
        touchBlocker.SortingOrder = order;
    }

    // ---- float layers, shades, input, light ----

    public SceneObject? LoadFloatLayer(string name, int order)
    {
        if (!TemplateRegistry.Contains(name))
        {
            Log.Warning("Load " + name + " failed");
            return null;
        }
        var go = TemplateRegistry.Instantiate(name, overlayTrans);
        if (go == null)
        {
            Log.Warning("Load " + name + " failed");
            return null;
        }
        go.SetActive(true);
        var layer = go.GetComponent<FloatLayerBase>();
        if (layer != null) layer.SortingOrder = order;
        return go;
    }

    public void OpenShades(Action? onComplete) => Open(shadesOpenGo, shadesCloseGo, "anim_Shades_open", onComplete);
    public void CloseShades(Action? onComplete) => Close(shadesCloseGo, "anim_Shades_close", onComplete);
    public void OpenShades2(Action? onComplete) => Open(shadesOpenGo2, shadesCloseGo2, "anim_window-shades_open", onComplete);
    public void CloseShades2(Action? onComplete) => Close(shadesCloseGo2, "anim_window-shades_close", onComplete);
    public void OpenCurtain(Action? onComplete) => OpenShades2(onComplete);
    public void CloseCurtain(Action? onComplete) => CloseShades2(onComplete);

    /// <summary>
    /// Blocks touches for the length of the clip, then calls onComplete before the opening object
    /// is hidden and touches return. A missing object or clip counts as length 0, so the callback
    /// still comes after the tiny delay.
    /// </summary>
    private void Open(SceneObject? openGo, SceneObject? closeGo, string clip, Action? onComplete)
    {
        SetCatchTouches(shadesCanvas, true);
        PlayShutterSound();
        closeGo?.SetActive(false);
        openGo?.SetActive(true);
        float length = PlayClip(openGo, clip);
        this.Delay(length + 0.001f, () =>
        {
            onComplete?.Invoke();
            openGo?.SetActive(false);
            SetCatchTouches(shadesCanvas, false);
        });
    }

    /// <summary>
    /// Leaves the closing object active and touches blocked after the clip, so the screen stays
    /// covered until the matching open call hides that object and releases touches.
    /// </summary>
    private void Close(SceneObject? closeGo, string clip, Action? onComplete)
    {
        SetCatchTouches(shadesCanvas, true);
        PlayShutterSound();
        closeGo?.SetActive(true);
        float length = PlayClip(closeGo, clip);
        this.Delay(length, onComplete);
    }

    private static void PlayShutterSound() => AudioManager.Instance?.PlaySound("e_shutter", 1f);

    private static float PlayClip(SceneObject? go, string clip)
    {
        var player = go?.GetComponent<IClipPlayer>();
        return player != null && player.HasClip(clip) ? player.PlayExclusive(clip) : 0f;
    }

    private static void SetCatchTouches(Canvas? canvas, bool catchTouches)
    {
        if (canvas == null) return;
        // The group is added on first use, so the canvases need not carry one in their template.
        var group = canvas.SceneObject.GetComponent<CanvasGroup>() ?? canvas.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = catchTouches;
    }

    /// <summary>Whether the shades canvas catches touches now.</summary>
    public bool ShadesCatchTouches => shadesCanvas?.SceneObject.GetComponent<CanvasGroup>()?.BlocksRaycasts ?? false;

    /// <summary>Freezes (false) or resumes (true) all UI input.</summary>
    public void SetEventSystemState(bool state)
    {
        // Does nothing when the input module is of another type.
        if (InputModule is CustomInputModule custom) custom.IsResponsive = state;
    }

    public void SetLightIntensity(float intensity)
    {
        if (light != null) light.Intensity = intensity;
    }

    /// <summary>
    /// Show and Hide switch only the normal dialogs' parent; overlays and float layers sit under
    /// overlayTrans and stay as they are.
    /// </summary>
    public void Show() => contentTrans?.SceneObject.SetActive(true);
    public void Hide() => contentTrans?.SceneObject.SetActive(false);

    /// <summary>The root canvas size in canvas units (a root canvas always covers the reference canvas).</summary>
    public Vector2 GetScreenSize() => UIScreen.GetScreenSize();

    /// <summary>
    /// The height left between the top and bottom safe area insets; the width is not reduced.
    /// </summary>
    public Vector2 GetCanvasSize()
    {
        var s = GetScreenSize();
        return new Vector2(s.X, s.Y - cutoff);
    }

    private void Send(common.events.GameEvent e) => GetEventComp().Send(e);
}
