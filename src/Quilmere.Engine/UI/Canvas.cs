using System.Numerics;

namespace Quilmere.Engine;

/// <summary>
/// Named sorting layers. Canvases on a higher layer draw above every canvas of a lower layer, whatever their orders.
/// "Default" always exists with id 0 at position 0.
/// </summary>
public static class SortingLayer
{
    private static readonly List<(int Id, string Name)> Layers = [(0, "Default")];
    private static int _nextId = 1;

    /// <summary>Adds a layer above the existing ones (or returns the id of an existing one).</summary>
    public static int Add(string name)
    {
        int id = NameToId(name);
        if (id >= 0) return id;
        Layers.Add((_nextId, name));
        return _nextId++;
    }

    public static int NameToId(string name)
    {
        foreach (var (i, n) in Layers) if (n == name) return i;
        return -1;
    }

    public static string IdToName(int id)
    {
        foreach (var (i, n) in Layers) if (i == id) return n;
        return "";
    }

    /// <summary>Draw position of a layer (0 for unknown ids, as for Default).</summary>
    public static int GetLayerValueFromId(int id)
    {
        for (int k = 0; k < Layers.Count; k++) if (Layers[k].Id == id) return k;
        return 0;
    }
}

/// <summary>
/// The root of a drawn UI tree. A root canvas covers the reference canvas; a nested canvas draws with its parent
/// unless it overrides sorting, in which case it sorts on its own by layer, then order, then place in the hierarchy.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortingOrder;
    private bool _overrideSorting;
    private int _sortingLayerId;

    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }
    public bool OverrideSorting { get => _overrideSorting; set => _overrideSorting = value; }
    public int SortingLayerID { get => _sortingLayerId; set => _sortingLayerId = value; }

    public string SortingLayerName
    {
        get => SortingLayer.IdToName(_sortingLayerId);
        set => _sortingLayerId = Math.Max(0, SortingLayer.NameToId(value));
    }

    /// <summary>The nearest enabled canvas above this one, if any.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) return c;
            }
            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas; p != null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>True when this canvas sorts on its own (a root, or a nested canvas that overrides sorting).</summary>
    public bool SortsOnItsOwn => _overrideSorting || IsRootCanvas;

    /// <summary>The order it draws with: its own when it sorts on its own, else its parent's.</summary>
    public int EffectiveSortingOrder => SortsOnItsOwn ? _sortingOrder : ParentCanvas!.EffectiveSortingOrder;
    public int EffectiveSortingLayerID => SortsOnItsOwn ? _sortingLayerId : ParentCanvas!.EffectiveSortingLayerID;

    /// <summary>Canvas units per reference pixel; the reference canvas is drawn 1:1.</summary>
    public float ScaleFactor => 1f;

    protected override void OnEnable() => UISystem.Ensure();

    /// <summary>A root canvas always covers the whole reference canvas.</summary>
    internal void FitRoot()
    {
        if (Transform is not RectTransform rt || rt.Parent != null) return;
        if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.One || rt.SizeDelta != Vector2.Zero || rt.AnchoredPosition != Vector2.Zero)
            rt.StretchToParent();
    }
}

/// <summary>Matches the canvas to the 720x1280 reference; the window backend letterboxes it, so the factor is 1.</summary>
public sealed class CanvasScaler : Behaviour
{
    public Vector2 ReferenceResolution { get; set; } = new(Screen.ReferenceWidth, Screen.ReferenceHeight);
    public float MatchWidthOrHeight { get; set; }
    public float ScaleFactor => 1f;
}

/// <summary>Alpha, interactivity and raycast blocking shared by everything below it.</summary>
public sealed class CanvasGroup : Behaviour, IAlphaTarget
{
    private float _alpha = 1;
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>When set, groups further up do not affect this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether the groups over <paramref name="t"/> allow interaction.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var g = p.SceneObject.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) return true;
        }
        return true;
    }
}

/// <summary>Clips everything below it (drawing and hits) to its rectangle.</summary>
public sealed class RectMask2D : Behaviour
{
    public RectF ClipRect => Transform is RectTransform rt ? rt.WorldRect : default;
}

/// <summary>Info about the safe area and the canvas size used by screens that place things against the edges.</summary>
public static class UIScreen
{
    /// <summary>The root canvas size in canvas units.</summary>
    public static Vector2 GetScreenSize() => new(Screen.ReferenceWidth, Screen.ReferenceHeight);

    /// <summary>The safe area in canvas units (x, y, width, height), y up.</summary>
    public static RectF SafeArea
    {
        get
        {
            var (x, y, w, h) = Screen.SafeArea;
            return new RectF(x, y, w, h);
        }
    }
}
