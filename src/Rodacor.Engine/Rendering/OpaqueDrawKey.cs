namespace Rodacor.Engine.Rendering;

/// <summary>
/// Where an opaque draw goes in a camera's frame: by render queue, then shader, material and mesh
/// (each as the index of the first draw of the frame that used it), then the order it was found.
/// </summary>
internal struct OpaqueDrawKey
{
    public int queue;
    public int shader;
    public int material;
    public int mesh;

    /// <summary>The draw's place in the list as found; unique, so the sort keeps the order of equals.</summary>
    public int index;

    /// <summary>Orders keys field by field (a cached delegate: sorting a span with it allocates nothing).</summary>
    public static readonly Comparison<OpaqueDrawKey> comparison = Compare;

    private static int Compare(OpaqueDrawKey a, OpaqueDrawKey b)
    {
        if (a.queue != b.queue)
        {
            return a.queue.CompareTo(b.queue);
        }
        if (a.shader != b.shader)
        {
            return a.shader.CompareTo(b.shader);
        }
        if (a.material != b.material)
        {
            return a.material.CompareTo(b.material);
        }
        if (a.mesh != b.mesh)
        {
            return a.mesh.CompareTo(b.mesh);
        }
        return a.index.CompareTo(b.index);
    }
}
