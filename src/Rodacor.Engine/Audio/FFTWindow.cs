namespace Rodacor.Engine.Audio;

/// <summary>The window applied to a source's samples before its spectrum is taken.</summary>
public enum FFTWindow
{
    /// <summary>No window: sharpest bins, most leakage.</summary>
    Rectangular = 0,

    /// <summary>Triangular (Bartlett).</summary>
    Triangle = 1,

    /// <summary>Hamming.</summary>
    Hamming = 2,

    /// <summary>Hann.</summary>
    Hanning = 3,

    /// <summary>Blackman.</summary>
    Blackman = 4,

    /// <summary>Blackman–Harris: least leakage, widest bins.</summary>
    BlackmanHarris = 5,
}
