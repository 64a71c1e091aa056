/*
 * Sells the piggy bank the player holds and presents its payout. Init picks the catalogue row for
 * the held kind, UpdateInfo draws the fill, and BuyBank sends the purchase request. When
 * IapSuccess returns, the runtime's PiggyVersion selects the old or the new presentation, and both
 * go through Pay. Pay changes and saves the balance before any animation starts, so the later
 * steps only show amounts that Pay returned and must not grant anything.
 */
using System.Globalization;
using System.Numerics;
using common.events;
using Quilmere.Engine;
using SaveType = UserDataEvents.ForceSaveUserData.SaveType;

/// <summary>The purchase dialog's view holder: one panel per bank kind, the fill bar and its markers, the break and payout pictures.</summary>
public class LevelPiggyBankView : DialogViewBase
{
    public CanvasGroup? rootGroup;
    public SceneObject? moneyRoot;
    public SceneObject? coinBank, diamondBank;
    public Button? buttonCoinBankBuy, buttonDiamondBankBuy;
    public Text? textCoinBankPrice, textDiamondBankPrice;
    public Button? closeButton, closeButton2;
    public Text? textCoinBankDes, textDiamondBankDes;
    public Text? textCoinBankRatio, textDiamondBankRatio;
    public Image? coinBankProgress, diamondBankProgress;
    public Transform? tranCoinMinLimit, tranDiamondMinLimit;
    public Text? textCoinBankMinLimit, textDiamondBankMinLimit;
    public Transform? tranCoinMaxLimit, tranDiamondMaxLimit;
    public Text? textCoinBankMaxLimit, textDiamondBankMaxLimit;
    public Transform? tfCoinValue, tfDiamondValue;
    public Text? textCoinValue, textDiamondValue;
    public SceneObject? coinFullTips, diamondFullTips;
    public KeyframeAnimation? openCoinBankAnim, openDiamondBankAnim;
    public Transform? tfCoinReward, tfDiamondReward;
    public SceneObject? coinRewardEffect, diamondRewardEffect;
    /// <summary>
    /// Local x of the markers at an empty and at a full bank; MarkerX interpolates between them.
    /// </summary>
    public float minLimitX = -268, maxLimitX = 268;
}

/// <summary>
/// The piggy bank's purchase dialog: shows the held bank's fill against its bounds and sells it. A bought bank is paid,
/// emptied and saved in the step the purchase is reported in; the hammer, the flight and the bar only present it.
/// </summary>
public class LevelPiggyBankDialog : GameViewDialogBase<LevelPiggyBankView>
{
    public const string ResName = "Level_Piggy_Bank_Dialog";
    public const string COIN_BANK_IAP_TYPE = "inner_bank_coin";
    public const string DIAMOND_BANK_IAP_TYPE = "inner_bank_diamond";
    public const string HammerClip = "Ani-hammer-hit";
    public const int CoinFlights = 10;
    public const float OldBarTime = 1.5f;
    public const float OldTouchDelay = 2f;
    public const float BrokenSoundDelay = 0.6f;
    /// <summary>
    /// Counted from the hammer's start, while CloseDelay counts from the payout: 2.5 + 3 + 0.5
    /// seconds of fade closes the dialog after about 6 seconds.
    /// </summary>
    public const float PayoutDelay = 2.5f;
    public const float RewardFadeTime = 2f;
    public const float CloseDelay = 3f;
    public const float CloseFadeTime = 0.5f;

    /// <summary>
    /// Indexed by the fill state in UpdateInfo: 0 below the minimum, 1 from the minimum up to the
    /// top, 2 full. The order must match in both arrays.
    /// </summary>
    private static readonly string[] CoinDescs = ["TID_CODE_PIGGYBANK_COIN_DESC0", "TID_CODE_PIGGYBANK_COIN_DESC1", "TID_CODE_PIGGYBANK_COIN_DESC2"];
    private static readonly string[] DiamondDescs = ["TID_CODE_PIGGYBANK_DIAMOND_DESC0", "TID_CODE_PIGGYBANK_DIAMOND_DESC1", "TID_CODE_PIGGYBANK_DIAMOND_DESC2"];

