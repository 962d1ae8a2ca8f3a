using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Physics;

namespace Vehicles.Land;

/// <summary>
/// The state every land vehicle shows the rest of the game: five control ratios written by a
/// driver (clamped by their setters), the gear, and the drive state the concrete vehicle writes
/// back (engine rpm, speeds, the top speed of the current gear). Readers — sounds, lights,
/// cameras, instruments, the network — see a vehicle only through this type.
/// </summary>
public abstract class LandVehicleBehavior : Script
{
    private Rigidbody? m_rigidbody;
    private float m_accelerationRatio;
    private float m_clutchRatio;
    private float m_brakeRatio;
    private float m_brakeRatio2;
    private float m_steerRatio;

    /// <summary>Current gear: −1 reverse, 0 neutral, 1 … n forward. Only the concrete vehicle changes it.</summary>
    protected int m_gear;

    /// <summary>The vehicle's rigid body on the same object (cached; looked up again when it was destroyed).</summary>
    public Rigidbody? rigidbody
    {
        get
        {
            if (m_rigidbody == null)
            {
                m_rigidbody = GetComponent<Rigidbody>();
            }
            return m_rigidbody;
        }
    }

    /// <summary>Throttle pedal, 0 … 1.</summary>
    public float accelerationRatio
    {
        get => m_accelerationRatio;
        set => m_accelerationRatio = MathX.Clamp01(value);
    }

    /// <summary>Clutch pedal: 0 pressed (open), 1 released (closed).</summary>
    public float clutchRatio
    {
        get => m_clutchRatio;
        set => m_clutchRatio = MathX.Clamp01(value);
    }

    /// <summary>Service brake, 0 … 1.</summary>
    public float brakeRatio
    {
        get => m_brakeRatio;
        set => m_brakeRatio = MathX.Clamp01(value);
    }

    /// <summary>Hand brake, 0 … 1.</summary>
    public float brakeRatio2
    {
        get => m_brakeRatio2;
        set => m_brakeRatio2 = MathX.Clamp01(value);
    }

    /// <summary>Steering, −1 full left … 1 full right.</summary>
    public float steerRatio
    {
        get => m_steerRatio;
        set => m_steerRatio = MathX.Clamp(value, -1f, 1f);
    }

    /// <summary>Current gear: −1 reverse, 0 neutral, 1 … n forward.</summary>
    public int gear => m_gear;

    /// <summary>The throttle the engine actually applies after idle control and the rev limiter, 0 … 1.</summary>
    public float realAcceleration { get; protected set; }

    /// <summary>Engine speed, rpm.</summary>
    public float motorRpm { get; protected set; }

    /// <summary>Absolute forward speed, km/h.</summary>
    public float absSpeed { get; protected set; }

    /// <summary>Signed forward speed, km/h (negative when rolling backwards).</summary>
    public float speed { get; protected set; }

    /// <summary>Speed, km/h, the vehicle reaches at the rev limit in the current gear.</summary>
    public float topGearSpeed { get; protected set; }

    /// <summary>The engine's rev limit, read from the current engine settings each time.</summary>
    public int maxMotorRpm => GetMaxMotorRpm();

    /// <summary>The engine's idle speed, read from the current engine settings each time.</summary>
    public int minMotorRpm => GetMinMotorRpm();

    /// <summary>The engine's rev limit, rpm.</summary>
    public abstract int GetMaxMotorRpm();

    /// <summary>The engine's idle speed, rpm.</summary>
    public abstract int GetMinMotorRpm();

    /// <summary>The frame step; empty here. Overrides call it first.</summary>
    protected override void Update()
    {
    }

    /// <summary>The physics step; empty here. Overrides call it first.</summary>
    protected override void FixedUpdate()
    {
    }
}
