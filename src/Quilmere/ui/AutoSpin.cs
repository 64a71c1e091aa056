using System.Numerics;
using Quilmere.Engine;

/// <summary>Turns its object by a fixed angle every frame about a world axis (so the speed follows the frame rate).</summary>
public class AutoSpin : Behaviour
{
    public Vector3 spinVector;
    public int spinSpeed = 10;

    public void StartSpin(Vector3 axis, int speed)
    {
        spinVector = axis;
        spinSpeed = speed;
    }

    public void Stop()
    {
        spinVector = Vector3.Zero;
        spinSpeed = 0;
    }

    protected override void OnEnable() => Transform.LocalRotation = Quaternion.Identity;

    protected override void Update()
    {
        if (Math.Abs(spinSpeed) < 1e-4f || spinVector.LengthSquared() < 1e-12f) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(spinVector), spinSpeed * MathF.PI / 180f);
        Transform.Rotation = Quaternion.Normalize(turn * Transform.Rotation);
    }
}
