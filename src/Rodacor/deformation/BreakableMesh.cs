using Rodacor.Engine.Core;

namespace Deformation;

/// <summary>
/// Marks a mesh as breakable in content. It has no behaviour of its own (breaking is
/// <see cref="MeshDeform"/>'s); it exists so that scenes and car assets that name it load.
/// </summary>
public sealed class BreakableMesh : Script
{
}
