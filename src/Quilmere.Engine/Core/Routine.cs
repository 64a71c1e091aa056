using System.Collections;

namespace Quilmere.Engine;

/// <summary>Waits a number of seconds of game time (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits a number of seconds of real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the frame has been drawn, in the same frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes on the first frame the condition holds (checked after the updates).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resumes on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A routine: an enumerator stepped by the frame loop. Yield null for the next frame, a wait object, another
/// enumerator (run to its end first) or another <see cref="Routine"/> (waited for).
/// It ends silently when its owner is destroyed or deactivated.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    internal object? Waiting;
    internal double WakeAt;
    internal int YieldFrame;
    internal bool InEndOfFrame;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; private set; }

    /// <summary>Stops the routine; it will not step again.</summary>
    public void Stop()
    {
        if (IsDone) return;
        Finish();
        Owner.ForgetRoutine(this);
    }

    internal void Finish()
    {
        IsDone = true;
        _stack.Clear();
        Waiting = null;
    }

    internal bool OwnerGone => Owner.IsDestroyed || Owner.IsDestroyPending && !Owner.SceneObject.ActiveInHierarchy || !Owner.SceneObject.ActiveInHierarchy;

    /// <summary>True when the routine may resume now.</summary>
    internal bool Ready(bool endOfFrame)
    {
        switch (Waiting)
        {
            // "next frame" means a later frame, also when the routine yielded before this frame's routine pass.
            case null: return !endOfFrame && Time.FrameCount > YieldFrame;
            case WaitForEndOfFrame: return endOfFrame;
            case WaitForSeconds: return !endOfFrame && Time.GameTime >= WakeAt;
            case WaitForSecondsRealtime: return !endOfFrame && Time.RealtimeSinceStartup >= WakeAt;
            case WaitUntil u: return !endOfFrame && SafeCheck(u.Condition, true);
            case WaitWhile w: return !endOfFrame && !SafeCheck(w.Condition, false);
            case Routine other: return !endOfFrame && other.IsDone;
            default: return !endOfFrame && Time.FrameCount > YieldFrame;
        }
    }

    private bool SafeCheck(Func<bool> f, bool onError)
    {
        try { return f(); }
        catch (Exception e)
        {
            Log.Exception(e, $"routine condition of {Owner.GetType().FullName}");
            return onError;
        }
    }

    /// <summary>Runs the routine until its next wait. Returns false when it has ended.</summary>
    internal bool Step()
    {
        while (_stack.Count > 0)
        {
            if (IsDone) return false;
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"routine of {Owner.GetType().FullName}");
                Stop();
                return false;
            }
            if (IsDone) return false;
            if (!moved) { _stack.Pop(); continue; }
            object? y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitForSeconds s:
                    WakeAt = Time.GameTime + s.Seconds;
                    break;
                case WaitForSecondsRealtime r:
                    WakeAt = Time.RealtimeSinceStartup + r.Seconds;
                    break;
                case WaitUntil u when SafeCheck(u.Condition, true):
                    continue;
                case WaitWhile w when !SafeCheck(w.Condition, false):
                    continue;
            }
            Waiting = y;
            YieldFrame = Time.FrameCount;
            return true;
        }
        Stop();
        return false;
    }
}

/// <summary>Steps every running routine at the two points of the frame where routines resume.</summary>
internal sealed class RoutineScheduler
{
    private List<Routine> _running = new();
    private List<Routine> _swap = new();
    private readonly List<Routine> _started = new();
    private bool _stepping;

    public int Count => _running.Count + _started.Count;

    public void Start(Routine r)
    {
        // The first step runs inside the call; what it yields is honoured from the next resume point on.
        if (!r.Step()) return;
        if (_stepping) _started.Add(r); else _running.Add(r);
    }

    /// <summary>After the updates (endOfFrame false) or after drawing (true).</summary>
    public void Tick(bool endOfFrame)
    {
        _stepping = true;
        _swap.Clear();
        var list = _running;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.IsDone) continue;
            if (r.OwnerGone) { r.Stop(); continue; }
            if (r.Ready(endOfFrame))
            {
                if (!r.Step()) continue;
            }
            _swap.Add(r);
        }
        _stepping = false;
        (_running, _swap) = (_swap, _running);
        if (_started.Count > 0)
        {
            _running.AddRange(_started);
            _started.Clear();
        }
    }

    public void Clear()
    {
        _running.Clear();
        _swap.Clear();
        _started.Clear();
    }
}
