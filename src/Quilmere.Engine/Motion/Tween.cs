namespace Quilmere.Engine;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Every second loop plays backwards.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last one ended (value tweens only; others restart).</summary>
    Incremental,
}

/// <summary>
/// A timed animation: a single value change (<see cref="Tweener"/>) or a <see cref="Sequence"/> of them.
/// Tweens advance once per frame on game time (or unscaled time with <see cref="TweenExtensions.SetUpdate"/>),
/// start after their delay, may loop, and end completed or killed. Callbacks run at most once per event.
/// A killed tween does nothing any more; a recyclable one is reused later, so do not keep references to it.
/// </summary>
public abstract class Tween
{
    internal double Position;          // seconds since play began, delay included
    internal bool Started;
    internal bool CompleteFired;
    internal int LoopsDone;            // loop ends already reported
    internal bool InManager;
    internal Sequence? Parent;
    internal bool RecyclableFlag;

    internal Action? OnStartAction, OnUpdateAction, OnCompleteAction, OnKillAction, OnStepCompleteAction, OnPlayAction, OnPauseAction;

    /// <summary>
    /// Counts the lives of a recyclable tween: it changes each time the object goes back to the pool, so a holder
    /// that noted it at the start can tell its tween from a later one in the same object.
    /// </summary>
    public int Generation { get; private set; }

    /// <summary>Any key to find the tween by (<see cref="Tweens.KillById"/>).</summary>
    public object? Id { get; set; }

    /// <summary>What the tween animates; tweens of a destroyed engine object stop by themselves.</summary>
    public object? Target { get; set; }

    /// <summary>Seconds of one loop (without the delay).</summary>
    public float Duration { get; internal set; }

    public float Delay { get; internal set; }

    /// <summary>Number of loops; -1 loops forever.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }

    public Ease Ease { get; internal set; } = Ease.Unset;

    /// <summary>Advance on unscaled time (still runs while the time scale is 0).</summary>
    public bool IgnoreTimeScale { get; internal set; }

    /// <summary>Kill the tween when it completes (default). Without it a completed tween may be rewound and replayed.</summary>
    public bool AutoKill { get; internal set; } = true;

    public bool IsKilled { get; internal set; }

    /// <summary>False while paused, killed or completed.</summary>
    public bool IsPlaying { get; internal set; }

    public bool IsComplete => CompleteFired;

    public bool IsActive => !IsKilled;

    /// <summary>Seconds of the whole tween without the delay; infinity when it loops forever.</summary>
    public double FullDuration => Loops < 0 ? double.PositiveInfinity : (double)Duration * Math.Max(1, Loops);

    /// <summary>Seconds played after the delay, over all loops.</summary>
    public double Elapsed => Math.Max(0, Position - Delay);

    public int CompletedLoops => LoopsDone;

    // ---------- control ----------

    public void Play()
    {
        if (IsKilled || IsPlaying || CompleteFired) return;
        IsPlaying = true;
        Safe(OnPlayAction);
    }

    public void Pause()
    {
        if (IsKilled || !IsPlaying) return;
        IsPlaying = false;
        Safe(OnPauseAction);
    }

    public void TogglePause()
    {
        if (IsPlaying) Pause(); else Play();
    }

