using System.Numerics;

namespace Rodacor.Engine.Input;

/// <summary>One finger on the screen (or the mouse's left button as finger 0).</summary>
public readonly record struct Touch
{
    /// <summary>Stays the same for the finger's whole touch.</summary>
    public int fingerId { get; init; }

    /// <summary>Position in pixels, origin at the bottom-left of the screen.</summary>
    public Vector2 position { get; init; }

    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 deltaPosition { get; init; }

    /// <summary>Where it is in its life.</summary>
    public TouchPhase phase { get; init; }
}
