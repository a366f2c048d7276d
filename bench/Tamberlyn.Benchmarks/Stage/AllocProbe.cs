/*
 * Sums the runtime's sampled allocation ticks by type name from construction until disposal, so
 * the totals are estimates.
 */
using System.Diagnostics.Tracing;
namespace Tamberlyn.Benchmarks.Stage;
public sealed class AllocProbe : EventListener
{
    public readonly Dictionary<string, long> ByType = new();
    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
        // A missing field gives index -1, and its amount is counted under "?".
        var name = e.PayloadNames!.IndexOf("TypeName") is var i and >= 0 ? e.Payload[i] as string ?? "?" : "?";
        var amt = e.PayloadNames!.IndexOf("AllocationAmount64") is var j and >= 0 ? Convert.ToInt64(e.Payload[j]) : 0;
        // Allocating threads may raise events concurrently; readers must take this same lock.
        lock (ByType) ByType[name] = ByType.GetValueOrDefault(name) + amt;
    }
}
