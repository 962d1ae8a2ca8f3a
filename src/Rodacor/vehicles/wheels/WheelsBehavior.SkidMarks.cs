using System.Numerics;
using System.Runtime.InteropServices;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Vehicles.Land;

public partial class WheelsBehavior
{
    private const float MarkLifetime = 10f;
    private const int MaxMarkVertices = 500;
    private const float HitPointLift = 0.02f;

    private static readonly Color32 s_markColor = Color.black * 0.3f;
    private static readonly Color32 s_clearColor = Color.clear;

    // Per frame that laid edges: how many, and when. Batches age out in this order.
    private readonly List<int> edgesMap = new();
    private readonly List<float> timesMap = new();

    // One list per strip: the first-vertex index of each of its edges.
    private readonly List<List<int>> pieces = new();
    private readonly Stack<List<int>> m_freePieces = new();
    private readonly List<int> m_pieceRemap = new();

    private int[] piecesIndexes = [];
    private int[] edgesIndexes = [];
    private Vector3[] edgesPositions = [];
    private Vector3[] oldWheelsPos = [];

    // The mesh's data, kept beside it: only this script writes the mesh, so the lists always match it.
    private readonly List<Vector3> m_markVertices = new();
    private readonly List<Vector2> m_markUvs = new();
    private readonly List<Color32> m_markColors = new();
    private readonly List<int> m_markTriangles = new();

    private Mesh? m_skidMarksMesh;

    /// <summary>The mesh holding all skid marks in world coordinates, or null before the first mark; owned by this script.</summary>
    public Mesh? skidMarksMesh => m_skidMarksMesh;

    private void ResetSkidMarks(int wheelCount)
    {
        edgesMap.Clear();
        timesMap.Clear();
        for (var i = 0; i < pieces.Count; i++)
        {
            ReleasePiece(pieces[i]);
        }
        pieces.Clear();
        piecesIndexes = new int[wheelCount];
        edgesIndexes = new int[wheelCount];
        Array.Fill(piecesIndexes, -1);
        Array.Fill(edgesIndexes, -1);
        edgesPositions = new Vector3[wheelCount];
        oldWheelsPos = new Vector3[wheelCount];
        m_markVertices.Clear();
        m_markUvs.Clear();
        m_markColors.Clear();
        // Room for the marks at their cap (and a frame's worth past it), so that laying them never grows a list.
        var room = MaxMarkVertices + (8 * wheelCount);
        m_markVertices.EnsureCapacity(room);
        m_markUvs.EnsureCapacity(room);
        m_markColors.EnsureCapacity(room);
        m_markTriangles.EnsureCapacity(3 * room);
        m_markTriangles.Clear();
        m_skidMarksMesh.AliveOrNull()?.Clear();
    }

    /// <summary>Measures every wheel's slide and lays, continues or ends its mark; then ages the marks.</summary>
    private void UpdateSkidMarks()
    {
        var all = m_wheels;
        var edgesThisFrame = 0;
        for (var i = 0; i < all.Length; i++)
        {
            if (!SampleWheel(i, out var sample))
            {
                m_slips[i] = 0f;
                EndStrip(i);
                continue;
            }
            var previous = oldWheelsPos[i];
            oldWheelsPos[i] = sample.position;

            var slide = Slide(sample.grounded, sample.forwardSlip, sample.sidewaysSlip, minSlip);
            m_slips[i] = slide;
            if (slide <= 0f)
            {
                EndStrip(i);
                continue;
            }
            var lifted = sample.point + (sample.normal * HitPointLift);
            var local = new Vector3(-sample.sidewaysSlip, 0f, -sample.forwardSlip);
            local = Vector3.Transform(local, Rotations.AngleAxis(sample.steerAngle, Vector3.UnitY));
            m_slipingDirections[i] = Vector3.Transform(local, sample.rotation);
            m_hitPoints[i] = lifted;
            edgesThisFrame += AddMarkEdge(i, lifted, sample.normal, sample.position - previous);
        }

        var removed = AgeMarks();
        if (edgesThisFrame > 0)
        {
            edgesMap.Add(edgesThisFrame);
            timesMap.Add(Time.time);
        }
        if (edgesThisFrame > 0 || removed)
        {
            RebuildMarksMesh();
        }
    }

