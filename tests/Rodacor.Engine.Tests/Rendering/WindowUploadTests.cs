/*
 * Checks that changing a few vertices of a mesh uploads just the blocks they lie in, and that the
 * window still shows every change made so far. One test builds three quads in separate vertex
 * blocks, moves them in and out of view one at a time, and takes a picture and a byte count after
 * each move. Pictures come from WindowTests.GrabFrame and counts from the mesh's desktop buffers,
 * which exist only once the mesh has been drawn.
 */
using System.Numerics;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Rendering.Desktop;

namespace Rodacor.Engine.Tests.Rendering;

[Collection(WindowCollection.Name)]
public class WindowUploadTests
{
    private readonly WindowFixture m_window;

    public WindowUploadTests(WindowFixture window) => m_window = window;

    [WindowFact]
    public void A_dent_sends_only_the_blocks_it_moved_and_the_frame_shows_every_move()
    {
        // Three quads at x = −1.5, 0 and 1.5, each at the start of its own block of vertices.
        const int block = Mesh.ChangeBlockSize;
        // Only the first four vertices of each block are used. The rest stay at zero and no
        // triangle refers to them.
        var v = new Vector3[3 * block];
        var t = new List<int>();
        for (var q = 0; q < 3; q++)
        {
            var x = -1.5f + (q * 1.5f);
            var i = q * block;
            v[i] = new Vector3(x - 0.5f, -0.5f, 0);
            v[i + 1] = new Vector3(x - 0.5f, 0.5f, 0);
            v[i + 2] = new Vector3(x + 0.5f, 0.5f, 0);
            v[i + 3] = new Vector3(x + 0.5f, -0.5f, 0);
            t.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }
        // Moves one quad's four corners and so touches a single block. A lift of 10 takes the quad
        // out of the picture.
        static void Lift(Vector3[] v, int quad, float dy)
        {
            for (var k = 0; k < 4; k++)
            {
                v[(quad * block) + k].Y += dy;
            }
        }

        var (shots, sent, rebuilds) = m_window.Run(host =>
        {
            using var scene = new SceneBuilder();
            var cam = scene.Camera(new Vector3(0, 0, -5), Vector3.Zero);
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Color.black;
            var mesh = new Mesh { vertices = v, triangles = t.ToArray() };
            scene.Add("panel", mesh, new Material(TestShaders.VertexColorUnlit) { color = Color.green }, Vector3.Zero);
            var shots = new List<Texture2D> { WindowTests.GrabFrame(host, scene, 1) };
            var buffers = (DesktopMeshBuffers)mesh.deviceResource!;
            var sent = new List<long>();
            // Quad 2 leaves, quad 0 leaves, then quad 2 returns.
            foreach (var (quad, dy) in new[] { (2, 10f), (0, 10f), (2, -10f) })
            {
                // The counter runs on from frame to frame, so each move is measured as a
                // difference.
                var before = buffers.partialBytes;
                Lift(v, quad, dy);
                // The full array is handed over each time; finding the changed block is left to
                // the mesh.
                mesh.SetVertices(v);
                shots.Add(WindowTests.GrabFrame(host, scene, 1));
                sent.Add(buffers.partialBytes - before);
            }
            return (shots, sent, buffers.rebuilds);
        });

        bool Lit(Texture2D shot, int quad) => shot.GetPixel(160 - 47 + (quad * 47), 90).g > 0.5f;
        bool[] Seen(Texture2D shot) => [Lit(shot, 0), Lit(shot, 1), Lit(shot, 2)];
        Assert.Equal([true, true, true], Seen(shots[0]));
        Assert.Equal([true, true, false], Seen(shots[1]));
        // Quad 2 is still gone although this frame sent only quad 0's block, so the earlier
        // partial upload has lasted.
        Assert.Equal([false, true, false], Seen(shots[2]));
        Assert.Equal([false, true, true], Seen(shots[3]));
        // A position is three 4-byte floats, 12 bytes a vertex. Sending everything would give
        // three times this number.
        Assert.Equal([block * 12L, block * 12L, block * 12L], sent);
        // The one build is the first frame's; the moves reuse its buffers.
        Assert.Equal(1, rebuilds);
    }
}
