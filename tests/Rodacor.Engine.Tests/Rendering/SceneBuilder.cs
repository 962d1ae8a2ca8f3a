/*
 * Assembles scenes from objects that all hang under one root, so that destroying the root on
 * disposal is enough to clear them. The instance methods place a camera or a mesh in that scene,
 * while the static ones build geometry and touch no scene state. A typical caller makes a mesh
 * with a static method, passes it with a material to the adding method, and aims a camera at the
 * result. The meshes share one winding rule: (second − first corner) × (third − first corner)
 * points to the visible side.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.Tests.Rendering;

/// <summary>Builds small known scenes for the window tests under one root, removed afterwards.</summary>
internal sealed class SceneBuilder : IDisposable
{
    public SceneBuilder() => root = new SceneObject("test scene");

    public SceneObject root { get; }

    public Camera Camera(Vector3 position, Vector3 lookAt)
    {
        var go = new SceneObject("camera");
        // Parenting comes before the pose, so the position and rotation assigned next are the ones
        // that hold.
        go.transform.SetParent(root.transform, false);
        go.transform.position = position;
        // The direction is the plain difference, not normalised, so the two points must differ for
        // it to point anywhere.
        go.transform.rotation = Rotations.LookRotation(lookAt - position, Vector3.UnitY);
        return go.AddComponent<Camera>();
    }

    public MeshRenderer Add(string name, Mesh mesh, Material material, Vector3 position, Quaternion? rotation = null, Vector3? scale = null)
    {
        var go = new SceneObject(name);
        go.transform.SetParent(root.transform, false);
        go.transform.position = position;
        go.transform.rotation = rotation ?? Quaternion.Identity;
        go.transform.localScale = scale ?? Vector3.One;
        go.AddComponent<MeshHolder>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    /// <summary>A box with its own vertices per face (flat normals), faces wound clockwise seen from outside.</summary>
    public static Mesh Box(Vector3 size, Color32? color = null)
    {
        var h = size * 0.5f;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // Corners c0 = −u−v, c1 = −u+v, c2 = u+v, c3 = u−v with v × u = n, so that
            // (c1 − c0) × (c2 − c0) = n: clockwise seen from outside, as our front faces are.
            var c = n * Vector3.Abs(Vector3.Dot(n, h) * Vector3.One);
            // Half extents are picked with the axis made positive, so a negative axis turns the
            // corner order without changing the size. For size (2, 4, 6), h is (1, 2, 3); the
            // bottom face has u = +x and v = −z, giving c = (0, −2, 0), hu = (1, 0, 0), hv = (0,
            // 0, −3) and a first corner of (−1, −2, 3).
            var hu = u * Vector3.Dot(Vector3.Abs(u), h);
            var hv = v * Vector3.Dot(Vector3.Abs(v), h);
            // The count is taken before the four corners are added, so it is the index of this
            // face's first one: 0 for the first face, 4 for the second, 20 for the sixth.
            var i = verts.Count;
            verts.AddRange([c - hu - hv, c - hu + hv, c + hu + hv, c + hu - hv]);
            normals.AddRange([n, n, n, n]);
            uvs.AddRange([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
            tris.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        var m = new Mesh { name = "box", vertices = verts.ToArray(), normals = normals.ToArray(), uv = uvs.ToArray() };
        if (color is { } c32)
        {
            // One colour per vertex, 24 for the six faces.
            m.colors32 = Enumerable.Repeat(c32, verts.Count).ToArray();
        }
        m.triangles = tris.ToArray();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>One quad in the z = 0 plane facing −z (towards a camera looking along +z), one-sided.</summary>
    public static Mesh Quad(float size)
    {
        var h = size * 0.5f;
        var m = new Mesh { name = "quad", vertices = [new(-h, -h, 0), new(-h, h, 0), new(h, h, 0), new(h, -h, 0)] };
        m.triangles = [0, 1, 2, 0, 2, 3];
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A flat grid on y = 0 of <paramref name="cells"/> × <paramref name="cells"/> quads, each with its own four vertices.</summary>
    public static Mesh Grid(float size, int cells, Color32? color = null)
    {
        // Cells share no vertices, so 5 cells a side need 25 × 4 = 100 vertices and 25 × 6 = 150
        // indices.
        var n = cells * cells * 4;
        var verts = new Vector3[n];
        var tris = new int[cells * cells * 6];
        var step = size / cells;
        var o = -size * 0.5f;
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                // Offsets follow from the cell number alone. With size 10 and 5 cells, step is 2
                // and o is −5; cell x = 1, z = 2 is number 11, so it starts at vertex 44 and index
                // 66, with its low corner at (−3, 0, −1).
                var q = (z * cells + x) * 4;
                float x0 = o + x * step, z0 = o + z * step;
                verts[q] = new Vector3(x0, 0, z0);
                verts[q + 1] = new Vector3(x0, 0, z0 + step);
                verts[q + 2] = new Vector3(x0 + step, 0, z0 + step);
                verts[q + 3] = new Vector3(x0 + step, 0, z0);
                var t = (z * cells + x) * 6;
                tris[t] = q; tris[t + 1] = q + 1; tris[t + 2] = q + 2;
                tris[t + 3] = q; tris[t + 4] = q + 2; tris[t + 5] = q + 3;
            }
        }
        var m = new Mesh { name = "grid", vertices = verts, normals = Enumerable.Repeat(Vector3.UnitY, n).ToArray() };
        if (color is { } c)
        {
            m.colors32 = Enumerable.Repeat(c, n).ToArray();
        }
        m.triangles = tris;
        m.RecalculateBounds();
        return m;
    }

    public void Dispose() => EngineObject.DestroyImmediate(root);
}