    /// <summary>
    /// First catalogue row whose type matches the held bank; null when no bank is held or no row
    /// matches, and then nothing can be bought or paid.
    /// </summary>
    public TableIapStore.Entry? iapEntry;

    private static UserData? User => GameRuntime.Instance?.GetUserData();
    /// <summary>
    /// Zero selects the old presentation and is also the answer when there is no runtime.
    /// </summary>
    private static int Version => GameRuntime.Instance?.PiggyVersion ?? 0;

    /// <summary>Set once a purchase has been paid; the presentation runs after it.</summary>
    public bool Paid { get; private set; }

    public void Init()
    {
        int kind = User?.PiggyBankType ?? 0;
        string? type = kind switch { 1 => COIN_BANK_IAP_TYPE, 2 => DIAMOND_BANK_IAP_TYPE, _ => null };
        iapEntry = type == null ? null : TableManager.Instance.GetIapStore().entries.FirstOrDefault(e => e.Type == type);
        var v = View;
        if (v != null)
        {
            foreach (var b in new[] { v.buttonCoinBankBuy, v.buttonDiamondBankBuy, v.closeButton, v.closeButton2 })
            {
                var button = b;
                // The button is passed along so that one handler can tell the four apart.
                button?.OnClick.SetListener(() => OnBtnClick(button));
            }
        }
        GetEventComp().Listen<IapEvents.IapSuccess>(e => OnBuySuccess(e.id));
        UpdateInfo();
    }

    public void UpdateInfo()
    {
        var v = View;
        var user = User;
        if (v == null || user == null) return;
        int kind = user.PiggyBankType;
        var row = TableManager.Instance.GetPiggyBankByID(kind);
        // With no bank, no table row or nothing to sell, both panels are hidden.
        if (row == null || kind == 0 || iapEntry == null)
        {
            v.coinBank?.SetActive(false);
            v.diamondBank?.SetActive(false);
            return;
        }
        var bounds = user.GetPiggyBankValueBoundary();
        int bottom = bounds[0], top = bounds[1];
        // Past this check top is at least 1, which the divisions below rely on. On unusable bounds
        // the panels are left as they were.
        if (bottom >= top || bottom < 0) return;
        int content = user.PiggyBankValue;
        // With bounds 100 and 400, a content of 99 gives 0, 100 gives 1 and 400 gives 2.
        int state = content < bottom ? 0 : content < top ? 1 : 2;
        bool coin = kind == 1;
        v.coinBank?.SetActive(coin);
        v.diamondBank?.SetActive(!coin);
        var p = Panel(v, coin);
        var loc = LocalizationManager.Instance;
        string Tr(string id, params object?[] args) => loc?.TranslateFormat(id, args) ?? id;
        UIKit.SetText(p.Ratio, coin ? Tr("TID_CODE_PIGGYBANK_RULE_COIN", row.TargetWordCoin) : Tr("TID_CODE_PIGGYBANK_RULE_DIAMOND", row.LevelClearDiamond));
        string desc = (coin ? CoinDescs : DiamondDescs)[state];
        // Each state passes different arguments, so the placeholders in the translated texts must
        // follow: minimum and top, content and top, or content alone.
        UIKit.SetText(p.Des, state switch
        {
            0 => Tr(desc, bottom, top),
            1 => Tr(desc, content, top),
            _ => Tr(desc, content),
        });
        UIKit.SetText(p.Price, FormatPrice(iapEntry.PriceDollar));
        UIKit.SetText(p.Value, Num(content));
        UIKit.SetText(p.MinText, Num(bottom));
        UIKit.SetText(p.MaxText, Num(top));
        // The cast keeps the fraction, which integer division would drop: 100 of 400 fills 0.25.
        // The bar is capped at full.
        if (p.Bar != null) p.Bar.FillAmount = Math.Min(1f, (float)content / top);
        SetX(p.Max, v.maxLimitX);
        SetX(p.Min, MarkerX(v, bottom, top));
        SetX(p.ValueMarker, MarkerX(v, content, top));
        // A bank below its minimum cannot be bought; BuyBank checks the same rule again against
        // the save.
        if (p.Buy != null) p.Buy.Interactable = state != 0;
        p.FullTips?.SetActive(state == 2);
    }

