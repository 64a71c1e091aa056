using System.Diagnostics;
using System.Globalization;

namespace Quilmere.Engine;

/// <summary>
/// What each frame cost on the engine thread: update and draw time (present excluded) and the bytes that thread
/// allocated. Recorded into fixed arrays, so keeping the record allocates nothing; read once at the end of a run.
/// Off unless the host turns it on (tests run many engines side by side; only one loop may write here).
/// </summary>
public static class FrameStats
{
    private const int Capacity = 1 << 15;
    private static readonly float[] Millis = new float[Capacity];
    private static readonly long[] Bytes = new long[Capacity];
    private static readonly int[] Frames = new int[Capacity];
    private static readonly float[] Intervals = new float[Capacity];
    private static long _lastBeginTicks;
    private static int _count;
    private static long _startTicks;
    private static long _startBytes;

    /// <summary>Set by the host of the one frame loop that records.</summary>
    public static bool Enabled { get; set; }

    /// <summary>How many frames are held (the first ones of a run, up to the capacity).</summary>
    public static int Count => _count;

    internal static void Begin()
    {
        if (!Enabled) return;
        _startBytes = GC.GetAllocatedBytesForCurrentThread();
        _startTicks = Stopwatch.GetTimestamp();
        if (_count < Capacity) Intervals[_count] = _lastBeginTicks == 0 ? 0f : (float)((_startTicks - _lastBeginTicks) * 1000.0 / Stopwatch.Frequency);
        _lastBeginTicks = _startTicks;
    }

    internal static void End(int frame)
    {
        if (!Enabled) return;
        long ticks = Stopwatch.GetTimestamp() - _startTicks;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _startBytes;
        int i = _count;
        if (i >= Capacity) return;
        Millis[i] = (float)(ticks * 1000.0 / Stopwatch.Frequency);
        Bytes[i] = bytes;
        Frames[i] = frame;
        _count = i + 1;
    }

    public static void Clear()
    {
        _count = 0;
        _lastBeginTicks = 0;
    }

    /// <summary>
    /// "N frames: update+draw p50 A ms, p99 B ms, max C ms; allocated median D B, p99 E B, F B in all; G collections"
    /// over the held frames numbered first..last (inclusive), or null when none is held.
    /// </summary>
    public static string? Summary(int firstFrame, int lastFrame)
    {
        var ms = new List<float>();
        var bytes = new List<long>();
        var intervals = new List<float>();
        for (int i = 0; i < _count; i++)
        {
            if (Frames[i] < firstFrame || Frames[i] > lastFrame) continue;
            ms.Add(Millis[i]);
            bytes.Add(Bytes[i]);
            if (i > 0) intervals.Add(Intervals[i]);
        }
        if (ms.Count == 0) return null;
        ms.Sort();
        bytes.Sort();
        intervals.Sort();
        return string.Format(CultureInfo.InvariantCulture,
            "{0} frames: update+draw p50 {1:0.00} ms, p99 {2:0.00} ms, max {3:0.00} ms; allocated median {4} B, p99 {5} B, {6} B in all; frame to frame p50 {7:0.0} ms",
            ms.Count, Percentile(ms, 0.50), Percentile(ms, 0.99), ms[^1], Percentile(bytes, 0.50), Percentile(bytes, 0.99), bytes.Sum(),
            intervals.Count > 0 ? Percentile(intervals, 0.50) : 0f);
    }

    /// <summary>"#F A ms, ..." for the <paramref name="n"/> slowest held frames numbered first..last, slowest first.</summary>
    public static string? Slowest(int firstFrame, int lastFrame, int n)
    {
        var held = new List<(float Ms, int Frame)>();
        for (int i = 0; i < _count; i++)
            if (Frames[i] >= firstFrame && Frames[i] <= lastFrame) held.Add((Millis[i], Frames[i]));
        if (held.Count == 0) return null;
        held.Sort((a, b) => b.Ms.CompareTo(a.Ms));
        return string.Join(", ", held.Take(n).Select(h => string.Format(CultureInfo.InvariantCulture, "#{0} {1:0.0} ms", h.Frame, h.Ms)));
    }

    private static T Percentile<T>(List<T> sorted, double p) => sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
}
