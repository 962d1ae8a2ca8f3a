/*
 * Exercises MusicPlayerManager through its life: scanning the library, loading a track, playing,
 * pausing, stepping, failing and starting over. MusicRig supplies a world with a fake library;
 * tests add tracks, call Start, then run frames until a wanted state arrives, since scans and
 * loads finish over several frames. Calls on the static manager go through rig.Do or rig.In,
 * because its state belongs to a world. Event handlers are attached at chosen moments, so their
 * counts cover only what happens afterwards.
 */
using GameAudio;
using Rodacor.Engine.Core;

namespace Rodacor.Tests.Audio;

public class MusicPlayerTests
{
    private static PlayerStatus Status => MusicPlayerManager.status;

    [Fact]
    public void An_empty_library_stays_None_and_the_operations_do_nothing()
    {
        using var rig = new MusicRig().Start();
        rig.RunUntil(() => !MusicPlayerManager.isScanning, "the scan");
        var events = 0;
        rig.Do(() =>
        {
            MusicPlayerManager.onMusicLoadedEvent += (_, _) => events++;
            MusicPlayerManager.onPauseEvent += (_, _) => events++;
            MusicPlayerManager.Next();
            MusicPlayerManager.Previous();
            MusicPlayerManager.PlayPause();
        });
        rig.Run(10);
        rig.Do(() =>
        {
            Assert.Equal(PlayerStatus.None, Status);
            // An empty list means the library was read and holds nothing; a null list, as in the
            // next test, means it was not read.
            Assert.Empty(MusicPlayerManager.musics!);
            // currentMusic is the chosen index and starts at 0; loadedMusic is -1 while no track
            // is loaded.
            Assert.Equal((0, -1), (MusicPlayerManager.currentMusic, MusicPlayerManager.loadedMusic));
            Assert.Null(MusicPlayerManager.errorMessage);
        });
        Assert.Equal(0, events);
    }

    [Fact]
    public void A_library_that_cannot_be_read_keeps_its_message_stays_unread_and_releases_the_cursor()
    {
        using var rig = new MusicRig();
        rig.Track("tone.mp3").Track("tone.mp3").Track("tone.mp3");
        // The cursor breaks after the first of three rows, so the scan has a partial result in
        // hand when it fails.
        rig.store.failAfterRows = 1;
        rig.Start();
        rig.RunUntil(() => !MusicPlayerManager.isScanning, "the scan");
        rig.Do(() =>
        {
            Assert.Equal("The music library stopped answering.", MusicPlayerManager.errorMessage);
            // The row already read is dropped: a failed scan yields no list, not a shortened one.
            Assert.Null(MusicPlayerManager.musics);
            Assert.Equal(PlayerStatus.None, Status);
            MusicPlayerManager.Next();
            Assert.Equal(0, MusicPlayerManager.currentMusic);
        });
        // The cursor must be released on the failing path too.
        Assert.Equal(0, rig.store.openCursors);
    }

