using Raylib_cs;
using Rodacor.Engine.Platform;

namespace Rodacor.Engine.Rendering.Desktop;

/// <summary>
/// The desktop window and its GL 3.3 context (one per process). It keeps track of whether the
/// frame's drawing has begun, so that drawing can start at the first draw and end at present,
/// and toggles fullscreen on F11.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    /// <summary>The message shown when no display can be opened.</summary>
    public const string NoDisplayMessage = "No display found: set DISPLAY, or run headless with --headless";

    private static bool s_open;
    private bool m_drawing;

    /// <summary>Opens the window. Check <see cref="DesktopScreen.IsDisplayAvailable"/> first: without a display the library aborts the process.</summary>
    /// <param name="width">Width in pixels.</param>
    /// <param name="height">Height in pixels.</param>
    /// <param name="fullscreen">Whether to start fullscreen.</param>
    /// <param name="title">The title.</param>
    /// <param name="vsync">Whether presenting waits for the display.</param>
    /// <param name="hidden">Whether the window stays hidden (tests, benchmarks).</param>
    public DesktopWindow(int width = 1280, int height = 720, bool fullscreen = false, string title = "Rodacor", bool vsync = true, bool hidden = false)
    {
        if (s_open)
        {
            throw new InvalidOperationException("A window is open already; there is one per process.");
        }
        // Held until the window is up, so the X server cannot reset in between.
        using var display = DesktopScreen.HoldDisplay(out var reason);
        if (reason.Length > 0)
        {
            throw new InvalidOperationException($"{NoDisplayMessage} ({reason}).");
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        NativeLog.Install();
        var flags = ConfigFlags.ResizableWindow;
        if (vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        if (hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (no GL 3.3 context).");
        }
        s_open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        FitScreen(width, height);
        if (fullscreen)
        {
            ToggleFullscreen();
        }
    }

    /// <summary>A window asked larger than the screen is made to fit it, and says so.</summary>
    private static void FitScreen(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var screenWidth = Raylib.GetMonitorWidth(monitor);
        var screenHeight = Raylib.GetMonitorHeight(monitor);
        if (screenWidth <= 0 || screenHeight <= 0 || width <= screenWidth && height <= screenHeight)
        {
            return;
        }
        var fitted = (w: Math.Min(width, screenWidth), h: Math.Min(height, screenHeight));
        Raylib.SetWindowSize(fitted.w, fitted.h);
        Core.Log.Warning($"A window of {width} × {height} does not fit the screen ({screenWidth} × {screenHeight}); it is {fitted.w} × {fitted.h}.");
    }

    /// <summary>Whether a window is open in this process.</summary>
    public static bool isOpen => s_open;

    /// <summary>Width of the drawing area in pixels.</summary>
    public int width => Raylib.GetScreenWidth();

    /// <summary>Height of the drawing area in pixels.</summary>
    public int height => Raylib.GetScreenHeight();

    /// <summary>Sets the window's title.</summary>
    public void SetTitle(string title) => Raylib.SetWindowTitle(title ?? string.Empty);

    /// <summary>Whether the user asked to close the window.</summary>
    public bool shouldClose => Raylib.WindowShouldClose();

    /// <summary>Whether the frame's drawing has begun.</summary>
    internal bool drawing => m_drawing;

    /// <summary>Switches between a window and fullscreen.</summary>
    public void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            var monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        }
        Raylib.ToggleFullscreen();
    }

    /// <summary>Begins the frame's drawing if it has not begun.</summary>
    internal void EnsureDrawing()
    {
        if (!m_drawing)
        {
            Raylib.BeginDrawing();
            m_drawing = true;
        }
    }

    /// <summary>Shows the frame and reads the window's events (the input of the next frame).</summary>
    internal void Present()
    {
        EnsureDrawing();
        Raylib.EndDrawing();
        m_drawing = false;
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            ToggleFullscreen();
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (!s_open)
        {
            return;
        }
        if (m_drawing)
        {
            Raylib.EndDrawing();
            m_drawing = false;
        }
        Raylib.CloseWindow();
        s_open = false;
    }
}
