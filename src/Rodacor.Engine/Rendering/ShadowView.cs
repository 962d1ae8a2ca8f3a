using System.Numerics;

namespace Rodacor.Engine.Rendering;

/// <summary>What a render device needs for one camera's sun shadow map: where the map looks from and how large it is.</summary>
public readonly struct ShadowView
{
    /// <summary>Describes one shadow pass.</summary>
    public ShadowView(Matrix4x4 lightViewProjection, int mapSize, float strength, float casterError = 0f)
    {
        this.lightViewProjection = lightViewProjection;
        this.mapSize = mapSize;
        this.strength = strength;
        this.casterError = casterError;
    }

    /// <summary>How far, in mesh units, a simplified caster may lie off the true surface (0: cast at full detail).</summary>
    public float casterError { get; }

    /// <summary>World space to the sun's GL clip space (an orthographic box along the sunlight), row-vector convention.</summary>
    public Matrix4x4 lightViewProjection { get; }

    /// <summary>Width and height of the square depth map in texels.</summary>
    public int mapSize { get; }

    /// <summary>How much of the sunlight a shadowed surface loses, 0 to 1.</summary>
    public float strength { get; }
}
