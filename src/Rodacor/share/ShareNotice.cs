using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Platform;
using Rodacor.Engine.UI;

namespace Game.Others;

/// <summary>
/// A card at the top of the screen that tells the player what became of a shared picture: the
/// subject, the text and where the file went, or the error. It stays for <see cref="duration"/>
/// seconds and fades out over the last <see cref="fadeTime"/>. It builds its own canvas.
/// </summary>
public sealed class ShareNotice : Script
{
    private const float Padding = 16f;
    private const float AccentWidth = 6f;
    private const float MinWidth = 380f;
    private const float Margin = 24f;

    private static readonly Color PanelColor = new(0.07f, 0.08f, 0.1f, 0.88f);
    private static readonly Color SubjectColor = Color.white;
    private static readonly Color TextColor = new(0.86f, 0.88f, 0.92f);
    private static readonly Color DetailColor = new(0.62f, 0.66f, 0.72f);
    private static readonly Color ErrorColor = new(1f, 0.55f, 0.5f);
    private static readonly Color SharedAccent = new(0.3f, 0.82f, 0.45f);
    private static readonly Color FailedAccent = new(0.92f, 0.3f, 0.26f);

    /// <summary>Seconds the notice stays on the screen.</summary>
    public float duration = 4f;

    /// <summary>Seconds of fading out at the end.</summary>
    public float fadeTime = 0.6f;

    private RectTransform? m_panel;
    private Image? m_panelImage;
    private Image? m_accent;
    private Text? m_subject;
    private Text? m_text;
    private Text? m_detail;
    private Color m_accentColor;
    private Color m_detailColor;
    private float m_elapsed;
    private float m_opacity = -1f;

    /// <summary>Whether the notice is on the screen.</summary>
    public bool isShowing => m_panel != null && m_panel.sceneObject.activeSelf;

    /// <summary>How opaque the notice is now, 0 … 1.</summary>
    public float opacity => isShowing ? MathF.Max(m_opacity, 0f) : 0f;

    /// <summary>The first line: the subject.</summary>
    public string subjectLine => m_subject.AliveOrNull()?.text ?? string.Empty;

    /// <summary>The second line: the text.</summary>
    public string textLine => m_text.AliveOrNull()?.text ?? string.Empty;

    /// <summary>The third line: where the file went, or the error.</summary>
    public string detailLine => m_detail.AliveOrNull()?.text ?? string.Empty;

    /// <summary>Whether the notice tells of a failure.</summary>
    public bool showsError { get; private set; }

    /// <summary>Shows what became of a picture shared with <paramref name="subject"/> and <paramref name="text"/>.</summary>
    public void Show(string subject, string text, ShareResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        Build();
        showsError = !result.succeeded;
        m_subject!.text = subject;
        m_text!.text = text;
        m_detail!.text = result.succeeded ? $"Saved to {Shorten(result.location!)}" : result.error!;
        m_accentColor = result.succeeded ? SharedAccent : FailedAccent;
        m_detailColor = result.succeeded ? DetailColor : ErrorColor;
        m_elapsed = 0f;
        m_opacity = -1f;
        m_panel!.sceneObject.SetActive(true);
        Fit();
        Apply(1f);
    }

    /// <summary>Takes the notice off the screen at once.</summary>
    public void Hide()
    {
        if (m_panel != null)
        {
            m_panel.sceneObject.SetActive(false);
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!isShowing)
        {
            return;
        }
        m_elapsed += Time.deltaTime;
        var left = duration - m_elapsed;
        if (left <= 0f)
        {
            Hide();
            return;
        }
        Apply(fadeTime > 0f ? MathX.Clamp01(left / fadeTime) : 1f);
    }

    private void Build()
    {
        if (m_panel != null)
        {
            return;
        }
        if (GetComponent<RectTransform>() == null)
        {
            AddComponent<RectTransform>();
        }
        var canvas = GetComponent<Canvas>().AliveOrNull() ?? AddComponent<Canvas>();
        canvas.sortingOrder = 1000;

        m_panel = Element("panel", transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -Margin), new Vector2(MinWidth, 0f));
        m_panel.sceneObject.AddComponent<RectMask>();
        m_panelImage = m_panel.sceneObject.AddComponent<Image>();
        m_panelImage.raycastTarget = false;
        var accent = Element("accent", m_panel.transform, new Vector2(0f, 0f), new Vector2(0f, 0f), Vector2.Zero, new Vector2(AccentWidth, 0f));
        accent.anchorMax = new Vector2(0f, 1f);
        m_accent = accent.sceneObject.AddComponent<Image>();
        m_accent.raycastTarget = false;
        m_subject = Line("subject", 24f, -Padding);
        m_text = Line("text", 19f, -Padding - 30f);
        m_detail = Line("detail", 15f, -Padding - 58f);
        m_panel.sizeDelta = new Vector2(MinWidth, Padding * 2f + 76f);
        m_panel.sceneObject.SetActive(false);
    }

    private Text Line(string name, float size, float y)
    {
        var rect = Element(name, m_panel!.transform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(Padding + AccentWidth + 4f, y), new Vector2(MinWidth, size + 4f));
        rect.anchorMax = new Vector2(1f, 1f);
        rect.sizeDelta = new Vector2(-(Padding * 2f + AccentWidth + 4f), size + 4f);
        rect.pivot = new Vector2(0f, 1f);
        var label = rect.sceneObject.AddComponent<Text>();
        label.fontSize = size;
        label.alignment = TextAnchor.MiddleLeft;
        return label;
    }

    private static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.transform.SetParent(parent, false);
        var rect = obj.AddComponent<RectTransform>();
        rect.anchorMin = anchor;
        rect.anchorMax = anchor;
        rect.pivot = pivot;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        return rect;
    }

    /// <summary>Widens the card to its longest line, within the screen.</summary>
    private void Fit()
    {
        var canvas = GetComponent<Canvas>()!;
        canvas.ForceUpdateCanvas();
        var widest = MathF.Max(m_subject!.preferredSize.X, MathF.Max(m_text!.preferredSize.X, m_detail!.preferredSize.X));
        var available = MathF.Max(MinWidth, canvas.size.X - Margin * 2f);
        var width = MathX.Clamp(widest + Padding * 2f + AccentWidth + 4f, MinWidth, available);
        m_panel!.sizeDelta = new Vector2(width, m_panel.sizeDelta.Y);
    }

    private void Apply(float opacity)
    {
        if (opacity == m_opacity)
        {
            return;
        }
        m_opacity = opacity;
        m_panelImage!.color = Faded(PanelColor, opacity);
        m_accent!.color = Faded(m_accentColor, opacity);
        m_subject!.color = Faded(SubjectColor, opacity);
        m_text!.color = Faded(TextColor, opacity);
        m_detail!.color = Faded(m_detailColor, opacity);
    }

    private static Color Faded(Color color, float opacity) => new(color.r, color.g, color.b, color.a * opacity);

    /// <summary>The path with the home folder written as "~", as people read it.</summary>
    private static string Shorten(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 1 && path.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return "~" + path[home.Length..];
        }
        return path;
    }
}
