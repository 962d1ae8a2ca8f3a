using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Audio.Desktop;

/// <summary>
/// The sound device through raylib: one float stereo audio stream whose callback, on raylib's
/// audio thread, pulls blocks from the mixer. One per process.
/// </summary>
public sealed unsafe class DesktopAudioOutput : IAudioOutput
{
    private static AudioMixer? s_mixer;
    private static bool s_open;
    private AudioStream m_stream;
    private bool m_playing;

    private DesktopAudioOutput(int sampleRate, AudioStream stream)
    {
        this.sampleRate = sampleRate;
        m_stream = stream;
    }

    /// <inheritdoc/>
    public int sampleRate { get; }

    /// <inheritdoc/>
    public string description => "raylib audio stream";

    /// <summary>
    /// Opens the sound device, or gives a <see cref="NullAudioOutput"/> and logs
    /// <see cref="AudioMixer.NoDeviceMessage"/> once when there is none (the game plays on, silent).
    /// </summary>
    public static IAudioOutput OpenOrSilent(int sampleRate = 44100)
    {
        if (s_open)
        {
            Log.Warning("The sound device is in use by another world; this one runs silent.");
            return new NullAudioOutput(sampleRate);
        }
        if (!SoundDeviceProbe.MayHaveDevice())
        {
            Log.Warning(AudioMixer.NoDeviceMessage);
            return new NullAudioOutput(sampleRate);
        }
        SoundDeviceProbe.QuietAlsa();
        // raylib reports a missing device in its own words; the game's one line says it instead.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning(AudioMixer.NoDeviceMessage);
                return new NullAudioOutput(sampleRate);
            }
            // Small device buffers keep the engine's sound close to the throttle.
            Raylib.SetAudioStreamBufferSizeDefault(AudioMixer.BlockFrames);
            var stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                Log.Warning(AudioMixer.NoDeviceMessage);
                return new NullAudioOutput(sampleRate);
            }
            s_open = true;
            return new DesktopAudioOutput(sampleRate, stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // A native library without sound still runs the game.
            Log.Warning($"{AudioMixer.NoDeviceMessage} ({e.Message})");
            return new NullAudioOutput(sampleRate);
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    /// <inheritdoc/>
    public void Start(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (m_playing)
        {
            return;
        }
        Volatile.Write(ref s_mixer, mixer);
        Raylib.SetAudioStreamCallback(m_stream, &Fill);
        Raylib.PlayAudioStream(m_stream);
        m_playing = true;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (!s_open)
        {
            return;
        }
        Volatile.Write(ref s_mixer, null);
        Raylib.StopAudioStream(m_stream);
        Raylib.UnloadAudioStream(m_stream);
        Raylib.CloseAudioDevice();
        m_stream = default;
        s_open = false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, checked((int)frames * 2));
        try
        {
            var mixer = Volatile.Read(ref s_mixer);
            if (mixer is null)
            {
                span.Clear();
                return;
            }
            mixer.Render(span);
        }
        catch (Exception)
        {
            // Nothing may unwind into raylib's audio thread: a failed block plays as silence.
            span.Clear();
        }
    }
}
