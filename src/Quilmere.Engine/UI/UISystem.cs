using System.Numerics;

namespace Quilmere.Engine;

/// <summary>Lets pointer events reach the graphics of its canvas; turn it off and the canvas takes no touches.</summary>
public sealed class GraphicRaycaster : Behaviour
{
    public Canvas? Canvas => SceneObject.GetComponent<Canvas>();
}

/// <summary>The topmost-first result of a UI hit query.</summary>
public readonly record struct RaycastResult(Graphic Graphic, int Depth)
{
    public SceneObject SceneObject => Graphic.SceneObject;
    public bool IsValid => Graphic is not null;
}

/// <summary>
/// Collects what the UI draws, in order: canvases that sort on their own by sorting layer, then sort order, then
/// place in the hierarchy; inside a canvas, depth-first hierarchy order. World drawables (sprite renderers,
/// particles) under a canvas draw as part of it: in hierarchy order when their sorting order is 0 or the canvas's
/// own, else sorted among the canvases by their order. Draws it in the render phase and answers hit queries with the
/// same order. Nothing is allocated per frame once the lists have grown.
/// </summary>
public sealed class UISystem : IFrameSystem
{
    private enum EntryKind : byte { Graphic, PushClip, PopClip, World }

    private struct Entry
    {
        public EntryKind Kind;
        public Graphic? Graphic;
        public IWorldDrawable? World;
        public float Alpha;
        public bool Blocks;
        public GraphicRaycaster? Raycaster;
        public RectF Clip;
        public bool HasClip;
    }

    private sealed class Unit
    {
        public Canvas Canvas = null!;
        public int Layer, Order, Hierarchy;
        public bool HasBaseClip;
        public RectF BaseClip;
        public readonly List<Entry> Entries = new();
    }

    private readonly List<Unit> _units = new();
    private int _unitCount;
    private Unit[] _sorted = [];
    private int _hier;
    private int _builtFrame = -1;
    private int _renderBuiltFrame = -1;
    private int _cullingMask = -1;
    private readonly HashSet<IWorldDrawable> _claimed = new();
    // One delegate for every frame: sorting through an IComparer makes a new delegate per sort.
    private static readonly Comparison<Unit> ByDrawOrder = CompareDrawOrder;

    private static UISystem? _instance;
    private static IBackend? _instanceBackend;

    public FramePhase Phase => FramePhase.Render;
    public int Order => 0;

    /// <summary>The system of the running engine (registered on first use).</summary>
    public static UISystem Instance => Ensure();

    /// <summary>Registers the UI draw and input systems with the loop once per engine start.</summary>
    public static UISystem Ensure()
    {
        if (_instance != null && _instanceBackend == EngineLoop.Backend && _instanceBackend != null) return _instance;
        if (_instance == null || EngineLoop.GetSystem<UISystem>() != _instance)
        {
            _instanceBackend = EngineLoop.Backend;
            _instance = new UISystem();
            Graphic.DrawPixelScale = 1f; // a new run's surface sets its own on its first frame
            EngineLoop.AddSystem(_instance);
            EngineLoop.AddSystem(new UIInputSystem());
        }
        _instanceBackend = EngineLoop.Backend;
        return _instance;
    }

    /// <summary>Graphics drawn last frame (for tests and tools).</summary>
    public int DrawnGraphics { get; private set; }

    /// <summary>The running engine's system, if one was made (never creates one).</summary>
    internal static UISystem? Existing => _instance != null && _instanceBackend == EngineLoop.Backend ? _instance : null;

    /// <summary>World drawables that a canvas draws this frame (the world pass leaves them out).</summary>
    internal bool IsClaimed(IWorldDrawable d) => _claimed.Contains(d);

    /// <summary>Builds the render-phase lists once, before the world pass asks what the canvases draw.</summary>
    internal void PrepareRender()
    {
        if (_renderBuiltFrame == Time.FrameCount) return;
        _renderBuiltFrame = Time.FrameCount;
        Rebuild(force: true);
    }

    public void Tick()
    {
        var r = EngineLoop.Renderer;
        PrepareRender();
        _renderBuiltFrame = -1;
        if (r == null) return;
        DrawnGraphics = 0;
        Graphic.DrawPixelScale = r.PixelScale;
        DrawUnits(r);
    }

    private void DrawUnits(IRenderer r)
    {
        for (int u = 0; u < _unitCount; u++)
        {
            var unit = _sorted[u];
            if (unit.HasBaseClip) r.PushClip(unit.BaseClip);
            var list = unit.Entries;
            for (int i = 0; i < list.Count; i++)
            {
                var e = list[i];
                switch (e.Kind)
                {
                    case EntryKind.PushClip: r.PushClip(e.Clip); break;
                    case EntryKind.PopClip: r.PopClip(); break;
                    case EntryKind.World:
                        try { e.World!.Draw(r); }
                        catch (Exception ex) { Log.Exception(ex, "world draw in a canvas"); }
                        break;
                    default:
                        e.Graphic!.Draw(r, e.Alpha);
                        DrawnGraphics++;
                        break;
                }
            }
            if (unit.HasBaseClip) r.PopClip();
        }
    }

