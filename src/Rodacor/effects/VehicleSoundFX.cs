using Deformation;
using GameUtils;
using Rodacor.Engine.Audio;
using Rodacor.Engine.Core;

namespace Vehicles;

/// <summary>
/// The sounds of any vehicle, built at start as a stack of audio sources under a child
/// "sounds": a crash played from its start on every collision, and a glass-breaking sound.
/// Subclasses append their own slots to <see cref="GetAudioClips"/>, after the base's.
/// </summary>
public class VehicleSoundFX : Script
{
    /// <summary>Audible distance of the crash and glass sources, metres.</summary>
    public const float CollisionsDistance = 100f;

    /// <summary>The collision clips.</summary>
    public CollisionsSound collisionsSound = new();

    private AudioSource?[] m_sounds = [];
    private CollisionsNotificator? m_notificator;

    /// <summary>The sources in slot order; an entry is null where its slot had no clip.</summary>
    public AudioSource?[] sounds => m_sounds;

    /// <summary>The collisions notificator on the same object, found at start, or null.</summary>
    protected CollisionsNotificator? collisionsNotificator => m_notificator;

    /// <summary>Builds the sources and listens to the collisions.</summary>
    protected override void Start()
    {
        m_notificator = GetComponent<CollisionsNotificator>();
        m_sounds = CreateSounds(GetAudioClips());
        if (m_notificator != null)
        {
            m_notificator.onCollisionEnterEvent += OnCollisionEnterHandler;
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (m_notificator != null)
        {
            m_notificator.onCollisionEnterEvent -= OnCollisionEnterHandler;
        }
    }

    /// <summary>The slots to create: the crash and the glass (both empty without a notificator).</summary>
    public virtual AudioInfo[] GetAudioClips()
    {
        var notified = GetComponent<CollisionsNotificator>() != null;
        return
        [
            new AudioInfo(notified ? collisionsSound.crash : null, CollisionsDistance, loop: false, awake: false),
            new AudioInfo(notified ? collisionsSound.glassBroken : null, CollisionsDistance, loop: false, awake: false),
        ];
    }

    /// <summary>
    /// Makes a child "sounds" placed exactly on this object and, for each slot with a clip, a child
    /// named after the clip with a fully 3D source on the custom roll-off.
    /// </summary>
    /// <returns>One entry per slot, null for slots without a clip.</returns>
    public AudioSource?[] CreateSounds(AudioInfo[] infos)
    {
        ArgumentNullException.ThrowIfNull(infos);
        var holder = new SceneObject(world, "sounds", sceneObject.scene);
        TransformUtils.FullParentObject(holder.transform, transform);
        var result = new AudioSource?[infos.Length];
        for (var i = 0; i < infos.Length; i++)
        {
            var info = infos[i];
            if (info.clip == null)
            {
                continue;
            }
            var obj = new SceneObject(world, info.clip.name, sceneObject.scene);
            TransformUtils.FullParentObject(obj.transform, holder.transform);
            var source = obj.AddComponent<AudioSource>();
            // An awake source also starts again when the car is switched off and on.
            source.playOnAwake = info.awake;
            source.clip = info.clip;
            source.loop = info.loop;
            source.volume = info.volume;
            source.spatialBlend = 1f;
            source.rolloffMode = AudioRolloffMode.Custom;
            source.minDistance = Math.Min(1f, 0.05f * info.distance);
            source.maxDistance = info.distance;
            if (info.awake)
            {
                source.Play();
            }
            result[i] = source;
        }
        return result;
    }

    /// <summary>Every collision plays the crash from its start, however hard it was.</summary>
    private void OnCollisionEnterHandler(object? sender, CollisionsNotificator.OnCollisionEnterEventArgs e)
    {
        if (m_sounds.Length > 0 && m_sounds[0].AliveOrNull() is { } crash && crash != null)
        {
            crash.Stop();
            crash.Play();
        }
    }

    /// <summary>One source to create.</summary>
    public struct AudioInfo
    {
        /// <summary>The sound; null: no source is made for the slot.</summary>
        public AudioClip? clip;

        /// <summary>Loop the sound.</summary>
        public bool loop;

        /// <summary>Start playing as soon as it is made.</summary>
        public bool awake;

        /// <summary>Audible distance (the source's maximum distance), metres.</summary>
        public float distance;

        /// <summary>Initial volume.</summary>
        public float volume;

        /// <summary>A slot of <paramref name="clip"/> heard up to <paramref name="distance"/>.</summary>
        public AudioInfo(AudioClip? clip, float distance, float volume = 1f, bool loop = true, bool awake = true)
        {
            this.clip = clip;
            this.distance = distance;
            this.volume = volume;
            this.loop = loop;
            this.awake = awake;
        }
    }

    /// <summary>The collision clips.</summary>
    public sealed class CollisionsSound
    {
        /// <summary>Played on every collision.</summary>
        public AudioClip? crash;

        /// <summary>Glass breaking.</summary>
        public AudioClip? glassBroken;
    }
}
