using System.Diagnostics;
using System.Globalization;

namespace Brinvale;

/// <summary>
/// Where start-up and level loads spend their time, for whoever measures them: with BRINVALE_LOAD_TRACE=1
/// each <see cref="Mark"/> writes one line to the error stream with the wall time since the mark before, the
/// time since the process started, and the methods the JIT compiled in between (count and compile time).
/// Off, a mark costs one flag test.
/// </summary>
public static class LoadTrace
{
    public static bool enabled = Environment.GetEnvironmentVariable("BRINVALE_LOAD_TRACE") is "1" or "true";

    static long lastTicks = Stopwatch.GetTimestamp();
    static long lastMethods = System.Runtime.JitInfo.GetCompiledMethodCount();
    static TimeSpan lastJit = System.Runtime.JitInfo.GetCompilationTime();
    static long lastOwnMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
    static TimeSpan lastOwnJit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);

    public static void Mark(string stage)
    {
        if (!enabled) return;
        long now = Stopwatch.GetTimestamp();
        long methods = System.Runtime.JitInfo.GetCompiledMethodCount();
        var jit = System.Runtime.JitInfo.GetCompilationTime();
        long ownMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var ownJit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"load-trace: {stage,-34} {Stopwatch.GetElapsedTime(lastTicks, now).TotalMilliseconds,7:F1} ms  (process {sinceStart,6:F0} ms)  jit here +{ownMethods - lastOwnMethods,5} methods {(ownJit - lastOwnJit).TotalMilliseconds,6:F1} ms, all threads +{methods - lastMethods,5} {(jit - lastJit).TotalMilliseconds,6:F1} ms"));
        lastTicks = Stopwatch.GetTimestamp();
        lastMethods = methods;
        lastJit = jit;
        lastOwnMethods = ownMethods;
        lastOwnJit = ownJit;
    }
}
