using System.Numerics;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent, and the object's place in
/// the tree. World values are derived from the chain of parents and cached until something changes.
/// </summary>
public sealed partial class Transform : Component
{
    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.Identity;
    private Vector3 m_localScale = Vector3.One;
    private Transform? m_parent;
    private readonly List<Transform> m_children = new();

    private bool m_worldDirty = true;
    private Matrix4x4 m_localToWorld = Matrix4x4.Identity;
    private Quaternion m_worldRotation = Quaternion.Identity;
    private Vector3 m_lossyScale = Vector3.One;

    /// <summary>Set on every change of this transform's world pose (also through an ancestor); whoever watches clears it.</summary>
    public bool hasChanged { get; set; } = true;

    /// <summary>The parent, or null for a root object.</summary>
    public Transform? parent
    {
        get => m_parent;
        set => SetParent(value, true);
    }

    /// <summary>The top of this transform's tree.</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t.m_parent is not null)
            {
                t = t.m_parent;
            }
            return t;
        }
    }

    /// <summary>Number of direct children, those pending destruction included.</summary>
    public int childCount => m_children.Count;

    /// <summary>The direct child at <paramref name="index"/>.</summary>
    public Transform GetChild(int index) => m_children[index];

    internal List<Transform> childList => m_children;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 localPosition
    {
        get => m_localPosition;
        set
        {
            m_localPosition = value;
            MarkDirty();
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion localRotation
    {
        get => m_localRotation;
        set
        {
            m_localRotation = Rotations.Normalize(value);
            MarkDirty();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 localScale
    {
        get => m_localScale;
        set
        {
            m_localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 localEulerAngles
    {
        get => Rotations.ToEuler(m_localRotation);
        set => localRotation = Rotations.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get
        {
            Refresh();
            return m_localToWorld.Translation;
        }
        set => localPosition = m_parent is null ? value : m_parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion rotation
    {
        get
        {
            Refresh();
            return m_worldRotation;
        }
        set => localRotation = m_parent is null ? value : Quaternion.Inverse(m_parent.rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        get => Rotations.ToEuler(rotation);
        set => rotation = Rotations.Euler(value);
    }

    /// <summary>World scale with rotation removed: the product of the local scales up the tree.</summary>
    public Vector3 lossyScale
    {
        get
        {
            Refresh();
            return m_lossyScale;
        }
    }

    /// <summary>The local-to-world matrix (row-vector convention: <c>Vector3.Transform(p, m)</c>).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Refresh();
            return m_localToWorld;
        }
    }

    /// <summary>The world-to-local matrix.</summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    /// <summary>The object's up axis in world space.</summary>
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>The object's right axis in world space.</summary>
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>The object's forward axis in world space.</summary>
    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Rotations.LookRotation(value);
    }

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        if (m_parent is null)
        {
            m_localPosition = worldPosition;
            m_localRotation = Rotations.Normalize(worldRotation);
        }
        else
        {
            m_localPosition = m_parent.InverseTransformPoint(worldPosition);
            m_localRotation = Rotations.Normalize(Quaternion.Inverse(m_parent.rotation) * worldRotation);
        }
        MarkDirty();
    }

    /// <summary>A point from this transform's local space to world space (position, rotation and scale).</summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, localToWorldMatrix);

    /// <summary>A point from world space to this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, worldToLocalMatrix);

    /// <summary>A direction from local to world space: rotation only, length kept.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    /// <summary>A direction from world to local space: rotation only, length kept.</summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(rotation));

    /// <summary>A vector from local to world space: rotation and scale, no translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, localToWorldMatrix);

    /// <summary>A vector from world to local space: rotation and scale, no translation.</summary>
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, worldToLocalMatrix);

    /// <summary>Turns by <paramref name="degrees"/> about <paramref name="localAxis"/>, an axis of this transform's own frame.</summary>
    public void Rotate(Vector3 localAxis, float degrees) => localRotation = m_localRotation * Rotations.AngleAxis(degrees, localAxis);

    /// <summary>Turns by Euler angles in degrees applied in this transform's own frame.</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = m_localRotation * Rotations.Euler(eulerDegrees);

    /// <summary>Moves by <paramref name="translation"/> given in world space.</summary>
    public void Translate(Vector3 translation) => position += translation;

    /// <summary>Points the forward axis at <paramref name="worldPoint"/>, up towards world up.</summary>
    public void LookAt(Vector3 worldPoint) => rotation = Rotations.LookRotation(worldPoint - position, Vector3.UnitY);

    /// <summary>Points the forward axis at <paramref name="worldPoint"/>, up towards <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp) => rotation = Rotations.LookRotation(worldPoint - position, worldUp);

    /// <summary>Puts back a local pose exactly as it was read, bit for bit (no renormalising).</summary>
    internal void RestoreLocalPose(Vector3 localPositionRead, Quaternion localRotationRead)
    {
        m_localPosition = localPositionRead;
        m_localRotation = localRotationRead;
        MarkDirty();
    }

    /// <summary>
    /// Grows with every change of the world pose (also through an ancestor), so that watchers such
    /// as the static colliders compare one number instead of the pose itself.
    /// </summary>
    internal int poseVersion { get; private set; }

    private void MarkDirty()
    {
        poseVersion++;
        m_worldDirty = true;
        hasChanged = true;
        for (var i = 0; i < m_children.Count; i++)
        {
            m_children[i].MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!m_worldDirty)
        {
            return;
        }
        var local = Matrix4x4.CreateScale(m_localScale) * Matrix4x4.CreateFromQuaternion(m_localRotation) * Matrix4x4.CreateTranslation(m_localPosition);
        if (m_parent is null)
        {
            m_localToWorld = local;
            m_worldRotation = m_localRotation;
            m_lossyScale = m_localScale;
        }
        else
        {
            m_localToWorld = local * m_parent.localToWorldMatrix;
            m_worldRotation = Rotations.Normalize(m_parent.rotation * m_localRotation);
            m_lossyScale = m_parent.lossyScale * m_localScale;
        }
        m_worldDirty = false;
    }
}
