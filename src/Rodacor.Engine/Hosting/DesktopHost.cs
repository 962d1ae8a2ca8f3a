using Rodacor.Engine.Audio;
using Rodacor.Engine.Audio.Desktop;
using Rodacor.Engine.Core;
using Rodacor.Engine.Input;
using Rodacor.Engine.Input.Desktop;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Platform;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Rendering.Desktop;
using Rodacor.Engine.UI;
using Rodacor.Engine.UI.Desktop;

namespace Rodacor.Engine.Hosting;

/// <summary>
/// Runs a world in a desktop window: opens the window (after checking that a display can be
/// opened), adds the screen, input, renderer, interface and immediate GUI modules, and runs the
/// frame loop on the real clock until the window is closed or the asked number of frames has run.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly ScreenCaptureModule m_capture;
    private readonly DesktopRenderDevice m_device;
    private readonly DesktopGuiRenderer m_guiRenderer;
    private readonly DesktopUiPainter m_uiPainter;
    private readonly DesktopInputSource? m_inputSource;

    /// <summary>Opens the window and makes the world; throws when no display can be opened (use <see cref="Run"/> for a clean exit).</summary>
    public DesktopHost(DesktopHostOptions? options = null, LogSinks? log = null)
    {
        this.options = options ?? new DesktopHostOptions();
        window = new DesktopWindow(this.options.width, this.options.height, this.options.fullscreen, "Rodacor", this.options.vsync, this.options.hidden);
        try
        {
            world = new World(log);
            screen = world.AddModule(new DesktopScreen(() => window.width, () => window.height));
            shareSheet = world.AddModule(new DesktopShareSheet());
            settings = world.AddModule(this.options.settingsPath is { } settingsPath ? new FileSettingsStore(settingsPath) : FileSettingsStore.ForUser());
            m_inputSource = new DesktopInputSource();
            input = world.AddModule(new InputModule(m_inputSource));
            physics = world.AddModule(new PhysicsWorld());
            m_capture = world.AddModule(new ScreenCaptureModule());
            m_device = new DesktopRenderDevice(window);
            var device = this.options.wrapRenderDevice?.Invoke(m_device) ?? m_device;
            renderer = world.AddModule(new RenderModule(device));
            // After the renderer and before the immediate GUI, so debug windows draw on top; the
            // pointers are the input module's touches and mouse.
            m_uiPainter = new DesktopUiPainter(window, device);
            ui = world.AddModule(new UiModule(m_uiPainter));
            m_guiRenderer = new DesktopGuiRenderer(window, m_uiPainter);
            gui = world.AddModule(new GuiModule(m_guiRenderer));
            audio = world.AddModule(new AudioMixer(DesktopAudioOutput.OpenOrSilent()));
        }
        catch
        {
            world?.Dispose();
            window.Dispose();
            throw;
        }
    }

    /// <summary>How the window was opened.</summary>
    public DesktopHostOptions options { get; }

    /// <summary>The window.</summary>
    public DesktopWindow window { get; }

    /// <summary>The world being run.</summary>
    public World world { get; }

    /// <summary>The screen module.</summary>
    public DesktopScreen screen { get; }

    /// <summary>The share sheet: shared pictures are copied into the user's pictures folder.</summary>
    public DesktopShareSheet shareSheet { get; }

    /// <summary>The settings store, a file in the user's config folder.</summary>
    public FileSettingsStore settings { get; }

    /// <summary>The input module.</summary>
    public InputModule input { get; }

    /// <summary>The physics device, made with the world.</summary>
    public PhysicsWorld physics { get; }

    /// <summary>The renderer.</summary>
    public RenderModule renderer { get; }

    /// <summary>The retained interface (canvases).</summary>
    public UiModule ui { get; }

    /// <summary>The immediate GUI.</summary>
    public GuiModule gui { get; }

    /// <summary>The sound: the device through raylib, or silent where none opens.</summary>
    public AudioMixer audio { get; } = null!;

    /// <summary>The real clock the frames are timed with.</summary>
    public IClock clock { get; } = new StopwatchClock();

    /// <summary>Frames run so far.</summary>
    public int framesRun { get; private set; }

    /// <summary>
    /// Checks for a display, opens the window, lets <paramref name="setup"/> load the first scene
    /// and runs until the window closes or <see cref="DesktopHostOptions.frames"/> have run,
    /// writing <see cref="DesktopHostOptions.screenshotPath"/> from the last frame.
    /// </summary>
    /// <returns>
    /// The exit code: 0 on success; 1 without a display, when the window cannot be set up (a shader that does not compile is
    /// logged and left out, not fatal), when a scene failed to load or when the screenshot could not be written.
    /// </returns>
    public static int Run(DesktopHostOptions options, Action<DesktopHost>? setup = null, LogSinks? log = null, TextWriter? error = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        error ??= Console.Error;
        DesktopHost host;
        // The display check's connection stays open until the window is up.
        using (var display = DesktopScreen.HoldDisplay(out var reason))
        {
            if (reason.Length > 0)
            {
                error.WriteLine($"{DesktopWindow.NoDisplayMessage} ({reason}).");
                return 1;
            }
            try
            {
                host = new DesktopHost(options, log);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException)
            {
                error.WriteLine($"rodacor: {e.Message}");
                return 1;
            }
        }
        using var _ = host;
        setup?.Invoke(host);
        host.RunFrames(options.frames, options.screenshotPath);
        return host.Outcome(error);
    }

    /// <summary>
    /// The run's exit code, with one line on <paramref name="error"/> for each failure: 1 when a
    /// scene could not be loaded or the asked screenshot was not written, else 0.
    /// </summary>
    public int Outcome(TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(error);
        var code = 0;
        foreach (var failure in world.scenes.loadFailures)
        {
            error.WriteLine($"rodacor: a scene failed to load: {failure.Message}");
            code = 1;
        }
        if (options.screenshotPath is { } shot && options.frames > 0)
        {
            if (m_capture.failure is { } problem)
            {
                error.WriteLine($"rodacor: {problem}");
                code = 1;
            }
            else if (m_capture.written is null)
            {
                error.WriteLine($"rodacor: the window closed before frame {options.frames}; no screenshot was written to '{shot}'.");
                code = 1;
            }
        }
        return code;
    }

    /// <summary>Runs frames on the real clock: <paramref name="frames"/> of them (−1: until the window closes).</summary>
    /// <param name="frames">How many frames, or −1.</param>
    /// <param name="screenshotPath">Where to write a PNG of the last frame (with a frame count), or null.</param>
    public void RunFrames(int frames = -1, string? screenshotPath = null)
    {
        var last = clock.now;
        var run = 0;
        while ((frames < 0 || run < frames) && !window.shouldClose && !world.quitRequested)
        {
            var now = clock.now;
            var dt = run == 0 ? 1f / 60f : (float)(now - last);
            last = now;
            if (screenshotPath is not null && frames > 0 && run == frames - 1)
            {
                m_capture.Request(screenshotPath);
            }
            world.time.realtimeSinceStartup = now;
            world.Step(dt);
            run++;
            framesRun++;
        }
    }

    /// <summary>Writes a PNG of the next finished frame to <paramref name="path"/> (its folder is made if needed).</summary>
    public void CaptureNextFrame(string path) => m_capture.Request(path);

    /// <inheritdoc/>
    public void Dispose()
    {
        world.Dispose();
        m_uiPainter.Dispose();
        m_device.Dispose();
        m_inputSource?.Dispose();
        window.Dispose();
    }
}
