namespace Vehicles.Land.Car;

/// <summary>The differential's settings: the final drive ratio.</summary>
public sealed class Differencial : CarComponent
{
    /// <summary>Final drive ratio.</summary>
    public float relation = 4.11f;
}
