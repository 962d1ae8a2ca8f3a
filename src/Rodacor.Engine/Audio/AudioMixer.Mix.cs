/*
 * Mixes the playing voices into stereo blocks on the output's thread. Render hands out m_mix piece
 * by piece and calls MixBlock when it is used up; MixBlock takes the newest snapshot, applies the
 * queued commands, adds the voices through MixVoice and then applies the master gain. MixVoice
 * takes one voice at a time through m_left and m_right: resampling, filters, callbacks, spectrum,
 * then its gains into m_mix. The voices share these two buffers, so what one leaves behind must be
 * overwritten, cleared or ignored by the next. State that lasts between blocks sits in the
 * AudioVoice, settings in the snapshot.
 */
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Audio;

public sealed partial class AudioMixer
{
    // Mixer thread only.
    private readonly float[] m_left = new float[BlockFrames];
    /// <summary>
    /// For a mono voice this still holds an earlier voice's samples until MixVoice copies the left
    /// channel over it.
    /// </summary>
    private readonly float[] m_right = new float[BlockFrames];
    private readonly float[] m_interleaved = new float[2 * BlockFrames];
    /// <summary>
    /// The sum of the voices while a block is mixed, then the finished block that Render hands out,
    /// possibly over several calls.
    /// </summary>
    private readonly float[] m_mix = new float[2 * BlockFrames];
    private int m_carryStart;
    /// <summary>
    /// Counts floats still to be handed out, not frames; 0 makes Render mix the next block.
    /// </summary>
    private int m_carry;
    /// <summary>
    /// Negative means that no block was mixed yet, so the first one starts at its master gain
    /// without a ramp.
    /// </summary>
    private float m_lastMaster = -1f;

    /// <summary>
    /// Fills <paramref name="destination"/> with interleaved stereo samples. Called by the output on
    /// its own thread (one thread at a time); it takes the newest settings and commands the main
    /// thread published, and never blocks or allocates.
    /// </summary>
    public void Render(Span<float> destination)
    {
        var done = 0;
        while (done < destination.Length)
        {
            // The output may ask for any length. If a block had 256 frames (512 floats), a request
            // for 700 would mix two blocks and carry 324 floats over to the next call.
            if (m_carry == 0)
            {
                MixBlock();
                m_carryStart = 0;
                m_carry = m_mix.Length;
            }
            var n = Math.Min(m_carry, destination.Length - done);
            m_mix.AsSpan(m_carryStart, n).CopyTo(destination[done..]);
            m_carryStart += n;
            m_carry -= n;
            done += n;
        }
    }

    /// <summary>
    /// Mixes one block into m_mix. Commands are applied before any voice is mixed, so they take
    /// effect from the block's first frame.
    /// </summary>
    private void MixBlock()
    {
        if ((Volatile.Read(ref m_ready) & 4) != 0)
        {
            // Bit 4 marks a fresh snapshot, the low two bits are its index. The exchange gives the
            // old buffer back without the mark, so it is not taken twice: with m_ready 6 and
            // m_readIndex 0, m_ready becomes 0 and m_readIndex 2. Without the mark the last
            // snapshot is used again.
            m_readIndex = Interlocked.Exchange(ref m_ready, m_readIndex) & 3;
        }
        var snapshot = m_snapshots[m_readIndex];
        while (m_commands.TryDequeue(out var command))
        {
            Apply(command);
        }
        Array.Clear(m_mix);
        for (var i = 0; i < snapshot.voiceCount; i++)
        {
            MixVoice(snapshot, ref snapshot.voices[i]);
        }
        var master = snapshot.masterGain;
        var from = m_lastMaster < 0f ? master : m_lastMaster;
        for (var i = 0; i < BlockFrames; i++)
        {
            // Ramps from the last block's gain to avoid a click; i + 1 makes the final frame land
            // on the new gain. From 0.2 to 1.0 the middle of the block has 0.6.
            var g = from + (master - from) * ((i + 1) / (float)BlockFrames);
            // Voices are summed without a limit, so the clamp comes last, after the master gain.
            m_mix[2 * i] = Math.Clamp(m_mix[2 * i] * g, -1f, 1f);
            m_mix[2 * i + 1] = Math.Clamp(m_mix[2 * i + 1] * g, -1f, 1f);
        }
        m_lastMaster = master;
        Interlocked.Add(ref m_framesMixed, BlockFrames);
    }

