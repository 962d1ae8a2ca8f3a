namespace Rodacor.Engine.UI;

/// <summary>
/// Implemented by texture assets so that a <see cref="Sprite"/> can turn its pixel rectangle into
/// texture coordinates.
/// </summary>
public interface IUiTexture
{
    /// <summary>Width in pixels.</summary>
    int width { get; }

    /// <summary>Height in pixels.</summary>
    int height { get; }
}
