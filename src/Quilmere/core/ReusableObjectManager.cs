using System.Collections;
using System.Diagnostics;
using Quilmere.Engine;

/// <summary>The reward item kinds that have pools of their own.</summary>
public enum ItemType
{
    NONE = -1,
    COIN = 0,
    RANDOM_HINT = 1,
    POINT_HINT = 2,
    MULTI_HINT = 3,
    PRE_BONUS = 4,
    SHUFFLE = 5,
    STAR = 6,
    WEEKEND_SCORE = 7,
    COUNT = 8,
}

/// <summary>
/// Idle pools of small views by kind: a view is taken from its pool and given back instead of being cloned from
/// its template and destroyed each time. Pools are keyed "{kind}_{subType}" and filled over several frames by
/// <see cref="Init"/>; idle objects are inactive children of the manager.
/// </summary>
public class ReusableObjectManager : Singleton<ReusableObjectManager>
{
    public abstract class PooledObject
    {
        public SceneObject? template;
        public int initCount;
        public string? soundName;

        public abstract string GetPoolType();
    }

    public sealed class Reusable : PooledObject
    {
        public ReusableObjectType type;
        public override string GetPoolType() => type.ToString();
    }

    public sealed class Item : PooledObject
    {
        public ItemType type;
        public override string GetPoolType() => type.ToString();
    }

    public Reusable[] reusablePool = [];
    public Item[] itemPool = [];
    private Dictionary<string, SceneObject>? mapping;
    private Dictionary<string, Queue<SceneObject>>? pool;
    private Dictionary<string, PooledObject>? poolConfigs;

    private const double Interval = 1.0 / 60.0;

    public static string Key(string name, int subType) => string.Format("{0}_{1}", name, subType);

    public void Init(Action? onFinish)
    {
        mapping = new();
        pool = new();
        poolConfigs = new();
        StartRoutine(Fill(onFinish));
    }

    private IEnumerator Fill(Action? onFinish)
    {
        yield return Prefill(reusablePool);
        yield return Prefill(itemPool);
        onFinish?.Invoke();
    }

    private IEnumerator Prefill(PooledObject[] entries)
    {
        var clock = Stopwatch.StartNew();
        double mark = 0;
        foreach (var entry in entries)
        {
            string name = entry.GetPoolType();
            string key = Key(name, 0);
            if (name == "None" || entry.template == null) continue;
            mapping![key] = entry.template;
            var queue = new Queue<SceneObject>();
            pool![key] = queue;
            for (int i = 0; i < entry.initCount; i++)
            {
                queue.Enqueue(MakeIdle(entry.template));
                double now = clock.Elapsed.TotalSeconds;
                if (now - mark > Interval)
                {
                    mark = now;
                    yield return null;
                }
            }
            if (!poolConfigs!.TryAdd(key, entry)) Log.Error(string.Format("Reusable:{0} is dup", name));
        }
    }

    private SceneObject MakeIdle(SceneObject template)
    {
        var so = SceneObject.Instantiate(template, Transform);
        so.SetActive(false);
        return so;
    }

    public SceneObject? Fetch(ReusableObjectType t, int subType = 0) => Fetch(Key(t.ToString(), subType));

    public SceneObject? Fetch(string key)
    {
        if (mapping == null || !mapping.TryGetValue(key, out var template))
        {
            Log.Error(string.Format("ReusableObjectManager can not found type:{0}", key));
            return null;
        }
        var queue = pool![key];
        SceneObject so;
        // A pooled object destroyed by someone else is dropped rather than handed out.
        do so = queue.Count > 0 ? queue.Dequeue() : SceneObject.Instantiate(template, Transform);
        while (!EngineObject.IsAlive(so));
        so.SetActive(true);
        return so;
    }

    public void Recycle(ReusableObjectType t, SceneObject? obj, int subType = 0) => Recycle(Key(t.ToString(), subType), obj);

    public void Recycle(string key, SceneObject? obj)
    {
        if (!EngineObject.IsAlive(obj)) return;
        if (mapping == null || !mapping.ContainsKey(key))
        {
            EngineObject.Destroy(obj);
            return;
        }
        var queue = pool![key];
        // Giving back an object twice would hand it out to two users later.
        if (queue.Contains(obj!)) return;
        queue.Enqueue(obj!);
        obj!.Transform.SetParent(Transform, false);
        obj.SetActive(false);
    }

    /// <summary>Idle objects of a key (0 for an unknown key).</summary>
    public int IdleCount(string key) => pool != null && pool.TryGetValue(key, out var q) ? q.Count : 0;

    public int IdleCount(ReusableObjectType t, int subType = 0) => IdleCount(Key(t.ToString(), subType));

    public void RegisterReusable(ReusableObjectType objType, int subType, SceneObject itemTemplate)
    {
        if (mapping == null) { mapping = new(); pool = new(); poolConfigs = new(); }
        string key = Key(objType.ToString(), subType);
        mapping[key] = itemTemplate;
        if (!pool!.ContainsKey(key)) pool[key] = new Queue<SceneObject>();
    }

    public void UnRegisterReusable(ReusableObjectType objType, int subType, SceneObject itemTemplate)
    {
        if (mapping == null) return;
        string key = Key(objType.ToString(), subType);
        if (!mapping.TryGetValue(key, out var t) || t != itemTemplate) return;
        mapping.Remove(key);
        if (pool!.Remove(key, out var q))
            foreach (var so in q) EngineObject.Destroy(so);
        poolConfigs!.Remove(key);
    }

    public string GetSoundName(string key) =>
        poolConfigs != null && poolConfigs.TryGetValue(key, out var c) ? c.soundName ?? "" : "";
}
