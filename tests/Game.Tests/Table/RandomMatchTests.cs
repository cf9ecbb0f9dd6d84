/*
 * Plays random matches on one physics table per seed and checks the state after each shot instead
 * of aiming at one expected outcome. The theory builds a log capture, a table and a Match;
 * Match.Play then loops over an optional cue ball placement, a shot, the wait for the next turn
 * and the judgement of that shot. What a shot did is read from two places, the log lines added
 * since it began and the game manager's fields, and the two must agree. Log position, stop count
 * and shooter are therefore noted before firing.
 */
using System.Globalization;
using System.Numerics;
using EightBall.Engine.Logging;
using EightBall.Engine.Physics;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Game.Core;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>
/// Whole one-device matches of random shots on the physics table: every turn must start, every shot
/// must come to rest, and between shots the table, the rule counters and the groups must stay sound.
/// </summary>
public sealed class RandomMatchTests
{
    /// <summary>
    /// Caps the loop, so a match may finish undecided. The result check is then skipped, while the
    /// chute and table checks still run.
    /// </summary>
    private const int MaxShots = 40;
    private const double ShotBudgetSeconds = 30;
    private const float MaxSpinOffset = 0.03f;
    /// <summary>
    /// Smallest distance between centres, in the table plane, at which a hand-placed cue ball may
    /// lie beside another active ball.
    /// </summary>
    private const float PlacementClearance = 0.38f;
    private const float PlacementMinX = -5.165136f;
    /// <summary>
    /// Applies only once the balls have been struck; before that PlaceCueBall uses
    /// TableGeometry.CueBallLimitX as the right-hand limit.
    /// </summary>
    private const float PlacementMaxX = 5.202874f;
    private const float PlacementMinY = -3.097622f;
    private const float PlacementMaxY = 1.804678f;

    /// <summary>A ball in play may sit in a pocket's jaws, just past the cushion line, but no farther.</summary>
    private const float JawAllowance = 0.35f;

    /// <summary>A potted ball waits near its pocket until it is moved to the chute.</summary>
    private const float PocketWaitRadius = 1f;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void A_match_of_random_shots_never_stalls_and_keeps_the_table_and_its_counters_sound(int seed)
    {
        // Opened before the table, and so disposed after it, so that the capture also spans the
        // building of the scene. CheckTable looks for errors in the whole capture.
        using var log = new LogCapture();
        using var table = new TableScene(seed);
        var match = new Match(table, log, new Random(seed));
        match.Play();
    }

    /// <summary>
    /// Serves one match, because the shot number and the remembered groups carry over from check to
    /// check. The draws from random come in a set order: placement, direction, power, spin. An
    /// extra draw anywhere shifts all later choices of that seed.
    /// </summary>
    private sealed class Match(TableScene table, LogCapture log, Random random)
    {
        private readonly ChuteFlow chute = table.Runtime.FindObjectOfType<ChuteFlow>()!;
        /// <summary>
        /// Null until the first check that finds groups assigned; from then on it keeps that first
        /// answer for comparison.
        /// </summary>
        private bool? player1Solids;
        /// <summary>
        /// Appears in failure messages. The loop raises it before testing its condition, so when
        /// shot 12 decides the match the closing checks report shot 13.
        /// </summary>
        private int shot;

        private GameManager Gm => table.Gm;
        private CueController Cue => table.Cue;
        private GameObject[] Balls => Gm.balls!;

        private static bool IsDecided(GameManager gm) => gm.iWon || gm.iLost;

        public void Play()
        {
            Assert.True(Gm.offlineMode && Cue.isServer && Gm.hasCueInHand, "the breaker starts with the cue ball in hand");
            table.StepFor(0.5);
            for (shot = 1; shot <= MaxShots && !IsDecided(Gm); shot++)
            {
                CheckTable("before the shot");
                // The draw is made only with the cue ball in hand, and gives 0 or 1: about half
                // the time the ball is shot from where it already lies.
                if (Gm.hasCueInHand && random.Next(2) == 0) PlaceCueBall();
                // The log grows through the whole match, so the count and the length before the
                // shot are needed to tell this shot's lines from earlier ones.
                var stopsBefore = CountLog(SpawnBallsScript.StopLog);
                var linesBefore = log.Entries.Count;
                // Must be read before firing, since the turn may have passed by the time
                // AwaitNextTurn returns.
                var shooter = Gm.offlinePlayerTurn;
                Fire();
                AwaitNextTurn();
                Assert.True(CountLog(SpawnBallsScript.StopLog) == stopsBefore + 1, Where("the shot ended exactly once"));
                CheckTurnPassedOnlyOnAFoul(shooter, linesBefore);
            }
            if (IsDecided(Gm)) CheckResultShown();
            // Balls potted by the last shots may still be on their way, so they get time to arrive
            // before the final check.
            AwaitPottedBallsInChute();
            CheckTable("at the end of the match");
        }