    /// <summary>Walks the scene and sorts the canvases (once per frame unless forced).</summary>
    internal void Rebuild(bool force = false)
    {
        if (!force && _builtFrame == Time.FrameCount) return;
        _builtFrame = Time.FrameCount;
        _unitCount = 0;
        _hier = 0;
        _claimed.Clear();
        var roots = World.Current.Roots;
        for (int i = 0; i < roots.Count; i++)
            Visit(roots[i].Transform, null, 1f, true, null, false, default);
        if (_sorted.Length < _unitCount) _sorted = new Unit[Math.Max(_unitCount, _sorted.Length * 2)];
        for (int i = 0; i < _unitCount; i++) _sorted[i] = _units[i];
        _sorted.AsSpan(0, _unitCount).Sort(ByDrawOrder);
    }

    private Unit NewUnit(Canvas c, bool hasClip, RectF clip) =>
        NewUnit(c, SortingLayer.GetLayerValueFromId(c.SortingLayerID), c.SortingOrder, hasClip, clip);

    private Unit NewUnit(Canvas c, int layer, int order, bool hasClip, RectF clip)
    {
        if (_unitCount == _units.Count) _units.Add(new Unit());
        var u = _units[_unitCount++];
        u.Canvas = c;
        u.Layer = layer;
        u.Order = order;
        u.Hierarchy = _hier;
        u.HasBaseClip = hasClip;
        u.BaseClip = clip;
        u.Entries.Clear();
        return u;
    }

