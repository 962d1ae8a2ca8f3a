namespace Rodacor.Engine.Audio;

/// <summary>How a 3D source's level falls with its distance from the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Inverse distance: full level up to the minimum distance, then minimum / distance; silent beyond the maximum distance.</summary>
    Logarithmic = 0,

    /// <summary>Falls in a straight line from full level at the minimum distance to silence at the maximum distance.</summary>
    Linear = 1,

    /// <summary>The source's <see cref="AudioSource.customRolloffCurve"/> over the span from minimum to maximum distance; silent beyond.</summary>
    Custom = 2,
}
