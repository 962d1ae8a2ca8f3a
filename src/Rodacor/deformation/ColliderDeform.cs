using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Rendering;

namespace Deformation;

/// <summary>
/// Dents a car's mesh collider where crashes happen. It keeps, per collider vertex, the offset from
/// the undeformed position — the whole deformation state, which visible meshes, wheels and hanging
/// parts follow through vertex weights and the network copies between peers.
/// </summary>
public partial class ColliderDeform : Script, ICheckedSettings
{
    /// <summary>Largest offset per axis, in the collider's local units.</summary>
    public float limit = 0.1f;

    /// <summary>When false, collisions are ignored and offsets arrive only through <see cref="SetDeformations"/>.</summary>
    public bool localPlayer = true;

    private Mesh? m_originalMesh;
    private MeshCollider? m_meshCollider;

    /// <summary>The notifier this collider listens to, found before the first frame.</summary>
    [NotSetting]
    public CollisionsNotificator? collisionsNotificator;

    private Vector3[]? m_deformations;

    // The private copy of the collider's mesh, made at start so that the first dent, which lands in
    // the frame of the crash, does not copy it; m_spareOf is the mesh it copies.
    private Mesh? m_spare;
    private Mesh? m_spareOf;

    // The collider's current vertices, kept between dents so that a dent copies nothing.
    private Vector3[] m_current = [];
    private Vector3[] m_points = [];
    private CollisionShape[]?[] m_shapeSets = [];

    /// <summary>Raised after every change made by <see cref="DeformCollider"/> or <see cref="SetDeformations"/>.</summary>
    public event EventHandler<EventArgs>? onColliderDeformedEvent;

    private bool m_nonFiniteLogged;

    /// <inheritdoc/>
    public virtual void CheckSettings(SettingsChecker check)
    {
        ArgumentNullException.ThrowIfNull(check);
        check.InRange(nameof(limit), limit, 0f, 10f, "a dent's largest offset per axis lies from 0 to 10 m (about 0.1 to 0.3 for a car body).");
    }

    /// <summary>Raised by every call of <see cref="ResetDeformations"/>.</summary>
    public event EventHandler<EventArgs>? onColliderResetedEvent;

    /// <summary>Change counter: grows by one with every change of the collider's vertices, never decreases.</summary>
    public uint deformationId { get; private set; }

    /// <summary>The undeformed mesh, or the current one while nothing was changed.</summary>
    public Mesh? originalMesh => m_originalMesh.AliveOrNull() ?? currentMesh;

    /// <summary>The mesh collider's current shared mesh.</summary>
    public Mesh? currentMesh => meshCollider.AliveOrNull()?.sharedMesh;

    /// <summary>The mesh collider on this object (cached; looked up again when it was destroyed).</summary>
    public MeshCollider? meshCollider
    {
        get
        {
            if (m_meshCollider == null)
            {
                m_meshCollider = GetComponent<MeshCollider>();
            }
            return m_meshCollider;
        }
    }

    /// <summary>A copy of the deformation array, or null before the first change.</summary>
    public Vector3[]? deformations => (Vector3[]?)m_deformations?.Clone();

    /// <summary>The deformation array itself, read-only and without a copy; empty before the first change.</summary>
    public ReadOnlySpan<Vector3> deformationSpan => m_deformations;

    /// <summary>Vertex count of <see cref="originalMesh"/>.</summary>
    public int vertexCount => originalMesh.AliveOrNull()?.vertexCount ?? 0;

    /// <summary>Length of the deformation array, 0 before the first change.</summary>
    public int deformationsLength => m_deformations?.Length ?? 0;

