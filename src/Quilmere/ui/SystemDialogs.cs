using System.Collections;
using System.Numerics;
using Quilmere.Engine;

// ---------------------------------------------------------------- loading screen

/// <summary>The loading screen's parts.</summary>
public class LoadingView : DialogViewBase
{
    public SceneObject? objLoading;
    public Image? progressBar;
    public Image? bgImg;
    public Text? progressText;
    /// <summary>The round end of the bar, kept at the end of the filled part.</summary>
    public RectTransform? progressCap;
}

/// <summary>
/// The start-up loading screen: follows the start-up queue's progress with its bar and enters the game once the
/// queue has finished and the bar shows 100 %.
/// </summary>
public class MainLoadingDialog : GameDialogBase, IViewController
{
    public const string ResName = "Main_Loading_Dialog";

    public enum State { Loading = 0, WaitAnim = 1, Finish = 2 }

    /// <summary>How close to 1 counts as 1: a sum of float shares can end just short of it.</summary>
    public const float CompleteTolerance = 1e-4f;

    private LoadingView? view;
    private bool inited;
    private float progress;
    private float targetProgress;
#pragma warning disable CS0414 // kept as the record has them; nothing reads them
    private bool isLoadingComplete;
    private bool canSwitchToMain = true;
    private float lastDelta;
#pragma warning restore CS0414
    private State state = State.Loading;
    private float? earlyReport;

    /// <summary>What entering the game does; the app root's entry unless replaced (tools and tests).</summary>
    public Action? enterGame;

    public float Progress => progress;
    public float TargetProgress => targetProgress;
    public State CurrentState => state;
    public bool Inited => inited;
    public LoadingView? LoadingView => view;

    public void SetView(ViewBase v)
    {
        if (v is LoadingView lv) view = lv;
    }

    protected override void Start()
    {
        base.Start();
        FitBackground();
        if (view?.objLoading != null) view.objLoading.SetActive(true);
        ShowProgress(0);
        inited = true;
        // A report that came before the first frame is not lost: were it the last one, the screen would wait forever.
        if (earlyReport is { } early) targetProgress = early;
        earlyReport = null;
    }

    /// <summary>The start-up queue's progress (0..1).</summary>
    public void SetLoadingProgress(float p)
    {
        if (float.IsNaN(p)) return;
        if (!inited)
        {
            earlyReport = p;
            return;
        }
        targetProgress = p;
    }

    /// <summary>The start-up queue has finished.</summary>
    public void OnLoadComplete()
    {
        isLoadingComplete = true;
        if (state == State.Loading) state = State.WaitAnim;
    }

    public void HideProgressControl()
    {
        if (view?.objLoading != null) view.objLoading.SetActive(false);
    }

    protected override void Update()
    {
        base.Update();
        if (!inited) return;
        lastDelta = Time.DeltaTime;
        if (progress < targetProgress)
        {
            progress = Math.Clamp(targetProgress, 0f, 1f);
            if (progress >= 1f - CompleteTolerance) progress = 1f;
            ShowProgress(progress);
        }
        if (state == State.WaitAnim && targetProgress >= 1f - CompleteTolerance && progress >= 1f)
        {
            state = State.Finish;
            Log.Info("loading 100%");
            try
            {
                if (enterGame != null) enterGame();
                else GameRuntime.Instance?.EnterGame();
            }
            catch (Exception e) { Log.Exception(e, "MainLoadingDialog: entering the game"); }
        }
    }

    /// <summary>The whole percent shown for a fraction, cut toward zero (a hair of slack so 0.58 reads 58).</summary>
    public static int Percent(float p) => (int)MathF.Floor(Math.Clamp(p, 0f, 1f) * 100f + 0.001f);

    private void ShowProgress(float p)
    {
        if (view == null) return;
        if (view.progressBar != null)
        {
            view.progressBar.FillAmount = p;
            if (view.progressCap != null)
            {
                var bar = view.progressBar.RectTransform;
                var cap = view.progressCap;
                cap.AnchoredPosition = new Vector2(bar.AnchoredPosition.X - bar.Rect.Width * bar.Pivot.X + bar.Rect.Width * p, cap.AnchoredPosition.Y);
            }
        }
        if (view.progressText != null) view.progressText.text = Percent(p) + "%";
    }

