namespace Rodacor.Engine.UI;

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection
{
    /// <summary>Minimum at the left edge.</summary>
    LeftToRight = 0,

    /// <summary>Minimum at the right edge.</summary>
    RightToLeft = 1,

    /// <summary>Minimum at the bottom edge.</summary>
    BottomToTop = 2,

    /// <summary>Minimum at the top edge.</summary>
    TopToBottom = 3,
}
