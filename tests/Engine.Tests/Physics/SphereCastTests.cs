/*
 * Checks what a sphere cast through the physics world may hit and what it reports. Each test
 * places bodies, runs one frame and then casts along +x at a ball three units away. Filters are
 * tried one at a time, so a wrong hit points at the rule that failed.
 */
using System.Numerics;
using EightBall.Engine.Physics;

namespace EightBall.Engine.Tests.Physics;

public class SphereCastTests
{
    [Fact]
    public void The_cast_skips_the_caster_triggers_and_start_overlaps_and_hits_the_first_solid()
    {
        var f = new PhysicsFixture();
        var caster = f.Ball("caster", Vector3.Zero, 0.2f);
        f.Box("overlapping", new Vector3(0.1f, 0, 0), new Vector3(0.2f, 0.2f, 0.2f));
        f.Box("trigger", new Vector3(1, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        f.Ball("target", new Vector3(3, 0, 0), 0.2f, tag: "Ball5");
        f.Frames(1);

        var found = f.World.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitX, 10f, out var hit, LayerMask.All, caster.GameObject);

        Assert.True(found);
        Assert.Equal("Ball5", hit.Collider.GameObject.Tag);
        // Distance is how far the cast sphere's centre travels: 3 - 0.2 - 0.2 = 2.6. The point
        // lies on the target's near surface at 3 - 0.2 = 2.8, and the normal faces back at the
        // caster.
        Assert.Equal(2.6f, hit.Distance, 2);
        Assert.Equal(2.8f, hit.Point.X, 2);
        Assert.Equal(-1f, hit.Normal.X, 2);
    }

    [Fact]
    public void The_cast_obeys_the_layer_mask_and_the_distance()
    {
        var f = new PhysicsFixture();
        f.Ball("target", new Vector3(3, 0, 0), 0.2f, layer: 9);
        f.Frames(1);

        Assert.False(f.World.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitX, 10f, out _, LayerMask.Of(8)));
        // The layer matches here, but contact needs 2.6 of travel and only 2 is allowed.
        Assert.False(f.World.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitX, 2f, out _, LayerMask.Of(9)));
        Assert.True(f.World.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitX, 10f, out _, LayerMask.Of(8, 9)));
    }
}
