/*
 * Builds a fixed, motionless picture from constants, so that a drawn frame can be compared with
 * known colours and places. Build is the entry point: it adds the camera, light and world objects
 * to the scene passed in, then hands over to BuildCanvas for the interface. BuildCanvas positions
 * its top-level elements through Place, and StripedBall paints the ball's texture in memory. The
 * layout values are public, so a check can read the same numbers the scene is built from. Nothing
 * looks for existing objects, so a second Build on one scene adds a second set.
 */
using System.Numerics;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;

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

    /// <summary>
    /// World positions share y = 1.5 and are spread along x, at -5, 0 and 3.5 to 7.5, so the shapes
    /// stay apart and each colour can be sampled alone.
    /// </summary>
    public static readonly Vector3 SpherePosition = new(-5f, 1.5f, -0.24f);
    public const float SphereDiameter = 3f;
    public static readonly Vector3 SpritePosition = new(0f, 1.5f, 0f);
    public const float SpriteSize = 2.5f;
    public static readonly Vector3 LineStart = new(3.5f, 1.5f, -3f);
    public static readonly Vector3 LineEnd = new(7.5f, 1.5f, -3f);
    public const float LineWidth = 0.5f;

    public static readonly Color TextColor = Color.FromBytes(0, 230, 230);
    public static readonly Color ButtonColor = Color.FromBytes(240, 140, 20);
    public static readonly Color LabelColor = Color.White;
    public static readonly Color DialColor = Color.FromBytes(220, 40, 220);

    public const string TextContent = "8 Ball <b>Pool</b>";
    /// <summary>
    /// Canvas rectangles are x, y, width, height from the bottom left. Text, button and dial are
    /// all centred on y = 270 without overlapping in x; keep gaps between them when moving one.
    /// </summary>
    public static readonly Rect TextRect = new(180, 190, 600, 160);
    public static readonly Rect ButtonRect = new(1260, 210, 360, 120);
    public static readonly Rect DialRect = new(880, 190, 160, 160);
    public const float DialFill = 0.75f;
    public static readonly Color MaskedColor = Color.FromBytes(150, 255, 0);
    public static readonly Rect MaskRect = new(800, 920, 320, 100);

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
        // The last argument is pixels per unit: 25 / 2.5 = 10, so 25 pixels span 2.5 units. The
        // texture is white so that the tint set next decides the colour.
        sprite.Sprite = new Sprite(Texture.FromColor(Color.White, 25, 25, "square"), "square", 25f / SpriteSize);
        sprite.Color = SpriteColor;

        var line = scene.CreateObject("Line").AddComponent<LineRenderer>();
        // The midpoint is lifted by 0.01, giving (5.5, 1.51, -3), so the three points are not
        // quite collinear and the line has a real joint.
        line.SetPositions([LineStart, (LineStart + LineEnd) / 2f + new Vector3(0f, 0.01f, 0f), LineEnd]);
        line.Width = LineWidth;
        line.Color = LineColor;
        line.SortingLayer = "Aim";

        BuildCanvas(scene);
    }

    private static void BuildCanvas(Scene scene)
    {
        var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();

        var title = Place(canvas, "Title", TextRect).GameObject.AddComponent<Text>();
        title.Content = TextContent;
        title.FontSize = 64f;
        title.Bold = true;
        title.Color = TextColor;

        var buttonRect = Place(canvas, "Button", ButtonRect);
        var face = buttonRect.GameObject.AddComponent<Image>();
        face.Color = ButtonColor;
        var button = buttonRect.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        var labelRect = buttonRect.CreateChild("Label");
        labelRect.Stretch();
        var label = labelRect.GameObject.AddComponent<Text>();
        label.Content = "Play";
        label.FontSize = 48f;
        label.Color = LabelColor;
        // The label stretches over the whole button, so it must not take pointer hits meant for
        // the face beneath it.
        label.RaycastTarget = false;

        var dial = Place(canvas, "Dial", DialRect).GameObject.AddComponent<Image>();
        dial.Color = DialColor;
        dial.Type = ImageType.Filled;
        dial.FillMethod = FillMethod.Radial360;
        dial.FillOrigin = FillOrigin.Top;
        dial.FillAmount = DialFill;

        var window = Place(canvas, "Mask", MaskRect);
        window.GameObject.AddComponent<Mask>();
        var behind = window.CreateChild("Masked");
        behind.Stretch();
        // At 300 units tall the child overruns the 100-unit-high mask, so its colour showing above
        // or below MaskRect means clipping failed.
        behind.SizeDelta = new System.Numerics.Vector2(300, 300);
        behind.GameObject.AddComponent<Image>().Color = MaskedColor;
    }

    /// <summary>A child of the canvas at a fixed canvas rectangle (anchored bottom left).</summary>
    private static RectTransform Place(Canvas canvas, string name, Rect rect)
    {
        var rt = canvas.RectTransform.CreateChild(name);
        // With both anchors and the pivot at zero, the position is the lower left corner and
        // SizeDelta is the full size: ButtonRect runs from (1260, 210) to (1620, 330).
        rt.AnchorMin = rt.AnchorMax = System.Numerics.Vector2.Zero;
        rt.Pivot = System.Numerics.Vector2.Zero;
        rt.AnchoredPosition = rect.Min;
        rt.SizeDelta = rect.Size;
        return rt;
    }

    /// <summary>A red ball face with a white band round its equator, so rotation shows.</summary>
    private static Texture StripedBall()
    {
        var t = new Texture(256, 128, null, "smoke-ball");
        for (var y = 0; y < t.Height; y++)
            for (var x = 0; x < t.Width; x++)
            {
                // For a height of 128 the limits are 53.76 and 74.24, so rows 54 to 74 are white.
                var band = y > t.Height * 0.42f && y < t.Height * 0.58f;
                t.SetPixel(x, y, band ? Color.White : SphereColor);
            }
        return t;
    }
}
