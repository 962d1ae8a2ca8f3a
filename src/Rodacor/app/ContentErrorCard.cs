using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Platform;
using Rodacor.Engine.UI;

namespace Game.Others;

/// <summary>
/// When a scene cannot be loaded, the player sees why instead of an empty sky: a card over the
/// frame naming the file, the reason and where the log is. The game goes on behind it with
/// whatever did load.
/// </summary>
internal sealed class ContentErrorCard : WorldModule
{
    private const float Width = 720f;
    private const int WrapAt = 92;

    private readonly string? m_logPath;
    private string[] m_lines = [];
    private int m_shownFailures;

    /// <summary>A card that points to the log at <paramref name="logPath"/> (null: no log file).</summary>
    public ContentErrorCard(string? logPath) => m_logPath = logPath;

    /// <inheritdoc/>
    public override ModulePhase phase => ModulePhase.Interface;

    /// <summary>The card's lines, empty while nothing failed.</summary>
    public IReadOnlyList<string> lines => m_lines;

    /// <inheritdoc/>
    protected override void EndFrame()
    {
        var failures = world.scenes.loadFailures;
        if (failures.Count != m_shownFailures)
        {
            m_shownFailures = failures.Count;
            m_lines = Build(failures);
        }
    }

    /// <inheritdoc/>
    protected override void DrawInterface()
    {
        if (m_lines.Length == 0)
        {
            return;
        }
        var height = Gui.TitleHeight + 2f * Gui.Padding + m_lines.Length * 18f;
        Gui.color = Color.white;
        Gui.Window(99, new Rect(MathF.Max(0f, (Screen.width - Width) / 2f), 60f, Width, height), Draw, "Content error");
    }

    private void Draw(int id)
    {
        for (var i = 0; i < m_lines.Length; i++)
        {
            GuiLayout.Label(m_lines[i]);
        }
    }

    /// <summary>The card's text, made once per new failure so that drawing allocates nothing.</summary>
    private string[] Build(IReadOnlyList<ContentException> failures)
    {
        var lines = new List<string>();
        // The newest failure is the one the player is looking at; earlier ones are counted.
        var scene = failures[^1];
        var cause = RootCause(scene);
        lines.Add(string.IsNullOrEmpty(cause.file) ? "A scene could not be loaded." : $"Cannot load {cause.file}");
        if (!string.IsNullOrEmpty(cause.place))
        {
            lines.Add($"at {cause.place}");
        }
        foreach (var line in Wrap(cause.problem))
        {
            lines.Add(line);
        }
        if (!ReferenceEquals(cause, scene) && !string.IsNullOrEmpty(scene.file))
        {
            lines.Add($"(needed by {scene.file})");
        }
        if (failures.Count > 1)
        {
            lines.Add($"({failures.Count - 1} earlier load failure(s) are in the log.)");
        }
        lines.Add(string.Empty);
        lines.Add(m_logPath is null ? "No log file is written in this run." : $"Log: {m_logPath}");
        return lines.ToArray();
    }

    /// <summary>The innermost content error that names a file: the file the player has to mend.</summary>
    private static ContentException RootCause(ContentException failure)
    {
        var cause = failure;
        for (var inner = failure.InnerException; inner is not null; inner = inner.InnerException)
        {
            if (inner is ContentException { file.Length: > 0 } deeper)
            {
                cause = deeper;
            }
        }
        return cause;
    }

    private static IEnumerable<string> Wrap(string text)
    {
        var rest = text.Trim();
        while (rest.Length > WrapAt)
        {
            var cut = rest.LastIndexOf(' ', WrapAt);
            if (cut <= 0)
            {
                cut = WrapAt;
            }
            yield return rest[..cut].TrimEnd();
            rest = rest[cut..].TrimStart();
        }
        if (rest.Length > 0)
        {
            yield return rest;
        }
    }
}
