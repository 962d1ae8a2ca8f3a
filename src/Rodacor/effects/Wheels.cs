using Rodacor.Engine.Core;
using Rodacor.Engine.Rendering;

namespace GameSettings;

/// <summary>
/// The game's one shared set of wheel resources, loaded from "Game Settings/WheelsSettings" at
/// application start and kept for the life of the process.
/// </summary>
public static class Wheels
{
    /// <summary>The asset path the holder loads.</summary>
    public const string assetPath = "Game Settings/WheelsSettings";

    private static WheelsSettings? s_settings;

    /// <summary>Per-floor settings.</summary>
    public static FloorSetting[] floors => Loaded.floors;

    /// <summary>Trail material for tyres.</summary>
    public static Material? tireTrailMaterial => Loaded.tireTrailMaterial;

    /// <summary>Trail material for bare rims.</summary>
    public static Material? rimTrailMaterial => Loaded.rimTrailMaterial;

    /// <summary>Point limit of a trail.</summary>
    public static int pointsLimit => Loaded.pointsLimit;

    /// <summary>Number of fading points at a trail's end.</summary>
    public static int fadePoints => Loaded.fadePoints;

    /// <summary>Spacing of trail points, metres.</summary>
    public static float distanceBetweenPoints => Loaded.distanceBetweenPoints;

    /// <summary>Wheel particle templates.</summary>
    public static SceneObject[] particles => Loaded.particles;

    /// <summary>Whether the settings asset was loaded.</summary>
    public static bool isLoaded => s_settings != null;

    private static WheelsSettings Loaded =>
        s_settings.AliveOrNull() ?? throw new InvalidOperationException($"The wheel settings ({assetPath}) are not loaded.");

    /// <summary>Loads the settings asset; a missing asset leaves the holder empty and the game runs.</summary>
    [ApplicationStart]
    public static void OnLoad() => s_settings = SettingsHolder.Load<WheelsSettings>(assetPath);
}
