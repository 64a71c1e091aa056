using System.Globalization;
using System.Numerics;
using Quilmere.Engine;

/// <summary>The progress pop-up's parts.</summary>
public class AnimRenovationProgressControllerView : ControllerViewBase
{
    public CanvasGroup? mCanvasGroup;
    public Slider? mSlider;
    public CanvasGroup? mGiftCanvasGroup;
    public GiftControllerView? mGiftCtr;
    public Text? mProgressText;
    public Transform? mGiftTrans;
    public SceneObject? mFXProgressHandle;
}

/// <summary>
/// The progress pop-up shown after a task is paid: it grows in, fills its bar to the new count and either pays the
/// room's next reward (opening the reward dialog) or previews it, then shrinks away. Works without a view too
/// (the count is kept here), so a screen without the pop-up still knows when its room is full.
/// </summary>
public class AnimRenovationProgressController : ControllerBase
{
    public const float StartWait = 0.3f, GrowTime = 0.2f, GrowFadeTime = 0.14f, TextFadeTime = 0.06f, FillTime = 0.14f;
    public const float SettleTime = 0.2f, SettlePopTime = 0.1f, PreviewFadeTime = 0.2f, PreviewGrowTime = 0.3f, PreviewSettleTime = 0.2f;
    public const float PreviewHold = 0.5f, LeaveTime = 0.2f, ShrinkTime = 0.4f;
    public const float PopScale = 1.1f, TextScale = 1.2f;

    public AnimRenovationProgressControllerView? View;
    public GiftController? mGiftController;
    public Sequence? seq;

    private float _value, _min, _max;
    // Completions of calls made while a run played; they are called once it is over.
    private readonly List<Action> _waiting = new();

    public AnimRenovationProgressController(AnimRenovationProgressControllerView? view) : base(view!)
    {
        View = view;
        if (view == null) return;
        if (view.mGiftCtr != null) mGiftController = new GiftController(view.mGiftCtr);
        if (view.mCanvasGroup != null) view.mCanvasGroup.Alpha = 0;
        if (view.mGiftCanvasGroup != null) view.mGiftCanvasGroup.Alpha = 0;
        view.Transform.LocalScale = Vector3.Zero;
        if (view.mGiftCtr != null) view.mGiftCtr.Transform.LocalScale = Vector3.Zero;
    }

    public float Value => _value;
    public float MinValue => _min;
    public float MaxValue => _max;
    public bool IsPlaying => seq != null && seq.IsActive;

    /// <summary>The bar is full: its value and its maximum agree once cut to whole numbers.</summary>
    public bool IsFinish => (int)_value == (int)_max;

    public void Init(int value, int minValue, int maxValue)
    {
        _min = minValue;
        _max = maxValue;
        var slider = View?.mSlider;
        if (slider != null)
        {
            slider.OnValueChanged.RemoveListener(OnValueChange);
            slider.OnValueChanged.AddListener(OnValueChange);
            slider.MinValue = minValue;
            slider.MaxValue = maxValue;
        }
        SetValue(value);
        OnValueChange(_value);
        UpDateText(value);
    }

    private void SetValue(float v)
    {
        _value = Math.Clamp(v, Math.Min(_min, _max), Math.Max(_min, _max));
        if (View?.mSlider != null) View.mSlider.Value = _value;
    }

    public void UpDateText(int value)
    {
        string text = (int)_max == value
            ? RoomRewards.CompletedText()
            : string.Format(CultureInfo.InvariantCulture, "{0}/{1}", value, (int)_max);
        UIKit.SetText(View?.mProgressText, text);
    }

    /// <summary>The handle's particles show only while the bar is strictly between its ends.</summary>
    public void OnValueChange(float v) => View?.mFXProgressHandle?.SetActive(_min < v && v < _max);

