using System.Numerics;

namespace Quilmere.Engine;

/// <summary>
/// Vertices in a graphic's local space, turned into canvas space as they are added. Triangles only, three vertices each.
/// </summary>
public sealed class UIMesh
{
    private Vertex[] _v = new Vertex[64];
    private Matrix4x4 _m = Matrix4x4.Identity;

    public int Count { get; private set; }
    public Span<Vertex> Vertices => _v.AsSpan(0, Count);

    internal void Begin(in Matrix4x4 localToWorld)
    {
        Count = 0;
        _m = localToWorld;
    }

    private void Ensure(int more)
    {
        if (Count + more <= _v.Length) return;
        Array.Resize(ref _v, Math.Max(_v.Length * 2, Count + more));
    }

    public Vector2 ToWorld(Vector2 local) => Vector2.Transform(local, _m);

    /// <summary>One vertex in world space (already transformed).</summary>
    public void AddWorld(Vector2 world, Vector2 uv, Color c)
    {
        Ensure(1);
        _v[Count++] = new Vertex(world, uv, c);
    }

    public void AddTriangle(Vector2 a, Vector2 ua, Vector2 b, Vector2 ub, Vector2 c, Vector2 uc, Color color)
    {
        Ensure(3);
        _v[Count++] = new Vertex(ToWorld(a), ua, color);
        _v[Count++] = new Vertex(ToWorld(b), ub, color);
        _v[Count++] = new Vertex(ToWorld(c), uc, color);
    }

    /// <summary>A local rectangle with a texture rectangle (uv y down: Y is the top edge).</summary>
    public void AddRect(float x0, float y0, float x1, float y1, float u0, float vTop, float u1, float vBottom, Color color)
    {
        Vector2 bl = ToWorld(new(x0, y0)), tl = ToWorld(new(x0, y1)), tr = ToWorld(new(x1, y1)), br = ToWorld(new(x1, y0));
        AddQuadWorld(bl, tl, tr, br, new(u0, vBottom), new(u0, vTop), new(u1, vTop), new(u1, vBottom), color);
    }

    public void AddQuadWorld(Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector2 ubl, Vector2 utl, Vector2 utr, Vector2 ubr, Color color)
    {
        Ensure(6);
        _v[Count++] = new Vertex(bl, ubl, color);
        _v[Count++] = new Vertex(tl, utl, color);
        _v[Count++] = new Vertex(tr, utr, color);
        _v[Count++] = new Vertex(bl, ubl, color);
        _v[Count++] = new Vertex(tr, utr, color);
        _v[Count++] = new Vertex(br, ubr, color);
    }

    public void Clear() => Count = 0;
}

/// <summary>
/// Something the UI draws: it has a colour, may catch pointer hits, and builds its triangles in its own rectangle.
/// Geometry is cached and rebuilt only when the graphic, its transform or the alpha it is drawn with changes.
/// </summary>
public abstract class Graphic : Behaviour, IAlphaTarget, IColorTarget, IMaterialTarget
{
    private static readonly UIMesh Scratch = new();

    /// <summary>Device pixels per canvas unit of the surface being drawn (set by the UI before each draw pass).</summary>
    public static float DrawPixelScale { get; internal set; } = 1f;
    private Color _color = Color.White;
    private Color _tint = Color.White;
    private Vertex[] _verts = [];
    private int _vertCount;
    private int _builtVersion = int.MinValue;
    private float _builtAlpha = -1;
    private bool _dirty = true;

    public Color Color
    {
        get => _color;
        set { if (_color != value) { _color = value; _dirty = true; } }
    }

    /// <summary>A state tint (button hover and press) multiplied onto <see cref="Color"/> when drawn.</summary>
    public Color TintColor
    {
        get => _tint;
        set { if (_tint != value) { _tint = value; _dirty = true; } }
    }

    /// <summary>The colour as drawn: <see cref="Color"/> times <see cref="TintColor"/>.</summary>
    public Color DrawnColor => _color * _tint;

    /// <summary>The colour's alpha, for fades.</summary>
    public float Alpha
    {
        get => _color.A;
        set => Color = _color.WithAlpha(value);
    }

    /// <summary>Whether pointer hits stop at this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Extra test on the local point once the point is inside the rectangle (shaped buttons).</summary>
    public Func<Vector2, bool>? HitTestHook { get; set; }

    public Material? Material { get; set; }

    public RectTransform RectTransform => Transform as RectTransform ?? throw new InvalidOperationException("UI graphics need a rect transform (SceneObject.CreateUI)");

    /// <summary>The texture the triangles sample; null draws untextured.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The canvas this graphic draws in.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    protected internal override void OnCloned(Func<object?, object?> remap)
    {
        _verts = [];
        _vertCount = 0;
        _dirty = true;
        _builtVersion = int.MinValue;
    }

    /// <summary>The mesh is rebuilt before the next draw.</summary>
    public void SetVerticesDirty() => _dirty = true;

    /// <summary>Builds the triangles, in local space, into <paramref name="mesh"/>.</summary>
    protected abstract void OnPopulateMesh(UIMesh mesh, Color color);

    /// <summary>Hook after the geometry is built (effects bend or recolour the vertices in place, world space).</summary>
    protected virtual void ModifyMesh(Span<Vertex> vertices) { }

    /// <summary>The cached vertices, in canvas space, rebuilt if needed.</summary>
    public ReadOnlySpan<Vertex> GetVertices(float alpha = 1f)
    {
        EnsureMesh(alpha);
        return _verts.AsSpan(0, _vertCount);
    }

    private void EnsureMesh(float alpha)
    {
        int version = Transform.Version;
        if (!_dirty && version == _builtVersion && alpha == _builtAlpha && !NeedsRebuild()) return;
        _dirty = false;
        _builtVersion = version;
        _builtAlpha = alpha;
        var m = Scratch;
        m.Begin(Transform.LocalToWorldMatrix);
        var c = _color * _tint;
        OnPopulateMesh(m, c with { A = c.A * alpha });
        if (_verts.Length < m.Count) _verts = new Vertex[Math.Max(m.Count, _verts.Length * 2)];
        m.Vertices.CopyTo(_verts);
        _vertCount = m.Count;
        ModifyMesh(_verts.AsSpan(0, _vertCount));
    }

    /// <summary>Subclasses that depend on outside state (a parent's size) can ask for a rebuild.</summary>
    protected virtual bool NeedsRebuild() => false;

    internal void Draw(IRenderer r, float alpha)
    {
        if (alpha <= 0 || _color.A <= 0 || _tint.A <= 0) return;
        EnsureMesh(alpha);
        if (_vertCount == 0) return;
        if (Material != null) r.SetMaterial(Material);
        r.DrawTriangles(MainTexture, _verts.AsSpan(0, _vertCount));
        if (Material != null) r.SetMaterial(null);
    }

    /// <summary>True when the canvas point hits this graphic (inside its rectangle and passing the hook).</summary>
    public virtual bool HitTest(Vector2 screenPoint)
    {
        if (Transform is not RectTransform rt) return false;
        var local = rt.ScreenPointToLocal(screenPoint);
        if (!rt.Rect.Contains(local)) return false;
        return HitTestHook == null || HitTestHook(local);
    }

    protected override void OnEnable() => UISystem.Ensure();
}