    /// <summary>
    /// Changes only the voice's state, and does so even when the snapshot does not list the voice.
    /// A start or seek is kept as seconds in pendingSeekSeconds, because the clip's rate is known
    /// only in MixVoice.
    /// </summary>
    private static void Apply(in AudioCommand command)
    {
        var v = command.voice;
        switch (command.kind)
        {
            case AudioCommandKind.PlayFrom:
                v.state = AudioSource.PlayState.Playing;
                v.pendingSeekSeconds = command.seconds;
                break;
            case AudioCommandKind.Resume:
                // Only a paused voice resumes; after a Stop the command does nothing.
                if (v.state == AudioSource.PlayState.Paused)
                {
                    v.state = AudioSource.PlayState.Playing;
                }
                break;
            case AudioCommandKind.Pause:
                if (v.state == AudioSource.PlayState.Playing)
                {
                    v.state = AudioSource.PlayState.Paused;
                }
                break;
            case AudioCommandKind.Stop:
                v.state = AudioSource.PlayState.Stopped;
                v.position = 0;
                // Drops a seek still waiting, so PlayFrom followed by Stop in the same block does
                // not leave a start position behind.
                v.pendingSeekSeconds = -1;
                v.hasLastGains = false;
                break;
            case AudioCommandKind.Seek:
                v.pendingSeekSeconds = command.seconds;
                break;
        }
        // Sequence 0 means the command carries no number, and the voice keeps its last one.
        if (command.sequence != 0)
        {
            v.sequence = command.sequence;
        }
        // A waiting seek is reported as its target at once: after Seek to 12.5 the voice reports
        // 12.5 before a frame is mixed.
        v.Report(v.pendingSeekSeconds >= 0 ? v.pendingSeekSeconds : v.reportedSeconds);
    }

