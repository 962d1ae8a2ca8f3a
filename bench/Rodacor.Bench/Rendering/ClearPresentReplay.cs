using Raylib_cs;
using Rodacor.Engine.Rendering.Desktop;

namespace Rodacor.Bench.Rendering;

/// <summary>The floor under every frame: the screen cleared to the horizon's colour and presented, nothing drawn.</summary>
internal sealed class ClearPresentReplay(DesktopWindow window) : ReplaySide
{
    public override string name => "clear+present";

    public override Image? Draw(bool grab)
    {
        window.EnsureDrawing();
        Raylib.ClearBackground(new Color(150, 180, 210, 255));
        Image? image = grab ? Raylib.LoadImageFromScreen() : null;
        window.Present();
        return image;
    }
}