    /// <summary>The price as "$" and two decimals with thousands separators, the same in every language.</summary>
    public static string FormatPrice(float dollars) => string.Format(CultureInfo.InvariantCulture, "${0:N2}", dollars);

    /// <summary>
    /// Linear from minLimitX at 0 to maxLimitX at top: with -268 and 268, 100 of 400 gives 0.25 *
    /// 536 - 268 = -134. The caller must ensure that top is not zero.
    /// </summary>
    public static float MarkerX(LevelPiggyBankView v, int value, int top) => (float)value / top * (v.maxLimitX - v.minLimitX) + v.minLimitX;

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void SetX(Transform? t, float x)
    {
        if (t == null) return;
        var p = t.LocalPosition;
        t.LocalPosition = p with { X = x };
    }

    public void OnBtnClick(Button? obj)
    {
        PlaySound("e_button", 1f);
        var v = View;
        if (v == null || obj == null) return;
        if (obj == v.buttonCoinBankBuy || obj == v.buttonDiamondBankBuy) BuyBank();
        else if (obj == v.closeButton || obj == v.closeButton2) CloseDialog();
    }

    public void BuyBank()
    {
        var user = User;
        // A bank already paid (or gone) is not sold again from this dialog.
        if (iapEntry == null || user == null || Paid || user.PiggyBankType == 0) return;
        // Read from the save again at the click, since the button's state dates from the last
        // UpdateInfo.
        if (user.PiggyBankValue < user.GetPiggyBankValueBoundary()[0]) return;
        EventManager.Instance?.Send(IapEvents.IapBuyProduct.Create(iapEntry.Id, ""));
    }

    public override void OnBackKey()
    {
        // The back key is ignored while the purchase sheet is up, after a payment, and while touch
        // is off.
        if (PurchaseSheet.Instance.IsShowing || Paid || !IsTouchEnabled()) return;
        CloseDialog();
    }

    public void OnBuySuccess(int id)
    {
        if (Version == 0) OnOldBankSuccess(id);
        else OnNewBankSuccess(id);
    }

    /// <summary>Pays the held bank at once and saves; gives (kind, content) or null when this dialog does not pay it.</summary>
    private (int Kind, int Value, int FromCoin, int ToCoin)? Pay(int id)
    {
        var user = User;
        var runtime = GameRuntime.Instance;
        // These checks come before the claim, so a purchase this dialog cannot pay is not taken
        // from another listener.
        if (iapEntry == null || id != iapEntry.Id || user == null || runtime == null) return null;
        if (!PurchaseLogic.Claim(id)) return null;
        // Kind and content are copied out first, because ClearPiggyBank below empties the bank and
        // the presentation still needs both.
        int kind = user.PiggyBankType, v = user.PiggyBankValue;
        // The two totals stay equal for a diamond bank or an empty one, and PlayGrantedCoinAnim
        // then flies nothing.
        int fromCoin = user.Coin, toCoin = fromCoin;
        if (kind == 2)
        {
            TAManager.Instance?.LogDiamondGet(v, "PIGGY_BANK_DIAMOND");
            user.AddDiamond(v);
        }
        else
        {
            EventManager.Instance?.Send(BIEvents.LogCoinGet.Create(v, BIEvents.LogCoinGet.Reason.PIGGY_BANK));
            if (v > 0) toCoin = user.AddCoin(v);
        }
        if (iapEntry.NoAds == 1) runtime.RemoveAds();
        PurchaseLogic.ReportFinish(iapEntry, user.MaxLevel);
        user.ClearPiggyBank();
        // The old version starts its next bank at once; AnimateOldBar reads that bank as its
        // target, so this has to happen before the animation.
        if (Version == 0) user.InitPiggyBank(1);
        // Not reset in this dialog, so BuyBank refuses from here on even when a new bank has been
        // started.
        Paid = true;
        var bus = EventManager.Instance;
        // Sent after the bank is emptied, so listeners that read the save see its new state.
        bus?.Send(UIEvents.UpdateLevelPiggyBankButtonUI.Create());
        bus?.Send(UserDataEvents.ForceSaveUserData.Create(SaveType.Local));
        // Logged once the save is written, so the line promises the payment is on disk.
        Log.Info(string.Format(CultureInfo.InvariantCulture, "piggy bank: bought item {0}, paid {1} ({2}); coins {3}, diamonds {4}",
            id, v, kind == 2 ? "diamonds" : "coins", user.Coin, user.Diamond));
        // The purchase line counts the purchase after this step; that count is saved a frame later.
        GameRuntime.Instance.Delay(0, () => EventManager.Instance?.Send(UserDataEvents.ForceSaveUserData.Create(SaveType.Local)));
        return (kind, v, fromCoin, toCoin);
    }

