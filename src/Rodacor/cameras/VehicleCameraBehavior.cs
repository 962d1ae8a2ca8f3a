using Rodacor.Engine.Core;

namespace Cameras;

/// <summary>
/// Switches the camera of its object between the follow camera and the driver's-seat camera:
/// only one of the two is enabled at a time. Also passes the drag area's finger down and up on
/// to both, so the one enabled turns.
/// </summary>
public sealed class VehicleCameraBehavior : Script
{
    private TargetFollow? m_targetFollow;
    private VehicleDriver? m_vehicleDriver;

    /// <summary>The follow camera on this object.</summary>
    public TargetFollow? targetFollow
    {
        get
        {
            if (m_targetFollow == null)
            {
                m_targetFollow = GetComponent<TargetFollow>();
            }
            return m_targetFollow;
        }
    }

    /// <summary>The driver's-seat camera on this object.</summary>
    public VehicleDriver? vehicleDriver
    {
        get
        {
            if (m_vehicleDriver == null)
            {
                m_vehicleDriver = GetComponent<VehicleDriver>();
            }
            return m_vehicleDriver;
        }
    }

    /// <summary>Whether the driver's-seat camera is the one in use.</summary>
    public bool inDriverSeat => targetFollow.AliveOrNull() is not { enabled: true } && vehicleDriver.AliveOrNull() is { enabled: true };

    /// <summary>From the follow camera to the driver's seat, or back.</summary>
    public void ChangeCamera()
    {
        var follow = targetFollow;
        var driver = vehicleDriver;
        if (follow != null && follow.enabled)
        {
            follow.enabled = false;
            if (driver != null)
            {
                driver.enabled = true;
            }
        }
        else
        {
            if (follow != null)
            {
                follow.enabled = true;
            }
            if (driver != null)
            {
                driver.enabled = false;
            }
        }
    }

    /// <summary>The drag area's finger down (true) and up (false).</summary>
    public void DragCamera(bool begin)
    {
        targetFollow.AliveOrNull()?.DragCamera(begin);
        vehicleDriver.AliveOrNull()?.DragCamera(begin);
    }
}
