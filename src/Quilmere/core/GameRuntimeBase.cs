using Quilmere.Engine;

/// <summary>Base of the app root: creates the logic controllers as its children, so they live and die with it.</summary>
public abstract class GameRuntimeBase<T> : Singleton<T> where T : GameRuntimeBase<T>, new()
{
    /// <summary>A new child object named with L's short name holding an L; its <c>registerEvents</c> has run on return.</summary>
    public L AddLogic<L>() where L : LogicBase, new()
    {
        var go = new SceneObject(typeof(L).Name);
        go.Transform.SetParent(transform, false);
        return go.AddComponent<L>();
    }
}
