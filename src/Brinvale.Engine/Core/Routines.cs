using System.Collections;

namespace Brinvale.Engine;

/// <summary>Base of objects a routine can yield to wait on something.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits the given seconds of game time (scaled by <see cref="Time.timeScale"/>; never ends while it is 0).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Waits the given seconds of real time, regardless of the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
}

/// <summary>Resumes after the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>Resumes at the end of the frame, after rendering.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>A wait decided by code: the routine resumes once <see cref="keepWaiting"/> turns false.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) { this.predicate = predicate; }
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) { this.predicate = predicate; }
    public override bool keepWaiting => predicate();
}

/// <summary>A running routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Behaviour owner;
    internal readonly Stack<IEnumerator> stack = new(2);
    internal object? waitingOn;
    internal double resumeAt;
    internal const double WaitSlack = 1e-6;
    internal WaitKind kind;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool isDone { get; internal set; }

    internal enum WaitKind { Frame, GameTime, RealTime, Custom, Routine, FixedStep, EndOfFrame }
}

/// <summary>Runs every routine once per frame after the frame updates.</summary>
internal static class RoutineRunner
{
    private static readonly List<Coroutine> routines = new(64);
    private static int fixedStepsSeen;

    public static int Count => routines.Count;

    public static void Reset()
    {
        routines.Clear();
        fixedStepsSeen = 0;
    }

    public static Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        if (!owner.isActiveAndEnabled)
        {
            Debug.LogWarning($"Routine could not be started because '{owner.name}' ({owner.GetType().Name}) is inactive or disabled.");
            co.isDone = true;
            return co;
        }
        routines.Add(co);
        // A new routine runs to its first yield at once, as callers expect.
        Advance(co);
        return co;
    }

    public static void Stop(Coroutine? co)
    {
        if (co == null || co.isDone) return;
        co.isDone = true;
        co.stack.Clear();
    }

    public static void StopAll(Behaviour owner)
    {
        for (int i = 0; i < routines.Count; i++)
            if (ReferenceEquals(routines[i].owner, owner)) Stop(routines[i]);
    }

    /// <summary>Called once per fixed step, so WaitForFixedUpdate can resume after it.</summary>
    public static void NoteFixedStep() => fixedStepsSeen++;

    public static void RunFixedStepWaits()
    {
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var co = routines[i];
            if (!co.isDone && co.kind == Coroutine.WaitKind.FixedStep && IsOwnerRunning(co)) Advance(co);
        }
    }

    public static void RunFrame()
    {
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var co = routines[i];
            if (co.isDone) continue;
            if (!IsOwnerRunning(co)) { Stop(co); continue; }
            if (co.kind is Coroutine.WaitKind.EndOfFrame or Coroutine.WaitKind.FixedStep) continue;
            if (IsReady(co)) Advance(co);
        }
        Compact();
    }

    public static void RunEndOfFrame()
    {
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var co = routines[i];
            if (!co.isDone && co.kind == Coroutine.WaitKind.EndOfFrame && IsOwnerRunning(co)) Advance(co);
        }
    }

    private static bool IsOwnerRunning(Coroutine co) => co.owner.isActiveAndEnabled;

    private static bool IsReady(Coroutine co)
    {
        switch (co.kind)
        {
            case Coroutine.WaitKind.Frame: return true;
            // A microsecond of slack: frame times summed in float would otherwise end a wait
            // begun mid-run (1 s from 0.02 s) one frame late, and a wait from zero on time.
            case Coroutine.WaitKind.GameTime: return Time.timeAsDouble >= co.resumeAt - Coroutine.WaitSlack;
            case Coroutine.WaitKind.RealTime: return Time.realtimeSinceStartupAsDouble >= co.resumeAt;
            case Coroutine.WaitKind.Custom: return !((CustomYieldInstruction)co.waitingOn!).keepWaiting;
            case Coroutine.WaitKind.Routine: return ((Coroutine)co.waitingOn!).isDone;
            default: return true;
        }
    }

    private static void Advance(Coroutine co)
    {
        if (FrameProbe.enabled)
        {
            var probe = FrameProbe.Begin();
            AdvanceUnprobed(co);
            FrameProbe.End(probe, co.owner.GetType().Name, "routine");
            return;
        }
        AdvanceUnprobed(co);
    }

    private static void AdvanceUnprobed(Coroutine co)
    {
        // Step the innermost routine; finished nested routines hand control back to their parent at once.
        while (co.stack.Count > 0)
        {
            var top = co.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                Stop(co);
                return;
            }
            if (co.isDone) return; // stopped from inside
            if (!more)
            {
                co.stack.Pop();
                continue;
            }
            if (SetWait(co, top.Current)) return;
        }
        co.isDone = true;
    }

    /// <summary>Interprets a yielded value. Returns false when the routine must be stepped again at once (a nested routine was pushed).</summary>
    private static bool SetWait(Coroutine co, object? value)
    {
        co.waitingOn = value;
        switch (value)
        {
            case null:
                co.kind = Coroutine.WaitKind.Frame;
                return true;
            case WaitForSeconds w:
                co.kind = Coroutine.WaitKind.GameTime;
                co.resumeAt = Time.timeAsDouble + w.seconds;
                return true;
            case WaitForSecondsRealtime r:
                co.kind = Coroutine.WaitKind.RealTime;
                co.resumeAt = Time.realtimeSinceStartupAsDouble + r.seconds;
                return true;
            case CustomYieldInstruction c:
                co.kind = Coroutine.WaitKind.Custom;
                if (!c.keepWaiting) { co.kind = Coroutine.WaitKind.Frame; }
                return true;
            case Coroutine other:
                co.kind = Coroutine.WaitKind.Routine;
                return true;
            case WaitForFixedUpdate:
                co.kind = Coroutine.WaitKind.FixedStep;
                return true;
            case WaitForEndOfFrame:
                co.kind = Coroutine.WaitKind.EndOfFrame;
                return true;
            case IEnumerator nested:
                co.stack.Push(nested);
                return false;
            default:
                co.kind = Coroutine.WaitKind.Frame;
                return true;
        }
    }

    private static void Compact()
    {
        int w = 0;
        for (int r = 0; r < routines.Count; r++)
            if (!routines[r].isDone) routines[w++] = routines[r];
        if (w < routines.Count) routines.RemoveRange(w, routines.Count - w);
    }
}