    /// <summary>
    /// Adds one voice's block to m_mix and moves its position on. The position is counted in clip
    /// frames, with a fraction, not in output frames.
    /// </summary>
    private void MixVoice(MixSnapshot snapshot, ref VoiceSettings s)
    {
        var v = s.voice;
        var clip = s.clip;
        if (v.state != AudioSource.PlayState.Playing || clip is null || clip.loadState != AudioDataLoadState.Loaded)
        {
            // A voice waiting for its clip stays Playing and keeps its pending seek, so it starts
            // at the requested second once the clip is loaded. A paused or stopped voice forgets
            // its gains and later starts without a ramp.
            v.hasLastGains = v.state == AudioSource.PlayState.Playing && v.hasLastGains;
            return;
        }
        var frames = clip.frames;
        var chunks = clip.chunks;
        var shift = clip.chunkShift;
        var channels = clip.channels;
        var rate = clip.frequency;
        // The main thread may destroy the clip meanwhile, which sets the frame count to 0 and then
        // empties the chunks. The locals taken above are checked against each other: 70000 frames
        // at shift 16 end in chunk 1, so two chunks must be there.
        if (frames <= 0 || chunks.Length == 0 || ((frames - 1) >> shift) >= chunks.Length)
        {
            return;
        }
        var position = v.position;
        if (v.pendingSeekSeconds >= 0)
        {
            // Seconds become clip frames: 1.5 s at 44100 Hz is frame 66150. A loop folds a target
            // past its end back inside; otherwise the resampler reports the end at once.
            position = v.pendingSeekSeconds * rate;
            v.pendingSeekSeconds = -1;
            if (s.loop)
            {
                position -= Math.Floor(position / frames) * frames;
            }
        }

        // Resample: linear interpolation between neighbouring frames; a loop's last frame blends
        // into its first, so a seamless loop stays seamless at any pitch. A mono clip is worked on
        // as one channel until it is panned.
        var step = s.pitch * rate / (double)sampleRate;
        var mono = channels == 1;
        var ended = chunks.Length == 1
            ? ResampleWhole(chunks[0], frames, channels, s.loop, step, ref position)
            : ResampleChunked(chunks, shift, frames, channels, s.loop, step, ref position);
        // The block is still mixed below: it may hold the clip's last frames, followed by zeros.
        if (ended)
        {
            v.state = AudioSource.PlayState.Stopped;
            position = 0;
        }
        v.position = position;

        // Callbacks and the spectrum see two channels: a mono voice becomes two here.
        if (mono && (s.callbackCount > 0 || v.spectrum.wanted))
        {
            m_left.AsSpan().CopyTo(m_right);
            mono = false;
        }
        // Filters, callbacks and spectrum come before the gains, so they work on the sound before
        // volume and panning.
        RunFilters(snapshot, ref s, v, mono);
        if (s.callbackCount > 0)
        {
            RunCallbacks(snapshot, ref s, v);
        }
        if (v.spectrum.wanted)
        {
            v.spectrum.Write(m_left, m_right);
        }

        // Each side ramps from the last block's gain to the new one to avoid a click; a voice
        // without last gains starts on the target.
        var gainLeft = v.hasLastGains ? v.lastGainLeft : s.gainLeft;
        var gainRight = v.hasLastGains ? v.lastGainRight : s.gainRight;
        var stepLeft = (s.gainLeft - gainLeft) / BlockFrames;
        var stepRight = (s.gainRight - gainRight) / BlockFrames;
        var mix = m_mix;
        var left = m_left;
        // A voice that is still mono has nothing of its own in m_right, so the left samples feed
        // both sides.
        var right = mono ? m_left : m_right;
        for (var k = 0; k < BlockFrames; k++)
        {
            gainLeft += stepLeft;
            gainRight += stepRight;
            mix[2 * k] += left[k] * gainLeft;
            mix[2 * k + 1] += right[k] * gainRight;
        }
        // The exact target is stored rather than the summed ramp, so rounding does not build up
        // over the blocks.
        v.lastGainLeft = s.gainLeft;
        v.lastGainRight = s.gainRight;
        v.hasLastGains = !ended;
        v.Report(position / rate);
    }

    /// <summary>Resamples a clip held in one array into the block; returns whether a non-looping clip ended.</summary>
    private bool ResampleWhole(float[] data, long frames, int channels, bool loop, double step, ref double position)
    {
        var left = m_left;
        var right = m_right;
        var last = frames - 1;
        var i = 0;
        var ended = false;
        while (i < BlockFrames)
        {
            if (position >= frames)
            {
                if (!loop)
                {
                    ended = true;
                    break;
                }
                // Subtracts whole clip lengths, since a large step can jump over several: position
                // 250 in 100 frames becomes 50.
                position -= Math.Floor(position / frames) * frames;
            }
            // The frames whose next neighbour lies inside the clip go through a loop without any
            // end test; the one or two at the edge take the careful way below.
            var clear = step > 0 ? (long)((last - position) / step) - 1 : position < last ? BlockFrames : 0;
            // Example: 100 frames, position 90, step 2 gives 4 - 1 = 3 quick frames (90, 92, 94);
            // 96 and 98 go through EdgeFrame. The one taken off leaves room for rounding in the
            // summed position. A step of 0 holds the position, so the rest of the block can run.
            var run = (int)Math.Clamp(clear, 0, BlockFrames - i);
            if (channels == 1)
            {
                for (var end = i + run; i < end; i++)
                {
                    var i0 = (int)position;
                    var frac = (float)(position - i0);
                    var a0 = data[i0];
                    left[i] = a0 + (data[i0 + 1] - a0) * frac;
                    position += step;
                }
            }
            else
            {
                for (var end = i + run; i < end; i++)
                {
                    var i0 = (int)position;
                    var frac = (float)(position - i0);
                    // Frames lie channels floats apart, and only the first two channels are heard:
                    // with 6 channels, frame 10 reads floats 60 and 61.
                    var o0 = i0 * channels;
                    var a0 = data[o0];
                    var a1 = data[o0 + 1];
                    left[i] = a0 + (data[o0 + channels] - a0) * frac;
                    right[i] = a1 + (data[o0 + channels + 1] - a1) * frac;
                    position += step;
                }
            }
            if (i >= BlockFrames)
            {
                break;
            }
            // EdgeFrame must get a position inside the clip; anything past the end goes back to
            // the top to wrap or end.
            if (position >= frames)
            {
                continue;
            }
            EdgeFrame(data, frames, channels, loop, i, position);
            position += step;
            i++;
        }
        ClearRest(i, channels);
        return ended;
    }

