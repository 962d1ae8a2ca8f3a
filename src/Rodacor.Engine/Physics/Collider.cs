using System.Numerics;
using Jitter2.Collision.Shapes;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Physics;

/// <summary>
/// A collision volume. It belongs to the nearest enabled <see cref="Rigidbody"/> on its object or an
/// ancestor and moves with it; without one it is static. Inactive or disabled colliders leave the
/// simulation. A trigger collider reports overlaps (<see cref="Script.OnTriggerEnter"/>,
/// <see cref="Script.OnTriggerExit"/>) and pushes nothing.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool m_isTrigger;
    private PhysicsMaterial? m_material;

    // Numbered by the physics world it first joins, in joining order: the same scene gives the same
    // numbers in every run, whatever else the process made before.
    internal int id;
    internal readonly List<RigidBodyShape> shapes = new();
    internal Rigidbody? owner;
    internal Jitter2.Dynamics.RigidBody? staticBody;
    internal PhysicsWorld? physics;

    // Pose of the collider in its body's frame (or the world pose of a static collider) when the shapes were built.
    internal Vector3 builtPosition;

    /// <summary>The transform's pose version when a static body last took its pose: unchanged means unmoved.</summary>
    internal int builtPoseVersion = -1;
    internal Quaternion builtRotation = Quaternion.Identity;
    internal Vector3 builtScale = Vector3.One;

    // On a body: the product of the local scales from the collider up to the body, when built.
    internal Vector3 builtLocalScale = Vector3.One;

    /// <summary>Whether this collider only detects overlaps.</summary>
    [Setting]
    public bool isTrigger
    {
        get => m_isTrigger;
        set
        {
            if (m_isTrigger != value)
            {
                m_isTrigger = value;
                physics?.ColliderChanged(this);
            }
        }
    }

    /// <summary>The surface material (null: friction 1, no bounce).</summary>
    [Setting]
    public PhysicsMaterial? material
    {
        get => m_material;
        set
        {
            m_material = value;
            physics?.MaterialChanged(this);
        }
    }

    /// <summary>Alias of <see cref="material"/>.</summary>
    public PhysicsMaterial? sharedMaterial
    {
        get => material;
        set => material = value;
    }

    /// <summary>The rigid body this collider belongs to, or null when static.</summary>
    public Rigidbody? attachedRigidbody => owner;

    /// <summary>World bounds of the collider as the simulation sees it (empty when it is not simulated).</summary>
    public Bounds bounds
    {
        get
        {
            if (shapes.Count == 0)
            {
                return new Bounds(transform.position, Vector3.Zero);
            }
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var i = 0; i < shapes.Count; i++)
            {
                var box = shapes[i].WorldBoundingBox;
                min = Vector3.Min(min, box.Min.ToV());
                max = Vector3.Max(max, box.Max.ToV());
            }
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    internal float friction => m_material?.friction ?? 1f;

    internal float bounciness => m_material?.bounciness ?? 0f;

    /// <inheritdoc/>
    protected internal override void OnEnable() => PhysicsWorld.For(world).AddCollider(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => physics?.RemoveCollider(this);

    /// <inheritdoc/>
    protected internal override void CopySettingsFrom(Component source, CloneMap map) => SettingsCopier.Copy(source, this, map);

    /// <summary>Asks the physics world to rebuild this collider's shapes (a shape setting changed).</summary>
    private protected void ShapeChanged() => physics?.ColliderChanged(this);

    /// <summary>
    /// Appends the shapes of this collider, placed by <paramref name="toBody"/> (collider space with
    /// scale to the body frame); <paramref name="dynamic"/> says whether they will move.
    /// </summary>
    internal abstract void AppendShapes(List<RigidBodyShape> into, in Matrix4x4 toBody, Vector3 position, Quaternion rotation, Vector3 scale, bool dynamic);

    /// <summary>A box in collider space (scale applied) that stands in for the collider's mass distribution.</summary>
    internal abstract void GetMassBox(Vector3 scale, out Vector3 center, out Vector3 size);

    internal static TransformedShape Place(RigidBodyShape shape, Vector3 translation, Quaternion rotation) =>
        new(shape, translation.ToJ(), Jitter2.LinearMath.JMatrix.CreateFromQuaternion(rotation.ToJ()));
}
