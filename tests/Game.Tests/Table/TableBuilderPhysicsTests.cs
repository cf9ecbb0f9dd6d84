/*
 * Builds the table through TablePhysicsFixture and checks the scene that comes out: tags, layers,
 * positions, camera framing, cloths and a ball copied from the template. Several tags and spots
 * are compared with literal text and numbers, so changing one in the builder or in a shared
 * constant fails here.
 */
using System.Numerics;
using EightBall.Engine.Physics;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

public class TableBuilderPhysicsTests
{
    [Fact]
    public void The_table_holds_six_tagged_pocket_volumes_cushions_and_the_balls_where_the_rules_expect_them()
    {
        var f = new TablePhysicsFixture();
        var t = f.Table;

        Assert.Equal(["Pot1", "Pot2", "Pot3", "Pot4", "Pot5", "Pot6"], t.Pockets.Select(p => p.Tag));
        Assert.All(t.Pockets, p => Assert.True(p.GetComponent<Collider>()!.IsTrigger));
        Assert.Equal(6, t.Cushions.Count);
        Assert.All(t.Cushions.Concat(t.Jaws), c => Assert.Equal("bumper", c.Tag));

        Assert.Equal("WhiteBall", t.CueBall.Tag);
        Assert.Equal(TableGeometry.BreakSpot, t.CueBall.Transform.Position);
        Assert.True(t.CueBall.Transform.Position.X <= TableGeometry.CueBallLimitX);
        Assert.False(t.BallTemplate.ActiveSelf);
        Assert.Equal(TableGeometry.FootSpot, t.BallTemplate.Transform.Position);
        // The collider's radius is in local units, so the scale is applied to get the ball's size
        // in the world.
        var radius = t.CueBall.GetComponent<SphereCollider>()!.Radius * t.CueBall.Transform.LocalScale.X;
        Assert.Equal(TableTuning.BallRadius, radius, 5);
        Assert.Equal(15, t.BallFaces.Length);
        Assert.Equal(new Vector3(0f, -0.69f, -0.24f), t.CentreSpot.Transform.Position);
        Assert.Equal("Table", t.Table.Name);
    }

    [Fact]
    public void The_camera_shows_the_whole_table_with_room_above_it()
    {
        var f = new TablePhysicsFixture();
        var camera = f.Table.Camera.GetComponent<Camera>()!;
        var frame = Art.ClothArt.FrameSize;
        var c = TableGeometry.Centre;
        // Viewport coordinates run from 0 to 1 across the picture, so a top edge below 0.88 leaves
        // more than 12 percent free above the frame. On the right, 0.7 units beyond the frame must
        // fit as well.
        var bottomLeft = camera.WorldToViewport(new Vector3(c.X - frame.X / 2f, c.Y - frame.Y / 2f, 0f));
        var topRight = camera.WorldToViewport(new Vector3(c.X + frame.X / 2f + 0.7f, c.Y + frame.Y / 2f, 0f));
        Assert.True(bottomLeft.X > 0f && bottomLeft.Y > 0f, $"bottom left {bottomLeft}");
        Assert.True(topRight.X < 1f && topRight.Y < 0.88f, $"top right {topRight}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(13)]
    public void Each_table_number_has_its_own_cloth(int tableNumber)
    {
        var f = new TablePhysicsFixture(tableNumber);
        var shown = f.Table.Cloth.GetComponent<SpriteRenderer>()!.Sprite;
        Assert.Same(f.Table.ClothSprites[tableNumber], shown);
        // One pixel, a third of the way in, stands for each cloth; 14 distinct values mean that no
        // two cloths share that colour.
        Assert.Equal(14, f.Table.ClothSprites.Select(s => s.Texture.GetPixel(s.Texture.Width / 3, s.Texture.Height / 3)).Distinct().Count());
    }

    [Fact]
    public void A_ball_copied_from_the_template_is_a_live_ball_in_the_plane()
    {
        var f = new TablePhysicsFixture();
        var ball = f.AddBall(5, new Vector2(1f, -0.69f));
        Assert.True(ball.FreezePositionZ);
        Assert.True(ball.ContinuousCollision);
        Assert.Equal(150f, ball.MaxAngularVelocity);
        Assert.Equal(TableLayers.Balls, ball.GameObject.Layer);
        f.Frames(2);
        // Sweeps a ball-sized sphere from x = -1 toward the ball at x = 1, leaving out the cue
        // ball, so a hit shows that the copy has a live collider on a layer AimMask covers.
        Assert.True(f.World.SphereCast(new Vector3(-1f, -0.69f, -0.24f), TableTuning.BallRadius, Vector3.UnitX, 5f,
            out var hit, TableLayers.AimMask, f.Table.CueBall));
        Assert.Equal("Ball5", hit.Collider.GameObject.Tag);
    }
}
