namespace Quilmere.Engine;

/// <summary>
/// Creates and runs tweens. Tweens advance in the update phase of each frame (after behaviour updates and
/// routines) by the frame's game time, or its unscaled time when they ignore the time scale.
/// The update allocates nothing; tweens marked recyclable are pooled once killed.
/// </summary>
public static class Tweens
{
    /// <summary>The ease of tweens that name none: out-quad.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Whether new tweens are pooled after their kill (off: handles stay safe to keep).</summary>
    public static bool DefaultRecyclable { get; set; }

    private static readonly TweenSystem System = new();
    // Tweens of an earlier engine run belong to a dead scene; a new run starts empty with its system added again.
    private static readonly PerSession<List<Tween>> ActiveList = new(() =>
    {
        EngineLoop.RemoveSystem(System);
        EngineLoop.AddSystem(System);
        return new List<Tween>(256);
    });
    private static List<Tween> Active => ActiveList.Value;
    private static readonly Stack<Tweener> TweenerPool = new();
    private static readonly Stack<Sequence> SequencePool = new();

    /// <summary>Tweens run by the engine (sequence children not counted), killed ones not yet dropped included.</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in Active) if (!t.IsKilled && t.Parent == null) n++;
            return n;
        }
    }

    public static int PooledCount => TweenerPool.Count + SequencePool.Count;

    private static void Ensure() => _ = ActiveList.Value;

    internal static Tweener NewTweener(object? target, float duration)
    {
        Ensure();
        var t = TweenerPool.Count > 0 ? TweenerPool.Pop() : new Tweener();
        t.RecyclableFlag = DefaultRecyclable;
        t.Target = target;
        t.Duration = Math.Max(0, duration);
        t.IsPlaying = true;
        t.InManager = true;
        Active.Add(t);
        return t;
    }

    /// <summary>A new empty sequence; it plays from the next frame.</summary>
    public static Sequence Sequence()
    {
        Ensure();
        var s = SequencePool.Count > 0 ? SequencePool.Pop() : new Sequence();
        s.RecyclableFlag = DefaultRecyclable;
        s.IsPlaying = true;
        s.InManager = true;
        Active.Add(s);
        return s;
    }

    internal static void Tick()
    {
        float dt = Time.DeltaTime, udt = Time.UnscaledDeltaTime;
        var active = Active;
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var t = active[i];
            if (t.IsKilled || t.Parent != null) continue;
            t.Advance(t.IgnoreTimeScale ? udt : dt);
        }
        Compact();
    }

    private static void Compact()
    {
        var active = Active;
        int w = 0;
        for (int r = 0; r < active.Count; r++)
        {
            var t = active[r];
            if (t.IsKilled || t.Parent != null)
            {
                t.InManager = false;
                if (t.IsKilled && t.Parent == null) Recycle(t);
                continue;
            }
            active[w++] = t;
        }
        if (w < active.Count) active.RemoveRange(w, active.Count - w);
    }

    private static void Recycle(Tween t)
    {
        if (t is Sequence s)
        {
            // A child still listed (adopted in this very frame) is left to the garbage collector.
            for (int i = 0; i < s.ItemCount; i++)
                if (s.TweenAt(i) is { RecyclableFlag: true, IsKilled: true, InManager: false } c) Pool(c);
        }
        if (t.RecyclableFlag) Pool(t);
    }

    private static void Pool(Tween t)
    {
        t.ResetForPool();
        if (t is Tweener tw) TweenerPool.Push(tw);
        else if (t is Sequence sq) SequencePool.Push(sq);
    }

    // ---------- lookups ----------

    private static int ForEach(Func<Tween, bool> match, Action<Tween> act)
    {
        int n = 0;
        for (int i = 0; i < Active.Count; i++)
        {
            var t = Active[i];
            if (t.IsKilled || t.Parent != null || !match(t)) continue;
            act(t);
            n++;
        }
        return n;
    }

    /// <summary>Kills every tween with this id; returns how many.</summary>
    public static int KillById(object id, bool complete = false) => ForEach(t => Equals(t.Id, id), t => t.Kill(complete));

    /// <summary>Kills every tween of this target; returns how many.</summary>
    public static int KillTarget(object target, bool complete = false) => ForEach(t => ReferenceEquals(t.Target, target), t => t.Kill(complete));

    public static int PauseById(object id) => ForEach(t => Equals(t.Id, id), t => t.Pause());
    public static int PlayById(object id) => ForEach(t => Equals(t.Id, id), t => t.Play());
    public static int RestartById(object id) => ForEach(t => Equals(t.Id, id), t => t.Restart());
    public static int CompleteById(object id) => ForEach(t => Equals(t.Id, id), t => t.Complete());
    public static int PauseTarget(object target) => ForEach(t => ReferenceEquals(t.Target, target), t => t.Pause());
    public static int PlayTarget(object target) => ForEach(t => ReferenceEquals(t.Target, target), t => t.Play());

    public static int KillAll(bool complete = false) => ForEach(_ => true, t => t.Kill(complete));

    /// <summary>True when a live, playing tween has this target or id.</summary>
    public static bool IsTweening(object targetOrId)
    {
        foreach (var t in Active)
            if (!t.IsKilled && t.Parent == null && t.IsPlaying && (ReferenceEquals(t.Target, targetOrId) || Equals(t.Id, targetOrId))) return true;
        return false;
    }

    private sealed class TweenSystem : IFrameSystem
    {
        public FramePhase Phase => FramePhase.Update;
        public int Order => 0;
        public void Tick() => Tweens.Tick();
    }
}
