using System.Numerics;
using System.Runtime.CompilerServices;
using Deformation;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Physics;

namespace Vehicles;

/// <summary>
/// A door, hood, trunk or bumper, held to the body at two points that follow the collider's dents.
/// A point pushed too far breaks loose: with one point loose the part hangs on a hinge and swings;
/// with both (or when the hinge breaks) it falls off as a free-flying copy. Hinged parts open and
/// close on their hinge motor. The collider's reset puts everything back.
/// </summary>
public partial class VehicleComponent : ComponentDeform
{
    // Kept per world: a world's content may put the copies on another layer without touching its neighbours.
    private static readonly WorldLocal<StrongBox<int>> s_instanceLayer = new(static _ => new StrongBox<int>(10));

    /// <summary>Physics layer of the free-flying copies in the current world (10 unless set).</summary>
    public static int vehicleCompInstanceLayer
    {
        get => s_instanceLayer.value.Value;
        set => s_instanceLayer.value.Value = value;
    }

    /// <summary>How the part is held.</summary>
    public ComponentTypes type;

    /// <summary>Which part it is.</summary>
    public ComponentTags compTag;

    /// <summary>First attachment point (a hinged part's hinge), in the part's local space.</summary>
    public Vector3 point0;

    /// <summary>Second attachment point (a door's latch), in the part's local space.</summary>
    public Vector3 point1;

    /// <summary>Hinge axis in the part's local space; normalised at creation.</summary>
    public Vector3 axis = Vector3.UnitY;

    /// <summary>Opening range in degrees; its sign gives the opening direction.</summary>
    public float angle = 70f;

    /// <summary>Whether point 0 has broken loose.</summary>
    [NotSetting]
    public bool point0Broken;

    /// <summary>Whether point 1 has broken loose.</summary>
    [NotSetting]
    public bool point1Broken;

    /// <summary>Point 0 as moved by the dents.</summary>
    [NotSetting]
    public Vector3 deformedPoint0;

    /// <summary>Point 1 as moved by the dents.</summary>
    [NotSetting]
    public Vector3 deformedPoint1;

    /// <summary>The car's rigid body, found at start.</summary>
    [NotSetting]
    public Rigidbody? connectedBody;

    private bool m_foundCar;

    /// <summary>The car root's notifier, found at start.</summary>
    [NotSetting]
    public VehicleCollisionsManager? rootCollisionsManager;

    /// <summary>The part's own notifier, made with its physics.</summary>
    [NotSetting]
    public VehicleCollisionsManager? collisionsManager;

    /// <summary>The part's own rigid body, made with its physics.</summary>
    [NotSetting]
    public Rigidbody? rigidbody;

    /// <summary>The joint to the car's body, made with its physics.</summary>
    [NotSetting]
    public HingeJoint? hingeJoint;

    /// <summary>Which point (0 or 1) the joint is anchored at.</summary>
    [NotSetting]
    public int physicsPoint;

    /// <summary>The part's local position on the intact car.</summary>
    [NotSetting]
    public Vector3 startPosition;

    /// <summary>The part's local rotation on the intact car.</summary>
    [NotSetting]
    public Quaternion startRotation = Quaternion.Identity;

    /// <summary>From point 0 to point 1, normalised; set with the physics.</summary>
    [NotSetting]
    public Vector3 forward;

    /// <summary>+1 or −1: the opening direction of the joint's limits; set with the physics.</summary>
    [NotSetting]
    public float angleSign = 1f;

    /// <summary>A commanded opening is under way.</summary>
    [NotSetting]
    public bool opening;

    /// <summary>A commanded closing is under way.</summary>
    [NotSetting]
    public bool closing;

    /// <summary>How far the part stands open from its start pose, degrees.</summary>
    public float currentAngle { get; internal set; }

    /// <summary>Whether the part stands open.</summary>
    public bool isOpen { get; private set; }

