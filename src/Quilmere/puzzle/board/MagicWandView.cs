using System.Numerics;
using Quilmere.Engine;

/// <summary>A magic wand that waves over the board with a few stars (no screen creates one at present).</summary>
public class MagicWandView : Behaviour
{
    public const string Clip = "anim_MagicWand_wave";

    public SceneObject?[] starRoots = [];
    public KeyframeAnimation? anim;

    public static MagicWandView? Create(Transform parent, Vector3 worldPosition) =>
        BoardEffect.Fetch<MagicWandView>(ReusableObjectType.MagicWand, parent, worldPosition);

    public void PlayAnim(Action? onComplete) => BoardEffect.PlayAndReport(this, anim, onComplete);

    public void Recycle()
    {
        StopAllRoutines();
        BoardEffect.Rewind(anim);
        ReusableObjectManager.Instance?.Recycle(ReusableObjectType.MagicWand, SceneObject, 0);
    }
}
