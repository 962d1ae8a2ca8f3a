/*
 * Labels PanelMap.Classify gives each skin quad, by which Skin selects quads for a mesh and finds
 * edges to snap.
 */
namespace Rodacor.Content.Car;

/// <summary>The pieces the car's skin is cut into.</summary>
internal enum Panel
{
    /// <summary>
    /// Wheel-arch opening, tested before every other panel; Skin.Hull still includes these quads.
    /// </summary>
    Hole,
    Body,
    Hood,
    Trunk,
    DoorFL,
    DoorFR,
    DoorRL,
    DoorRR,
    BumperF,
    BumperR,
    FenderL,
    FenderR,
    QuarterL,
    QuarterR,
    Windscreen,
    RearGlass,
    GlassFL,
    GlassFR,
    GlassRL,
    GlassRR,
    QuarterGlassL,
    QuarterGlassR,
    HeadLampL,
    HeadLampR,
    TailLampL,
    TailLampR,
    Grille,
}
