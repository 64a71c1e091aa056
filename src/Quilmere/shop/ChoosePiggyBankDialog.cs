/*
 * Runs the choice between two piggy banks as one chain of steps. Init stores the callback and the
 * target, plays the opening and later opens the buttons. OnBtnClick records the choice and starts
 * PlayChoice, which centres the button and puts the pig in its place; FlyPig then sends an event
 * carrying the pig, the target and OnFlyEnd. OnFlyEnd reports the choice and closes the dialog.
 */
using System.Numerics;
using common.events;
using Quilmere.Engine;

/// <summary>The bank choice's view holder; each button's object carries an opacity group.</summary>
public class ChoosePiggyBankView : DialogViewBase
{
    public Button? buttonCoin;
    public Button? buttonDiamond;
    public KeyframeAnimation? coinArrowAnimation;
    public KeyframeAnimation? diamondArrowAnimation;
    public SceneObject? tips;
    public Image? flyPig;
}

/// <summary>
/// Asks a player without a bank to pick the coin bank (1) or the diamond bank (2). Taps count only from
/// <see cref="ClickDelay"/> on and only once; the chosen pig flies to the level's piggy button, then the dialog closes.
/// </summary>
public class ChoosePiggyBankDialog : GameViewDialogBase<ChoosePiggyBankView>
{
    public const string ResName = "Choose_Piggybank";
    public const string OpenClip = "Ani-Piggybank-open";
    public const string ArrowClip = "arrow_bob";
    public const float OpenSoundDelay = 0.5f;
    public const float ClickDelay = 1.5f;
    public const float MoveTime = 0.5f;
    public const float ChosenScale = 1.1f;
    public const float OtherFadeTime = 0.3f;
    public const float MaskFrom = 0.8f;
    public const float FadeTime = 0.5f;
    public const float PigScale = 0.3f;

    public Action<int>? onSelectBank;
    // Kept for the caller; a choice is the only way out of this dialog.
    public Action? onClose;
    /// <summary>
    /// Where the pig's flight ends. It travels in the same event as a start read from
    /// Transform.Position, so it must be given in the same space.
    /// </summary>
    public Vector3 tPos;
    public bool clickValid;

    /// <summary>The kind tapped (0 before any tap).</summary>
    public int Chosen { get; private set; }

    public void Init(Action<int>? onSelectBank, Action? onClose, Vector3 pos)
    {
        this.onSelectBank = onSelectBank;
        this.onClose = onClose;
        tPos = pos;
        clickValid = false;
        var v = View;
        v?.buttonCoin?.OnClick.SetListener(() => OnBtnClick(v.buttonCoin));
        v?.buttonDiamond?.OnClick.SetListener(() => OnBtnClick(v.buttonDiamond));
        PlayAnimation(OpenClip, null);
        this.Delay(OpenSoundDelay, () => PlaySound("open", 1f));
        this.Delay(ClickDelay, () =>
        {
            // A choice already made must not reopen the buttons or restart the arrows.
            if (Chosen != 0) return;
            clickValid = true;
            v?.coinArrowAnimation?.Play(ArrowClip);
            v?.diamondArrowAnimation?.Play(ArrowClip);
        });
    }

    public void OnBtnClick(Button? obj)
    {
        if (!clickValid) return;
        var v = View;
        if (v == null || obj == null) return;
        // An object that is neither button gives 0 and leaves the state untouched, so a later tap
        // still counts.
        int kind = obj == v.buttonCoin ? 1 : obj == v.buttonDiamond ? 2 : 0;
        if (kind == 0) return;
        PlaySound("e_button", 1f);
        clickValid = false;
        Chosen = kind;
        foreach (var arrow in new[] { v.coinArrowAnimation, v.diamondArrowAnimation })
        {
            if (arrow == null) continue;
            arrow.Stop();
            arrow.SceneObject.SetActive(false);
        }
        v.tips?.SetActive(false);
        PlayChoice(kind == 1 ? obj : v.buttonDiamond!, kind == 1 ? v.buttonDiamond : v.buttonCoin);
    }

    private void PlayChoice(Button chosen, Button? other)
    {
        var v = View!;
        var t = chosen.Transform;
        var pig = v.flyPig;
        // Move and scale run together for 0.5 s, then the button fades for 0.5 s, so the pig takes
        // off after about 1 s. The other bank fades outside this sequence, within the first 0.3 s.
        var seq = Tweens.Sequence().SetTarget(this);
        seq.Append(t.TweenLocalPositionX(0, MoveTime).SetEase(Ease.OutBack));
        seq.Join(t.TweenScale(ChosenScale, MoveTime).SetEase(Ease.OutBack));
        seq.AppendCallback(() =>
        {
            // By now the button has reached x = 0, so the pig can take over its picture and place
            // and remain as the button fades. If the button has no sprite, the pig keeps its own.
            if (pig != null)
            {
                var img = chosen.SceneObject.GetComponent<Image>();
                if (img?.Sprite != null) pig.Sprite = img.Sprite;
                pig.Transform.Position = t.Position;
                pig.SceneObject.SetActive(true);
            }
            UIManager.Instance?.DoMaskFade(MaskFrom, 0, FadeTime);
        });
        var group = chosen.SceneObject.GetComponent<CanvasGroup>();
        // Without an opacity group a plain wait of the same length keeps the timing for FlyPig.
        seq.Append(group != null ? group.TweenAlpha(0, FadeTime) : TweenShortcuts.Wait(FadeTime));
        seq.OnComplete(FlyPig);
        other?.SceneObject.GetComponent<CanvasGroup>()?.TweenAlpha(0, OtherFadeTime);
    }

    private void FlyPig()
    {
        PlaySound("e_piggybank_fly", 1f);
        var pig = View?.flyPig;
        var from = pig?.Transform.Position ?? Transform.Position;
        // The flight is left to the receiver of this event, which must call OnFlyEnd: the choice
        // is reported and the dialog closed there.
        var e = UIEvents.PlayFlyPigAnimOnChooseBank.Create(pig?.Transform, from, tPos, new Vector3(PigScale), OnFlyEnd);
        EventManager.Instance?.Send(e);
    }

    private void OnFlyEnd()
    {
        // The flight can outlast the dialog; after that the choice is no longer reported.
        if (!EngineObject.IsAlive(this)) return;
        PlaySound("e_star_earn", 1f);
        var pig = View?.flyPig;
        if (pig != null && EngineObject.IsAlive(pig))
        {
            pig.Transform.SetParent(Transform, false);
            pig.SceneObject.SetActive(false);
        }
        // Emptied before the call, so a repeated end of flight cannot report the choice twice.
        var select = onSelectBank;
        onSelectBank = null;
        select?.Invoke(Chosen);
        CloseDialog();
    }

    // A bank must be chosen: the back key does nothing.
    public override void OnBackKey() { }

    protected override void OnDestroy()
    {
        Tweens.KillTarget(this);
        // The other bank's fade was started outside the sequence, so killing by this dialog does
        // not cover it; tweens are also killed by each button's group.
        foreach (var b in new[] { View?.buttonCoin, View?.buttonDiamond })
            if (b?.SceneObject.GetComponent<CanvasGroup>() is { } g) Tweens.KillTarget(g);
        base.OnDestroy();
    }
}
