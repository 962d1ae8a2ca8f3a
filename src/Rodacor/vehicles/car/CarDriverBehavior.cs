using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Vehicles.Land.Car;

/// <summary>
/// The driver: holds what the player wants — accelerate, brake, hand brake, a steering direction,
/// a gear — as on/off controls and turns them each frame into the car's five smooth control ratios.
/// In reverse the brake control drives and the accelerator brakes; the clutch works itself; gears
/// shift automatically if asked to, every change a timed sequence through neutral.
/// </summary>
public sealed class CarDriverBehavior : Script
{
    /// <summary>Shift gears automatically by speed and rpm.</summary>
    public bool autoGearShift = true;

    /// <summary>A setting kept for content; nothing reads it.</summary>
    public bool steeringHelper = true;

    private CarBehavior? m_carBehavior;
    private bool m_accelerating;
    private bool m_normalBrake;
    private bool m_handBrake;
    private int m_turning;
    private bool shiftingGear;
    private int newGear;
    private float gearShiftTime;

    /// <summary>The car on this object (cached; looked up again when it was destroyed).</summary>
    public CarBehavior? carBehavior
    {
        get
        {
            if (m_carBehavior == null)
            {
                m_carBehavior = GetComponent<CarBehavior>();
            }
            return m_carBehavior;
        }
    }

    /// <summary>The accelerate control is held.</summary>
    public bool accelerating => m_accelerating;

    /// <summary>The brake control is held.</summary>
    public bool normalBrake => m_normalBrake;

    /// <summary>The hand-brake control is held.</summary>
    public bool handBrake => m_handBrake;

    /// <summary>Steering direction: −1 left, 0 none, 1 right.</summary>
    public int turning => m_turning;

    /// <summary>Whether a gear change is under way.</summary>
    public bool isShiftingGear => shiftingGear;

    /// <summary>Holds or releases the accelerate control.</summary>
    public void Acceleration(bool on) => m_accelerating = on;

    /// <summary>Holds or releases the brake control.</summary>
    public void NormalBrake(bool on) => m_normalBrake = on;

    /// <summary>Holds or releases the hand brake.</summary>
    public void HandBrake(bool on) => m_handBrake = on;

    /// <summary>Steers: −1 left, 0 straight, 1 right.</summary>
    public void Turning(int side) => m_turning = side;

    /// <summary>Starts a change to <paramref name="gear"/>; ignored during a change or for a gear that does not exist.</summary>
    public void ShiftGear(int gear)
    {
        var car = carBehavior;
        if (car == null || car.transmission == null || gear < -1 || shiftingGear || gear > car.transmission.gearsCount)
        {
            return;
        }
        shiftingGear = true;
        newGear = gear;
        gearShiftTime = 0f;
    }

    /// <summary>Starts a change one gear up or down.</summary>
    public void ShiftGear(bool up)
    {
        if (carBehavior.AliveOrNull() is { } car)
        {
            ShiftGear(car.gear + (up ? 1 : -1));
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var car = carBehavior;
        if (car == null || car.motor == null || car.transmission == null)
        {
            return;
        }
        var dt = Time.deltaTime;
        var v = car.speed;
        var top = car.topGearSpeed;
        float minRpm = car.motor.minRpm;
        float maxRpm = car.motor.maxRpm;
        bool throttle;
        bool brake;

        if (shiftingGear)
        {
            gearShiftTime += dt;
            var p = gearShiftTime / car.transmission.shiftingDuration;
            if (p >= 0.5f)
            {
                car.ShiftGear(0);
            }
            if (p >= 1f)
            {
                car.ShiftGear(newGear);
                shiftingGear = false;
            }
            throttle = false;
            brake = m_normalBrake;
        }
        else if (car.gear is 0 or -1)
        {
            throttle = m_normalBrake;
            brake = m_accelerating;
            if (m_accelerating && v > -5f)
            {
                ShiftGear(1);
            }
        }
        else
        {
            throttle = m_accelerating;
            brake = m_normalBrake;
            var topNow = car.topGearSpeed;
            if (autoGearShift && (v >= 0.8f * topNow || (car.motorRpm > 0.9f * car.maxMotorRpm && v >= 0.25f * topNow)))
            {
                ShiftGear(true);
            }
            topNow = car.topGearSpeed;
            if (car.gear >= 2)
            {
                if (autoGearShift && v < 0.3f * topNow)
                {
                    ShiftGear(false);
                }
            }
            else if (car.gear == 1 && !m_accelerating && v < 5f && m_normalBrake)
            {
                ShiftGear(-1);
            }
        }

        // The clutch stays closed while driving, and while rolling above the gear's idle speed without braking.
        var clutchClosed = throttle || (car.absSpeed >= minRpm / maxRpm * top && !brake);

        car.accelerationRatio = Approach(car.accelerationRatio, throttle ? 1f : 0f, dt, 1f, 0.25f);
        car.clutchRatio = Approach(car.clutchRatio, clutchClosed ? 1f : 0f, dt, 2f, 0.125f);
        car.brakeRatio = Approach(car.brakeRatio, brake ? 1f : 0f, dt, 0.3f, 0.1f);
        car.brakeRatio2 = Approach(car.brakeRatio2, m_handBrake ? 1f : 0f, dt, 0.2f, 0.1f);
        car.steerRatio = Approach(car.steerRatio, m_turning, dt, 0.3f, 0.08f);
    }

    /// <summary>Moves a ratio toward its target: with time constant <paramref name="on"/> toward a non-zero target, <paramref name="off"/> toward 0.</summary>
    private static float Approach(float current, float target, float dt, float on, float off) =>
        MathX.Lerp(current, target, dt / (target != 0f ? on : off));
}
