/*
 * Measures the combined bounciness and friction of two touching colliders from the motion they
 * cause. Bounce is read as rebound speed over impact speed, and friction as the speed lost by a
 * sliding ball over gravity times elapsed time. The cases give the two sides different values and
 * combine modes, so the result shows which mode decides. A last test swaps a material in
 * mid-slide.
 */
using System.Numerics;
using EightBall.Engine.Physics;

namespace EightBall.Engine.Tests.Physics;

/// <summary>How the surfaces of two colliders combine in a contact, seen in the bounce and the slide they give.</summary>
public sealed class MaterialCombiningTests
{
    /// <summary>
    /// Where the modes differ, the one other than Average decides, whichever side carries it: 0.8 ×
    /// 0.5 gives 0.4 with Multiply, where the mean would be 0.65. The first two cases swap the
    /// sides and must agree.
    /// </summary>
    [Theory]
    [InlineData(1f, PhysicsMaterialCombine.Average, 0f, PhysicsMaterialCombine.Average, 0.5f)]
    [InlineData(0f, PhysicsMaterialCombine.Average, 1f, PhysicsMaterialCombine.Average, 0.5f)]
    [InlineData(0.8f, PhysicsMaterialCombine.Average, 0.5f, PhysicsMaterialCombine.Multiply, 0.4f)]
    [InlineData(0.2f, PhysicsMaterialCombine.Minimum, 0.8f, PhysicsMaterialCombine.Average, 0.2f)]
    [InlineData(0.2f, PhysicsMaterialCombine.Average, 0.6f, PhysicsMaterialCombine.Maximum, 0.6f)]
    public void A_ball_rebounds_from_a_wall_with_the_combined_bounciness(
        float ballBounce, PhysicsMaterialCombine ballMode, float wallBounce, PhysicsMaterialCombine wallMode, float rebound)
    {
        var f = new PhysicsFixture();
        var ball = f.Ball("ball", Vector3.Zero, 0.2f);
        ball.GetComponent<SphereCollider>()!.Material = new PhysicsMaterial("ball", 0f, ballBounce) { BounceCombine = ballMode };
        f.Box("wall", new Vector3(3, 0, 0), new Vector3(1, 10, 10)).Material = new PhysicsMaterial("wall", 0f, wallBounce) { BounceCombine = wallMode };
        ball.Velocity = new Vector3(10, 0, 0);

        f.Frames(40);

        Assert.Equal(rebound, -ball.Velocity.X / 10f, 1);
    }

    /// <summary>
    /// Expected values stay clear of the plain mean where the modes differ: 0.1 and 0.5 average
    /// 0.3, but Minimum must give 0.1 and Maximum 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.4f, PhysicsMaterialCombine.Average, 0f, PhysicsMaterialCombine.Average, 0.2f)]
    [InlineData(0f, PhysicsMaterialCombine.Average, 0.4f, PhysicsMaterialCombine.Average, 0.2f)]
    [InlineData(0.4f, PhysicsMaterialCombine.Average, 0.5f, PhysicsMaterialCombine.Multiply, 0.2f)]
    [InlineData(0.1f, PhysicsMaterialCombine.Minimum, 0.5f, PhysicsMaterialCombine.Average, 0.1f)]
    [InlineData(0.1f, PhysicsMaterialCombine.Average, 0.5f, PhysicsMaterialCombine.Maximum, 0.5f)]
    public void A_ball_sliding_on_a_floor_slows_with_the_combined_friction(
        float ballFriction, PhysicsMaterialCombine ballMode, float floorFriction, PhysicsMaterialCombine floorMode, float friction)
    {
        // The ball must still be sliding when it is measured. A uniform solid ball starts to roll
        // after losing 2/7 of its speed, about 1.43 of 5, while the roughest case takes 0.5 × 10 ×
        // 0.2 = 1 in the measured time.
        const float gravity = 10f, speed = 5f, seconds = 0.2f;
        var f = new PhysicsFixture();
        f.World.Gravity = new Vector3(0, 0, -gravity);
        // Centred at -0.5 with height 1, the floor has its top at Z = 0, so a ball of radius 0.2
        // centred at 0.2 starts just touching it.
        f.Box("floor", new Vector3(0, 0, -0.5f), new Vector3(40, 40, 1)).Material = new PhysicsMaterial("floor", floorFriction, 0f) { FrictionCombine = floorMode };
        var ball = f.Ball("ball", new Vector3(0, 0, 0.2f), 0.2f);
        ball.GetComponent<SphereCollider>()!.Material = new PhysicsMaterial("ball", ballFriction, 0f) { FrictionCombine = ballMode };
        ball.Velocity = new Vector3(speed, 0, 0);

        // Two frames let the contact form before the reference speed is taken.
        f.Frames(2);
        var settled = ball.Velocity.X;
        // 0.2 s becomes 12 frames. The 60 has to match the fixed step rate, or the division by
        // seconds below would be wrong.
        f.Frames((int)MathF.Round(seconds * 60));

        // while it slides, friction takes friction × g of speed each second
        var measured = (settled - ball.Velocity.X) / (gravity * seconds);
        // As an example, friction 0.2 takes 0.4 of speed over the 0.2 s, and dividing by 10 × 0.2
        // gives 0.2 back. The tolerance of 0.04 equals 0.08 of speed.
        Assert.True(MathF.Abs(measured - friction) < 0.04f, $"combined friction {measured}, expected {friction}");
    }

    [Fact]
    public void A_material_swapped_while_the_ball_slides_changes_the_friction_at_once()
    {
        const float gravity = 10f, seconds = 0.1f;
        var f = new PhysicsFixture();
        f.World.Gravity = new Vector3(0, 0, -gravity);
        f.Box("floor", new Vector3(0, 0, -0.5f), new Vector3(40, 40, 1)).Material = new PhysicsMaterial("floor", 0.4f, 0f);
        var ball = f.Ball("ball", new Vector3(0, 0, 0.2f), 0.2f);
        var collider = ball.GetComponent<SphereCollider>()!;
        collider.Material = new PhysicsMaterial("rough", 0.4f, 0f);
        ball.Velocity = new Vector3(8, 0, 0);
        f.Frames(4);

        // as a potted cue ball gets its playing surface back while it lies on the cloth
        collider.Material = new PhysicsMaterial("smooth", 0f, 0f);
        // The reference speed is read one frame after the swap, so the measured span lies wholly
        // under the new material.
        f.Frames(1);
        var before = ball.Velocity.X;
        f.Frames((int)MathF.Round(seconds * 60));

        var measured = (before - ball.Velocity.X) / (gravity * seconds);
        // Smooth 0 and floor 0.4 average 0.2; the old pair of 0.4 and 0.4 would still measure 0.4.
        Assert.True(MathF.Abs(measured - 0.2f) < 0.04f, $"friction after the swap {measured}, expected 0.2");
    }
}
