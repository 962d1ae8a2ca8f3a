using System.Collections.Concurrent;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Platform;

namespace Rodacor.Engine.Tests.Rendering;

/// <summary>
/// One hidden desktop window for the window tests, owned by a thread of its own: the GL context
/// belongs to the thread that made it, while xunit may run each test on another thread.
/// </summary>
public class WindowFixture : IDisposable
{
    private readonly BlockingCollection<Action> m_work = new();
    private readonly Thread? m_thread;
    private DesktopHost? m_host;
    private Exception? m_startError;

    public WindowFixture()
        : this(320, 180, null)
    {
    }

    /// <summary>A window of the given size; <paramref name="prepare"/> runs on the window's thread once it is open.</summary>
    protected WindowFixture(int width, int height, Action<DesktopHost>? prepare)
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
                m_host = new DesktopHost(new DesktopHostOptions { width = width, height = height, vsync = false });
                prepare?.Invoke(m_host);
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
        { IsBackground = true, Name = "window tests" };
        m_thread.Start();
        started.Wait();
    }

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
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Closes the window on its thread.</summary>
    protected virtual void Dispose(bool disposing)
    {
        if (!disposing)
        {
            return;
        }
        m_work.CompleteAdding();
        m_thread?.Join();
        m_work.Dispose();
    }
}
