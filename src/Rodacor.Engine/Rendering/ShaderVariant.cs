namespace Rodacor.Engine.Rendering;

/// <summary>
/// A keyword a shader's sources may test (<c>#ifdef DECALS</c>) that is defined only for some
/// draws: for a material that sets one of <see cref="textures"/>, or, for an
/// <see cref="environment"/> variant, where the device finds the condition true for the camera
/// (<c>"fogOff"</c>: no fog can be seen within its far distance, so the sources may skip it;
/// <c>"shadowsOff"</c>: the camera has no shadow map, so the sources may skip its lookup, which a
/// branch on a uniform does not spare a software rasteriser).
/// Each set of keywords is its own program, compiled once.
/// </summary>
/// <param name="keyword">The name defined.</param>
/// <param name="textures">Texture properties: the keyword is defined when a material sets any of them (empty for an environment variant).</param>
/// <param name="environment">The condition of the camera's environment (<see cref="FogOffCondition"/>), or null for a material variant.</param>
public sealed record ShaderVariant(string keyword, IReadOnlyList<string> textures, string? environment)
{
    /// <summary>The environment condition true where no fog can be seen (off, density 0, or too thin to tint anything up to the far plane).</summary>
    public const string FogOffCondition = "fogOff";

    /// <summary>The environment condition true where the camera has no sun shadow map (shadows off, or nothing cast for it).</summary>
    public const string ShadowsOffCondition = "shadowsOff";

    /// <summary>
    /// Fog thinner than this at the farthest visible point changes no pixel by as much as half an
    /// 8-bit step: 1 − e^(−x²) &lt; 0.5 / 255 for density × distance below it.
    /// </summary>
    internal const float FogShowsFrom = 0.0443f;

    /// <summary>
    /// Whether fog changes what a camera with <paramref name="projection"/> shows: fog on, a density
    /// above 0 and the farthest point in view (a corner of the far plane) far enough for it to tint.
    /// </summary>
    public static bool FogShows(RenderEnvironment environment, in System.Numerics.Matrix4x4 projection)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!environment.fog || !(environment.fogDensity > 0f))
        {
            return false;
        }
        return environment.fogDensity * FarthestVisible(projection) >= FogShowsFrom;
    }

    /// <summary>The distance from the eye to the far plane's corners (infinite for a projection it cannot read).</summary>
    internal static float FarthestVisible(in System.Numerics.Matrix4x4 p)
    {
        float far;
        float corner;
        if (p.M34 != 0f)
        {
            // Perspective: depth = M33 + M43 / z reaches 1 at the far plane.
            far = p.M43 / (1f - p.M33);
            corner = MathF.Sqrt(1f + 1f / (p.M11 * p.M11) + 1f / (p.M22 * p.M22));
        }
        else
        {
            // Orthographic: depth = z M33 + M43; the view is 2 / M11 by 2 / M22 across.
            far = (1f - p.M43) / p.M33;
            corner = 1f;
            var half = MathF.Sqrt(1f / (p.M11 * p.M11) + 1f / (p.M22 * p.M22));
            far = MathF.Sqrt(far * far + half * half);
        }
        var d = far * corner;
        return float.IsFinite(d) && d > 0f ? d : float.PositiveInfinity;
    }
}
