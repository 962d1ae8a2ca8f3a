using System.Numerics;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Rendering;

/// <summary>One vertex of immediate geometry: position, colour and texture coordinate.</summary>
public struct ImmediateVertex
{
    /// <summary>Position, in the space of the drawing matrix.</summary>
    public Vector3 position;

    /// <summary>Colour, 8 bits a channel.</summary>
    public Color32 color;

    /// <summary>Texture coordinate.</summary>
    public Vector2 uv;
}
