using System.Numerics;

namespace Vehicles.Land;

public partial class WheelsBehavior
{
    /// <summary>One wheel's ground contact and pose as the slide measurement reads them (world space).</summary>
    internal readonly record struct WheelSample(
        bool grounded,
        float forwardSlip,
        float sidewaysSlip,
        Vector3 point,
        Vector3 normal,
        Vector3 position,
        Quaternion rotation,
        float steerAngle);
}