    /// <summary>The motor force factor of each tag while the part stands open.</summary>
    public static float ForceFactor(ComponentTags tag) => tag is ComponentTags.Hood or ComponentTags.Trunk ? 30f : 10f;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        axis = Vectors.Normalize(axis);
        deformedPoint0 = point0;
        deformedPoint1 = point1;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        base.Start();
        FindCar();
    }

    /// <summary>
    /// The car's body and the part's resting pose, once: at the start, or earlier when the part is
    /// opened before it has started (otherwise it would hinge to the world, and a later start would
    /// take the opened pose for the resting one).
    /// </summary>
    private void FindCar()
    {
        if (m_foundCar)
        {
            return;
        }
        m_foundCar = true;
        var root = transform.root;
        connectedBody = root.sceneObject.GetComponent<Rigidbody>();
        rootCollisionsManager = root.sceneObject.GetComponent<VehicleCollisionsManager>();
        startPosition = transform.localPosition;
        startRotation = transform.localRotation;
    }

    /// <inheritdoc/>
    public override Vector3[] GetOriginalVertices() => [point0, point1];

    /// <inheritdoc/>
    protected override ReadOnlySpan<Vector3> ReadOriginalVertices()
    {
        m_originalPoints[0] = point0;
        m_originalPoints[1] = point1;
        return m_originalPoints;
    }

    // The hinge points handed to the dent handler, kept so that a dent allocates nothing.
    private readonly Vector3[] m_originalPoints = new Vector3[2];

    /// <inheritdoc/>
    public override int VertexCount() => 2;

    /// <summary>Opens a hinged part whose hinge holds.</summary>
    public void Open()
    {
        if (type != ComponentTypes.Hinge || point0Broken)
        {
            return;
        }
        FindCar();
        if (rigidbody == null)
        {
            CreatePhysics(0);
        }
        else if (!point1Broken)
        {
            SetLimits(0, angle);
        }
        isOpen = true;
        opening = true;
        closing = false;
    }

    /// <summary>Closes a hinged part that stands open and whose hinge holds.</summary>
    public void Close()
    {
        if (type != ComponentTypes.Hinge || point0Broken || !isOpen)
        {
            return;
        }
        opening = false;
        closing = true;
    }

    /// <inheritdoc/>
    public override void SetVertices(Vector3[] vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        if (point0Broken && (point1Broken || type == ComponentTypes.Hinge))
        {
            return;
        }
        deformedPoint0 = vertices[0];
        deformedPoint1 = vertices[1];
        var point1WasBroken = point1Broken;
        var d = 0.8f * colliderDeform!.limit;
        // "Reaching" the threshold allows for float rounding: a dent of exactly 0.08 breaks at limit 0.1.
        var d2 = d * d * (1f - 1e-5f);
        if (!point0Broken && Vector3.DistanceSquared(deformedPoint0, point0) >= d2)
        {
            point0Broken = true;
        }
        if (!point1Broken && Vector3.DistanceSquared(deformedPoint1, point1) >= d2)
        {
            point1Broken = true;
        }
        if (!(point0Broken && point1Broken))
        {
            if (rigidbody != null)
            {
                MoveConnectedAnchor(physicsPoint);
            }
            if (!point0Broken)
            {
                if (point1WasBroken || !point1Broken)
                {
                    return;
                }
                LatchBroke();
                return;
            }
            if (type == ComponentTypes.Fixed)
            {
                if (rigidbody == null)
                {
                    CreatePhysics(1);
                }
                return;
            }
        }
        Detach();
    }

    /// <summary>Point 1 broke while point 0 holds: the part hangs at point 0 and a door can no longer shut.</summary>
    private void LatchBroke()
    {
        if (rigidbody == null)
        {
            CreatePhysics(0);
        }
        if (type == ComponentTypes.Fixed)
        {
            return;
        }
        if (!isOpen)
        {
            SetLimits(0, angle);
            isOpen = true;
        }
        var limits = hingeJoint!.limits;
        if (MathF.Abs(limits.min) > MathF.Abs(limits.max))
        {
            limits.max = limits.min * 0.05f;
        }
        else
        {
            limits.min = limits.max * 0.05f;
        }
        hingeJoint.limits = limits;
    }

    /// <summary>The hinge broke: the part falls off.</summary>
    protected override void OnJointBreak(float breakForce)
    {
        point0Broken = true;
        point1Broken = true;
        Detach();
    }

    private void Detach()
    {
        sceneObject.SetActive(false);
        CreateInstance();
    }
}
