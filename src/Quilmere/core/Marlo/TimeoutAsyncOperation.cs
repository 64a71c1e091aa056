using System.Collections;
using System.Diagnostics;
using Quilmere.Engine;

namespace Marlo;

/// <summary>Something that finishes over time (a web request, a load).</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>
/// Watches an asynchronous operation against a time-out; a routine waits on it and then reads
/// <see cref="IsTimeout"/>. The time-out runs on a monotonic real-time clock: it goes on while the time scale
/// is 0, and a change of the device's clock neither ends nor stretches a wait. The limit is held in 64 bits,
/// so time-outs of any length work.
/// </summary>
public class TimeoutAsyncOperation : IEnumerator
{
    private readonly double beginTime;
    private readonly long timeoutMS;
    private readonly Func<double> clock;
    private readonly Func<bool> isDone;

    public object? AsyncOperation { get; }

    public bool IsTimeout { get; private set; }

    public TimeoutAsyncOperation(IAsyncOperation asyncOpr, long timeoutMS) : this(asyncOpr, () => asyncOpr.IsDone, timeoutMS) { }

    public TimeoutAsyncOperation(Task task, long timeoutMS) : this(task, () => task.IsCompleted, timeoutMS) { }

    public TimeoutAsyncOperation(Func<bool> isDone, long timeoutMS) : this(null, isDone, timeoutMS) { }

    private TimeoutAsyncOperation(object? operation, Func<bool> isDone, long timeoutMS)
    {
        AsyncOperation = operation;
        this.isDone = isDone;
        this.timeoutMS = Math.Max(0, timeoutMS);
        // The engine's real-time clock when a loop runs (the headless one is stepped by tests); otherwise the
        // machine's monotonic counter. Chosen once so one wait never mixes clocks.
        clock = EngineLoop.Backend != null ? () => Time.RealtimeSinceStartup : StopwatchSeconds;
        beginTime = clock();
    }

    private static double StopwatchSeconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public bool IsDone()
    {
        if (isDone())
        {
            IsTimeout = false;
            return true;
        }
        if ((clock() - beginTime) * 1000.0 >= timeoutMS)
        {
            IsTimeout = true;
            return true;
        }
        return false;
    }

    public bool MoveNext() => !IsDone();

    public object? Current => null;

    public void Reset() { }
}
