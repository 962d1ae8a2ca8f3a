using GameAudio;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Platform;

namespace Rodacor.Tests.Audio;

/// <summary>
/// A headless world with a fake music library over files in a folder of its own: copies of the
/// committed MP3 fixtures, or files that are not music. Loading runs on the loader's thread, so
/// the rig steps frames until the player gets where a test waits for it.
/// </summary>
internal sealed class MusicRig : IDisposable
{
    public const float Frame = 1f / 60f;

    public static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name);

    /// <summary>The rig; <paramref name="wrap"/> may put another store in front of the fake one.</summary>
    public MusicRig(Func<FakeMediaStore, WorldModule>? wrap = null)
    {
        log = new CapturingLogSink();
        host = new HeadlessHost(new LogSinks(log));
        store = new FakeMediaStore();
        host.world.AddModule(wrap?.Invoke(store) ?? store);
        folder = Directory.CreateTempSubdirectory("rodacor-music-").FullName;
    }

    public HeadlessHost host { get; }
    public FakeMediaStore store { get; }
    public CapturingLogSink log { get; }
    public string folder { get; }

    /// <summary>Adds a track: a copy of a fixture ("tone.mp3", "noise.mp3"), or text that no decoder reads ("bad").</summary>
    public MusicRig Track(string fixture, string? title = null)
    {
        var path = Path.Combine(folder, $"{store.rows.Count:D3}-{fixture}");
        if (fixture == "bad")
        {
            File.WriteAllText(path + ".mp3", "this is not an mp3 file, only some words to read");
            path += ".mp3";
        }
        else
        {
            File.Copy(FixturePath(fixture), path);
        }
        store.Add(title ?? Path.GetFileNameWithoutExtension(path), path);
        return this;
    }

    /// <summary>Makes the player and runs its first frame.</summary>
    public MusicRig Start()
    {
        Do(MusicPlayerManager.Initialize);
        Run(1);
        return this;
    }

    public void Run(int frames) => host.Run(frames, Frame);

    public void RunSeconds(float seconds) => Run((int)MathF.Round(seconds / Frame));

    /// <summary>Steps frames until <paramref name="done"/> holds, giving the loader thread real time.</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        var limit = DateTime.UtcNow.AddSeconds(20);
        while (!In(done))
        {
            Assert.True(DateTime.UtcNow < limit, $"timed out waiting for {what}");
            Thread.Sleep(1);
            Run(1);
        }
    }

    public void WaitPlaying(int track) =>
        RunUntil(() => MusicPlayerManager.status == PlayerStatus.Playing && MusicPlayerManager.loadedMusic == track, $"track {track} to play");

    public T In<T>(Func<T> read)
    {
        host.world.MakeCurrent();
        return read();
    }

    public void Do(Action action)
    {
        host.world.MakeCurrent();
        action();
    }

    public void Dispose()
    {
        host.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