    public void OnOldBankSuccess(int id)
    {
        var v = View;
        // Pay tests the id too, but the buy button below must not be disabled by a purchase of
        // something else.
        if (iapEntry == null || id != iapEntry.Id) return;
        if (v?.buttonCoinBankBuy != null) v.buttonCoinBankBuy.Interactable = false;
        if (Pay(id) is not { } paid) return;
        var origin = v?.tfCoinReward?.Position ?? Transform.Position;
        // Takes totals rather than an amount, because Pay has already added the coins; this only
        // moves the counter from one to the other.
        GameRuntime.Instance?.PlayGrantedCoinAnim(paid.FromCoin, paid.ToCoin, origin, CoinFlights, null);
        SetTouchEnabled(false);
        v?.coinFullTips?.SetActive(false);
        AnimateOldBar();
        this.Delay(OldTouchDelay, () => SetTouchEnabled(true));
    }

    /// <summary>The bar runs from its fill to the restarted bank's, its number counting along by the bank's top.</summary>
    private void AnimateOldBar()
    {
        var v = View;
        var user = User;
        if (v == null || user == null) return;
        // Called after Pay, so bounds and content here belong to the restarted bank, while the bar
        // still shows the sold one's fill.
        int top = user.GetPiggyBankValueBoundary()[1];
        int content = user.PiggyBankValue;
        float target = top <= 0 ? 0 : (float)content / top;
        var bar = v.coinBankProgress;
        float from = bar?.FillAmount ?? 0;
        var view = v;
        // The tweened value is the fill fraction, from which number and marker are derived: at p =
        // 0.5 with a top of 400 the number is 200 and the marker is midway. Its target is this
        // dialog, so OnDestroy can stop it. The completion step writes the exact content in place
        // of the rounded product.
        TweenShortcuts.To(() => from, p =>
            {
                from = p;
                if (bar != null) bar.FillAmount = p;
                UIKit.SetText(view.textCoinValue, Num((int)Math.Round(top * p, MidpointRounding.ToEven)));
                SetX(view.tfCoinValue, (view.maxLimitX - view.minLimitX) * p + view.minLimitX);
            }, target, OldBarTime)
            .SetEase(Ease.InSine)
            .SetTarget(this)
            .OnComplete(() => UIKit.SetText(view.textCoinValue, Num(content)));
    }

    public void OnNewBankSuccess(int id)
    {
        var v = View;
        // The kind must be read before Pay, which clears the bank; afterwards the matching
        // animation could no longer be chosen.
        var kind = User?.PiggyBankType ?? 0;
        var anim = kind == 2 ? v?.openDiamondBankAnim : v?.openCoinBankAnim;
        if (anim == null || iapEntry == null || id != iapEntry.Id) return;
        if (Pay(id) is not { } paid) return;
        // Nothing may close or buy while the bank breaks.
        SetTouchEnabled(false);
        // The animation can only have come from a non-null view, which is what the "!" relies on.
        v!.closeButton?.SceneObject.SetActive(false);
        v.closeButton2?.SceneObject.SetActive(false);
        anim.Play(HammerClip);
        this.Delay(BrokenSoundDelay, () => PlaySound("e_piggybank_broken", 1f));
        this.Delay(PayoutDelay, () => PresentNewPayout(anim, paid.Kind, paid.Value, paid.FromCoin, paid.ToCoin));
    }

