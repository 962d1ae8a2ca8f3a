using Rodacor.Engine.Core;

namespace Rodacor.Engine.Rendering;

/// <summary>
/// Draws the mesh of the <see cref="MeshHolder"/> on the same object with a list of materials
/// (one per sub-mesh; the last one serves the sub-meshes past the end of the list), seen by every
/// camera whose layers include the object's.
/// </summary>
/// <remarks>
/// <see cref="sharedMaterials"/> is the list shared with other renderers; <see cref="material"/>
/// and <see cref="materials"/> give this renderer its own copies on first use.
/// </remarks>
public sealed class MeshRenderer : Behaviour
{
    private Material?[] m_materials = [];
    private bool m_ownMaterials;
    private MeshHolder? m_holder;
    private PropertyBlock? m_block;

    /// <summary>Whether this renderer's opaque surfaces cast the sun's shadow (set by code; the content does not store it).</summary>
    public bool castShadows { get; set; } = true;

    /// <summary>The render frame in which some camera last drew this renderer.</summary>
    internal long drawnFrame = -1;

    /// <summary>This renderer's place in the render module's list, or −1.</summary>
    internal int moduleIndex = -1;

    /// <summary>The shared material list (get gives a copy of the list; set copies the given one).</summary>
    [Setting]
    public Material?[] sharedMaterials
    {
        get => (Material?[])m_materials.Clone();
        set
        {
            m_materials = (Material?[])(value ?? []).Clone();
            m_ownMaterials = false;
        }
    }

    /// <summary>The first shared material, or null; setting it replaces the first entry.</summary>
    public Material? sharedMaterial
    {
        get => m_materials.Length > 0 ? m_materials[0] : null;
        set
        {
            if (m_materials.Length == 0)
            {
                m_materials = [value];
            }
            else
            {
                m_materials = (Material?[])m_materials.Clone();
                m_materials[0] = value;
            }
            m_ownMaterials = false;
        }
    }

    /// <summary>This renderer's own first material: on first use every material is copied for this renderer.</summary>
    public Material? material
    {
        get
        {
            MakeOwnMaterials();
            return sharedMaterial;
        }
        set => sharedMaterial = value;
    }

    /// <summary>This renderer's own materials (copied from the shared ones on first use; the array is a copy).</summary>
    public Material?[] materials
    {
        get
        {
            MakeOwnMaterials();
            return sharedMaterials;
        }
        set => sharedMaterials = value;
    }

    /// <summary>Whether some camera drew this renderer in the last rendered frame (or in a render since).</summary>
    public bool isVisible => drawnFrame >= 0 && world.GetModule<RenderModule>() is { } module && drawnFrame >= module.lastCompletedFrame;

    /// <summary>The mesh holder on the same object (cached; looked up again when destroyed).</summary>
    internal MeshHolder? holder
    {
        get
        {
            if (m_holder is null || m_holder.isDestroyed)
            {
                m_holder = GetComponent<MeshHolder>();
            }
            return m_holder;
        }
    }

    /// <summary>The renderer's property block, or null when none is set (engine code).</summary>
    internal PropertyBlock? propertyBlock => m_block is null || m_block.isEmpty ? null : m_block;

    /// <summary>The material drawing sub-mesh <paramref name="subMesh"/>, or null.</summary>
    internal Material? MaterialFor(int subMesh) =>
        m_materials.Length == 0 ? null : m_materials[Math.Min(subMesh, m_materials.Length - 1)];

    /// <summary>Copies this renderer's property block into <paramref name="destination"/> (emptied when none is set).</summary>
    public void GetPropertyBlock(PropertyBlock destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (m_block is null)
        {
            destination.Clear();
        }
        else
        {
            destination.CopyFrom(m_block);
        }
    }

    /// <summary>Draws with a copy of <paramref name="source"/> from now on; null removes the block.</summary>
    public void SetPropertyBlock(PropertyBlock? source)
    {
        if (source is null)
        {
            m_block = null;
            return;
        }
        m_block ??= new PropertyBlock();
        m_block.CopyFrom(source);
    }

    private void MakeOwnMaterials()
    {
        if (m_ownMaterials)
        {
            return;
        }
        var own = new Material?[m_materials.Length];
        for (var i = 0; i < own.Length; i++)
        {
            var m = m_materials[i];
            if (m is not null && !m.isDestroyed)
            {
                own[i] = m.Copy();
                own[i]!.name = m.name + " (Instance)";
            }
        }
        m_materials = own;
        m_ownMaterials = true;
    }
}
