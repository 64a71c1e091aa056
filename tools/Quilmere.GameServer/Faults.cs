using System.Collections.Concurrent;

namespace Quilmere.GameServer;

/// <summary>Misbehaviours a test can make the server show on its next calls.</summary>
public enum Fault
{
    /// <summary>Close the connection without a reply.</summary>
    Drop,
    /// <summary>Hold the reply past the client's time-out, then answer normally.</summary>
    Delay,
    /// <summary>Answer 200 with text that is not JSON.</summary>
    NotJson,
    /// <summary>Answer {"code": 1} (in the envelope where the call has one), without doing the call.</summary>
    Code1,
    /// <summary>Do the call, then answer without "result", or without the named keys of it.</summary>
    OmitKeys,
    /// <summary>
    /// Answer 200 with JSON-looking text far past any client's reply cap, streamed without a length in small pieces
    /// (the server holds one piece), until the size is sent or the client goes away.
    /// </summary>
    Oversized,
}

/// <summary>A queued fault: what to do, and its details.</summary>
public sealed record FaultPlan(Fault Kind, TimeSpan? Delay, IReadOnlyList<string> OmitKeys, long? Bytes = null);

/// <summary>Faults queued per endpoint path ("user/login", "system/getTime"), each used by one call.</summary>
public sealed class FaultInjector
{
    private readonly ConcurrentDictionary<string, ConcurrentQueue<FaultPlan>> queues = new(StringComparer.Ordinal);

    /// <summary>Queue a fault for the next <paramref name="times"/> calls of <paramref name="path"/>.</summary>
    /// <param name="delay">Delay faults only: how long to hold; the server's FaultDelay when null.</param>
    /// <param name="omitKeys">OmitKeys only: keys removed from "result" at any depth; none removes "result" itself.</param>
    /// <param name="bytes">Oversized only: how much to send; the server's FaultOversizedBytes when null.</param>
    public void Next(string path, Fault fault, int times = 1, TimeSpan? delay = null, IReadOnlyList<string>? omitKeys = null, long? bytes = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(times);
        var queue = queues.GetOrAdd(Normalise(path), _ => new ConcurrentQueue<FaultPlan>());
        if (bytes is <= 0) throw new ArgumentOutOfRangeException(nameof(bytes));
        var plan = new FaultPlan(fault, delay, omitKeys ?? Array.Empty<string>(), bytes);
        for (var i = 0; i < times; i++) queue.Enqueue(plan);
    }

    /// <summary>Forget every queued fault.</summary>
    public void Clear() => queues.Clear();

    /// <summary>Faults still waiting for <paramref name="path"/>.</summary>
    public int Pending(string path) => queues.TryGetValue(Normalise(path), out var q) ? q.Count : 0;

    internal FaultPlan? Take(string path) =>
        queues.TryGetValue(path, out var q) && q.TryDequeue(out var plan) ? plan : null;

    private static string Normalise(string path) => path.Trim('/');
}
