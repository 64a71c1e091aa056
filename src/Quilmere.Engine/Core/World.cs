/*
 * Drives the life of behaviours and objects from pass to pass. Register gives a behaviour a slot
 * for each hook it has, the Run methods walk those slots, and Unregister blanks them, so a removal
 * during a walk shifts nothing. Compaction after the walk closes the gaps and tells moved
 * behaviours their new slots. ScheduleDestroy queues destruction for FlushDestroys, while
 * DestroyNow skips the queue. All of this state hangs on Current, which Reset replaces.
 */
namespace Quilmere.Engine;

/// <summary>
/// Holds everything alive in the scene: root objects, the behaviours the loop calls, the start and destroy queues
/// and the routines. One world per process; tests reset it between cases.
/// </summary>
public sealed class World
{
    private static World _current = new();
    public static World Current => _current;

    private readonly List<SceneObject> _roots = new();
    private readonly SlotList _update = new();
    private readonly SlotList _late = new();
    private readonly SlotList _fixed = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<(EngineObject Obj, double At)> _destroyQueue = new();
    private readonly List<Behaviour> _live = new();
    internal readonly RoutineScheduler Routines = new();

    public IReadOnlyList<SceneObject> Roots => _roots;
    public int RoutineCount => Routines.Count;
    public int UpdateCount => _update.Count;

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal void SetRoot(SceneObject o, bool isRoot)
    {
        if (isRoot) { if (!_roots.Contains(o)) _roots.Add(o); }
        else _roots.Remove(o);
    }

    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    internal void QueueStart(Behaviour b) => _startQueue.Add(b);

    internal void Register(Behaviour b)
    {
        var (u, l, f) = b.Hooks;
        // A negative slot means not listed, which keeps a repeated call from taking a second slot.
        if (u && b.UpdateSlot < 0) b.UpdateSlot = _update.Add(b);
        if (l && b.LateSlot < 0) b.LateSlot = _late.Add(b);
        if (f && b.FixedSlot < 0) b.FixedSlot = _fixed.Add(b);
        _live.Add(b);
    }

    internal void Unregister(Behaviour b)
    {
        if (b.UpdateSlot >= 0) { _update.RemoveAt(b.UpdateSlot); b.UpdateSlot = -1; }
        if (b.LateSlot >= 0) { _late.RemoveAt(b.LateSlot); b.LateSlot = -1; }
        if (b.FixedSlot >= 0) { _fixed.RemoveAt(b.FixedSlot); b.FixedSlot = -1; }
        _live.Remove(b);
    }

    internal void ScheduleDestroy(EngineObject o, double delay)
    {
        // Only an undelayed request sets the pending flag, so it can still overtake a delayed one;
        // FlushDestroys later drops the leftover entry because the object is already destroyed.
        // Delays count in game time: 2.5 requested at 10 falls due at 12.5.
        if (o.IsDestroyPending && delay <= 0) return;
        if (delay <= 0) o.IsDestroyPending = true;
        _destroyQueue.Add((o, delay <= 0 ? 0 : Time.GameTime + delay));
    }

    internal void DestroyNow(EngineObject o) => o.DestroyInternal();

    internal void RunStarts()
    {
        // Starts may create more components; their starts run in the same pass.
        for (int i = 0; i < _startQueue.Count; i++) _startQueue[i].RunStart();
        _startQueue.Clear();
    }

    internal void RunFixedUpdates()
    {
        // A behaviour registered during the loop gets a slot at or past n and so waits for a later
        // pass.
        int n = _fixed.Count;
        for (int i = 0; i < n; i++) _fixed[i]?.RunFixedUpdate();
        _fixed.Compact(SetFixed);
    }

    internal void RunUpdates()
    {
        int n = _update.Count;
        for (int i = 0; i < n; i++) _update[i]?.RunUpdate();
        _update.Compact(SetUpdate);
    }

    internal void RunLateUpdates()
    {
        int n = _late.Count;
        for (int i = 0; i < n; i++) _late[i]?.RunLateUpdate();
        _late.Compact(SetLate);
    }

    private static void SetUpdate(Behaviour b, int i) => b.UpdateSlot = i;
    private static void SetLate(Behaviour b, int i) => b.LateSlot = i;
    private static void SetFixed(Behaviour b, int i) => b.FixedSlot = i;

    internal void FlushDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var (o, at) = _destroyQueue[i];
            if (at > Time.GameTime) continue;
            // The entry leaves the queue before the destroy runs, and i-- makes up for the shift.
            // Count is read afresh, so undelayed destroys queued meanwhile are handled in this
            // same loop.
            _destroyQueue.RemoveAt(i--);
            if (!o.IsDestroyed) o.DestroyInternal();
        }
    }

    internal void Broadcast(Action<Behaviour> call)
    {
        // Works on a copy, since a call may register or unregister behaviours; the check skips
        // those that an earlier call ended.
        foreach (var b in _live.ToArray())
            if (b.Live && !b.IsDestroyed) call(b);
    }

    /// <summary>Destroys everything and starts empty (tests, and the app on exit).</summary>
    internal static void Reset()
    {
        var old = _current;
        // Current still points at the old world here, so objects unregister from the lists that
        // hold them. Each root has its own catch, so one failure does not stop the rest.
        foreach (var root in old._roots.ToArray())
        {
            try { root.DestroyInternal(); } catch (Exception e) { Log.Exception(e, "world reset"); }
        }
        old.Routines.Clear();
        _current = new World();
    }

    /// <summary>A list with stable slots: removal leaves a hole that is compacted after the pass.</summary>
    private sealed class SlotList
    {
        private Behaviour?[] _items = new Behaviour?[64];
        private int _count;
        private int _holes;

        public int Count => _count - _holes;
        public Behaviour? this[int i] => _items[i];

        public int Add(Behaviour b)
        {
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _items[_count] = b;
            // Holes are not reused, so call order stays the order of registration.
            return _count++;
        }

        public void RemoveAt(int i)
        {
            // The null check keeps a repeated removal from counting one hole twice.
            if (i < _count && _items[i] != null) { _items[i] = null; _holes++; }
        }

        public void Compact(Action<Behaviour, int> setSlot)
        {
            if (_holes == 0) return;
            int w = 0;
            // Keeps the order: with A, hole, C, D, C moves to 1 and D to 2, the old place at 3 is
            // cleared to release its reference, and the count becomes 3.
            for (int r = 0; r < _count; r++)
            {
                var b = _items[r];
                if (b == null) continue;
                if (w != r) { _items[w] = b; setSlot(b, w); }
                w++;
            }
            for (int i = w; i < _count; i++) _items[i] = null;
            _count = w;
            _holes = 0;
        }
    }
}
