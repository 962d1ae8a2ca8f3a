using System.Collections;
using Rodacor.Engine.Audio;
using Rodacor.Engine.Core;
using Rodacor.Engine.Platform;

namespace GameAudio;

/// <summary>
/// The game's one music player: it reads the music library, loads one track at a time and tells
/// the car speakers what to play through five events. Its state is class-level (one per world) and
/// outlives scene loads; one instance on an object of its own runs its frame step and its loading.
/// The library is read off the main thread: while it is read the status stays
/// <see cref="PlayerStatus.None"/> and <see cref="isScanning"/> is true.
/// </summary>
public sealed partial class MusicPlayerManager : Script
{
    /// <summary>The error logged when an operation is called before <see cref="Initialize"/>.</summary>
    public const string NotInitialized = "The instance need to be initialized first.";

    /// <summary>The name of the player's own scene object.</summary>
    public const string ObjectName = "Music Player Manager";

    /// <summary>Seconds between a failed load and the automatic step to the next (or previous) track.</summary>
    public const float ErrorStepDelay = 2f;

    private static readonly string[] s_columns = [MediaRowCursor.IdColumn, MediaRowCursor.TitleColumn, MediaRowCursor.DataColumn];

    /// <summary>The running instance, or null before <see cref="Initialize"/>.</summary>
    public static MusicPlayerManager? instance => state.instance.AliveOrNull();

    /// <summary>Raised when a track's clip has loaded and the player plays it.</summary>
    public static event EventHandler? onMusicLoadedEvent
    {
        add => state.onMusicLoadedEvent += value;
        remove => state.onMusicLoadedEvent -= value;
    }

    /// <summary>Raised just before the loaded clip is destroyed for another track.</summary>
    public static event EventHandler? onMusicUnloadedEvent
    {
        add => state.onMusicUnloadedEvent += value;
        remove => state.onMusicUnloadedEvent -= value;
    }

    /// <summary>Raised when playing becomes paused.</summary>
    public static event EventHandler? onPauseEvent
    {
        add => state.onPauseEvent += value;
        remove => state.onPauseEvent -= value;
    }

    /// <summary>Raised when paused becomes playing.</summary>
    public static event EventHandler? onPlayEvent
    {
        add => state.onPlayEvent += value;
        remove => state.onPlayEvent -= value;
    }

    /// <summary>Raised when <see cref="SetVolume"/> sets the volume.</summary>
    public static event EventHandler? onVolumeChangedEvent
    {
        add => state.onVolumeChangedEvent += value;
        remove => state.onVolumeChangedEvent -= value;
    }

    /// <summary>The library in the store's order, or null while it is unread.</summary>
    public static Music[]? musics => state.musics;

    /// <summary>Index of the chosen track.</summary>
    public static int currentMusic => state.currentMusic;

    /// <summary>The clip of the loaded track, or null.</summary>
    public static AudioClip? musicClip => state.musicClip.AliveOrNull();

    /// <summary>Index of the track whose clip is loaded; −1 for none.</summary>
    public static int loadedMusic => state.loadedMusic;

    /// <summary>The music volume factor, as set.</summary>
    public static float volume => state.volume;

    /// <summary>Why the library could not be read, or null.</summary>
    public static string? errorMessage => state.errorMessage;

    /// <summary>The play state.</summary>
    public static PlayerStatus status => state.status;

    /// <summary>The direction of the step whose load runs.</summary>
    public static LoadMusicCallers loadMusicCaller => state.loadMusicCaller;

    /// <summary>The music level, 0..1, from the loudest registered level meter.</summary>
    public static float currentAmplitude => state.currentAmplitude;

    /// <summary>The level meters of the speakers.</summary>
    public static List<UVMeter> uvMeters => state.uvMeters;

    /// <summary>The spectrum meters of the speakers.</summary>
    public static List<SpectrumMeter> spectrumMeters => state.spectrumMeters;

    /// <summary>The newest spectrum meter, or null.</summary>
    public static SpectrumMeter? mainSpectrumMeter
    {
        get
        {
            var list = state.spectrumMeters;
            return list.Count > 0 ? list[^1] : null;
        }
    }

    /// <summary>Seconds of the current track played.</summary>
    public static float currentTime
    {
        get => state.currentTime;
        set => state.currentTime = value;
    }

    /// <summary>Whether the library is being read in the background.</summary>
    public static bool isScanning => state.scan is not null;

