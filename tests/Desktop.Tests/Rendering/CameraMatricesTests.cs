/*
 * Checks that the view and projection matrices built for drawing place world points where the
 * engine's Camera says they belong. MakeCamera sets up a camera in a fresh runtime, and Clip sends
 * a world point through both matrices.
 */
using EightBall.Desktop.Rendering;
using EightBall.Engine;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;
using Microsoft.Xna.Framework;
using Num = System.Numerics;

namespace EightBall.Desktop.Tests.Rendering;

public class CameraMatricesTests
{
    private static Camera MakeCamera(Num.Vector3 position, Num.Vector3 euler)
    {
        var runtime = new GameRuntime(new ManualClock());
        var obj = runtime.Scenes.ActiveScene.CreateObject("camera");
        obj.Transform.Position = position;
        obj.Transform.Rotation = Rotations.FromEuler(euler);
        var camera = obj.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.Aspect = 16f / 9f;
        return camera;
    }

    private static Vector3 Clip(Camera camera, Num.Vector3 world)
    {
        // View comes first because XNA multiplies row vectors from the left. The projection is
        // orthographic, so w stays 1 and no division is needed.
        var p = Vector3.Transform(new Vector3(world.X, world.Y, world.Z), CameraMatrices.View(camera) * CameraMatrices.Projection(camera));
        return p;
    }

    [Fact]
    public void Right_and_up_in_the_world_are_right_and_up_on_screen_and_farther_along_z_is_deeper()
    {
        var camera = MakeCamera(new Num.Vector3(0, -0.69f, -10f), Num.Vector3.Zero);

        // Half the view's width to the right of the camera, and half its height above it, must
        // land exactly on the clip edge at 1.
        var right = Clip(camera, new Num.Vector3(5f * 16f / 9f, -0.69f, 0));
        var top = Clip(camera, new Num.Vector3(0, 5f - 0.69f, 0));
        var ball = Clip(camera, new Num.Vector3(0, 0, -0.24f));
        var aim = Clip(camera, new Num.Vector3(0, 0, -3f));

        Assert.Equal(1f, right.X, 4);
        Assert.Equal(1f, top.Y, 4);
        // From z = -10 the aim point is 7 units away and the ball 9.76, so the aim point must get
        // the smaller depth.
        Assert.True(aim.Z < ball.Z, "a point nearer the camera must be shallower");
        Assert.InRange(ball.Z, 0f, 1f);
        Assert.InRange(aim.Z, 0f, 1f);
    }

    [Fact]
    public void The_projection_agrees_with_the_cameras_own_viewport_mapping()
    {
        var camera = MakeCamera(new Num.Vector3(1f, 2f, -10f), new Num.Vector3(0, 0, 30f));
        var world = new Num.Vector3(3f, -1f, 0f);

        var viewport = camera.WorldToViewport(world);
        var clip = Clip(camera, world);

        // The viewport runs from 0 to 1 and clip space from -1 to 1, so 0.5 becomes 0. The moved
        // and turned camera brings both position and rotation into the comparison.
        Assert.Equal(viewport.X * 2f - 1f, clip.X, 4);
        Assert.Equal(viewport.Y * 2f - 1f, clip.Y, 4);
    }
}