    private void Visit(Transform t, Unit? unit, float alpha, bool blocks, GraphicRaycaster? rc, bool hasClip, RectF clip)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf || so.IsDestroyed) return;
        if (_cullingMask != -1 && (_cullingMask & (1 << (so.Layer & 31))) == 0) return;
        _hier++;
        var canvas = so.GetComponent<Canvas>();
        if (canvas != null && canvas.Enabled)
        {
            rc = so.GetComponent<GraphicRaycaster>();
            bool root = unit == null;
            if (root) canvas.FitRoot();
            if (root || canvas.OverrideSorting) unit = NewUnit(canvas, hasClip, clip);
        }
        if (unit == null)
        {
            // Not under a canvas yet: look further down.
            var kids0 = t.ChildList;
            for (int i = 0; i < kids0.Count; i++) Visit(kids0[i], null, alpha, blocks, rc, hasClip, clip);
            return;
        }
        var group = so.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled)
        {
            if (group.IgnoreParentGroups) { alpha = group.Alpha; blocks = group.BlocksRaycasts; }
            else { alpha *= group.Alpha; blocks &= group.BlocksRaycasts; }
        }
        var mask = so.GetComponent<RectMask2D>();
        bool masked = mask != null && mask.Enabled;
        if (masked)
        {
            var r = mask!.ClipRect;
            clip = hasClip ? clip.Intersect(r) : r;
            hasClip = true;
            unit.Entries.Add(new Entry { Kind = EntryKind.PushClip, Clip = r });
        }
        var g = so.GetComponent<Graphic>();
        if (g != null && g.Enabled)
            unit.Entries.Add(new Entry { Kind = EntryKind.Graphic, Graphic = g, Alpha = alpha, Blocks = blocks, Raycaster = rc, Clip = clip, HasClip = hasClip });
        var wd = so.GetComponent<IWorldDrawable>();
        if (wd is Behaviour { Enabled: true } && !WorldRenderer.IsExcluded(wd))
        {
            _claimed.Add(wd);
            var entry = new Entry { Kind = EntryKind.World, World = wd };
            int order = wd.SortingOrder;
            if (order == 0 || order == unit.Order) unit.Entries.Add(entry);
            else
            {
                // Sorted among the canvases by its own order, on its canvas's layer, clipped like its place.
                var own = NewUnit(unit.Canvas, unit.Layer, order, hasClip, clip);
                own.Entries.Add(entry);
            }
        }
        var kids = t.ChildList;
        for (int i = 0; i < kids.Count; i++) Visit(kids[i], unit, alpha, blocks, rc, hasClip, clip);
        if (masked) unit.Entries.Add(new Entry { Kind = EntryKind.PopClip });
    }

    /// <summary>
    /// Every graphic under the canvas point that takes hits, topmost first (the reverse of draw order).
    /// A graphic takes hits when it is a raycast target, its canvas has an enabled raycaster, its canvas groups block
    /// raycasts, the point is inside every clip around it, and its own hit test passes.
    /// </summary>
    public void RaycastAll(Vector2 point, List<RaycastResult> results) => RaycastAll(point, results, true);

    internal void RaycastAll(Vector2 point, List<RaycastResult> results, bool rebuild)
    {
        results.Clear();
        if (rebuild) Rebuild(force: true);
        int depth = 0;
        for (int u = _unitCount - 1; u >= 0; u--)
        {
            var list = _sorted[u].Entries;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var e = list[i];
                if (e.Kind != EntryKind.Graphic) continue;
                var g = e.Graphic!;
                if (!g.RaycastTarget || !e.Blocks || e.Raycaster == null || !e.Raycaster.IsActiveAndEnabled) continue;
                if (e.HasClip && !e.Clip.Contains(point)) continue;
                if (!g.HitTest(point)) continue;
                results.Add(new RaycastResult(g, depth++));
            }
        }
    }

    private readonly List<RaycastResult> _one = new();

    /// <summary>The topmost graphic under the point, if any.</summary>
    public RaycastResult? Raycast(Vector2 point) => Raycast(point, true);

    internal RaycastResult? Raycast(Vector2 point, bool rebuild)
    {
        RaycastAll(point, _one, rebuild);
        return _one.Count > 0 ? _one[0] : null;
    }

    /// <summary>Graphics in draw order (bottom first), for tests and tools.</summary>
    public List<Graphic> DrawOrder()
    {
        Rebuild(force: true);
        var list = new List<Graphic>();
        for (int u = 0; u < _unitCount; u++)
            foreach (var e in _sorted[u].Entries)
                if (e.Kind == EntryKind.Graphic) list.Add(e.Graphic!);
        return list;
    }

    /// <summary>
    /// Draws the UI under <paramref name="root"/> (objects on layers outside <paramref name="cullingMask"/> left out)
    /// into <paramref name="target"/> at once, in the same order the screen uses: the canvas rectangle
    /// <paramref name="view"/> fills the target (by default canvas units 1:1 onto its pixels from the bottom-left).
    /// Works inside or outside the frame, on the engine's thread. False when nothing could be drawn.
    /// </summary>
    public bool DrawSubtree(Transform root, RenderTarget target, Color clear, int cullingMask = -1, RectF? view = null)
    {
        var r = EngineLoop.Renderer ?? EngineLoop.Backend?.OffscreenRenderer;
        if (r == null || root.SceneObject.IsDestroyed || target.Handle == null) return false;
        bool duringFrame = EngineLoop.Renderer != null;
        DrawSubtreeNow(r, root, target, clear, cullingMask, view ?? new RectF(0, 0, target.Width, target.Height));
        // The screen's lists were used for the subtree: the frame builds them again.
        if (duringFrame) _renderBuiltFrame = -1;
        return true;
    }

    private void DrawSubtreeNow(IRenderer r, Transform root, RenderTarget target, Color clear, int cullingMask, RectF view)
    {
        _unitCount = 0;
        _hier = 0;
        _claimed.Clear();
        _cullingMask = cullingMask;
        _builtFrame = -1;
        try
        {
            // Start under the canvas the subtree sits in, with the alpha of the groups above it.
            var canvas = root.SceneObject.GetComponent<Canvas>() ?? root.SceneObject.GetComponentInParent<Canvas>();
            float alpha = 1;
            for (var p = root.Parent; p != null; p = p.Parent)
            {
                var grp = p.SceneObject.GetComponent<CanvasGroup>();
                if (grp == null || !grp.Enabled) continue;
                alpha *= grp.Alpha;
                if (grp.IgnoreParentGroups) break;
            }
            Unit? unit = null;
            if (canvas != null && root.SceneObject.GetComponent<Canvas>() == null) unit = NewUnit(canvas, false, default);
            Visit(root, unit, alpha, true, null, false, default);
            if (_sorted.Length < _unitCount) _sorted = new Unit[Math.Max(_unitCount, _sorted.Length * 2)];
            for (int i = 0; i < _unitCount; i++) _sorted[i] = _units[i];
            _sorted.AsSpan(0, _unitCount).Sort(ByDrawOrder);
            r.BeginTarget(target, clear, view);
            float scale = Graphic.DrawPixelScale;
            Graphic.DrawPixelScale = r.PixelScale;
            try { DrawUnits(r); }
            finally
            {
                Graphic.DrawPixelScale = scale;
                r.EndTarget();
            }
        }
        finally
        {
            _cullingMask = -1;
            _unitCount = 0;
            _builtFrame = -1;
        }
    }

    private static int CompareDrawOrder(Unit a, Unit b)
    {
        int c = a.Layer.CompareTo(b.Layer);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Hierarchy.CompareTo(b.Hierarchy);
    }
}
