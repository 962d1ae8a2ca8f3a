namespace Rodacor.Engine.Rendering;

/// <summary>Which faces of a mesh a shader leaves out.</summary>
public enum CullMode
{
    /// <summary>Faces seen from behind are not drawn (the default: closed meshes).</summary>
    Back,

    /// <summary>Faces seen from the front are not drawn (insides of domes).</summary>
    Front,

    /// <summary>Both sides are drawn (thin sheets, decals).</summary>
    Off,
}
