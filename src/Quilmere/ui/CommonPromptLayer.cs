using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// The always-present layer above every dialog (order 10002): the toast, the combo points badge, the +N tips beside
/// the coin and diamond counters, and every reward flight (see the flights half of this class). Other parts reach it
/// only through <c>UIEvents</c> messages; <see cref="Instance"/>'s <see cref="effect"/> is the parent for objects that
/// must show above all dialogs.
/// </summary>
public partial class CommonPromptLayer : FloatLayerBase
{
    public const string ResourceName = "Dialogs/Common_Prompt_Layer";
    public const int SortOrder = UIManager.FLOAT_ORDER_PROMPT_TOP;
    public const string ComboOpenClip = "anim_ComboPoints_open";
    public const string ComboCloseClip = "anim_ComboPoints_close";
    public const string TipOpenClip = "anim_TipCoinNum_open";
    public const string TipCloseClip = "anim_TipCoinNum_close";
    public const string PlusNumTextId = "TID_CODE_PLUS_NUM";

    public const float ToastInTime = 0.5f;
    public const float ToastHoldTime = 3f;
    public const float ToastOutTime = 0.5f;

    // Template references, in template order.
    public RectTransform? comboPointsRoot;
    public Text? comboPointsNumText;
    public RectTransform? comboElementIcon;
    public RectTransform? promptTextRoot;
    public Text? promptLabel;
    public Transform? effect;
    public SceneObject? tipCoinNumGo;
    public Text? coinNumText;
    public SceneObject? tipCashNumGo;
    public Text? cashNumText;

    // Run-time state.
    public Tween? promptTween;
    public int comboPoints;
    public static CommonPromptLayer? Instance { get; private set; }
    public float promptOffsetRatio;
    public bool isComboPointsShowing;