    /// <summary>How much a wheel slides: the combined slip beyond <paramref name="threshold"/>, 0 … 1; 0 in the air.</summary>
    internal static float Slide(bool grounded, float forwardSlip, float sidewaysSlip, float threshold)
    {
        var m = MathF.Sqrt((forwardSlip * forwardSlip) + (sidewaysSlip * sidewaysSlip));
        return grounded && m > threshold ? MathX.Clamp01(m - threshold) : 0f;
    }

    /// <summary>What the slide measurement reads of wheel <paramref name="wheel"/> this frame.</summary>
    /// <returns>False when the wheel has no collider.</returns>
    internal virtual bool SampleWheel(int wheel, out WheelSample sample)
    {
        var collider = m_wheels[wheel].collider;
        if (collider == null || !collider)
        {
            sample = default;
            return false;
        }
        var grounded = collider.GetGroundHit(out var hit);
        var t = collider.transform;
        sample = new WheelSample(grounded, hit.forwardSlip, hit.sidewaysSlip, hit.point, hit.normal, t.position, t.rotation, collider.steerAngle);
        return true;
    }

    private void EndStrip(int wheel)
    {
        edgesIndexes[wheel] = -1;
        piecesIndexes[wheel] = -1;
    }

    /// <summary>Lays the next edge of wheel <paramref name="wheel"/>'s mark at <paramref name="p"/> when it is due.</summary>
    /// <returns>The number of edges laid.</returns>
    private int AddMarkEdge(int wheel, Vector3 p, Vector3 n, Vector3 travel)
    {
        var edge = edgesIndexes[wheel];
        if (edge != -1)
        {
            var delta = marksEdgesDelta;
            if ((p - edgesPositions[wheel]).LengthSquared() < delta * delta)
            {
                return 0;
            }
        }
        if (m_skidMarksMesh == null)
        {
            m_skidMarksMesh = new Mesh { name = sceneObject.name + "_skid_marks" };
        }
        var h = wheelsWidth / 2f;
        var d = Vectors.Normalize(Vectors.ProjectOnPlane(travel, n));
        var s = Vector3.Cross(d, n) * h;
        int laid;
        int v;
        if (edge == -1)
        {
            AddMarkVertex(p - s - (h * d), new Vector2(0f, 0f));
            AddMarkVertex(p + s - (h * d), new Vector2(1f, 0f));
            AddMarkVertex(p - s + (h * d), new Vector2(0f, 0f));
            AddMarkVertex(p + s + (h * d), new Vector2(1f, 0f));
            v = m_markVertices.Count;
            AddQuad(v - 4, v - 3, v - 1, v - 4, v - 1, v - 2);
            // The first continuation is measured from just past the square's centre.
            edgesPositions[wheel] = p + (h * h * d);
            laid = 2;
        }
        else
        {
            AddMarkVertex(p - s, new Vector2(0f, 0f));
            AddMarkVertex(p + s, new Vector2(1f, 0f));
            v = m_markVertices.Count;
            // The newest edge stays clear and the one before turns dark, so a mark fades in towards the wheel.
            m_markColors[edge] = s_markColor;
            m_markColors[edge + 1] = s_markColor;
            AddQuad(edge, edge + 1, v - 1, edge, v - 1, v - 2);
            edgesPositions[wheel] = p;
            laid = 1;
        }

        if (piecesIndexes[wheel] == -1)
        {
            pieces.Add(TakePiece());
            piecesIndexes[wheel] = pieces.Count - 1;
        }
        var piece = pieces[piecesIndexes[wheel]];
        if (edge == -1)
        {
            piece.Add(v - 4);
        }
        piece.Add(v - 2);
        edgesIndexes[wheel] = v - 2;
        return laid;
    }

    private void AddMarkVertex(Vector3 position, Vector2 uv)
    {
        m_markVertices.Add(position);
        m_markUvs.Add(uv);
        m_markColors.Add(s_clearColor);
    }

    private void AddQuad(int a, int b, int c, int d, int e, int f)
    {
        m_markTriangles.Add(a);
        m_markTriangles.Add(b);
        m_markTriangles.Add(c);
        m_markTriangles.Add(d);
        m_markTriangles.Add(e);
        m_markTriangles.Add(f);
    }

