namespace UI.Menus;

/// <summary>What a shop offers; each value but <see cref="All"/> gives the menu one category bit.</summary>
public enum ShopTypes
{
    /// <summary>Parts, decals and colours.</summary>
    All = 0,

    /// <summary>Suspension, wheels and body parts.</summary>
    BodyParts = 1,

    /// <summary>Decals and colours.</summary>
    Graphics = 2,

    /// <summary>A bit the menu knows no category for: nothing to choose.</summary>
    Performance = 3,
}
