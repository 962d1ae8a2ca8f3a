using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.UI;

/// <summary>
/// The immediate-mode GUI: in the interface pass of every frame it calls the GUI callback of every
/// active script, which draws windows and labels through <see cref="Gui"/> and <see cref="GuiLayout"/>.
/// </summary>
public sealed class GuiModule : WorldModule
{
    /// <inheritdoc/>
    public override ModulePhase phase => ModulePhase.Interface;

    /// <summary>A GUI drawn with <paramref name="renderer"/>.</summary>
    public GuiModule(IGuiRenderer renderer) => this.renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));

    /// <summary>What it draws with.</summary>
    public IGuiRenderer renderer { get; }

    /// <summary>Text size in pixels.</summary>
    public float fontSize { get; set; } = 14f;

    internal Color color = Color.white;
    internal Vector2 origin;
    internal Vector2 cursor;
    internal bool inWindow;

    /// <inheritdoc/>
    protected internal override void OnAttached() => world.guiHandledByModule = true;

    /// <inheritdoc/>
    protected internal override void DrawInterface()
    {
        (renderer as HeadlessGuiRenderer)?.BeginFrame();
        color = Color.white;
        origin = Vector2.Zero;
        cursor = new Vector2(Gui.Padding, Gui.Padding);
        inWindow = false;
        world.DispatchGui();
    }

    /// <inheritdoc/>
    protected internal override void OnShutdown()
    {
        world.guiHandledByModule = false;
    }
}
