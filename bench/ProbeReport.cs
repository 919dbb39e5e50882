/*
 * Gathers the cost records that FrameProbe makes between the constructor, which clears and enables
 * it, and Print, which disables it. The caller hands over each frame through AfterFrame just after
 * it ran, because the call list is read from FrameProbe.frame at that moment. AfterFrame feeds two
 * bounded lists through Keep, one ranked by time and one by bytes, and dumps physics pairs for a
 * few slow frames. Print comes last and combines those lists with the run's totals.
 */
using System.Globalization;
using Brinvale.Engine;
using Jitter2.Collision;

namespace Brinvale.Bench;

/// <summary>
/// RACE_PROBE=1: what each behaviour, system and routine costs over a run (bytes and time by type), and
/// for the slowest frames and the frames that allocated most, which calls took it.
/// </summary>
public sealed class ProbeReport
{
    readonly List<(int frame, double ms, long bytes, string calls)> worst = new();
    readonly List<(int frame, double ms, long bytes, string calls)> hungry = new();

    public ProbeReport()
    {
        FrameProbe.Clear();
        FrameProbe.enabled = true;
    }

    /// <summary>After each frame: keeps the 20 slowest and the 20 that allocated most, with their top calls.</summary>
    int gcSeen = GC.CollectionCount(0);
    public int slowWithGc, slowFrames;

    public void AfterFrame(int frame, double ms, long bytes)
    {
        int gc = GC.CollectionCount(0);
        // The gen0 count also rises when an older generation is collected, so a change since the
        // previous call reveals a collection of any generation.
        bool collected = gc != gcSeen;
        gcSeen = gc;
        if (ms > 2) { slowFrames++; if (collected) slowWithGc++; }
        // This marker has to go in before the Keep calls, which copy the frame's calls into text.
        if (collected) FrameProbe.frame.Add(("GC", "gen0", 0, 0));
        Keep(worst, frame, ms, bytes, ms, x => x.ms, e => e.ticks);
        if (ms > 4 && pairDumps < 4) DumpPairs(frame);
        Keep(hungry, frame, ms, bytes, bytes, x => x.bytes, e => e.bytes);
    }

    void Keep(List<(int frame, double ms, long bytes, string calls)> list, int frame, double ms, long bytes, double key,
        Func<(int frame, double ms, long bytes, string calls), double> keyOf, Func<(string type, string phase, long bytes, long ticks), long> order)
    {
        if (key <= 0) return;
        // A full list turns away ties too: if its smallest entry is 3.1 ms, another 3.1 ms frame
        // stops here, before any text is built.
        if (list.Count >= 20 && key <= list.Min(keyOf)) return;
        // The GC marker carries zero ticks and bytes, so it is given the highest rank to stay
        // among the four calls shown.
        var calls = string.Join(", ", FrameProbe.frame.OrderByDescending(e => e.type == "GC" ? long.MaxValue : order(e)).Take(4)
            .Select(e => $"{e.type}.{e.phase} {FrameProbe.Milliseconds(e.ticks).ToString("F2", CultureInfo.InvariantCulture)} ms {e.bytes} B"));
        list.Add((frame, ms, bytes, calls));
        if (list.Count > 20) list.Remove(list.MinBy(keyOf));
    }

    /// <summary>
    /// Dumps made so far; AfterFrame stops at four, and a call without a physics world does not
    /// count.
    /// </summary>
    int pairDumps;

    /// <summary>The broad phase's pairs on a slow frame, by body collider and what it meets.</summary>
    void DumpPairs(int frame)
    {
        var world = PhysicsWorld.Current;
        if (world == null) return;
        pairDumps++;
        var counts = new Dictionary<string, int>();
        string Name(Jitter2.Collision.IDynamicTreeProxy p) => p is IColliderShape c
            ? $"{c.Owner.gameObject.name}/{c.Owner.GetType().Name}{(p is ColliderTriangle ? "(tri)" : "")}{(c.Owner.owner?.body is { EnableCcd: true } ? " ccd" : "")}"
            : p.GetType().Name;
        int total = 0;
        // The callback changes a plain counter and dictionary, so the enumeration is kept on one
        // thread by the false argument.
        world.JitterWorld.DynamicTree.EnumerateOverlaps((a, b) =>
        {
            if (!((IBroadPhaseFilter)world).Filter(a, b)) return;
            total++;
            // Putting the smaller name first gives a pair one key whichever way round the tree
            // reports it.
            var k = string.CompareOrdinal(Name(a), Name(b)) < 0 ? Name(a) + " x " + Name(b) : Name(b) + " x " + Name(a);
            counts[k] = counts.GetValueOrDefault(k) + 1;
        }, false);
        Console.WriteLine($"probe: frame {frame} broad-phase pairs {total}, contacts {world.JitterWorld.RawData.ActiveContacts.Length}:");
        foreach (var (k, n) in counts.OrderByDescending(kv => kv.Value).Take(12)) Console.WriteLine($"    {n,5}  {k}");
    }

    public void Print()
    {
        FrameProbe.enabled = false;
        Console.WriteLine("probe: allocations by call (bytes over the run):");
        foreach (var (k, e) in FrameProbe.totals.Where(kv => kv.Value.bytes > 0).OrderByDescending(kv => kv.Value.bytes).Take(20))
            Console.WriteLine($"  {e.bytes,10} B  {e.calls,7} calls  {k.type}.{k.phase}");
        Console.WriteLine("probe: time by call (total ms, worst ms):");
        foreach (var (k, e) in FrameProbe.totals.OrderByDescending(kv => kv.Value.ticks).Take(15))
            Console.WriteLine($"  {FrameProbe.Milliseconds(e.ticks),9:F1} ms  worst {FrameProbe.Milliseconds(e.maxTicks),6:F2} ms  {k.type}.{k.phase}");
        // The gen0, gen1 and gen2 figures count from the start of the process, while the
        // slow-frame figures cover only frames given to AfterFrame.
        Console.WriteLine($"probe: frames over 2 ms {slowFrames}, of them with a garbage collection {slowWithGc}; collections gen0 {GC.CollectionCount(0)} gen1 {GC.CollectionCount(1)} gen2 {GC.CollectionCount(2)}");
        Console.WriteLine("probe: slowest frames:");
        // Seconds assume 0.02 s per frame, so frame 150 prints as 3.00 s.
        foreach (var w in worst.OrderByDescending(x => x.ms)) Console.WriteLine($"  frame {w.frame} ({w.frame * 0.02:F2} s) {w.ms:F2} ms {w.bytes} B: {w.calls}");
        Console.WriteLine("probe: frames that allocated most:");
        foreach (var w in hungry.OrderByDescending(x => x.bytes)) Console.WriteLine($"  frame {w.frame} ({w.frame * 0.02:F2} s) {w.ms:F2} ms {w.bytes} B: {w.calls}");
    }
}
