using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// The triangles of a sprite's outline: the convex hull of its non-transparent pixels in the sprite's own units
/// (pivot at the origin, y up, as a sprite renderer places it), fanned from the first hull point. Cached per sprite.
/// </summary>
public static class SpriteMesh
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Sprite, Vector2[]> Cache = new();

    /// <summary>Triangle corners, three per triangle; empty for a fully transparent sprite.</summary>
    public static Vector2[] Triangles(Sprite sprite) => Cache.GetValue(sprite, Build);

    private static Vector2[] Build(Sprite s)
    {
        var tex = s.Texture;
        var rect = s.Rect;
        int x0 = (int)rect.X, y0 = (int)rect.Y, w = (int)rect.Width, h = (int)rect.Height;
        var pts = new List<Vector2>();
        for (int y = 0; y < h; y++)
        {
            // Only the outermost opaque pixels of each row can be on the hull.
            int first = -1, last = -1;
            for (int x = 0; x < w; x++)
            {
                if (tex.GetPixel(x0 + x, y0 + y).A <= 0.01f) continue;
                if (first < 0) first = x;
                last = x;
            }
            if (first < 0) continue;
            float top = h - y, bottom = h - y - 1;
            pts.Add(new(first, top)); pts.Add(new(first, bottom)); pts.Add(new(last + 1, top)); pts.Add(new(last + 1, bottom));
        }
        var hull = Hull(pts);
        if (hull.Count < 3) return [];
        float ppu = s.PixelsPerUnit;
        var origin = new Vector2(s.Pivot.X * w, s.Pivot.Y * h);
        for (int i = 0; i < hull.Count; i++) hull[i] = (hull[i] - origin) / ppu;
        var tris = new Vector2[(hull.Count - 2) * 3];
        for (int i = 1; i + 1 < hull.Count; i++)
        {
            tris[(i - 1) * 3] = hull[0];
            tris[(i - 1) * 3 + 1] = hull[i];
            tris[(i - 1) * 3 + 2] = hull[i + 1];
        }
        return tris;
    }

    private static List<Vector2> Hull(List<Vector2> pts)
    {
        pts.Sort((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new List<Vector2>();
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        for (int pass = 0; pass < 2; pass++)
        {
            int start = hull.Count;
            for (int k = 0; k < pts.Count; k++)
            {
                var p = pass == 0 ? pts[k] : pts[pts.Count - 1 - k];
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], p) <= 0) hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            hull.RemoveAt(hull.Count - 1);
        }
        return hull;
    }

    /// <summary>Point in triangle, edges included.</summary>
    public static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        const float eps = 1e-5f;
        float d1 = (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        float d2 = (p.X - c.X) * (b.Y - c.Y) - (b.X - c.X) * (p.Y - c.Y);
        float d3 = (p.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (p.Y - a.Y);
        bool neg = d1 < -eps || d2 < -eps || d3 < -eps, pos = d1 > eps || d2 > eps || d3 > eps;
        return !(neg && pos);
    }
}

/// <summary>A touch area shaped like the sprite of the sprite renderer on the same object; draws nothing.</summary>
public class UISpriteClickArea : Image
{
    private Sprite? _sprite;
    private bool _looked;

    public Sprite? m_sprite
    {
        get
        {
            if (!_looked)
            {
                _looked = true;
                _sprite = GetComponent<SpriteRenderer>()?.Sprite;
            }
            return _sprite;
        }
    }

    protected override void OnPopulateMesh(UIMesh mesh, Color color) { }

    public override bool HitTest(Vector2 screenPoint)
    {
        var s = m_sprite;
        if (s == null) return false;
        var tris = SpriteMesh.Triangles(s);
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var a = Vector2.Transform(tris[i], m);
            var b = Vector2.Transform(tris[i + 1], m);
            var c = Vector2.Transform(tris[i + 2], m);
            if (SpriteMesh.InTriangle(screenPoint, a, b, c)) return true;
        }
        return false;
    }
}

/// <summary>A touch area shaped like the 2D polygon collider on the same object; draws nothing.</summary>
public class UIPolygonEdge : Image
{
    private PolygonCollider2D? _polygon;

    public PolygonCollider2D? polygon => _polygon ??= GetComponent<PolygonCollider2D>();

    protected override void OnPopulateMesh(UIMesh mesh, Color color) { }

    public override bool HitTest(Vector2 screenPoint) => polygon != null && polygon.OverlapPoint(screenPoint);
}
