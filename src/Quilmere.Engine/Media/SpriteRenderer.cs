using System.Numerics;

namespace Quilmere.Engine;

/// <summary>Something drawn in world space (world units are canvas pixels), ordered by <see cref="SortingOrder"/>.</summary>
public interface IWorldDrawable
{
    int SortingOrder { get; }
    void Draw(IRenderer renderer);
}

/// <summary>
/// Draws the world drawables (sprite renderers, particle emitters) each frame, lowest sorting order first,
/// equal orders in the order they were enabled, under every canvas. Those that sit under a canvas are drawn by the
/// UI with that canvas instead. A component that draws such objects itself can take them out with <see cref="Exclude"/>.
/// </summary>
public static class WorldRenderer
{
    private sealed class Drawables
    {
        public readonly List<IWorldDrawable> Items = new();
        public readonly List<int> Seq = new();
        public readonly HashSet<IWorldDrawable> Excluded = new();
    }

    private static int _next;
    private static readonly DrawSystem System = new();
    // A new engine run draws nothing of the last one and needs its draw system added again.
    private static readonly PerSession<Drawables> OfRun = new(() =>
    {
        EngineLoop.RemoveSystem(System);
        EngineLoop.AddSystem(System);
        return new Drawables();
    });

    public static void Register(IWorldDrawable d)
    {
        var run = OfRun.Value;
        if (run.Items.Contains(d) || run.Excluded.Contains(d)) return;
        run.Items.Add(d);
        run.Seq.Add(_next++);
    }

    public static void Unregister(IWorldDrawable d)
    {
        if (OfRun.Peek is not { } run) return;
        int i = run.Items.IndexOf(d);
        if (i < 0) return;
        run.Items.RemoveAt(i);
        run.Seq.RemoveAt(i);
    }

    /// <summary>Drawn by someone else (a baked copy in the UI, for example): neither the world pass nor a canvas draws it.</summary>
    public static void Exclude(IWorldDrawable d)
    {
        OfRun.Value.Excluded.Add(d);
        Unregister(d);
    }

    /// <summary>Undoes <see cref="Exclude"/>.</summary>
    public static void Include(IWorldDrawable d)
    {
        if (OfRun.Peek is not { } run || !run.Excluded.Remove(d)) return;
        if (d is Behaviour { IsActiveAndEnabled: true }) Register(d);
    }

    public static bool IsExcluded(IWorldDrawable d) => OfRun.Peek is { } run && run.Excluded.Contains(d);

    public static int Count => OfRun.Peek?.Items.Count ?? 0;

    private static void DrawAll(IRenderer r)
    {
        var run = OfRun.Value;
        var items = run.Items;
        var seq = run.Seq;
        // Insertion sort keeps equal orders stable and allocates nothing; the list is nearly sorted frame to frame.
        for (int i = 1; i < items.Count; i++)
        {
            var d = items[i]; int s = seq[i]; int j = i - 1;
            while (j >= 0 && (items[j].SortingOrder > d.SortingOrder || items[j].SortingOrder == d.SortingOrder && seq[j] > s))
            {
                items[j + 1] = items[j]; seq[j + 1] = seq[j]; j--;
            }
            items[j + 1] = d; seq[j + 1] = s;
        }
        var ui = UISystem.Existing;
        ui?.PrepareRender();
        for (int i = 0; i < items.Count; i++)
        {
            if (ui != null && ui.IsClaimed(items[i])) continue;
            try { items[i].Draw(r); }
            catch (Exception e) { Log.Exception(e, "world draw"); }
        }
    }

    private sealed class DrawSystem : IFrameSystem
    {
        public FramePhase Phase => FramePhase.Render;
        public int Order => -100;
        public void Tick()
        {
            if (EngineLoop.Renderer is { } r) DrawAll(r);
        }
    }
}

/// <summary>Draws a sprite at its object's transform, tinted; implements colour and alpha for tweens and clips.</summary>
public sealed class SpriteRenderer : Behaviour, IWorldDrawable, IColorTarget, IAlphaTarget, IMaterialTarget
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public Material? Material { get; set; }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    protected override void OnEnable() => WorldRenderer.Register(this);
    protected override void OnDisable() => WorldRenderer.Unregister(this);
    protected override void OnDestroy() => WorldRenderer.Unregister(this);

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var s = Sprite;
        Vector2 size = s?.Size ?? Vector2.Zero, pivot = s?.Pivot ?? new Vector2(0.5f);
        float x0 = -pivot.X * size.X, y0 = -pivot.Y * size.Y, x1 = x0 + size.X, y1 = y0 + size.Y;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(x0, y0, 0), m);
        corners[1] = Vector3.Transform(new Vector3(x0, y1, 0), m);
        corners[2] = Vector3.Transform(new Vector3(x1, y1, 0), m);
        corners[3] = Vector3.Transform(new Vector3(x1, y0, 0), m);
    }

    public void Draw(IRenderer renderer)
    {
        var s = Sprite;
        if (s == null || Color.A <= 0) return;
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        var uv = s.Uv;
        if (FlipX) uv = new RectF(uv.XMax, uv.Y, -uv.Width, uv.Height);
        if (FlipY) uv = new RectF(uv.X, uv.YMax, uv.Width, -uv.Height);
        if (Material != null) renderer.SetMaterial(Material);
        renderer.DrawQuad(s.Texture, V2(c[0]), V2(c[1]), V2(c[2]), V2(c[3]), uv, Color);
        if (Material != null) renderer.SetMaterial(null);
    }

    private static Vector2 V2(Vector3 v) => new(v.X, v.Y);
}
