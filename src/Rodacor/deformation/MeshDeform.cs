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
        var own = meshFilter.AliveOrNull()?.mesh;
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
        if (meshInstanced && m_originalMesh != null)
        {
            meshFilter.AliveOrNull()?.mesh.AliveOrNull()?.SetVertices(m_originalMesh.vertexSpan);
        }
        if (brokenObject != null)
        {
            brokenObject.sceneObject.SetActive(false);
            sceneObject.SetActive(true);
            broken = false;
        }
    }
}
