using System.Numerics;
using EightBall.Desktop.Rendering;
using EightBall.Engine;
using EightBall.Engine.Rendering;
using EightBall.Engine.Timing;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace EightBall.Desktop.Tests.Rendering;

/// <summary>
/// The window pixels a world thing can touch, which a frame drawn in parts redraws when it changes:
/// a ball's circle, a turned sprite's corners, a line's points with half its width, each with the
/// margin around it. Camera at the origin, half height 5, in a 1280 x 720 viewport: 72 pixels a unit.
/// </summary>
public sealed class ThingBoundsTests
{
    private static readonly Rectangle Viewport = new(0, 0, 1280, 720);
    private const float PixelsPerUnit = 72f;
    private const int M = WorldRenderer.BoundsMargin;

    private readonly GameRuntime runtime = new(new ManualClock());
    private readonly Matrix4x4 viewProjection;

    public ThingBoundsTests()
    {
        var camera = runtime.Scenes.ActiveScene.CreateObject("camera").AddComponent<Camera>();
        camera.Aspect = 16f / 9f;
        viewProjection = CameraMatrices.ViewNumerics(camera) * CameraMatrices.ProjectionNumerics(camera);
    }

    private Rectangle Bounds(Renderer r) => WorldRenderer.BoundsOf(r, r.Transform.LocalToWorld, viewProjection, Viewport, PixelsPerUnit);

    [Fact]
    public void A_ball_covers_its_circle_and_a_turned_sprite_its_turned_corners()
    {
        var ball = runtime.Scenes.ActiveScene.CreateObject("ball").AddComponent<MeshRenderer>();
        ball.Transform.Position = new Vector3(1f, 0f, 0f);
        ball.Transform.LocalScale = new Vector3(0.5f);
        // centre 712, 360; radius 18
        Assert.Equal(new Rectangle(694 - M, 342 - M, 36 + 2 * M, 36 + 2 * M), Bounds(ball));

        var cue = runtime.Scenes.ActiveScene.CreateObject("cue").AddComponent<SpriteRenderer>();
        cue.Sprite = new Sprite(Texture.FromColor(Color.White, 100, 50));
        cue.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        // a 1 x 0.5 picture stood on end: 36 pixels wide, 72 high
        Assert.Equal(new Rectangle(622 - M, 324 - M, 36 + 2 * M, 72 + 2 * M), Bounds(cue));
    }

    [Fact]
    public void A_line_covers_its_points_and_half_its_width_in_world_space_or_its_object_s()
    {
        var line = runtime.Scenes.ActiveScene.CreateObject("aim").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-1f, 0f, 0f), new Vector3(2f, 1f, 0f)]);
        line.Width = 0.1f;
        line.Transform.Position = new Vector3(5f, 0f, 0f);
        // x 568..784, y 288..360, 3.6 pixels of half width rounded out
        var world = new Rectangle(564 - M, 284 - M, 788 - 564 + 2 * M, 364 - 284 + 2 * M);
        Assert.Equal(world, Bounds(line));

        line.UseWorldSpace = false;
        var moved = world;
        moved.Offset(360, 0);
        Assert.Equal(moved, Bounds(line));
    }
}