    /// <summary>
    /// Runs the pop-up to <paramref name="targetValue"/>. A target above the maximum completes at once; a call made
    /// while a run plays completes after that run. Otherwise <paramref name="onComplete"/> runs once: from the reward
    /// dialog when this run pays a reward, else at the end of the run.
    /// </summary>
    public void AnimationUpadte(int targetValue, Action? onComplete)
    {
        if (targetValue > (int)_max)
        {
            onComplete?.Invoke();
            return;
        }
        if (IsPlaying)
        {
            if (onComplete != null) _waiting.Add(onComplete);
            return;
        }
        var user = GameRuntime.Instance?.GetUserData();
        int roomId = user?.CurrentRoomID ?? -1;
        var candidate = RoomRewards.Candidate(user, roomId);
        var v = View;
        if (candidate != null)
        {
            v?.mGiftCtr?.SceneObject.SetActive(true);
            mGiftController?.Init(candidate.CoinNum, candidate.DiamondNum, candidate.Hint1Num, candidate.Hint2Num, candidate.Hint3Num);
        }
        else
        {
            v?.mGiftCtr?.SceneObject.SetActive(false);
            mGiftController?.Init(-1, -1, -1, -1, -1);
        }
        // A count passed without a run (a story finished from the task list) is paid by the next run.
        bool pays = candidate != null && candidate.Progress <= targetValue;
        bool paid = false;

        var s = Tweens.Sequence();
        s.AppendInterval(StartWait);
        var pop = v?.Transform;
        var text = v?.mProgressText;
        var gift = v?.mGiftCtr?.Transform;
        var giftGroup = v?.mGiftCanvasGroup;
        Join(s, pop?.TweenScale(PopScale, GrowTime), append: true, GrowTime);
        Join(s, v?.mCanvasGroup?.TweenAlpha(1, GrowFadeTime));
        float textAlpha = text?.Color.A ?? 1;
        s.AppendCallback(() =>
        {
            if (text != null) text.Color = text.Color with { A = 0 };
        });
        Join(s, text?.TweenColorAlpha(textAlpha, TextFadeTime), append: true, TextFadeTime);
        Join(s, TweenShortcuts.To(() => _value, SetValue, targetValue, FillTime), append: true, FillTime);
        Join(s, text?.Transform.TweenScale(TextScale, FillTime).OnComplete(() => UpDateText(targetValue)));
        if (text == null) s.InsertCallback(s.Duration, () => UpDateText(targetValue));
        if (pays)
        {
            s.AppendCallback(() =>
            {
                paid = true;
                if (!RoomRewards.Pay(user, roomId, candidate!))
                {
                    onComplete?.Invoke();
                    return;
                }
                RoomRewards.OpenRewardDialog(candidate!, v?.mGiftTrans?.Position ?? Vector3.Zero, onComplete);
            });
            Join(s, pop?.TweenScale(1, SettlePopTime), append: true, SettleTime);
            Join(s, text?.Transform.TweenScale(1, SettleTime));
        }
        else
        {
            Join(s, pop?.TweenScale(1, SettlePopTime), append: true, PreviewGrowTime);
            Join(s, text?.Transform.TweenScale(1, SettleTime));
            Join(s, giftGroup?.TweenAlpha(1, PreviewFadeTime));
            Join(s, gift?.TweenScale(new Vector3(PopScale, -PopScale, PopScale), PreviewGrowTime));
            Join(s, gift?.TweenScale(new Vector3(1, -1, 1), PreviewSettleTime), append: true, PreviewSettleTime);
            s.AppendInterval(PreviewHold);
        }
        Join(s, pop?.TweenScale(PopScale, LeaveTime), append: true, LeaveTime);
        Join(s, giftGroup?.TweenAlpha(0, LeaveTime));
        Join(s, gift?.TweenScale(0, LeaveTime));
        Join(s, pop?.TweenScale(0, ShrinkTime), append: true, ShrinkTime);
        Join(s, v?.mCanvasGroup?.TweenAlpha(0, ShrinkTime).SetEase(Ease.InBack));
        s.OnComplete(() =>
        {
            seq = null;
            if (!paid) onComplete?.Invoke();
            var waiting = _waiting.ToArray();
            _waiting.Clear();
            foreach (var w in waiting) w();
        });
        if (pop != null) s.SetTarget(pop);
        seq = s;
    }

    // Without the part a step still takes its time, so the run keeps its rhythm headless or with a partial view.
    private static void Join(Sequence s, Tween? t, bool append = false, float length = 0)
    {
        if (append)
        {
            if (t != null) s.Append(t);
            else s.Append(TweenShortcuts.Wait(length));
        }
        else if (t != null) s.Join(t);
    }
}
