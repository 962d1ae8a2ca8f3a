namespace Rodacor.Engine.Audio;

/// <summary>Where a clip's sample data stands; a streamed clip moves from <see cref="Loading"/> to one of the others once.</summary>
public enum AudioDataLoadState
{
    /// <summary>The data is being read and decoded on a background thread.</summary>
    Loading = 1,

    /// <summary>The data is there: the clip plays and knows its length.</summary>
    Loaded = 2,

    /// <summary>The file could not be read or decoded; <see cref="AudioClip.loadError"/> says why.</summary>
    Failed = 3,
}
