using Rodacor.Engine.Core;

namespace GameAudio;

/// <summary>Where the desktop game finds the player's music (the asset "Game Settings/Music").</summary>
public sealed class MusicSettings : Asset
{
    /// <summary>The asset's path.</summary>
    public const string AssetPath = "Game Settings/Music";

    /// <summary>The folder read for music; empty for the user's music folder (XDG_MUSIC_DIR, else ~/Music). "--music-dir" overrides it.</summary>
    public string musicFolder = "";
}