    /// <inheritdoc/>
    protected override void Start()
    {
        var shared = meshCollider.AliveOrNull()?.sharedMesh;
        if (m_originalMesh == null && shared != null)
        {
            m_spare = shared.Copy();
            m_spareOf = shared;
        }
        var body = meshCollider.AliveOrNull()?.attachedRigidbody;
        if (body == null)
        {
            return;
        }
        collisionsNotificator = body.GetComponent<CollisionsNotificator>();
        if (collisionsNotificator != null)
        {
            collisionsNotificator.onCollisionEnterEvent += OnCollisionEnterHandler;
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (m_originalMesh != null && currentMesh != null && !ReferenceEquals(currentMesh, m_originalMesh))
        {
            Destroy(currentMesh);
        }
        if (collisionsNotificator != null)
        {
            collisionsNotificator.onCollisionEnterEvent -= OnCollisionEnterHandler;
        }
    }

    private void OnCollisionEnterHandler(object? sender, CollisionsNotificator.OnCollisionEnterEventArgs args)
    {
        if (!localPlayer)
        {
            return;
        }
        var collision = args.collision;
        var count = collision.contactCount;
        if (count == 0)
        {
            return;
        }
        var shapes = ShapesFor(count);
        if (count == 1)
        {
            ((SphereShape)shapes[0]).Set(transform.InverseTransformPoint(collision.GetContact(0).point), args.radius);
        }
        else
        {
            if (m_points.Length < count)
            {
                m_points = new Vector3[count];
            }
            for (var i = 0; i < count; i++)
            {
                m_points[i] = transform.InverseTransformPoint(collision.GetContact(i).point);
            }
            var k = 0;
            for (var a = 0; a < count; a++)
            {
                for (var b = a + 1; b < count; b++)
                {
                    ((CapsuleShape)shapes[k++]).Set(m_points[a], m_points[b], args.radius);
                }
            }
        }
        DeformCollider(transform.InverseTransformDirection(args.displacement), shapes);
    }

    /// <summary>
    /// The shapes for a collision of <paramref name="count"/> contacts — one sphere, or a capsule per
    /// pair — made once per count and reused, since every crash frame dents again.
    /// </summary>
    private CollisionShape[] ShapesFor(int count)
    {
        if (m_shapeSets.Length <= count)
        {
            Array.Resize(ref m_shapeSets, count + 1);
        }
        if (m_shapeSets[count] is { } cached)
        {
            return cached;
        }
        CollisionShape[] shapes;
        if (count == 1)
        {
            shapes = [new SphereShape(Vector3.Zero, 0f)];
        }
        else
        {
            shapes = new CollisionShape[count * (count - 1) / 2];
            for (var i = 0; i < shapes.Length; i++)
            {
                shapes[i] = new CapsuleShape(Vector3.Zero, Vector3.Zero, 0f);
            }
        }
        m_shapeSets[count] = shapes;
        return shapes;
    }

    /// <summary>
    /// Moves every vertex reached by the shapes by its largest weight times <paramref name="displacement"/>
    /// (local axes), clamped per axis to <see cref="limit"/>; rebuilds the collider when anything moved.
    /// </summary>
    // Compiled optimised from the start (by the crash warm-up): its vertex loop would otherwise be
    // recompiled in the middle of the first hit's frame, about 4 ms on a slow machine.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void DeformCollider(Vector3 displacement, CollisionShape[] collisionShapes)
    {
        ArgumentNullException.ThrowIfNull(collisionShapes);
        if (!float.IsFinite(displacement.X) || !float.IsFinite(displacement.Y) || !float.IsFinite(displacement.Z))
        {
            if (!m_nonFiniteLogged)
            {
                m_nonFiniteLogged = true;
                Log.Error($"{name}: a dent of {displacement} is not a finite displacement and was refused; check the collision settings (resistence).");
            }
            return;
        }
        if (!EnsurePrivateMesh())
        {
            return;
        }
        m_deformations ??= new Vector3[m_originalMesh!.vertexCount];
        if (!(limit >= 0f))
        {
            limit = 0f;
        }
        var undeformed = m_originalMesh!.vertexSpan;
        var mesh = currentMesh!;
        var source = mesh.vertexSpan;
        if (m_current.Length != source.Length)
        {
            m_current = new Vector3[source.Length];
        }
        var current = m_current;
        source.CopyTo(current);
        var changed = false;
        for (var i = 0; i < current.Length; i++)
        {
            var w = 0f;
            for (var s = 0; s < collisionShapes.Length; s++)
            {
                w = MathF.Max(w, collisionShapes[s].GetVertexWeight(current[i]));
            }
            if (!(w > 0f))
            {
                continue;
            }
            m_deformations[i] = Clamp(m_deformations[i] + w * displacement);
            current[i] = undeformed[i] + m_deformations[i];
            changed = true;
        }
        if (!changed)
        {
            return;
        }
        Apply(mesh, current);
        onColliderDeformedEvent?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>Replaces the whole deformation array (the array itself is adopted and clamped in place).</summary>
    public void SetDeformations(Vector3[] deformations)
    {
        ArgumentNullException.ThrowIfNull(deformations);
        if (vertexCount != deformations.Length)
        {
            Log.Info("Deformation length out of bounds.");
            return;
        }
        if (!EnsurePrivateMesh())
        {
            return;
        }
        // A negative limit would clamp every offset to −|limit| and shift the whole hull.
        if (limit < 0f)
        {
            limit = 0f;
        }
        m_deformations = deformations;
        var undeformed = m_originalMesh!.vertexSpan;
        if (m_current.Length != deformations.Length)
        {
            m_current = new Vector3[deformations.Length];
        }
        var vertices = m_current;
        for (var i = 0; i < deformations.Length; i++)
        {
            deformations[i] = Clamp(deformations[i]);
            vertices[i] = undeformed[i] + deformations[i];
        }
        Apply(currentMesh!, vertices);
        onColliderDeformedEvent?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>Puts the undeformed collider back and always raises <see cref="onColliderResetedEvent"/>.</summary>
    public void ResetDeformations()
    {
        if (m_originalMesh != null && m_deformations is not null)
        {
            var any = false;
            for (var i = 0; i < m_deformations.Length; i++)
            {
                // Written so that a NaN offset (which fails every comparison) is reset too.
                if (!(m_deformations[i].LengthSquared() < 1e-10f))
                {
                    m_deformations[i] = Vector3.Zero;
                    any = true;
                }
            }
            if (any && currentMesh.AliveOrNull() is { } mesh)
            {
                Apply(mesh, m_originalMesh.vertexSpan);
            }
        }
        onColliderResetedEvent?.Invoke(this, EventArgs.Empty);
    }

    private bool EnsurePrivateMesh()
    {
        if (m_originalMesh != null)
        {
            return currentMesh != null;
        }
        var collider = meshCollider;
        var shared = collider.AliveOrNull()?.sharedMesh;
        if (collider == null || shared == null)
        {
            return false;
        }
        m_originalMesh = shared;
        collider.sharedMesh = ReferenceEquals(m_spareOf, shared) && m_spare != null ? m_spare : shared.Copy();
        m_spare = null;
        m_spareOf = null;
        return true;
    }

    private void Apply(Mesh mesh, ReadOnlySpan<Vector3> vertices)
    {
        mesh.SetVertices(vertices);
        // Marking it convex rebuilds the collision hull from the new vertices.
        meshCollider!.convex = true;
        deformationId++;
    }

    // A NaN offset (from a peer or a caller) means nothing: it becomes no offset; infinities clamp to the limit.
    private Vector3 Clamp(Vector3 v) => Vector3.Clamp(
        new Vector3(float.IsNaN(v.X) ? 0f : v.X, float.IsNaN(v.Y) ? 0f : v.Y, float.IsNaN(v.Z) ? 0f : v.Z),
        new Vector3(-limit),
        new Vector3(limit));
}
