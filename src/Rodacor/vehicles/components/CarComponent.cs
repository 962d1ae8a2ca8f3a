using Rodacor.Engine.Core;

namespace Vehicles.Land.Car;

/// <summary>
/// Base of the drivetrain's settings assets. They are plain data shared by reference: several cars
/// may point to the same asset, and the drivetrain reads them every physics step and never writes.
/// </summary>
public abstract class CarComponent : Asset
{
    /// <summary>A level score of the part; nothing reads it yet.</summary>
    public int levelPoints = 0;
}
