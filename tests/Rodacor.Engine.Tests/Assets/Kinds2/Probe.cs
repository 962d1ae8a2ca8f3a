using Rodacor.Engine.Core;

namespace Rodacor.Engine.Tests.Assets.Kinds2;

/// <summary>Shares its short name with another component kind, so "Probe" alone is ambiguous.</summary>
public sealed class Probe : Component
{
}
