using Rodacor.Engine.Core;

namespace GameUI;

/// <summary>Marks an object whose colour the picker may change; it has no behaviour of its own.</summary>
public sealed class ColorableObject : Script
{
}
