using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Rodacor.Engine.Audio.Desktop;

/// <summary>
/// Linux sound libraries print a page of errors to the console when they look for a device that
/// is not there. Before raylib opens the device, this looks for any sign of one (an ALSA card,
/// a PulseAudio or PipeWire server) and quiets ALSA's own error printing.
/// </summary>
internal static unsafe class SoundDeviceProbe
{
    private static bool s_quieted;

    /// <summary>Whether a sound device may be there; false only when there is surely none.</summary>
    public static bool MayHaveDevice()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        try
        {
            if (File.Exists("/proc/asound/cards") && !File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.Ordinal))
            {
                return true;
            }
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            {
                return true;
            }
            return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>Gives ALSA an error handler that prints nothing (once per process; where ALSA is present).</summary>
    public static void QuietAlsa()
    {
        if (s_quieted || !OperatingSystem.IsLinux())
        {
            return;
        }
        s_quieted = true;
        if (NativeLibrary.TryLoad("libasound.so.2", out var alsa) && NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);
        }
    }

    // ALSA's handler takes a format and variable arguments; ignoring them all is safe on every ABI
    // where the caller cleans up the arguments.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
