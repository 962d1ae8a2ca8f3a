namespace Rodacor.Tests.Network;

/// <summary>
/// The tests over loopback UDP run in real time: they run alone, after the others, so that a busy
/// machine running the rest of the suite does not slow their frames behind the network.
/// </summary>
[CollectionDefinition("Loopback UDP", DisableParallelization = true)]
public sealed class LoopbackCollection
{
}