    /// <summary>One frame near the clip's end, where the next neighbour is the loop's start or silence.</summary>
    private void EdgeFrame(float[] data, long frames, int channels, bool loop, int i, double position)
    {
        var i0 = (long)position;
        var frac = (float)(position - i0);
        var o0 = (int)i0 * channels;
        // Without a loop the last frame fades towards 0: 0.8 at fraction 0.25 gives 0.6. With a
        // loop whose first sample is 0.4 it gives 0.7.
        var hasNext = i0 < frames - 1 || loop;
        var o1 = i0 < frames - 1 ? o0 + channels : 0;
        var a0 = data[o0];
        var b0 = hasNext ? data[o1] : 0f;
        m_left[i] = a0 + (b0 - a0) * frac;
        if (channels > 1)
        {
            var a1 = data[o0 + 1];
            var b1 = hasNext ? data[o1 + 1] : 0f;
            m_right[i] = a1 + (b1 - a1) * frac;
        }
    }

    /// <summary>Resamples a streamed clip held in chunks into the block; returns whether a non-looping clip ended.</summary>
    private bool ResampleChunked(float[][] chunks, int shift, long frames, int channels, bool loop, double step, ref double position)
    {
        var mask = (1L << shift) - 1;
        var left = m_left;
        var right = m_right;
        var i = 0;
        var ended = false;
        for (; i < BlockFrames; i++)
        {
            if (position >= frames)
            {
                if (!loop)
                {
                    ended = true;
                    break;
                }
                position -= Math.Floor(position / frames) * frames;
            }
            var i0 = (long)position;
            var frac = (float)(position - i0);
            var i1 = i0 + 1;
            if (i1 >= frames)
            {
                // -1 stands for no neighbour, and b0 and b1 then stay silent.
                i1 = loop ? 0 : -1;
            }
            // The high bits pick the chunk, the mask the frame inside it: at shift 16, frame 70000
            // is frame 4464 of chunk 1. The neighbour is looked up on its own because it may be in
            // another chunk.
            var c0 = chunks[(int)(i0 >> shift)];
            var o0 = (int)(i0 & mask) * channels;
            var a0 = c0[o0];
            var a1 = channels > 1 ? c0[o0 + 1] : a0;
            float b0 = 0f, b1 = 0f;
            if (i1 >= 0)
            {
                var c1 = chunks[(int)(i1 >> shift)];
                var o1 = (int)(i1 & mask) * channels;
                b0 = c1[o1];
                b1 = channels > 1 ? c1[o1 + 1] : b0;
            }
            left[i] = a0 + (b0 - a0) * frac;
            right[i] = a1 + (b1 - a1) * frac;
            position += step;
        }
        ClearRest(i, channels);
        return ended;
    }

