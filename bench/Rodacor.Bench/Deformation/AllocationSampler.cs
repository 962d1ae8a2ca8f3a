using System.Diagnostics.Tracing;

namespace Rodacor.Bench.Deformation;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB) summed by type while <see cref="on"/>
/// is set: a rough answer to what a frame allocates, without a profiler.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    private readonly Dictionary<string, long> m_byType = new();

    /// <summary>Whether samples are counted now.</summary>
    public volatile bool on;

    /// <summary>The types that drew the most bytes, largest first, and forgets them.</summary>
    public List<KeyValuePair<string, long>> TakeTop(int count)
    {
        lock (m_byType)
        {
            var top = m_byType.OrderByDescending(k => k.Value).Take(count).ToList();
            m_byType.Clear();
            return top;
        }
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == RuntimeSource)
        {
            EnableEvents(eventSource, EventLevel.Verbose, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (!on || eventData.EventName is null || !eventData.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || eventData.PayloadNames is null || eventData.Payload is null)
        {
            return;
        }
        var typeIndex = eventData.PayloadNames.IndexOf("TypeName");
        var amountIndex = eventData.PayloadNames.IndexOf("AllocationAmount64");
        var type = typeIndex >= 0 ? eventData.Payload[typeIndex]?.ToString() ?? "?" : "?";
        var amount = amountIndex >= 0 ? Convert.ToInt64(eventData.Payload[amountIndex], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
        lock (m_byType)
        {
            m_byType[type] = m_byType.GetValueOrDefault(type) + amount;
        }
    }
}
