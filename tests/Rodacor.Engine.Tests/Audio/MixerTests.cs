/*
 * Checks what the mixer makes of sources, filters, pitch, distance and script callbacks by
 * measuring the samples it renders. Each test builds its own AudioRig, starts one or more sources
 * on generated clips, sets properties, then calls FrameAndRender and measures level, frequency or
 * sample steps. The order matters: settings and commands reach the mixer at the end of a frame, so
 * they must be made before the frame whose sound is measured. What the mixer reports back, such as
 * a clip having ended, is read after a further frame. The two nested scripts stand in the audio
 * path through OnAudioFilterRead.
 */
using System.Numerics;
using Rodacor.Engine.Audio;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Tests.Audio;

public class MixerTests
{
    // The mixer works in whole blocks, so after rendering t seconds a position may be up to one
    // block (23 ms) further on.

    [Theory]
    // A Butterworth low-pass is 3 dB down at its cutoff and falls 12 dB per octave above it.
    [InlineData("low", 1000f, 0.707f, 1000f, -3.0f, 0.8f)]
    [InlineData("low", 200f, 0.707f, 1000f, -28f, 4f)]
    [InlineData("low", 5000f, 0.707f, 1000f, 0f, 0.5f)]
    [InlineData("high", 1000f, 0.707f, 1000f, -3.0f, 0.8f)]
    // Resonance lifts the level at the cutoff: Q 4 is about +12 dB.
    [InlineData("high", 1000f, 4f, 1000f, 12f, 1f)]
    [InlineData("high", 4000f, 0.707f, 1000f, -24f, 3f)]
    public void FiltersShapeAToneAsTheirCutoffAndResonanceSay(string kind, float cutoff, float q, float tone, float expectedDb, float tolerance)
    {
        using var rig = new AudioRig();
        // The low amplitude leaves headroom: +12 dB is about four times, so 0.2 rises to 0.8 and
        // stays below the clamp at full scale. The expected slopes follow from octaves: 200 to
        // 1000 Hz is 2.32 octaves, × 12 ≈ 28 dB.
        var source = rig.Source(AudioRig.Tone(tone, amplitude: 0.2f));
        if (kind == "low")
        {
            var filter = source.AddComponent<AudioLowPassFilter>();
            filter.cutoffFrequency = cutoff;
            filter.lowpassResonanceQ = q;
        }
        else
        {
            var filter = source.AddComponent<AudioHighPassFilter>();
            filter.cutoffFrequency = cutoff;
            filter.highpassResonanceQ = q;
        }
        var block = rig.FrameAndRender(0.5);
        // Skips the first 4096 frames, about 93 ms, so the filter's start-up does not colour the
        // level. Subtracting the level of the unfiltered tone, about -14 dB, leaves the filter's
        // gain alone.
        var db = AudioRig.Db(AudioRig.Rms(block, skipFrames: 4096)) - AudioRig.Db(0.2f / MathF.Sqrt(2f));
        Assert.InRange(db, expectedDb - tolerance, expectedDb + tolerance);
    }

