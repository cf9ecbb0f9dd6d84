using System.Numerics;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;

namespace EightBall.Game.Scenes;

/// <summary>Scene data of the table scene.</summary>
public static class GameSceneBuilder
{
    public const string SceneName = "GameScene";

    public static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0f, -0.69f, -10f);
        camera.AddComponent<Camera>().OrthographicSize = 5f;
    }
}
