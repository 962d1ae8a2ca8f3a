using System.Numerics;
using Rodacor.Engine.Core;

namespace Vehicles.Land.Car;

/// <summary>
/// The car's drivetrain. Every physics step it turns the control ratios and the gear into an engine
/// speed and a chain of torques — engine, clutch, gearbox, differential — and hands motor, brake,
/// hand-brake and engine-brake torques to the wheel set, whose speed it reads back in the same step,
/// so engine and wheels are coupled through the clutch. The engine is a spinning crankshaft held at
/// idle by a governor, cut at the rev limit, and jittered slightly at idle.
/// </summary>
public sealed partial class CarBehavior : LandVehicleBehavior, ICheckedSettings
{
    /// <summary>Crankshaft radius, m: with the crankshaft mass it is the engine's inertia term.</summary>
    public const float crankshaftRadius = 0.197f;

    /// <summary>Engine settings; required.</summary>
    public Motor? motor;

    /// <summary>Turbo settings; optional.</summary>
    public Turbo? turbo;

    /// <summary>Nitro settings; optional.</summary>
    public Nitro? nitro;

    /// <summary>Clutch settings; required.</summary>
    public Clutch? clutch;

    /// <summary>Gearbox settings; required.</summary>
    public Transmission? transmission;

    /// <summary>Differential settings; required.</summary>
    public Differencial? differential;

    /// <summary>Centre of mass imposed on the rigid body, in its local frame.</summary>
    public Vector3 centerOfMass;

    /// <summary>Brake torque at full brake (service and hand brake alike), N·m.</summary>
    public float brakeTorque = 2000f;

    /// <summary>Wheel steering angle at full steering, degrees.</summary>
    public float steerAngle = 30f;

    /// <summary>Whether the engine stalls when its speed drops to 100 rpm.</summary>
    public bool canDie;

    private WheelsBehavior? m_wheels;

    /// <inheritdoc/>
    public void CheckSettings(SettingsChecker check)
    {
        ArgumentNullException.ThrowIfNull(check);
        check.NotNegative(nameof(brakeTorque), brakeTorque, "the brake torque is 0 N·m or more (1000 to 5000 for a car); a negative one would drive the wheels.");
        check.InRange(nameof(steerAngle), steerAngle, 0f, 80f, "the steering angle lies from 0 to 80 degrees (about 30).");
    }

    /// <summary>The nitro switch: nitro burns while it is set and charge remains.</summary>
    public bool useNitro;

    /// <summary>Shows the "Car Info" debug window.</summary>
    public bool debug;

    /// <summary>Nitro charge, 0 … 1 (1 after start, never refilled).</summary>
    public float remainingNitro { get; private set; }

    /// <summary>Whether the engine runs.</summary>
    public bool engineOn { get; private set; }

    /// <summary>Engine torque this step, N·m.</summary>
    public float motorTorque { get; private set; }

    /// <summary>Smoothed engine-braking torque, N·m.</summary>
    public float motorBrakeTorque { get; private set; }

    /// <summary>Smoothed speed of the clutch's gearbox side, rpm.</summary>
    public float clutchRpm { get; private set; }

    /// <summary>Torque passed by the clutch, N·m.</summary>
    public float clutchTorque { get; private set; }

    /// <summary>Gearbox input speed, rpm.</summary>
    public float transmissionRpm { get; private set; }

    /// <summary>Gearbox output torque, N·m.</summary>
    public float transmissionTorque { get; private set; }

    /// <summary>Differential input speed, rpm.</summary>
    public float differentialRpm { get; private set; }

    /// <summary>Torque at the wheels (signed), N·m.</summary>
    public float differentialTorque { get; private set; }

    /// <summary>Mean speed of the motor wheels, rpm.</summary>
    public float wheelsRpm { get; private set; }

    /// <summary>Turbo pressure, 0 … 1.</summary>
    public float turboPressure { get; private set; }

    /// <summary>The driver's throttle of the previous step, for the turbo.</summary>
    public float oldAccelerationRatio { get; private set; }

    /// <summary>The wheel set on this object (cached; looked up again when it was destroyed).</summary>
    public WheelsBehavior? wheels
    {
        get
        {
            if (m_wheels == null)
            {
                m_wheels = GetComponent<WheelsBehavior>();
            }
            return m_wheels;
        }
    }

    /// <summary>The hand brake, through the clamping setter of <see cref="LandVehicleBehavior.brakeRatio2"/>.</summary>
    public float handBrakeRatio
    {
        get => brakeRatio2;
        set => brakeRatio2 = value;
    }

    /// <inheritdoc/>
    public override int GetMaxMotorRpm() => motor!.maxRpm;

    /// <inheritdoc/>
    public override int GetMinMotorRpm() => motor!.minRpm;

    /// <summary>Starts the engine when it is off.</summary>
    public void Ignition()
    {
        if (engineOn)
        {
            return;
        }
        engineOn = true;
        realAcceleration = 0.1f;
        motorRpm = motor!.minRpm;
    }

    /// <summary>One gear up, up to the top gear.</summary>
    public void GearUp()
    {
        if (m_gear < transmission!.gearsCount)
        {
            m_gear++;
            UpdateTopSpeed();
        }
    }

    /// <summary>One gear down, neutral going to reverse; nothing in reverse.</summary>
    public void GearDown()
    {
        if (m_gear >= 0)
        {
            m_gear--;
            UpdateTopSpeed();
        }
    }

    /// <summary>Puts the car in <paramref name="newGear"/> when it exists; other requests are ignored.</summary>
    public void ShiftGear(int newGear)
    {
        if (newGear < -1 || newGear > transmission!.gearsCount)
        {
            return;
        }
        m_gear = newGear;
        UpdateTopSpeed();
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        remainingNitro = 1f;
        Ignition();
        if (rigidbody.AliveOrNull() is { } body)
        {
            body.drag = 0.01f;
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        base.Update();
        wheels.AliveOrNull()?.ApplySteerAngle(steerAngle * steerRatio);
    }

    /// <summary>The speed, km/h, the car reaches at the rev limit in the current gear, over its motor wheels' mean circumference.</summary>
    private void UpdateTopSpeed()
    {
        var set = wheels;
        var circumference = 0f;
        var count = 0;
        if (set != null)
        {
            foreach (var wheel in set.wheels)
            {
                if (wheel.motor && wheel.collider != null)
                {
                    circumference += 2f * MathF.PI * wheel.collider.radius;
                    count++;
                }
            }
        }
        if (count == 0)
        {
            topGearSpeed = 0f;
            return;
        }
        var ratio = MathF.Abs(transmission!.GetGearRelation(m_gear));
        // In neutral the ratio is 0 and the top speed is infinite.
        topGearSpeed = motor!.maxRpm / ratio / differential!.relation / 60f * (circumference / count) * 3.6f;
    }
}
