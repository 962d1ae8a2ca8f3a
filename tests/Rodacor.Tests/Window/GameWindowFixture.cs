using System.Collections.Concurrent;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Platform;

namespace Rodacor.Tests.Window;

/// <summary>
/// One hidden 1280 × 720 window with the game's content for the game's window tests, owned by a
/// thread of its own (the GL context belongs to the thread that made it). Shared pictures are
/// copied into a folder of the fixture's, never into the user's pictures.
/// </summary>
public sealed class GameWindowFixture : IDisposable
{
    private readonly BlockingCollection<Action> m_work = new();
    private readonly Thread? m_thread;
    private DesktopHost? m_host;
    private Exception? m_startError;

    public GameWindowFixture()
    {
        if (!DesktopScreen.IsDisplayAvailable(out _))
        {
            return;
        }
        using var started = new ManualResetEventSlim();
        m_thread = new Thread(() =>
        {
            try
            {
                m_host = new DesktopHost(new DesktopHostOptions { width = 1280, height = 720, vsync = false });
                m_host.shareSheet.folder = Path.Combine(folder, "Pictures");
                m_host.world.AddModule(new AssetDatabase(null, typeof(Game.Others.ShareScreenshot).Assembly));
            }
#pragma warning disable CA1031 // reported to the test that asks for the window
            catch (Exception e)
#pragma warning restore CA1031
            {
                m_startError = e;
            }
            started.Set();
            foreach (var work in m_work.GetConsumingEnumerable())
            {
                work();
            }
            m_host?.Dispose();
        })
        { IsBackground = true, Name = "game window tests" };
        m_thread.Start();
        started.Wait();
    }

    /// <summary>A folder of this fixture's, removed at the end.</summary>
    public string folder { get; } = Directory.CreateTempSubdirectory("rodacor-window-").FullName;

    /// <summary>Runs <paramref name="work"/> on the window's thread and returns its result.</summary>
    public T Run<T>(Func<DesktopHost, T> work)
    {
        if (m_startError is not null)
        {
            throw new InvalidOperationException("The window did not open.", m_startError);
        }
        var host = m_host ?? throw new InvalidOperationException("No display.");
        var done = new TaskCompletionSource<T>();
        m_work.Add(() =>
        {
            try
            {
                host.world.MakeCurrent();
                done.SetResult(work(host));
            }
#pragma warning disable CA1031 // handed back to the test
            catch (Exception e)
#pragma warning restore CA1031
            {
                done.SetException(e);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        m_work.CompleteAdding();
        m_thread?.Join();
        m_work.Dispose();
        Directory.Delete(folder, true);
    }
}
