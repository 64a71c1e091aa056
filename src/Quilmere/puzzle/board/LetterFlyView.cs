using System.Numerics;
using Quilmere.Engine;

/// <summary>One flying letter: carries a letter of a judged word from the bar to its cell or to the extra-word button.</summary>
public class LetterFlyView : Behaviour
{
    /// <summary>The scale at which the bar shows its letters and from which flights start.</summary>
    public const float LINKED_LETTER_SCALE = 0.35f;
    public const float FlightDepth = -1;

    public Image? letterValue;
    public Tween? flyTween;
    public int themeId;

    // Flights run on pooled tweens: the one in flyTween is ours only while its generation is the one noted here.
    private int _flyGeneration;
    private Action? _onLanded;
    private Action? _landed;
    // Set by a game screen that gives the view back when it lands.
    private List<LetterFlyView>? _flyingList;
    private Action? _afterReturn;
    private Action? _returnOnLanding;

    public static LetterFlyView? Create(Transform parent)
    {
        var go = ReusableObjectManager.Instance?.Fetch(ReusableObjectType.LetterFly, 0);
        if (go == null) return null;
        var view = go.GetComponent<LetterFlyView>();
        if (view == null)
        {
            Log.Error($"{nameof(LetterFlyView)}: the pooled object \"{go.Name}\" carries no flying letter");
            ReusableObjectManager.Instance!.Recycle(ReusableObjectType.LetterFly, go, 0);
            return null;
        }
        go.Transform.SetParent(parent, false);
        return view;
    }

    public void SetLetter(char c)
    {
        if (letterValue != null) letterValue.Sprite = LetterGlyphs.GetSprite(GameRuntime.Instance?.spriteArray, c);
    }

    private void Place(Vector3 from, float scale)
    {
        Transform.Position = from;
        Transform.LocalScale = new Vector3(scale, scale, 1);
    }

    private Sequence Begin(float delay)
    {
        var seq = Tweens.Sequence().SetRecyclable();
        if (delay > 0) seq.AppendInterval(delay);
        return seq;
    }

    private void End(Sequence seq, float at, Action? onCompleted)
    {
        _onLanded = onCompleted;
        seq.InsertCallback(at, _landed ??= Landed);
        flyTween = seq;
        _flyGeneration = seq.Generation;
    }

    private void Landed()
    {
        flyTween = null;
        var then = _onLanded;
        _onLanded = null;
        then?.Invoke();
    }

    private void StopFlight() => TweenHandle.Drop(ref flyTween, _flyGeneration);

    /// <summary>
    /// The completion for a flight a game screen started: off the screen's list of flying letters, back into the
    /// pool, then <paramref name="then"/>. One delegate per view, so relaunching flights allocates nothing.
    /// </summary>
    public Action ReturnOnLanding(List<LetterFlyView> flying, Action? then)
    {
        _flyingList = flying;
        _afterReturn = then;
        return _returnOnLanding ??= ReturnToPool;
    }

    private void ReturnToPool()
    {
        _flyingList?.Remove(this);
        var then = _afterReturn;
        _flyingList = null;
        _afterReturn = null;
        Recycle();
        then?.Invoke();
    }

    /// <summary>A right word's letter: dips back, overshoots and settles on its cell while turning once.</summary>
    public void FlyOutBackTo(float fromScale, float toScale, Vector3 from, Vector3 to, float duration, float delay, Action? onCompleted)
    {
        StopFlight();
        Place(new Vector3(from.X, from.Y, FlightDepth), fromScale);
        var t = Transform;
        var seq = Begin(delay);
        float start = Math.Max(0, delay);
        seq.Insert(start, t.TweenPositionX(to.X, duration).SetEase(Ease.InOutQuart).SetRecyclable());
        seq.Insert(start, t.TweenPositionY(to.Y, duration).SetEase(Ease.InOutBack).SetRecyclable());
        seq.Insert(start, t.TweenScale(new Vector3(toScale, toScale, 1), duration).SetEase(Ease.OutSine).SetRecyclable());
        seq.Insert(start, t.TweenRotateBy(new Vector3(0, 360, 0), duration).SetRecyclable());
        End(seq, start + duration, onCompleted);
    }

    /// <summary>An extra word's letter: grows to twice its size on the way and shrinks onto the button.</summary>
    public void FlyAndScaleTo(float fromScale, float toScale, Vector3 from, Vector3 to, float duration, float delay, Action? onCompleted)
    {
        StopFlight();
        Place(new Vector3(from.X, from.Y, FlightDepth), fromScale);
        var t = Transform;
        var seq = Begin(delay);
        float start = Math.Max(0, delay);
        float peak = 2 * fromScale;
        seq.Insert(start, t.TweenPositionX(to.X, duration).SetEase(Ease.OutSine).SetRecyclable());
        seq.Insert(start, t.TweenPositionY(to.Y, duration).SetEase(Ease.Linear).SetRecyclable());
        seq.Insert(start, t.TweenRotateBy(new Vector3(0, 360, 0), duration).SetRecyclable());
        seq.Insert(start, t.TweenScale(new Vector3(peak, peak, 1), 0.7f * duration).SetEase(Ease.OutSine).SetRecyclable());
        seq.Insert(start + 0.7f * duration, t.TweenScale(new Vector3(toScale, toScale, 1), 0.3f * duration).SetEase(Ease.InSine).SetRecyclable());
        End(seq, start + duration, onCompleted);
    }

    /// <summary>A plain flight; its turn runs from the call on, beside the delayed move.</summary>
    public void FlyTo(float fromScale, float toScale, Vector3 from, Vector3 to, float duration, float delay, Action? onCompleted)
    {
        StopFlight();
        Place(from, fromScale);
        var t = Transform;
        var seq = Tweens.Sequence().SetRecyclable();
        float start = Math.Max(0, delay);
        seq.Insert(0, t.TweenRotateBy(new Vector3(0, 360, 0), duration).SetRecyclable());
        seq.Insert(start, t.TweenPosition(to, duration).SetEase(Ease.OutSine).SetRecyclable());
        seq.Insert(start, t.TweenScale(new Vector3(toScale, toScale, 1), duration).SetEase(Ease.OutSine).SetRecyclable());
        End(seq, start + duration, onCompleted);
    }

    public void Recycle()
    {
        StopFlight();
        Transform.LocalScale = new Vector3(LINKED_LETTER_SCALE, LINKED_LETTER_SCALE, 1);
        Transform.LocalRotation = Quaternion.Identity;
        ReusableObjectManager.Instance?.Recycle(ReusableObjectType.LetterFly, SceneObject, themeId);
    }
}
