using System.Numerics;
using Rodacor.Engine.Core;

namespace Deformation;

/// <summary>
/// Makes a component — a visible mesh, a door's hinge points, the wheels — follow its collider's
/// dents: whenever the collider changes, the undeformed vertices get the weighted offsets of their
/// bound collider vertices and the concrete kind applies the result.
/// </summary>
public abstract partial class ComponentDeform : Script
{
    /// <summary>The collider this component follows.</summary>
    public ColliderDeform? colliderDeform;

    /// <summary>The binding to the collider's undeformed mesh.</summary>
    public VertexWeights? vertexWeights;

    /// <summary>The collider's change counter this component last applied.</summary>
    protected uint lastDeformationId;

    // Set when the binding was refused at start: the component then never deforms.
    private bool m_passive;

    // Working arrays of the dent handler, kept so that a dent allocates nothing.
    private Vector3[] m_vertexBuffer = [];
    private Vector3[] m_offsetBuffer = [];

    /// <inheritdoc/>
    protected override void Start()
    {
        if (!CheckVertexWeights())
        {
            Log.Error($"{sceneObject.name}: Vertex weights not set.");
            m_passive = true;
            return;
        }
        // Sized now, so that the first dent (the frame of the crash) allocates nothing here.
        m_vertexBuffer = new Vector3[VertexCount()];
        m_offsetBuffer = new Vector3[colliderDeform!.vertexCount];
        colliderDeform.onColliderDeformedEvent += OnColliderDeformedHandler;
        colliderDeform.onColliderResetedEvent += OnColliderResetedHandler;
        if (lastDeformationId < colliderDeform.deformationId)
        {
            OnColliderDeformedHandler(null, EventArgs.Empty);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (colliderDeform != null)
        {
            colliderDeform.onColliderDeformedEvent -= OnColliderDeformedHandler;
            colliderDeform.onColliderResetedEvent -= OnColliderResetedHandler;
        }
    }

    /// <summary>Catches up with dents postponed while <see cref="CanUpdate"/> was false.</summary>
    protected override void Update()
    {
        if (!m_passive && colliderDeform != null && lastDeformationId < colliderDeform.deformationId)
        {
            OnColliderDeformedHandler(colliderDeform, EventArgs.Empty);
        }
    }

    /// <summary>Nothing in the base.</summary>
    protected override void FixedUpdate()
    {
    }

    /// <summary>The undeformed vertices in world space (a fresh array).</summary>
    public virtual Vector3[] GetWorldVertices()
    {
        var vertices = GetOriginalVertices();
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i] = transform.TransformPoint(vertices[i]);
        }
        return vertices;
    }

    /// <summary>The undeformed vertices in local space, as a fresh array the caller may change.</summary>
    public abstract Vector3[] GetOriginalVertices();

    /// <summary>
    /// The undeformed vertices in local space, read-only; kinds that hold them override this to
    /// hand them out without a copy (the dent handler reads it on every dent).
    /// </summary>
    protected virtual ReadOnlySpan<Vector3> ReadOriginalVertices() => GetOriginalVertices();

    /// <summary>
    /// Applies deformed vertices (same count and order). The array is lent for the call only: the
    /// handler reuses it for the next dent, so a kind copies what it keeps.
    /// </summary>
    public abstract void SetVertices(Vector3[] vertices);

    /// <summary>Number of vertices of the component; constant while the binding is in use.</summary>
    public abstract int VertexCount();

    /// <summary>Finds the collider: the first among the parent's children (this object included), else among this object's children.</summary>
    public virtual void UpdateColliderDeform()
    {
        colliderDeform = null;
        var parent = transform.parent.AliveOrNull() ?? throw new InvalidOperationException($"{sceneObject.name}: a deformable component needs a parent.");
        for (var i = 0; i < parent.childCount && colliderDeform == null; i++)
        {
            colliderDeform = parent.GetChild(i).sceneObject.GetComponent<ColliderDeform>();
        }
        for (var i = 0; i < transform.childCount && colliderDeform == null; i++)
        {
            colliderDeform = transform.GetChild(i).sceneObject.GetComponent<ColliderDeform>();
        }
    }

    /// <summary>Whether the component can apply a dent now; the object must be active itself.</summary>
    public virtual bool CanUpdate() => sceneObject.activeSelf;

    /// <summary>Records the collider's counter after a reset; kinds restore their own state and call this.</summary>
    protected virtual void OnColliderResetedHandler(object? sender, EventArgs args) => lastDeformationId = colliderDeform!.deformationId;

    /// <summary>Applies the collider's offsets through the binding.</summary>
    protected virtual void OnColliderDeformedHandler(object? sender, EventArgs args)
    {
        if (!CanUpdate())
        {
            return;
        }
        if (!CheckVertexWeights())
        {
            Log.Error($"{sceneObject.name}: Vertex weights not set.");
            return;
        }
        var weights = vertexWeights!;
        var original = ReadOriginalVertices();
        if (m_vertexBuffer.Length != original.Length)
        {
            m_vertexBuffer = new Vector3[original.Length];
        }
        var v = m_vertexBuffer;
        original.CopyTo(v);
        var source = colliderDeform!.deformationSpan;
        if (colliderDeform.deformationsLength > 0)
        {
            var tris = colliderDeform.originalMesh!.TriangleSpan();
            var a = weights.transformationMatrix;
            var bound = weights.triangles!;
            var w = weights.weights!;
            // A map that cannot be inverted (a part flattened to zero scale) always takes the first way.
            if (source.Length < 2 * v.Length || !Matrix4x4.Invert(a, out var inverse))
            {
                if (m_offsetBuffer.Length != source.Length)
                {
                    m_offsetBuffer = new Vector3[source.Length];
                }
                var offsets = m_offsetBuffer;
                for (var j = 0; j < offsets.Length; j++)
                {
                    offsets[j] = Vector3.TransformNormal(source[j], a);
                }
                AddOffsets(v, offsets, tris, bound, w);
            }
            else
            {
                // Fewer vertices than offsets: bring the vertices into the collider's axes and back instead.
                for (var i = 0; i < v.Length; i++)
                {
                    v[i] = Vector3.TransformNormal(v[i], inverse);
                }
                AddOffsets(v, source, tris, bound, w);
                for (var i = 0; i < v.Length; i++)
                {
                    v[i] = Vector3.TransformNormal(v[i], a);
                }
            }
        }
        lastDeformationId = colliderDeform.deformationId;
        SetVertices(v);
    }

    /// <summary>Stores a fresh binding computed against the collider.</summary>
    public virtual void UpdateWeights() => vertexWeights = GetVertexWeights(colliderDeform, this, 0.2f);

    /// <summary>Whether the binding matches this component and the collider's very undeformed mesh.</summary>
    public bool CheckVertexWeights()
    {
        var w = vertexWeights;
        if (w == null || colliderDeform == null)
        {
            return false;
        }
        var count = VertexCount();
        if (count == 0 || w.triangles is null || count != w.triangles.Length || w.linkedMesh == null)
        {
            return false;
        }
        var original = colliderDeform.originalMesh;
        return ReferenceEquals(w.linkedMesh, original) && w.linkedMeshVertexCount == original!.vertexCount;
    }

    private static void AddOffsets(Vector3[] v, ReadOnlySpan<Vector3> d, ReadOnlySpan<int> tris, int[] bound, float[] w)
    {
        for (var i = 0; i < v.Length; i++)
        {
            var t = bound[i];
            if (t == -1)
            {
                continue;
            }
            v[i] += w[3 * i] * d[tris[t]] + w[3 * i + 1] * d[tris[t + 1]] + w[3 * i + 2] * d[tris[t + 2]];
        }
    }
}
