using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Rodacor.Bench.Core;

/// <summary>
/// The methods the runtime compiles, with when and how long, from its own event source: what a
/// hitch that "compiled 95 methods" compiled, so the warm-up can reach it. The events arrive on
/// another thread a little later; <see cref="Between"/> reads them by time once the run is over.
/// </summary>
internal sealed class JitEvents : EventListener
{
    private const int JittingStarted = 145;
    private const int LoadVerbose = 143;
    private const EventKeywords JitKeyword = (EventKeywords)0x10;

    private readonly ConcurrentDictionary<ulong, DateTime> m_started = new();
    private readonly ConcurrentQueue<(DateTime end, double ms, ulong thread, string name)> m_compiled = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, JitKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.Payload is null || e.PayloadNames is null)
        {
            return;
        }
        var id = Convert.ToUInt64(e.Payload[e.PayloadNames.IndexOf("MethodID")], System.Globalization.CultureInfo.InvariantCulture);
        if (e.EventId == JittingStarted)
        {
            m_started[id] = e.TimeStamp;
        }
        else if (e.EventId == LoadVerbose && m_started.TryRemove(id, out var start))
        {
            var ns = e.Payload[e.PayloadNames.IndexOf("MethodNamespace")] as string;
            var name = e.Payload[e.PayloadNames.IndexOf("MethodName")] as string;
            m_compiled.Enqueue((e.TimeStamp, (e.TimeStamp - start).TotalMilliseconds, (ulong)e.OSThreadId, $"{ns}::{name}"));
        }
    }

    /// <summary>The methods whose compile ended between two moments (UTC), longest first.</summary>
    public IEnumerable<(double ms, string name)> Between(DateTime from, DateTime to) =>
        m_compiled.Where(c => c.end >= from && c.end <= to).OrderByDescending(c => c.ms).Select(c => (c.ms, c.name));
}
