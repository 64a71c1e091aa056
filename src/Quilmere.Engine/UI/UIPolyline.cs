using System.Numerics;

namespace Quilmere.Engine;

/// <summary>
/// A line through points in its rectangle's local space, drawn with a width and round joints. Points can be given
/// directly, or as a chain of cubic Bezier segments (point, control, control, point, ...), which is sampled smoothly.
/// </summary>
public class UIPolyline : Graphic
{
    private List<Vector2> _points = new();
    private float _width = 12;
    private int _samplesPerSegment = 12;

    public float LineWidth { get => _width; set { _width = value; SetVerticesDirty(); } }
    public int SamplesPerSegment { get => _samplesPerSegment; set { _samplesPerSegment = Math.Max(1, value); SetVerticesDirty(); } }

    /// <summary>The points the line passes through, after Bezier sampling.</summary>
    public IReadOnlyList<Vector2> Points => _points;

    public void SetPoints(IReadOnlyList<Vector2> points)
    {
        _points.Clear();
        for (int i = 0; i < points.Count; i++) _points.Add(points[i]);
        SetVerticesDirty();
    }

    /// <summary>
    /// Sets a Bezier chain of 3k + 1 entries. Fewer than 4 entries are taken as plain points; entries beyond the last
    /// whole segment are joined straight.
    /// </summary>
    public void SetBezierControlPoints(IReadOnlyList<Vector2> cps)
    {
        _points.Clear();
        if (cps.Count < 4)
        {
            for (int i = 0; i < cps.Count; i++) _points.Add(cps[i]);
            SetVerticesDirty();
            return;
        }
        _points.Add(cps[0]);
        int k = 0;
        for (; k + 3 < cps.Count; k += 3)
        {
            Vector2 p0 = cps[k], c0 = cps[k + 1], c1 = cps[k + 2], p1 = cps[k + 3];
            for (int s = 1; s <= _samplesPerSegment; s++)
            {
                float t = s / (float)_samplesPerSegment, u = 1 - t;
                _points.Add(u * u * u * p0 + 3 * u * u * t * c0 + 3 * u * t * t * c1 + t * t * t * p1);
            }
        }
        for (k++; k < cps.Count; k++) _points.Add(cps[k]);
        SetVerticesDirty();
    }

    public void Clear()
    {
        _points.Clear();
        SetVerticesDirty();
    }

    /// <summary>Lines catch no touches unless asked to.</summary>
    public UIPolyline() => RaycastTarget = false;

    private float _builtScale = -1;

    protected override bool NeedsRebuild() => _builtScale != DrawPixelScale;

    // One cross-section of the stroke: at width w its left edge is C + L * w and its right edge C + R * w.
    private struct Section { public Vector2 C, L, R; }
    private readonly List<Section> _sections = new();
    private readonly List<Vector2> _clean = new();

    /// <summary>
    /// One mesh, no triangle over another (so a see-through line has even alpha): segments meet at the inner miter
    /// point with a round fan on the outer side, round caps at both ends, and a one-pixel fringe fading to clear
    /// on every edge for smooth borders.
    /// </summary>
    protected override void OnPopulateMesh(UIMesh mesh, Color color)
    {
        _builtScale = DrawPixelScale;
        _clean.Clear();
        foreach (var p in _points)
            if (_clean.Count == 0 || Vector2.DistanceSquared(_clean[^1], p) > 1e-6f) _clean.Add(p);
        int n = _clean.Count;
        if (n < 2 || _width <= 0) return;
        float fringe = 1.2f / MathF.Max(DrawPixelScale, 0.05f);
        float h = _width / 2;
        float core = MathF.Max(h - fringe / 2, h * 0.25f), outer = core + fringe;
        var clear = color with { A = 0 };

        _sections.Clear();
        var d0 = Vector2.Normalize(_clean[1] - _clean[0]);
        _sections.Add(new Section { C = _clean[0], L = Left(d0), R = -Left(d0) });
        for (int i = 1; i + 1 < n; i++)
        {
            Vector2 p = _clean[i];
            var din = Vector2.Normalize(p - _clean[i - 1]);
            var dout = Vector2.Normalize(_clean[i + 1] - p);
            Vector2 nin = Left(din), nout = Left(dout);
            float cross = din.X * dout.Y - din.Y * dout.X;
            if (MathF.Abs(cross) < 1e-4f && Vector2.Dot(din, dout) > 0)
            {
                _sections.Add(new Section { C = p, L = nin, R = -nin });
                continue;
            }
            // The inner side meets at the miter point (capped so a hairpin stays finite); the outer side turns round.
            var mid = Vector2.Normalize(nin + nout);
            if (float.IsNaN(mid.X)) mid = din;
            float cosHalf = MathF.Max(Vector2.Dot(mid, nin), 0.25f);
            var miter = mid / cosHalf;
            bool leftTurn = cross > 0;
            Vector2 inner = leftTurn ? miter : -miter;
            Vector2 from = leftTurn ? -nin : nin, to = leftTurn ? -nout : nout;
            float angle = MathF.Acos(Math.Clamp(Vector2.Dot(from, to), -1f, 1f));
            int steps = Math.Max(1, (int)MathF.Ceiling(angle / (MathF.PI / 12)));
            for (int k = 0; k <= steps; k++)
            {
                var o = Rotate(from, (leftTurn ? 1 : -1) * angle * k / steps);
                _sections.Add(leftTurn ? new Section { C = p, L = inner, R = o } : new Section { C = p, L = o, R = inner });
            }
        }
        var dl = Vector2.Normalize(_clean[n - 1] - _clean[n - 2]);
        _sections.Add(new Section { C = _clean[n - 1], L = Left(dl), R = -Left(dl) });

        var uv = Vector2.Zero;
        for (int i = 0; i + 1 < _sections.Count; i++)
        {
            var a = _sections[i];
            var b = _sections[i + 1];
            Quad(mesh, a.C + a.L * core, b.C + b.L * core, b.C + b.R * core, a.C + a.R * core, color, color, color, color);
            Quad(mesh, a.C + a.L * outer, b.C + b.L * outer, b.C + b.L * core, a.C + a.L * core, clear, clear, color, color);
            Quad(mesh, a.C + a.R * core, b.C + b.R * core, b.C + b.R * outer, a.C + a.R * outer, color, color, clear, clear);
        }
        Cap(mesh, _clean[0], -d0, core, outer, color, clear);
        Cap(mesh, _clean[n - 1], dl, core, outer, color, clear);
    }

