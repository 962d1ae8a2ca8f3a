using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Vehicles.Land;

public partial class WheelsBehavior
{
    public sealed partial class WheelSettings
    {
        private const float SideShift = 0.2f;

        [Setting]
        private Vector3 m_point0;

        [Setting]
        private Vector3 m_point1;

        [Setting]
        private Vector3 m_point2;

        [Setting]
        private Transform? m_root;

        /// <summary>Suspension offset of the points: the wheel centre sits this far below the mount at rest.</summary>
        public float pointsCenterDist;

        /// <summary>Extra rotation of the visible wheel caused by a dent (identity when undeformed).</summary>
        [NotSetting]
        public Quaternion extraRotation = Quaternion.Identity;

        /// <summary>The wheel has come off.</summary>
        [NotSetting]
        public bool broken;

        /// <summary>Front deformation point, in the car root's frame.</summary>
        public Vector3 point0 => m_point0;

        /// <summary>Back deformation point, in the car root's frame.</summary>
        public Vector3 point1 => m_point1;

        /// <summary>Top deformation point, in the car root's frame.</summary>
        public Vector3 point2 => m_point2;

        /// <summary>The car root the points are expressed in; null until they are computed.</summary>
        public Transform? root => m_root;

        // Outwards by the side: the points sit a little out of the body so that a side dent reaches them.
        private Vector3 SideOffset => side switch
        {
            Sides.Right => new Vector3(SideShift, 0f, 0f),
            Sides.Left => new Vector3(-SideShift, 0f, 0f),
            _ => Vector3.Zero,
        };

        /// <summary>
        /// Computes the three deformation points around the wheel's centre at the suspension's rest
        /// point, in <paramref name="root"/>'s frame: ahead, behind and above, at 0.7 of the radius.
        /// </summary>
        public void UpdatePoints(Transform? root)
        {
            if (root == null || !root || collider.AliveOrNull() is not { } c || !c)
            {
                return;
            }
            m_root = root;
            pointsCenterDist = c.suspensionDistance * (1f - c.suspensionSpring.targetPosition);
            var mount = c.transform;
            var centre = root.InverseTransformPoint(mount.position - (mount.up * pointsCenterDist));
            var r = 0.7f * c.radius;
            var shift = SideOffset;
            m_point0 = centre + new Vector3(0f, 0f, r) + shift;
            m_point1 = centre - new Vector3(0f, 0f, r) + shift;
            m_point2 = centre + new Vector3(0f, r, 0f) + shift;
        }

        /// <summary>
        /// Applies the moved points <paramref name="vertices"/> (three, in the root's frame): the wheel
        /// follows their centre and turns with them, or comes off when the centre moved more than
        /// <paramref name="maxDeform"/>. A broken wheel stays broken until a reset.
        /// </summary>
        public void SetVertices(float maxDeform, Vector3[] vertices)
        {
            ArgumentNullException.ThrowIfNull(vertices);
            if (m_root.AliveOrNull() is not { } root || !root || broken || vertices.Length < 3)
            {
                return;
            }
            var rest = (m_point0 + m_point1) / 2f;
            var m = (vertices[0] + vertices[1]) / 2f;
            if (Vector3.Distance(rest, m) > maxDeform)
            {
                if (collider.AliveOrNull() is { } c && c)
                {
                    c.sceneObject.SetActive(false);
                }
                if ((graphics?.root).AliveOrNull() is { } g && g)
                {
                    g.sceneObject.SetActive(false);
                    CreateInstance();
                }
                broken = true;
                return;
            }
            if (collider.AliveOrNull() is { } wheel && wheel)
            {
                wheel.transform.position = root.TransformPoint(m - SideOffset + (Vector3.UnitY * pointsCenterDist));
            }
            extraRotation = Rotations.LookRotation(vertices[0] - m, vertices[2] - m);
        }

        /// <summary>Puts the wheel back on: collider and graphics on again, at the rest position, unbent.</summary>
        public void ResetDeformations()
        {
            if (m_root.AliveOrNull() is not { } root || !root)
            {
                return;
            }
            if (collider.AliveOrNull() is { } c && c)
            {
                c.sceneObject.SetActive(true);
                c.transform.position = root.TransformPoint(((m_point0 + m_point1) / 2f) - SideOffset + (Vector3.UnitY * pointsCenterDist));
            }
            if ((graphics?.root).AliveOrNull() is { } g && g)
            {
                g.sceneObject.SetActive(true);
            }
            broken = false;
            extraRotation = Quaternion.Identity;
        }
    }
}
