/*
 * Checks the media store that reads a music folder, both by itself and through MusicPlayerManager.
 * Real files are written below a temporary folder that Dispose deletes, and the tests compare
 * titles, paths, ids and error messages. GetMusics reads the library within the call, whereas
 * Initialize starts a scan in the background, so tests using the latter must keep running frames
 * until isScanning drops. The last test puts a gate before the queries to hold such a scan open.
 */
using GameAudio;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Platform;

namespace Rodacor.Tests.Audio;

public sealed class DesktopMediaStoreTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("rodacor-store-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    /// <summary>
    /// Creates missing parent folders and returns the full path. Without bytes the file is empty,
    /// which is enough where only its name and place matter.
    /// </summary>
    private string Write(string relative, byte[]? bytes = null)
    {
        var path = Path.Combine(m_folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes ?? []);
        return path;
    }

    [Fact]
    public void Audio_files_below_the_folder_come_in_path_order_with_tag_titles_or_file_names_and_stable_ids()
    {
        Write("b/second.wav", [1, 2, 3]);
        var tagged = Path.Combine(m_folder, "a", "tagged.mp3");
        Directory.CreateDirectory(Path.GetDirectoryName(tagged)!);
        File.Copy(MusicRig.FixturePath("noise.mp3"), tagged);
        Write("a/notes.txt");
        Write("c/UPPER.MP3");
        Write(".hidden/secret.mp3");

        var store = new DesktopMediaStore(m_folder);
        using var host = new HeadlessHost();
        host.world.AddModule(store);
        var first = MusicPlayerManager.GetMusics();
        // Order follows the paths a, b, c. The first title comes from the file's tag; the others
        // fall back to the file name without extension. The text file and the hidden folder are
        // left out, and the upper-case extension still counts.
        Assert.Equal(["White Noise", "second", "UPPER"], first.Select(m => m.title));
        Assert.Equal([tagged, Path.Combine(m_folder, "b", "second.wav"), Path.Combine(m_folder, "c", "UPPER.MP3")], first.Select(m => m.path));
        Assert.All(first, m => Assert.True(m.id > 0));

        // A new file between runs leaves the other ids as they were.
        Write("a/0-new.mp3");
        var second = new DesktopMediaStore(m_folder).Scan();
        Assert.Equal(4, second.Count);
        // The new file sorts ahead of the tagged one in folder a, so ids numbered by position
        // would have shifted here.
        Assert.Equal(first.Select(m => m.id), second.Where(r => !r.data.EndsWith("0-new.mp3", StringComparison.Ordinal)).Select(r => r.id));
    }

    [Fact]
    public void A_missing_folder_or_a_file_in_its_place_fails_the_query_with_a_message_that_becomes_errorMessage()
    {
        var missing = Path.Combine(m_folder, "nothing here");
        var error = Assert.Throws<MediaStoreException>(() => new DesktopMediaStore(missing).Query(["_id"]));
        Assert.Equal($"The music folder does not exist: {missing}", error.Message);
        var file = Write("song.mp3");
        Assert.Contains("is a file, not a folder", Assert.Throws<MediaStoreException>(() => new DesktopMediaStore(file).Scan()).Message, StringComparison.Ordinal);

        using var host = new HeadlessHost();
        host.world.AddModule(new DesktopMediaStore(missing));
        MusicPlayerManager.Initialize();
        host.Run(1);
        // The scan runs on a pool thread: give it real time, generously, on a loaded machine.
        var limit = DateTime.UtcNow.AddSeconds(20);
        // The deadline only ends the wait; if the scan is still running by then, the assertion
        // below fails instead of the test hanging.
        while (MusicPlayerManager.isScanning && DateTime.UtcNow < limit)
        {
            Thread.Sleep(1);
            host.Run(1);
        }
        // The player keeps the store's message word for word and stays at None, the status it also
        // has before anything is loaded.
        Assert.Equal((PlayerStatus.None, error.Message), (MusicPlayerManager.status, MusicPlayerManager.errorMessage));
    }

    [Fact]
    public void A_world_without_a_library_says_so()
    {
        using var host = new HeadlessHost();
        // With no store module added, the call must throw the known message and not return an
        // empty list.
        Assert.Equal(MediaStore.NotAvailable, Assert.Throws<MediaStoreException>(MusicPlayerManager.GetMusics).Message);
    }

    [Fact]
    public void While_a_slow_library_is_read_frames_run_the_status_stays_None_and_the_first_track_loads_when_it_arrives()
    {
        // Declared before the rig, so it is disposed after it and outlives the rig's use of the
        // store.
        using var gate = new ManualResetEventSlim();
        using var rig = new MusicRig(fake => new GatedStore(fake, gate));
        rig.Track("tone.mp3");
        rig.Start();
        rig.Run(30);
        // The query is still blocked after 30 frames, which shows the scan does not hold up the
        // frame loop. A null musics means not read yet.
        rig.Do(() => Assert.Equal((true, PlayerStatus.None, (Music[]?)null), (MusicPlayerManager.isScanning, MusicPlayerManager.status, MusicPlayerManager.musics)));
        gate.Set();
        rig.WaitPlaying(0);
        rig.Do(() => Assert.False(MusicPlayerManager.isScanning));
    }

    /// <summary>A store whose queries wait until the test lets them through.</summary>
    private sealed class GatedStore(FakeMediaStore inner, ManualResetEventSlim gate) : WorldModule, IMediaStore
    {
        public IMediaCursor Query(string[] columns)
        {
            // The timeout keeps a test that fails before opening the gate from blocking the
            // scanning thread for good.
            gate.Wait(TimeSpan.FromSeconds(20));
            return inner.Query(columns);
        }
    }
}
