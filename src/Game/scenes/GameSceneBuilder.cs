using EightBall.Engine.Scenes;
using EightBall.Game.Core;

namespace EightBall.Game.Scenes;

/// <summary>Scene data of the table scene.</summary>
public static class GameSceneBuilder
{
    public const string SceneName = "GameScene";

    public static void Build(Scene scene)
    {
        TableBuilder.Build(scene, GameManager.Instance.tableNumber);
    }
}
