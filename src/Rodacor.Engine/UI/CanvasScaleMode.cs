namespace Rodacor.Engine.UI;

/// <summary>How a canvas turns the window size into its scale factor.</summary>
public enum CanvasScaleMode
{
    /// <summary>One interface unit is <see cref="Canvas.constantScaleFactor"/> pixels, whatever the window.</summary>
    ConstantPixelSize = 0,

    /// <summary>The interface keeps its size relative to the window, measured against a reference resolution.</summary>
    ScaleWithScreenSize = 1,
}
