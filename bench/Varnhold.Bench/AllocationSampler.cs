using System.Diagnostics.Tracing;

namespace Varnhold.Bench;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB allocated) by type: a cheap way to see
/// what a long run keeps allocating without a profiler.
/// </summary>
sealed class AllocationSampler : EventListener
{
    public readonly Dictionary<string, long> BytesByType = new();
    public volatile bool Recording;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1 /* GC */);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Recording || !e.EventName!.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int nameAt = e.PayloadNames!.IndexOf("TypeName");
        int amountAt = e.PayloadNames.IndexOf("AllocationAmount64");
        if (nameAt < 0) return;
        string type = e.Payload[nameAt] as string ?? "?";
        long amount = amountAt >= 0 ? Convert.ToInt64(e.Payload[amountAt]) : 100_000;
        lock (BytesByType) BytesByType[type] = BytesByType.GetValueOrDefault(type) + amount;
    }
}
