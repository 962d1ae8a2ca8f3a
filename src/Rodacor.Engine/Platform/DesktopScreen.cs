using System.Runtime.InteropServices;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Platform;

/// <summary>
/// The screen of the desktop window: its size in pixels, and the sleep time-out. With
/// <see cref="SleepTimeout.NeverSleep"/> the X screen saver is reset every 30 seconds so the
/// display stays on while the game runs; where there is no X11 this is logged once and skipped.
/// </summary>
public sealed partial class DesktopScreen : WorldModule, IScreen, IDisposable
{
    private const double ResetInterval = 30.0;

    private readonly Func<int> m_width;
    private readonly Func<int> m_height;
    private int m_sleepTimeout = SleepTimeout.SystemSetting;
    private IntPtr m_display;
    private bool m_x11Failed;
    private double m_nextReset;

    /// <summary>A screen whose size is read through <paramref name="width"/> and <paramref name="height"/> (the window's).</summary>
    public DesktopScreen(Func<int> width, Func<int> height)
    {
        m_width = width ?? throw new ArgumentNullException(nameof(width));
        m_height = height ?? throw new ArgumentNullException(nameof(height));
    }

    /// <inheritdoc/>
    public int width => m_width();

    /// <inheritdoc/>
    public int height => m_height();

    /// <inheritdoc/>
    public int sleepTimeout
    {
        get => m_sleepTimeout;
        set
        {
            m_sleepTimeout = value;
            m_nextReset = 0;
        }
    }

    /// <summary>Whether an X display can be opened (the window needs one); <paramref name="reason"/> says why not.</summary>
    public static bool IsDisplayAvailable(out string reason)
    {
        using var connection = HoldDisplay(out reason);
        return reason.Length == 0;
    }

    /// <summary>
    /// Opens a connection to the X display and keeps it until disposed, or returns null with
    /// <paramref name="reason"/> set when none can be opened (an empty reason off Linux, where no
    /// check is made). Hold it until the window is up: an X server that resets when its last client
    /// leaves would otherwise go away between the check and the window opening.
    /// </summary>
    public static IDisposable? HoldDisplay(out string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            reason = string.Empty;
            return null;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "DISPLAY is not set";
            return null;
        }
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                reason = $"cannot open display {Environment.GetEnvironmentVariable("DISPLAY")}";
                return null;
            }
            reason = string.Empty;
            return new DisplayHold(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 client library (libX11) is missing";
            return null;
        }
    }

    private sealed class DisplayHold(IntPtr display) : IDisposable
    {
        private IntPtr m_display = display;

        public void Dispose()
        {
            if (m_display != IntPtr.Zero)
            {
                _ = XCloseDisplay(m_display);
                m_display = IntPtr.Zero;
            }
        }
    }

    /// <inheritdoc/>
    protected internal override void BeginFrame()
    {
        if (m_sleepTimeout != SleepTimeout.NeverSleep || m_x11Failed)
        {
            return;
        }
        var now = world.time.realtimeSinceStartup;
        if (now < m_nextReset)
        {
            return;
        }
        m_nextReset = now + ResetInterval;
        KeepAwake();
    }

    /// <inheritdoc/>
    protected internal override void OnShutdown() => Dispose();

    /// <inheritdoc/>
    public void Dispose()
    {
        if (m_display != IntPtr.Zero)
        {
            _ = XCloseDisplay(m_display);
            m_display = IntPtr.Zero;
        }
    }

    private void KeepAwake()
    {
        try
        {
            if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                throw new DllNotFoundException();
            }
            if (m_display == IntPtr.Zero)
            {
                m_display = XOpenDisplay(IntPtr.Zero);
            }
            if (m_display == IntPtr.Zero)
            {
                throw new DllNotFoundException();
            }
            _ = XResetScreenSaver(m_display);
            _ = XFlush(m_display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            m_x11Failed = true;
            Log.Info("Screen: cannot keep the display awake here (no X11 display); it follows the desktop's own setting.");
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XResetScreenSaver(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);
}
