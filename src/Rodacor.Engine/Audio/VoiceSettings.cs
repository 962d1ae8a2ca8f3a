using Rodacor.Engine.Core;

namespace Rodacor.Engine.Audio;

/// <summary>A source's settings for the blocks after one frame, copied on the main thread at the frame's end.</summary>
internal struct VoiceSettings
{
    public AudioVoice voice;
    public AudioClip? clip;
    public bool loop;
    public float pitch;
    public float gainLeft;
    public float gainRight;
    public int filterStart;
    public int filterCount;
    public int callbackStart;
    public int callbackCount;
}

/// <summary>Everything the mixer reads for its blocks, as one frame left it. Three of them rotate between the threads.</summary>
internal sealed class MixSnapshot
{
    public VoiceSettings[] voices = new VoiceSettings[16];
    public int voiceCount;
    public FilterSettings[] filters = new FilterSettings[16];
    public int filterCount;
    public Script[] callbacks = new Script[8];
    public int callbackCount;
    public float masterGain = 1f;
}
