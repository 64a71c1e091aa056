using System.Collections;
using System.Collections.Concurrent;

namespace Quilmere.Engine;

/// <summary>
/// Hands work finished on other threads back to the frame loop: posted actions run early in the next frame, before
/// behaviour updates and routines, on the engine thread. One queue per engine session, so a late answer from a session that was
/// shut down never reaches the next one.
/// </summary>
public sealed class MainThreadQueue : IFrameSystem
{
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<Func<bool>> _perFrame = new();
    private volatile bool _detached;

    public FramePhase Phase => FramePhase.PreUpdate;
    public int Order => -1000;

    private static MainThreadQueue? _last;

    /// <summary>The queue of the running session, registered with the loop on first use.</summary>
    public static MainThreadQueue Current
    {
        get
        {
            var q = EngineLoop.GetSystem<MainThreadQueue>();
            if (q == null)
            {
                // A queue left from a session that was shut down takes nothing more.
                if (_last != null) _last._detached = true;
                q = _last = new MainThreadQueue();
                EngineLoop.AddSystem(q);
            }
            return q;
        }
    }

    /// <summary>Runs the action on the engine thread early in the next frame. Safe from any thread.</summary>
    public void Post(Action action)
    {
        if (!_detached) _posted.Enqueue(action);
    }

    /// <summary>Calls the action once per frame (before updates) until it returns false.</summary>
    public void EveryFrame(Func<bool> action) => _perFrame.Add(action);

    public void Tick()
    {
        int n = _posted.Count;
        while (n-- > 0 && _posted.TryDequeue(out var a)) Run(a);
        if (_perFrame.Count == 0) return;
        for (int i = 0; i < _perFrame.Count; i++)
        {
            bool keep;
            try { keep = _perFrame[i](); }
            catch (Exception e) { Log.Exception(e, "per-frame callback"); keep = false; }
            if (!keep) _perFrame.RemoveAt(i--);
        }
    }

    private static void Run(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, "main-thread callback"); }
    }
}

/// <summary>
/// An operation that finishes in a later frame. A routine can yield it to wait for the end;
/// <see cref="Completed"/> runs on the engine thread once it is done (at once when added afterwards).
/// </summary>
public abstract class AsyncOperation : IEnumerator
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>0..1; 1 once done.</summary>
    public float Progress { get; protected set; }

    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) SafeInvoke(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the operation done and runs the completion handlers (engine thread).</summary>
    protected void Finish()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        var c = _completed;
        _completed = null;
        if (c == null) return;
        foreach (Action<AsyncOperation> h in c.GetInvocationList()) SafeInvoke(h);
    }

    private void SafeInvoke(Action<AsyncOperation> h)
    {
        try { h(this); }
        catch (Exception e) { Log.Exception(e, "operation completion"); }
    }

    // A routine steps a yielded enumerator each frame until MoveNext is false.
    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => !IsDone;
    void IEnumerator.Reset() { }
}
