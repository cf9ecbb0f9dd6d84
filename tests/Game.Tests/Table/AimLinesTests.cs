/*
 * Checks what the aim sweep finds and draws on the real table. The constructor builds a table and
 * switches off every ball but the cue ball; Lay then places the cue ball and at most one other,
 * aims, and steps a frame so that the results can be read from the cue controller. The expected
 * positions come from the geometry of two touching balls of radius R. MayHitFirst, which chooses
 * between ghost ball and wrong-ball marker, is also tested on its own.
 */
using System.Numerics;
using EightBall.Engine.Physics;
using EightBall.Game.Core;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>The aim visuals from the sphere sweep on the real table: ghost ball, guide lines, wrong-ball marker.</summary>
public sealed class AimLinesTests : IDisposable
{
    private static readonly float R = TableTuning.BallRadius;
    private readonly TableScene table;

    public AimLinesTests() : this(0) { }

    /// <summary>
    /// The table number is set in the setUp callback, so the scene has it when it starts. The
    /// constructor is private because the test runner uses the public one without arguments; the
    /// table 10 test calls this one itself.
    /// </summary>
    private AimLinesTests(int tableNumber)
    {
        table = new TableScene(setUp: gm => gm.tableNumber = tableNumber);
        table.StepFor(0.3);
        // Index 0 is the cue ball. With the others inactive, the sweep can only meet the ball a
        // test lays, the table or nothing.
        foreach (var ball in table.Gm.balls!.Skip(1)) ball.SetActive(false);
    }

    public void Dispose() => table.Dispose();

    private CueController Cue => table.Cue;

