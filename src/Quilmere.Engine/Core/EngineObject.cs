namespace Quilmere.Engine;

/// <summary>
/// Base of scene objects and components. Once destroyed, an object compares equal to null and is false
/// in a condition, so code that holds a stale reference sees it as gone.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;
    private string _name = "";

    protected EngineObject() => InstanceId = Interlocked.Increment(ref _nextId);

    public int InstanceId { get; private set; }

    /// <summary>A copy made by cloning gets its own identity and a clean life-cycle state.</summary>
    internal virtual void ResetIdentityAfterClone()
    {
        InstanceId = Interlocked.Increment(ref _nextId);
        IsDestroyed = false;
        IsDestroyPending = false;
    }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has really been destroyed (after the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a call to <see cref="Destroy"/> and the end of that frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aAlive = IsAlive(a), bAlive = IsAlive(b);
        if (!aAlive || !bAlive) return aAlive == bAlive;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    // Identity for collections, so a destroyed key can still be found and removed.
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => InstanceId;

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0)
    {
        if (!IsAlive(obj)) return;
        World.Current.ScheduleDestroy(obj!, delay);
    }

    /// <summary>Destroys the object now. Prefer <see cref="Destroy"/> inside frame hooks.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        World.Current.DestroyNow(obj!);
    }

    internal abstract void DestroyInternal();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
