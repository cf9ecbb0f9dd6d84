/*
 * Checks that IgnoreLayerCollision works on an unordered pair of layers. A moving ball is sent at
 * a second ball and, in the first test, on through a trigger box, and the recorder shows whether
 * anything was heard. LayersCollide is asked in both directions as well, so the stored table and
 * the actual motion are both covered.
 */
using System.Numerics;
using EightBall.Engine.Physics;

namespace EightBall.Engine.Tests.Physics;

/// <summary>A layer pair set apart is apart both ways round, for contacts and for trigger volumes.</summary>
public sealed class LayerIgnoringTests
{
    /// <summary>
    /// The four cases cross the order in which the pair is named with the layer the mover is on.
    /// </summary>
    [Theory]
    [InlineData(8, 9, 8)]
    [InlineData(8, 9, 9)]
    [InlineData(9, 8, 8)]
    [InlineData(9, 8, 9)]
    public void A_ball_passes_through_a_ball_and_a_trigger_on_a_layer_set_apart_from_its_own(int a, int b, int moverLayer)
    {
        var other = moverLayer == 8 ? 9 : 8;
        var f = new PhysicsFixture();
        f.World.IgnoreLayerCollision(a, b);
        var still = f.Ball("still", new Vector3(2, 0, 0), 0.2f, layer: other);
        // The volume stands behind the still ball, so the mover must get past the first to reach
        // the second; it spans X from 3.75 to 4.25.
        f.Box("volume", new Vector3(4, 0, 0), new Vector3(0.5f, 2, 2), trigger: true, layer: other);
        var mover = f.Ball("mover", Vector3.Zero, 0.2f, layer: moverLayer);
        var heard = f.Listen<PhysicsRecorder>(mover);
        mover.Velocity = new Vector3(10, 0, 0);

        f.Frames(40);

        Assert.False(f.World.LayersCollide(8, 9) || f.World.LayersCollide(9, 8));
        Assert.Empty(heard.Entered);
        Assert.Empty(heard.TriggerEntered);
        Assert.Equal(2f, still.Position.X, 3);
        // Undisturbed at speed 10, 40 steps of 1/60 s take the ball to about 6.67, beyond both
        // obstacles.
        Assert.True(mover.Position.X > 6f, $"mover at {mover.Position}");
    }

    [Fact]
    public void A_layer_pair_brought_back_together_collides_again_both_ways()
    {
        var f = new PhysicsFixture();
        f.World.IgnoreLayerCollision(10, 11, ignore: false);
        Assert.True(f.World.LayersCollide(10, 11) && f.World.LayersCollide(11, 10), "a pair never set apart stays together");
        f.World.IgnoreLayerCollision(8, 9);
        // The pair is named the other way round from the line above, so restoring it must undo
        // both directions.
        f.World.IgnoreLayerCollision(9, 8, ignore: false);
        var still = f.Ball("still", new Vector3(2, 0, 0), 0.2f, layer: 9);
        var mover = f.Ball("mover", Vector3.Zero, 0.2f, layer: 8);
        var heard = f.Listen<PhysicsRecorder>(mover);
        mover.Velocity = new Vector3(10, 0, 0);

        f.Frames(40);

        Assert.True(f.World.LayersCollide(8, 9) && f.World.LayersCollide(9, 8));
        Assert.Single(heard.Entered);
        Assert.True(still.Position.X > 2.5f, $"struck ball at {still.Position}");
    }

    /// <summary>
    /// The two values lie just outside either end of the range, and each is tried as first and as
    /// second argument.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void A_layer_outside_0_to_31_is_refused_while_0_and_31_are_taken(int layer)
    {
        var f = new PhysicsFixture();

        Assert.Throws<ArgumentOutOfRangeException>(() => f.World.IgnoreLayerCollision(layer, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => f.World.IgnoreLayerCollision(3, layer));
        // The query does not throw as the setter does: a layer out of range simply collides with
        // nothing.
        Assert.False(f.World.LayersCollide(layer, 3) || f.World.LayersCollide(3, layer));
        f.World.IgnoreLayerCollision(31, 0);
        Assert.False(f.World.LayersCollide(0, 31) || f.World.LayersCollide(31, 0));
    }
}
