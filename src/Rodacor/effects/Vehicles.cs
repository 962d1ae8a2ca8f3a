using Rodacor.Engine.Audio;
using Rodacor.Engine.Core;

namespace GameSettings;

/// <summary>
/// The game's one shared set of vehicle resources, loaded from "Game Settings/VehiclesSettings"
/// at application start and kept for the life of the process.
/// </summary>
public static class Vehicles
{
    /// <summary>The asset path the holder loads.</summary>
    public const string assetPath = "Game Settings/VehiclesSettings";

    private static VehiclesSettings? s_settings;

    /// <summary>Sounds of the loaded settings.</summary>
    public static Sounds sounds => Loaded.sounds;

    /// <summary>Particle templates of the loaded settings.</summary>
    public static Particles particles => Loaded.particles;

    /// <summary>Whether the settings asset was loaded.</summary>
    public static bool isLoaded => s_settings != null;

    private static VehiclesSettings Loaded =>
        s_settings.AliveOrNull() ?? throw new InvalidOperationException($"The vehicle settings ({assetPath}) are not loaded.");

    /// <summary>Loads the settings asset; a missing asset leaves the holder empty and the game runs.</summary>
    [ApplicationStart]
    public static void OnLoad() => s_settings = SettingsHolder.Load<VehiclesSettings>(assetPath);

    /// <summary>Sounds shared by every vehicle.</summary>
    public sealed class Sounds
    {
        /// <summary>Glass breaking.</summary>
        public AudioClip? glassBroken;

        /// <summary>A headlight's glass breaking.</summary>
        public AudioClip? pharolBroken;

        /// <summary>A collision.</summary>
        public AudioClip? collision;
    }

    /// <summary>Particle templates shared by every vehicle.</summary>
    public sealed class Particles
    {
        /// <summary>Glass breaking.</summary>
        public SceneObject? glassBroken;

        /// <summary>A headlight's glass breaking.</summary>
        public SceneObject? pharolBroken;

        /// <summary>A collision.</summary>
        public SceneObject? collision;
    }
}
