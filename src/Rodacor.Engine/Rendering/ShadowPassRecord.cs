using System.Numerics;

namespace Rodacor.Engine.Rendering;

/// <summary>One shadow pass the headless device recorded, with the casters drawn into it.</summary>
public sealed class ShadowPassRecord
{
    /// <summary>World space to the sun's clip space (row-vector convention).</summary>
    public Matrix4x4 lightViewProjection { get; internal set; }

    /// <summary>The depth map's size in texels.</summary>
    public int mapSize { get; internal set; }

    /// <summary>The meshes drawn into the map, in order.</summary>
    public List<Mesh> casters { get; } = new();
}
