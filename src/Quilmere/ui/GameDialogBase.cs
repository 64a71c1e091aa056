using Quilmere.Engine;

/// <summary>
/// The base of every dialog: a component with a sort order, push, pop, become-top and lose-top hooks, back-key
/// handling, and the show and hide animations of its view holder's clips. <see cref="UIManager"/> drives it.
/// </summary>
public class GameDialogBase : ComponentBase, IUIOrderAttachable
{
    private string dialogName = "";
    private DialogViewBase? _view;
    protected GraphicRaycaster? raycaster;
    private bool _isOpening;
    private bool _isClosing;
    private bool _isWaitClosing;
    protected float maxTouchBlockDuration = 0.5f;
    protected bool isQuit;
    private Canvas? _canvas;

    public string DialogName { get => dialogName; set => dialogName = value ?? ""; }

    /// <summary>The view holder on the dialog's object.</summary>
    public DialogViewBase? View { get => _view; protected set => _view = value; }

    public bool IsOpening { get => _isOpening; set => _isOpening = value; }
    public bool IsClosing { get => _isClosing; set => _isClosing = value; }
    public bool IsWaitClosing { get => _isWaitClosing; set => _isWaitClosing = value; }

    public Canvas? Canvas { get => _canvas; set => _canvas = value; }

    public GraphicRaycaster? Raycaster => raycaster;

    public float MaxTouchBlockDuration => maxTouchBlockDuration;

    /// <summary>The order of the dialog's canvas.</summary>
    public virtual int SortingOrder
    {
        get => _canvas != null ? _canvas.SortingOrder : 0;
        set
        {
            if (_canvas == null || _canvas.SortingOrder == value) return;
            _canvas.OverrideSorting = true;
            _canvas.SortingOrder = value;
            UIOrder.RefreshUIOrder(transform);
        }
    }

    public virtual void Initialize(object[] args) { }

    /// <summary>Switches the dialog's touches; refused (touches stay off) for a dialog that is closing.</summary>
    public virtual void SetTouchEnabled(bool en)
    {
        if (_isClosing && en) return;
        if (raycaster != null) raycaster.Enabled = en;
        if (_view != null)
            foreach (var r in _view.otherRaycasters)
                if (r != null) r.Enabled = en;
        OnTouchEnabled(en);
    }

    public virtual void OnTouchEnabled(bool enabled) { }

    public virtual bool IsIgnoreBlackBG => false;
    public virtual bool IsFullScreen => false;
    public virtual bool CloseByMask => false;
    public virtual float BlackMaskOpacity => 0.8f;

    public virtual void OnPush() => PlayPushSound();
    public virtual void OnPop() => PlayPopSound();
    public virtual void OnLoseTop() { }
    public virtual void OnBecomeTop() { }

    public virtual void PlayPopSound()
    {
        if (_view != null && !string.IsNullOrEmpty(_view.closeSound)) PlaySound(_view.closeSound, 1f);
    }

    public virtual void PlayPushSound()
    {
        if (_view != null && !string.IsNullOrEmpty(_view.openSound)) PlaySound(_view.openSound, 1f);
    }

    public virtual void OnBackKey() { }
    public virtual void OnAppearFinished() { }
    public virtual void OnDisappearFinished() { }

    /// <summary>
    /// Shows the dialog and plays its open clip; the callback comes after min(<see cref="maxTouchBlockDuration"/>,
    /// clip length), at once without a clip. Gives the clip length.
    /// </summary>
    public virtual float ShowWithAnimation(Action? callback)
    {
        sceneObject.SetActive(true);
        float length = _view?.openAnimLength ?? 0;
        if (length <= 0)
        {
            OnAppearFinished();
            callback?.Invoke();
            return length;
        }
        PlayAnimation(OpenAnimationName, null);
        this.Delay(Math.Min(maxTouchBlockDuration, length), () =>
        {
            OnAppearFinished();
            callback?.Invoke();
        });
        return length;
    }

