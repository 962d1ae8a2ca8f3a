namespace Rodacor.Engine.Platform;

/// <summary>The display the game draws on.</summary>
public interface IScreen
{
    /// <summary>Width in pixels.</summary>
    int width { get; }

    /// <summary>Height in pixels.</summary>
    int height { get; }

    /// <summary>Seconds of idleness before the display may blank; −1 means never.</summary>
    int sleepTimeout { get; set; }
}
