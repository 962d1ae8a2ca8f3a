using System.Numerics;

namespace Rodacor.Engine.Rendering;

/// <summary>One draw the headless device recorded.</summary>
/// <param name="mesh">The mesh.</param>
/// <param name="subMesh">Which sub-mesh.</param>
/// <param name="material">The material.</param>
/// <param name="model">Local to world (row-vector convention).</param>
/// <param name="target">The render target, or null for the screen.</param>
/// <param name="meshVersion">The mesh's version when it was drawn.</param>
/// <param name="tint">The "_TintColor" of the renderer's property block, if it had one.</param>
public readonly record struct DrawRecord(Mesh mesh, int subMesh, Material material, Matrix4x4 model, RenderTarget? target, int meshVersion, Mathematics.Color? tint);
