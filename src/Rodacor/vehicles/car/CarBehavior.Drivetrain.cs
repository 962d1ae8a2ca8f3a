/*
 * Advances engine, clutch, gearbox and differential by one physics step. Speeds are first read
 * upwards from the wheels to the clutch, then the engine's torque and rpm are worked out, and
 * torque is passed back down to the wheel set with the brakes. Clutch speed, clutch torque, engine
 * braking and turbo pressure are smoothed from their previous values, so they carry state between
 * steps.
 */
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Vehicles.Land.Car;

public sealed partial class CarBehavior
{
    /// <summary>One physics step of the drivetrain; the order matters, later steps use earlier values.</summary>
    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        var body = rigidbody;
        var set = wheels;
        // Without any one of these the whole step is skipped and the last values stay.
        if (body == null || set == null || motor == null || clutch == null || transmission == null || differential == null)
        {
            return;
        }
        if (body.centerOfMass != centerOfMass)
        {
            body.centerOfMass = centerOfMass;
        }

        var dt = Time.deltaTime;
        var g = transmission.GetGearRelation(m_gear);
        var f = clutch.frictionCurve.Evaluate(clutchRatio);
        var d = differential.relation;

        wheelsRpm = set.GetMotorWheelsRpm();
        differentialRpm = wheelsRpm * d;
        // The ratio's sign is dropped for speeds but kept in transmissionTorque, where it sets the
        // drive direction.
        transmissionRpm = MathF.Abs(g) * differentialRpm;
        clutchRpm = MathX.Lerp(clutchRpm, transmissionRpm, dt / clutch.lerp);

        var kept = MathX.Clamp01(1f - dt * motor.angularDrag);
        // Neutral uncouples the engine whatever the pedal does. Otherwise the ends snap: 0.99
        // counts as locked, 0.01 as open, and 0.5 stays 0.5.
        var coupling = m_gear == 0 ? 0f : f > 0.98f ? 1f : f < 0.02f ? 0f : f;
        var share = 0f;
        var limiter = false;
        float minRpm = motor.minRpm;
        float maxRpm = motor.maxRpm;

        if (engineOn)
        {
            if (canDie && motorRpm <= 100f)
            {
                // A stall: the wheels keep the torques of the previous step.
                realAcceleration = 0f;
                engineOn = false;
                motorTorque = 0f;
                return;
            }
            var inertia = motor.crankshaftMass * crankshaftRadius;
            float idle;
            if (motor.electronicInjection)
            {
                // The cap just below idle speed keeps a small positive idle torque even when the
                // engine turns faster.
                var r = Math.Clamp(motorRpm, 0f, kept * minRpm);
                idle = inertia * (minRpm - r) / 60f;
                idle += idle * motor.angularDrag * motor.angularDrag * motor.angularDrag;
            }
            else
            {
                idle = motor.idlingTorque;
            }
            share = MathX.Clamp01(motorRpm / maxRpm);
            // Position between idle and rev limit: with 1000 and 7000 rpm, 4000 gives 0.5. The
            // lower bound of 1 avoids dividing by zero when the limits are equal.
            var u = MathX.Clamp01(MathF.Max(motorRpm - minRpm, 0f) / Math.Max(motor.maxRpm - motor.minRpm, 1));
            var jitter = Rand.Range(-idle, idle);
            var torque = motor.torqueCurve.Evaluate(share) * motor.maxTorque;
            if (nitro != null && useNitro && remainingNitro > 0f)
            {
                // Nitro is added before the turbo factor, so the turbo multiplies it too. A full
                // charge lasts nitro.duration seconds of use.
                torque += MathF.Max(torque * nitro.extraTorque, 0f);
                remainingNitro = MathX.Clamp01(remainingNitro - dt / nitro.duration);
            }
            if (turbo != null)
            {
                torque *= 1f + turbo.torqueCurve.Evaluate(share) * turbo.extraTorque;
            }
            // The throttle the idle governor needs fades out towards the rev limit; the driver's blends to full.
            // At the top of the torque curve there is no torque to govern with: the governor asks for nothing then.
            var governor = torque > 0f ? MathX.Clamp01((1f - u) * (idle + jitter * motor.randomFactor) / torque) : 0f;
            realAcceleration = MathX.Lerp(governor, 1f, accelerationRatio);
            // Cutting the throttle here also turns on engine braking below, even with the pedal
            // down.
            if (motorRpm >= maxRpm)
            {
                realAcceleration = 0f;
                limiter = true;
            }
            motorTorque = torque * realAcceleration;
            var free = coupling < 1f ? kept * (motorRpm + dt * motorTorque * 60f / inertia) : 0f;
            motorRpm = coupling > 0f
                ? MathX.Lerp(motorRpm, MathX.Lerp(free, clutchRpm, coupling), dt / motor.rpmLerp)
                : free;
        }
        else
        {
            // With the engine off, drag slows the crankshaft and the last 1 rpm snaps to 0, but a
            // closed clutch still lets the wheels turn it.
            var free = motorRpm > 1f ? kept * motorRpm : 0f;
            motorRpm = coupling > 0f ? MathX.Lerp(free, clutchRpm, coupling) : free;
        }

        // Zero engine torque empties the clutch at once; other changes are smoothed.
        clutchTorque = motorTorque == 0f ? 0f : MathX.Lerp(clutchTorque, motorTorque * MathX.Clamp01(f), dt / clutch.lerp);
        transmissionTorque = g * clutchTorque;
        differentialTorque = transmissionTorque * d;

        // Wheel speed at the rev limit in turns per second, plus 10%: 6000 rpm through ratios 3
        // and 4 gives 8.33, then 9.17. The sign carries the direction, as the torque is passed as
        // a magnitude.
        var target = maxRpm / MathF.Abs(g) / d / 60f * 1.1f * (differentialTorque >= 0f ? 1f : -1f);
        set.ApplyMotorTorque(target, MathF.Abs(differentialTorque));
        set.ApplyBrakeTorque(brakeTorque * brakeRatio);
        set.ApplyHandBrakeTorque(brakeTorque * brakeRatio2);

        var engineBrake = motor.brakeTorque * MathX.Clamp01(f);
        if (limiter || accelerationRatio < 0.01f)
        {
            motorBrakeTorque = MathX.Lerp(motorBrakeTorque, MathF.Abs(g) * engineBrake * d, dt / 0.1f);
            // With the engine off share is still 0, so the curve is read at its start.
            set.ApplyMotorBrakeTorque(motorBrakeTorque * motor.brakeCurve.Evaluate(share));
        }
        else
        {
            motorBrakeTorque = MathX.Lerp(motorBrakeTorque, 0f, dt / 0.05f);
        }

        var local = body.transform.InverseTransformDirection(body.velocity);
        speed = local.Z * 3.6f;
        absSpeed = MathF.Abs(speed);

        if (turbo != null)
        {
            var falling = realAcceleration - oldAccelerationRatio < 0f;
            // Pressure falls ten times faster than it builds.
            turboPressure = MathX.Lerp(turboPressure, falling ? 0f : share * realAcceleration, dt / (falling ? 0.05f : 0.5f));
            oldAccelerationRatio = accelerationRatio;
        }
    }
}
