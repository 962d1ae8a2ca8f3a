namespace Rodacor.Tests.Window;

/// <summary>
/// Tests that open the game's own window, as a player starts it. A process holds one window at a
/// time, so these run alone, after the parallel collections have finished and the shared test
/// window is closed.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeGameWindowCollection
{
    public const string Name = "whole game window";
}