    private static Vector2 Left(Vector2 d) => new(-d.Y, d.X);

    private static Vector2 Rotate(Vector2 v, float a)
    {
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    private static void Quad(UIMesh mesh, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color ca, Color cb, Color cc, Color cd)
    {
        var uv = Vector2.Zero;
        mesh.AddWorld(mesh.ToWorld(a), uv, ca); mesh.AddWorld(mesh.ToWorld(b), uv, cb); mesh.AddWorld(mesh.ToWorld(c), uv, cc);
        mesh.AddWorld(mesh.ToWorld(a), uv, ca); mesh.AddWorld(mesh.ToWorld(c), uv, cc); mesh.AddWorld(mesh.ToWorld(d), uv, cd);
    }

    /// <summary>A half disc beyond the end, pointing along <paramref name="dir"/>, with its fringe ring.</summary>
    private static void Cap(UIMesh mesh, Vector2 c, Vector2 dir, float core, float outer, Color color, Color clear)
    {
        const int steps = 12;
        var start = Left(dir);
        var uv = Vector2.Zero;
        for (int k = 0; k < steps; k++)
        {
            var u0 = Rotate(start, -MathF.PI * k / steps);
            var u1 = Rotate(start, -MathF.PI * (k + 1) / steps);
            mesh.AddWorld(mesh.ToWorld(c), uv, color);
            mesh.AddWorld(mesh.ToWorld(c + u0 * core), uv, color);
            mesh.AddWorld(mesh.ToWorld(c + u1 * core), uv, color);
            Quad(mesh, c + u0 * core, c + u0 * outer, c + u1 * outer, c + u1 * core, color, clear, clear, color);
        }
    }
}

/// <summary>
/// Triangles given by code in the rectangle's local space (baked meshes, particles, effects drawn in UI order).
/// Set them again whenever they change; each set rebuilds the mesh once.
/// </summary>
public class UICustomMesh : Graphic
{
    private Vertex[] _local = [];
    private int _count;
    private Texture? _texture;

    public Texture? Texture { get => _texture; set { _texture = value; SetVerticesDirty(); } }
    public override Texture? MainTexture => _texture;

    public UICustomMesh() => RaycastTarget = false;

    /// <summary>Vertex triples in local space; colours are multiplied by the graphic's colour.</summary>
    public void SetTriangles(ReadOnlySpan<Vertex> local)
    {
        if (_local.Length < local.Length) _local = new Vertex[Math.Max(local.Length, _local.Length * 2)];
        local.CopyTo(_local);
        _count = local.Length - local.Length % 3;
        SetVerticesDirty();
    }

    protected internal override void OnCloned(Func<object?, object?> remap)
    {
        base.OnCloned(remap);
        _local = (Vertex[])_local.Clone();
    }

    protected override void OnPopulateMesh(UIMesh mesh, Color color)
    {
        for (int i = 0; i < _count; i++)
        {
            var v = _local[i];
            mesh.AddWorld(mesh.ToWorld(v.Position), v.Uv, v.Color * color);
        }
    }
}
