namespace Vehicles.Land;

public partial class WheelsBehavior
{
    /// <summary>A strut suspension; it has no placement of its own, so cars carry none.</summary>
    public sealed class McPhersonSuspension : SuspensionBase
    {
        /// <inheritdoc/>
        /// <exception cref="NotImplementedException">Always: this suspension cannot place wheels.</exception>
        public override int[] UpdateWheelsPosition() => throw new NotImplementedException("McPherson suspensions do not place wheels.");
    }
}
