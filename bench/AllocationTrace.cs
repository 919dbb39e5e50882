using System.Diagnostics.Tracing;

namespace Brinvale.Bench;

/// <summary>Samples what the runtime allocates (about one event per 100 KB) and counts by type, for finding allocations.</summary>
public sealed class AllocationTrace : EventListener
{
    public readonly Dictionary<string, long> byType = new();
    public bool recording;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!recording || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick") || e.Payload == null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        string type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (byType) byType[type] = byType.GetValueOrDefault(type) + 1;
    }

    public void Print()
    {
        lock (byType)
            foreach (var (t, n) in byType.OrderByDescending(kv => kv.Value).Take(15))
                Console.WriteLine($"  alloc samples {n,5}  {t}");
    }
}