    /// <summary>Covers the screen with the background at its 9:16 proportions, centred on the canvas.</summary>
    private void FitBackground()
    {
        var bg = view?.bgImg;
        if (bg == null) return;
        var size = UIManager.Instance != null ? UIManager.Instance.GetScreenSize() : UIScreen.GetScreenSize();
        var rt = bg.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        float aspect = Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 0.5625f;
        float scale = aspect > 0.5625f ? size.X / 720f : size.Y / 1280f;
        rt.LocalScale = new Vector3(scale, scale, 1);
    }
}

// ---------------------------------------------------------------- busy layer

/// <summary>
/// The busy layer: a spinner over everything but the overlays while an exchange runs. Shows and hides nest; the
/// layer goes when the count comes back to zero or a hide is forced.
/// </summary>
public class MainWaitingDialog : FloatLayerBase
{
    public const string ResName = "Dialogs/Main_Waiting_Dialog";

    /// <summary>
    /// Real seconds after which a busy layer still shown offers its close button, so a hide that never comes
    /// cannot lock the game.
    /// </summary>
    public static float StaleSeconds = 20f;

    public Text? message;
    public Button? closeBtn;
    public SceneObject? anim;

    private static int waitingDepth;
    private static MainWaitingDialog? currentDialog;

    public static int WaitingDepth => waitingDepth;

    public static MainWaitingDialog? CurrentDialog => EngineObject.IsAlive(currentDialog) ? currentDialog : null;

    /// <summary>Whether the busy layer shows now.</summary>
    public static bool IsShowing => CurrentDialog is { } d && d.SceneObject.ActiveSelf;

    /// <summary>Shows the busy layer one level deeper; gives the layer (nothing when its template cannot load).</summary>
    public static MainWaitingDialog? ShowWaiting(bool showAnim = true, string? tid = "", bool showClose = false)
    {
        waitingDepth++;
        if (CurrentDialog == null)
        {
            var go = UIManager.Instance?.LoadFloatLayer(ResName, UIManager.FLOAT_ORDER_DIALOG_TOP);
            currentDialog = go?.GetComponent<MainWaitingDialog>();
            if (currentDialog == null)
            {
                if (go != null) EngineObject.Destroy(go);
                Log.Warning("busy layer unavailable");
                return null;
            }
        }
        var d = currentDialog!;
        d.Setup(showAnim, tid, showClose);
        d.Cleanup();
        d.SceneObject.SetActive(true);
        if (!showClose && StaleSeconds > 0) d.StartRoutine(d.StaleWatch());
        return d;
    }

    /// <summary>One level shallower; hides at zero or when forced. The layer stays for the next show.</summary>
    public static void HideWaiting(bool force = false)
    {
        waitingDepth--;
        if (waitingDepth > 0 && !force) return;
        waitingDepth = 0;
        var d = CurrentDialog;
        if (d == null) return;
        d.Cleanup();
        d.SceneObject.SetActive(false);
    }

    /// <summary>Hides the layer after <paramref name="sec"/> seconds whatever the count, then runs the action.</summary>
    public void SetTimeout(float sec, Action? onTimeout)
    {
        StartRoutine(Timeout(sec, onTimeout));
    }

    private IEnumerator Timeout(float sec, Action? onTimeout)
    {
        yield return new WaitForSeconds(sec);
        waitingDepth = 0;
        HideWaiting(false);
        onTimeout?.Invoke();
    }

    private IEnumerator StaleWatch()
    {
        yield return new WaitForSecondsRealtime(StaleSeconds);
        Log.Warning($"busy layer still shown after {StaleSeconds} s (depth {waitingDepth}); offering its close button");
        ShowCloseButton();
    }

    private void Setup(bool showAnim, string? tid, bool showClose)
    {
        if (message != null)
        {
            if (string.IsNullOrEmpty(tid)) message.SceneObject.SetActive(false);
            else
            {
                message.SceneObject.SetActive(true);
                message.Font = UIKit.FontFor(LocalizationManager.Instance?.Translate(tid) ?? tid);
                LocalizeLabel.SetText(message, tid);
            }
        }
        if (closeBtn != null)
        {
            closeBtn.SceneObject.SetActive(showClose);
            closeBtn.OnClick.SetListener(OnCloseClick);
        }
        if (anim != null) anim.SetActive(showAnim);
    }