    /// <summary>Makes the layer from its template through the dialog stack's float-layer loader, at order 10002.</summary>
    public static CommonPromptLayer? Load()
    {
        if (!TemplateRegistry.Contains(ResourceName)) PromptLayerTemplate.Register();
        var layer = UIManager.Instance?.LoadFloatLayer(ResourceName, SortOrder)?.GetComponent<CommonPromptLayer>();
        if (layer == null) Log.Error($"float layer {ResourceName} could not be loaded");
        return layer;
    }

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
        promptTextRoot?.SceneObject.SetActive(false);
        var ev = GetEventComp();
        ev.Listen<UIEvents.ShowPromptText>(e => ShowPromptText(e.text));
        ev.Listen<UIEvents.ShowComboPoints>(e => ShowComboPoints(e.order, e.points));
        ev.Listen<UIEvents.HideComboPoints>(_ => HideComboPoints());
        ev.Listen<UIEvents.SetComboPointsOrder>(e => SetComboPointsOrder(e.order));
        ev.Listen<UIEvents.UpdateComboPoints>(e => SetComboPoints(e.points));
        ev.Listen<UIEvents.PlayFlyCoinAnim>(e =>
        {
            var (num, from, to, flyTime, onFlyEnd, onComplete, repeat, addCoin, owner) = (e.num, e.from, e.to, e.flyTime, e.onFlyEnd, e.onComplete, e.repeat, e.addCoin, e.Owner);
            StartRoutine(PlayFlyCoinAnim(num, from, to, flyTime, onFlyEnd, onComplete, repeat, addCoin, owner));
        });
        ev.Listen<UIEvents.PlayFlyDiamondAnimN>(e => PlayFlyDiamondAnim(e.num, e.from, e.to, e.flyTime, e.onFlyEnd, e.onComplete, e.flyCount, e.Owner));
        ev.Listen<UIEvents.PlayFlyLetterCoinAnim>(e => PlayFlyLetterCoinAnim(e.fromScale, e.toScale, e.fromPos, e.delay, e.flyTime, e.onCoinFlyEnd, e.Owner));
        ev.Listen<UIEvents.PlayFlyStarAnim>(e =>
            PlayFlyStarAnim(ReusableObjectType.StarFly, e.from, e.to, e.duration, e.delay, e.onComplete, e.fromScale, e.toScale, e.maxScale, e.round, e.isSpin, e.Owner));
        ev.Listen<UIEvents.PlayFlyItemAnim>(e =>
            PlayFlyStarAnim(e.type, e.from, e.to, e.duration, e.delay, e.onComplete, e.fromScale, e.toScale, e.maxScale, e.round, e.isSpin, e.Owner));
        ev.Listen<UIEvents.PlayFlyButterflyAnim>(e => PlayFlyButterFlyAnim(e.from, e.to, e.targetScale, e.duration, e.onComplete, e.roundTime, e.Owner));
        ev.Listen<UIEvents.PlayFlyComboElementAnim>(e =>
            PlayFlyComboElementAnim(e.from, null, e.fromScale, e.toScale, e.flyTime, e.onFlyEnd, e.onComplete, e.repeat, e.Owner));
        ev.Listen<UIEvents.PlayFlyStarAnimOnLevelComplete>(e => PlayFlyStarAnimOnLevelComplete(e.TfStar, e.FromPos, e.ToPos, e.OnComplete, e.Owner));
        ev.Listen<UIEvents.PlayFlyPigAnimOnChooseBank>(e => PlayFlyPigAnimOnChooseBank(e.TfPig, e.FromPos, e.ToPos, e.ToScale, e.OnComplete, e.Owner));
    }

    protected override void OnDestroy()
    {
        promptTween?.Kill();
        promptTween = null;
        _coinTipTween?.Kill();
        _coinTipTween = null;
        _coinTipHideTween?.Kill();
        _coinTipHideTween = null;
        base.OnDestroy();
    }

    /// <summary>"+N" from the text table; before the texts are loaded (or without the text) it is built here.</summary>
    internal static string PlusNum(int num)
    {
        if (LocalizationManager.IsInited && LocalizationManager.Instance is { } loc)
        {
            string text = loc.TranslateFormat(PlusNumTextId, num);
            if (text != PlusNumTextId) return text;
        }
        return "+" + num.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    internal static void PlaySound(string name) => AudioManager.Instance?.PlaySound(name, 1f);

    /// <summary>A sequence timed linearly (a sequence otherwise takes the library's default easing as a whole).</summary>
    internal static Sequence Seq() => Tweens.Sequence().SetEase(Ease.Linear);

    // ---------------- toast ----------------

    public void ShowPromptText(string? text)
    {
        if (promptTextRoot == null) return;
        if (promptTween != null)
        {
            var running = promptTween;
            promptTween = null;
            running.Kill();
        }
        UIKit.SetText(promptLabel, text);
        promptTextRoot.SceneObject.SetActive(true);
        SetPromptOffset(promptTextRoot, 1f);
        var root = promptTextRoot;
        Sequence seq = Seq();
        seq.Append(TweenShortcuts.To(() => promptOffsetRatio, v => SetPromptOffset(root, v), 0f, ToastInTime).SetEase(Ease.OutBack))
            .AppendInterval(ToastHoldTime)
            .Append(TweenShortcuts.To(() => promptOffsetRatio, v => SetPromptOffset(root, v), 1f, ToastOutTime).SetEase(Ease.OutSine))
            .AppendCallback(() => root.SceneObject.SetActive(false))
            .OnKill(() => { if (promptTween == seq) promptTween = null; });
        promptTween = seq;
    }

    /// <summary>Puts the rect against its parent's top edge: ratio 1 just above it (out of sight), 0 touching it from below.</summary>
    public void SetPromptOffset(RectTransform trans, float ratio)
    {
        float h = trans.Size.Y;
        trans.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, -(h * ratio), h);
        promptOffsetRatio = ratio;
    }

    // ---------------- combo badge ----------------

    public void SetComboPoints(int points)
    {
        comboPoints = points;
        if (comboPointsNumText != null) comboPointsNumText.text = PlusNum(points);
    }

    public void SetComboPointsOrder(int order)
    {
        var canvas = comboPointsRoot?.SceneObject.GetComponent<Canvas>();
        if (canvas != null) canvas.SortingOrder = order;
    }

    public void ShowComboPoints(int order, int points)
    {
        SetComboPoints(points);
        if (isComboPointsShowing) return;
        isComboPointsShowing = true;
        SetComboPointsOrder(order);
        GameUtils.PlayAnim(comboPointsRoot?.SceneObject, ComboOpenClip);
    }

    public void HideComboPoints()
    {
        if (!isComboPointsShowing) return;
        isComboPointsShowing = false;
        GameUtils.PlayAnim(comboPointsRoot?.SceneObject, ComboCloseClip);
    }

    // ---------------- diamond tip ----------------

    public void ShowTipCashGo(string content)
    {
        if (tipCashNumGo == null) return;
        if (cashNumText != null) cashNumText.text = content;
        var counter = GameDiamondView.Current;
        if (counter != null)
        {
            var p = tipCashNumGo.Transform.Position;
            tipCashNumGo.Transform.Position = new Vector3(counter.Transform.Position.X, p.Y, p.Z);
        }
        GameUtils.PlayAnim(tipCashNumGo, TipOpenClip);
        this.Delay(0.5f, HideTipCashGo);
    }

    public void HideTipCashGo() => this.Delay(0.5f, () => GameUtils.PlayAnim(tipCashNumGo, TipCloseClip));

    // ---------------- senders ----------------

    /// <summary>
    /// Runs a flight's callback unless the object it was sent for is gone (a closed dialog's counter step, for
    /// instance). The sender names that owner on the message; a callback without an owner always runs, so a caller's
    /// clean-up (input unfrozen, busy layer hidden) is never skipped because some object died.
    /// </summary>
    internal static void Call(EngineObject? owner, Action? a)
    {
        if (a == null || owner is not null && !EngineObject.IsAlive(owner)) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e, "flight callback"); }
    }

    internal static void Call(EngineObject? owner, Action<int>? a, int index)
    {
        if (a == null || owner is not null && !EngineObject.IsAlive(owner)) return;
        try { a(index); }
        catch (Exception e) { Log.Exception(e, "flight callback"); }
    }
}
