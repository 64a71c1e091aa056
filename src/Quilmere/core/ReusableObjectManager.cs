/*
 * Keeps inactive scene objects in one queue per string key and clones a template when a queue runs
 * dry. Three dictionaries share that key: the template, the queue and the configuration entry;
 * they are null until Init, and that null is how the other methods tell that nothing is set up.
 * Init starts a routine that clones the configured entries in slices, then sets IsReady and calls
 * back. Afterwards Fetch takes an object out and Recycle puts it back under the same key. The set
 * of idle objects mirrors the queues and must change together with them.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Quilmere.Engine;

/// <summary>
/// Idle pools of small views by kind, so views are taken and given back instead of being built and destroyed.
/// The kinds and their templates are configured by the start scene; <see cref="Init"/> fills them over frames.
/// </summary>
public class ReusableObjectManager : Singleton<ReusableObjectManager>
{
    /// <summary>Wall-clock budget of one frame of pre-filling.</summary>
    public const double Interval = 1.0 / 60.0;

    /// <summary>
    /// One configured kind. Inside this manager the name means this nested class, not the Behaviour
    /// of the same name that marks the clones of SimpleObjectPool.
    /// </summary>
    public abstract class PooledObject
    {
        public SceneObject? template;
        /// <summary>
        /// Number of clones made in advance; with 0 the kind is still registered and Fetch clones
        /// on demand.
        /// </summary>
        public int initCount;
        public string soundName = "";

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

    /// <summary>
    /// Both arrays are read when the fill routine runs, so they have to be set before Init.
    /// </summary>
    public Reusable[] reusablePool = [];
    public Item[] itemPool = [];

    private Dictionary<string, SceneObject>? mapping;
    private Dictionary<string, Queue<SceneObject>>? pool;
    private Dictionary<string, PooledObject>? poolConfigs;
    // The idle objects, so an object given back twice is not handed to two callers.
    private readonly HashSet<SceneObject> _idle = new();

    /// <summary>Replaced by tests to measure the budget on a clock they control.</summary>
    internal Func<double> WallClock = () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public bool IsReady { get; private set; }

    /// <summary>
    /// Builds the key used by all the dictionaries: name "Coin" with sub type 3 gives "Coin_3".
    /// Configured entries are stored under sub type 0.
    /// </summary>
    public static string Key(string name, int subType) => string.Format(CultureInfo.InvariantCulture, "{0}_{1}", name, subType);

    /// <summary>
    /// Starts from empty dictionaries, so kinds added with RegisterReusable must be registered
    /// after this call.
    /// </summary>
    public void Init(Action? onFinish)
    {
        mapping = new Dictionary<string, SceneObject>();
        pool = new Dictionary<string, Queue<SceneObject>>();
        poolConfigs = new Dictionary<string, PooledObject>();
        _idle.Clear();
        IsReady = false;
        StartRoutine(FillAll(onFinish));
    }

    private IEnumerator FillAll(Action? onFinish)
    {
        yield return Fill(reusablePool);
        yield return Fill(itemPool);
        // Set before the callback, so code run by onFinish already sees the manager as ready.
        IsReady = true;
        onFinish?.Invoke();
    }

    private IEnumerator Fill(IReadOnlyList<PooledObject?>? entries)
    {
        if (entries == null) yield break;
        double mark = WallClock();
        foreach (var entry in entries)
        {
            if (entry == null) continue;
            string name = entry.GetPoolType();
            string key = Key(name, 0);
            // A kind named "None" or one without a template gets no key at all, and a later Fetch
            // for it reports an unknown type.
            if (name == "None" || entry.template == null) continue;
            // Template and queue are registered before the first clone, so Fetch can already serve
            // this kind while the filling goes on.
            mapping![key] = entry.template;
            var queue = new Queue<SceneObject>();
            pool![key] = queue;
            for (int i = 0; i < entry.initCount; i++)
            {
                var obj = SceneObject.Instantiate(entry.template, transform);
                obj.SetActive(false);
                queue.Enqueue(obj);
                _idle.Add(obj);
                double now = WallClock();
                // Checked after each clone, so a step makes at least one object even if that alone
                // exceeds the budget. With clones of 5 ms the first pause comes after the fourth,
                // at 20 ms against about 16.7 ms.
                if (now - mark > Interval)
                {
                    mark = now;
                    yield return null;
                }
            }
            if (poolConfigs!.ContainsKey(key)) Log.Error(string.Format(CultureInfo.InvariantCulture, "Reusable:{0} is dup", name));
            else poolConfigs.Add(key, entry);
        }
    }

    public SceneObject? Fetch(ReusableObjectType t, int subType) => Fetch(KeyOf(t, subType));

    // The keys of the typed calls, made once: flights fetch and recycle every few frames.
    private readonly Dictionary<(ReusableObjectType, int), string> _typedKeys = new();

    private string KeyOf(ReusableObjectType t, int subType)
    {
        if (!_typedKeys.TryGetValue((t, subType), out var key)) _typedKeys[(t, subType)] = key = Key(t.ToString(), subType);
        return key;
    }

    /// <summary>
    /// Returns an active object that is still a child of this manager, so the caller places it
    /// where it is needed. The result is null only when the key has no living template.
    /// </summary>
    public SceneObject? Fetch(string key)
    {
        if (mapping == null || !mapping.TryGetValue(key, out var template) || !EngineObject.IsAlive(template))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "ReusableObjectManager can not found type:{0}", key));
            return null;
        }
        SceneObject? obj = null;
        if (pool!.TryGetValue(key, out var queue))
        {
            // Objects destroyed by their holders while idle are dropped.
            while (queue.Count > 0 && obj == null)
            {
                var head = queue.Dequeue();
                _idle.Remove(head);
                if (EngineObject.IsAlive(head)) obj = head;
            }
        }
        obj ??= SceneObject.Instantiate(template, transform);
        obj.SetActive(true);
        return obj;
    }

    public void Recycle(ReusableObjectType t, SceneObject? obj, int subType) => Recycle(KeyOf(t, subType), obj);

    /// <summary>
    /// The key alone decides which queue receives the object, so pass the one it was fetched with.
    /// </summary>
    public void Recycle(string key, SceneObject? obj)
    {
        if (!EngineObject.IsAlive(obj)) return;
        if (mapping == null || !mapping.ContainsKey(key))
        {
            // With no pool for the key there is nowhere to keep the object, so it is destroyed
            // instead of being left in the scene.
            EngineObject.Destroy(obj!);
            return;
        }
        // Add gives false for an object that is already idle; a second return then leaves the
        // queue untouched.
        if (!_idle.Add(obj!)) return;
        if (!pool!.TryGetValue(key, out var queue))
        {
            queue = new Queue<SceneObject>();
            pool[key] = queue;
        }
        queue.Enqueue(obj!);
        obj!.Transform.SetParent(transform, false);
        obj.SetActive(false);
    }

    /// <summary>
    /// Adds a kind at run time with an empty queue. The first registration of a key wins: to change
    /// its template, unregister it first.
    /// </summary>
    public void RegisterReusable(ReusableObjectType objType, int subType, SceneObject? itemTemplate)
    {
        if (mapping == null) return;
        string key = Key(objType.ToString(), subType);
        if (objType.ToString() == "None" || itemTemplate == null || poolConfigs!.ContainsKey(key)) return;
        mapping[key] = itemTemplate;
        pool![key] = new Queue<SceneObject>();
        poolConfigs.Add(key, new Reusable { initCount = 0, template = itemTemplate, soundName = "", type = objType });
    }

    public void UnRegisterReusable(ReusableObjectType objType, int subType, SceneObject? itemTemplate)
    {
        if (mapping == null) return;
        string key = Key(objType.ToString(), subType);
        // Only idle objects are destroyed here. Those in use stay with their holders, and
        // recycling one later destroys it, because its key is no longer known.
        if (pool!.Remove(key, out var queue))
        {
            foreach (var obj in queue)
            {
                _idle.Remove(obj);
                if (EngineObject.IsAlive(obj)) EngineObject.Destroy(obj);
            }
        }
        mapping.Remove(key);
        poolConfigs!.Remove(key);
    }

    public string GetSoundName(string key) => poolConfigs != null && poolConfigs.TryGetValue(key, out var c) ? c.soundName ?? "" : "";

    /// <summary>The idle count of a key (0 for an unknown key).</summary>
    public int IdleCount(string key) => pool != null && pool.TryGetValue(key, out var q) ? q.Count : 0;
}
