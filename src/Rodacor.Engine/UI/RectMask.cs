using Rodacor.Engine.Core;

namespace Rodacor.Engine.UI;

/// <summary>
/// Clips its element's children (and itself) to its rectangle, for drawing and for the pointer:
/// a scroll view's viewport carries one so that items scrolled out of view neither show nor
/// take touches. Rotation is ignored: the clip is the screen rectangle holding the element.
/// </summary>
public sealed class RectMask : Behaviour
{
}
