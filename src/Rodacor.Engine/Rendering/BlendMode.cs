namespace Rodacor.Engine.Rendering;

/// <summary>How a shader's output is combined with what is already drawn.</summary>
public enum BlendMode
{
    /// <summary>It replaces what is behind (no blending).</summary>
    Opaque,

    /// <summary>Laid over by its alpha: source × a + destination × (1 − a) (glass, skid marks).</summary>
    Alpha,

    /// <summary>Added by its alpha: source × a + destination (glows, sparks).</summary>
    Additive,

    /// <summary>Colour already multiplied by alpha: source + destination × (1 − a) (smoke that also glows).</summary>
    Premultiplied,
}