    /// <summary>Removes the oldest batch once it is old enough or the mesh has grown too big; at most one per frame.</summary>
    /// <returns>Whether a batch was removed.</returns>
    private bool AgeMarks()
    {
        if (m_skidMarksMesh == null || timesMap.Count == 0)
        {
            return false;
        }
        if (Time.time - timesMap[0] < MarkLifetime && m_skidMarksMesh.vertexCount <= MaxMarkVertices)
        {
            return false;
        }
        var k = 2 * edgesMap[0];
        if (k > 0)
        {
            k = Math.Min(k, m_markVertices.Count);
            m_markVertices.RemoveRange(0, k);
            m_markUvs.RemoveRange(0, k);
            m_markColors.RemoveRange(0, k);
            ShiftPieces(k);
            ShiftTriangles(k);
            for (var i = 0; i < edgesIndexes.Length; i++)
            {
                edgesIndexes[i] = edgesIndexes[i] - k < 0 ? -1 : edgesIndexes[i] - k;
            }
        }
        edgesMap.RemoveAt(0);
        timesMap.RemoveAt(0);
        return true;
    }

    private void ShiftPieces(int k)
    {
        m_pieceRemap.Clear();
        var kept = 0;
        for (var j = 0; j < pieces.Count; j++)
        {
            var piece = pieces[j];
            for (var e = 0; e < piece.Count; e++)
            {
                piece[e] -= k;
            }
            // Only a strip's first two edges can belong to one batch: a wheel adds at most two a frame.
            var drop = 0;
            if (piece.Count > 0 && piece[0] < 0)
            {
                drop++;
            }
            if (piece.Count > 1 && piece[1] < 0)
            {
                drop++;
            }
            piece.RemoveRange(0, drop);
            if (piece.Count <= 1)
            {
                ReleasePiece(piece);
                m_pieceRemap.Add(-1);
                continue;
            }
            pieces[kept] = piece;
            m_pieceRemap.Add(kept);
            kept++;
        }
        pieces.RemoveRange(kept, pieces.Count - kept);
        for (var i = 0; i < piecesIndexes.Length; i++)
        {
            var index = piecesIndexes[i];
            piecesIndexes[i] = index >= 0 && index < m_pieceRemap.Count ? m_pieceRemap[index] : -1;
        }
    }

    private void ShiftTriangles(int k)
    {
        var tris = m_markTriangles;
        var kept = 0;
        for (var q = 0; q + 5 < tris.Count; q += 6)
        {
            // The first index of a quad is its smallest: when it is gone, the quad is.
            if (tris[q] - k < 0)
            {
                continue;
            }
            for (var e = 0; e < 6; e++)
            {
                tris[kept + e] = tris[q + e] - k;
            }
            kept += 6;
        }
        tris.RemoveRange(kept, tris.Count - kept);
    }

    private void RebuildMarksMesh()
    {
        var mesh = m_skidMarksMesh;
        if (mesh == null)
        {
            return;
        }
        // Written in place: once the marks reach their vertex cap the arrays keep their size and
        // the rebuild each frame allocates nothing. The triangles are checked against the new
        // vertices when they are set, last.
        mesh.SetVertices(m_markVertices);
        mesh.SetUVs(CollectionsMarshal.AsSpan(m_markUvs));
        mesh.SetColors(CollectionsMarshal.AsSpan(m_markColors));
        mesh.SetTriangles(CollectionsMarshal.AsSpan(m_markTriangles), 0);
        mesh.RecalculateBounds();
    }

    private void DrawSkidMarks()
    {
        var mesh = m_skidMarksMesh;
        var material = skidMarksMaterial;
        // Without a renderer (a dedicated host, a test) or a material there is nothing to draw with.
        if (mesh == null || material == null || !material || world.GetModule<RenderModule>() is null)
        {
            return;
        }
        Graphics.DrawMesh(mesh, Vector3.Zero, Quaternion.Identity, material, 0);
    }

    private List<int> TakePiece() => m_freePieces.Count > 0 ? m_freePieces.Pop() : new List<int>();

    private void ReleasePiece(List<int> piece)
    {
        piece.Clear();
        m_freePieces.Push(piece);
    }
}
