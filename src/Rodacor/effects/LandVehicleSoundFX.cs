using Rodacor.Engine.Audio;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Vehicles.Land;

/// <summary>
/// The sounds of a land vehicle on top of the collisions: tyre slides whose volume follows the
/// wheels' mean slide, and two engine layers — idle and load — whose pitch follows the engine
/// speed and whose load layer follows the throttle.
/// </summary>
public class LandVehicleSoundFX : VehicleSoundFX
{
    /// <summary>Audible distance of the slide sources, metres.</summary>
    public const float SkidDistance = 50f;

    /// <summary>Audible distance of the floor sources, metres.</summary>
    public const float FloorDistance = 20f;

    /// <summary>Audible distance of the idle layer, metres.</summary>
    public const float IdleDistance = 15f;

    /// <summary>Audible distance of the load layer, metres.</summary>
    public const float MiddleDistance = 100f;

    /// <summary>Seconds the volumes and the engine ratio take to follow.</summary>
    public const float Smoothing = 0.1f;

    /// <summary>The wheel clips.</summary>
    public WheelsSounds wheelsSounds = new();

    /// <summary>The engine clips and their pitch range.</summary>
    public EngineSounds engineSounds = new();

    private WheelsBehavior? m_wheelsBehavior;
    private LandVehicleBehavior? m_landVehicleBehavior;
    private int m_wheelsIndex = -1;
    private int m_engineIndex = -1;

    /// <summary>Where this class's slots begin in <see cref="VehicleSoundFX.sounds"/>.</summary>
    protected int landVehSoundsStartIndex;

    /// <summary>The engine speed over its rev limit, smoothed.</summary>
    protected float engineRpmRatio { get; set; }

    /// <summary>The wheel set on this object (cached; looked up again when it was destroyed).</summary>
    public WheelsBehavior? wheelsBehavior
    {
        get
        {
            if (m_wheelsBehavior == null)
            {
                m_wheelsBehavior = GetComponent<WheelsBehavior>();
            }
            return m_wheelsBehavior;
        }
    }

    /// <summary>The vehicle on this object (cached; looked up again when it was destroyed).</summary>
    public LandVehicleBehavior? landVehicleBehavior
    {
        get
        {
            if (m_landVehicleBehavior == null)
            {
                m_landVehicleBehavior = GetComponent<LandVehicleBehavior>();
            }
            return m_landVehicleBehavior;
        }
    }

    /// <summary>The base's slots, then two slide and two floor slots (with a wheel set), then idle and load (with a vehicle).</summary>
    public override AudioInfo[] GetAudioClips()
    {
        var list = new List<AudioInfo>(base.GetAudioClips());
        landVehSoundsStartIndex = list.Count;
        m_wheelsIndex = m_engineIndex = -1;
        if (wheelsBehavior != null)
        {
            m_wheelsIndex = list.Count;
            list.Add(new AudioInfo(wheelsSounds.skid, SkidDistance, 0f));
            list.Add(new AudioInfo(wheelsSounds.skid, SkidDistance, 0f));
            list.Add(new AudioInfo(wheelsSounds.floor, FloorDistance, 0f));
            list.Add(new AudioInfo(wheelsSounds.floor, FloorDistance, 0f));
        }
        if (landVehicleBehavior != null)
        {
            m_engineIndex = list.Count;
            list.Add(new AudioInfo(engineSounds.idle, IdleDistance, 0.1f));
            list.Add(new AudioInfo(engineSounds.middle, MiddleDistance, 0f));
        }
        return [.. list];
    }

    /// <summary>Slides and engine, each frame.</summary>
    protected override void Update()
    {
        var dt = Time.deltaTime;
        var sounds = this.sounds;
        var wheels = wheelsBehavior;
        if (wheels != null && m_wheelsIndex >= 0)
        {
            var slips = wheels.slips;
            var sum = 0f;
            for (var i = 0; i < slips.Length; i++)
            {
                sum += slips[i];
            }
            var slide = slips.Length > 0 ? sum / slips.Length : 0f;
            if (Slot(sounds, m_wheelsIndex).AliveOrNull() is { } skid)
            {
                skid.volume = MathX.Lerp(skid.volume, slide, dt / Smoothing);
                // The second slide source and both floor sources stay silent.
                if (Slot(sounds, m_wheelsIndex + 1).AliveOrNull() is { } second)
                {
                    second.volume = 0f;
                }
            }
            if (Slot(sounds, m_wheelsIndex + 2).AliveOrNull() is { } floor)
            {
                floor.volume = 0f;
                if (Slot(sounds, m_wheelsIndex + 3).AliveOrNull() is { } floor2)
                {
                    floor2.volume = 0f;
                }
            }
        }
        var vehicle = landVehicleBehavior;
        if (vehicle != null && m_engineIndex >= 0)
        {
            var max = vehicle.maxMotorRpm;
            engineRpmRatio = MathX.Lerp(engineRpmRatio, max > 0 ? vehicle.motorRpm / max : 0f, dt / Smoothing);
            if (Slot(sounds, m_engineIndex).AliveOrNull() is { } idle)
            {
                idle.pitch = MathX.Lerp(1f, 2f, engineRpmRatio);
                idle.volume = engineSounds.idleVolume;
            }
            if (Slot(sounds, m_engineIndex + 1).AliveOrNull() is { } middle)
            {
                middle.pitch = MathX.Lerp(engineSounds.minPitch, engineSounds.maxPitch, engineRpmRatio);
                middle.volume = MathX.Lerp(middle.volume, MathX.Clamp01(vehicle.realAcceleration * 3f * vehicle.accelerationRatio), dt / Smoothing);
            }
        }
    }

    /// <summary>The source of a slot, or null when the slot is empty, out of range or its source was destroyed.</summary>
    protected static AudioSource? Slot(AudioSource?[] sounds, int index) =>
        (uint)index < (uint)sounds.Length && sounds[index].AliveOrNull() is { } s && s != null ? s : null;

    /// <summary>The wheel clips.</summary>
    public sealed class WheelsSounds
    {
        /// <summary>Tyres sliding.</summary>
        public AudioClip? skid;

        /// <summary>Rolling on the floor.</summary>
        public AudioClip? floor;
    }

    /// <summary>The engine clips and their pitch range.</summary>
    public sealed class EngineSounds
    {
        /// <summary>The idle layer, always heard.</summary>
        public AudioClip? idle;

        /// <summary>The load layer, heard with the throttle.</summary>
        public AudioClip? middle;

        /// <summary>Volume of the idle layer.</summary>
        public float idleVolume = 0.3f;

        /// <summary>Pitch of the load layer at rest.</summary>
        public float minPitch = 0.5f;

        /// <summary>Pitch of the load layer at the rev limit.</summary>
        public float maxPitch = 1.5f;
    }
}
