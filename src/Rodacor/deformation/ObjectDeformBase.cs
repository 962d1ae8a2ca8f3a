using Rodacor.Engine.Core;

namespace Deformation;

/// <summary>
/// A script whose deformations can be put back with one call, for parts that keep no vertex
/// binding of their own. The base does nothing; no kind of the stock game derives from it, so a
/// modder's script can take part in resets without being a <see cref="ComponentDeform"/>.
/// </summary>
public abstract class ObjectDeformBase : Script
{
    /// <summary>Puts the object's deformations back; does nothing in the base.</summary>
    public virtual void ResetDeformations()
    {
    }
}
