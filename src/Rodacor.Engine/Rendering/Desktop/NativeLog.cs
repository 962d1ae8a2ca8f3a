using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Rendering.Desktop;

/// <summary>
/// Sends the native library's messages to the engine log instead of standard output, where they
/// would mix with a tool's output (and a harmless font note would greet every windowed start).
/// Its notes and warnings are kept at info level in the log file; its errors stay errors.
/// </summary>
internal static unsafe class NativeLog
{
    private static int s_installed;

    /// <summary>Routes the library's messages to the log (once per process; later calls do nothing).</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref s_installed, 1) == 0)
        {
            Raylib.SetTraceLogCallback(&Forward);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Forward(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            var ours = (TraceLogLevel)level >= TraceLogLevel.Error ? LogLevel.Error : LogLevel.Info;
            Log.Write(ours, $"raylib: {message}");
        }
#pragma warning disable CA1031 // an exception must never unwind into native code
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }
}
