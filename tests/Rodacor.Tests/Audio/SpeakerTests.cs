/*
 * Checks how car speakers react to doors, volume, pause, late joining and destruction, by running
 * them in a headless world and reading the filters, sources and meter lists afterwards. Most tests
 * start a MusicRig, build a car with Car, step a frame so the speaker takes in its surroundings,
 * then change something and look again. Car is given no world, so the rig has to exist before it
 * is called. Render takes the same path through a mixer with offline output, and EnergyAbove
 * reduces the rendered samples to one number. The stock car test repeats the filter checks on a
 * real asset.
 */
using System.Numerics;
using GameAudio;
using Rodacor.Engine.Audio;
using Rodacor.Engine.Core;
using Vehicles;
using Tags = Vehicles.VehicleComponent.ComponentTags;

namespace Rodacor.Tests.Audio;

public class SpeakerTests
{
    /// <summary>A car root with the four doors, the hood and the trunk (each with a 70° range) and one speaker.</summary>
    private static (SceneObject root, VehicleSpeaker speaker, Dictionary<Tags, VehicleComponent> parts) Car(SpeakerLocations location, bool withParts = true)
    {
        var root = new SceneObject("car");
        var parts = new Dictionary<Tags, VehicleComponent>();
        if (withParts)
        {
            foreach (var tag in new[] { Tags.LeftDoor, Tags.RightDoor, Tags.LeftBackDoor, Tags.RightBackDoor, Tags.Hood, Tags.Trunk })
            {
                var part = new SceneObject(tag.ToString());
                part.transform.SetParent(root.transform, false);
                var component = part.AddComponent<VehicleComponent>();
                component.compTag = tag;
                // The full range, against which currentAngle counts: 35° is half open and 17.5° a
                // quarter.
                component.angle = 70f;
                parts[tag] = component;
            }
        }
        var marker = new SceneObject("speaker");
        marker.transform.SetParent(root.transform, false);
        var speaker = marker.AddComponent<VehicleSpeaker>();
        speaker.location = location;
        return (root, speaker, parts);
    }

