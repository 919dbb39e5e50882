using System.Collections.Concurrent;

namespace Brinvale.Engine.Services;

/// <summary>
/// Work handed to the main loop from any thread, and timers in unscaled time: the outside services'
/// stand-ins deliver through these, so their callbacks land where real SDKs land theirs. Posted work
/// runs at the start of the next frame; timers when their time has come (pauses do not hold them).
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> posted = new();
    private static readonly List<(double at, long order, Action action)> timers = new();
    private static long order;
    private static int mainThreadId = Environment.CurrentManagedThreadId;

    static MainThread()
    {
        GameLoop.EngineReset += () =>
        {
            while (posted.TryDequeue(out _)) { }
            lock (timers) timers.Clear();
            mainThreadId = Environment.CurrentManagedThreadId;
        };
    }

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Runs <paramref name="action"/> on the main loop at the start of the next frame (safe from any thread).</summary>
    public static void Post(Action action) => posted.Enqueue(action);

    /// <summary>Runs <paramref name="action"/> on the main loop once <paramref name="seconds"/> of unscaled time have passed.</summary>
    public static void After(float seconds, Action action)
    {
        lock (timers) timers.Add((Time.unscaledTimeAsDouble + Math.Max(0, seconds), order++, action));
    }

    /// <summary>Timers not yet run (tests wait on it).</summary>
    public static int PendingTimers { get { lock (timers) return timers.Count; } }

    internal static void RunPending()
    {
        mainThreadId = Environment.CurrentManagedThreadId;
        int n = posted.Count; // only what was there at the start: work posted now runs next frame
        while (n-- > 0 && posted.TryDequeue(out var a)) Run(a);
        if (timers.Count == 0) return;
        double now = Time.unscaledTimeAsDouble;
        List<(double at, long order, Action action)>? due = null;
        lock (timers)
        {
            for (int i = timers.Count - 1; i >= 0; i--)
                if (timers[i].at <= now) { (due ??= new()).Add(timers[i]); timers.RemoveAt(i); }
        }
        if (due == null) return;
        due.Sort((a, b) => a.at != b.at ? a.at.CompareTo(b.at) : a.order.CompareTo(b.order));
        foreach (var d in due) Run(d.action);
    }

    private static void Run(Action a)
    {
        try { a(); } catch (Exception e) { Debug.LogException(e); }
    }
}
