using System.Numerics;
using Deformation;
using GameUtils;
using Rodacor.Engine.Core;

namespace Vehicles.Land;

public partial class WheelsBehavior
{
    // The dent handler's working points, kept so that a dent allocates nothing.
    private Vector3[] m_originalPoints = [];
    private readonly Vector3[] m_wheelPoints = new Vector3[3];

    private const string BodyColliderName = "body";

    /// <summary>The body's collider: the first active <see cref="ColliderDeform"/> below the car named like "body", else the usual search.</summary>
    public override void UpdateColliderDeform()
    {
        foreach (var candidate in GetComponentsInChildren<ColliderDeform>())
        {
            if (StringUtils.CompareName(candidate.sceneObject.name, BodyColliderName) == 0)
            {
                colliderDeform = candidate;
                return;
            }
        }
        base.UpdateColliderDeform();
    }

    /// <summary>Recomputes every wheel's points in this object's frame, then the binding.</summary>
    public override void UpdateWeights()
    {
        var all = m_wheels;
        for (var i = 0; i < all.Length; i++)
        {
            all[i].UpdatePoints(transform);
        }
        base.UpdateWeights();
    }

    /// <summary>Three points per wheel, in wheel order.</summary>
    public override Vector3[] GetOriginalVertices()
    {
        var all = m_wheels;
        var vertices = new Vector3[3 * all.Length];
        for (var i = 0; i < all.Length; i++)
        {
            vertices[3 * i] = all[i].point0;
            vertices[(3 * i) + 1] = all[i].point1;
            vertices[(3 * i) + 2] = all[i].point2;
        }
        return vertices;
    }

    /// <inheritdoc/>
    protected override ReadOnlySpan<Vector3> ReadOriginalVertices()
    {
        var all = m_wheels;
        if (m_originalPoints.Length != 3 * all.Length)
        {
            m_originalPoints = new Vector3[3 * all.Length];
        }
        for (var i = 0; i < all.Length; i++)
        {
            m_originalPoints[3 * i] = all[i].point0;
            m_originalPoints[(3 * i) + 1] = all[i].point1;
            m_originalPoints[(3 * i) + 2] = all[i].point2;
        }
        return m_originalPoints;
    }

    /// <inheritdoc/>
    public override int VertexCount() => 3 * m_wheels.Length;

    /// <summary>Hands each wheel its three moved points; a wheel pushed beyond 0.9 of the dent limit comes off.</summary>
    public override void SetVertices(Vector3[] vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        var maxDeform = 0.9f * (colliderDeform.AliveOrNull()?.limit ?? 0f);
        var all = m_wheels;
        for (var i = 0; i < all.Length && (3 * i) + 2 < vertices.Length; i++)
        {
            // Each wheel reads its three points during the call only, so one small array serves all.
            m_wheelPoints[0] = vertices[3 * i];
            m_wheelPoints[1] = vertices[(3 * i) + 1];
            m_wheelPoints[2] = vertices[(3 * i) + 2];
            all[i].SetVertices(maxDeform, m_wheelPoints);
        }
    }

    /// <summary>Records the reset and puts every wheel back on.</summary>
    protected override void OnColliderResetedHandler(object? sender, EventArgs args)
    {
        base.OnColliderResetedHandler(sender, args);
        var all = m_wheels;
        for (var i = 0; i < all.Length; i++)
        {
            all[i].ResetDeformations();
        }
    }
}
