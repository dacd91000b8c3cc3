/*
 * Taps the runtime's own event source from inside the process and, while Recording is true,
 * tallies the type name carried by each allocation tick. Ticks can arrive on different threads, so
 * the tally and Report both lock the dictionary. Report prints the twelve types with the most
 * ticks.
 */
using System.Diagnostics.Tracing;

namespace Morrowgate.Bench;

/// <summary>Counts the runtime's sampled allocations (one about every 100 KB) by type, to find who allocates.</summary>
sealed class AllocationSampler : EventListener
{
    readonly Dictionary<string, int> m_Counts = new();
    public bool Recording { get; set; }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Recording || e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
        int index = e.PayloadNames!.IndexOf("TypeName");
        // The payload is positional, so the type's slot is looked up by name; a missing or
        // non-string entry is counted under "?".
        var name = index >= 0 ? e.Payload[index] as string ?? "?" : "?";
        lock (m_Counts) m_Counts[name] = m_Counts.GetValueOrDefault(name) + 1;
    }

    public void Report(TextWriter output)
    {
        lock (m_Counts)
            foreach (var (name, count) in m_Counts.OrderByDescending(p => p.Value).Take(12)) output.WriteLine($"    {count,5} × ~100 KB of {name}");
    }
}