    /// <summary>Back to the start (values included) and play again; the start values captured first are kept.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (IsKilled) return;
        RenderBackToStart();
        Position = includeDelay ? 0 : Delay;
        CompleteFired = false;
        LoopsDone = 0;
        IsPlaying = true;
        if (!includeDelay) Render(Position, false);
    }

    /// <summary>Back to the start values and pause.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (IsKilled) return;
        RenderBackToStart();
        Position = includeDelay ? 0 : Delay;
        CompleteFired = false;
        LoopsDone = 0;
        IsPlaying = false;
    }

    /// <summary>Jumps to the end values, runs the completion (and kills the tween when it auto-kills). No effect on endless loops.</summary>
    public void Complete()
    {
        if (IsKilled || CompleteFired || Loops < 0) return;
        Render(Delay + FullDuration, true);
        if (Parent == null) AfterRootRender();
    }

    /// <summary>Stops the tween for good: values stay where they are unless <paramref name="complete"/> jumps to the end first.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled) return;
        if (complete && Loops >= 0 && !CompleteFired)
        {
            Render(Delay + FullDuration, true);
            if (IsKilled) return;
        }
        KillInternal();
    }

    /// <summary>Sets the tween to the given time (seconds after its delay) and plays or pauses it.</summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (IsKilled) return;
        double target = Delay + Math.Max(0, time);
        if (Loops >= 0) target = Math.Min(target, Delay + FullDuration);
        if (target < Position) RenderBackToStart();
        Render(target, true);
        IsPlaying = andPlay && !CompleteFired;
        if (Parent == null && CompleteFired && AutoKill) KillInternal();
    }

    internal void KillInternal()
    {
        if (IsKilled) return;
        IsKilled = true;
        IsPlaying = false;
        Safe(OnKillAction);
        OnKilled();
    }

    protected virtual void OnKilled() { }

    // ---------- stepping ----------

    internal void Advance(float dt)
    {
        if (!IsPlaying || IsKilled) return;
        if (Target is EngineObject eo && eo.IsDestroyed) { KillInternal(); return; }
        Render(Position + dt, true);
        AfterRootRender();
    }

    private void AfterRootRender()
    {
        if (CompleteFired && !IsKilled)
        {
            IsPlaying = false;
            if (AutoKill) KillInternal();
        }
    }

    /// <summary>Puts values back to time 0 (only for a tween that already started).</summary>
    internal void RenderBackToStart()
    {
        if (!Started) return;
        ApplyLoopTime(0, 0, false);
        Position = 0;
        CompleteFired = false;
        LoopsDone = 0;
        if (this is Sequence s) s.RewindChildren();
    }

    /// <summary>Shows the tween at <paramref name="position"/> seconds (delay included), running callbacks that are passed.</summary>
    internal void Render(double position, bool callbacks)
    {
        if (Duration <= 0 && Loops < 0) Loops = 1;
        double prev = Position;
        Position = position;
        if (position < Delay)
        {
            if (Started && prev >= Delay) ApplyLoopTime(0, 0, callbacks);
            if (CompleteFired && position < prev) CompleteFired = false;
            return;
        }
        if (!Started)
        {
            Started = true;
            Startup();
            Safe(OnStartAction);
            if (IsKilled) return;
        }
        double t = position - Delay;
        double full = FullDuration;
        bool atEnd = Loops >= 0 && t >= full;
        if (atEnd) t = full;
        if (!atEnd && CompleteFired) CompleteFired = false;

        int loop;
        double local;
        if (Duration <= 0)
        {
            loop = atEnd ? Math.Max(1, Loops) - 1 : 0;
            local = 0;
        }
        else if (atEnd)
        {
            loop = Math.Max(1, Loops) - 1;
            local = Duration;
        }
        else
        {
            loop = (int)Math.Floor(t / Duration);
            local = t - loop * (double)Duration;
        }

        // Loop ends crossed since the last render: show each loop's end, then report it.
        int ended = atEnd ? Math.Max(1, Loops) : loop;
        if (ended < LoopsDone) LoopsDone = ended;
        while (LoopsDone < ended)
        {
            ApplyLoopTime(LoopsDone, Duration, callbacks);
            LoopsDone++;
            if (callbacks) Safe(OnStepCompleteAction);
            if (IsKilled) return;
        }

        ApplyLoopTime(loop, local, callbacks);
        if (IsKilled) return;
        if (callbacks) Safe(OnUpdateAction);
        if (atEnd && !CompleteFired)
        {
            CompleteFired = true;
            if (callbacks) Safe(OnCompleteAction);
        }
    }

    /// <summary>Applies the given loop at the given local time (0..Duration), before easing and yoyo.</summary>
    private void ApplyLoopTime(int loop, double local, bool callbacks)
    {
        bool backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        double lt = backwards ? Duration - local : local;
        ApplyAt(loop, lt, backwards, callbacks);
    }

    /// <summary>Captures start values the first time the tween runs.</summary>
    protected abstract void Startup();

    /// <summary>Shows time <paramref name="local"/> (0..Duration) of loop <paramref name="loop"/>.</summary>
    internal abstract void ApplyAt(int loop, double local, bool backwards, bool callbacks);

    internal virtual void ResetForPool()
    {
        Generation++;
        Position = 0; Started = false; CompleteFired = false; LoopsDone = 0; InManager = false; Parent = null;
        OnStartAction = OnUpdateAction = OnCompleteAction = OnKillAction = OnStepCompleteAction = OnPlayAction = OnPauseAction = null;
        Id = null; Target = null; Duration = 0; Delay = 0; Loops = 1; LoopType = LoopType.Restart; Ease = Ease.Unset;
        IgnoreTimeScale = false; AutoKill = true; IsKilled = false; IsPlaying = false; RecyclableFlag = false;
    }

    internal static void Safe(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e, "tween callback"); }
    }
}

/// <summary>Fluent settings, usable on any tween type.</summary>
public static class TweenExtensions
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.Ease = ease; return t; }
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.Delay = Math.Max(0, seconds); return t; }
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        t.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.LoopType = type;
        return t;
    }
    public static T SetId<T>(this T t, object? id) where T : Tween { t.Id = id; return t; }
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.Target = target; return t; }
    /// <summary>True: advance on unscaled time.</summary>
    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : Tween { t.IgnoreTimeScale = ignoreTimeScale; return t; }
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween { t.AutoKill = autoKill; return t; }
    /// <summary>Return the tween object to a pool once killed (never keep a reference to it after that).</summary>
    public static T SetRecyclable<T>(this T t, bool recyclable = true) where T : Tween { t.RecyclableFlag = recyclable; return t; }
    public static T OnStart<T>(this T t, Action? a) where T : Tween { t.OnStartAction = a; return t; }
    public static T OnUpdate<T>(this T t, Action? a) where T : Tween { t.OnUpdateAction = a; return t; }
    public static T OnComplete<T>(this T t, Action? a) where T : Tween { t.OnCompleteAction = a; return t; }
    public static T OnKill<T>(this T t, Action? a) where T : Tween { t.OnKillAction = a; return t; }
    /// <summary>Runs at the end of every loop (the last one included).</summary>
    public static T OnStepComplete<T>(this T t, Action? a) where T : Tween { t.OnStepCompleteAction = a; return t; }
    public static T OnPlay<T>(this T t, Action? a) where T : Tween { t.OnPlayAction = a; return t; }
    public static T OnPause<T>(this T t, Action? a) where T : Tween { t.OnPauseAction = a; return t; }

    /// <summary>For routines: <c>yield return tween.WaitForCompletion();</c> resumes once it completed or was killed.</summary>
    public static WaitUntil WaitForCompletion(this Tween t) => new(() => t.IsComplete || t.IsKilled);
}