    /// <summary>
    /// Zeroes the block after a clip that ended in it; an earlier voice's sound would be heard
    /// there otherwise. For mono, m_right is left alone, as MixVoice does not read it before
    /// overwriting it.
    /// </summary>
    private void ClearRest(int from, int channels)
    {
        if (from < BlockFrames)
        {
            Array.Clear(m_left, from, BlockFrames - from);
            if (channels > 1)
            {
                Array.Clear(m_right, from, BlockFrames - from);
            }
        }
    }

    /// <summary>
    /// Runs the voice's filters in order over the block, each on the output of the one before.
    /// Settings come from the snapshot's shared array, from filterStart on; the filters themselves
    /// stay with the voice.
    /// </summary>
    private void RunFilters(MixSnapshot snapshot, ref VoiceSettings s, AudioVoice v, bool mono)
    {
        var slots = v.filters;
        // At 48000 Hz this limit is 23520 Hz; a cutoff that is not finite ends here as well.
        var nyquistGuard = sampleRate * 0.49f;
        for (var f = 0; f < s.filterCount && f < slots.Length; f++)
        {
            var wanted = snapshot.filters[s.filterStart + f];
            var filter = slots[f];
            if (filter.applied != wanted)
            {
                // Cutoffs stay below Nyquist and Q above 0: outside, the biquad is unstable.
                var cutoff = float.IsFinite(wanted.cutoff) ? Math.Clamp(wanted.cutoff, 10f, nyquistGuard) : nyquistGuard;
                var q = float.IsFinite(wanted.q) ? Math.Max(wanted.q, 0.01f) : 1f;
                // The unclamped settings go along because the test above compares those, not the
                // clamped values.
                filter.Set(wanted, sampleRate, cutoff, q);
            }
            filter.Process(m_left, mono ? Span<float>.Empty : m_right);
        }
    }

    /// <summary>
    /// Lets the scripts change the block in place on the mixer thread. They share one interleaved
    /// buffer, so each hears what the earlier ones wrote, including what a failing one wrote before
    /// it threw.
    /// </summary>
    private void RunCallbacks(MixSnapshot snapshot, ref VoiceSettings s, AudioVoice v)
    {
        var data = m_interleaved;
        for (var k = 0; k < BlockFrames; k++)
        {
            data[2 * k] = m_left[k];
            data[2 * k + 1] = m_right[k];
        }
        for (var c = 0; c < s.callbackCount; c++)
        {
            var script = snapshot.callbacks[s.callbackStart + c];
            try
            {
                script.OnAudioFilterRead(data, 2);
            }
            catch (Exception e)
            {
                // A failing callback is skipped for this block; the log hears of it once per source.
                var bit = 1 << Math.Min(c, 31);
                // Callbacks from index 31 on share the last bit, so only the first failure among
                // them is logged.
                if ((v.failedCallbacks & bit) == 0)
                {
                    v.failedCallbacks |= bit;
                    m_errors.Enqueue($"{SafeName(script)}: OnAudioFilterRead failed: {e.Message}");
                }
            }
        }
        for (var k = 0; k < BlockFrames; k++)
        {
            var l = data[2 * k];
            var r = data[2 * k + 1];
            // A NaN would pass the final clamp and spoil the sum of the voices, so samples that
            // are not finite become silence. Loud finite ones are limited only in MixBlock.
            m_left[k] = float.IsFinite(l) ? l : 0f;
            m_right[k] = float.IsFinite(r) ? r : 0f;
        }
    }

    /// <summary>
    /// Runs inside the catch block of RunCallbacks, where a second exception would leave the mixer
    /// thread's loop; a name that cannot be read is replaced by the type's name.
    /// </summary>
    private static string SafeName(Script script)
    {
        try
        {
            return script.name;
        }
        catch (InvalidOperationException)
        {
            return script.GetType().Name;
        }
    }
}
