namespace GameAudio;

/// <summary>Where a car speaker sits: the values are the component tags of the car's doors and trunk.</summary>
public enum SpeakerLocations
{
    /// <summary>The front left door.</summary>
    LeftDoor = 0,

    /// <summary>The front right door.</summary>
    RightDoor = 1,

    /// <summary>The back left door.</summary>
    LeftBackDoor = 2,

    /// <summary>The back right door.</summary>
    RightBackDoor = 3,

    /// <summary>The trunk.</summary>
    Trunk = 7,
}
