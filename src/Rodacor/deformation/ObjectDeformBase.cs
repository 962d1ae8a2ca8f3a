using Rodacor.Engine.Core;

namespace Deformation;

/// <summary>
/// A script whose deformations can be put back with one call, for parts that keep no vertex
/// binding of their own (unlike a <see cref="ComponentDeform"/>). The base does nothing and no kind
/// of the stock game derives from it: it is there for scripts and content that name it.
/// </summary>
public abstract class ObjectDeformBase : Script
{
    /// <summary>Puts the object's deformations back; does nothing in the base.</summary>
    public virtual void ResetDeformations()
    {
    }
}
