namespace Rodacor.Engine.Rendering;

/// <summary>The image kinds <see cref="ImageDecoder"/> reads.</summary>
public enum ImageKind
{
    /// <summary>Neither PNG nor JPEG (or, as a promise, either).</summary>
    Unknown,

    /// <summary>A PNG image.</summary>
    Png,

    /// <summary>A JPEG image.</summary>
    Jpeg,
}
