using Quilmere.Engine;

/// <summary>
/// The level screen's darkening: objects raised above it hang under <see cref="highLightNode"/> until they are put
/// back under the parent they came from.
/// </summary>
public class AreaMask : Behaviour
{
    public RectTransform? highLightNode;
    public Dictionary<SceneObject, Transform?> oldParents = new();

    private static AreaMask? _current;

    public void Show()
    {
        _current = this;
        SceneObject.SetActive(true);
    }

    public void Hide()
    {
        RestoreAllObjectsToBack(this);
        SceneObject.SetActive(false);
    }

    protected override void Awake()
    {
        _current ??= this;
    }

    protected override void OnDestroy()
    {
        if (_current == this) _current = null;
    }

    /// <summary>The mask of the screen in play (the last one shown).</summary>
    public static AreaMask? Current => EngineObject.IsAlive(_current) ? _current : null;

    public static void BringObjectToFront(SceneObject? obj) => BringObjectToFront(Current, obj);

    public static void RestoreObjectToBack(SceneObject? obj, bool remove) => RestoreObjectToBack(Current, obj, remove);

    public static void RestoreAllObjectsToBack() => RestoreAllObjectsToBack(Current);

    public static void BringObjectToFront(AreaMask? mask, SceneObject? obj)
    {
        if (mask == null || obj == null || mask.highLightNode == null) return;
        // Raised twice, an object keeps the parent it had before the first time, or it could never go back.
        if (obj.Transform.Parent == mask.highLightNode.Transform && mask.oldParents.ContainsKey(obj)) return;
        mask.oldParents[obj] = obj.Transform.Parent;
        obj.Transform.SetParent(mask.highLightNode, true);
        // Orders are re-based once the object has settled in its new place.
        mask.StartRoutine(RefreshNextFrame(obj));
    }

    private static System.Collections.IEnumerator RefreshNextFrame(SceneObject obj)
    {
        yield return null;
        if (EngineObject.IsAlive(obj)) UIOrder.RefreshUIOrder(obj.Transform);
    }

    public static void RestoreObjectToBack(AreaMask? mask, SceneObject? obj, bool remove)
    {
        if (mask == null || obj == null || !mask.oldParents.TryGetValue(obj, out var parent)) return;
        if (EngineObject.IsAlive(obj))
        {
            obj.Transform.SetParent(EngineObject.IsAlive(parent) ? parent : null, true);
            obj.Transform.SetAsLastSibling();
            UIOrder.RefreshUIOrder(obj.Transform);
        }
        if (remove) mask.oldParents.Remove(obj);
    }

    public static void RestoreAllObjectsToBack(AreaMask? mask)
    {
        if (mask == null) return;
        foreach (var obj in mask.oldParents.Keys.ToList()) RestoreObjectToBack(mask, obj, false);
        mask.oldParents.Clear();
    }
}
