/*
 * Holds the constants and the 8-ball rule of MatchEvidence against the game's own table code,
 * since the two sides keep separate values that must agree. The first test compares event codes,
 * cloth edges, radii, pocket centres and the index of the 8-ball's position. The second takes
 * positions from Places, writes each into an otherwise zero set of ball states, flattens it to
 * floats and asks EightBallOffTable for its verdict.
 */
using System.Numerics;
using EightBall.Game.Match;
using EightBall.Game.Table;
using EightBall.Realtime;

namespace EightBall.Game.Tests.Online;

/// <summary>The room service reads the game's events by the game's own codes, and finds the 8-ball where the game's table puts it.</summary>
public class MatchEvidenceTests
{
    [Fact]
    public void The_codes_and_the_table_the_room_service_reads_are_the_games_own()
    {
        Assert.Equal(
            [TableEventCodes.ShotFired, TableEventCodes.ShotFinalState, TableEventCodes.TurnHandedOver, TableEventCodes.MatchWon, TableEventCodes.MatchLost, TableEventCodes.RackPositions,
             CustomPhotonEventCodes.RematchRequested, CustomPhotonEventCodes.RematchAccepted, CustomPhotonEventCodes.RematchDeclined],
            new[] { MatchEvidence.ShotFired, MatchEvidence.ShotFinalState, MatchEvidence.TurnHandedOver, MatchEvidence.MatchWon, MatchEvidence.MatchLost, MatchTables.RackEventCode,
                MatchEvidence.RematchRequested, MatchEvidence.RematchAccepted, MatchEvidence.RematchDeclined });
        Assert.Equal((TableGeometry.Left, TableGeometry.Right, TableGeometry.Bottom, TableGeometry.Top),
            (MatchEvidence.ClothLeft, MatchEvidence.ClothRight, MatchEvidence.ClothBottom, MatchEvidence.ClothTop));
        Assert.Equal((TableGeometry.BallZ, TableTuning.BallRadius, TableGeometry.PocketRadius),
            (MatchEvidence.BallZ, MatchEvidence.BallRadius, MatchEvidence.PocketRadius));
        // Both lists are rounded to four decimals and sorted, so neither the order in which a side
        // lists its pockets nor a tiny float difference fails the comparison.
        var games = Enumerable.Range(1, 6).Select(n => TableGeometry.PocketCentre(n)).Select(c => (MathF.Round(c.X, 4), MathF.Round(c.Y, 4))).Order();
        var services = MatchEvidence.PocketCentres().Select(c => (MathF.Round(c.X, 4), MathF.Round(c.Y, 4))).Order();
        Assert.Equal(games, services);
        // the ball states the shooter sends: position, velocity, spin per ball, the 8-ball eighth after the cue ball
        Assert.Equal(BallStates.EntriesPerBall * 3 * 8, MatchEvidence.EightBallPositionIndex);
    }

    /// <summary>Where a ball stands as it enters pocket n from the table: on the edge of the pocket's catch, as the trigger first meets it.</summary>
    private static Vector3 EnteringPocket(int pocket)
    {
        var centre = TableGeometry.PocketCentre(pocket);
        var toCentre = TableGeometry.Centre - new Vector2(centre.X, centre.Y);
        // A side pocket is entered square to the cushion, a corner along the diagonal. Both
        // directions have length one, so the factor applied below is a true distance.
        var inward = TableGeometry.IsSidePocket(pocket)
            ? new Vector2(0f, MathF.Sign(toCentre.Y))
            : Vector2.Normalize(new Vector2(MathF.Sign(toCentre.X), MathF.Sign(toCentre.Y)));
        // The centres stand 0.01 less than the two radii apart, so ball and catch overlap only
        // just. This is about the farthest place from a pocket that must still count as off the
        // table.
        return new Vector3(new Vector2(centre.X, centre.Y) + inward * (TableGeometry.PocketRadius + TableTuning.BallRadius - 0.01f), TableGeometry.BallZ);
    }

    public static TheoryData<string, float, float, float, bool> Places
    {
        get
        {
            var data = new TheoryData<string, float, float, float, bool>();
            for (var n = 1; n <= 6; n++)
            {
                var p = EnteringPocket(n);
                data.Add("entering pocket " + n, p.X, p.Y, p.Z, true);
            }
            var chute = TableGeometry.ChuteEntry;
            data.Add("in the chute", chute.X, chute.Y, chute.Z, true);
            // Z grows downwards here, so BallZ + 0.5 lies below the plane the balls roll in.
            data.Add("dropping below the cloth", 0f, TableGeometry.Top + 0.2f, TableGeometry.BallZ + 0.5f, true);
            data.Add("on the foot spot", TableGeometry.FootSpot.X, TableGeometry.FootSpot.Y, TableGeometry.FootSpot.Z, false);
            data.Add("against the head cushion", TableGeometry.Left + TableTuning.BallRadius, TableGeometry.Centre.Y, TableGeometry.BallZ, false);
            // A near miss: the ball touches the top cushion close to the side pocket, yet is still
            // in play.
            data.Add("against the top cushion beside the side pocket", TableGeometry.SideGap + TableTuning.BallRadius, TableGeometry.Top - TableTuning.BallRadius,
                TableGeometry.BallZ, false);
            // Comparisons with NaN are false, so a rule written as "not inside the cloth" would
            // wrongly report this ball as off.
            data.Add("not a number", float.NaN, 0f, TableGeometry.BallZ, false);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void A_final_state_has_the_8_ball_off_the_table_only_where_the_table_takes_it_out_of_play(string place, float x, float y, float z, bool off)
    {
        var states = new Vector3[BallStates.Length];
        // Position, velocity and spin make three entries a ball, with the position first. The
        // eighth ball after the cue ball so starts at entry 24, which is float 72 once the vectors
        // are flattened.
        states[3 * BallTags.Black] = new Vector3(x, y, z);
        var floats = states.SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray();
        Assert.True(off == MatchEvidence.EightBallOffTable(floats), place);
        // A state cut short before the 8-ball says nothing of it.
        Assert.False(MatchEvidence.EightBallOffTable(floats[..MatchEvidence.EightBallPositionIndex]));
    }
}
