/*
 * Keeps the data behind the player's static members, subscribers included, per world rather than
 * in the component, so it does not depend on one instance.
 */
using Rodacor.Engine.Audio;
using Rodacor.Engine.Core;

namespace GameAudio;

public sealed partial class MusicPlayerManager
{
    /// <summary>The player's class-level state, one per world.</summary>
    private sealed class State
    {
        public MusicPlayerManager? instance;
        public EventHandler? onMusicLoadedEvent;
        public EventHandler? onMusicUnloadedEvent;
        public EventHandler? onPauseEvent;
        public EventHandler? onPlayEvent;
        public EventHandler? onVolumeChangedEvent;
        public Music[]? musics;
        public int currentMusic;
        public AudioClip? musicClip;
        /// <summary>
        /// Starts at −1 because currentMusic starts at 0, and LoadMusic returns early when the two
        /// match.
        /// </summary>
        public int loadedMusic = -1;
        public float volume = 1f;
        public string? errorMessage;
        public PlayerStatus status = PlayerStatus.None;
        /// <summary>
        /// Read when a load fails: Previous steps back again, anything else steps forward.
        /// </summary>
        public LoadMusicCallers loadMusicCaller = LoadMusicCallers.None;
        public float currentAmplitude;
        public readonly List<UVMeter> uvMeters = new();
        public readonly List<SpectrumMeter> spectrumMeters = new();
        public float currentTime;
        /// <summary>
        /// Non-null from Start until TakeScan takes the finished result on the main thread.
        /// </summary>
        public Task<Music[]>? scan;
    }

    private static readonly WorldLocal<State> s_state = new(_ => new State());

    private static State state => s_state.value;
}
