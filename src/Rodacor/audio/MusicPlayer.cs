using System.Numerics;
using GameAudio;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.UI;

namespace GameUI;

/// <summary>
/// The music panel of the driving screen: the title (scrolling when long) or the player's state,
/// previous, play-pause and next buttons, the volume knob and a level bar in green, yellow and red.
/// It keeps no music state: each frame it reads the player, and it forwards its buttons and knob.
/// A panel placed without its parts builds its own, at the top of the screen.
/// </summary>
public sealed partial class MusicPlayer : Script
{
    /// <summary>What a paused track alternates with.</summary>
    public const string PausedText = " .: Paused :. ";

    /// <summary>Yellow of the level bar's middle third (255, 235, 4).</summary>
    public static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>The one-line display.</summary>
    public Text? displayText;

    /// <summary>The volume knob.</summary>
    public RoundSlider? volumeSlider;

    /// <summary>Characters shown at once.</summary>
    public int displayCharsLimit = 10;

    /// <summary>Scrolling speed, characters per second.</summary>
    public float textSpeed = 2f;

    /// <summary>The level bar; its parent's rectangle sets the full width.</summary>
    public Image? vuMeterBarFill;

    private string m_source = string.Empty;
    private int m_start = -1;
    private string m_shown = string.Empty;

    /// <summary>The text on the display now.</summary>
    public string shownText => m_shown;

    /// <inheritdoc/>
    protected override void Start()
    {
        if (displayText == null)
        {
            Build();
        }
        if (volumeSlider != null)
        {
            volumeSlider.onValueChangedEvent += OnVolumeValueChangedHandler;
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (volumeSlider != null)
        {
            volumeSlider.onValueChangedEvent -= OnVolumeValueChangedHandler;
        }
    }

    /// <summary>The play-pause button.</summary>
    public void PlayPause() => MusicPlayerManager.PlayPause();

    /// <summary>The next button.</summary>
    public void Next() => MusicPlayerManager.Next();

    /// <summary>The previous button.</summary>
    public void Previous() => MusicPlayerManager.Previous();

    /// <summary>Accepted from the volume button, with no effect.</summary>
    public void VolumeButton(bool down)
    {
        _ = down;
    }

    /// <summary>The knob turned: the music's volume follows.</summary>
    public void OnVolumeValueChangedHandler(object? sender, RoundSlider.ValueChanged args)
    {
        ArgumentNullException.ThrowIfNull(args);
        MusicPlayerManager.SetVolume(args.value);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var text = StatusText(MusicPlayerManager.status, CurrentTitle(), MusicPlayerManager.isScanning, Time.time);
        Show(text, Time.time);
        if (vuMeterBarFill != null)
        {
            UpdateBar(vuMeterBarFill, MusicPlayerManager.currentAmplitude);
        }
    }

    /// <inheritdoc/>
    protected override void OnGui()
    {
        Gui.color = Color.red;
        Gui.Label(new Rect(0f, 0f, 400f, 400f), MusicPlayerManager.errorMessage ?? string.Empty);
        Gui.color = Color.white;
    }

    /// <summary>
    /// The display's text by the player's status. While the library is still read the player is in
    /// <see cref="PlayerStatus.None"/>, which must stay "No musics" for an empty library: the scan
    /// shows as "Loading...".
    /// </summary>
    public static string StatusText(PlayerStatus status, string title, bool scanning, float time) => status switch
    {
        PlayerStatus.None => scanning ? "Loading..." : "No musics",
        PlayerStatus.Loading => "Loading...",
        PlayerStatus.LoadError => "Error loading music",
        PlayerStatus.Playing => title,
        PlayerStatus.Paused => time % 2f > 1f ? PausedText : title,
        _ => string.Empty,
    };

    /// <summary>
    /// The window of <paramref name="limit"/> characters of a long text at a time: it runs through
    /// at <paramref name="speed"/> characters per second with three blanks between repeats.
    /// </summary>
    public static int ScrollStart(int length, int limit, float speed, float time)
    {
        if (length <= limit || !(speed > 0f))
        {
            return -1;
        }
        var t = time % ((length + 3) / speed);
        return Math.Clamp((int)MathF.Round(t * speed, MidpointRounding.ToEven), 0, length + 3);
    }

    /// <summary>The colour of the level bar at level <paramref name="a"/>.</summary>
    public static Color BarColor(float a)
    {
        if (a > 0.6666f)
        {
            return Color.Lerp(Yellow, Color.red, (a - 0.6666f) / 0.3333f);
        }
        if (a > 0.3333f)
        {
            return Color.Lerp(Color.green, Yellow, (a - 0.3333f) / 0.3333f);
        }
        return Color.green;
    }

    /// <summary>Sets the bar's width to the level's share of its parent, growing from the left edge, in the level's colour.</summary>
    public static void UpdateBar(Image bar, float a)
    {
        ArgumentNullException.ThrowIfNull(bar);
        var rect = bar.rectTransform;
        var parent = bar.transform.parent.AliveOrNull()?.sceneObject.GetComponent<RectTransform>();
        if (rect != null && parent != null)
        {
            var full = parent.rect.width;
            rect.sizeDelta = new Vector2(a * full, rect.sizeDelta.Y);
            rect.anchoredPosition = new Vector2(a * full / 2f, rect.anchoredPosition.Y);
        }
        bar.color = BarColor(a);
    }

    private static string CurrentTitle()
    {
        var list = MusicPlayerManager.musics;
        var index = MusicPlayerManager.currentMusic;
        return list is not null && index >= 0 && index < list.Length ? list[index].title : string.Empty;
    }

    /// <summary>Puts the text on the display; the shown string is made again only when it changes.</summary>
    private void Show(string text, float time)
    {
        var start = ScrollStart(text.Length, displayCharsLimit, textSpeed, time);
        if (!ReferenceEquals(text, m_source) || start != m_start)
        {
            m_source = text;
            m_start = start;
            m_shown = start < 0 ? text : (text + "   " + text).Substring(start, displayCharsLimit);
        }
        if (displayText != null)
        {
            displayText.text = m_shown;
        }
    }
}
