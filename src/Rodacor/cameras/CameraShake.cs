using System.Numerics;
using Deformation;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Cameras;

/// <summary>
/// A short shake of the camera on its object when the car it follows crashes, scaled by the dent the
/// crash made. The shake is laid on the camera's pose only while the camera renders and taken off
/// right after, so the follow and driver cameras keep moving exactly as they do without it, and with
/// no crash the camera is never touched.
/// </summary>
public sealed class CameraShake : Script
{
    /// <summary>Camera offset for a dent of one metre, metres; the offset never exceeds <see cref="maxOffset"/>.</summary>
    public float offsetPerMetre = 0.6f;

    /// <summary>The largest offset, metres.</summary>
    public float maxOffset = 0.25f;

    /// <summary>Camera turn for a dent of one metre, degrees; at most <see cref="maxAngle"/>.</summary>
    public float anglePerMetre = 12f;

    /// <summary>The largest turn, degrees.</summary>
    public float maxAngle = 4f;

    /// <summary>How long a shake lasts, seconds; it fades out over that time.</summary>
    public float duration = 0.45f;

    /// <summary>Shakes per second.</summary>
    public float frequency = 17f;

    private CollisionsNotificator? m_notificator;
    private TargetFollow? m_follow;
    private VehicleDriver? m_driver;
    private float m_strength;
    private double m_startTime = double.NegativeInfinity;
    private bool m_applied;
    private Vector3 m_savedPosition;
    private Quaternion m_savedRotation;

    /// <summary>How strong the shake is now: 0 at rest, 1 at its largest.</summary>
    public float current => Envelope(Time.time);

    /// <summary>Starts a shake for a dent of <paramref name="displacement"/> metres (a stronger running shake is kept).</summary>
    public void Shake(float displacement)
    {
        var strength = Math.Clamp(displacement, 0f, 10f);
        if (strength * offsetPerMetre <= 1e-4f)
        {
            return;
        }
        if (strength >= Envelope(Time.time) * m_strength)
        {
            m_strength = strength;
            m_startTime = Time.time;
        }
    }

    protected override void Start() => Follow();

    protected override void LateUpdate() => Follow();

    protected override void OnDestroy() => Listen(null);

    // The car followed can change (a new car, the driver camera switched on): listen to its notifier.
    private void Follow()
    {
        if (m_follow == null)
        {
            m_follow = GetComponent<TargetFollow>();
        }
        if (m_driver == null)
        {
            m_driver = GetComponent<VehicleDriver>();
        }
        var target = m_follow != null && m_follow.isActiveAndEnabled && m_follow.target != null ? m_follow.target
            : m_driver != null && m_driver.marker != null ? m_driver.marker : m_follow.AliveOrNull()?.target;
        CollisionsNotificator? notificator = null;
        for (var t = target; t != null && notificator == null; t = t.parent)
        {
            notificator = t.sceneObject.GetComponent<CollisionsNotificator>();
        }
        if (notificator != m_notificator)
        {
            Listen(notificator);
        }
    }

    private void Listen(CollisionsNotificator? notificator)
    {
        if (m_notificator != null)
        {
            m_notificator.onCollisionEnterEvent -= OnCollisionEnterHandler;
        }
        m_notificator = notificator;
        if (m_notificator != null)
        {
            m_notificator.onCollisionEnterEvent += OnCollisionEnterHandler;
        }
    }

    private void OnCollisionEnterHandler(object? sender, CollisionsNotificator.OnCollisionEnterEventArgs args) => Shake(args.displacement.Length());

    protected override void OnPreRender()
    {
        var now = Time.time;
        var envelope = Envelope(now);
        if (envelope <= 0f)
        {
            return;
        }
        var t = (float)(now - m_startTime) * frequency * MathF.Tau;
        // Three incommensurate waves per axis: irregular, but a function of simulated time only.
        var wave = new Vector3(MathF.Sin(t) + (0.5f * MathF.Sin(2.3f * t)), MathF.Sin((1.3f * t) + 1f) + (0.5f * MathF.Sin(3.1f * t)), MathF.Sin((0.7f * t) + 2f)) / 1.5f;
        var offset = MathF.Min(m_strength * offsetPerMetre, maxOffset) * envelope;
        var angle = MathF.Min(m_strength * anglePerMetre, maxAngle) * envelope;
        var t0 = transform;
        m_savedPosition = t0.position;
        m_savedRotation = t0.rotation;
        m_applied = true;
        var turn = Rotations.Euler(wave.Y * angle, wave.X * angle, wave.Z * angle * 0.5f);
        t0.SetPositionAndRotation(m_savedPosition + Vector3.Transform(wave * offset, m_savedRotation), m_savedRotation * turn);
    }

    protected override void OnPostRender()
    {
        if (m_applied)
        {
            m_applied = false;
            transform.SetPositionAndRotation(m_savedPosition, m_savedRotation);
        }
    }

    private float Envelope(double now)
    {
        var age = (float)(now - m_startTime);
        if (!(age >= 0f) || age >= duration || duration <= 0f)
        {
            return 0f;
        }
        var left = 1f - (age / duration);
        return left * left;
    }
}