    /// <summary>
    /// Plays the close clip and destroys the dialog's object after it; the callback comes after the close length
    /// (at once without a close clip). Gives the close length.
    /// </summary>
    public virtual float HideWithAnimation(Action? callback)
    {
        float length = _view?.closeAnimLength ?? 0;
        var go = sceneObject;
        if (length <= 0)
        {
            OnDisappearFinished();
            float played = PlayAnimation(CloseAnimationName, null);
            this.Delay(played, () => EngineObject.Destroy(go));
            callback?.Invoke();
            return length;
        }
        float clip = PlayAnimation(CloseAnimationName, null);
        // The callback is scheduled first so that it still runs when both land in the same frame.
        this.Delay(length, () =>
        {
            OnDisappearFinished();
            callback?.Invoke();
        });
        this.Delay(Math.Max(clip, length), () => EngineObject.Destroy(go));
        return length;
    }

    public virtual void OnClose() => CloseDialog();

    public virtual void DoAIStep(string cmd) { }

    public virtual void OnDialogDestroy() { }

    /// <summary>The creation hook: binds the view holder, reads its clips (view controllers only), finds the hit tester and canvas.</summary>
    protected override void Awake()
    {
        base.Awake();
        _view = SceneObject.GetComponent<DialogViewBase>() ?? SceneObject.AddComponent<DialogViewBase>();
        if (this is IViewController controller)
        {
            controller.SetView(_view);
            _view.InitAnimation();
        }
        _canvas = SceneObject.GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
        raycaster = SceneObject.GetComponent<GraphicRaycaster>() ?? SceneObject.AddComponent<GraphicRaycaster>();
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        isQuit = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!isQuit && !Application.IsQuitting) OnDialogDestroy();
    }

    /// <summary>Whether the dialog's hit tester takes touches.</summary>
    public bool IsTouchEnabled() => raycaster != null && raycaster.Enabled;

    public void SetSortingLayer(int id)
    {
        if (_canvas == null) return;
        _canvas.OverrideSorting = true;
        _canvas.SortingLayerID = id;
    }

    public string OpenAnimationName => _view?.openAnimName ?? "";
    public string CloseAnimationName => _view?.closeAnimName ?? "";

    public void PlaySound(string name, float volume) => AudioManager.Instance?.PlaySound(name, volume);

    public void CloseDialog() => UIManager.Instance?.PopDialog(this, null);

    /// <summary>Adds a dialog of type T on the view's object (tools and tests that build a dialog without the stack).</summary>
    public static T? Make<T>(ViewBase? view) where T : GameDialogBase, new()
    {
        if (view == null) return null;
        return view.SceneObject.GetComponent<T>() ?? view.SceneObject.AddComponent<T>();
    }
}

/// <summary>A dialog bound to its view holder of type T.</summary>
public class GameViewDialogBase<T> : GameDialogBase, IViewController where T : DialogViewBase
{
    private T? _typedView;

    public virtual void SetView(ViewBase view) => SetView(view as T);

    void IViewController.SetView(ViewBase view) => SetView(view);

    public new T? View { get => _typedView; set => _typedView = value; }

    public virtual void SetView(T? view) => _typedView = view;
}

/// <summary>The base of the always-present layers (busy, story, prompt, debug): a canvas with a hit tester and an order.</summary>
public class FloatLayerBase : ComponentBase, IUIOrderAttachable
{
    private Canvas? _canvas;

    public Canvas? Canvas { get => _canvas; set => _canvas = value; }

    public virtual int SortingOrder
    {
        get => _canvas != null ? _canvas.SortingOrder : 0;
        set
        {
            if (_canvas == null || _canvas.SortingOrder == value) return;
            _canvas.OverrideSorting = true;
            _canvas.SortingOrder = value;
            UIOrder.RefreshUIOrder(transform);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        _canvas = SceneObject.GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
        if (SceneObject.GetComponent<GraphicRaycaster>() == null) SceneObject.AddComponent<GraphicRaycaster>();
    }

    public void SetSortingLayer(int id)
    {
        if (_canvas == null) return;
        _canvas.OverrideSorting = true;
        _canvas.SortingLayerID = id;
    }
}