        /// <summary>
        /// Relies on dataSent as the mark of a running shot: it must be down before arming and up
        /// after a single step.
        /// </summary>
        private void Fire()
        {
            var direction = ChooseDirection();
            // The upper bound of Next is exclusive, hence the + 1: powers run from 5 up to and
            // including MaxSteps.
            var power = random.Next(5, CueController.MaxSteps + 1);
            var spin = ChooseSpin();
            Assert.False(Cue.dataSent, Where("no shot is still running"));
            Cue.ArmShot(direction, power, spin);
            table.Step();
            Assert.True(Cue.dataSent, Where($"the shot fired (direction {Show(direction)}, power {power})"));
        }

        /// <summary>Mostly toward an object ball, a little off, so that balls get potted; now and then anywhere.</summary>
        private Vector2 ChooseDirection()
        {
            // Index 0 is the cue ball. The rest are taken whatever their group, so a shot may well
            // aim at a ball the shooter must not hit first, which brings fouls into the match.
            var targets = Balls.Skip(1).Where(b => Referee(b).ballActive).ToArray();
            var from = Flat(Balls[0].Transform.Position);
            if (targets.Length > 0 && random.NextDouble() < 0.75)
            {
                var to = Flat(targets[random.Next(targets.Length)].Transform.Position) - from;
                // Turns the exact line by up to 0.15 radians, about 8.6 degrees, to either side. A
                // draw of 0.9 gives (0.9 - 0.5) * 0.3 = 0.12 radians.
                var angle = MathF.Atan2(to.Y, to.X) + (float)(random.NextDouble() - 0.5) * 0.3f;
                return new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            }
            var any = (float)(random.NextDouble() * 2 * Math.PI);
            return new Vector2(MathF.Cos(any), MathF.Sin(any));
        }

        /// <summary>A spin offset of the contact point inside the spin control's reach.</summary>
        private Vector3 ChooseSpin()
        {
            // Angle and reach are polar coordinates in the Y-Z plane, so the offset's length stays
            // within MaxSpinOffset in any direction. Angle 0 with reach 0.02 gives (0, 0.02, 0).
            var angle = (float)(random.NextDouble() * 2 * Math.PI);
            var reach = (float)random.NextDouble() * MaxSpinOffset;
            return new Vector3(0f, MathF.Cos(angle) * reach, MathF.Sin(angle) * reach);
        }

        /// <summary>Drags the cue ball by hand to a free place inside the placement limits, as the player may.</summary>
        private void PlaceCueBall()
        {
            var maxX = Gm.ballsStriked ? PlacementMaxX : TableGeometry.CueBallLimitX;
            var others = Balls.Skip(1).Where(b => Referee(b).ballActive).Select(b => Flat(b.Transform.Position)).ToArray();
            // When 50 random spots are all too close to other balls, the cue ball simply stays
            // where it was and the shot goes on from there.
            for (var attempt = 0; attempt < 50; attempt++)
            {
                var p = new Vector2(Between(PlacementMinX, maxX), Between(PlacementMinY, PlacementMaxY));
                if (others.Any(o => Vector2.Distance(o, p) < PlacementClearance)) continue;
                var cueBall = Balls[0];
                // Only X and Y are drawn; the ball's own Z is kept so that it stays in the table
                // plane.
                BallPlacement.Teleport(cueBall, new Vector3(p, cueBall.Transform.Position.Z));
                table.Step();
                return;
            }
        }

        private float Between(float from, float to) => from + (float)random.NextDouble() * (to - from);

        /// <summary>Within the shot's budget everything rests and the next turn is open to the player.</summary>
        private void AwaitNextTurn()
        {
            // The controller lowers dataSent when the shot is over, so this waits for the game's
            // own verdict rather than for the velocities.
            var ended = table.StepUntil(() => !Cue.dataSent, ShotBudgetSeconds);
            Assert.True(ended, Where($"the balls came to rest within {ShotBudgetSeconds} s: {Moving()}"));
            // A decided match opens no further turn, so the checks below would fail on it.
            if (IsDecided(Gm)) return;
            // Steps just past the delay after which the controls return; checked earlier, the cue
            // could still be hidden.
            table.StepFor(CueController.ShowControllersDelay + 0.05);
            // isServer is expected whichever player is next, because both play on this one device.
            Assert.True(Cue.isServer && !Gm.stopTimer && Gm.opponentActive, Where("the next turn started and its clock runs"));
            Assert.True(Gm.calledPocket, Where("no pocket call holds the turn on a table without called pockets"));
            Assert.True(Cue.cueStick is null || Cue.cueStick.ActiveSelf, Where("the cue is shown for the next shot"));
            Assert.True(table.Spawner.AllActiveBallsRest(), Where("the balls still rest when the turn opens: " + Moving()));
        }

