namespace Rodacor.Engine.Rendering;

/// <summary>The kind of a shader's named property.</summary>
public enum ShaderPropertyType
{
    /// <summary>An RGBA colour (a vec4 uniform).</summary>
    Color,

    /// <summary>A float uniform.</summary>
    Float,

    /// <summary>A 2D texture (a sampler2D uniform, with a vec4 <c>NAME_ST</c> of scale and offset).</summary>
    Texture,
}
