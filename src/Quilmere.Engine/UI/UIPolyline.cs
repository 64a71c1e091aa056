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

    protected override void OnPopulateMesh(UIMesh mesh, Color color)
    {
        int n = _points.Count;
        if (n < 2 || _width <= 0) return;
        float h = _width / 2;
        var uv = Vector2.Zero;
        for (int i = 0; i + 1 < n; i++)
        {
            Vector2 a = _points[i], b = _points[i + 1];
            var d = b - a;
            float len = d.Length();
            if (len < 1e-4f) continue;
            var nrm = new Vector2(-d.Y, d.X) / len * h;
            mesh.AddTriangle(a - nrm, uv, a + nrm, uv, b + nrm, uv, color);
            mesh.AddTriangle(a - nrm, uv, b + nrm, uv, b - nrm, uv, color);
        }
        // Round joints and caps: a small fan at every point.
        const int fan = 8;
        for (int i = 0; i < n; i++)
        {
            var c = _points[i];
            for (int k = 0; k < fan; k++)
            {
                float a0 = k * MathF.Tau / fan, a1 = (k + 1) * MathF.Tau / fan;
                mesh.AddTriangle(c, uv, c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * h, uv, c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * h, uv, color);
            }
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
