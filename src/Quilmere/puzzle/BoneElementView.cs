using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// The daily challenge's coffee cup on a board cell: it drops in, idles, hops to another cell and flies off the
/// board to the progress bar. Pooled; the daily screen hands it back when its last flight ends or the screen closes.
/// </summary>
public class BoneElementView : BaseElementView
{
    public const ReusableObjectType PoolType = ReusableObjectType.CoffeeElement;
    public const string DropClip = "anim_CoffeeElement_drop";
    public const string IdleClip = "anim_CoffeeElement_idle";
    public const string JumpClip = "anim_CoffeeElement_jump";
    /// <summary>The crouch of the jump clip before the cup leaves its cell.</summary>
    public const float JumpLiftOff = 13f / 60f;
    public const float JumpMoveTime = 0.45f;
    public const float FlyTime = 0.5f;

    public Tween? tween;

    /// <summary>A cup from the pool, inactive, under <paramref name="parent"/> at <paramref name="localPosition"/>; the caller activates it.</summary>
    public static BoneElementView? Create(Transform parent, Vector3 localPosition)
    {
        var obj = ReusableObjectManager.Instance?.Fetch(PoolType, 0);
        if (obj == null) return null;
        obj.SetActive(false);
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = localPosition;
        var view = obj.GetComponent<BoneElementView>();
        if (view == null)
        {
            Log.Error($"{nameof(BoneElementView)}: the pooled {PoolType} object has no view");
            ReusableObjectManager.Instance?.Recycle(PoolType, obj, 0);
        }
        return view;
    }

    public override void Enter()
    {
        if (elementAnim == null) return;
        elementAnim.Stop();
        elementAnim.Rewind();
        elementAnim.Play(DropClip);
        elementAnim.PlayQueued(IdleClip);
    }

    public override void Idle()
    {
        if (elementAnim == null) return;
        elementAnim.Stop();
        elementAnim.Rewind();
        elementAnim.Play(IdleClip);
    }

    public override void JumpOutbackTo(Vector3 toWorldPos, float delay, Action? onComplete)
    {
        DropTween();
        void Jump()
        {
            if (!EngineObject.IsAlive(this)) return;
            if (elementAnim != null)
            {
                elementAnim.Stop();
                elementAnim.Play(JumpClip);
                elementAnim.PlayQueued(IdleClip);
            }
            tween = Move(ToParentLocal(toWorldPos), JumpLiftOff, JumpMoveTime, onComplete);
        }
        if (delay <= 0) Jump();
        else tween = Tweens.Sequence().AppendInterval(delay).AppendCallback(Jump);
    }

    public override void FlyTo(Vector3 toWorldPos, float delay, Action? onComplete)
    {
        DropTween();
        tween = Move(ToParentLocal(toWorldPos), Math.Max(0, delay), FlyTime, onComplete);
    }

    public override void Recycle()
    {
        DropTween();
        elementAnim?.Stop();
        ReusableObjectManager.Instance?.Recycle(PoolType, SceneObject, 0);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DropTween();
    }

    private void DropTween()
    {
        tween?.Kill();
        tween = null;
    }

    private Vector3 ToParentLocal(Vector3 world) => Transform.Parent != null ? Transform.Parent.InverseTransformPoint(world) : world;

    /// <summary>After <paramref name="wait"/>, x linearly and y easing out to the target, then the callback.</summary>
    private Tween Move(Vector3 to, float wait, float time, Action? onComplete)
    {
        var t = Transform;
        Tween? made = null;
        var seq = Tweens.Sequence();
        if (wait > 0) seq.AppendInterval(wait);
        seq.Append(t.TweenLocalPositionX(to.X, time).SetEase(Ease.Linear))
            .Join(t.TweenLocalPositionY(to.Y, time).SetEase(Ease.OutSine))
            .OnComplete(() =>
            {
                if (ReferenceEquals(tween, made)) tween = null;
                onComplete?.Invoke();
            });
        made = seq;
        return seq;
    }
}