    [Fact]
    public void FilterSettingsOutsideTheirRangeAreClampedNotThrown()
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioRig.Tone(1000f, amplitude: 0.5f));
        var low = source.AddComponent<AudioLowPassFilter>();
        // Above half the sample rate, 22050 Hz, where a digital filter has no valid cutoff. The
        // zero Q, negative cutoff and NaN below are just as unusable, and a single one reaching
        // the filter sums could make the output non-finite.
        low.cutoffFrequency = 96000f;
        low.lowpassResonanceQ = 0f;
        var high = source.AddComponent<AudioHighPassFilter>();
        high.cutoffFrequency = -5f;
        high.highpassResonanceQ = float.NaN;
        var block = rig.FrameAndRender(0.2);
        Assert.All(block, v => Assert.True(float.IsFinite(v)));
    }

    [Fact]
    public void PitchTwoPlaysAnOctaveUpAndAClipInHalfTheTime()
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioRig.Tone(440f, seconds: 1f, amplitude: 0.5f), loop: false);
        // Set after Play but before the frame, so the clip runs at double speed from its first
        // block.
        source.pitch = 2f;
        var block = rig.FrameAndRender(0.4);
        Assert.InRange(AudioRig.Frequency(block), 870f, 890f);
        // 0.4 s at pitch 2 uses up 0.8 s of the one-second clip, so it is still playing.
        Assert.True(source.isPlaying);

        var rest = rig.FrameAndRender(0.2);
        // The end was reached during the render; this frame carries it back to the source before
        // isPlaying and time are read.
        rig.Frame();
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
        // The clip ended 0.5 s in: the last 0.1 s rendered is silent.
        Assert.Equal(0f, AudioRig.Rms(rest, skipFrames: (int)(0.11 * AudioRig.Rate)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.37f)]
    [InlineData(8f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void AnyPitchPlaysAClipToItsEndWithoutReadingPastIt(float pitch)
    {
        using var rig = new AudioRig();
        var stereo = new float[2 * 300];
        Array.Fill(stereo, 0.5f);
        var source = rig.Source(new AudioClip("short", stereo, 2, AudioRig.Rate), loop: false, play: false);
        source.pitch = pitch;
        // Starts on frame 299 of 300, the last one, where interpolating towards a next frame would
        // read past the array.
        source.time = 299f / AudioRig.Rate;
        source.Play();
        var block = rig.FrameAndRender(0.1);
        Assert.All(block, v => Assert.InRange(v, -1f, 1f));
        // The clip lasts under 7 ms, so at forward pitches the 0.1 s render wraps round its end
        // again and again.
        var looped = rig.Source(new AudioClip("short", stereo, 2, AudioRig.Rate));
        looped.pitch = pitch;
        Assert.All(rig.FrameAndRender(0.1), v => Assert.InRange(v, -1f, 1f));
    }

    [Fact]
    public void PauseResumesWherePlayStoppedAndPlayOnAPlayingSourceRestarts()
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioRig.Tone(100f, seconds: 5f, amplitude: 0.5f), loop: false);
        rig.FrameAndRender(1.0);
        Assert.InRange(source.time, 0.99f, 1.05f);

        source.Pause();
        Assert.False(source.isPlaying);
        var paused = rig.FrameAndRender(0.5);
        Assert.InRange(source.time, 0.99f, 1.05f);
        // The first block is skipped because it may have been mixed before the pause arrived.
        Assert.True(AudioRig.Rms(paused, skipFrames: AudioMixer.BlockFrames) < 1e-6f);

        source.Play();
        rig.FrameAndRender(0.5);
        // 1.0 s before the pause plus 0.5 s after it; the paused half second does not count.
        Assert.InRange(source.time, 1.49f, 1.57f);

        // Play on a source already playing goes back to the start, so 0.25 s later the time is
        // near 0.25, not 1.75.
        source.Play();
        rig.FrameAndRender(0.25);
        Assert.InRange(source.time, 0.2f, 0.3f);
    }

    [Fact]
    public void AStopAndARestartInOneFrameBothReachTheMixer()
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioRig.Tone(100f, seconds: 5f), loop: false);
        rig.FrameAndRender(1.0);
        // If the mixer saw only the state at the end of the frame, "playing", it would run on from
        // 1 s to about 1.5 s. Ending near 2.5 s shows that the stop and the new start position
        // both arrived.
        source.Stop();
        source.time = 2f;
        source.Play();
        rig.FrameAndRender(0.5);
        Assert.True(source.isPlaying);
        Assert.InRange(source.time, 2.48f, 2.55f);
    }

    [Fact]
    public void StopSetsTheTimeToZeroAndAStoppedSourceStartsWhereItsTimeWasSet()
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioRig.Tone(100f, seconds: 5f), loop: false, play: false);
        source.time = 3f;
        source.Play();
        rig.FrameAndRender(0.5);
        Assert.InRange(source.time, 3.48f, 3.55f);
        source.Stop();
        // Read without a frame in between: Stop changes the source's own time and state at once.
        Assert.Equal(0f, source.time);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void ALoopPlaysOnAcrossItsEndWithoutAGap()
    {
        using var rig = new AudioRig();
        // 100 whole cycles: the loop point joins the end to the start seamlessly.
        var source = rig.Source(AudioRig.Tone(441f, seconds: 100f / 441f, amplitude: 0.5f));
        var block = rig.FrameAndRender(1.0);
        Assert.True(source.isPlaying);
        var maxStep = 0f;
        for (var i = 1; i < block.Length / 2; i++)
        {
            // Compares neighbouring frames of the left channel, so a click at the loop point shows
            // up as one large step.
            maxStep = MathF.Max(maxStep, MathF.Abs(block[2 * i] - block[2 * i - 2]));
        }
        // A sine of 441 Hz at 0.5 moves at most 0.5 × 2π × 441 / 44100 ≈ 0.031 per frame.
        Assert.True(maxStep < 0.035f, $"a jump of {maxStep} at the loop point");
    }

    [Theory]
    [InlineData(AudioRolloffMode.Custom, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Custom, 2f, 1f)]
    [InlineData(AudioRolloffMode.Custom, 11f, 0.25f)]
    [InlineData(AudioRolloffMode.Custom, 20f, 0f)]
    [InlineData(AudioRolloffMode.Custom, 50f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 11f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 8f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 25f, 0f)]
    public void RollOffFallsBetweenTheMinimumAndMaximumDistanceAndIsSilentBeyond(AudioRolloffMode mode, float distance, float expected)
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioRig.Tone(200f, amplitude: 0.5f), position: new Vector3(0f, 0f, distance));
        source.spatialBlend = 1f;
        source.rolloffMode = mode;
        source.minDistance = 2f;
        source.maxDistance = 20f;
        // With limits of 2 and 20, distance 11 is halfway: linear gives 1 - 9/18 = 0.5 and custom
        // 0.25. Logarithmic at 8 gives 2/8 = 0.25.
        Assert.Equal(expected, source.DistanceGain(distance), 3);

        // This render is thrown away, so that the next one measures only the settled level.
        rig.FrameAndRender(0.1);
        var block = rig.FrameAndRender(0.2);
        var flatRms = 0.5f / MathF.Sqrt(2f);
        Assert.Equal(expected, AudioRig.Rms(block) / flatRms, 2);
    }

    [Fact]
    public void ASourceToTheRightIsLouderOnTheRight()
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioRig.Tone(200f, amplitude: 0.5f), position: new Vector3(3f, 0f, 0f));
        source.spatialBlend = 1f;
        // The source is 3 away, inside the minimum distance, so roll-off takes nothing off and the
        // difference between the channels comes from direction alone.
        source.minDistance = 5f;
        var block = rig.FrameAndRender(0.3);
        Assert.True(AudioRig.Rms(block, 1) > 2f * AudioRig.Rms(block, 0));
    }

    [Fact]
    public void AFilterCallbackSeesTheFilteredBlockOnTheMixerAndMayChangeIt()
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioRig.Tone(1000f, amplitude: 0.5f));
        source.AddComponent<AudioLowPassFilter>().cutoffFrequency = 200f;
        var meter = source.AddComponent<LevelMeter>();
        // The numbers to expect: 28 dB down takes 0.5 to about 0.02, which the meter sees as its
        // peak. Halved by the meter that is 0.01, an RMS of about 0.007.
        var block = rig.FrameAndRender(0.5);
        Assert.Equal(AudioMixer.BlockFrames * 2, meter.length);
        Assert.Equal(2, meter.channels);
        // The tone is 28 dB down after the filter, and the meter saw it so.
        Assert.InRange(meter.peak, 0.005f, 0.05f);
        // It halved the block; what comes out shows it.
        Assert.InRange(AudioRig.Rms(block, skipFrames: 4096), 0.001f, 0.02f);
    }

    [Fact]
    public void AFailingFilterCallbackIsLoggedOnceAndTheSoundGoesOn()
    {
        using var rig = new AudioRig();
        var log = new CapturingLogSink();
        rig.host.world.log.Add(log);
        var source = rig.Source(AudioRig.Tone(300f, amplitude: 0.5f));
        source.AddComponent<Throwing>();
        var block = rig.FrameAndRender(0.5);
        // The callback throws for block after block in the half second above; the extra frames let
        // any repeated message reach the log before it is counted.
        rig.Frame();
        rig.Frame();
        Assert.Single(log.lines, e => e.message.Contains("OnAudioFilterRead failed", StringComparison.Ordinal));
        Assert.True(AudioRig.Rms(block) > 0.3f);
    }

    [Fact]
    public void TheSpectrumOfAToneCentredInABinPeaksThereAtAboutHalf()
    {
        using var rig = new AudioRig();
        const int bins = 64;
        // 22050 / 64 ≈ 344.5 Hz per bin, so the tone at ten widths, about 3445 Hz, falls in bin
        // 10.
        var binWidth = AudioRig.Rate / 2f / bins;
        var source = rig.Source(AudioRig.Tone(10 * binWidth));
        var spectrum = new float[bins];
        // Nothing has been rendered yet and this result is not checked; the values tested come
        // from the call after the render.
        source.GetSpectrumData(spectrum, 0, FFTWindow.Rectangular);
        rig.FrameAndRender(0.1);
        source.GetSpectrumData(spectrum, 0, FFTWindow.Rectangular);
        Assert.Equal(10, Array.IndexOf(spectrum, spectrum.Max()));
        Assert.InRange(spectrum[10], 0.45f, 0.55f);

        source.GetSpectrumData(spectrum, 1, FFTWindow.BlackmanHarris);
        Assert.Equal(10, Array.IndexOf(spectrum, spectrum.Max()));
        Assert.InRange(spectrum[10], 0.4f, 0.55f);
        // 100, unlike 64, is not a power of two.
        Assert.Throws<ArgumentException>(() => source.GetSpectrumData(new float[100], 0, FFTWindow.Rectangular));
    }

    [Fact]
    public void MasterVolumeAndMuteScaleEverythingWithoutStoppingIt()
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioRig.Tone(200f, amplitude: 0.5f));
        rig.mixer.masterVolume = 0.5f;
        rig.FrameAndRender(0.1);
        // 0.5 amplitude at half volume is 0.25, an RMS of about 0.177. The render before it is
        // discarded so that the new volume has taken hold.
        Assert.Equal(0.25f / MathF.Sqrt(2f), AudioRig.Rms(rig.FrameAndRender(0.2)), 2);
        rig.mixer.mute = true;
        rig.FrameAndRender(0.1);
        Assert.Equal(0f, AudioRig.Rms(rig.FrameAndRender(0.2)));
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void ManySourcesMixAndTheSumIsClampedToFullScale()
    {
        using var rig = new AudioRig();
        for (var i = 0; i < 40; i++)
        {
            // All forty start in the same frame and so in phase: the sum would peak at 36 without
            // the clamp.
            rig.Source(AudioRig.Tone(100f, amplitude: 0.9f));
        }
        var block = rig.FrameAndRender(0.2);
        Assert.Equal(1f, block.Max());
        Assert.Equal(-1f, block.Min());
    }

    [Fact]
    public void ADestroyedSourceFallsSilent()
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioRig.Tone(200f, amplitude: 0.5f));
        rig.FrameAndRender(0.1);
        EngineObject.Destroy(source.sceneObject);
        // The destruction needs a frame to reach the mixer, so the render below runs without
        // another one.
        rig.Frame();
        // What was mixed before the frame (at most one block) still plays out.
        Assert.Equal(0f, AudioRig.Rms(rig.output.RenderSeconds(0.1), skipFrames: AudioMixer.BlockFrames));
    }

    /// <summary>
    /// Records the size and peak of the latest block, then halves it in place. The fields are
    /// written in the callback and read by the test, so they are volatile or go through Volatile,
    /// which keeps reads current if the mixer runs on another thread.
    /// </summary>
    private sealed class LevelMeter : Script
    {
        public volatile int length;
        public volatile int channels;
        private float m_peak;

        public float peak => Volatile.Read(ref m_peak);

        protected internal override void OnAudioFilterRead(float[] data, int channels)
        {
            length = data.Length;
            this.channels = channels;
            var max = 0f;
            for (var i = 0; i < data.Length; i++)
            {
                // Measured before the sample is halved, so the peak is the level that came in.
                max = MathF.Max(max, MathF.Abs(data[i]));
                data[i] *= 0.5f;
            }
            Volatile.Write(ref m_peak, max);
        }
    }

    private sealed class Throwing : Script
    {
        protected internal override void OnAudioFilterRead(float[] data, int channels) => throw new InvalidOperationException("boom");
    }
}
