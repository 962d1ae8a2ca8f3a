using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Rendering;

namespace Game.Effects;

/// <summary>
/// A soft dark patch on the ground under the object, so a car looks as if it stands on the ground
/// rather than hovering over it. Each frame one ray goes straight down from above the object's
/// origin against the world (never the car's own layer or its fallen-off parts); the patch lies on
/// what it hits, turned with the object, darkest in the middle and fading out to its rim, and
/// fainter the higher the object is above the ground. With nothing below within reach it is not
/// drawn. One small world-space mesh, rewritten in place: no allocation per frame.
/// </summary>
public sealed class ContactShadow : Script
{
    // A 4 × 4 grid: the four inner vertices are dark, the twelve on the rim clear.
    private const int Side = 4;
    private const int VertexCount = Side * Side;

    private static readonly int[] s_triangles = Triangles();

    private readonly Vector3[] m_vertices = new Vector3[VertexCount];
    private readonly Color32[] m_colors = new Color32[VertexCount];
    private readonly Vector2[] m_uvs = new Vector2[VertexCount];
    private Mesh? m_mesh;

    /// <summary>The patch's full width (x) and length (z) in metres, its fading rim included.</summary>
    public Vector2 size = new(2.1f, 4.4f);

    /// <summary>How far in from the patch's edge it fades from clear to its full darkness, in metres.</summary>
    public float softness = 0.5f;

    /// <summary>The patch's darkness in its middle when the object stands on the ground (0 … 1).</summary>
    public float opacity = 0.6f;

    /// <summary>Height of the object's origin above the ground at which the patch has faded away, in metres.</summary>
    public float fadeHeight = 1.6f;

    /// <summary>Where the ray starts above the origin, in metres: inside the body, so a roof or bridge above is not taken for the ground.</summary>
    public float rayStart = 0.6f;

    /// <summary>How far above the ground the patch lies, so it does not flicker into it.</summary>
    public float lift = 0.015f;

    /// <summary>The material it is drawn with: vertex colours blended by their alpha.</summary>
    public Material? material;

    /// <summary>The patch as last placed, in world coordinates; null before the first frame.</summary>
    public Mesh? mesh => m_mesh;

    /// <summary>Whether the patch was placed (and drawn) this frame.</summary>
    public bool visible { get; private set; }

    /// <summary>The world layers the ray sees: everything but cars and their detached parts (looked up by name on the first ray).</summary>
    public int groundLayers => m_groundLayers ??= GameUtils.GameLayers.groundMask;

    private int? m_groundLayers;

    /// <summary>The darkness the patch's middle has now (0 … 1).</summary>
    public float darkness { get; private set; }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        visible = Place();
        if (!visible || m_mesh == null || material == null || !material || world.GetModule<RenderModule>() is null)
        {
            return;
        }
        Graphics.DrawMesh(m_mesh, Matrix4x4.Identity, material, sceneObject.layer);
    }

    /// <summary>Casts the ray and lays the patch on what it hits; false, with the patch left as it was, when nothing is below.</summary>
    internal bool Place()
    {
        var physics = world.GetModule<PhysicsWorld>();
        if (physics is null)
        {
            return false;
        }
        var t = transform;
        var origin = t.position + (Vector3.UnitY * rayStart);
        var reach = rayStart + fadeHeight;
        if (!physics.Raycast(origin, -Vector3.UnitY, out var hit, reach, groundLayers))
        {
            darkness = 0f;
            return false;
        }
        var height = MathF.Max(0f, hit.distance - rayStart);
        darkness = MathX.Clamp01(opacity) * (1f - MathX.Clamp01(height / MathF.Max(1e-3f, fadeHeight)));
        if (darkness <= 0f)
        {
            return false;
        }

        // Lie on the ground, turned with the object about the ground's normal.
        var n = hit.normal;
        var forward = Vectors.ProjectOnPlane(t.forward, n);
        if (forward.LengthSquared() < 1e-4f)
        {
            // Nose straight down or up: the object's up gives the turn instead.
            forward = Vectors.ProjectOnPlane(t.up, n);
        }
        forward = Vectors.Normalize(forward);
        var right = Vector3.Cross(n, forward);
        var centre = hit.point + (n * lift);
        var hx = 0.5f * size.X;
        var hz = 0.5f * size.Y;
        var sx = MathF.Min(softness, hx);
        var sz = MathF.Min(softness, hz);
        Span<float> xs = stackalloc float[] { -hx, -hx + sx, hx - sx, hx };
        Span<float> zs = stackalloc float[] { -hz, -hz + sz, hz - sz, hz };
        var dark = new Color32(0, 0, 0, (byte)MathF.Round(255f * darkness));
        var clear = new Color32(0, 0, 0, 0);
        for (var row = 0; row < Side; row++)
        {
            for (var column = 0; column < Side; column++)
            {
                var k = (row * Side) + column;
                m_vertices[k] = centre + (right * xs[column]) + (forward * zs[row]);
                var inner = row is 1 or 2 && column is 1 or 2;
                m_colors[k] = inner ? dark : clear;
            }
        }

        if (m_mesh == null)
        {
            m_mesh = new Mesh { name = sceneObject.name + "_contact_shadow" };
            m_mesh.SetVertices(m_vertices);
            m_mesh.SetUVs(m_uvs);
            m_mesh.SetColors(m_colors);
            m_mesh.SetTriangles(s_triangles, 0);
        }
        else
        {
            m_mesh.SetVertices(m_vertices);
            m_mesh.SetColors(m_colors);
        }
        m_mesh.RecalculateBounds();
        return true;
    }

    /// <summary>The grid's nine quads, wound to face up (clockwise seen from above).</summary>
    private static int[] Triangles()
    {
        var tris = new int[(Side - 1) * (Side - 1) * 6];
        var at = 0;
        for (var row = 0; row < Side - 1; row++)
        {
            for (var column = 0; column < Side - 1; column++)
            {
                var a = (row * Side) + column;
                var b = a + Side;
                var c = b + 1;
                var d = a + 1;
                tris[at++] = a;
                tris[at++] = b;
                tris[at++] = c;
                tris[at++] = a;
                tris[at++] = c;
                tris[at++] = d;
            }
        }
        return tris;
    }
}
