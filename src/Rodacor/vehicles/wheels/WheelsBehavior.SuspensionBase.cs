namespace Vehicles.Land;

public partial class WheelsBehavior
{
    /// <summary>A suspension that places some wheels' graphics itself.</summary>
    public abstract class SuspensionBase
    {
        /// <summary>Places the graphics of the wheels it owns.</summary>
        /// <returns>The indices of those wheels, which the wheel set then leaves alone.</returns>
        public virtual int[] UpdateWheelsPosition() => [];
    }
}
