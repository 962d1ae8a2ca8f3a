namespace Rodacor.Engine.UI;

/// <summary>How an image shows only part of itself (bars, meters).</summary>
public enum ImageFillMethod
{
    /// <summary>The whole image is shown; the fill amount is ignored.</summary>
    None = 0,

    /// <summary>A part of the width is shown, growing from the left (origin 0) or the right (origin 1).</summary>
    Horizontal = 1,

    /// <summary>A part of the height is shown, growing from the bottom (origin 0) or the top (origin 1).</summary>
    Vertical = 2,
}
