namespace GameAudio;

/// <summary>Which way the track list was last stepped, so that a failed load steps on the same way.</summary>
public enum LoadMusicCallers
{
    /// <summary>Not stepped (the first load, or the step's load has ended).</summary>
    None = 0,

    /// <summary>Stepped back.</summary>
    Previous = 1,

    /// <summary>Stepped on.</summary>
    Next = 2,
}
