using System.Numerics;

namespace Quilmere.Engine;

/// <summary>A 2D polygon in its object's local plane with a world-point test (no physics simulation).</summary>
public sealed class PolygonCollider2D : Behaviour
{
    public Vector2[] Points { get; set; } = [];
    public Vector2 Offset { get; set; }

    /// <summary>True when the world point, taken into the object's plane, lies inside or on the polygon.</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        var pts = Points;
        if (pts.Length < 3) return false;
        var l = Transform.InverseTransformPoint(new Vector3(worldPoint, 0));
        var p = new Vector2(l.X, l.Y) - Offset;
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            Vector2 a = pts[i], b = pts[j];
            if (OnSegment(p, a, b)) return true;
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static bool OnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float cross = ab.X * (p.Y - a.Y) - ab.Y * (p.X - a.X);
        if (MathF.Abs(cross) > 1e-4f * MathF.Max(1f, ab.Length())) return false;
        float dot = Vector2.Dot(p - a, ab);
        return dot >= -1e-4f && dot <= ab.LengthSquared() + 1e-4f;
    }
}
