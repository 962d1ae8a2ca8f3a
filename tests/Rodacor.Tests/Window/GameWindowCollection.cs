namespace Rodacor.Tests.Window;

/// <summary>The game's window tests share one window and run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class GameWindowCollection : ICollectionFixture<GameWindowFixture>
{
    public const string Name = "game window";
}
