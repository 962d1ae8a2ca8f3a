namespace Rodacor.Engine.Rendering.Desktop;

/// <summary>
/// What the desktop device has asked of GL since it was made, for benchmarks and profiling: take
/// two readings and subtract them to see what a frame did.
/// </summary>
public struct RenderCounters
{
    /// <summary>Meshes and shadow casters drawn (one per sub-mesh draw, whatever its parts).</summary>
    public long draws;

    /// <summary>Times a different program was made current (raylib's own batch not counted).</summary>
    public long programSwitches;

    /// <summary>Textures bound to a texture unit.</summary>
    public long textureBinds;

    /// <summary>Uniform values written, matrices included.</summary>
    public long uniformWrites;

    /// <summary>The counts of <paramref name="a"/> less those of <paramref name="b"/>.</summary>
    public static RenderCounters operator -(RenderCounters a, RenderCounters b) => new()
    {
        draws = a.draws - b.draws,
        programSwitches = a.programSwitches - b.programSwitches,
        textureBinds = a.textureBinds - b.textureBinds,
        uniformWrites = a.uniformWrites - b.uniformWrites,
    };

    /// <inheritdoc/>
    public override readonly string ToString() =>
        $"{draws} draws, {programSwitches} program switches, {textureBinds} texture binds, {uniformWrites} uniform writes";
}