    /// <summary>
    /// The cutoffs fit 1000 + 21000 * r. The speaker's own door gives r = 2 * angle / 70, so a
    /// quarter open is 0.5 and 11500 Hz, and half open already reaches 22000 Hz. Another part wide
    /// open adds 2 * 0.05 = 0.1, or 3100 Hz. A part broken off counts as 1 before weighting: 22000
    /// Hz for the own door, 1000 + 21000 * 0.05 = 2050 Hz for another.
    /// </summary>
    public static TheoryData<string, Tags?, float, bool, float> Openings => new()
    {
        // case, part moved, its angle, broken off, low-pass cutoff of the left door's speaker
        { "all shut", null, 0f, false, 1000f },
        { "own door half open", Tags.LeftDoor, 35f, false, 22000f },
        { "own door a quarter open", Tags.LeftDoor, 17.5f, false, 11500f },
        { "another door wide open", Tags.RightDoor, 70f, false, 3100f },
        { "the trunk wide open", Tags.Trunk, 70f, false, 3100f },
        { "the hood does not count", Tags.Hood, 70f, false, 1000f },
        { "own door broken off", Tags.LeftDoor, 0f, true, 22000f },
        { "another door broken off", Tags.RightBackDoor, 0f, true, 2050f },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void The_low_pass_opens_with_the_speakers_own_door_and_a_twentieth_with_the_others(string what, Tags? moved, float angle, bool broken, float cutoff)
    {
        using var rig = new MusicRig().Start();
        var (_, speaker, parts) = Car(SpeakerLocations.LeftDoor);
        // One frame with the whole car shut, so the change below reaches a speaker that is already
        // running.
        rig.Run(1);
        if (moved is { } tag)
        {
            parts[tag].currentAngle = angle;
            if (broken)
            {
                // Broken off means an inactive object. Its angle stays 0 in these cases, so the
                // cutoff can't come from the opening.
                parts[tag].sceneObject.SetActive(false);
            }
        }
        rig.Run(1);
        Assert.True(MathF.Abs(cutoff - speaker.lowPassFilter!.cutoffFrequency) < 0.5f, $"{what}: {speaker.lowPassFilter.cutoffFrequency} Hz");
        // Works back from the cutoff to the open share r, since the resonance falls as the
        // low-pass opens: 11500 Hz gives r = 0.5 and Q = 2.5, a shut car Q = 3.
        var r = (cutoff - 1000f) / 21000f;
        Assert.Equal(1f - r + 2f, speaker.highPassFilter!.highpassResonanceQ, 4);
        Assert.Equal(VehicleSpeaker.HighPassCutoff, speaker.highPassFilter.cutoffFrequency);
    }

    [Fact]
    public void A_car_without_doors_gives_1_kHz_and_Q_2_plus_the_bass_increase_and_the_chain_is_source_filters_meter()
    {
        using var rig = new MusicRig().Start();
        var (_, speaker, _) = Car(SpeakerLocations.Trunk, withParts: false);
        speaker.bassIncrease = 1.5f;
        speaker.distance = 10f;
        rig.Run(1);
        // With no parts to find, the cutoff stays at its lowest and Q is 2 + 1.5 = 3.5.
        Assert.Equal((1000f, 3.5f), (speaker.lowPassFilter!.cutoffFrequency, speaker.highPassFilter!.highpassResonanceQ));
        Assert.Equal((1f, AudioRolloffMode.Custom, 0.5f, 10f), (speaker.source!.spatialBlend, speaker.source.rolloffMode, speaker.source.minDistance, speaker.source.maxDistance));
        var kinds = speaker.sceneObject.GetComponents<Component>().Select(c => c.GetType().Name).ToArray();
        // The comparison is by position, so a filter or meter added in another order fails as
        // surely as a missing one.
        Assert.Equal(["Transform", "VehicleSpeaker", "AudioSource", "AudioLowPassFilter", "AudioHighPassFilter", "UVMeter", "SpectrumMeter"], kinds);
    }

    [Fact]
    public void Speakers_follow_the_player_volume_pause_and_join_a_playing_track_at_its_current_time()
    {
        using var rig = new MusicRig();
        // A mixer that is never asked for sound: the sources' positions are the ones the scripts set.
        rig.host.world.AddModule(new AudioMixer(new OfflineAudioOutput()));
        rig.Track("noise.mp3").Start();
        var (_, first, _) = Car(SpeakerLocations.LeftDoor);
        first.volume = 0.8f;
        rig.WaitPlaying(0);
        rig.Do(() => MusicPlayerManager.SetVolume(0.5f));
        // 0.8 of its own times the player's 0.5. No frame runs after SetVolume, so the change has
        // to reach the source within the call.
        Assert.Equal(0.4f, first.source!.volume, 6);
        Assert.True(first.source.isPlaying);

        // Thirty frames, which put the track about half a second in before the second car appears.
        rig.RunSeconds(0.5f);
        var (_, late, _) = Car(SpeakerLocations.RightDoor);
        rig.Run(1);
        Assert.True(late.source!.isPlaying);
        // The tolerance is three frames of 1/60 s.
        Assert.Equal(rig.In(() => MusicPlayerManager.currentTime), late.source.time, 0.05f);
        // Rules out a match near zero, which would also pass if both had started again from the
        // beginning.
        Assert.True(late.source.time > 0.45f);
        Assert.Equal(0.5f, late.source.volume, 6);

        rig.Do(MusicPlayerManager.PlayPause);
        // Read straight after the call: pausing and resuming must not wait for the next frame.
        Assert.False(first.source.isPlaying || late.source.isPlaying);
        rig.Do(MusicPlayerManager.PlayPause);
        Assert.True(first.source.isPlaying && late.source.isPlaying);
    }

    [Fact]
    public void Destroying_a_car_takes_its_meters_out_of_the_players_lists()
    {
        using var rig = new MusicRig().Start();
        var (a, first, _) = Car(SpeakerLocations.LeftDoor);
        var (_, second, _) = Car(SpeakerLocations.RightDoor);
        rig.Run(1);
        rig.Do(() =>
        {
            Assert.Equal(2, MusicPlayerManager.uvMeters.Count);
            // Of two cars, the one built later supplies the main spectrum meter.
            Assert.Same(second.spectrum, MusicPlayerManager.mainSpectrumMeter);
        });
        EngineObject.Destroy(a);
        // The lists are read only after a frame has run, in which the destruction takes effect.
        rig.Run(1);
        rig.Do(() =>
        {
            Assert.Equal([second.levelMeter!], MusicPlayerManager.uvMeters);
            Assert.Equal([second.spectrum!], MusicPlayerManager.spectrumMeters);
        });
        EngineObject.Destroy(second.transform.root.sceneObject);
        rig.Run(1);
        rig.Do(() => Assert.Null(MusicPlayerManager.mainSpectrumMeter));
        // The variable still holds its reference; it is the engine's own equality that reports a
        // destroyed object as null, so Assert.Null would not do here.
        Assert.True(first == null);
    }

    /// <summary>
    /// Only positive samples enter both the sum and the count. In the third case the first channel
    /// is 0.2, 0.6, -0.3, which gives 0.8 / 2 = 0.4. Without a positive sample, or with an empty
    /// block, the level is 0.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0f, 0f, 0f, 0f }, 1, 0f)]
    [InlineData(new float[] { -0.5f, 0.9f, -0.2f, 0.9f, 0f, 0.9f }, 2, 0f)]
    [InlineData(new float[] { 0.2f, -1f, 0.6f, -1f, -0.3f, 1f }, 2, 0.4f)]
    [InlineData(new float[] { 0.1f, 0.3f, -0.4f }, 1, 0.2f)]
    [InlineData(new float[0], 2, 0f)]
    public void The_level_is_the_mean_of_the_positive_first_channel_samples(float[] block, int channels, float expected)
    {
        Assert.Equal(expected, UVMeter.Measure(block, channels), 6);
    }

    [Fact]
    public void Offline_the_driver_door_open_lets_clearly_more_treble_through_than_the_shut_car()
    {
        var shut = Render(open: false);
        var open = Render(open: true);
        var ratio = EnergyAbove(open, 3000f) / EnergyAbove(shut, 3000f);
        Assert.True(ratio > 10f, $"open / shut energy above 3 kHz: {ratio:0.0}");
    }

    /// <summary>A second of the noise track through the left door's speaker, the listener beside it.</summary>
    private static float[] Render(bool open)
    {
        using var rig = new MusicRig();
        var output = new OfflineAudioOutput();
        rig.host.world.AddModule(new AudioMixer(output));
        rig.Track("noise.mp3").Start();
        var (root, _, parts) = Car(SpeakerLocations.LeftDoor);
        var ears = new SceneObject("ears");
        ears.transform.position = new Vector3(0.5f, 0f, 0f);
        ears.AddComponent<AudioListener>();
        // 35° is half of the range, enough for the low-pass to open fully.
        parts[Tags.LeftDoor].currentAngle = open ? 35f : 0f;
        rig.WaitPlaying(0);
        // Lets the speaker carry the door's angle over to its filters before any sound is
        // rendered.
        rig.Run(2);
        // The result is dropped, which keeps the onset of playback out of the measured second.
        output.RenderSeconds(0.2);
        var block = output.RenderSeconds(1.0);
        GC.KeepAlive(root);
        // The left channel only.
        var left = new float[block.Length / 2];
        for (var i = 0; i < left.Length; i++)
        {
            // The block interleaves two channels, so the left one has the even indices.
            left[i] = block[2 * i];
        }
        return left;
    }

    /// <summary>
    /// Sums the squared magnitudes of the bins from hz up. It reads the first 32768 samples and
    /// throws on a shorter array; a second at 44.1 kHz is enough. The sum isn't scaled, so it is
    /// only good for ratios between equal calls.
    /// </summary>
    private static double EnergyAbove(float[] samples, float hz)
    {
        var n = 1 << 15;
        var window = new System.Numerics.Complex[n];
        for (var i = 0; i < n; i++)
        {
            window[i] = samples[i];
        }
        FftSharp.FFT.Forward(window);
        // The bin of a frequency: 3000 * 32768 / 44100 gives 2229. The loop stops at n / 2 because
        // the upper half mirrors the lower for real input.
        var first = (int)(hz * n / 44100f);
        var sum = 0.0;
        for (var k = first; k < n / 2; k++)
        {
            sum += window[k].Magnitude * window[k].Magnitude;
        }
        return sum;
    }
}

public class StockCarSpeakerTests
{
    [Fact]
    public void The_stock_car_has_a_speaker_in_each_door_and_the_trunk_on_its_root_and_a_lost_door_plays_unfiltered()
    {
        using var track = Rodacor.Tools.DynoTrack.Open("Cars/Stock/Car", new LogSinks());
        track.Run(0.1f);
        var speakers = track.root.GetComponentsInChildren<VehicleSpeaker>();
        // Order sorts by enum value, so the order of the speakers in the hierarchy doesn't matter.
        Assert.Equal(
            [SpeakerLocations.LeftDoor, SpeakerLocations.RightDoor, SpeakerLocations.LeftBackDoor, SpeakerLocations.RightBackDoor, SpeakerLocations.Trunk],
            speakers.Select(s => s.location).Order());
        // Being children of the root, the speakers stay active when a door is switched off.
        Assert.All(speakers, s => Assert.Same(track.root.transform, s.transform.parent));
        Assert.All(speakers, s => Assert.Equal(1000f, s.lowPassFilter!.cutoffFrequency));

        var door = track.root.GetComponentsInChildren<VehicleComponent>().Single(c => c.compTag == Tags.LeftDoor);
        door.sceneObject.SetActive(false);
        track.Frame();
        var driver = speakers.Single(s => s.location == SpeakerLocations.LeftDoor);
        var other = speakers.Single(s => s.location == SpeakerLocations.RightDoor);
        Assert.Equal(22000f, driver.lowPassFilter!.cutoffFrequency);
        // One lost door that isn't its own: 1000 + 21000 * 0.05.
        Assert.Equal(2050f, other.lowPassFilter!.cutoffFrequency, 1);
    }
}
