using System.Numerics;
using Quilmere.Engine;

/// <summary>The second hint's effect over each cell it reveals.</summary>
public class Hint2View : Behaviour
{
    public const string Clip = "anim_Hint2_reveal";
    /// <summary>How long an effect without an animation waits before it reports its end.</summary>
    public const float NoClipDuration = 2f;

    public KeyframeAnimation? anim;
    public int themeId;

    public static Hint2View? Create(Transform parent, Vector3 worldPosition, float scale)
    {
        var view = BoardEffect.Fetch<Hint2View>(ReusableObjectType.Hint2, parent, worldPosition);
        if (view != null) view.Transform.LocalScale = new Vector3(scale, scale, 1);
        return view;
    }

    public void PlayAnim(Action? onComplete)
    {
        float length = NoClipDuration;
        if (anim != null && anim.DefaultClip != null)
        {
            length = anim.DefaultClip.Length;
            anim.Play();
        }
        if (onComplete != null) this.Delay(length, onComplete);
    }

    public void Recycle()
    {
        StopAllRoutines();
        ReusableObjectManager.Instance?.Recycle(ReusableObjectType.Hint2, SceneObject, themeId);
    }
}

/// <summary>Fetching of the pooled board effects: hung under a parent at a world position, unturned.</summary>
internal static class BoardEffect
{
    public static T? Fetch<T>(ReusableObjectType kind, Transform parent, Vector3? worldPosition) where T : Behaviour
    {
        var go = ReusableObjectManager.Instance?.Fetch(kind, 0);
        if (go == null) return null;
        var view = go.GetComponent<T>();
        if (view == null)
        {
            Log.Error($"{typeof(T).Name}: the pooled object \"{go.Name}\" carries no {typeof(T).Name}");
            ReusableObjectManager.Instance!.Recycle(kind, go, 0);
            return null;
        }
        go.Transform.SetParent(parent, false);
        go.Transform.LocalRotation = Quaternion.Identity;
        go.Transform.LocalScale = Vector3.One;
        if (worldPosition is { } p) go.Transform.Position = p;
        else go.Transform.LocalPosition = Vector3.Zero;
        return view;
    }

    /// <summary>Plays the animation's default clip and calls back after its length.</summary>
    public static void PlayAndReport(Behaviour owner, KeyframeAnimation? anim, Action? onComplete)
    {
        float length = 0;
        if (anim != null && anim.DefaultClip != null)
        {
            length = anim.DefaultClip.Length;
            anim.Play();
        }
        if (onComplete != null) owner.Delay(length, onComplete);
    }

    /// <summary>Rewinds the animation to its first frame and shows it there.</summary>
    public static void Rewind(KeyframeAnimation? anim)
    {
        if (anim?.DefaultClip != null) anim.JumpToStart(anim.DefaultClip.Name);
    }
}
