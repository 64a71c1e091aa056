using Quilmere.Engine;

/// <summary>
/// One instance of T per run, made on first use of <see cref="Instance"/> on a new object named with T's full name.
/// A second instance logs an error and takes over. Once the instance is destroyed, <see cref="Instance"/> gives nothing.
/// </summary>
public abstract class Singleton<T> : ComponentBase where T : Singleton<T>, new()
{
    private static T? _instance;
    private static bool _isDestroyed;
    // The world the state belongs to: the engine restarted (as between tests) is a new run.
    private static World? _world;

    protected Singleton()
    {
        SyncWorld();
        if (EngineObject.IsAlive(_instance)) Log.Error($"Singleton {typeof(T).FullName} duplicated");
        _instance = (T)this;
    }

    public static T? Instance
    {
        get
        {
            SyncWorld();
            if (_isDestroyed) return null;
            if (!EngineObject.IsAlive(_instance))
            {
                var go = new SceneObject();
                var added = go.AddComponent<T>();
                _instance = added;
                go.Name = typeof(T).FullName ?? typeof(T).Name;
            }
            return _instance;
        }
    }

    private static void SyncWorld()
    {
        var w = World.Current;
        if (ReferenceEquals(_world, w)) return;
        _world = w;
        _instance = null;
        _isDestroyed = false;
    }

    protected override void OnRelease()
    {
        base.OnRelease();
        // Only the instance in charge ends the singleton; an older duplicate going away must not take the live one with it.
        if (ReferenceEquals(_instance, this) && ReferenceEquals(_world, World.Current)) _isDestroyed = true;
    }
}
