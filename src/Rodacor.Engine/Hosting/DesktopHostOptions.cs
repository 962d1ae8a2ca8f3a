namespace Rodacor.Engine.Hosting;

/// <summary>How the desktop window is opened and how long it runs.</summary>
public sealed record DesktopHostOptions
{
    /// <summary>Window width in pixels.</summary>
    public int width { get; init; } = 1280;

    /// <summary>Window height in pixels.</summary>
    public int height { get; init; } = 720;

    /// <summary>Whether to start fullscreen (F11 toggles it while running).</summary>
    public bool fullscreen { get; init; }

    /// <summary>Whether presenting waits for the display's refresh.</summary>
    public bool vsync { get; init; } = true;

    /// <summary>Whether the window stays hidden (tests, benchmarks).</summary>
    public bool hidden { get; init; }

    /// <summary>Frames to run before closing; −1 runs until the window is closed.</summary>
    public int frames { get; init; } = -1;

    /// <summary>Where to write a PNG of the last frame, or null.</summary>
    public string? screenshotPath { get; init; }

    /// <summary>The settings store's file; null: <c>settings.json</c> in the user's config folder (tests keep theirs elsewhere).</summary>
    public string? settingsPath { get; init; }

    /// <summary>
    /// Wraps the window's render device before the renderer and the interface draw through it
    /// (benchmarks record or time what a frame asks for); null draws on the device itself.
    /// </summary>
    public Func<Rendering.IRenderDevice, Rendering.IRenderDevice>? wrapRenderDevice { get; init; }
}
