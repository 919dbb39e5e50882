using System.Diagnostics;

namespace Brinvale.Engine;

/// <summary>
/// Where a frame's time and allocations go, for benchmarks: when <see cref="enabled"/>, every behaviour
/// callback, system phase, routine step and tween pass is timed and its allocated bytes counted, summed by
/// (type, phase) over the run and kept per frame for the last frame. Off, it costs one flag test per call.
/// </summary>
public static class FrameProbe
{
    public static bool enabled;

    public sealed class Entry
    {
        public long bytes, ticks, maxTicks, calls;
    }

    /// <summary>Totals since the last <see cref="Clear"/>, by (type name, phase).</summary>
    public static readonly Dictionary<(string type, string phase), Entry> totals = new();
    /// <summary>The calls of the frame being run (cleared when the next frame starts).</summary>
    public static readonly List<(string type, string phase, long bytes, long ticks)> frame = new(256);

    /// <summary>Start of a measured call: (allocated bytes, timestamp).</summary>
    public static (long bytes, long ticks) Begin() => (GC.GetAllocatedBytesForCurrentThread(), Stopwatch.GetTimestamp());

    public static void End((long bytes, long ticks) start, string type, string phase)
    {
        long ticks = Stopwatch.GetTimestamp() - start.ticks;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start.bytes;
        Record(type, phase, bytes, ticks);
    }

    /// <summary>Adds a measured piece of work (for parts timed by someone else, like the solver's own stages).</summary>
    public static void Record(string type, string phase, long bytes, long ticks)
    {
        if (!totals.TryGetValue((type, phase), out var e)) totals[(type, phase)] = e = new Entry();
        e.bytes += bytes;
        e.ticks += ticks;
        e.calls++;
        if (ticks > e.maxTicks) e.maxTicks = ticks;
        if (bytes > 0 || ticks > Stopwatch.Frequency / 20000) frame.Add((type, phase, bytes, ticks));
    }

    internal static void FrameStarted()
    {
        if (enabled) frame.Clear();
    }

    public static void Clear()
    {
        totals.Clear();
        frame.Clear();
    }

    public static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
