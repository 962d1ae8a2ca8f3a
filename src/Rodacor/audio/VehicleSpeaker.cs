using Rodacor.Engine.Audio;
using Rodacor.Engine.Core;
using Vehicles;

namespace GameAudio;

/// <summary>
/// A loudspeaker built into a car: it plays the music player's track through a 3D source of its
/// own, muffled and bass-heavy while the car is shut and brighter the more its own door (or the
/// trunk) is open. It registers a level meter and a spectrum meter with the player.
/// </summary>
public sealed class VehicleSpeaker : Script
{
    /// <summary>Cutoff of the high-pass filter, Hz: the bass lift sits around it.</summary>
    public const float HighPassCutoff = 200f;

    /// <summary>The door or trunk the speaker sits in.</summary>
    public SpeakerLocations location = SpeakerLocations.LeftDoor;

    /// <summary>The source's maximum distance, world units.</summary>
    public float distance = 50f;

    /// <summary>Added to the high-pass resonance: lifts the bass around the cutoff.</summary>
    public float bassIncrease = 1f;

    /// <summary>This speaker's share of the music volume.</summary>
    public float volume = 1f;

    private AudioSource? audioSource;
    private AudioLowPassFilter? lowPass;
    private AudioHighPassFilter? highPass;
    private UVMeter? uvMeter;
    private SpectrumMeter? spectrumMeter;
    private VehicleComponent[] components = [];

    /// <summary>The speaker's audio source, once started.</summary>
    public AudioSource? source => audioSource;

    /// <summary>The low-pass filter, once started.</summary>
    public AudioLowPassFilter? lowPassFilter => lowPass;

    /// <summary>The high-pass filter, once started.</summary>
    public AudioHighPassFilter? highPassFilter => highPass;

    /// <summary>The level meter, once started.</summary>
    public UVMeter? levelMeter => uvMeter;

    /// <summary>The spectrum meter, once started.</summary>
    public SpectrumMeter? spectrum => spectrumMeter;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        MusicPlayerManager.onMusicLoadedEvent += OnMusicLoadedHandler;
        MusicPlayerManager.onMusicUnloadedEvent += OnMusicUnloadedHandler;
        MusicPlayerManager.onPauseEvent += OnPauseHandler;
        MusicPlayerManager.onPlayEvent += OnPlayHandler;
        MusicPlayerManager.onVolumeChangedEvent += OnVolumeChangedHandler;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        MusicPlayerManager.Initialize();
        var found = transform.root.sceneObject.GetComponentsInChildren<VehicleComponent>(includeInactive: true);
        components = Array.FindAll(found, c => (int)c.compTag < 4 || c.compTag == VehicleComponent.ComponentTags.Trunk);

        audioSource = AddComponent<AudioSource>();
        audioSource.playOnAwake = false;
        audioSource.spatialBlend = 1f;
        audioSource.rolloffMode = AudioRolloffMode.Custom;
        audioSource.minDistance = MathF.Min(1f, 0.05f * distance);
        audioSource.maxDistance = distance;

        // Filters, then the level meter: the meter measures what leaves the filters.
        lowPass = AddComponent<AudioLowPassFilter>();
        highPass = AddComponent<AudioHighPassFilter>();
        highPass.cutoffFrequency = HighPassCutoff;
        UpdateLowAndHighPass();

        uvMeter = AddComponent<UVMeter>();
        MusicPlayerManager.uvMeters.Add(uvMeter);
        spectrumMeter = AddComponent<SpectrumMeter>();
        MusicPlayerManager.spectrumMeters.Add(spectrumMeter);

        OnMusicLoadedHandler(this, EventArgs.Empty);
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (audioSource != null)
        {
            audioSource.time = MusicPlayerManager.currentTime;
        }
    }

    /// <inheritdoc/>
    protected override void Update() => UpdateLowAndHighPass();

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        MusicPlayerManager.onMusicLoadedEvent -= OnMusicLoadedHandler;
        MusicPlayerManager.onMusicUnloadedEvent -= OnMusicUnloadedHandler;
        MusicPlayerManager.onPauseEvent -= OnPauseHandler;
        MusicPlayerManager.onPlayEvent -= OnPlayHandler;
        MusicPlayerManager.onVolumeChangedEvent -= OnVolumeChangedHandler;
        // The meters die with this object, so they are already destroyed here: removed by
        // reference, not by an alive test. (Before the first frame both are unset.)
        MusicPlayerManager.uvMeters.Remove(uvMeter!);
        MusicPlayerManager.spectrumMeters.Remove(spectrumMeter!);
    }

    /// <summary>How open the speaker's surroundings are, 0..1: its own door counts fully, the others a twentieth.</summary>
    public float GetResonance()
    {
        var sum = 0f;
        foreach (var component in components)
        {
            if (component == null)
            {
                continue;
            }
            // A part that broke off leaves its object inactive: the opening is then as wide as it gets.
            var open = component.sceneObject.activeInHierarchy ? component.currentAngle / (0.5f * component.angle) : 1f;
            if (!float.IsFinite(open))
            {
                open = 0f;
            }
            sum += (int)component.compTag == (int)location ? open : 0.05f * open;
        }
        return Math.Clamp(sum, 0f, 1f);
    }

    private void UpdateLowAndHighPass()
    {
        if (lowPass == null || highPass == null)
        {
            return;
        }
        var r = GetResonance();
        lowPass.cutoffFrequency = 1000f + 21000f * r;
        highPass.highpassResonanceQ = 1f - r + (bassIncrease + 1f);
    }

    private void OnMusicLoadedHandler(object? sender, EventArgs e)
    {
        var clip = MusicPlayerManager.musicClip;
        if (audioSource == null || clip == null)
        {
            return;
        }
        audioSource.clip = clip;
        audioSource.time = MusicPlayerManager.currentTime;
        audioSource.volume = volume * MusicPlayerManager.volume;
        audioSource.Play();
    }

    private void OnMusicUnloadedHandler(object? sender, EventArgs e)
    {
        if (audioSource == null)
        {
            return;
        }
        audioSource.Stop();
        audioSource.clip = null;
    }

    private void OnPauseHandler(object? sender, EventArgs e)
    {
        if (audioSource != null && audioSource.isPlaying)
        {
            audioSource.Pause();
        }
    }

    private void OnPlayHandler(object? sender, EventArgs e)
    {
        if (audioSource != null && !audioSource.isPlaying)
        {
            audioSource.Play();
        }
    }

    private void OnVolumeChangedHandler(object? sender, EventArgs e)
    {
        if (audioSource != null)
        {
            audioSource.volume = volume * MusicPlayerManager.volume;
        }
    }
}
