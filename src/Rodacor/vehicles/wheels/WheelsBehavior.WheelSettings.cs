using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Physics;

namespace Vehicles.Land;

public partial class WheelsBehavior
{
    /// <summary>One wheel: its physics collider and what acts on it, its visible parts and its deformation state.</summary>
    public sealed partial class WheelSettings
    {
        /// <summary>How a wheel follows the steering.</summary>
        public enum SteerTypes
        {
            /// <summary>Does not steer.</summary>
            None = 0,

            /// <summary>Steers by the angle.</summary>
            Normal = 1,

            /// <summary>Steers by the negated angle.</summary>
            Inverse = 2,
        }

        /// <summary>Which brakes act on a wheel.</summary>
        public enum BrakeTypes
        {
            /// <summary>No brake.</summary>
            None = 0,

            /// <summary>The service brake.</summary>
            Normal = 1,

            /// <summary>The hand brake.</summary>
            Hand = 2,

            /// <summary>Both brakes.</summary>
            Both = 3,
        }

        /// <summary>The side of the car a wheel sits on.</summary>
        public enum Sides
        {
            /// <summary>On the centre line.</summary>
            None = 0,

            /// <summary>The left side.</summary>
            Left = 1,

            /// <summary>The right side.</summary>
            Right = 2,
        }

        /// <summary>The physics wheel.</summary>
        public WheelCollider? collider;

        /// <summary>The engine drives this wheel.</summary>
        public bool motor;

        /// <summary>How it steers.</summary>
        public SteerTypes steer;

        /// <summary>Which brakes act on it.</summary>
        public BrakeTypes brake;

        /// <summary>Its side of the car; graphics and deformation mirror by it.</summary>
        public Sides side;

        /// <summary>Its visible parts.</summary>
        public WheelGraphics? graphics;

        /// <summary>Running time of the last brake-torque write.</summary>
        [NotSetting]
        public float lastBrakeUpdate;

        /// <summary>Absolute spin of the collider, rpm (0 without a collider).</summary>
        public float GetRpm() => collider.AliveOrNull() is { } c && c ? MathF.Abs(c.rpm) : 0f;

        /// <summary>
        /// Drives the wheel towards <paramref name="targetSpeed"/> (revolutions per second, signed): full
        /// torque far from it, a cubically falling one near it, a braking one above it, never beyond
        /// <paramref name="maxTorque"/>; a limit below 1 gives none.
        /// </summary>
        public void ApplyMotorTorque(float targetSpeed, float maxTorque)
        {
            if (!motor || collider.AliveOrNull() is not { } c || !c)
            {
                return;
            }
            var limit = MathF.Abs(maxTorque) < 1f ? 0f : maxTorque;
            limit = MathF.Max(0f, limit);
            var error = targetSpeed - (c.rpm / 60f);
            var torque = c.mass * 0.197f * error;
            torque = torque * torque * torque;
            c.motorTorque = MathX.Clamp(torque, -limit, limit);
        }

        /// <summary>Service brake, when this wheel has it.</summary>
        public void ApplyBrakeTorque(float torque)
        {
            if (brake is BrakeTypes.Normal or BrakeTypes.Both)
            {
                ApplyBrake(torque);
            }
        }

        /// <summary>Hand brake, when this wheel has it.</summary>
        public void ApplyHandBrakeTorque(float torque)
        {
            if (brake is BrakeTypes.Hand or BrakeTypes.Both)
            {
                ApplyBrake(torque);
            }
        }

        /// <summary>Engine braking, when the engine drives this wheel.</summary>
        public void ApplyMotorBrakeTorque(float torque)
        {
            if (motor)
            {
                ApplyBrake(torque);
            }
        }

        /// <summary>Steers by <paramref name="angle"/> degrees as <see cref="steer"/> says.</summary>
        public void ApplySteerAngle(float angle)
        {
            if (collider.AliveOrNull() is not { } c || !c)
            {
                return;
            }
            switch (steer)
            {
                case SteerTypes.Normal:
                    c.steerAngle = angle;
                    break;
                case SteerTypes.Inverse:
                    c.steerAngle = -angle;
                    break;
                default:
                    break;
            }
        }

        // The running time stands still within a physics step, so the first brake call of a step sets
        // the torque and later ones can only raise it: the wheel ends the step with the largest.
        private void ApplyBrake(float torque)
        {
            if (collider.AliveOrNull() is not { } c || !c)
            {
                return;
            }
            if (torque < 1f)
            {
                torque = 0f;
            }
            var now = Time.time;
            if (now != lastBrakeUpdate || torque > c.brakeTorque)
            {
                c.brakeTorque = torque;
                lastBrakeUpdate = now;
            }
        }
    }
}