    /// <summary>Makes the player's object and instance when there is none.</summary>
    public static void Initialize()
    {
        var s = state;
        if (s.instance != null)
        {
            return;
        }
        var obj = new SceneObject(ObjectName);
        World.Current.scenes.DontDestroyOnLoad(obj);
        s.instance = obj.AddComponent<MusicPlayerManager>();
    }

    /// <summary>Pauses a playing track or resumes a paused one.</summary>
    public static void PlayPause() => Instance().AliveOrNull()?.InternalPlayPause();

    /// <summary>Steps to the next track, wrapping to the first.</summary>
    public static void Next() => Instance().AliveOrNull()?.InternalNext();

    /// <summary>Steps to the previous track, wrapping to the last.</summary>
    public static void Previous() => Instance().AliveOrNull()?.InternalPrevious();

    /// <summary>Sets the music volume factor (not clamped) and tells the speakers.</summary>
    public static void SetVolume(float value)
    {
        var player = Instance();
        if (player == null)
        {
            return;
        }
        state.volume = value;
        state.onVolumeChangedEvent?.Invoke(player, EventArgs.Empty);
    }

    /// <summary>Reads the current world's music library now, on the calling (main) thread.</summary>
    /// <exception cref="MediaStoreException">The library cannot be read.</exception>
    public static Music[] GetMusics() => GetMusics(MediaStore.current);

    /// <summary>Reads <paramref name="store"/>'s audio rows; any thread.</summary>
    /// <exception cref="MediaStoreException">There is no store or it cannot be read.</exception>
    public static Music[] GetMusics(IMediaStore? store)
    {
        if (store is null)
        {
            throw new MediaStoreException(MediaStore.NotAvailable);
        }
        var cursor = store.Query(s_columns);
        try
        {
            if (!cursor.MoveToFirst())
            {
                return [];
            }
            var idColumn = cursor.GetColumnIndex(MediaRowCursor.IdColumn);
            var titleColumn = cursor.GetColumnIndex(MediaRowCursor.TitleColumn);
            var dataColumn = cursor.GetColumnIndex(MediaRowCursor.DataColumn);
            var result = new List<Music>();
            do
            {
                result.Add(new Music
                {
                    id = cursor.GetLong(idColumn),
                    title = cursor.GetString(titleColumn),
                    path = cursor.GetString(dataColumn),
                });
            }
            while (cursor.MoveToNext());
            return result.ToArray();
        }
        catch (InvalidOperationException e)
        {
            throw new MediaStoreException($"The music library gave a bad answer: {e.Message}", e);
        }
        finally
        {
            cursor.Close();
        }
    }

    /// <summary>The desktop has no such library: no tracks.</summary>
    public static Music[] GetMusicsOnPc() => [];

    private static MusicPlayerManager? Instance()
    {
        var player = instance;
        if (player == null)
        {
            Log.Error(NotInitialized);
        }
        return player;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        var s = state;
        if (s.musics is null && s.scan is null)
        {
            var store = MediaStore.current;
            s.scan = Task.Run(() => GetMusics(store));
            // A fast store (a fake, an empty folder) may already be done: take it this frame.
            TakeScan();
            return;
        }
        LoadMusic();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var s = state;
        if (s.scan is not null)
        {
            TakeScan();
        }
        if (musicClip == null || s.status != PlayerStatus.Playing)
        {
            return;
        }
        var level = 0f;
        foreach (var meter in s.uvMeters)
        {
            if (meter != null && meter.amplitude > level)
            {
                level = meter.amplitude;
            }
        }
        s.currentAmplitude = Math.Clamp(level, 0f, 1f);
        s.currentTime += Time.deltaTime;
        if (s.currentTime >= s.musicClip!.length)
        {
            InternalNext();
            // A lone track: the next track is the same one, loaded already. It starts again from
            // the beginning rather than leaving the speakers silent at the end of their clip.
            if (s.loadedMusic == s.currentMusic && s.status == PlayerStatus.Playing)
            {
                s.loadedMusic = -1;
                LoadMusic();
            }
        }
    }

