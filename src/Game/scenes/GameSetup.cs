using EightBall.Engine;

namespace EightBall.Game.Scenes;

/// <summary>Registers the game's scenes with a runtime and names the one the game opens with.</summary>
public static class GameSetup
{
    public const string FirstScene = GameSceneBuilder.SceneName;

    public static void Configure(GameRuntime runtime)
    {
        runtime.Scenes.Register(GameSceneBuilder.SceneName, GameSceneBuilder.Build);
    }
}