    /// <summary>
    /// Runs PayoutDelay after the hammer starts, with the values captured by Pay, since the save no
    /// longer holds the sold bank.
    /// </summary>
    private void PresentNewPayout(KeyframeAnimation anim, int kind, int value, int fromCoin, int toCoin)
    {
        var v = View!;
        anim.Stop();
        var runtime = GameRuntime.Instance;
        Transform? reward;
        SceneObject? effect;
        if (kind == 2)
        {
            reward = v.tfDiamondReward;
            effect = v.diamondRewardEffect;
            runtime?.PlayGainDiamondAnim(reward?.Position ?? Transform.Position, value, null);
        }
        else
        {
            reward = v.tfCoinReward;
            effect = v.coinRewardEffect;
            runtime?.PlayGrantedCoinAnim(fromCoin, toCoin, reward?.Position ?? Transform.Position, CoinFlights, null);
        }
        var group = reward?.SceneObject.GetComponent<CanvasGroup>();
        // The effect is hidden after RewardFadeTime in either case, by the end of the fade or by a
        // plain delay when the reward has no canvas group to fade.
        if (group != null) group.TweenAlpha(0, RewardFadeTime).OnComplete(() => effect?.SetActive(false));
        else this.Delay(RewardFadeTime, () => effect?.SetActive(false));
        this.Delay(CloseDelay, () =>
        {
            // The fade and the shrink run side by side for CloseFadeTime, and the nested delay of
            // the same length closes the dialog as they end.
            v.rootGroup?.TweenAlpha(0, CloseFadeTime);
            anim.Transform.TweenScale(0, CloseFadeTime);
            this.Delay(CloseFadeTime, () =>
            {
                v.moneyRoot?.SetActive(false);
                CloseDialog();
            });
        });
    }

    /// <summary>
    /// One set of parts for either bank kind, so UpdateInfo fills both panels with the same code.
    /// </summary>
    private readonly record struct PanelParts(Button? Buy, Text? Price, Text? Des, Text? Ratio, Image? Bar, Transform? Min, Text? MinText,
        Transform? Max, Text? MaxText, Transform? ValueMarker, Text? Value, SceneObject? FullTips);

    /// <summary>
    /// Arguments are positional and many share a type, so two swapped texts would compile and show
    /// up in the wrong place; keep the order of PanelParts.
    /// </summary>
    private static PanelParts Panel(LevelPiggyBankView v, bool coin) => coin
        ? new(v.buttonCoinBankBuy, v.textCoinBankPrice, v.textCoinBankDes, v.textCoinBankRatio, v.coinBankProgress, v.tranCoinMinLimit,
            v.textCoinBankMinLimit, v.tranCoinMaxLimit, v.textCoinBankMaxLimit, v.tfCoinValue, v.textCoinValue, v.coinFullTips)
        : new(v.buttonDiamondBankBuy, v.textDiamondBankPrice, v.textDiamondBankDes, v.textDiamondBankRatio, v.diamondBankProgress,
            v.tranDiamondMinLimit, v.textDiamondBankMinLimit, v.tranDiamondMaxLimit, v.textDiamondBankMaxLimit, v.tfDiamondValue,
            v.textDiamondValue, v.diamondFullTips);

    protected override void OnDestroy()
    {
        // Stops the tweens this dialog starts, by the target each was given: the dialog for the
        // old bar, the root group, the bank animations' transforms and the rewards' canvas groups.
        // A tween on a new target needs its own line here. The view is read before the base call
        // tears the dialog down.
        Tweens.KillTarget(this);
        var v = View;
        if (v != null)
        {
            if (v.rootGroup != null) Tweens.KillTarget(v.rootGroup);
            foreach (var t in new[] { v.openCoinBankAnim?.Transform, v.openDiamondBankAnim?.Transform }) t?.KillTweens();
            foreach (var r in new[] { v.tfCoinReward, v.tfDiamondReward })
                if (r?.SceneObject.GetComponent<CanvasGroup>() is { } g) Tweens.KillTarget(g);
        }
        base.OnDestroy();
    }
}
