using Rodacor.Engine.Core;
using Rodacor.Engine.Rendering;

namespace Game.Others;

/// <summary>
/// Sets whether the renderers of its object cast the sun's shadow, which the content cannot store
/// on a renderer: a ceiling that must not put the room under it in shade.
/// </summary>
public sealed class ShadowCasting : Script
{
    /// <summary>Whether the object's renderers cast the sun's shadow.</summary>
    public bool castShadows;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        foreach (var renderer in GetComponents<MeshRenderer>())
        {
            renderer.castShadows = castShadows;
        }
    }
}
