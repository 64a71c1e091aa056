using System.Numerics;
using Quilmere.Engine;

/// <summary>Turns its object by a fixed angle every frame about an axis (so the speed follows the frame rate).</summary>
public class AutoSpin : Behaviour
{
    public Vector3 axis = Vector3.UnitY;
    public float speed;
    public bool spinning;

    public void StartSpin(Vector3 spinAxis, float degreesPerFrame)
    {
        axis = spinAxis.LengthSquared() > 0 ? Vector3.Normalize(spinAxis) : Vector3.UnitY;
        speed = degreesPerFrame;
        spinning = true;
    }

    public void StopSpin() => spinning = false;

    protected override void Update()
    {
        if (!spinning || speed == 0) return;
        Transform.LocalRotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, speed * MathF.PI / 180f) * Transform.LocalRotation);
    }
}
