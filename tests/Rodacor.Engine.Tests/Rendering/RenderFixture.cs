/*
 * Gives rendering tests a world to draw in without a window, wired so that the renderer's work can
 * be read back. The constructor joins host, device and renderer, and that same device stays
 * exposed for assertions once the host has run frames. The add helpers hang components on new
 * scene objects at a given pose. Disposal goes through the host alone.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.Tests.Rendering;

/// <summary>A headless host with a renderer on the headless device, and helpers to build a scene.</summary>
internal sealed class RenderFixture : IDisposable
{
    public RenderFixture()
    {
        host = new HeadlessHost();
        device = new HeadlessRenderDevice();
        renderer = host.world.AddModule(new RenderModule(device));
    }

    public HeadlessHost host { get; }

    public HeadlessRenderDevice device { get; }

    public RenderModule renderer { get; }

    public Camera AddCamera(Vector3 position, Quaternion rotation, string name = "camera")
    {
        var go = new SceneObject(name);
        go.transform.position = position;
        go.transform.rotation = rotation;
        return go.AddComponent<Camera>();
    }

    public MeshRenderer AddCube(Vector3 position, Material? material = null, string name = "cube")
    {
        var go = new SceneObject(name);
        go.transform.position = position;
        // A new mesh per call lets a recorded shadow caster be matched to its cube by mesh.
        go.AddComponent<MeshHolder>().sharedMesh = Cube();
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material ?? new Material();
        return r;
    }

    /// <summary>A unit cube centred on the origin (8 corners, 12 triangles).</summary>
    public static Mesh Cube(float size = 1f)
    {
        var h = size * 0.5f;
        var m = new Mesh { name = "cube" };
        m.vertices =
        [
            new(-h, -h, -h), new(h, -h, -h), new(h, h, -h), new(-h, h, -h),
            new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h),
        ];
        // Triangles face outwards: for 0, 3, 2 the product (c3 − c0) × (c2 − c0) points along −z,
        // out of the z = −h side.
        m.triangles = [0, 3, 2, 0, 2, 1, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 3, 7, 6, 3, 6, 2, 0, 4, 7, 0, 7, 3, 1, 2, 6, 1, 6, 5];
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    public void Dispose() => host.Dispose();
}