    [Fact]
    public void Stepping_wraps_at_both_ends_and_each_step_unloads_then_loads()
    {
        using var rig = new MusicRig();
        for (var i = 0; i < 5; i++)
        {
            rig.Track("tone.mp3");
        }
        rig.Start();
        rig.WaitPlaying(0);
        var log = new List<string>();
        rig.Do(() =>
        {
            MusicPlayerManager.onMusicUnloadedEvent += (_, _) => log.Add("unloaded");
            MusicPlayerManager.onMusicLoadedEvent += (_, _) => log.Add($"loaded {MusicPlayerManager.loadedMusic}");
            MusicPlayerManager.Previous();
            // Previous from track 0 wraps to 4. The choice, the caller and the Loading status
            // change within the call, and the old clip is gone at once; the new one comes in later
            // frames.
            Assert.Equal((4, LoadMusicCallers.Previous, PlayerStatus.Loading), (MusicPlayerManager.currentMusic, MusicPlayerManager.loadMusicCaller, Status));
            Assert.Null(MusicPlayerManager.musicClip);
        });
        rig.WaitPlaying(4);
        rig.Do(MusicPlayerManager.Next);
        rig.WaitPlaying(0);
        // Next from track 4 wraps to 0. The handlers were attached after the first load, so the
        // log holds just the two steps, each as unload before load.
        Assert.Equal(["unloaded", "loaded 4", "unloaded", "loaded 0"], log);
        // The caller is only remembered while a load is under way and is cleared once the track
        // plays.
        rig.Do(() => Assert.Equal(LoadMusicCallers.None, MusicPlayerManager.loadMusicCaller));
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 3)]
    public void A_track_that_cannot_be_decoded_shows_LoadError_for_2_s_then_steps_on_the_same_way(bool fromPrevious, int expected)
    {
        using var rig = new MusicRig();
        // Track 0 plays; the bad one is reached by Next (track 1) or by Previous (track 4).
        rig.Track("tone.mp3");
        // Going forward, track 1 is bad and the automatic step leads to 2. Going back, Previous
        // wraps from 0 to the bad track 4 and the step continues backwards to 3.
        rig.Track(fromPrevious ? "tone.mp3" : "bad").Track("tone.mp3").Track("tone.mp3").Track(fromPrevious ? "bad" : "tone.mp3");
        rig.Start();
        rig.WaitPlaying(0);
        rig.Do(fromPrevious ? MusicPlayerManager.Previous : MusicPlayerManager.Next);
        rig.RunUntil(() => Status == PlayerStatus.LoadError, "the load to fail");
        var failedAt = rig.In(() => Time.time);
        rig.RunUntil(() => Status != PlayerStatus.LoadError, "the automatic step");
        var waited = rig.In(() => Time.time) - failedAt;
        // Both moments are seen only at frame boundaries, so the 2 s wait is allowed one frame
        // less and two more.
        Assert.InRange(waited, 2f - MusicRig.Frame, 2f + 2 * MusicRig.Frame);
        rig.Do(() => Assert.Equal(expected, MusicPlayerManager.currentMusic));
        rig.WaitPlaying(expected);
        Assert.Contains(rig.log.Messages(LogLevel.Warning), m => m.Contains("bad", StringComparison.Ordinal));
    }

    [Fact]
    public void Stepping_back_by_hand_after_a_failed_load_cancels_the_automatic_step_forward()
    {
        using var rig = new MusicRig();
        rig.Track("tone.mp3").Track("bad").Track("tone.mp3");
        rig.Start();
        rig.WaitPlaying(0);
        rig.Do(MusicPlayerManager.Next);
        rig.RunUntil(() => Status == PlayerStatus.LoadError, "the load to fail");
        // The automatic step is a delayed call waiting under this name. If a step by hand left it
        // pending, it would later pull the player off the track the user chose.
        rig.Do(() => Assert.True(MusicPlayerManager.instance!.IsInvoking("InternalNext")));
        rig.Do(MusicPlayerManager.Previous);
        rig.Do(() => Assert.False(MusicPlayerManager.instance!.IsInvoking("InternalNext")));
        rig.WaitPlaying(0);
        // The track (1 s) plays on to its end, not pulled forward at the 2 s mark of the error.
        rig.RunSeconds(0.5f);
        rig.Do(() => Assert.Equal((0, 0, PlayerStatus.Playing), (MusicPlayerManager.currentMusic, MusicPlayerManager.loadedMusic, Status)));
    }

    [Fact]
    public void Pausing_stops_the_play_time_and_the_track_ends_on_played_time_not_wall_time()
    {
        using var rig = new MusicRig();
        rig.Track("tone.mp3").Track("tone.mp3");
        rig.Start();
        rig.WaitPlaying(0);
        var events = new List<string>();
        rig.Do(() =>
        {
            MusicPlayerManager.onPauseEvent += (_, _) => events.Add("pause");
            MusicPlayerManager.onPlayEvent += (_, _) => events.Add("play");
        });
        rig.RunSeconds(0.5f);
        var before = rig.In(() => MusicPlayerManager.currentTime);
        rig.Do(MusicPlayerManager.PlayPause);
        // The pause lasts far longer than the track, so a player counting wall time would have
        // reached the end during it.
        rig.RunSeconds(5f);
        rig.Do(() =>
        {
            // The play time must be exactly the value taken before pausing, not merely close to
            // it.
            Assert.Equal((PlayerStatus.Paused, before), (Status, MusicPlayerManager.currentTime));
            MusicPlayerManager.PlayPause();
        });
        Assert.Equal(["pause", "play"], events);
        var length = rig.In(() => MusicPlayerManager.musicClip!.length);
        // Just before the clip's end the same track plays; a frame or two later the next loads.
        rig.RunSeconds(length - before - 0.05f);
        rig.Do(() => Assert.Equal((PlayerStatus.Playing, 0), (Status, MusicPlayerManager.currentMusic)));
        rig.Run(6);
        rig.Do(() => Assert.Equal(1, MusicPlayerManager.currentMusic));
    }

    [Fact]
    public void A_lone_track_starts_again_at_its_end()
    {
        using var rig = new MusicRig();
        rig.Track("tone.mp3");
        rig.Start();
        rig.WaitPlaying(0);
        var loads = 0;
        // Attached once the first load is over, so the single expected event is the reload at the
        // end of the track.
        rig.Do(() => MusicPlayerManager.onMusicLoadedEvent += (_, _) => loads++);
        rig.RunSeconds(1.1f);
        rig.WaitPlaying(0);
        Assert.Equal(1, loads);
        // The play time starts again with the new load; had it carried on, it would be past 1 s.
        rig.Do(() => Assert.True(MusicPlayerManager.currentTime < 0.5f));
    }

    [Fact]
    public void Stepping_while_a_track_loads_loads_the_newest_choice_and_loadedMusic_names_what_is_loaded()
    {
        using var rig = new MusicRig();
        rig.Track("tone.mp3").Track("noise.mp3").Track("tone.mp3");
        rig.Start();
        // Stops as soon as the first load begins, so that both Next calls arrive while track 0 is
        // still loading.
        rig.RunUntil(() => Status == PlayerStatus.Loading, "the first load");
        rig.Do(() =>
        {
            MusicPlayerManager.Next();
            MusicPlayerManager.Next();
            Assert.Equal(2, MusicPlayerManager.currentMusic);
        });
        var loaded = new List<int>();
        rig.Do(() => MusicPlayerManager.onMusicLoadedEvent += (_, _) => loaded.Add(MusicPlayerManager.loadedMusic));
        rig.WaitPlaying(2);
        // Two steps move the choice from 0 to 2. Neither the overtaken track 0 nor the skipped
        // track 1 may raise the loaded event.
        Assert.Equal([2], loaded);
        // The clip's name carries the track's number, which proves that the clip itself, and not
        // just the index, is that of track 2.
        rig.Do(() => Assert.EndsWith("002-tone.mp3", MusicPlayerManager.musicClip!.name + ".mp3", StringComparison.Ordinal));
    }

    [Fact]
    public void SetVolume_stores_the_value_and_raises_one_event_and_nothing_works_before_Initialize()
    {
        using var rig = new MusicRig();
        rig.Do(() =>
        {
            MusicPlayerManager.SetVolume(0.3f);
            MusicPlayerManager.Next();
            // Before Start both calls are refused: the volume keeps its default of 1 and each call
            // logs one error, hence the count of two below.
            Assert.Equal(1f, MusicPlayerManager.volume);
        });
        Assert.Equal(2, rig.log.Messages(LogLevel.Error).Count(m => m == MusicPlayerManager.NotInitialized));
        rig.Start();
        var raised = 0;
        rig.Do(() =>
        {
            MusicPlayerManager.onVolumeChangedEvent += (_, _) => raised++;
            MusicPlayerManager.SetVolume(0.3f);
            Assert.Equal(0.3f, MusicPlayerManager.volume);
            Assert.Equal(MusicPlayerManager.ObjectName, MusicPlayerManager.instance!.name);
        });
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Two_worlds_in_one_process_have_players_of_their_own()
    {
        using var a = new MusicRig();
        a.Track("tone.mp3").Start();
        using var b = new MusicRig();
        b.Start();
        a.WaitPlaying(0);
        // Player b has no tracks, so it stays at None while a plays, and its volume change must
        // not reach a, whose volume is still 1.
        b.Do(() =>
        {
            Assert.Equal(PlayerStatus.None, Status);
            MusicPlayerManager.SetVolume(0.2f);
        });
        a.Do(() => Assert.Equal((PlayerStatus.Playing, 1f), (Status, MusicPlayerManager.volume)));
    }
}
