using System.Numerics;

namespace Rodacor.Engine.Rendering.Gltf;

/// <summary>One node of a glTF file in our world's terms: a named pose, perhaps showing one of the file's meshes.</summary>
internal sealed class GltfNode
{
    public GltfNode(string name) => this.name = name;

    public string name { get; }

    public Vector3 position { get; set; }

    public Quaternion rotation { get; set; } = Quaternion.Identity;

    public Vector3 scale { get; set; } = Vector3.One;

    /// <summary>The index of the mesh it shows in <see cref="GltfModel.meshes"/>, or −1.</summary>
    public int mesh { get; set; } = -1;

    public List<GltfNode> children { get; } = new();
}
