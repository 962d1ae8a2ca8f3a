/*
 * Turns recorded calls into raylib meshes, materials and a list of steps once, in the constructor,
 * so that Draw only has to issue them. The constructor uploads to the GL, so the window's context
 * must exist by then. Mesh and material copies are cached and shared between draws, and Dispose
 * frees them through those caches. Draw plays the steps in order, cameras through DrawCamera and
 * quads outside a camera directly, then presents once itself. Shadow, clear and present records
 * leave no step.
 */
using System.Numerics;
using Raylib_cs;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Rendering.Desktop;
using RlMaterial = Raylib_cs.Material;
using Mesh = Rodacor.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;
using Texture2D = Rodacor.Engine.Rendering.Texture2D;

namespace Rodacor.Bench.Rendering;

/// <summary>
/// The recorded frame's meshes drawn the way a raylib program draws them out of the box: its own
/// uploads of the same triangles (split where a sub-mesh passes 65,535 vertices), its
/// <c>DrawMesh</c> with its default shader and a default material per ours (our colour and main
/// texture in its albedo slot), the sky as a full-screen gradient first, no shadow pass, the
/// immediate quads as ours draws them. Different pixels (no lighting, fog or shadows) from the
/// same draws, matrices and triangles: the cost of the draw calls alone.
/// </summary>
internal sealed unsafe class RaylibDefaultReplay : ReplaySide
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private readonly DesktopWindow m_window;
    /// <summary>
    /// One entry per sub-mesh, holding as many raylib meshes as its 16-bit indices require. The
    /// geometry is copied at first use, so later edits to the mesh don't show here.
    /// </summary>
    private readonly Dictionary<(Mesh, int), RlMesh[]> m_meshes = new();
    /// <summary>
    /// Colour and texture id are likewise taken once, when a material is first met.
    /// </summary>
    private readonly Dictionary<Engine.Rendering.Material, RlMaterial> m_materials = new();
    private readonly List<object> m_steps = new();

    /// <summary>
    /// The draws list holds meshes recorded before EndOpaque. The after list mixes boxed mesh
    /// tuples and QuadsStep objects, so that blended meshes and quads keep their order among
    /// themselves; readers tell them apart by type.
    /// </summary>
    private sealed record CameraStep(CameraView view, List<(RlMesh[] meshes, RlMaterial material, Matrix4x4 transform)> draws, List<object> after);

    private sealed record QuadsStep(ImmediateVertex[] vertices, uint texture, Matrix4x4 matrix);

    public RaylibDefaultReplay(DesktopWindow window, IReadOnlyList<RecordedCall> calls)
    {
        m_window = window;
        CameraStep? camera = null;
        var afterOpaque = false;
        foreach (var c in calls)
        {
            switch (c.kind)
            {
                case RecordedCallKind.BeginCamera:
                    camera = new CameraStep(c.camera, new(), new());
                    m_steps.Add(camera);
                    afterOpaque = false;
                    break;
                case RecordedCallKind.DrawMesh:
                    // System.Numerics keeps translation in M41 to M43, while raylib's matrix keeps
                    // it in the fourth column, hence the transpose. A mesh draw must lie between
                    // BeginCamera and EndCamera, since the open camera is dereferenced below.
                    var draw = (MeshesOf(c.mesh!, c.subMesh), MaterialOf(c.material!), Matrix4x4.Transpose(c.matrix));
                    if (afterOpaque)
                    {
                        camera!.after.Add(draw);
                    }
                    else
                    {
                        camera!.draws.Add(draw);
                    }
                    break;
                case RecordedCallKind.EndOpaque:
                    afterOpaque = true;
                    break;
                case RecordedCallKind.EndCamera:
                    camera = null;
                    break;
                case RecordedCallKind.Quads:
                    // The GL id is resolved now; 0 stands for no desktop texture.
                    var quads = new QuadsStep(c.quads!, c.texture is Texture2D { deviceResource: DesktopTexture t } ? t.id : 0, c.matrix);
                    if (camera is not null)
                    {
                        // Quads inside a camera go here even if recorded before EndOpaque, so they
                        // draw after its opaque meshes.
                        camera.after.Add(quads);
                    }
                    else
                    {
                        m_steps.Add(quads);
                    }
                    break;
                default:
                    break;
            }
        }
    }

    public override string name => "raylib default";

    /// <summary>The triangles the frame's meshes hold, counted once per draw.</summary>
    public long triangles
    {
        get
        {
            long sum = 0;
            foreach (var s in m_steps)
            {
                if (s is CameraStep c)
                {
                    foreach (var (meshes, _, _) in c.draws)
                    {
                        sum += meshes.Sum(m => (long)m.TriangleCount);
                    }
                    foreach (var a in c.after)
                    {
                        if (a is ValueTuple<RlMesh[], RlMaterial, Matrix4x4> d)
                        {
                            sum += d.Item1.Sum(m => (long)m.TriangleCount);
                        }
                    }
                }
            }
            return sum;
        }
    }

    /// <summary>
    /// Splits a sub-mesh into chunks that 16-bit indices can address. The map gives each source
    /// vertex a local number in order of first use, so vertices the sub-mesh doesn't reference are
    /// never copied.
    /// </summary>
    private RlMesh[] MeshesOf(Mesh mesh, int subMesh)
    {
        if (m_meshes.TryGetValue((mesh, subMesh), out var known))
        {
            return known;
        }
        // Set-up only: copies are fine here.
        var vertices = mesh.vertexSpan.ToArray();
        var normals = mesh.normalSpan.ToArray();
        var uvs = mesh.uvSpan.ToArray();
        var tris = mesh.TriangleSpan(subMesh);
        var chunks = new List<RlMesh>();
        var map = new Dictionary<int, int>();
        var chunk = new List<int>();
        void Flush(List<RlMesh> into)
        {
            if (chunk.Count == 0)
            {
                return;
            }
            // Inverts the map to list source vertices by local number: a triangle 7, 2, 9 maps 7
            // to 0, 2 to 1 and 9 to 2, giving the order 7, 2, 9.
            var order = new int[map.Count];
            foreach (var (from, to) in map)
            {
                order[to] = from;
            }
            var raw = new RlMesh(order.Length, chunk.Count / 3);
            raw.AllocVertices();
            raw.AllocNormals();
            raw.AllocTexCoords();
            raw.AllocIndices();
            var v = raw.VerticesAs<Vector3>();
            var n = raw.NormalsAs<Vector3>();
            var t = raw.TexCoordsAs<Vector2>();
            for (var i = 0; i < order.Length; i++)
            {
                v[i] = vertices[order[i]];
                // A mesh with missing or short normals gets an upward one, and missing texture
                // coordinates become zero.
                n[i] = order[i] < normals.Length ? normals[order[i]] : Vector3.UnitY;
                t[i] = order[i] < uvs.Length ? uvs[order[i]] : Vector2.Zero;
            }
            var indices = raw.IndicesAs<ushort>();
            for (var i = 0; i < chunk.Count; i++)
            {
                indices[i] = (ushort)chunk[i];
            }
            // Must come before the Add: the upload writes the GL ids into this struct, and the
            // list stores a copy of it.
            Raylib.UploadMesh(ref raw, false);
            into.Add(raw);
            // The next chunk numbers its vertices from 0 again, so a vertex used on both sides of
            // a split is copied into both.
            map.Clear();
            chunk.Clear();
        }
        // Steps by whole triangles; with 8 indices, those at 0 and 3 are taken and the last two
        // indices are left out.
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            // Tested before the triangle is added, as if all three vertices were new, so no
            // triangle straddles two chunks. At 65,532 vertices it still fits; at 65,533 the chunk
            // is flushed first.
            if (map.Count + 3 > 65535)
            {
                Flush(chunks);
            }
            for (var k = 0; k < 3; k++)
            {
                if (!map.TryGetValue(tris[i + k], out var local))
                {
                    local = map.Count;
                    map[tris[i + k]] = local;
                }
                chunk.Add(local);
            }
        }
        // Uploads the last, partly filled chunk. An empty sub-mesh yields an empty array, which
        // the draw loops pass over.
        Flush(chunks);
        known = chunks.ToArray();
        m_meshes[(mesh, subMesh)] = known;
        return known;
    }

    private RlMaterial MaterialOf(Engine.Rendering.Material material)
    {
        if (m_materials.TryGetValue(material, out var known))
        {
            return known;
        }
        var raw = Raylib.LoadMaterialDefault();
        Engine.Mathematics.Color32 c = material.color;
        raw.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(c.r, c.g, c.b, c.a);
        if (material.mainTexture is Texture2D { deviceResource: DesktopTexture t })
        {
            // Only the id is borrowed from our device. Without a desktop texture, raylib's default
            // white one stays and the colour shows alone.
            raw.Maps[(int)MaterialMapIndex.Albedo].Texture.Id = t.id;
        }
        m_materials[material] = raw;
        return raw;
    }

    public override Image? Draw(bool grab)
    {
        m_window.EnsureDrawing();
        foreach (var step in m_steps)
        {
            if (step is CameraStep c)
            {
                DrawCamera(c);
            }
            else if (step is QuadsStep q)
            {
                MinimalStateReplay.DrawQuads(q.vertices, q.texture, q.matrix, false);
            }
        }
        // Batched quads must be drawn before the screen is read, and the read must come before
        // Present.
        Rlgl.DrawRenderBatchActive();
        Image? image = grab ? Raylib.LoadImageFromScreen() : null;
        m_window.Present();
        return image;
    }

    private static void DrawCamera(CameraStep c)
    {
        var env = c.view.environment;
        Raylib.ClearBackground(MinimalStateReplay.ToRl(env.skyHorizonColor));
        Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), MinimalStateReplay.ToRl(env.skyZenithColor), MinimalStateReplay.ToRl(env.skyHorizonColor));
        // The gradient is in screen coordinates and still batched; unflushed, it would be drawn
        // with the camera's matrices loaded below.
        Rlgl.DrawRenderBatchActive();
        // Our camera's matrices, as BeginMode3D would load raylib's own.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var projection = c.view.projection;
        // Passes the sixteen floats from M11 on. This call reads them column by column, which puts
        // M41 to M43 in the translation column, so no transpose is needed here, unlike the mesh
        // transforms.
        Rlgl.MultMatrixf(&projection.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var view = c.view.view;
        Rlgl.MultMatrixf(&view.M11);
        Rlgl.EnableDepthTest();
        // Our projection mirrors z, so the world's front faces are GL's back faces.
        Rlgl.SetCullFace(CullFront);
        foreach (var (meshes, material, transform) in c.draws)
        {
            for (var i = 0; i < meshes.Length; i++)
            {
                Raylib.DrawMesh(meshes[i], material, transform);
            }
        }
        foreach (var a in c.after)
        {
            if (a is ValueTuple<RlMesh[], RlMaterial, Matrix4x4> d)
            {
                for (var i = 0; i < d.Item1.Length; i++)
                {
                    Raylib.DrawMesh(d.Item1[i], d.Item2, d.Item3);
                }
            }
            else if (a is QuadsStep q)
            {
                MinimalStateReplay.DrawQuads(q.vertices, q.texture, q.matrix, true);
            }
        }
        // Draws what is still batched while the camera's matrices, depth test and culling are in
        // force. Only then is the projection popped and the state set back for the screen-space
        // steps that may follow.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
    }

    public override void Dispose()
    {
        // Goes through the caches rather than the steps, so a mesh drawn many times is unloaded
        // once.
        foreach (var meshes in m_meshes.Values)
        {
            foreach (var m in meshes)
            {
                Raylib.UnloadMesh(m);
            }
        }
        foreach (var m in m_materials.Values)
        {
            // The textures are our device's: only the material's own maps go.
            var raw = m;
            // UnloadMaterial deletes map textures other than raylib's default, so putting the
            // default id back keeps our device's texture alive.
            raw.Maps[(int)MaterialMapIndex.Albedo].Texture.Id = Rlgl.GetTextureIdDefault();
            Raylib.UnloadMaterial(raw);
        }
    }
}
