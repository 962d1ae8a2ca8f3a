using System.Numerics;
using Deformation;
using Game.Others;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Physics;

namespace Vehicles.Land;

public partial class WheelsBehavior
{
    public sealed partial class WheelSettings
    {
        private const float CamberDegrees = 15f;
        private const float LooseCopyLifetime = 10f;

        /// <summary>
        /// Puts the visible wheel at world position <paramref name="position"/> with world rotation
        /// <paramref name="rotation"/>: mirrored for a left wheel, bent by <see cref="extraRotation"/>
        /// and leaning by <paramref name="camber"/>. A missing or switched-off wheel is left alone.
        /// </summary>
        public void UpdateGraphics(Vector3 position, Quaternion rotation, float camber)
        {
            if ((graphics?.root).AliveOrNull() is not { } root || !root || !root.sceneObject.activeSelf)
            {
                return;
            }
            root.position = position;
            var parent = root.parent;
            var q = parent == null ? rotation : Quaternion.Inverse(parent.rotation) * rotation;
            if (side == Sides.Left)
            {
                var e = Rotations.ToEuler(q);
                q = Rotations.Euler(-e.X, e.Y + 180f, e.Z);
            }
            if (m_root != null)
            {
                q = extraRotation * q;
            }
            var lean = side == Sides.Left ? -CamberDegrees * camber : CamberDegrees * camber;
            q = Rotations.AngleAxis(lean, Vector3.UnitZ) * q;
            root.localRotation = q;
        }

        /// <summary>
        /// Leaves a loose copy of the visible wheel behind: its root and direct children, with a rigid
        /// body of the wheel's mass carrying on with the car's motion, gone after ten seconds.
        /// </summary>
        private SceneObject? CreateInstance()
        {
            if ((graphics?.root).AliveOrNull() is not { } source || !source)
            {
                return null;
            }
            var copy = PartCopies.CloneFlying(source);
            var body = copy.GetComponent<Rigidbody>()!;
            body.mass = collider.AliveOrNull() is { } c && c ? c.mass : body.mass;
            if (m_root.AliveOrNull() is { } carRoot && carRoot && carRoot.sceneObject.GetComponent<Rigidbody>().AliveOrNull() is { } carBody)
            {
                body.velocity = carBody.velocity;
                body.angularVelocity = carBody.angularVelocity;
            }
            var destructor = copy.AddComponent<TimedDestructor>();
            destructor.time = LooseCopyLifetime;
            destructor.destroyMeshFilterMesh = true;
            return copy;
        }
    }
}
