using System.Numerics;
using Rodacor.Engine.Mathematics;

namespace Deformation;

public partial class ColliderDeform
{
    /// <summary>A soft-edged contact shape in the collider's local space: a weight of 1 at its core falling to 0 at its edge.</summary>
    public abstract class CollisionShape
    {
        /// <summary>The box around the shape; vertices outside it weigh 0 without further work.</summary>
        public Bounds bounds;

        /// <summary>The weight of <paramref name="vert"/>: 0 outside <see cref="bounds"/>, else the shape's own falloff.</summary>
        public float GetVertexWeight(Vector3 vert) => bounds.Contains(vert) ? OnGetVertexWeight(vert) : 0f;

        /// <summary>The shape's falloff at <paramref name="vert"/>, inside the bounds.</summary>
        protected abstract float OnGetVertexWeight(Vector3 vert);
    }

    /// <summary>A sphere: weight 1 − d / radius inside it.</summary>
    public sealed class SphereShape : CollisionShape
    {
        /// <summary>Centre of the sphere.</summary>
        public Vector3 center;

        /// <summary>Radius of the sphere.</summary>
        public float radius;

        /// <summary>Makes a sphere.</summary>
        public SphereShape(Vector3 center, float radius)
        {
            Set(center, radius);
        }

        /// <summary>Moves and resizes the sphere, so that a collider can reuse one per contact.</summary>
        public void Set(Vector3 center, float radius)
        {
            this.center = center;
            this.radius = radius;
            bounds = new Bounds(center, new Vector3(2f * radius));
        }

        /// <inheritdoc/>
        protected override float OnGetVertexWeight(Vector3 vert)
        {
            var d = Vector3.Distance(vert, center);
            return d < radius ? 1f - d / radius : 0f;
        }
    }

    /// <summary>A capsule around the segment between two contacts: weight 1 − d / radius from the segment.</summary>
    public sealed class CapsuleShape : CollisionShape
    {
        private Vector3 forwardDir;

        /// <summary>One end of the segment.</summary>
        public Vector3 start;

        /// <summary>Length of the segment.</summary>
        public float length;

        /// <summary>Radius around the segment.</summary>
        public float radius;

        /// <summary>Makes a capsule from <paramref name="start"/> to <paramref name="end"/>.</summary>
        public CapsuleShape(Vector3 start, Vector3 end, float radius)
        {
            Set(start, end, radius);
        }

        /// <summary>Moves and resizes the capsule, so that a collider can reuse one per pair of contacts.</summary>
        public void Set(Vector3 start, Vector3 end, float radius)
        {
            this.start = start;
            this.radius = radius;
            length = Vector3.Distance(start, end);
            forwardDir = Vectors.Normalize(end - start);
            var box = new Bounds(start, new Vector3(2f * radius));
            box.Encapsulate(end + new Vector3(radius));
            box.Encapsulate(end - new Vector3(radius));
            bounds = box;
        }

        /// <inheritdoc/>
        protected override float OnGetVertexWeight(Vector3 vert)
        {
            var t = Math.Clamp(Vector3.Dot(forwardDir, vert - start), 0f, length);
            var d = Vector3.Distance(start + t * forwardDir, vert);
            return d < radius ? 1f - d / radius : 0f;
        }
    }
}
