/*
 * Checks the transform arithmetic: Euler angles, world values derived through a parent,
 * reparenting, and parents with zero scale. The objects are built with no runtime or scene, since
 * a transform needs only its parent chain. Expected vectors are worked out by hand and compared
 * through AssertNear, which allows for rounding.
 */
using System.Numerics;
using EightBall.Engine.Scenes;

namespace EightBall.Engine.Tests.Scenes;

public class TransformTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 0, 180)]
    [InlineData(10, 20, 30)]
    [InlineData(300, 45, 345)]
    [InlineData(0, 270, 90)]
    public void Euler_angles_read_back_as_they_were_set(float x, float y, float z)
    {
        var obj = new GameObject("o");
        obj.Transform.EulerAngles = new(x, y, z);

        var back = obj.Transform.EulerAngles;

        Assert.Equal(x, back.X, 0.01f);
        Assert.Equal(y, back.Y, 0.01f);
        Assert.Equal(z, back.Z, 0.01f);
    }

    [Fact]
    public void World_values_follow_the_parent_chain()
    {
        var parent = new GameObject("p");
        parent.Transform.LocalPosition = new(10, 0, 0);
        parent.Transform.LocalEulerAngles = new(0, 0, 90);
        parent.Transform.LocalScale = new(2, 2, 2);
        var child = parent.CreateChild("c");
        child.Transform.LocalPosition = new(1, 0, 0);

        // Scale comes first, then rotation, then translation: (1,0,0) doubles to (2,0,0), turns 90
        // degrees about Z into (0,2,0), and moves by (10,0,0) to (10,2,0).
        AssertNear(new(10, 2, 0), child.Transform.Position);
        Assert.Equal(90, child.Transform.EulerAngles.Z, 0.01f);
        Assert.Equal(new(2, 2, 2), child.Transform.LossyScale);

        // The same steps undone: (10,4,0) less (10,0,0) is (0,4,0), turned back it is (4,0,0), and
        // halved it is (2,0,0).
        child.Transform.Position = new(10, 4, 0);
        AssertNear(new(2, 0, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_unless_asked_not_to()
    {
        var parent = new GameObject("p");
        parent.Transform.LocalPosition = new(5, 5, 0);
        var a = new GameObject("a");
        a.Transform.LocalPosition = new(6, 5, 0);
        var b = new GameObject("b");
        b.Transform.LocalPosition = new(6, 5, 0);

        a.Transform.SetParent(parent.Transform);
        // Without keepWorld the local (6,5,0) is kept and now counts from the parent at (5,5,0),
        // giving (11,10,0). The other object stays at world (6,5,0), so its local position becomes
        // (1,0,0).
        b.Transform.SetParent(parent.Transform, keepWorld: false);

        AssertNear(new(1, 0, 0), a.Transform.LocalPosition);
        AssertNear(new(11, 10, 0), b.Transform.Position);
    }

    [Fact]
    public void Under_a_parent_shrunk_to_nothing_world_placement_leaves_the_local_values_finite()
    {
        var parent = new GameObject("panel");
        parent.Transform.LocalScale = Vector3.Zero;
        var child = parent.CreateChild("dot");
        child.Transform.LocalPosition = new(3, 4, 0);
        child.Transform.LocalScale = new(2, 2, 2);

        // No local position can satisfy this under zero scale, because dividing by it would give
        // infinity or NaN. The setter must leave (3,4,0) alone.
        child.Transform.Position = new(1, 1, 1);
        var other = new GameObject("other");
        other.Transform.SetParent(parent.Transform);

        Assert.Equal(new(3, 4, 0), child.Transform.LocalPosition);
        Assert.True(float.IsFinite(other.Transform.LocalScale.X));
        Assert.True(float.IsFinite(other.Transform.LocalPosition.X));
    }

    /// <summary>
    /// Compares by distance because rotation through floats leaves small errors that exact equality
    /// would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