    private void ShowCloseButton()
    {
        if (closeBtn == null) return;
        closeBtn.OnClick.SetListener(OnCloseClick);
        closeBtn.SceneObject.SetActive(true);
    }

    private static void OnCloseClick()
    {
        waitingDepth = 0;
        HideWaiting(false);
    }

    private void Cleanup()
    {
        StopAllRoutines();
        GetEventComp().ClearListeners();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ReferenceEquals(currentDialog, this)) currentDialog = null;
    }
}

// ---------------------------------------------------------------- scene-change cover

public class WaitingView : DialogViewBase
{
}

/// <summary>The cover that closes over the screen before a switch between screens and opens again after it.</summary>
public class WaitingDialog : GameViewDialogBase<WaitingView>
{
    public const string ResName = "WaitingDialog";
    public const int OrderOffset = 20001;
    public const string CloseClip = "Ani-Transitions-Close";
    public const string OpenClip = "Ani-Transitions-Open";
    public const float OpenCompleteDelay = 1.1f;

    private Action? onOpen;
    private Action? onOpenComplete;
    private Action? onClose;
    private Action? onCloseComplete;

    /// <summary>Covers the screen: <paramref name="onOpen"/> at once, <paramref name="onOpenComplete"/> when covered.</summary>
    public void Open(Action? onOpen, Action? onOpenComplete)
    {
        this.onOpen = onOpen;
        this.onOpenComplete = onOpenComplete;
        Take(ref this.onOpen)?.Invoke();
        PlayAnimation(CloseClip, null);
        this.Delay(OpenCompleteDelay, () => Take(ref this.onOpenComplete)?.Invoke());
    }

    /// <summary>Uncovers the screen: <paramref name="onClose"/> at once, <paramref name="onCloseComplete"/> after the clip, then pops.</summary>
    public void Close(Action? onClose, Action? onCloseComplete)
    {
        this.onClose = onClose;
        this.onCloseComplete = onCloseComplete;
        Take(ref this.onClose)?.Invoke();
        float length = PlayAnimation(OpenClip, null);
        this.Delay(length, () =>
        {
            Take(ref this.onCloseComplete)?.Invoke();
            UIManager.Instance?.PopDialog(this);
        });
    }

    private static Action? Take(ref Action? slot)
    {
        var a = slot;
        slot = null;
        return a;
    }

    /// <summary>An open request, under the router's busy-cover rule.</summary>
    public static void RequestOpen(Action? onOpen, Action? onOpenComplete) => game.controller.SceneLogic.OpenWaitingDialog(onOpen, onOpenComplete);

    /// <summary>A close request, under the router's busy-cover rule.</summary>
    public static void RequestClose(Action? onClose, Action? onCloseComplete) => game.controller.SceneLogic.CloseWaitingDialog(onClose, onCloseComplete);
}

// ---------------------------------------------------------------- message box

public class CommonMessageView : DialogViewBase
{
    public Text? titleText;
    public Text? contentText;
    public Button? closeButon;
    public Text? confirmText;
    public Button? confirmButton;
    public Text? cancelText;
    public Button? cancelButton;
}

/// <summary>The message box: a title, a text and up to three buttons, each with its callback run after the box has closed.</summary>
public class CommonMessageDialog : GameDialogBase, IViewController
{
    public const string ResName = "Common_Message_Dialog";

    public const int CLOSE = 1;
    public const int CONFIRM = 2;
    public const int CANCEL = 4;
    public const int FBICON = 8;
    public const int APPLEICON = 16;
    public const int CONFIRM_CLOSE = 3;
    public const int CONFIRM_CANCEL = 6;
    public const int CONFIRM_CANCEL_CLOSE = 7;

    /// <summary>Centres of the confirm and cancel buttons when both show (one alone sits in the middle).</summary>
    public const float ButtonPairX = 130f;

    private CommonMessageView? view;
    private Action? onConfirm;
    private Action? onCancel;
    private Action? onClose;
    private int buttonsState;

