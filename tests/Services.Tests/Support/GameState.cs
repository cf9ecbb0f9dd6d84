namespace EightBall.Services.Tests.Support;

/// <summary>The game's state is one object per process: tests that drive the game's clients run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameState
{
    public const string Name = "Game state";
}
