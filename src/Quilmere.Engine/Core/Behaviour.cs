using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Quilmere.Engine;

/// <summary>
/// A component with life-cycle hooks, called by the frame loop:
/// Awake when added (or when its object first becomes active), OnEnable/OnDisable, Start once before the
/// first Update, Update, LateUpdate, FixedUpdate (50 Hz), OnDestroy, application pause and quit.
/// An exception thrown by a hook is logged with the component's type and the frame goes on.
/// </summary>
// The loop asks each type once which of its (protected) hooks it overrides, so they stay visible to reflection.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool Live;
    internal int UpdateSlot = -1, LateSlot = -1, FixedSlot = -1;
    internal List<Routine>? Routines;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!Awoken || IsDestroyed) return;
            if (value && SceneObject.ActiveInHierarchy) GoLive();
            else if (!value && Live) GoDead();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Live && !IsDestroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>
    /// Runs once when the component is destroyed, also when it never woke (its object was never active, so
    /// <see cref="OnDestroy"/> does not run). For dropping registrations made outside the scene.
    /// </summary>
    protected virtual void OnRelease() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    internal void OnAdded()
    {
        if (Awoken || IsDestroyed) return;
        if (!SceneObject.ActiveInHierarchy) return; // woken when the object first becomes active
        Awoken = true;
        Guard("Awake", Awake);
        if (IsDestroyed || IsDestroyPending && !SceneObject.ActiveInHierarchy) return;
        if (_enabled && SceneObject.ActiveInHierarchy) GoLive();
    }

    internal override void OnOwnerActiveChanged(bool activeInHierarchy)
    {
        if (IsDestroyed) return;
        if (activeInHierarchy)
        {
            if (!Awoken) { OnAdded(); return; }
            if (_enabled) GoLive();
        }
        else
        {
            if (Live) GoDead();
            StopAllRoutines();
        }
    }

    private void GoLive()
    {
        if (Live) return;
        Live = true;
        // Called directly, not through Guard: a method group would make a delegate at every enable.
        try { OnEnable(); }
        catch (Exception e) { Log.Exception(e, $"{GetType().FullName}.OnEnable"); }
        if (!Live || IsDestroyed) return;
        var w = World.Current;
        if (!Started) { if (!StartQueued) { StartQueued = true; w.QueueStart(this); } }
        else w.Register(this);
    }

    private void GoDead()
    {
        Live = false;
        World.Current.Unregister(this);
        try { OnDisable(); }
        catch (Exception e) { Log.Exception(e, $"{GetType().FullName}.OnDisable"); }
    }

    internal void RunStart()
    {
        StartQueued = false;
        if (Started || !Live || IsDestroyed) return;
        Started = true;
        Guard("Start", Start);
        if (Live && !IsDestroyed) World.Current.Register(this);
    }

    // Per-frame hooks call directly: a delegate per call would allocate every frame.
    internal void RunUpdate()
    {
        try { Update(); }
        catch (Exception e) { Log.Exception(e, $"{GetType().FullName}.Update"); }
    }

    internal void RunLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception e) { Log.Exception(e, $"{GetType().FullName}.LateUpdate"); }
    }

    internal void RunFixedUpdate()
    {
        try { FixedUpdate(); }
        catch (Exception e) { Log.Exception(e, $"{GetType().FullName}.FixedUpdate"); }
    }

    internal void RunDestroyHook()
    {
        StopAllRoutines();
        if (Awoken) Guard("OnDestroy", OnDestroy);
        Guard("OnRelease", OnRelease);
    }

    internal override void OnBeforeDestroy()
    {
        if (Live) GoDead();
        RunDestroyHook();
    }

    internal override void ResetIdentityAfterClone()
    {
        base.ResetIdentityAfterClone();
        Awoken = Started = StartQueued = Live = false;
        UpdateSlot = LateSlot = FixedSlot = -1;
        Routines = null;
    }

    internal void Guard(string hook, Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e, $"{GetType().FullName}.{hook}"); }
    }

    // ---------- routines ----------

    /// <summary>Starts a routine owned by this component. Its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(this, routine);
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"routine not started: {GetType().Name} on \"{Name}\" is inactive");
            r.Finish();
            return r;
        }
        (Routines ??= new List<Routine>()).Add(r);
        World.Current.Routines.Start(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (Routines == null) return;
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }

    internal void ForgetRoutine(Routine r) => Routines?.Remove(r);

    // ---------- which hooks a type overrides (so the loop skips empty ones) ----------

    private static readonly Dictionary<Type, (bool U, bool L, bool F)> HookCache = new();

    internal (bool Update, bool Late, bool Fixed) Hooks
    {
        get
        {
            var t = GetType();
            lock (HookCache)
            {
                if (!HookCache.TryGetValue(t, out var h))
                {
                    h = (BehaviourHooks.Overrides(t, nameof(Update)), BehaviourHooks.Overrides(t, nameof(LateUpdate)), BehaviourHooks.Overrides(t, nameof(FixedUpdate)));
                    HookCache[t] = h;
                }
                return h;
            }
        }
    }
}

// Outside Behaviour, whose own non-public methods are all kept visible to reflection.
internal static class BehaviourHooks
{
    internal static bool Overrides(
        [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)] Type t, string name)
    {
        // The hooks are protected, and so is every override of them.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
