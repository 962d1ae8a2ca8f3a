using System.Collections;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Platform;
using Rodacor.Engine.Rendering;

namespace Rodacor.Tests.Window;

/// <summary>Reads the whole screen at the end of the next frame, after everything was drawn.</summary>
public sealed class FrameGrab : Script
{
    public Texture2D? frame { get; private set; }

    public void GrabNextFrame() => StartRoutine(Grab());

    private IEnumerator Grab()
    {
        yield return WaitForEndOfFrame.instance;
        var texture = new Texture2D(Screen.width, Screen.height, TextureFormat.RGB24);
        texture.ReadPixels(new Rect(0f, 0f, Screen.width, Screen.height), 0, 0);
        frame = texture;
    }
}
