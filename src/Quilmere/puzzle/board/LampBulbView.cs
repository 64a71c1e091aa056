/*
 * Takes a bulb from the object pool, flies it between two world positions and gives it back. The
 * flyTween field holds the current flight, so that a new flight or Recycle can kill it first.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>A lamp bulb that can fly to a cell and light up (no screen creates one at present).</summary>
public class LampBulbView : Behaviour
{
    public const string Clip = "anim_LampBulb_light";

    public KeyframeAnimation? anim;
    public Tween? flyTween;

    public static LampBulbView? Create(Transform parent, Vector3 worldPosition) =>
        BoardEffect.Fetch<LampBulbView>(ReusableObjectType.LampBulb, parent, worldPosition);

    public void PlayAnim(Action? onComplete) => BoardEffect.PlayAndReport(this, anim, onComplete);

    public void FlyTo(float fromScale, float toScale, Vector3 from, Vector3 to, float duration, float delay, Action? onCompleted)
    {
        TweenHandle.Drop(ref flyTween);
        Transform.Position = from;
        Transform.LocalScale = new Vector3(fromScale, fromScale, 1);
        float start = Math.Max(0, delay);
        var seq = Tweens.Sequence();
        // Easing X in and Y out bends the path into an arc, since height changes fastest at the
        // start.
        seq.Insert(start, Transform.TweenPositionX(to.X, duration).SetEase(Ease.InSine));
        seq.Insert(start, Transform.TweenPositionY(to.Y, duration).SetEase(Ease.OutSine));
        seq.Insert(start, Transform.TweenScale(new Vector3(toScale, toScale, 1), duration));
        // With delay 0.5 and duration 1 this runs at 1.5. The handle is cleared before
        // onCompleted, so a flight started in there keeps its own handle.
        seq.InsertCallback(start + duration, () =>
        {
            flyTween = null;
            onCompleted?.Invoke();
        });
        flyTween = seq;
    }

    public void Recycle()
    {
        StopAllRoutines();
        BoardEffect.Rewind(anim);
        TweenHandle.Drop(ref flyTween);
        ReusableObjectManager.Instance?.Recycle(ReusableObjectType.LampBulb, SceneObject, 0);
    }
}
