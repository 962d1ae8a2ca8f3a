using Rodacor.Engine.Physics;

namespace GameUtils;

/// <summary>
/// The layers the game's code looks for, by the names <c>Game Settings/Physics</c> gives them: the
/// numbers live only in that file, so a modder can move a layer without touching code.
/// </summary>
public static class GameLayers
{
    /// <summary>The layer of cars' bodies and wheels.</summary>
    public const string CarName = "Car";

    /// <summary>The layer of parts that fell off a car.</summary>
    public const string DetachedPartsName = "Detached Parts";

    /// <summary>The current world's car layer, or −1 when its content names none.</summary>
    public static int car => LayerMask.NameToLayer(CarName);

    /// <summary>The current world's layer of detached parts, or −1 when its content names none.</summary>
    public static int detachedParts => LayerMask.NameToLayer(DetachedPartsName);

    /// <summary>Every layer but cars and their detached parts: what the ground is made of.</summary>
    public static int groundMask => ~LayerMask.GetMask(CarName, DetachedPartsName);
}
