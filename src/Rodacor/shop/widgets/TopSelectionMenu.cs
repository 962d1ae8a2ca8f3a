using Rodacor.Engine.Core;

namespace GameUI;

/// <summary>Marks the top bar of the tuning menus in a scene; it has no behaviour of its own.</summary>
public sealed class TopSelectionMenu : Script
{
}
