/*
 * Checks that dashboard needles and the steering wheel follow the vehicle they are mounted in. Car
 * builds a stub vehicle with a dash below it, Needle or the test hangs an instrument on the dash,
 * and the test then writes readings into the stub. The instruments move only when m_host runs a
 * frame, so readings are set first and angles read afterwards.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;
using Vehicles.Land;
using Vehicles.Land.Car;

namespace Rodacor.Tests.Vehicles.Instruments;

public sealed class InstrumentsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so the host exists before the
    /// case's scene objects and is not shared between cases.
    /// </summary>
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    /// <summary>A vehicle whose readings a test sets directly.</summary>
    private sealed class StubVehicle : LandVehicleBehavior
    {
        public void Show(float kmh, float rpm)
        {
            absSpeed = kmh;
            // The signed speed is the opposite of absSpeed, so a needle that read the signed value
            // would miss the expected angle.
            speed = -kmh;
            motorRpm = rpm;
        }

        public override int GetMaxMotorRpm() => 7000;

        public override int GetMinMotorRpm() => 900;
    }

    /// <summary>
    /// Comparing by angular difference accepts equivalent angles, such as -30° and 330°.
    /// </summary>
    private static void AssertAngle(float expected, float actual) =>
        Assert.True(MathF.Abs(MathX.DeltaAngle(expected, actual)) < 0.01f, $"expected {expected}°, got {actual}°");

    private (StubVehicle vehicle, Transform dial) Car()
    {
        var root = new SceneObject("car");
        var vehicle = root.AddComponent<StubVehicle>();
        var dash = new SceneObject("dash");
        dash.transform.SetParent(root.transform, false);
        return (vehicle, dash.transform);
    }

    private PainelPointer Needle(Transform parent, PainelPointer.Types type, float max, Vector3 euler)
    {
        var obj = new SceneObject("needle");
        obj.transform.SetParent(parent, false);
        obj.transform.localRotation = Rotations.Euler(euler);
        var needle = obj.AddComponent<PainelPointer>();
        needle.type = type;
        needle.maxValue = max;
        return needle;
    }

    /// <summary>
    /// The scale sweeps 300° from -30°, so 120 of 240 km/h gives -30 + 300 × 0.5 = 120°. The Temp
    /// and Gas rows expect 0°, the Z angle the needle is placed with, whatever the speed and rpm.
    /// </summary>
    [Theory]
    [InlineData(PainelPointer.Types.Speed, 240f, 120f, 0f, 120f)] // halfway from −30 to 270
    [InlineData(PainelPointer.Types.Speed, 240f, 0f, 0f, -30f)]
    [InlineData(PainelPointer.Types.Speed, 240f, 400f, 0f, 270f)] // stops at full deflection
    [InlineData(PainelPointer.Types.Rpm, 8000f, 0f, 4000f, 120f)]
    [InlineData(PainelPointer.Types.Temp, 100f, 120f, 4000f, 0f)]
    [InlineData(PainelPointer.Types.Gas, 100f, 120f, 4000f, 0f)]
    [InlineData(PainelPointer.Types.Speed, 0f, 120f, 0f, -30f)] // no full-scale value: rests at the start
    public void A_needle_turns_about_its_z_to_the_reading_and_keeps_its_other_angles(PainelPointer.Types type, float max, float kmh, float rpm, float expected)
    {
        var (vehicle, dash) = Car();
        var needle = Needle(dash, type, max, new Vector3(-18f, 180f, 0f));
        vehicle.Show(kmh, rpm);
        m_host.Run(1);

        var euler = Rotations.ToEuler(needle.transform.localRotation);
        AssertAngle(expected, euler.Z);
        AssertAngle(-18f, euler.X);
        AssertAngle(180f, euler.Y);
        // The test never assigns the vehicle; the needle has to find it above the dash by itself.
        Assert.Same(vehicle, needle.landVehicleBehavior);
    }

    /// <summary>
    /// The starting angles of 45° and 10° differ from the resting -30° and the centred 0°, so an
    /// instrument that moved without a vehicle would be noticed.
    /// </summary>
    [Fact]
    public void Without_a_vehicle_on_the_root_the_needle_and_the_wheel_stay_put()
    {
        var loose = new SceneObject("loose");
        var needle = Needle(loose.transform, PainelPointer.Types.Speed, 240f, new Vector3(0f, 0f, 45f));
        var wheel = new SceneObject("wheel");
        wheel.transform.SetParent(loose.transform, false);
        wheel.transform.localRotation = Rotations.Euler(0f, 0f, 10f);
        wheel.AddComponent<WheelDriver>();
        m_host.Run(2);

        Assert.Null(needle.landVehicleBehavior);
        AssertAngle(45f, Rotations.ToEuler(needle.transform.localRotation).Z);
        AssertAngle(10f, Rotations.ToEuler(wheel.transform.localRotation).Z);
    }

    /// <summary>
    /// The angle is the steer ratio times 70°, sign included: 0.5 gives 35° and -1 gives -70°.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 35f)]
    [InlineData(-1f, -70f)]
    [InlineData(0f, 0f)]
    public void The_steering_wheel_turns_seventy_degrees_at_full_lock(float steer, float expected)
    {
        var (vehicle, dash) = Car();
        var obj = new SceneObject("steering_wheel");
        obj.transform.SetParent(dash, false);
        obj.transform.localRotation = Rotations.Euler(-24f, 180f, 0f);
        var wheel = obj.AddComponent<WheelDriver>();
        vehicle.steerRatio = steer;
        m_host.Run(1);

        var euler = Rotations.ToEuler(wheel.transform.localRotation);
        AssertAngle(expected, euler.Z);
        AssertAngle(-24f, euler.X);
        AssertAngle(180f, euler.Y);
    }
}
