using System.Globalization;
using System.Numerics;
using EightBall.Engine.Logging;
using EightBall.Game.Core;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>
/// Seeded random shots through the game's shot path on the one-device table: once a shot has ended
/// the cue ball stays where the physics and the rules left it, through the opening of the next turn
/// and through a placement by hand, and the first-contact check is idle.
/// </summary>
public sealed class CueBallStaysPutTests
{
    private const int Shots = 200;
    private const double ShotBudgetSeconds = 40;

    [Fact]
    public void After_every_shot_the_cue_ball_moves_only_when_the_next_shot_or_the_player_moves_it()
    {
        var run = new CueBallStillnessRun(Shots, firstSeed: 1);
        run.Play();
        Assert.True(run.ShotsPlayed >= Shots, $"{run.ShotsPlayed} shots played");
        Assert.True(run.Placements > 0, "some turns placed the cue ball by hand");
        Assert.True(run.Faults.Count == 0, string.Join("\n", run.Faults));
    }

    [Fact]
    public void A_shot_aimed_at_a_cushion_leaves_the_first_contact_check_idle_and_the_ball_on_its_layer()
    {
        using var table = new TableScene(3);
        table.StepFor(0.5);
        using var log = new LogCapture(thisThreadOnly: true);
        // Straight down from the break area: no ball in the way, the aim ends on a cushion.
        table.Cue.ArmShot(new Vector2(0f, -1f), 20, Vector3.Zero);
        Assert.False(table.Cue.ballCollideFirst);
        table.Step();
        Assert.True(table.Cue.dataSent);
        Assert.False(table.Cue.FirstContactArmed);
        Assert.True(table.StepUntil(() => !table.Cue.dataSent, ShotBudgetSeconds));
        Assert.DoesNotContain(log.Entries, e => e.Message == CueController.FixPosLog);
    }

    /// <summary>One-device matches of seeded random shots, recording every move of a cue ball whose shot was over.</summary>
    public sealed class CueBallStillnessRun(int shots, int firstSeed)
    {
        private const float StillTolerance = 1e-4f;

        public int ShotsPlayed { get; private set; }
        public int Fixes { get; private set; }
        public int Placements { get; private set; }
        public List<string> Faults { get; } = [];

        public void Play()
        {
            for (var seed = firstSeed; ShotsPlayed < shots; seed++) PlayMatch(seed);
        }

        private void PlayMatch(int seed)
        {
            using var table = new TableScene(seed);
            using var log = new LogCapture(thisThreadOnly: true);
            var random = new Random(seed * 7919);
            table.StepFor(0.5);
            var gm = table.Gm;
            for (var inMatch = 0; inMatch < 60 && ShotsPlayed < shots && !gm.iWon && !gm.iLost; inMatch++)
            {
                if (gm.hasCueInHand && random.Next(2) == 0 && PlaceByHand(table, random, seed)) Placements++;
                var fixesBefore = CountFixes(log);
                table.Cue.ArmShot(Direction(table, random), random.Next(5, CueController.MaxSteps + 1), Vector3.Zero);
                table.Step();
                if (!table.Cue.dataSent)
                {
                    Faults.Add(Where(seed, "the shot did not fire"));
                    return;
                }
                ShotsPlayed++;
                if (!table.StepUntil(() => !table.Cue.dataSent, ShotBudgetSeconds))
                {
                    Faults.Add(Where(seed, "the balls did not come to rest"));
                    return;
                }
                Fixes += CountFixes(log) - fixesBefore;
                var fixesAtRest = CountFixes(log);
                var rested = CueBall(table);
                if (table.Cue.FirstContactArmed) Faults.Add(Where(seed, "the first-contact check is still armed after the shot"));
                // A decided match opens no turn; a cue ball potted by the deciding shot goes on to the chute.
                if (gm.iWon || gm.iLost) return;
                // The next turn opens: the cue comes back and the clock runs; nothing moves the cue ball.
                table.StepFor(CueController.ShowControllersDelay + 0.5);
                Expect(table, rested, seed, "while the next turn opened");
                if (CountFixes(log) != fixesAtRest) Faults.Add(Where(seed, "a fix pos ran after the shot ended"));
            }
        }

        /// <summary>Drags the cue ball with the pointer's calls to a random free place; it must stay there.</summary>
        private bool PlaceByHand(TableScene table, Random random, int seed)
        {
            var cue = table.Cue;
            var maxX = table.Gm.ballsStriked ? BallInHandPlacement.MaxX : TableGeometry.CueBallLimitX;
            var to = new Vector3(
                BallInHandPlacement.MinX + (float)random.NextDouble() * (maxX - BallInHandPlacement.MinX),
                BallInHandPlacement.MinY + (float)random.NextDouble() * (BallInHandPlacement.MaxY - BallInHandPlacement.MinY),
                TableGeometry.BallZ);
            var before = CueBall(table);
            cue.OnCueBallPointerDown();
            cue.OnCueBallDrag(to);
            cue.OnCueBallPointerUp();
            var placed = CueBall(table);
            if (placed == before) return false;
            table.StepFor(0.5);
            Expect(table, placed, seed, "after a placement by hand");
            return true;
        }

        private void Expect(TableScene table, Vector3 where, int seed, string when)
        {
            var now = CueBall(table);
            if (Vector3.Distance(now, where) > StillTolerance)
                Faults.Add(Where(seed, $"{when} the cue ball moved from {Show(where)} to {Show(now)}"));
        }

        private static Vector2 Direction(TableScene table, Random random)
        {
            var balls = table.Gm.balls!;
            var from = balls[0].Transform.Position;
            var targets = balls.Skip(1).Where(b => b.GetComponent<LockZPosition>() is { ballActive: true }).ToArray();
            if (targets.Length > 0 && random.NextDouble() < 0.8)
            {
                var to = targets[random.Next(targets.Length)].Transform.Position - from;
                var angle = MathF.Atan2(to.Y, to.X) + (float)(random.NextDouble() - 0.5) * 0.2f;
                return new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            }
            var any = (float)(random.NextDouble() * 2 * Math.PI);
            return new Vector2(MathF.Cos(any), MathF.Sin(any));
        }

        private static Vector3 CueBall(TableScene table) => table.Gm.balls![0].Transform.Position;

        private static int CountFixes(LogCapture log) => log.Entries.Count(e => e.Message == CueController.FixPosLog);

        private string Where(int seed, string what) =>
            $"seed {seed.ToString(CultureInfo.InvariantCulture)}, shot {ShotsPlayed.ToString(CultureInfo.InvariantCulture)}: {what}";

        private static string Show(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.###}, {v.Y:0.###})");
    }
}
