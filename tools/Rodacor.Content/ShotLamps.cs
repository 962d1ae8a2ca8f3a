using Rodacor.Engine.Core;
using Vehicles.Land.Car;

namespace Rodacor.Content;

/// <summary>Holds the car braking (<c>brake</c>) or in reverse (<c>reverse</c>) for a picture of its lamps, parked where it stands.</summary>
internal sealed class ShotLamps : Script
{
    public string lamps = "";
    private int m_frames;

    protected override void Update()
    {
        var car = GetComponent<CarBehavior>();
        var driver = GetComponent<CarDriverBehavior>();
        if (car == null || driver == null || lamps.Length == 0)
        {
            return;
        }
        if (++m_frames == 5 && lamps.Contains("reverse", StringComparison.Ordinal))
        {
            driver.ShiftGear(-1);
        }
        // A gear change takes the driver a moment: it stays on until reverse is in.
        if (m_frames >= 5 && (car.gear == -1 || !lamps.Contains("reverse", StringComparison.Ordinal)))
        {
            // The driver would turn a held brake at a standstill into reverse: hold the ratio here instead.
            driver.enabled = false;
            car.brakeRatio = lamps.Contains("brake", StringComparison.Ordinal) ? 1f : 0f;
        }
    }
}
