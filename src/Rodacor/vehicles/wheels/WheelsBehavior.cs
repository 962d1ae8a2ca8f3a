using System.Numerics;
using Deformation;
using Rodacor.Engine.Core;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Rendering;

namespace Vehicles.Land;

/// <summary>
/// The car's wheels: the drivetrain hands it one motor torque limit with a target speed, one brake,
/// hand-brake and engine-brake torque and a steering angle, and each wheel's settings decide which
/// of them act on it. It also measures how much every wheel slides, lays skid marks, places the
/// visible wheels and moves, tilts or breaks off wheels when the body is dented.
/// </summary>
public partial class WheelsBehavior : ComponentDeform
{
    /// <summary>Material of the skid-mark mesh; it must show the vertex colours' alpha.</summary>
    public Material? skidMarksMaterial;

    /// <summary>The stock wheel model, cloned for every wheel before the first frame.</summary>
    public SceneObject? graphicPrefab;

    /// <summary>Camber factor: 1 leans the visible wheels by 15°.</summary>
    public float camber;

    /// <summary>Ride height, 0 … 1: the suspension travel runs from 0.03 m to 0.2 m.</summary>
    public float suspensionHeight = 1f;

    /// <summary>Width of the skid marks, m.</summary>
    public float wheelsWidth = 0.15f;

    /// <summary>Combined slip below which a wheel does not count as sliding.</summary>
    public float minSlip = 0.6f;

    /// <summary>Distance a sliding wheel travels between two edges of its mark, m.</summary>
    public float marksEdgesDelta = 0.2f;

    [Setting]
    private WheelSettings[] m_wheels = [];

    /// <summary>Suspensions that place some wheels' graphics themselves; cars carry none.</summary>
    public McPhersonSuspension[] mcPhersonSuspensions = [];

    /// <summary>Shows the "Wheels Info" window.</summary>
    public bool debug;

    private Vector3[] m_slipingDirections = [];
    private Vector3[] m_hitPoints = [];
    private float[] m_slips = [];

    private Transform? graphicsRoot;
    private Rigidbody? m_rigidbody;

    /// <summary>The wheels in their fixed order; the index is a wheel's identity everywhere.</summary>
    public WheelSettings[] wheels => m_wheels;

    /// <summary>Per wheel, the world direction in which it slides (not normalised); kept while it grips.</summary>
    public Vector3[] slipingDirections => m_slipingDirections;

    /// <summary>Per wheel, the last ground contact while it slid (lifted a little off the ground).</summary>
    public Vector3[] hitPoints => m_hitPoints;

    /// <summary>Per wheel, how much it slides this frame, 0 … 1.</summary>
    public float[] slips => m_slips;

    /// <summary>The car's rigid body on this object (cached; looked up again when it was destroyed).</summary>
    public Rigidbody? rigidbody
    {
        get
        {
            if (m_rigidbody == null)
            {
                m_rigidbody = GetComponent<Rigidbody>();
            }
            return m_rigidbody;
        }
    }

    /// <summary>Replaces the wheel list and starts the skid marks afresh.</summary>
    public void SetWheels(WheelSettings[] wheels)
    {
        ArgumentNullException.ThrowIfNull(wheels);
        m_wheels = wheels;
        ResetWheelState();
    }

    /// <summary>Mean absolute rpm of the driven wheels; 0 when none is driven.</summary>
    public float GetMotorWheelsRpm()
    {
        var sum = 0f;
        var count = 0;
        var all = m_wheels;
        for (var i = 0; i < all.Length; i++)
        {
            if (all[i].motor)
            {
                sum += all[i].GetRpm();
                count++;
            }
        }
        return count == 0 ? 0f : sum / count;
    }

    /// <summary>Drives every motor wheel towards <paramref name="targetSpeed"/> (revolutions per second) with up to <paramref name="maxTorque"/> each.</summary>
    public void ApplyMotorTorque(float targetSpeed, float maxTorque)
    {
        var all = m_wheels;
        for (var i = 0; i < all.Length; i++)
        {
            all[i].ApplyMotorTorque(targetSpeed, maxTorque);
        }
    }

    /// <summary>Service brake on the wheels braked by it.</summary>
    public void ApplyBrakeTorque(float torque)
    {
        var all = m_wheels;
        for (var i = 0; i < all.Length; i++)
        {
            all[i].ApplyBrakeTorque(torque);
        }
    }

    /// <summary>Hand brake on the wheels braked by it.</summary>
    public void ApplyHandBrakeTorque(float torque)
    {
        var all = m_wheels;
        for (var i = 0; i < all.Length; i++)
        {
            all[i].ApplyHandBrakeTorque(torque);
        }
    }

    /// <summary>Engine braking on the motor wheels.</summary>
    public void ApplyMotorBrakeTorque(float torque)
    {
        var all = m_wheels;
        for (var i = 0; i < all.Length; i++)
        {
            all[i].ApplyMotorBrakeTorque(torque);
        }
    }

    /// <summary>Steers the steering wheels by <paramref name="angle"/> degrees (the inverse ones the other way).</summary>
    public void ApplySteerAngle(float angle)
    {
        var all = m_wheels;
        for (var i = 0; i < all.Length; i++)
        {
            all[i].ApplySteerAngle(angle);
        }
    }

    /// <inheritdoc/>
    protected override void OnCreate() => ResetWheelState();

    /// <inheritdoc/>
    protected override void Start()
    {
        // The wheel list may have been set after creation (content, code): size the arrays to it.
        if (m_slips.Length != m_wheels.Length)
        {
            ResetWheelState();
        }
        base.Start();
        InstantiateGraphics(graphicPrefab);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (m_skidMarksMesh != null)
        {
            Destroy(m_skidMarksMesh);
            m_skidMarksMesh = null;
        }
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        var distance = 0.03f + (suspensionHeight * 0.17f);
        var all = m_wheels;
        for (var i = 0; i < all.Length; i++)
        {
            if (all[i].collider.AliveOrNull() is { } collider && collider)
            {
                collider.suspensionDistance = distance;
            }
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        base.Update();
        if (m_slips.Length != m_wheels.Length)
        {
            ResetWheelState();
        }
        UpdateSkidMarks();
        UpdateGraphics();
        DrawSkidMarks();
    }

    private void ResetWheelState()
    {
        var n = m_wheels.Length;
        m_slipingDirections = new Vector3[n];
        m_hitPoints = new Vector3[n];
        m_slips = new float[n];
        ResetSkidMarks(n);
        ResetDebugTexts(n);
    }
}
