/*
 * Flies a pooled star to a world point, bursts it there and sends it back to the pool by itself.
 * Create hides both particle objects, FlyToAndExplode builds one sequence that ends in Explode,
 * and Explode schedules Recycle. A caller's reference is therefore good only until RecycleDelay
 * has passed after the landing.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>A star that flies with a trail and bursts where it lands (no screen creates one at present).</summary>
public class StarView : Behaviour
{
    public const string Clip = "anim_StarView_explode";
    public const float RecycleDelay = 1.5f;

    public SceneObject? explodePsGo;
    public SceneObject? flyPsGo;
    public Image? image;
    public KeyframeAnimation? anim;
    public Tween? flyTween;

    public static StarView? Create(Transform parent)
    {
        var view = BoardEffect.Fetch<StarView>(ReusableObjectType.StarView, parent, null);
        if (view == null) return null;
        view.explodePsGo?.SetActive(false);
        view.flyPsGo?.SetActive(false);
        if (view.image != null) view.image.Color = Color.White;
        return view;
    }

    /// <summary>Flies to <paramref name="to"/> (world) and explodes there; gives the time until it lands.</summary>
    public float FlyToAndExplode(Transform flyRoot, Vector3 to, float delay, float duration, Action? onComplete)
    {
        TweenHandle.Drop(ref flyTween);
        Transform.SetParent(flyRoot, true);
        explodePsGo?.SetActive(false);
        flyPsGo?.SetActive(false);
        // The tweens below move the local position and the star is now a child of flyRoot, so the
        // world target is converted to that space.
        var local = flyRoot.InverseTransformPoint(to);
        float start = Math.Max(0, delay);
        var seq = Tweens.Sequence();
        seq.InsertCallback(start, () =>
        {
            if (!EngineObject.IsAlive(this)) return;
            if (image != null) image.Color = Color.White;
            flyPsGo?.SetActive(true);
            explodePsGo?.SetActive(false);
        });
        // X moves evenly while Y slows towards its end, which bends the path into a curve.
        seq.Insert(start, Transform.TweenLocalPositionX(local.X, duration).SetEase(Ease.Linear));
        seq.Insert(start, Transform.TweenLocalPositionY(local.Y, duration).SetEase(Ease.OutSine));
        seq.InsertCallback(start + duration, () =>
        {
            // Cleared first, so that nothing later drops a sequence that has already run out.
            flyTween = null;
            if (!EngineObject.IsAlive(this)) return;
            Explode();
            onComplete?.Invoke();
        });
        flyTween = seq;
        return delay + duration;
    }

    public void Adjust()
    {
        // Turns the image transparent without switching it off; the start of the next flight makes
        // it white again.
        if (image != null) image.Color = new Color(1, 1, 1, 0);
    }

    public void Explode()
    {
        if (flyPsGo != null)
            foreach (var ps in flyPsGo.GetComponentsInChildren<ParticleEmitter>()) ps.Stop(false);
        anim?.Play();
        explodePsGo?.SetActive(true);
        this.Delay(RecycleDelay, Recycle);
    }

    public void Recycle()
    {
        StopAllRoutines();
        TweenHandle.Drop(ref flyTween);
        ReusableObjectManager.Instance?.Recycle(ReusableObjectType.StarView, SceneObject, 0);
    }
}
