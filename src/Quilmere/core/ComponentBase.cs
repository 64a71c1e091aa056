using Quilmere.Engine;

/// <summary>A <see cref="BehaviourBase"/> with cached handles to its object and transform, and named clips.</summary>
public abstract class ComponentBase : BehaviourBase
{
    private SceneObject? _gameObject;
    private Transform? _transform;

    public SceneObject sceneObject
    {
        get
        {
            if (!EngineObject.IsAlive(_gameObject)) _gameObject = SceneObject;
            return _gameObject!;
        }
    }

    public Transform transform
    {
        get
        {
            if (!EngineObject.IsAlive(_transform)) _transform = Transform;
            return _transform!;
        }
    }

    /// <summary>
    /// Plays the named clip of this object's animation component, stopping its other clips, and returns the clip's
    /// length; the callback is then not called (callers schedule the rest by the length). Without such a clip the
    /// callback runs at once and the result is 0.
    /// </summary>
    public float PlayAnimation(string animName, Action? callback)
    {
        var player = sceneObject.GetComponent<IClipPlayer>();
        if (player != null && player.HasClip(animName)) return player.PlayExclusive(animName);
        callback?.Invoke();
        return 0;
    }
}