        /// <summary>A fair shot keeps the turn, a foul passes it; a decided match starts no turn.</summary>
        private void CheckTurnPassedOnlyOnAFoul(int shooter, int linesBefore)
        {
            var lines = log.Entries.Skip(linesBefore).Select(e => e.Message).ToArray();
            var fouled = lines.Any(l => l.StartsWith("Fault: ", StringComparison.Ordinal));
            var kept = lines.Contains("Turn: " + shooter.ToString(CultureInfo.InvariantCulture));
            if (IsDecided(Gm))
            {
                // A foul line is not ruled out here, since the deciding shot may have been a foul
                // as well.
                Assert.False(kept, Where("a decided match keeps no turn"));
                return;
            }
            // Exclusive or: it fails when a shot has both lines and also when it has neither. Only
            // a turn line with the shooter's own number counts as kept.
            Assert.True(fouled ^ kept, Where($"the shot was judged once, as a foul or a fair shot: {string.Join(" | ", lines.Where(l => l.StartsWith("Fault: ", StringComparison.Ordinal) || l.StartsWith("Turn: ", StringComparison.Ordinal)))}"));
            // 3 - shooter swaps the players: 1 becomes 2 and 2 becomes 1.
            Assert.True(Gm.offlinePlayerTurn == (fouled ? 3 - shooter : shooter), Where(fouled ? "a foul passed the turn" : "a fair shot kept the turn"));
        }

        private void CheckResultShown()
        {
            Assert.False(Gm.iWon && Gm.iLost, Where("a match is not both won and lost"));
            Assert.True(Cue.offlineDialog is null || Cue.offlineDialog.ActiveSelf, Where("the result dialog opened"));
            // The text must contain a digit. If there is no text widget, the fallback "1" lets the
            // check pass, just as a missing dialog passes above.
            Assert.Matches(@"\d", Cue.offlineWinnerText?.Text ?? "1");
        }

        /// <summary>A potted ball reaches the chute 3.5 s after its pot and 2 s after the one before.</summary>
        private void AwaitPottedBallsInChute()
        {
            var potted = Balls.Count(b => !Referee(b).ballActive);
            // Covers the worst case, in which all potted balls are still waiting. With a delay of
            // 3.5 s and a spacing of 2 s, three balls get 3.5 + 6 + 5 = 14.5 s.
            var budget = LockZPosition.ChuteDelay + LockZPosition.ChuteSpacing * potted + 5;
            var arrived = table.StepUntil(() => Balls.All(b => Referee(b).ballActive || chute.Contains(b.Transform.Position)), budget);
            Assert.True(arrived, Where("every potted ball reached the chute: " + string.Join(", ",
                Balls.Where(b => !Referee(b).ballActive && !chute.Contains(b.Transform.Position)).Select(Describe))));
        }

        /// <summary>
        /// Meant for a table at rest, since it demands that no ball is left dropping. The cue ball
        /// needs to be playable only while another shot is due, so that check is left out once the
        /// match is decided.
        /// </summary>
        private void CheckTable(string when)
        {
            var errors = log.Messages(LogLevel.Error).ToArray();
            Assert.True(errors.Length == 0, Where($"{when}: no error was logged, got: {string.Join(" | ", errors)}"));
            Assert.InRange(Gm.offlinePlayerTurn, 1, 2);
            foreach (var ball in Balls) CheckBall(ball, when);
            if (!IsDecided(Gm)) CheckCueBallInPlay(when);
            CheckCounters(when);
            CheckGroups(when);
        }

        private void CheckBall(GameObject ball, string when)
        {
            var body = ball.GetComponent<Rigidbody>()!;
            var p = ball.Transform.Position;
            // Comes first because a NaN would also fail the position checks below, with a message
            // that points at the place instead of the number.
            Assert.True(IsFinite(p) && IsFinite(body.Velocity) && IsFinite(body.AngularVelocity), Where($"{when}: {Describe(ball)} has finite numbers"));
            var referee = Referee(ball);
            Assert.False(referee.waitingToDisable, Where($"{when}: {Describe(ball)} is not left dropping"));
            if (referee.ballActive)
            {
                // The negative margin widens the surface, so a centre up to JawAllowance beyond
                // the cushion line still counts as on the cloth.
                Assert.True(TableGeometry.OnSurface(Flat(p), -JawAllowance), Where($"{when}: {Describe(ball)} in play lies on the cloth"));
                Assert.True(MathF.Abs(p.Z - TableGeometry.BallZ) < 0.05f, Where($"{when}: {Describe(ball)} in play lies in the table plane"));
                return;
            }
            // A ball waiting in a pocket may be knocked on by the next ball that drops in; it is hidden
            // until it is moved to the chute, so only a shown one must stay by its pocket.
            var nearPocket = Enumerable.Range(1, 6).Any(n => Vector2.Distance(Flat(TableGeometry.PocketCentre(n)), Flat(p)) < PocketWaitRadius);
            // A ball without a renderer does not match this pattern and so counts as shown.
            var hidden = ball.GetComponent<MeshRenderer>() is { Visible: false };
            Assert.True(chute.Contains(p) || nearPocket || hidden, Where($"{when}: potted {Describe(ball)} is in its pocket, hidden on its way, or in the chute"));
        }

