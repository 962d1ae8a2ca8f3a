/*
 * Set writes the inherited readings directly, and GetMaxMotorRpm returns zero until it has been
 * called.
 */
using Vehicles.Land;

namespace Rodacor.Tests.Vehicles;

/// <summary>A vehicle whose drive state a test sets directly.</summary>
internal sealed class StubVehicle : LandVehicleBehavior
{
    private int m_max;

    public void Set(int gear, float speed, float rpm, int max)
    {
        m_gear = gear;
        this.speed = speed;
        // Deriving this from speed keeps both in step: -30 gives 30.
        absSpeed = MathF.Abs(speed);
        motorRpm = rpm;
        m_max = max;
    }

    public override int GetMaxMotorRpm() => m_max;

    public override int GetMinMotorRpm() => 800;
}
