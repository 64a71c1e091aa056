/*
 * Drives the looks of one combo flower through its life: Reset, then PlayFlyAnim, then
 * PlayExplodeAnim at the end of the flight. The object is reused, so Reset has to undo what the
 * last run left behind, including the flower hidden by the explosion. Moving the flower is left to
 * the caller, which can also set Scale.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>The combo flower that flies into the prompt layer's combo badge (pooled as a combo element).</summary>
public class ComboElementView : Behaviour
{
    public KeyframeAnimation? flyAnim;
    public ParticleEmitter[] tailPs = [];
    public ParticleEmitter? explodePs;
    public RectTransform? flowerTrans;

    private Transform FlowerOrSelf => flowerTrans != null ? flowerTrans : Transform;

    /// <summary>
    /// Reads only X, which is enough because the setter writes the same value to all three axes.
    /// </summary>
    public float Scale
    {
        get => FlowerOrSelf.LocalScale.X;
        set => FlowerOrSelf.LocalScale = new Vector3(value, value, value);
    }

    public void Reset()
    {
        FlowerOrSelf.SceneObject.SetActive(true);
        if (flyAnim != null)
        {
            flyAnim.Stop();
            flyAnim.Rewind();
        }
        FlowerOrSelf.LocalRotation = Quaternion.Identity;
        Scale = 1f;
        foreach (var p in tailPs) p?.SceneObject.SetActive(false);
        explodePs?.SceneObject.SetActive(false);
    }

    public void PlayFlyAnim()
    {
        if (flyAnim != null)
        {
            flyAnim.Rewind();
            flyAnim.Play();
        }
        foreach (var p in tailPs)
        {
            if (p == null) continue;
            p.SceneObject.SetActive(true);
            // Drops particles left from an earlier flight before the tail starts again.
            p.Clear();
            p.Play();
        }
        explodePs?.SceneObject.SetActive(false);
    }

    public void PlayExplodeAnim()
    {
        // No fallback to this object here, unlike elsewhere: deactivating it would also hide any
        // effect placed beneath it.
        if (flowerTrans != null) flowerTrans.SceneObject.SetActive(false);
        foreach (var p in tailPs) p?.Stop();
        if (explodePs != null)
        {
            explodePs.SceneObject.SetActive(true);
            explodePs.Play();
        }
    }
}
