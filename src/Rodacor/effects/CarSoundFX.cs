using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Vehicles.Land.Car;

/// <summary>
/// A car's sounds: the land vehicle's, and a turbo whistle that follows the turbo pressure, with
/// a blow-off when the pressure drops fast (at most one every 2 seconds).
/// </summary>
public class CarSoundFX : LandVehicleSoundFX
{
    /// <summary>Audible distance of the turbo sources, metres.</summary>
    public const float TurboDistance = 50f;

    /// <summary>Seconds between two blow-offs at the least.</summary>
    public const float ReleaseInterval = 2f;

    /// <summary>The turbo clips and level.</summary>
    public TurboSounds turboSounds = new();

    private CarBehavior? m_carBehavior;

    /// <summary>Where this class's slots begin in <see cref="VehicleSoundFX.sounds"/>.</summary>
    protected int carSoundsStartIndex;

    /// <summary>The turbo pressure of the last frame.</summary>
    protected float oldTurboPressure;

    /// <summary>The running time of the last blow-off.</summary>
    protected float lastReleaseSoundPlayed;

    /// <summary>The car on this object (cached; looked up again when it was destroyed).</summary>
    public CarBehavior? carBehavior
    {
        get
        {
            if (m_carBehavior == null)
            {
                m_carBehavior = GetComponent<CarBehavior>();
            }
            return m_carBehavior;
        }
    }

    /// <summary>The land vehicle's slots, then the turbo whistle and the blow-off.</summary>
    public override AudioInfo[] GetAudioClips()
    {
        var baseInfos = base.GetAudioClips();
        carSoundsStartIndex = baseInfos.Length;
        return
        [
            .. baseInfos,
            new AudioInfo(turboSounds.loop, TurboDistance, 0f),
            new AudioInfo(turboSounds.release, TurboDistance, turboSounds.volume, loop: false, awake: false),
        ];
    }

    /// <summary>The land vehicle's step, then the turbo's (only for a car with a turbo).</summary>
    protected override void Update()
    {
        base.Update();
        var car = carBehavior;
        if (car == null || car.turbo == null)
        {
            return;
        }
        var dt = Time.deltaTime;
        var pressure = car.turboPressure;
        if (Slot(sounds, carSoundsStartIndex).AliveOrNull() is { } whistle)
        {
            whistle.volume = MathX.Lerp(whistle.volume, MathX.Clamp01(pressure) * turboSounds.volume, dt / Smoothing);
        }
        if (pressure - oldTurboPressure < -dt && Time.time - lastReleaseSoundPlayed >= ReleaseInterval)
        {
            Slot(sounds, carSoundsStartIndex + 1).AliveOrNull()?.Play();
            lastReleaseSoundPlayed = Time.time;
        }
        oldTurboPressure = pressure;
    }

    /// <summary>The turbo clips and level.</summary>
    public sealed class TurboSounds
    {
        /// <summary>The whistle, looped, its volume following the pressure.</summary>
        public Rodacor.Engine.Audio.AudioClip? loop;

        /// <summary>The blow-off.</summary>
        public Rodacor.Engine.Audio.AudioClip? release;

        /// <summary>Level of the whistle at full pressure, and of the blow-off.</summary>
        public float volume = 0.2f;
    }
}
