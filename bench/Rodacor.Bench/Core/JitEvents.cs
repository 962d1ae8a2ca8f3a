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

    // The thread that made the listener (the drawing thread): only its compiles stall a frame.
    private readonly ulong m_thread = (ulong)gettid();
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
            var flags = Convert.ToUInt32(e.Payload[e.PayloadNames.IndexOf("MethodFlags")], System.Globalization.CultureInfo.InvariantCulture);
            m_compiled.Enqueue((e.TimeStamp, (e.TimeStamp - start).TotalMilliseconds, (ulong)e.OSThreadId, $"{ns}::{name} ({Tier(flags)})"));
        }
    }

    // The runtime's method flags carry the optimisation tier in bits 7 to 9.
    private static string Tier(uint flags) => ((flags >> 7) & 7) switch
    {
        1 => "minimal optimisation",
        2 => "optimised",
        3 => "quick, first tier",
        4 => "optimised, second tier",
        5 => "optimised, replacing a running loop",
        6 => "quick, instrumented",
        7 => "second tier, instrumented",
        _ => "tier unknown",
    };

    /// <summary>The methods whose compile on the listener's thread ended between two moments (UTC), longest first.</summary>
    public IEnumerable<(double ms, string name)> Between(DateTime from, DateTime to) =>
        m_compiled.Where(c => c.end >= from && c.end <= to && c.thread == m_thread).OrderByDescending(c => c.ms).Select(c => (c.ms, c.name));

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int gettid();
}