        private void CheckCueBallInPlay(string when)
        {
            var cueBall = Balls[0];
            Assert.True(Referee(cueBall).ballActive && cueBall.ActiveInHierarchy, Where($"{when}: the cue ball is in play"));
            Assert.True(cueBall.GetComponent<MeshRenderer>() is not { Visible: false }, Where($"{when}: the cue ball is visible"));
            Assert.False(cueBall.GetComponent<Rigidbody>()!.IsKinematic, Where($"{when}: the cue ball can be struck"));
            Assert.True(TableGeometry.OnSurface(Flat(cueBall.Transform.Position), -JawAllowance), Where($"{when}: the cue ball is on the cloth"));
            var referee = Referee(cueBall);
            // Compares instances, not values: the collider must hold the very material object its
            // referee keeps for play.
            Assert.True(ReferenceEquals(cueBall.GetComponent<SphereCollider>()!.Material, referee.bouncyMaterial),
                Where($"{when}: the cue ball plays on its own surface, not the pocket's"));
        }

        /// <summary>Each potted solid and stripe is counted exactly once.</summary>
        private void CheckCounters(string when)
        {
            // Recounts from the balls themselves, so a pot counted twice and a pot missed both
            // show up as a difference from the game manager's number.
            var pottedSolids = Balls.Skip(1).Count(b => !Referee(b).ballActive && BallTags.IsSolid(Number(b)));
            var pottedStripes = Balls.Skip(1).Count(b => !Referee(b).ballActive && BallTags.IsStripe(Number(b)));
            Assert.True(Gm.solidPoted == pottedSolids && Gm.solidPoted <= 7,
                Where($"{when}: solids counted {Gm.solidPoted}, potted {pottedSolids}"));
            Assert.True(Gm.stripedPoted == pottedStripes && Gm.stripedPoted <= 7,
                Where($"{when}: stripes counted {Gm.stripedPoted}, potted {pottedStripes}"));
        }

        /// <summary>Groups are given once and for good, and the shooter always plays their own.</summary>
        private void CheckGroups(string when)
        {
            if (!Gm.playersHaveTypes) return;
            // The first call after the assignment stores the value, so the comparison below can
            // only fail from the next call on.
            player1Solids ??= Gm.offlinePlayer1OwnSolid;
            Assert.True(player1Solids == Gm.offlinePlayer1OwnSolid, Where($"{when}: the groups were not given a second time"));
            // ownSolids is seen from the player at the table and has to flip with the turn. If
            // player 1 has the solids and player 2 shoots, it must be false.
            var shooterSolids = Gm.offlinePlayerTurn == 1 ? Gm.offlinePlayer1OwnSolid : !Gm.offlinePlayer1OwnSolid;
            Assert.True(Gm.ownSolids == shooterSolids, Where($"{when}: player {Gm.offlinePlayerTurn} plays their own group"));
        }

        private string Moving() => string.Join(", ", Balls.Where(b => Referee(b).ballActive && !Referee(b).IsResting(b.GetComponent<Rigidbody>()!)).Select(Describe));

        private string Describe(GameObject ball)
        {
            var body = ball.GetComponent<Rigidbody>()!;
            return $"{ball.Name} at {Show(ball.Transform.Position)} moving {Show(body.Velocity)} active {Referee(ball).ballActive}";
        }

        /// <summary>
        /// Called for each assertion, passing or not, because arguments are built first; whatever
        /// it and its callers read must exist on a sound table too.
        /// </summary>
        private string Where(string what) =>
            $"shot {shot.ToString(CultureInfo.InvariantCulture)}, player {Gm.offlinePlayerTurn.ToString(CultureInfo.InvariantCulture)}: {what}";

        private int CountLog(string message) => log.Entries.Count(e => e.Message == message);

        private static LockZPosition Referee(GameObject ball) => ball.GetComponent<LockZPosition>()!;

        /// <summary>
        /// A tag without a number gives 0 rather than an exception.
        /// </summary>
        private static int Number(GameObject ball) => BallTags.NumberOf(ball.Tag) ?? 0;

        private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);

        private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

        private static string Show(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.###}, {v.Y:0.###}, {v.Z:0.###})");

        private static string Show(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.###}, {v.Y:0.###})");
    }
}
