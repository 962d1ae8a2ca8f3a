namespace GameAudio;

/// <summary>The music player's state.</summary>
public enum PlayerStatus
{
    /// <summary>Nothing loaded: the library is empty, unread or still being read.</summary>
    None = 0,

    /// <summary>A track's file is being loaded.</summary>
    Loading = 1,

    /// <summary>The chosen track could not be loaded; the player steps on shortly.</summary>
    LoadError = 2,

    /// <summary>A track plays.</summary>
    Playing = 3,

    /// <summary>A track is paused.</summary>
    Paused = 4,
}
