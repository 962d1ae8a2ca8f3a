using Rodacor.Engine.Core;

namespace Rodacor.Engine.Tests.Assets.Kinds;

/// <summary>A component whose default content cannot hold, as a joint's unlimited break force.</summary>
public sealed class Limited : Script
{
    public float limit = float.PositiveInfinity;
}
