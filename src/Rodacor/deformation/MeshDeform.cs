using System.Numerics;
using System.Runtime.CompilerServices;
using Rodacor.Engine.Core;
using Rodacor.Engine.Rendering;

namespace Deformation;

/// <summary>
/// Bends a visible mesh of the car (panel, bumper, glass, lamp) with the collider's dents, and
/// breaks it — switching to its prepared broken version — when a vertex is pushed too far. The
/// first private copy of each mesh is spread over frames across the scene, and meshes off screen
/// wait until they are seen.
/// </summary>
public class MeshDeform : ComponentDeform
{
    /// <summary>Minimum time between any two first copies of meshes, scene-wide, seconds.</summary>
    private const float CopyInterval = 0.03333333f;

    /// <summary>
    /// Running time at which any mesh deformer of a world last made its private mesh copy. Kept
    /// per world, since each world has its own clock.
    /// </summary>
    private static readonly WorldLocal<StrongBox<float>> s_lastInstancedMeshTime = new(static _ => new StrongBox<float>(float.NegativeInfinity));

    private static StrongBox<float> lastInstancedMeshTime => s_lastInstancedMeshTime.value;

    /// <summary>The broken version, kept inactive until the mesh breaks.</summary>
    public Transform? brokenObject;

    /// <summary>Break threshold as a fraction of the collider's limit.</summary>
    public float limit = 0.1f;

    private Mesh? m_originalMesh;
    private MeshHolder? m_meshFilter;

    // The private copy, made at start and installed at the first dent, so that the frame of the
    // crash does not copy meshes; m_spareOf is the mesh it copies.
    private Mesh? m_spare;
    private Mesh? m_spareOf;
    private MeshRenderer? m_meshRenderer;

    /// <summary>Whether this object already owns a private copy of its mesh.</summary>
    [NotSetting]
    public bool meshInstanced;

    /// <summary>Whether the broken version is showing.</summary>
    public bool broken { get; private set; }

    /// <summary>The undeformed shared mesh, or the holder's shared mesh while none is remembered.</summary>
    public Mesh? originalMesh => m_originalMesh.AliveOrNull() ?? meshFilter.AliveOrNull()?.sharedMesh;

    /// <summary>The mesh holder on this object (cached).</summary>
    public MeshHolder? meshFilter
    {
        get
        {
            if (m_meshFilter == null)
            {
                m_meshFilter = GetComponent<MeshHolder>();
            }
            return m_meshFilter;
        }
    }

    /// <summary>The renderer on this object (cached).</summary>
    public MeshRenderer? meshRenderer
    {
        get
        {
            if (m_meshRenderer == null)
            {
                m_meshRenderer = GetComponent<MeshRenderer>();
            }
            return m_meshRenderer;
        }
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        PrepareCopy();
        base.Start();
        brokenObject.AliveOrNull()?.sceneObject.SetActive(false);
    }

    /// <inheritdoc/>
    public override Vector3[] GetOriginalVertices()
    {
        m_originalMesh = m_originalMesh.AliveOrNull() ?? meshFilter.AliveOrNull()?.sharedMesh;
        return m_originalMesh.AliveOrNull()?.vertices ?? [];
    }

    /// <inheritdoc/>
    protected override ReadOnlySpan<Vector3> ReadOriginalVertices()
    {
        m_originalMesh = m_originalMesh.AliveOrNull() ?? meshFilter.AliveOrNull()?.sharedMesh;
        return m_originalMesh.AliveOrNull() is { } mesh ? mesh.vertexSpan : [];
    }

    /// <inheritdoc/>
    public override void SetVertices(Vector3[] vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        var own = OwnMesh();
        own.AliveOrNull()?.SetVertices(vertices);
        if (!meshInstanced)
        {
            lastInstancedMeshTime.Value = Time.time;
        }
        meshInstanced = true;

        if (brokenObject == null || broken || m_originalMesh == null)
        {
            return;
        }
        var threshold = limit * colliderDeform!.limit;
        var threshold2 = threshold * threshold;
        var undeformed = m_originalMesh.vertexSpan;
        for (var i = 0; i < vertices.Length && i < undeformed.Length; i++)
        {
            if (Vector3.DistanceSquared(vertices[i], undeformed[i]) > threshold2)
            {
                brokenObject.sceneObject.SetActive(true);
                sceneObject.SetActive(false);
                broken = true;
                break;
            }
        }
    }

    private void PrepareCopy()
    {
        var holder = meshFilter.AliveOrNull();
        if (holder == null || holder.ownsMesh || holder.sharedMesh.AliveOrNull() is not { } shared)
        {
            return;
        }
        if (m_originalMesh == null)
        {
            m_originalMesh = shared;
        }
        m_spare = shared.Copy();
        m_spareOf = shared;
    }

    /// <summary>The holder's own mesh: the copy prepared at start when it still copies what is shown, else a copy made now.</summary>
    private Mesh? OwnMesh()
    {
        var holder = meshFilter.AliveOrNull();
        if (holder == null)
        {
            return null;
        }
        if (!holder.ownsMesh && m_spare != null && ReferenceEquals(holder.sharedMesh, m_spareOf))
        {
            holder.SetOwnMesh(m_spare);
            m_spare = null;
            m_spareOf = null;
        }
        return holder.mesh;
    }

    /// <summary>
    /// Hands the mesh on show, dents and all, to a copy of this object that carries it on when this
    /// one is put away (a part that came off): no vertex is copied. This object shows its undeformed
    /// mesh again and makes a private copy at its next dent or reset. Null when there is no private
    /// mesh to give (the caller copies the shared one).
    /// </summary>
    public Mesh? GiveMesh()
    {
        var holder = meshFilter.AliveOrNull();
        if (holder == null || m_originalMesh == null)
        {
            return null;
        }
        Mesh? given = null;
        if (holder.ownsMesh)
        {
            given = holder.sharedMesh;
        }
        else if (m_spare != null && ReferenceEquals(holder.sharedMesh, m_spareOf))
        {
            // Never dented: the prepared copy is what is shown.
            given = m_spare;
            m_spare = null;
            m_spareOf = null;
        }
        if (given != null)
        {
            holder.sharedMesh = m_originalMesh;
        }
        return given;
    }

    /// <inheritdoc/>
    public override int VertexCount() => originalMesh.AliveOrNull()?.vertexCount ?? 0;

    /// <inheritdoc/>
    public override bool CanUpdate()
    {
        if (Time.time - lastInstancedMeshTime.Value < CopyInterval)
        {
            return false;
        }
        if (meshRenderer.AliveOrNull() is not { isVisible: true })
        {
            return false;
        }
        return base.CanUpdate();
    }

    /// <inheritdoc/>
    protected override void OnColliderResetedHandler(object? sender, EventArgs args)
    {
        base.OnColliderResetedHandler(sender, args);
        // A holder that no longer owns a copy (it gave it to a part's flying copy) already shows the undeformed mesh.
        if (meshInstanced && m_originalMesh != null && meshFilter.AliveOrNull() is { ownsMesh: true } holder)
        {
            holder.mesh.AliveOrNull()?.SetVertices(m_originalMesh.vertexSpan);
        }
        if (brokenObject != null)
        {
            brokenObject.sceneObject.SetActive(false);
            sceneObject.SetActive(true);
            broken = false;
        }
    }
}