    public CommonMessageView? MessageView => view;
    public int ButtonsState => buttonsState;

    public void SetView(ViewBase v)
    {
        if (v is CommonMessageView m) view = m;
    }

    public void Init(string? title, string? content, int buttonsState, string? confirm, Action? onConfirm, string? cancel, Action? onCancel, Action? onClose)
    {
        if (view != null)
        {
            UIKit.SetText(view.titleText, title);
            UIKit.SetText(view.contentText, content);
            UIKit.SetText(view.confirmText, confirm);
            UIKit.SetText(view.cancelText, cancel);
        }
        this.onConfirm = onConfirm;
        this.onCancel = onCancel;
        this.onClose = onClose;
        view?.confirmButton?.OnClick.SetListener(OnConfirmClick);
        view?.cancelButton?.OnClick.SetListener(OnCancelClick);
        view?.closeButon?.OnClick.SetListener(OnCloseClick);
        ShowButtons(buttonsState);
    }

    /// <summary>Shows the buttons whose bits are set (the icon bits change nothing here).</summary>
    public void ShowButtons(int state)
    {
        buttonsState = state;
        if (view == null) return;
        bool confirm = (state & CONFIRM) != 0, cancel = (state & CANCEL) != 0, close = (state & CLOSE) != 0;
        view.confirmButton?.SceneObject.SetActive(confirm);
        view.cancelButton?.SceneObject.SetActive(cancel);
        view.closeButon?.SceneObject.SetActive(close);
        if (view.confirmButton != null) MoveX(view.confirmButton, confirm && cancel ? ButtonPairX : 0);
        if (view.cancelButton != null) MoveX(view.cancelButton, confirm && cancel ? -ButtonPairX : 0);
    }

    private static void MoveX(Button b, float x)
    {
        var rt = b.RectTransform;
        rt.AnchoredPosition = new Vector2(x, rt.AnchoredPosition.Y);
    }

    public void OnConfirmClick() => Finish(onConfirm);
    public void OnCancelClick() => Finish(onCancel);
    public void OnCloseClick() => Finish(onClose);

    // A second tap while the box closes must not run a callback a second time.
    private void Finish(Action? callback)
    {
        if (IsClosing) return;
        var ui = UIManager.Instance;
        if (ui == null) { callback?.Invoke(); return; }
        ui.PopDialog(this, callback);
    }

    /// <summary>The back key is the cancel button; a box without one closes as its close button would.</summary>
    public override void OnBackKey()
    {
        if ((buttonsState & CANCEL) != 0) OnCancelClick();
        else OnCloseClick();
    }
}

// ---------------------------------------------------------------- rule dialog

public class CommonRuleView : DialogViewBase
{
    public Text? titleText;
    public Text? contentText;
    public Button? closeButton;
}

/// <summary>A title with a scrolling text; closes by its button, the back key or a tap outside.</summary>
public class CommonRuleDialog : GameDialogBase, IViewController
{
    public const string ResName = "Common_Rule_Dialog";

    private CommonRuleView? view;

    public CommonRuleView? RuleView => view;

    public void SetView(ViewBase v)
    {
        if (v is CommonRuleView r) view = r;
    }

    public override bool CloseByMask => true;

    public void Init(string? title, string? content)
    {
        if (view == null) return;
        UIKit.SetText(view.titleText, title);
        UIKit.SetText(view.contentText, content);
        view.closeButton?.OnClick.SetListener(CloseDialog);
        var scroll = view.contentText?.SceneObject.GetComponentInParent<ScrollRect>();
        if (scroll != null)
        {
            FitContent(scroll, view.contentText!);
            this.Delay(0, () => { if (EngineObject.IsAlive(scroll)) scroll.SetToTop(); });
        }
    }

    // The scrolled rectangle takes the text's height so the whole text can be reached.
    private static void FitContent(ScrollRect scroll, Text text)
    {
        if (scroll.Content == null) return;
        float h = text.PreferredHeight + 24;
        float view = scroll.Viewport != null ? scroll.Viewport.Rect.Height : 0;
        scroll.Content.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, MathF.Max(h, view));
    }

    public override void OnBackKey() => CloseDialog();
}
