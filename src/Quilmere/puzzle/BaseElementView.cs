using System.Numerics;
using Quilmere.Engine;

/// <summary>The base of the daily challenge's collectable tokens on the board; every step does nothing here.</summary>
public class BaseElementView : Behaviour
{
    public KeyframeAnimation? elementAnim;

    public virtual void Recycle() { }

    public virtual void Enter() { }

    public virtual void Idle() { }

    public virtual void JumpOutbackTo(Vector3 toWorldPos, float delay, Action? onComplete) { }

    public virtual void FlyTo(Vector3 toWorldPos, float delay, Action? onComplete) { }
}
