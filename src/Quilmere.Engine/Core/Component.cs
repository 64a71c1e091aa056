using System.Diagnostics.CodeAnalysis;

namespace Quilmere.Engine;

/// <summary>A part attached to a scene object.</summary>
// A copied object gets its components' fields by reflection (see SceneObject's clone), so they stay visible to it.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _sceneObject?.Name ?? "";
        set { if (_sceneObject != null) _sceneObject.Name = value; }
    }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called once on the clone after <see cref="SceneObject.Instantiate"/> copied the fields, before its creation hook.</summary>
    protected internal virtual void OnCloned(Func<object?, object?> remap) { }

    internal virtual void OnOwnerActiveChanged(bool activeInHierarchy) { }

    internal override void DestroyInternal()
    {
        if (IsDestroyed) return;
        OnBeforeDestroy();
        IsDestroyed = true;
        _sceneObject?.RemoveComponentInternal(this);
    }

    internal virtual void OnBeforeDestroy() { }
}
