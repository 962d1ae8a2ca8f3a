using Rodacor.Engine.Audio;
using Rodacor.Engine.Mathematics;

namespace GameSettings;

/// <summary>What a tyre or a bare rim leaves and sounds like while it rolls on one floor.</summary>
public sealed class StateResources
{
    /// <summary>Colour of the skid trail.</summary>
    public Color trailColor = Color.black * 0.5f;

    /// <summary>Index into the wheel particle templates.</summary>
    public int particleIndex = 0;

    /// <summary>Tint of the particles.</summary>
    public Color particleColor = new(0f, 0f, 0f, 0f);

    /// <summary>Rolling sound.</summary>
    public AudioClip? rollingSound;

    /// <summary>Sliding sound.</summary>
    public AudioClip? slipSound;
}
