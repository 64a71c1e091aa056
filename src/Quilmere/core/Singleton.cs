using Quilmere.Engine;

/// <summary>
/// One instance of T per run, made on first use of <see cref="Instance"/> on a new object named with T's full name.
/// A second instance logs an error and takes over. Once the instance is destroyed, <see cref="Instance"/> gives nothing.
/// </summary>
public abstract class Singleton<T> : ComponentBase where T : Singleton<T>, new()
{
    private sealed class State
    {
        public T? Instance;
        public bool IsDestroyed;
    }

    // The engine restarted (as between tests) is a new run with no instance yet.
    private static readonly PerSession<State> OfRun = new(() => new State());

    protected Singleton()
    {
        var state = OfRun.Value;
        if (EngineObject.IsAlive(state.Instance)) Log.Error($"Singleton {typeof(T).FullName} duplicated");
        state.Instance = (T)this;
    }

    public static T? Instance
    {
        get
        {
            var state = OfRun.Value;
            if (state.IsDestroyed) return null;
            if (!EngineObject.IsAlive(state.Instance))
            {
                var go = new SceneObject();
                state.Instance = go.AddComponent<T>();
                go.Name = typeof(T).FullName ?? typeof(T).Name;
            }
            return state.Instance;
        }
    }

    protected override void OnRelease()
    {
        base.OnRelease();
        // Only the instance in charge ends the singleton; an older duplicate going away must not take the live one with it.
        if (OfRun.Peek is { } state && ReferenceEquals(state.Instance, this)) state.IsDestroyed = true;
    }
}
