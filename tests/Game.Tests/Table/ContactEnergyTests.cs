using System.Numerics;
using EightBall.Engine.Physics;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>
/// A blow into touching balls on the real table: no resolution of contacts may hand on more kinetic
/// energy than it met with, a frozen row passes the blow to its far ball as real balls do, and a
/// full-power break still opens the rack.
/// </summary>
public class ContactEnergyTests
{
    private static readonly float Y = TableGeometry.Centre.Y;
    private static readonly float D = TableTuning.BallDiameter;

    [Theory]
    [InlineData(2, 50, 0f)]
    [InlineData(2, 20, 0.3f)]
    [InlineData(5, 50, 0f)]
    [InlineData(5, 35, 0.15f)]
    public void A_blow_into_a_frozen_row_never_creates_energy_and_the_far_ball_leaves_no_faster_than_the_cue_ball_came(int count, int power, float cut)
    {
        var f = new TablePhysicsFixture();
        var row = Enumerable.Range(0, count).Select(n => f.AddBall(n + 1, new Vector2(1f + n * D, Y))).ToArray();
        f.PlaceCue(new Vector2(-1.5f, Y + cut * D));
        var worst = WatchEnergy(f.World);
        var arrived = 0f;
        var far = 0f;
        f.Shoot(new Vector3(CueController.ShotStrength(10, power), 0f, 0f));
        f.Frames(90, () =>
        {
            if (far > 0f) return;
            if (row[0].Velocity == Vector3.Zero) arrived = f.Cue.Velocity.Length();
            // the far ball's speed as it leaves the row, before the cloth or a cushion takes any
            far = row[^1].Velocity.Length();
        });

        Assert.True(worst() <= 1f + 1e-5f, $"a contact raised the kinetic energy {worst():F4} times");
        Assert.True(far <= arrived * 1.0001f, $"the far ball left at {far:F2}, the cue ball came at {arrived:F2}");
        // straight on, the row passes the blow along to its end, as a frozen row of real balls does
        if (cut == 0f) Assert.True(far >= 0.75f * arrived, $"the far ball left at {far:F2} of {arrived:F2}");
    }

    [Fact]
    public void A_full_power_break_keeps_every_contact_within_the_energy_it_met_and_opens_the_rack()
    {
        var f = new TablePhysicsFixture();
        f.Rack();
        f.PlaceCue(new Vector2(TableGeometry.BreakSpot.X, Y));
        var cushioned = new HashSet<Rigidbody>();
        foreach (var b in f.ObjectBalls) b.GameObject.AddComponent<CushionRecorder>().Touched = () => cushioned.Add(b);
        var worst = WatchEnergy(f.World);
        f.Shoot(new Vector3(CueController.ShotStrength(10, 50), 0f, 0f));

        f.RunToRest(30f);

        Assert.True(worst() <= 1f + 1e-5f, $"a contact raised the kinetic energy {worst():F4} times");
        Assert.True(cushioned.Count >= 4, $"{cushioned.Count} object balls reached a cushion");
    }

    /// <summary>Watches every resolution of the fast spheres' contacts; returns the largest ratio seen of the energy after to before.</summary>
    private static Func<float> WatchEnergy(PhysicsWorld world)
    {
        var worst = 0f;
        world.ContactsResolved += (before, after) =>
        {
            if (before > 1e-5f) worst = MathF.Max(worst, after / before);
        };
        return () => worst;
    }

    private sealed class CushionRecorder : Engine.Scenes.Component, ICollisionEnterHandler
    {
        public Action? Touched { get; set; }

        public void OnCollisionEnter(Collision collision)
        {
            if (collision.OtherTag == Scenes.TableBuilder.CushionTag) Touched?.Invoke();
        }
    }
}
