using Rodacor.Engine.Core;

namespace Rodacor.Engine.Audio;

/// <summary>
/// Where the player's ears are: 3D sources are heard from this object's position and turned by
/// its rotation (its right is the right ear). Put one on the active camera; the first active
/// listener is used, and with none the main camera stands in.
/// </summary>
public sealed class AudioListener : Behaviour
{
}
