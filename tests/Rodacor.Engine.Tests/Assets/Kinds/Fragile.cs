using Rodacor.Engine.Core;

namespace Rodacor.Engine.Tests.Assets.Kinds;

/// <summary>A component whose constructor fails, as a buggy game component might.</summary>
public sealed class Fragile : Component
{
    public Fragile() => throw new InvalidOperationException("fragile constructor");
}
