namespace Rodacor.Bench.Rendering;

/// <summary>The parts of a window frame, in the order they run.</summary>
internal enum FramePhase
{
    /// <summary>Input, physics, scripts: everything before the renderer's first call.</summary>
    Update,

    /// <summary>The sun's depth map (and the renderer's set-up before the first camera).</summary>
    Shadows,

    /// <summary>The camera's clear and its opaque surfaces, the visibility tests included.</summary>
    Opaque,

    /// <summary>The sky, filled in behind the opaque surfaces.</summary>
    Sky,

    /// <summary>Blended surfaces (tyre smoke, glass, contact shadows) and the camera's immediate drawing.</summary>
    Transparent,

    /// <summary>The interface and the immediate GUI, after the cameras.</summary>
    Ui,

    /// <summary>The buffer swap and the window's events.</summary>
    Present,

    /// <summary>What runs after the present (the network's send).</summary>
    Rest,
}
