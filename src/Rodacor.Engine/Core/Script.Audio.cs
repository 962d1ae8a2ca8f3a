namespace Rodacor.Engine.Core;

public abstract partial class Script
{
    /// <summary>
    /// Sees and may change the sound of the audio source on this script's object, one block at a
    /// time: <paramref name="data"/> holds the block's interleaved samples (<paramref name="channels"/>
    /// per frame), after the object's low-pass and high-pass filters and before distance and pan.
    /// Called on the mixer thread, not the main thread: touch no scene objects here, only fields of
    /// your own that the main thread reads as whole 32-bit values. Only kinds that override it are
    /// called.
    /// </summary>
    protected internal virtual void OnAudioFilterRead(float[] data, int channels)
    {
    }

    /// <summary>Whether this script's kind overrides <see cref="OnAudioFilterRead"/>.</summary>
    internal bool hasAudioFilter => callbacks.Has(CallbackKindFlags.OnAudioFilterRead);
}
