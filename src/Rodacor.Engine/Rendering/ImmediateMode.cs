namespace Rodacor.Engine.Rendering;

/// <summary>What <see cref="Immediate.Begin"/> draws.</summary>
public enum ImmediateMode
{
    /// <summary>Quads: every four vertices, in order around the quad.</summary>
    Quads,
}
