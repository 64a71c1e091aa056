using System.Numerics;
using Quilmere.Engine;

/// <summary>Triangles in a renderer's local space with one texture, rebuilt by whoever owns it.</summary>
public sealed class BakedMesh
{
    public readonly List<Vertex> Vertices = new();
    public Texture? Texture;
    public RectF Bounds;

    public void Clear()
    {
        Vertices.Clear();
        Texture = null;
        Bounds = default;
    }

    public void RecalculateBounds()
    {
        if (Vertices.Count == 0) { Bounds = default; return; }
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in Vertices)
        {
            x0 = MathF.Min(x0, v.Position.X); y0 = MathF.Min(y0, v.Position.Y);
            x1 = MathF.Max(x1, v.Position.X); y1 = MathF.Max(y1, v.Position.Y);
        }
        Bounds = new RectF(x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>The UI's custom-mesh graphic fed with a baked mesh, cleared and refilled like a canvas renderer.</summary>
public sealed class CanvasMeshRenderer : UICustomMesh
{
    private BakedMesh? _mesh;

    public BakedMesh? Mesh => _mesh;

    public void Clear()
    {
        _mesh = null;
        Material = null;
        Texture = null;
        SetTriangles([]);
    }

    public void SetMaterial(Material? material) => Material = material;

    public void SetMesh(BakedMesh? mesh)
    {
        _mesh = mesh;
        Texture = mesh?.Texture;
        SetTriangles(mesh != null ? System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mesh.Vertices) : []);
    }
}

/// <summary>
/// Shows an animated skeleton inside the UI: every frame its current pose (the sprite parts where they stand now)
/// is baked into a mesh that a child "Render3D" draws in the canvas.
/// </summary>
public class CopyMeshToUI : Behaviour
{
    public SkeletonAnimation? skinnedMesh;
    public Material? _mat;
    public CanvasMeshRenderer? _uiRenderer;
    public BakedMesh? _mesh;
    private Texture? _warnedTexture;

    protected override void Start()
    {
        _mesh = new BakedMesh();
        _mat = skinnedMesh?.GetComponentInChildren<SpriteRenderer>(true)?.Material;
        var child = SceneObject.CreateUI("Render3D", Transform);
        child.Transform.LocalPosition = Vector3.Zero;
        child.Transform.SetAsFirstSibling();
        _uiRenderer = child.AddComponent<CanvasMeshRenderer>();
        _uiRenderer.RaycastTarget = false;
        if (skinnedMesh != null)
        {
            child.Transform.Rotation = skinnedMesh.Transform.Rotation;
            float parentScale = Transform.Parent?.LossyScale.X ?? 1f;
            float s = parentScale != 0 ? skinnedMesh.Transform.LossyScale.X / parentScale : 1f;
            child.Transform.LocalScale = new Vector3(s, s, s);
        }
    }

    protected override void Update()
    {
        if (skinnedMesh == null || _mesh == null || _uiRenderer == null) return;
        Bake(skinnedMesh, _mesh);
        _mesh.RecalculateBounds();
        _uiRenderer.Clear();
        _uiRenderer.SetMaterial(_mat);
        _uiRenderer.SetMesh(_mesh);
    }

    /// <summary>The parts' quads in the skeleton's local space, drawn in their sorting order.</summary>
    private void Bake(SkeletonAnimation skeleton, BakedMesh mesh)
    {
        mesh.Clear();
        var parts = skeleton.SceneObject.GetComponentsInChildren<SpriteRenderer>();
        parts.Sort((a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
        var toLocal = skeleton.Transform.WorldToLocalMatrix;
        Span<Vector3> c = stackalloc Vector3[4];
        foreach (var part in parts)
        {
            // The baked copy is what shows: the part itself is drawn nowhere (a canvas would draw it again).
            WorldRenderer.Exclude(part);
            var s = part.Sprite;
            if (s == null || !part.IsActiveAndEnabled || part.Color.A <= 0) continue;
            mesh.Texture ??= s.Texture;
            if (s.Texture != mesh.Texture)
            {
                // One draw per mesh: parts must come from one atlas.
                if (_warnedTexture != s.Texture) Log.Warning($"{Name}: part {part.Name} uses another texture than the first part; skipped");
                _warnedTexture = s.Texture;
                continue;
            }
            part.GetWorldCorners(c);
            Vector2 bl = L(c[0]), tl = L(c[1]), tr = L(c[2]), br = L(c[3]);
            var uv = s.Uv;
            Vector2 ubl = new(uv.X, uv.YMax), utl = new(uv.X, uv.Y), utr = new(uv.XMax, uv.Y), ubr = new(uv.XMax, uv.YMax);
            var col = part.Color;
            mesh.Vertices.Add(new Vertex(bl, ubl, col)); mesh.Vertices.Add(new Vertex(tl, utl, col)); mesh.Vertices.Add(new Vertex(tr, utr, col));
            mesh.Vertices.Add(new Vertex(bl, ubl, col)); mesh.Vertices.Add(new Vertex(tr, utr, col)); mesh.Vertices.Add(new Vertex(br, ubr, col));
        }

        Vector2 L(Vector3 w)
        {
            var p = Vector3.Transform(w, toLocal);
            return new Vector2(p.X, p.Y);
        }
    }
}
