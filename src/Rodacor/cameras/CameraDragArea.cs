using Rodacor.Engine.Core;
using Rodacor.Engine.UI;

namespace Cameras;

/// <summary>
/// A part of the screen that turns the camera while a finger (or the mouse) is held down on it:
/// down starts the drag of the camera in use, up ends it. Put it behind the driving buttons.
/// </summary>
public sealed class CameraDragArea : Script, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The camera switch whose cameras turn.</summary>
    public VehicleCameraBehavior? cameras;

    /// <inheritdoc/>
    public void OnPointerDown(PointerEventData eventData)
    {
        if (cameras != null)
        {
            cameras.DragCamera(true);
        }
    }

    /// <inheritdoc/>
    public void OnPointerUp(PointerEventData eventData)
    {
        if (cameras != null)
        {
            cameras.DragCamera(false);
        }
    }
}
