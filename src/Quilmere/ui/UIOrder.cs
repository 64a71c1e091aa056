using Quilmere.Engine;

/// <summary>
/// Keeps a nested canvas (or, without one, a renderer) at a fixed distance above the dialog or layer it sits in:
/// its order is the owner's order plus the order it had in the template.
/// </summary>
public class UIOrder : Behaviour
{
    /// <summary>The order the canvas or renderer had in the template, captured once.</summary>
    public int? originOrder;

    protected override void Start() => Refresh();

    public void Refresh()
    {
        int baseOrder = 0;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var owner = FindAttachable(t.SceneObject);
            if (owner != null)
            {
                baseOrder = owner.SortingOrder;
                break;
            }
        }
        var canvas = SceneObject.GetComponent<Canvas>();
        if (canvas != null)
        {
            originOrder ??= canvas.SortingOrder;
            canvas.OverrideSorting = true;
            canvas.SortingOrder = baseOrder + originOrder.Value;
            return;
        }
        var sprite = SceneObject.GetComponent<SpriteRenderer>();
        if (sprite != null)
        {
            originOrder ??= sprite.SortingOrder;
            sprite.SortingOrder = baseOrder + originOrder.Value;
            return;
        }
        var particles = SceneObject.GetComponent<ParticleEmitter>();
        if (particles != null)
        {
            originOrder ??= particles.SortingOrder;
            particles.SortingOrder = baseOrder + originOrder.Value;
        }
    }

    private static IUIOrderAttachable? FindAttachable(SceneObject so)
    {
        var cs = so.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is IUIOrderAttachable a && !cs[i].IsDestroyed) return a;
        return null;
    }

    /// <summary>Refreshes every <see cref="UIOrder"/> at and below <paramref name="t"/>; inactive branches are skipped.</summary>
    public static void RefreshUIOrder(Transform? t)
    {
        if (t == null || !t.SceneObject.ActiveInHierarchy) return;
        t.SceneObject.GetComponent<UIOrder>()?.Refresh();
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) RefreshUIOrder(kids[i]);
    }
}

/// <summary>Lets nested orders follow a highlighted canvas (tutorial highlights).</summary>
public class HighLightNode : Behaviour, IUIOrderAttachable
{
    public Canvas? targetCanvas;
    public int SortingOrder => targetCanvas != null ? targetCanvas.SortingOrder : 0;
}

/// <summary>The same as <see cref="HighLightNode"/>, under the other name templates use.</summary>
public class HightLightNode : Behaviour, IUIOrderAttachable
{
    public Canvas? targetCanvas;
    public int SortingOrder => targetCanvas != null ? targetCanvas.SortingOrder : 0;
}
