using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Rendering;

/// <summary>A named colour, float or texture a shader reads, with the value it has while a material leaves it unset.</summary>
/// <param name="name">The uniform's name ("_Color").</param>
/// <param name="type">Its kind.</param>
/// <param name="defaultColor">The colour an unset colour property has.</param>
/// <param name="defaultFloat">The value an unset float property has.</param>
/// <param name="defaultTexture">What an unset texture property samples.</param>
public sealed record ShaderProperty(string name, ShaderPropertyType type, Color defaultColor, float defaultFloat, DefaultTexture defaultTexture);
