/*
 * Draws the car's live drivetrain values in a window while the debug switch is set. OnGui passes
 * DrawInfo as the window's content callback, which only reads state that the controls and the
 * physics step have written.
 */
using System.Globalization;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Platform;
using Rodacor.Engine.UI;

namespace Vehicles.Land.Car;

public sealed partial class CarBehavior
{
    private static readonly CultureInfo s_invariant = CultureInfo.InvariantCulture;

    /// <summary>The "Car Info" window, when <see cref="debug"/> is set.</summary>
    protected override void OnGui()
    {
        if (!debug)
        {
            return;
        }
        // The offset from the screen height equals the window's own height, so both values of 150
        // must change together.
        Gui.Window(1, new Rect(0f, Screen.height - 150f, 400f, 150f), DrawInfo, "Car Info");
    }

    private void DrawInfo(int id)
    {
        Row("Accele: " + accelerationRatio.ToString("0.00", s_invariant),
            "Clutch: " + clutchRatio.ToString("0.00", s_invariant),
            "NBrake: " + brakeRatio.ToString("0.00", s_invariant),
            "HBrake: " + brakeRatio2.ToString("0.00", s_invariant));
        Row("M RPM: " + Whole(motorRpm), "T RPM: " + Whole(transmissionRpm), "D RPM: " + Whole(differentialRpm), "W RPM: " + Whole(wheelsRpm));
        Row("M Torque: " + Whole(motorTorque), "C Torque: " + Whole(clutchTorque), "T Torque: " + Whole(transmissionTorque), "W Torque: " + Whole(differentialTorque));
        // The empty fourth text makes Row drop the last column and its separator.
        Row("Speed: " + Whole(absSpeed), "Top Gear Speed: " + Whole(topGearSpeed), "Gear: " + gear.ToString("##0", s_invariant), string.Empty);
    }

    /// <summary>
    /// Rounds to a whole number with grouped thousands: 6543.7 gives 6,544.
    /// </summary>
    private static string Whole(float value) => value.ToString("###,##0", s_invariant);

    /// <summary>One row of labels, side by side.</summary>
    private static void Row(string a, string b, string c, string d) =>
        GuiLayout.Label(d.Length > 0 ? $"{a}   {b}   {c}   {d}" : $"{a}   {b}   {c}");
}
