using System.Globalization;
using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// What the coin, diamond and star counters of the heads-up display share: the amount label, the tap area, the
/// pulse of the amount, and the class-wide list of live counters whose newest member is where reward flights aim.
/// </summary>
public abstract class HudCounterView<T> : ComponentBase where T : HudCounterView<T>
{
    public const float PulseStepTime = 0.05f;

    public Transform? iconTrans;
    public Button? coinButton;
    public Text? moneyText;
    public SceneObject? buttonBuy;
    public bool canClick = true;
    public Tween? tween;
    public Tween? hitTween;

    private static readonly List<T> Live = new();
    private static int _session = -1;
    private bool _registered;

    /// <summary>The live counters of this currency, in creation order (the list of the engine run now going).</summary>
    public static List<T> GameMoneyViewStack
    {
        get
        {
            // A counter of an earlier engine run is gone even when its destroy hook never ran.
            if (_session != EngineLoop.Session)
            {
                Live.Clear();
                _session = EngineLoop.Session;
            }
            return Live;
        }
    }

    /// <summary>The newest live counter of this currency, whatever its visibility; nothing when none is alive.</summary>
    public static T? Current
    {
        get
        {
            var stack = GameMoneyViewStack;
            return stack.Count > 0 ? stack[^1] : null;
        }
    }

    /// <summary>The saved amount of this counter's currency (0 before the save record exists).</summary>
    protected abstract int SavedAmount(UserData data);

    protected abstract void ListenToEvents(GameEventComponent events);

    public abstract void ZoomInOut(Transform? label);

    public abstract void OnCoinButtonClick();

    protected static UserData? SaveRecord() => GameRuntime.Instance?.GetUserData();

    protected int SavedAmount()
    {
        var data = SaveRecord();
        return data == null ? 0 : SavedAmount(data);
    }

    protected override void Awake()
    {
        base.Awake();
        ListenToEvents(GetEventComp());
        GetEventComp().Listen<UIEvents.UpdateUIImmediately>(_ => SetMoney(SavedAmount()));
        SetMoney(SavedAmount());
        coinButton?.OnClick.AddListener(OnCoinButtonClick);
        GameMoneyViewStack.Add((T)this);
        _registered = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        tween?.Kill();
        tween = null;
        hitTween?.Kill();
        hitTween = null;
        if (_registered) GameMoneyViewStack.Remove((T)this);
        _registered = false;
    }

    public void SetMoney(int value)
    {
        if (moneyText != null) moneyText.text = value.ToString(CultureInfo.InvariantCulture);
    }

    public Transform? MoneyLabel => moneyText != null ? moneyText.Transform : null;

    /// <summary>Shows the buy button when the event says so; a counter without one ignores it.</summary>
    public void OnSetBuyButtonState(bool show) => buttonBuy?.SetActive(show);

    /// <summary>The label swells to <paramref name="peak"/> and back in two steps; the handle clears itself at the end.</summary>
    protected Tween Pulse(Transform label, float peak) => Bounce(label, peak, t =>
    {
        if (ReferenceEquals(tween, t)) tween = null;
    });

    /// <summary>The bump of a landing reward: the whole counter dips to 0.9 and back, with the hit sound.</summary>
    public void OnHit()
    {
        hitTween?.Kill();
        AudioManager.Instance?.PlaySound("hit_coin_ui");
        transform.LocalScale = Vector3.One;
        hitTween = Bounce(transform, 0.9f, t =>
        {
            if (ReferenceEquals(hitTween, t)) hitTween = null;
        });
    }

    private static Tween Bounce(Transform target, float peak, Action<Tween> ended)
    {
        var seq = Tweens.Sequence()
            .Append(target.TweenScale(peak, PulseStepTime))
            .Append(target.TweenScale(1f, PulseStepTime));
        seq.OnComplete(() => ended(seq)).OnKill(() => ended(seq));
        return seq;
    }

    /// <summary>The coin and diamond pulse: a running one is dropped and the label swells to 1.5× anew.</summary>
    protected void RestartingPulse(Transform? label)
    {
        tween?.Kill();
        tween = null;
        transform.LocalScale = Vector3.One;
        if (label == null) return;
        tween = Pulse(label, 1.5f);
    }

    protected void OpenShop()
    {
        if (!canClick) return;
        GetEventComp().Send(SceneEvents.OpenShopDialog.Create("", true, -1));
    }
}
