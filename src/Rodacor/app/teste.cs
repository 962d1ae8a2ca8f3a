using System.Diagnostics.CodeAnalysis;
using Rodacor.Engine.Core;

namespace Game.Others;

/// <summary>
/// A scratch script left in scenes from testing. It has no behaviour; it exists so that content
/// that names it loads.
/// </summary>
#pragma warning disable CS8981 // Content names the kind in lower case.
[SuppressMessage("Style", "IDE1006", Justification = "Content names the kind in lower case.")]
public sealed class teste : Script
{
}
#pragma warning restore CS8981
