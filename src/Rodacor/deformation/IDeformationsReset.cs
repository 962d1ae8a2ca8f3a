using Rodacor.Engine.Core;

namespace Deformation;

/// <summary>
/// A marker script for objects whose deformations a reset puts back. It has no behaviour of its
/// own (the collider's reset does the work); it exists so that content that names it loads.
/// </summary>
public sealed class IDeformationsReset : Script
{
}
