namespace Vehicles.Land.Car;

/// <summary>A tyre's settings; nothing in the simulation reads them yet.</summary>
public sealed class Tire : CarComponent
{
    /// <summary>Tyre friction.</summary>
    public float friction = 0.8f;
}
