namespace GameAudio;

/// <summary>One track of the music library.</summary>
public sealed class Music
{
    /// <summary>The library's row id.</summary>
    public long id = -1;

    /// <summary>The track's title.</summary>
    public string title = "No Title";

    /// <summary>The track's file path.</summary>
    public string path = "C:\\";
}