    /// <summary>Hands a finished library read to the player (main thread) and loads the first track.</summary>
    private void TakeScan()
    {
        var s = state;
        var scan = s.scan!;
        if (!scan.IsCompleted)
        {
            return;
        }
        s.scan = null;
        if (scan.IsCompletedSuccessfully)
        {
            s.musics = scan.Result;
        }
        else
        {
            var error = scan.Exception?.GetBaseException();
            s.errorMessage = error is MediaStoreException ? error.Message : $"The music library cannot be read: {error?.Message}";
            // The panel shows the message to the player; a game without music is not broken, and
            // a world made without any library (a headless run) is not worth a warning at all.
            Log.Write(s.errorMessage == MediaStore.NotAvailable ? LogLevel.Info : LogLevel.Warning, s.errorMessage);
        }
        LoadMusic();
    }

    /// <summary>Starts loading the chosen track unless it loads already, is loaded, or there is none.</summary>
    public void LoadMusic()
    {
        var s = state;
        if (s.status == PlayerStatus.Loading || s.loadedMusic == s.currentMusic || s.musics is not { Length: > 0 })
        {
            return;
        }
        Unload();
        s.currentTime = 0f;
        StartRoutine(LoadMusicRoutine());
    }

    private void Unload()
    {
        var s = state;
        if (s.musicClip == null)
        {
            s.musicClip = null;
            return;
        }
        s.onMusicUnloadedEvent?.Invoke(this, EventArgs.Empty);
        Destroy(s.musicClip);
        s.musicClip = null;
        s.loadedMusic = -1;
    }

    /// <summary>Loads the chosen track's file as a streamed clip, waiting a frame at a time.</summary>
    public IEnumerator LoadMusicRoutine()
    {
        var s = state;
        s.status = PlayerStatus.Loading;
        var loading = s.currentMusic;
        var clip = AudioClipLoader.LoadStreamed(AudioClipLoader.FilePrefix + s.musics![loading].path);
        while (clip.loadState == AudioDataLoadState.Loading)
        {
            yield return null;
        }
        var loaded = clip.loadState == AudioDataLoadState.Loaded;
        if (!loaded)
        {
            Log.Warning($"{name}: {clip.loadError}");
            Destroy(clip);
        }
        if (s.currentMusic != loading && s.musics is { Length: > 0 })
        {
            // The player stepped on while this track loaded: the newest choice wins, and the clip
            // of the track left behind is never played.
            if (loaded)
            {
                Destroy(clip);
            }
            s.status = PlayerStatus.None;
            s.loadMusicCaller = LoadMusicCallers.None;
            LoadMusic();
            yield break;
        }
        if (loaded)
        {
            s.musicClip = clip;
            s.status = PlayerStatus.Playing;
            s.loadMusicCaller = LoadMusicCallers.None;
            s.loadedMusic = loading;
            s.onMusicLoadedEvent?.Invoke(this, EventArgs.Empty);
            yield break;
        }
        s.status = PlayerStatus.LoadError;
        Invoke(s.loadMusicCaller == LoadMusicCallers.Previous ? nameof(InternalPrevious) : nameof(InternalNext), ErrorStepDelay);
        s.loadMusicCaller = LoadMusicCallers.None;
    }

    private void InternalNext()
    {
        // Either pending automatic step: a player who steps by hand after a failed load must not
        // be pulled the other way two seconds later.
        CancelInvoke(nameof(InternalNext));
        CancelInvoke(nameof(InternalPrevious));
        var s = state;
        if (s.musics is not { Length: > 0 } list)
        {
            return;
        }
        s.currentMusic = s.currentMusic + 1 >= list.Length ? 0 : s.currentMusic + 1;
        s.loadMusicCaller = LoadMusicCallers.Next;
        LoadMusic();
    }

    private void InternalPrevious()
    {
        CancelInvoke(nameof(InternalPrevious));
        CancelInvoke(nameof(InternalNext));
        var s = state;
        if (s.musics is not { Length: > 0 } list)
        {
            return;
        }
        s.currentMusic = s.currentMusic - 1 < 0 ? list.Length - 1 : s.currentMusic - 1;
        s.loadMusicCaller = LoadMusicCallers.Previous;
        LoadMusic();
    }

    private void InternalPlayPause()
    {
        var s = state;
        if (s.status == PlayerStatus.Playing)
        {
            s.status = PlayerStatus.Paused;
            s.onPauseEvent?.Invoke(this, EventArgs.Empty);
        }
        else if (s.status == PlayerStatus.Paused)
        {
            s.status = PlayerStatus.Playing;
            s.onPlayEvent?.Invoke(this, EventArgs.Empty);
        }
    }
}
