using Rodacor.Engine.Core;

namespace Rodacor.Engine.Rendering;

/// <summary>
/// Holds the mesh an object shows. <see cref="sharedMesh"/> may be shared by many holders;
/// <see cref="mesh"/> gives this holder its own copy on first use, installs it as the shared mesh
/// and returns that same copy from then on.
/// </summary>
public sealed class MeshHolder : Component
{
    private Mesh? m_sharedMesh;
    private Mesh? m_ownCopy;

    /// <summary>The mesh shown, possibly shared with other holders.</summary>
    [Setting]
    public Mesh? sharedMesh
    {
        get => m_sharedMesh;
        set
        {
            m_sharedMesh = value;
            if (!ReferenceEquals(value, m_ownCopy))
            {
                m_ownCopy = null;
            }
        }
    }

    /// <summary>
    /// This holder's own mesh: on first use a copy of the shared mesh is made and installed as the
    /// shared mesh, and that copy is returned from then on. Setting it sets the shared mesh.
    /// </summary>
    public Mesh? mesh
    {
        get
        {
            if (m_ownCopy is not null && !m_ownCopy.isDestroyed && ReferenceEquals(m_ownCopy, m_sharedMesh))
            {
                return m_ownCopy;
            }
            if (m_sharedMesh is null || m_sharedMesh.isDestroyed)
            {
                return null;
            }
            var copy = m_sharedMesh.Copy();
            m_sharedMesh = copy;
            m_ownCopy = copy;
            return copy;
        }
        set => sharedMesh = value;
    }

    /// <summary>
    /// Installs <paramref name="copy"/>, a mesh made for this holder alone (typically a copy of the
    /// shared mesh prepared ahead of time), as this holder's own mesh: it becomes the shared mesh and
    /// <see cref="mesh"/> returns it from now on without copying.
    /// </summary>
    public void SetOwnMesh(Mesh copy)
    {
        ArgumentNullException.ThrowIfNull(copy);
        m_sharedMesh = copy;
        m_ownCopy = copy;
    }

    /// <summary>Whether the shared mesh is this holder's own copy (made by <see cref="mesh"/> or <see cref="SetOwnMesh"/>).</summary>
    public bool ownsMesh => m_ownCopy is not null && !m_ownCopy.isDestroyed && ReferenceEquals(m_ownCopy, m_sharedMesh);
}
