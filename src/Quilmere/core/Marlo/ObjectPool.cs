using System.Diagnostics.CodeAnalysis;
using System.Text;
using Quilmere.Engine;

namespace Marlo;

/// <summary>An object a <see cref="ObjectPool"/> can hold.</summary>
public interface IPooledObject
{
    /// <summary>Called when the pool is torn down while the object is idle in it.</summary>
    void WillDestroy(ObjectPool pool);
}

/// <summary>
/// Idle instances of small records kept for reuse, keyed by their exact run-time type, last in first out.
/// The pool neither initialises nor clears objects; users reset them.
/// </summary>
public class ObjectPool
{
    private readonly Dictionary<Type, Stack<IPooledObject>> container = new();

    // One factory table for the whole process, shared by every pool.
    private static readonly Dictionary<Type, Func<Type, IPooledObject>> creator = new();

    public static void RegisterCreator(Type type, Func<Type, IPooledObject> func) => creator[type] = func;

    internal static void UnregisterCreator(Type type) => creator.Remove(type);

    public virtual IPooledObject? Get([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        if (container.TryGetValue(type, out var stack) && stack.Count > 0) return stack.Pop();
        if (creator.TryGetValue(type, out var func)) return func(type);
        if (!typeof(IPooledObject).IsAssignableFrom(type) || type.IsAbstract) return null;
        return Activator.CreateInstance(type) as IPooledObject;
    }

    public T? Get<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>() where T : class => Get(typeof(T)) as T;

    public virtual void Return(Type type, IPooledObject obj)
    {
        if (!container.TryGetValue(type, out var stack)) container[type] = stack = new Stack<IPooledObject>();
        foreach (var idle in stack)
            if (ReferenceEquals(idle, obj)) return;
        stack.Push(obj);
    }

    public void Return(IPooledObject obj) => Return(obj.GetType(), obj);

    /// <summary>Tells every idle object, top of each stack first, then forgets them. The factories stay.</summary>
    public virtual void Destroy()
    {
        foreach (var stack in container.Values)
            foreach (var obj in stack) obj.WillDestroy(this);
        container.Clear();
    }

    public virtual void Dump()
    {
        var sb = new StringBuilder("Pool:");
        foreach (var kv in container) sb.Append('\n').AppendFormat("[{0}] count:{1}", kv.Key.FullName, kv.Value.Count);
        Log.Info(sb.ToString());
    }

    internal int IdleCount(Type type) => container.TryGetValue(type, out var s) ? s.Count : 0;
}

/// <summary>The process-wide pool, held by a scene-component singleton created on first use.</summary>
public class SharedObjectPool : Singleton<SharedObjectPool>
{
    public ObjectPool pool = new();

    public T? Get<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>() where T : class => pool.Get<T>();
    public void Return(IPooledObject obj) => pool.Return(obj);
    public void Destroy() => pool.Destroy();
    public void Dump() => pool.Dump();
}

/// <summary>A scene component that a pool can hold.</summary>
public class PooledObjectBehaviour : Behaviour, IPooledObject
{
    public virtual void WillDestroy(ObjectPool pl) { }
}

/// <summary>A pool of scene objects cloned from one template; idle objects wait inactive under a parent.</summary>
public class SceneObjectPool : ObjectPool
{
    private readonly Transform inactiveParent;
    private readonly Dictionary<Type, PooledObjectBehaviour> templates = new();

    public SceneObjectPool(Transform parent, PooledObjectBehaviour template)
    {
        inactiveParent = parent;
        templates[template.GetType()] = template;
        RegisterCreator(template.GetType(), New);
    }

    private IPooledObject New(Type type)
    {
        var clone = SceneObject.Instantiate(templates[type].SceneObject);
        return (IPooledObject)clone.GetComponent(type)!;
    }

    public override IPooledObject? Get([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        var obj = base.Get(type);
        if (obj is PooledObjectBehaviour b)
        {
            b.Transform.SetParent(null, true);
            b.SceneObject.SetActive(true);
        }
        return obj;
    }

    public override void Return(Type type, IPooledObject obj)
    {
        if (obj is PooledObjectBehaviour b)
        {
            b.SceneObject.SetActive(false);
            b.Transform.SetParent(inactiveParent, true);
        }
        base.Return(type, obj);
    }
}