    /// <summary>Cue ball at <paramref name="cue"/>, ball <paramref name="number"/> at <paramref name="at"/>, aimed along <paramref name="aim"/>, one frame drawn.</summary>
    private void Lay(Vector2 cue, Vector2 aim, int number = 1, Vector2? at = null)
    {
        BallPlacement.Teleport(table.Gm.whiteBall!, new Vector3(cue, TableGeometry.BallZ));
        if (at is { } p)
        {
            var ball = table.Gm.balls![number];
            ball.SetActive(true);
            BallPlacement.Teleport(ball, new Vector3(p, TableGeometry.BallZ));
        }
        // The step before aiming lets the scene take in the moved balls; the one after it redraws
        // the aim visuals for the new direction.
        table.Step();
        Cue.Aim(aim);
        table.Step();
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    [Theory]
    [InlineData(0f)]
    [InlineData(0.15f)]
    [InlineData(-0.25f)]
    [InlineData(0.3f)]
    public void The_ghost_ball_sits_where_the_cue_ball_first_touches_and_the_guide_lines_part_from_it(float offset)
    {
        var cueAt = new Vector2(-3f, -0.69f);
        var target = new Vector2(0f, -0.69f + offset);
        Lay(cueAt, Vector2.UnitX, 3, target);

        var ghost = Flat(Cue.circle!.Transform.Position);
        // At first touch the centres are 2R apart, and the offset is the vertical side of that
        // triangle, so Pythagoras gives the horizontal one. With offset 0 the ghost ball stops
        // exactly 2R before the target.
        var expectedX = target.X - MathF.Sqrt(4f * R * R - offset * offset);
        Assert.Equal(expectedX, ghost.X, 2);
        Assert.Equal(cueAt.Y, ghost.Y, 4);
        Assert.Equal(2f * R, Vector2.Distance(ghost, target), 2);
        Assert.Equal("Ball3", Cue.hitInfo.Collider.GameObject.Tag);
        Assert.True(Cue.circle.ActiveSelf && !Cue.wrongBall!.ActiveSelf && Cue.ballCollideFirst);
        Assert.Equal(-3f, Cue.circle.Transform.Position.Z);

        var objectLine = Cue.lineRenderer3!;
        var cueLine = Cue.lineRenderer2!;
        Assert.True(objectLine.Enabled && cueLine.Enabled);
        var along = Flat(objectLine.GetPosition(1) - objectLine.GetPosition(0));
        var side = Flat(cueLine.GetPosition(1) - cueLine.GetPosition(0));
        var centres = target - ghost;
        // The object line runs from the target along the line of centres and is linesLength times
        // the distance between them.
        Assert.Equal(table.Gm.linesLength * centres.Length(), along.Length(), 3);
        Assert.True(Vector2.Dot(Vector2.Normalize(along), Vector2.Normalize(centres)) > 0.9999f);
        Assert.Equal(along.Length(), side.Length(), 3);
        // The cue ball's line is at right angles to the line of centres, the path a ball takes
        // when it glances off another.
        Assert.Equal(0f, Vector2.Dot(along, side), 3);
        // Equality is allowed for the head-on case, offset 0, where the side line is at right
        // angles to the aim and the product is 0.
        Assert.True(Vector2.Dot(side, Vector2.UnitX) >= 0f, "the cue ball glances off forward, never back toward the stick");
        Assert.Equal(target, Flat(objectLine.GetPosition(0)));
        Assert.Equal(ghost, Flat(cueLine.GetPosition(0)));
    }

    [Fact]
    public void The_sweep_passes_the_cue_ball_itself_and_the_pocket_volumes()
    {
        // Straight down the corner pocket's diagonal, through its volume, to the wall behind it.
        var pocket = Flat(TableGeometry.PocketCentre(3));
        // Starts two units left of and below the pocket mouth, so that the aim leads up and to the
        // right into the pocket.
        var from = TableGeometry.PocketMouth(3) - new Vector2(2f, 2f);
        Lay(from, Vector2.Normalize(pocket - from));

        var hit = Cue.hitInfo.Collider;
        Assert.NotNull(hit);
        Assert.NotSame(table.Gm.whiteBall, hit.GameObject);
        Assert.False(hit.IsTrigger);
        Assert.False(BallTags.IsPocketTag(hit.GameObject.Tag));
        var ghost = Flat(Cue.endPosition);
        // Stopping beyond the pocket's middle proves that its trigger volume did not end the
        // sweep. No ball was met either, so the ghost ball shows without guide lines.
        Assert.True(Vector2.Distance(from, ghost) > Vector2.Distance(from, pocket),
            $"the ghost ball at {ghost} stops short of the pocket's middle at {pocket}");
        Assert.True(Cue.circle!.ActiveSelf && !Cue.wrongBall!.ActiveSelf && !Cue.ballCollideFirst);
        Assert.False(Cue.lineRenderer2!.Enabled || Cue.lineRenderer3!.Enabled);
    }

    /// <summary>Which ball may be hit first: groups, whose device judges, the own group's count, the ball.</summary>
    [Theory]
    [InlineData(false, true, 0, 0, true, 8, true)]
    [InlineData(false, false, 0, 0, false, 12, true)]
    [InlineData(true, true, 0, 0, true, 3, true)]
    [InlineData(true, true, 0, 0, true, 11, false)]
    [InlineData(true, false, 0, 0, true, 11, true)]
    [InlineData(true, false, 0, 0, true, 2, false)]
    [InlineData(true, true, 4, 7, true, 8, false)]
    [InlineData(true, true, 7, 0, true, 8, true)]
    [InlineData(true, false, 7, 3, true, 8, false)]
    [InlineData(true, true, 0, 0, false, 11, true)]
    [InlineData(true, true, 0, 0, false, 3, false)]
    [InlineData(true, true, 7, 6, false, 8, false)]
    [InlineData(true, true, 0, 7, false, 8, true)]
    public void The_first_ball_is_judged_from_the_shooters_group(bool groups, bool ownSolids, int solids, int stripes, bool shooterDevice, int ball, bool legal)
    {
        // ownSolids describes this device's player, so the group is swapped when shooterDevice is
        // false: with ownSolids true, ball 11 is then legal and 3 is not. Ball 8 needs seven
        // potted in the shooter's own group: 7 solids and 0 stripes allow it for the solids
        // player, while 7 and 6 refuse it for the stripes player. Before groups are given, 8 and
        // 12 are both allowed.
        var gm = table.Gm;
        gm.playersHaveTypes = groups;
        gm.ownSolids = ownSolids;
        gm.solidPoted = solids;
        gm.stripedPoted = stripes;
        Assert.Equal(legal, AimLegality.MayHitFirst(gm, ball, shooterDevice));
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(8, false)]
    [InlineData(12, false)]
    public void A_ball_that_may_not_be_hit_first_shows_the_marker_and_no_lines(int number, bool legal)
    {
        var gm = table.Gm;
        gm.playersHaveTypes = true;
        gm.ownSolids = true;
        // Four potted solids are fewer than seven, so ball 8 is still refused along with the
        // striped 12.
        gm.solidPoted = 4;
        Lay(new Vector2(-3f, -0.69f), Vector2.UnitX, number, new Vector2(0f, -0.69f));

        // Marker and ghost ball exclude each other, and the marker takes the sweep's end position,
        // where the ghost ball would have been.
        Assert.Equal(!legal, Cue.wrongBall!.ActiveSelf);
        Assert.Equal(legal, Cue.circle!.ActiveSelf);
        Assert.Equal(legal, Cue.ballCollideFirst);
        Assert.Equal(legal, Cue.lineRenderer2!.Enabled && Cue.lineRenderer3!.Enabled);
        Assert.Equal(Cue.endPosition, Cue.wrongBall.Transform.Position);
    }

    [Fact]
    public void On_table_10_the_aim_line_and_ghost_ball_show_but_never_the_guide_lines()
    {
        // This is a second scene beside the one the test's own instance holds, so it needs its own
        // using to be disposed.
        using var high = new AimLinesTests(10);
        high.Lay(new Vector2(-3f, -0.69f), Vector2.UnitX, 3, new Vector2(0f, -0.6f));

        Assert.False(high.table.Gm.showTargetLines);
        Assert.True(high.Cue.circle!.ActiveSelf && high.Cue.ballCollideFirst);
        Assert.False(high.Cue.lineRenderer2!.Enabled || high.Cue.lineRenderer3!.Enabled);
        // The main aim line still ends at the sweep's end position; only the two lines that part
        // from the contact are left out.
        Assert.Equal(high.Cue.endPosition, high.Cue.lineRenderer!.GetPosition(1));
    }
}
