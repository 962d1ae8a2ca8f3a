namespace Rodacor.Engine.Audio;

/// <summary>
/// Where the mixed sound goes: a sound device, a paced null output, or an offline renderer. The
/// output pulls interleaved stereo blocks from the mixer with <see cref="AudioMixer.Render"/> on a
/// thread of its own (the device's), or on the caller's thread for the offline renderer.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Frames per second the output plays.</summary>
    int sampleRate { get; }

    /// <summary>A short description for the log ("raylib audio stream", "silent").</summary>
    string description { get; }

    /// <summary>Begins pulling from <paramref name="mixer"/>; called once, on the main thread.</summary>
    void Start(AudioMixer mixer);
}
