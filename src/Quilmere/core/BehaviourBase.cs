using Quilmere.Engine;

/// <summary>Scene component with its own event component, made on first use.</summary>
public abstract class BehaviourBase : Behaviour
{
    private GameEventComponent? _eventComp;

    /// <summary>The event component of this object; every send and listen goes through it, so subscriptions end with the object.</summary>
    public GameEventComponent GetEventComp()
    {
        if (!EngineObject.IsAlive(_eventComp)) _eventComp = GameEventComponent.Create(SceneObject, null);
        return _eventComp!;
    }
}
