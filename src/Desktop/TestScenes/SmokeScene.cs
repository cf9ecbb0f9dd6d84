using System.Numerics;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;

namespace EightBall.Desktop.TestScenes;

/// <summary>
/// A check scene for the window test: one of each thing the host draws, each in a colour of its
/// own at a known place, on a plain background.
/// </summary>
public static class SmokeScene
{
    public const string Name = "smoke";

    public static readonly Color Background = Color.FromBytes(20, 30, 80);
    public static readonly Color SphereColor = Color.FromBytes(230, 40, 40);
    public static readonly Color SpriteColor = Color.FromBytes(40, 200, 60);
    public static readonly Color LineColor = Color.FromBytes(250, 220, 30);

    public static readonly Vector3 SpherePosition = new(-5f, 1.5f, -0.24f);
    public const float SphereDiameter = 3f;
    public static readonly Vector3 SpritePosition = new(0f, 1.5f, 0f);
    public const float SpriteSize = 2.5f;
    public static readonly Vector3 LineStart = new(3.5f, 1.5f, -3f);
    public static readonly Vector3 LineEnd = new(7.5f, 1.5f, -3f);
    public const float LineWidth = 0.5f;

    public static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = camera.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.BackgroundColor = Background;

        scene.CreateObject("Light").AddComponent<SceneLight>();

        var ball = scene.CreateObject("Ball");
        ball.Transform.Position = SpherePosition;
        ball.Transform.LocalScale = Vector3.One * SphereDiameter;
        ball.Transform.Rotation = Rotations.FromEuler(new Vector3(20f, -30f, 0f));
        var mesh = ball.AddComponent<MeshRenderer>();
        mesh.Mesh = MeshKind.Sphere;
        mesh.Texture = StripedBall();
        mesh.SortingLayer = "Balls";

        var square = scene.CreateObject("Square");
        square.Transform.Position = SpritePosition;
        var sprite = square.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite(Texture.FromColor(Color.White, 25, 25, "square"), "square", 25f / SpriteSize);
        sprite.Color = SpriteColor;

        var line = scene.CreateObject("Line").AddComponent<LineRenderer>();
        line.SetPositions([LineStart, (LineStart + LineEnd) / 2f + new Vector3(0f, 0.01f, 0f), LineEnd]);
        line.Width = LineWidth;
        line.Color = LineColor;
        line.SortingLayer = "Aim";
    }

    /// <summary>A red ball face with a white band round its equator, so rotation shows.</summary>
    private static Texture StripedBall()
    {
        var t = new Texture(256, 128, null, "smoke-ball");
        for (var y = 0; y < t.Height; y++)
            for (var x = 0; x < t.Width; x++)
            {
                var band = y > t.Height * 0.42f && y < t.Height * 0.58f;
                t.SetPixel(x, y, band ? Color.White : SphereColor);
            }
        return t;
    }
}
